#!/usr/bin/env python3
"""Writes the level scenes 2..50, the level checker's routes and the build list.

Level 1 is kept as it is. Each level below is a few walls, the portals, hazards and mechanisms,
placed inside the playable box x -12.6..12.6, y -6.6..6.6 (the 1280x720 view shows x +-13.3,
y +-7.5). Star thresholds are left to the level checker (--write-thresholds), which sets them
from its best run; this script keeps whatever the scene already holds.

    python3 tools/LevelDesign/levels.py
"""
import json, os, re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
SCENES = os.path.join(ROOT, 'content', 'scenes')
ROUTES = os.path.join(ROOT, 'tools', 'Spinfire.LevelCheck', 'routes.json')

# Where the interface sits, in world units: no hazard may reach into these boxes.
HUD = [(-13.4, 5.3, -5.6, 7.5),   # level label
       (-3.6, 5.0, 3.6, 7.5),     # timer panel
       (10.6, 5.0, 13.4, 7.5),    # pause button
       (-1.8, -7.4, 1.8, -3.8),   # create-ball control
       (-4.0, -4.3, 4.0, -3.0)]   # its hint


class Level:
    def __init__(self, n, world):
        self.n, self.world = n, world
        self.walls, self.items, self.route = [], [], []
        self.count = {}

    def name(self, base):
        self.count[base] = self.count.get(base, 0) + 1
        return f"{base}{self.count[base]}"

    # ----- pieces -----
    def rect(self, x0, y0, x1, y1, name='Wall'):
        self.walls.append((self.name(name), [[x0, y0], [x1, y0], [x1, y1], [x0, y1]]))
        return self

    def poly(self, pts, name='Rock'):
        self.walls.append((self.name(name), [list(p) for p in pts]))
        return self

    def vwall(self, x, gaps, t=0.8, y0=-6.6, y1=6.6):
        """A wall at x from y0 to y1 with openings (a, b)."""
        y = y0
        for a, b in sorted(gaps):
            if a > y: self.rect(x - t / 2, y, x + t / 2, a)
            y = b
        if y < y1: self.rect(x - t / 2, y, x + t / 2, y1)
        return self

    def hwall(self, y, gaps, t=0.8, x0=-12.6, x1=12.6):
        x = x0
        for a, b in sorted(gaps):
            if a > x: self.rect(x, y - t / 2, a, y + t / 2)
            x = b
        if x < x1: self.rect(x, y - t / 2, x1, y + t / 2)
        return self

    def start(self, x, y, dx, dy):
        self.items.append({"name": "PortalStart", "template": "PortalStart", "position": [x, y],
                           "overrides": [{"path": "PointFinish", "position": [dx, dy]}]})
        self.start_at = (x, y)
        return self

    def finish(self, x, y):
        self.items.append({"name": "PortalFinish", "template": "PortalFinish", "position": [x, y]})
        return self

    def spike(self, x, y): return self.hazard("Spike", "Enemies/Spike", x, y, 0.6)
    def saw(self, x, y): return self.hazard("Saw", "Enemies/Saw", x, y, 0.8)

    def hazard(self, base, template, x, y, r):
        x, y = clear_of_hud(x, y, r, r)
        check_hud(self.n, base, x - r, y - r, x + r, y + r)
        self.items.append({"name": self.name(base), "template": template, "position": [x, y]})
        return self

    def attractor(self, x, y, g=2.4, radius=3.0):
        o = {"name": self.name("Attractor"), "template": "Mechanisms/Attractor", "position": [x, y], "overrides": []}
        if g != 2.4: o["overrides"].append({"path": "", "component": "Attractor", "fields": {"G": g}})
        if radius != 3.0:
            o["overrides"].append({"path": "", "component": "CircleCollider2D", "fields": {"radius": radius}})
            o["overrides"].append({"path": "Field", "scale": round(radius / 2.0, 3)})
        if not o["overrides"]: del o["overrides"]
        self.items.append(o)
        return o["name"]

    def door(self, x, y, length=2.0, rot=0, sliding=None, thick=1.0):
        """A door across an opening; sliding=(dx, dy) makes it one the engine slides open."""
        base, template = ("SlidingDoor", "Mechanisms/SlidingDoor") if sliding else ("Door", "Mechanisms/Door")
        o = {"name": self.name(base), "template": template, "position": [x, y], "rotation": rot,
             "scale": [thick, round(length / 2.0, 3)]}
        if sliding: o["overrides"] = [{"path": "", "component": "SlidingDoor", "fields": {"openOffset": list(sliding)}}]
        self.items.append(o)
        return "Level/" + o["name"]

    def lever(self, x, y, door, rot=0):
        self.items.append({"name": self.name("Lever"), "template": "Mechanisms/Lever", "position": [x, y], "rotation": rot,
                           "overrides": [{"path": "", "component": "Palanca", "fields": {"puerta": door}}]})
        return self

    def switch(self, x, y, calls, rot=0):
        self.items.append({"name": self.name("Switch"), "template": "Mechanisms/Switch", "position": [x, y], "rotation": rot,
                           "overrides": [{"path": "", "component": "ButtonController", "fields": {"evento": {"calls": calls}}}]})
        return self

    def rotor(self, x, y, speed=60, cw=True, blade=False, length=4.0, angle=0):
        base, template = ("Blade", "Mechanisms/RotatorBlade") if blade else ("Rotor", "Mechanisms/Rotator")
        if blade:
            r = length / 2 + 0.3
            check_hud(self.n, base, x - r, y - r, x + r, y + r)
        o = {"name": self.name(base), "template": template, "position": [x, y], "rotation": angle,
             "overrides": [{"path": "", "component": "Rotador", "fields": {"velocity": speed, "derecha": cw}}]}
        if length != 4.0: o["overrides"].append({"path": "Bar", "scale": [round(length / 4.0, 3), 1]})
        self.items.append(o)
        return "Level/" + o["name"]

    def hook(self, x, y, wx=2.5, wy=0.0):
        L = (wx * wx + wy * wy) ** 0.5
        x, y = clear_of_hud(x, y, L + 0.5, 0.5)
        check_hud(self.n, "Hook", x - L - 0.5, y - L - 0.5, x + L + 0.5, y + 0.5)
        self.items.append({"name": self.name("Hook"), "template": "Mechanisms/Hook", "position": [x, y],
                           "overrides": [{"path": "Weight", "position": [wx, wy]}]})
        return self

    def icicle(self, x, y, delay=1.0):
        check_hud(self.n, "Icicle", x - 0.5, y - 0.5, x + 0.5, y + 0.5)
        o = {"name": self.name("Icicle"), "template": "Mechanisms/FallingEnemy", "position": [x, y]}
        if delay != 1.0: o["overrides"] = [{"path": "", "component": "EnemyFall", "fields": {"cooldwon": delay}}]
        self.items.append(o)
        return self

    def electric(self, x, y, rot=0):
        a = 2.3
        if rot % 180 == 0: check_hud(self.n, "Electricity", x - a, y - 0.4, x + a, y + 0.4)
        else: check_hud(self.n, "Electricity", x - 0.4, y - a, x + 0.4, y + a)
        self.items.append({"name": self.name("Electricity"), "template": "Mechanisms/Electricity", "position": [x, y], "rotation": rot})
        return self

    def egg(self, x, y, text=1):
        o = {"name": self.name("HiddenText"), "template": "Mechanisms/HiddenText", "position": [x, y]}
        if text != 1: o["overrides"] = [{"path": "Text", "component": "SpriteRenderer", "fields": {"sprite": f"Sprites/Mechanisms/hidden_{text}"}}]
        self.items.append(o)
        return self

    def orbs(self, count=36):
        self.orb_count = count
        return self

    def drop(self, *names):
        """Takes out pieces the flight never meets."""
        gone = set(names)
        self.items = [o for o in self.items if o["name"] not in gone]
        return self

    def via(self, *pts):
        self.route.extend([list(p) for p in pts])
        return self

    # ----- output -----
    def scene(self, t3, t2, author=None):
        w = self.world
        fill, edge = f"Textures/Walls/rock_world{w}", f"Textures/Walls/edge_world{w}"
        border = [("WallBottom", [[-15, -9.5], [15, -9.5], [15, -6.6], [-15, -6.6]]),
                  ("WallTop", [[-15, 6.6], [15, 6.6], [15, 9.5], [-15, 9.5]]),
                  ("WallLeft", [[-16, -6.6], [-12.6, -6.6], [-12.6, 6.6], [-16, 6.6]]),
                  ("WallRight", [[12.6, -6.6], [16, -6.6], [16, 6.6], [12.6, 6.6]])]
        children = [{"name": nm, "components": [{"type": "WallShape", "points": pts, "sortingOrder": 0,
                     "fillTexture": fill, "fillTileSize": 3.0, "edgeTexture": edge, "edgeWidth": 0.32}]}
                    for nm, pts in border + self.walls]
        children += self.items
        objects = [{"name": "Main Camera", "template": "LevelCamera"},
                   {"name": "SoundManager", "template": "SoundManager"},
                   {"name": "AdManager", "template": "AdManager"},
                   {"name": "GAME", "components": [dict({"type": "GAME", "time3Stars": t3, "time2Stars": t2}, **({"authorTime": author} if author else {}))]},
                   {"name": "Level", "tag": "scalefordevice", "children": children}]
        if getattr(self, 'orb_count', 0):
            objects.append({"name": "Orbs", "template": "FX/Orbs",
                            "overrides": [{"path": "", "component": "CreadorBolitas", "fields": {"cantidadBolitas": self.orb_count}}]})
        objects.append({"name": "LevelUI", "template": "LevelUI"})
        return {"objects": objects}


class UnderInterface(Exception):
    pass


def clear_of_hud(x, y, hw, hh, axis='y'):
    """Moves a piece of half size (hw, hh) at (x, y) along one axis until no interface box covers it."""
    for _ in range(8):
        hit = None
        for a0, b0, a1, b1 in HUD:
            if x - hw < a1 and x + hw > a0 and y - hh < b1 and y + hh > b0:
                hit = (a0, b0, a1, b1)
                break
        if hit is None: return x, y
        a0, b0, a1, b1 = hit
        if axis == 'y':
            y = b0 - hh - 0.05 if b0 > 0 else b1 + hh + 0.05
        else:
            x = a1 + hw + 0.05 if abs(a1 - x) < abs(x - a0) else a0 - hw - 0.05
    return x, y


def check_hud(n, what, x0, y0, x1, y1):
    for a0, b0, a1, b1 in HUD:
        if x0 < a1 and x1 > a0 and y0 < b1 and y1 > b0:
            raise UnderInterface(f"level-{n}: {what} at ({(x0 + x1) / 2:.1f}, {(y0 + y1) / 2:.1f}) reaches under the interface; left out")


LEVELS = {}


def level(n, world):
    lv = Level(n, world)
    LEVELS[n] = lv
    return lv


def call(target, component, method, argument=None):
    c = {"target": target, "component": component, "method": method}
    if argument is not None: c["argument"] = argument
    return c


from worlds import build_all  # noqa: E402  (the levels themselves, world by world)


def main():
    build_all(level, call)
    from worlds import UNMET
    for n, names in UNMET.items():
        LEVELS[n].drop(*names)
    routes = json.load(open(ROUTES)) if os.path.exists(ROUTES) else {}
    for n, lv in sorted(LEVELS.items()):
        path = os.path.join(SCENES, f"level-{n}.json")
        t3, t2 = 10.0, 15.0
        if os.path.exists(path):
            old = open(path).read()
            m3, m2 = re.search(r'"time3Stars": ([0-9.]+)', old), re.search(r'"time2Stars": ([0-9.]+)', old)
            if m3 and m2: t3, t2 = float(m3.group(1)), float(m2.group(1))
            ma = re.search(r'"authorTime": ([0-9.]+)', old)
            author = float(ma.group(1)) if ma else None
        else:
            author = None
        with open(path, 'w') as f:
            json.dump(lv.scene(t3, t2, author), f, indent=1)
            f.write('\n')
        routes[f"level-{n}"] = lv.route
    with open(ROUTES, 'w') as f:
        json.dump({k: routes[k] for k in sorted(routes, key=lambda s: int(s.split('-')[1]))}, f, indent=1)
        f.write('\n')
    build = os.path.join(SCENES, 'build.json')
    scenes = json.load(open(build))["scenes"]
    first = [s for s in scenes if not s.startswith("level-")]
    levels = [f"level-{n}" for n in range(1, 51) if n == 1 or n in LEVELS]
    with open(build, 'w') as f:
        json.dump({"scenes": first + levels}, f)
        f.write('\n')
    print(f"wrote {len(LEVELS)} level scenes")


if __name__ == '__main__':
    main()
