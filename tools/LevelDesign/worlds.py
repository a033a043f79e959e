"""The levels, world by world. Coordinates are world units; (0, 0) is the middle of the view."""
from __main__ import UnderInterface, clear_of_hud


def world1(level, call):
    # NEON DEPTHS: walls, spikes and saws, then the gravity well and the lever, one idea per level.
    (level(2, 1)  # shelves: under the shelf, then up past its end
     .rect(-12.6, -1.0, 4.0, 0.0)
     .start(-10.5, -4.5, 0.8, 0.6).finish(8.5, 3.5)
     .spike(-2.0, -1.45).spike(-6.5, -1.45)
     .via((-6, -3.0), (-2, -3.0), (6.5, -2.5), (8.5, 3.5)))
    (level(3, 1)  # saws: through the gaps
     .rect(-5.0, -6.6, -3.65, -2.0).rect(-5.0, 2.6, -3.65, 6.6).rect(6.4, -6.6, 7.6, -3.0).rect(6.4, 3.0, 7.6, 6.6)
     .start(-10.5, 0.0, 1.0, 0.35).finish(10.6, 0.0)
     .saw(0.5, 2.5)
     .via((-7.5, 0.3), (-4.3, 0.3), (0, 0.3), (4, 0.3), (7, 0.6), (10.6, 0)))
    (level(4, 1)  # down and back: the way on is under the floor
     .rect(-12.6, -0.4, 6.5, 0.4)
     .start(-10.5, 3.0, 0.9, 0.6).finish(-5.0, -3.5)
     .via((-5, 3.0), (3, 3.0), (9.5, 1.5), (9.5, -2.5), (4, -3.0), (-5.0, -3.5)))
    (level(5, 1)  # the gravity well lifts the ball over the pillar
     .rect(-0.8, -6.6, 0.8, 1.5)
     .start(-10.0, -4.6, 0.7, 0.7).finish(9.5, -4.0)
     .spike(-1.4, -1.0).spike(1.4, -1.0).spike(-4.6, 6.0).spike(4.6, 6.0)
     .via((-5, 2.5), (-1.5, 3.2), (2.5, 3.2), (9.5, -4.0)))
    lv = LEVELS_REF[5]
    lv.attractor(0, 4.0)

    lv = level(6, 1)  # a lever opens the door
    lv.vwall(4.2, [(-1.5, 1.5)])
    d = lv.door(4.2, 0.0, length=3.0, thick=1.6)
    (lv.lever(-3.0, -5.8, d).start(-10.0, -4.6, 0.6, 0.8).finish(9.5, -1.0)
     .via((-6.5, -4.2), (-3.0, -5.4, 0.5), (0, -1.0), (4.2, 0), (6.5, 0), (9.5, -1.0)))

    (level(7, 1)  # thread the needle
     .rect(-6, 1.5, -3.7, 6.6).rect(-3.7, 1.5, 3.7, 5.0).rect(3.7, 1.5, 6, 6.6).rect(-6, -6.6, 6, -1.5)
     .start(-10.5, -0.3, 1.0, 0.15).finish(10.0, 4.0)
     .spike(6.3, 1.9).spike(6.3, -1.9).spike(0, 1.05).spike(9.0, -5.9)
     .via((-8, 0), (-4, -0.3), (0, -0.4), (4, -0.3), (8, 1.5), (10.0, 4.0)))

    lv = level(8, 1)  # two wells carry the ball across a pit
    (lv.rect(-12.6, 1.8, -8.5, 2.4)
     .start(-10.5, 3.0, 1.0, 0.4).finish(10.5, -1.0)
     .via((-6, 3.5), (0, 3.8), (10.5, -1.0)))
    lv.attractor(-4.5, 4.0, radius=2.2)
    lv.attractor(5.0, 2.0, radius=2.2)

    lv = level(9, 1)  # two levers, two doors
    lv.vwall(-4.2, [(-1.8, 1.8)]).vwall(4.2, [(1.8, 5.4)])
    d1 = lv.door(-4.2, 0.0, length=3.6, thick=1.6)
    d2 = lv.door(4.2, 3.6, length=3.6, thick=1.6)
    (lv.lever(-5.8, -5.8, d1).lever(1.0, -5.8, d2)
     .start(-10.5, -4.5, 0.8, 0.5).finish(9.5, 3.5)
     .spike(9.5, -3.0).spike(-1.0, 3.8).spike(7.0, 0.5)
     .via((-8.5, -2.5), (-5.8, -5.6, 0.5), (-5.5, -1), (-4.2, 0), (-2, -1), (1.0, -5.5, 0.5), (1.5, -1), (2.5, 3.6), (4.2, 3.6), (6, 3.6), (9.5, 3.5))
     .egg(-11.5, -5.8, 1))

    lv = level(10, 1)  # the lever on the floor opens the door up high; the well on the far side turns the ball down
    lv.vwall(4.6, [(2.4, 5.2)])
    d = lv.door(4.6, 3.8, length=2.8, thick=1.6)
    (lv.lever(0.0, -5.8, d).start(-10.0, -4.5, 0.6, 0.8).finish(10.5, -4.5)
     .via((-5, -3.8), (0.0, -5.4, 0.5), (2.0, 0.0), (2.5, 3.8), (4.6, 3.8), (7.0, 3.2), (10.5, -4.5)))
    lv.attractor(8.0, 1.0)
    lv.orbs(30)


LEVELS_REF = {}

# Pieces the checker found that no flight meets: taken out, so each level is what it looks like.
UNMET = {
    2: [], 3: [], 4: [], 5: ["Spike1", "Spike2", "Spike3", "Spike4"],
    6: [], 7: ["Spike3", "Spike4"], 8: [], 9: ["Spike1", "Spike2", "Spike3"],
    10: [], 11: ["Spike1", "Spike2", "Spike3"], 12: ["Spike1", "Spike2"],
    13: ["Spike1", "Spike2", "Blade1"], 14: ["Spike2", "Saw1"], 15: ["Spike1"], 16: ["Spike1", "Spike2"], 17: ["Spike3"],
    18: ["Spike1", "Spike2", "Saw1"], 19: ["Spike2", "Spike3"], 20: ["Spike2", "Saw1"], 21: ["Icicle1", "Icicle2", "Icicle3"],
    22: ["Spike1", "Spike2"], 23: ["Spike1", "Icicle1"], 24: ["Spike1", "Spike2"], 25: ["Icicle1", "Spike1"], 26: ["Spike1", "Spike2"],
    27: ["Icicle1", "Icicle2", "Spike1"], 28: ["Spike1", "Attractor1", "Hook2"], 29: ["Spike1", "Icicle1"], 30: ["Icicle1", "Icicle2"], 31: ["Spike1", "Spike2"],
    32: ["Spike1", "Spike2"], 33: ["Spike1", "Saw1"], 34: ["Spike1", "Icicle1"], 35: ["Spike1", "Hook1"], 36: ["Blade1", "Spike1"],
    37: ["Spike1", "Saw1"], 38: ["Hook1", "Spike1"], 39: ["Spike1"], 40: ["Spike1"], 41: ["Attractor2", "Spike1", "Spike2"],
    42: ["Attractor1", "Attractor2", "Spike1", "Spike2"], 43: ["Electricity1", "Attractor1", "Spike1"], 44: ["Hook1", "Spike1"], 45: ["Icicle1", "Spike1", "Attractor2"],
    46: ["Hook1", "Saw1", "Spike1"], 47: ["Attractor1", "Icicle1", "Spike1"], 48: ["Hook1", "Attractor2", "Spike1"], 49: ["Hook1", "Spike1"], 50: ["Spike1", "Hook1"],
}


def build_all(level, call):
    def tracked(n, w):
        if n in LEVELS_REF: return LEVELS_REF[n]
        lv = level(n, w)
        LEVELS_REF[n] = lv
        return lv
    world1(tracked, call)
    build_rest(tracked, call)


def gauntlet(level, call, n, world, start, finish, gates, extras=(), lead=None, tail=None, orbs=0, egg=None):
    """Walls across the level, each with one opening, and what guards the openings.

    start: (x, y, dx, dy); finish: (x, y); gates: (x, yc, h, kind, arg) with kind one of
    open, rotor (arg: speed, negative turns the other way), electric, door (arg: lever (x, y)),
    sdoor (arg: switch (x, y)), stop (a blade in the opening, arg: switch (x, y) that stops it).
    extras: ('spike'|'saw'|'icicle'|'hook'|'attractor'|'blade'|'rotor'|'rect', args...), placed as is.
    lead / tail: waypoints before the first gate and after the last.
    """
    lv = level(n, world)
    lv.start(*start).finish(*finish)
    route = list(lead or [])
    for x, yc, h, kind, arg in clear_of_timer(gates):
        if kind == 'electric': x, yc = clear_of_hud(x, yc, 0.4, 2.3)
        if kind == 'stop': x, yc = clear_of_hud(x, yc, h / 2, h / 2)
        lv.vwall(x, [(yc - h / 2, yc + h / 2)], t=1.0)
        lift = 0.0
        if kind in ('rotor', 'stop'): h = max(h, 5.2)
        if kind == 'rotor':
            lv.rotor(x, yc, speed=int(abs(arg) * 0.6), cw=arg > 0, length=3.6)
            lift = h / 4
        elif kind == 'electric':
            try:
                lv.electric(x, yc, rot=90)
            except UnderInterface as err:
                print("GATE", err)
        elif kind == 'door':
            d = lv.door(x, yc, length=h, thick=2.0)
            lv.lever(arg[0], arg[1], d)
            route.append((arg[0], arg[1] + 0.4, 0.5))
        elif kind == 'sdoor':
            d = lv.door(x, yc, length=h, thick=2.0, sliding=(0, h + 0.3))
            lv.switch(arg[0], arg[1], [call(d, "SlidingDoor", "Open")])
            route.append((arg[0], arg[1] + 0.3, 0.5))
        elif kind == 'stop':
            # The switch locks the blade level, leaving a way past above it.
            b = lv.rotor(x, yc, speed=90, cw=True, blade=True, length=3.6)
            lv.switch(arg[0], arg[1], [call(b, "Rotador", "Park", 0)])
            route.append((arg[0], arg[1] + 0.3, 0.5))
            lift = h / 4 + 0.15 if h <= 5.2 else h / 2 - 1.0
        route += [(x - 2.2, yc + lift), (x, yc + lift), (x + 2.2, yc + lift)]
    for e in extras:
        kind, args = e[0], e[1:]
        try:
            place(lv, route, kind, args)
        except UnderInterface as err:
            print(err)
    route += list(tail or [])
    route.append(finish)
    lv.via(*route)
    if orbs: lv.orbs(orbs)
    if egg: lv.egg(*egg)
    return lv


def clear_of_timer(gates, half=4.2):
    """A gate runs the level's full height, so none may stand under the timer: those that would move
    sideways out of its reach, to the side with more room."""
    xs = [g[0] for g in gates]
    out = []
    for i, g in enumerate(gates):
        x = g[0]
        if abs(x) < half:
            others = xs[:i] + xs[i + 1:]
            room = lambda c: min([abs(c - o) for o in others] + [99])
            x = max((half, -half), key=lambda c: (room(c), c == (half if x >= 0 else -half)))
            xs[i] = x
        out.append((x,) + tuple(g[1:]))
    return out


def place(lv, route, kind, args):
    if True:
        if kind == 'spike': lv.spike(*args)
        elif kind == 'saw': lv.saw(*args)
        elif kind == 'icicle': lv.icicle(*args)
        elif kind == 'hook': lv.hook(*args)
        elif kind == 'attractor': lv.attractor(*args)
        elif kind == 'blade': lv.rotor(args[0], args[1], speed=args[2], cw=args[2] > 0, blade=True, length=args[3])
        elif kind == 'rotor': lv.rotor(args[0], args[1], speed=abs(args[2]), cw=args[2] > 0, length=args[3])
        elif kind == 'rect': lv.rect(*args)
        elif kind == 'electric': lv.electric(*args)
        elif kind == 'via': route.insert(args[0], args[1])


def world2(level, call):
    H = (-10.5, 3.0, 0.7, -0.3)
    # EMBER FORGE: turning bars, blades and electric gates.
    S = (-10.5, -2.0, 1.0, 0.4)
    D = (-10.5, -1.0, 0.7, -0.3)
    gauntlet(level, call, 11, 2, S, (10.0, 0.0), [(0, 0, 4.4, 'rotor', 45)],
             [('spike', -5, -6.0), ('spike', 6, 5.9), ('spike', 6, -6.0)])
    gauntlet(level, call, 12, 2, S, (10.0, 0.0), [(0, 0, 4.0, 'electric', None)],
             [('spike', -6, 3.5), ('spike', 6, -3.5)])
    lv = gauntlet(level, call, 13, 2, (-10.5, -3.0, 1.0, 0.6), (10.0, -3.0), [],
                  [('blade', 0, 0.8, 40, 5.0), ('spike', -6, -6.0), ('spike', 6, -6.0), ('rect', -4.0, -6.6, -3.0, -2.0), ('spike', -4.5, 5.6)],
                  lead=[(-6, 2), (-4.5, 4.2), (-2.5, 4.4), (2.5, 4.4), (6, 2)])
    gauntlet(level, call, 14, 2, S, (10.0, 1.5), [(-3.5, -1, 4.4, 'rotor', 50), (4, 1.5, 4.4, 'rotor', -50)],
             [('spike', 0.3, -4.5), ('spike', 0.3, 4.2), ('saw', 9, -4.0)])
    gauntlet(level, call, 15, 2, H, (10.0, -2.0), [(-1, 2.0, 4.0, 'door', (-6.5, -5.9)), (5, -2.0, 5.0, 'electric', None)],
             [('spike', -4.0, 4.2)], lead=[(-8, -4.0)])
    gauntlet(level, call, 16, 2, (-10.5, 3.5, 1.0, 0.0), (10.0, -4.0), [],
             [('blade', -2.5, 0, -35, 4.0), ('attractor', 4.5, 2.5, 2.4, 2.5), ('spike', 8.5, 0), ('spike', -8.0, -6.0), ('rect', -8.0, -6.6, -4.0, -4.5)],
             lead=[(-6, 3.5), (-2.5, 4.4), (2, 4.0), (5, 1.0), (8, -2.5)], egg=(11.6, 5.6, 2))
    gauntlet(level, call, 17, 2, S, (10.0, 2.0), [(-4, -2.0, 4.0, 'electric', None), (4, 2.0, 4.0, 'electric', None)],
             [('spike', 0, -5.9), ('spike', 0, 3.0), ('spike', -8, 3.5)])
    gauntlet(level, call, 18, 2, D, (10.0, -3.0), [(-3, 1.0, 3.0, 'door', (-8.0, -5.9)), (4, -3.0, 4.4, 'rotor', 60)],
             [('spike', 0.5, 4.5), ('spike', 0.5, -4.8), ('saw', 8.5, 1.5)], lead=[(-9, -4.0)])
    gauntlet(level, call, 19, 2, S, (10.0, 3.0), [(-5, -1.5, 4.0, 'open', None), (5, 3.0, 4.0, 'open', None)],
             [('spike', 0, -1.0), ('spike', -8.5, 3.0), ('spike', 9, -2.0)],
             tail=None, orbs=30)
    gauntlet(level, call, 20, 2, S, (10.5, -4.0), [(-6, -1.0, 5.2, 'open', None), (0, 1.5, 5.0, 'open', None), (8, -2.2, 5.2, 'open', None)],
             [('spike', -3.5, -2.5), ('spike', 3, 4.5), ('saw', 9.5, 2.0)])


def world3(level, call):
    # FROST CAVERNS: icicles that drop once the ball is out, and hanging weights that swing.
    S = (-10.5, -2.0, 1.0, 0.4)
    D = (-10.5, -1.0, 0.7, -0.3)
    gauntlet(level, call, 21, 3, S, (10.0, -2.0), [],
             [('icicle', -5, 6.1, 1.5), ('icicle', -5.5, 6.1, 2.0), ('icicle', 5, 6.1, 3.0), ('icicle', 7, 6.1, 3.5), ('rect', -6.0, -6.6, -4.5, -4.0), ('spike', 3.0, -3.3)],
             lead=[(-6, -2), (0, -2), (6, -2)])
    gauntlet(level, call, 22, 3, S, (10.0, -2.0), [],
             [('hook', 0, 2.0, 2.6, 0.0), ('spike', -6, -6.0), ('spike', 6, -6.0), ('rect', 3.0, -6.6, 4.5, -4.2)],
             lead=[(-6, -2), (0, -2.2), (6, -2)])
    lv = gauntlet(level, call, 23, 3, (-10.5, -4.8, 0.8, 0.6), (7.5, 5.0), [],
                  [('rect', -12.6, -2.2, 5.0, -1.2), ('rect', -5.0, 2.6, 12.6, 3.6), ('rect', 10.5, -6.6, 12.6, -5.2),
                   ('icicle', -6, 2.05, 3.0), ('icicle', 0, 2.05, 3.6), ('spike', 9.5, 6.0)],
                  lead=[(-3, -4.4), (3, -4.0), (9, -3.8), (9.5, 1.0), (4, 1.0), (-3, 1.0), (-9, 1.0), (-9.5, 4.8), (-3, 4.8), (4, 4.8)])
    gauntlet(level, call, 24, 3, S, (10.0, -1.0), [],
             [('hook', -4, 2.0, 2.6, 0.0), ('hook', 4, 2.0, -2.6, 0.0), ('spike', -8, -6.0), ('spike', 8, -6.0), ('rect', -1.0, 1.5, 1.0, 3.5)],
             lead=[(-7, -1.5), (-4, -1.5), (0, -1.2), (4, -1.5), (7, -1.2)])
    gauntlet(level, call, 25, 3, S, (10.0, 0.0), [(3, 0, 4.0, 'electric', None)],
             [('icicle', -4, 6.1, 1.5), ('icicle', -1.0, 2.45, 2.5), ('rect', -2.0, 2.8, 0.0, 3.4), ('icicle', 7, 6.1, 3.0), ('spike', 7, -6.0)],
             lead=[(-6, -1.0)])
    gauntlet(level, call, 26, 3, S, (10.0, 1.0), [(3.5, 1.0, 4.4, 'rotor', 50)],
             [('hook', -3, 2.6, 2.6, 0.0), ('spike', -8, -6.0), ('spike', 8, -4.5)],
             lead=[(-6, -1.0), (-3, -1.2)])
    gauntlet(level, call, 27, 3, (-10.5, -4.5, 0.7, 0.7), (10.0, 3.0), [(4, 3.0, 3.0, 'door', (-1.0, -5.9))],
             [('icicle', -6, 6.1, 2.0), ('icicle', 1.0, 6.1, 3.0) if False else ('icicle', -4.5, 6.1, 2.5), ('icicle', 7, 6.1, 4.0), ('spike', 8, -3.0)],
             lead=[(-5, -3.5)], tail=None)
    gauntlet(level, call, 28, 3, S, (10.0, -3.0), [],
             [('hook', -4.5, 2.2, 2.6, 0.0), ('attractor', 1.0, -1.0, 2.4, 2.6), ('hook', 6, 2.2, -2.6, 0.0), ('spike', 9.5, 0.5), ('rect', 7.5, -6.6, 9.0, -4.5)],
             lead=[(-7, -1.5), (-4.5, -1.8), (1, -3.0), (6, -2.2)], egg=(-11.5, 5.8, 3))
    gauntlet(level, call, 29, 3, S, (10.0, 2.5), [(-4, -1.0, 4.0, 'electric', None), (4, 2.5, 4.4, 'open', None)],
             [('icicle', -7.5, 6.1, 1.2), ('hook', 0, 4.2, 2.6, 0.0), ('spike', 0, -6.0) if False else ('spike', 8, -5.5), ('icicle', 8.5, 6.1, 4.0)],
             lead=[(-7, -1.0)], orbs=30)
    gauntlet(level, call, 30, 3, D, (10.5, -4.0), [(-6, -1.0, 3.0, 'door', (-9.0, -5.9)), (0, 2.0, 4.0, 'open', None), (8, -2.5, 4.4, 'open', None)],
             [('icicle', 4.5, 6.1, 3.5), ('spike', 3, -1.0), ('icicle', 9, 6.1, 5.0)],
             lead=[(-9.5, -4.0)])


def world4(level, call):
    H = (-10.5, 3.0, 0.7, -0.3)
    # TOXIC MIRE: floor switches that slide doors open and stop blades.
    S = (-10.5, -2.0, 1.0, 0.4)
    D = (-10.5, -1.0, 0.7, -0.3)
    gauntlet(level, call, 31, 4, S, (10.0, 0.0), [(2, 0, 3.0, 'sdoor', (-5.5, -6.0))],
             [('spike', 7, -6.0), ('spike', 7, 5.9)], lead=[(-7, -3.5)])
    gauntlet(level, call, 32, 4, D, (10.0, 0.0), [(2, 0, 4.4, 'stop', (-5.5, -6.0))],
             [('spike', 7, 4.0), ('spike', -8, 4.0), ('rect', 8.0, -6.6, 9.5, -4.5)], lead=[(-7, -3.5)])
    gauntlet(level, call, 33, 4, (-10.5, 3.0, 1.0, 0.2), (10.0, 3.0), [(-2, 3.0, 3.0, 'sdoor', (-8.0, -6.0)), (5, 3.0, 3.0, 'door', (1.5, -6.0))],
             [('spike', -5, -6.0), ('saw', 8.5, -2.5)], lead=[(-9, -1.0), (-8, -4.0)])
    gauntlet(level, call, 34, 4, D, (10.0, -2.0), [(-3, 1.5, 4.4, 'sdoor', (-8.0, -6.0)), (4, -2.0, 4.0, 'open', None)],
             [('spike', 0.5, 4.8), ('icicle', 0.5, -0.3, 3.0), ('rect', -0.5, 0.05, 1.5, 0.65)], lead=[(-9, -4.0)])
    gauntlet(level, call, 35, 4, D, (10.0, 3.0), [(0, 3.0, 3.0, 'sdoor', (-6.0, -6.0)), (6, 3.0, 3.0, 'sdoor', (3.0, -6.0))],
             [('icicle', -8, 6.1, 2.0), ('hook', -3.5, 0.5, 2.2, 0.0), ('spike', 9, -3.0)], lead=[(-8, -4.0)])
    gauntlet(level, call, 36, 4, S, (10.0, -3.0), [(4, -3.0, 4.4, 'sdoor', (-1.0, -6.0))],
             [('attractor', -4.5, 1.0, 2.4, 2.6), ('blade', 8.0, 2.5, 40, 3.0), ('spike', -8, -6.0)],
             lead=[(-7, 1.0), (-4.5, -3.0)], egg=(11.6, -5.6, 4))
    gauntlet(level, call, 37, 4, (-10.5, 3.0, 1.0, 0.2), (10.0, -4.0), [(-3, -3.0, 3.0, 'sdoor', (-9.0, -6.0)), (3, 2.0, 4.4, 'open', None), (7, -3.0, 3.0, 'open', None)],
             [('icicle', -6, 6.1, 2.0), ('spike', 0, 4.6), ('saw', 10, 2.0)], lead=[(-9.5, -3.0)])
    gauntlet(level, call, 38, 4, H, (10.0, 2.0), [(-4, 2.0, 4.4, 'sdoor', (-9.0, -6.0)), (3, -2.0, 5.0, 'electric', None), (8, 2.0, 3.8, 'sdoor', (6.0, -6.0))],
             [('via', 2, (-7.6, 2.0)), ('hook', 0, 4.0, 2.2, 0.0), ('spike', 0, -5.9) if False else ('spike', 5, 5.9)], lead=[(-9.5, -4.0)], orbs=30)
    gauntlet(level, call, 39, 4, D, (10.5, -4.5), [(-5, 0.0, 4.4, 'sdoor', (-9.0, -6.0)), (1, 0.0, 4.4, 'open', None), (8, -3.5, 3.0, 'sdoor', (6.0, -6.0))],
             [('icicle', -2, 6.1, 3.0), ('icicle', 4, 6.1, 4.5), ('spike', 9, 1.0)], lead=[(-9.5, -4.0)])
    gauntlet(level, call, 40, 4, H, (10.0, 3.5), [(-8, -2.0, 3.8, 'sdoor', (-10.0, -6.0)), (-1, 2.0, 5.0, 'open', None), (4, -2.0, 5.0, 'sdoor', (2.0, -6.0)), (8, 3.5, 3.8, 'door', (6.0, -6.0))],
             [('hook', -3.5, 5.0, 2.0, 0.0), ('icicle', 2, 6.1, 4.0), ('spike', 10.5, -2.0)], lead=[(-10, -4.0)])


def world5(level, call):
    H = (-10.5, 3.0, 0.7, -0.3)
    # VOID CORE: the wells take over, and everything met so far comes back.
    S = (-10.5, -2.0, 1.0, 0.4)
    D = (-10.5, -1.0, 0.7, -0.3)
    gauntlet(level, call, 41, 5, S, (10.0, 3.0), [(0, 3.0, 3.0, 'open', None)],
             [('attractor', -4, -0.5, 3.0, 3.0), ('attractor', 5, -1, 3.0, 3.0), ('spike', 5, -5.5), ('spike', -8, 3.5), ('rect', -12.6, 4.0, -10.5, 4.6)],
             lead=[(-6, 1.0)])
    gauntlet(level, call, 42, 5, (-10.5, 4.0, 0.7, -0.3), (10.0, -3.0), [(0, -3.0, 4.0, 'door', (-5.0, 2.4))],
             [('rect', -6.5, 1.6, -3.5, 2.2), ('attractor', -5.0, -2.0, 2.2, 2.6), ('attractor', 5.0, 2.0, 2.2, 2.6), ('spike', 8, -6.0), ('spike', 8.5, 4.0)],
             lead=[(-8, 1.0)])
    gauntlet(level, call, 43, 5, S, (10.0, 0.0), [(-3, 0, 4.4, 'rotor', 60), (4, 0, 4.0, 'electric', None)],
             [('attractor', 0.5, 3.5, 3.0, 2.4), ('attractor', 0.5, -3.5, 3.0, 2.4), ('spike', 8, 4.0), ('spike', 8, -4.0)])
    gauntlet(level, call, 44, 5, S, (10.0, -3.0), [],
             [('blade', -2, 0, 30, 4.0), ('attractor', 4, 2, 2.4, 3.0), ('hook', 7.5, 5.0, -2.2, 0.0), ('icicle', -7, 6.1, 2.0), ('spike', 9.5, -6.0)],
             lead=[(-6, 3.0), (-2, 4.0), (2, 4.2), (5, -1.0), (8, -2.5)])
    gauntlet(level, call, 45, 5, S, (10.0, 3.0), [(-4, -2.0, 3.0, 'sdoor', (-9.0, -6.0)), (3, 3.0, 3.0, 'door', (0.0, -6.0))],
             [('attractor', -0.5, 0.5, 2.6, 2.4), ('attractor', 8, -2.0, 2.6, 2.6), ('icicle', 6, 6.1, 3.0), ('spike', -7, 4.0)],
             lead=[(-9.5, -4.0)], orbs=36)
    gauntlet(level, call, 46, 5, D, (10.0, -2.5), [(-5, 1.0, 5.0, 'open', None), (2, -2.0, 6.0, 'stop', (-1.5, -6.0))],
             [('attractor', -1.5, 2.5, 2.4, 2.4), ('hook', 6.5, 4.5, 2.2, 0.0), ('saw', -8.5, 4.0), ('spike', 9.5, 1.0)],
             lead=[(-8, -2.0)], egg=(11.6, -5.7, 1))
    gauntlet(level, call, 47, 5, D, (10.5, 3.5), [(-6, -2.0, 4.4, 'rotor', 60), (0, 2.0, 3.0, 'door', (-3.0, -6.0)), (6, 3.5, 4.0, 'electric', None)],
             [('attractor', 3, -2.5, 3.0, 2.6), ('icicle', -3, 6.1, 3.0), ('icicle', 9, 6.1, 5.0), ('spike', 9, -3.5)],
             lead=[(-9, -2.0)])
    gauntlet(level, call, 48, 5, H, (10.0, -4.0), [(-5, 1.0, 5.0, 'sdoor', (-9.5, -6.0)), (5.5, -1.5, 5.0, 'open', None)],
             [('attractor', -0.5, 1.0, 2.4, 2.2), ('attractor', 2.5, -2.5, 2.4, 2.2), ('hook', 9.5, 4.8, -2.0, 0.0), ('spike', 9.0, -1.0)],
             lead=[(-9.5, -4.0)], orbs=36)
    gauntlet(level, call, 49, 5, D, (10.0, 3.0), [(-8.5, -3.0, 3.0, 'sdoor', (-10.0, -6.0)), (-1, 2.5, 4.4, 'sdoor', (-6.5, -6.0)), (4.5, -2.0, 4.4, 'open', None), (8, 3.0, 3.0, 'door', (6.0, -6.0))],
             [('attractor', 1.8, -3.5, 3.0, 2.2), ('icicle', -3.5, 6.1, 3.5), ('hook', 6.3, 5.0, 1.6, 0.0), ('spike', 10.5, -1.0)],
             lead=[(-10, -4.0)])
    # The finale: both switches, the lever and the well, with the icicle and the weight in the way.
    gauntlet(level, call, 50, 5, D, (10.0, 3.0), [(-8.5, -3.0, 3.8, 'sdoor', (-10.0, -6.0)), (-1, 2.5, 5.0, 'sdoor', (-6.5, -6.0)), (4.5, -2.0, 5.0, 'open', None), (8, 3.0, 3.8, 'door', (6.0, -6.0))],
             [('attractor', 1.8, -3.5, 2.2, 2.2), ('icicle', -3.5, 6.1, 3.5), ('hook', 6.0, 5.0, 1.6, 0.0), ('spike', 10.5, -1.0), ('rect', -12.6, 1.0, -10.8, 1.6)],
             lead=[(-10, -4.0)], egg=(11.6, -5.6, 4))


def build_rest(level, call):
    world2(level, call)
    world3(level, call)
    world4(level, call)
    world5(level, call)
