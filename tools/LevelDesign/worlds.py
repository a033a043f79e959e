"""The levels, world by world. Coordinates are world units; (0, 0) is the middle of the view."""


def world1(level, call):
    # NEON DEPTHS: walls, spikes and saws, then the gravity well and the lever, one idea per level.
    (level(2, 1)  # shelves: climb a zigzag
     .rect(-12.6, -2.2, 5.0, -1.2).rect(-5.0, 2.6, 12.6, 3.6)
     .start(-10.5, -4.8, 0.8, 0.6).finish(7.5, 5.0)
     .spike(-1.0, -0.72).spike(-7.0, -0.72).spike(5.5, 6.1).spike(-5.6, 3.1)
     .via((-3, -4.2), (3, -3.6), (9, -3.8), (9.5, 1.0), (4, 1.2), (-3, 1.3), (-9, 1.2), (-9.5, 4.8), (-3, 4.7), (4, 4.7), (7.5, 5.0)))
    (level(3, 1)  # saws: through the gaps
     .rect(-5.0, -6.6, -3.6, -1.3).rect(-5.0, 1.9, -3.6, 6.6).rect(6.4, -6.6, 7.6, -2.6).rect(6.4, 2.6, 7.6, 6.6)
     .start(-10.5, 0.0, 1.0, 0.35).finish(10.6, 0.0)
     .saw(0.0, 3.0).saw(-0.4, -2.0).saw(3.6, 0.3).spike(7.0, -2.0).spike(7.0, 2.0)
     .via((-7.5, 0.8), (-4.3, 0.3), (-1.8, 0.2), (1.8, -1.2), (5, -1.5), (7, 0), (10.6, 0)))
    (level(4, 1)  # down and back: the way on is under the floor
     .rect(-12.6, -0.4, 8.4, 0.4)
     .start(-10.5, 3.0, 0.9, 0.6).finish(-9.0, -3.5)
     .spike(-2.0, -0.9).spike(3.0, -0.9).spike(6.0, -6.0).spike(-6.0, -6.0)
     .via((-6, 3.2), (4, 3.2), (10.5, 2.5), (10.5, -3), (4, -3.5), (-3, -3.5), (-9.0, -3.5)))
    (level(5, 1)  # the gravity well lifts the ball over the pillar
     .rect(-0.8, -6.6, 0.8, 1.5)
     .start(-10.0, -4.6, 0.7, 0.7).finish(9.5, -4.0)
     .spike(-1.4, -1.0).spike(1.4, -1.0).spike(-4.6, 6.0).spike(4.6, 6.0)
     .via((-6, 2.5), (0, 4.2), (6, 2), (9.5, -4.0)))
    lv = LEVELS_REF[5]
    lv.attractor(0, 4.0)

    lv = level(6, 1)  # a lever opens the door
    lv.vwall(3.0, [(-1.5, 1.5)]).rect(-5.0, -0.4, -2.0, 0.4)
    d = lv.door(3.0, 0.0, length=3.0, thick=1.6)
    (lv.lever(-3.5, 0.9, d).start(-10.0, -4.6, 0.6, 0.8).finish(9.5, -1.0)
     .spike(7.0, 3.0).spike(7.0, -4.5).spike(-8.0, 2.5)
     .via((-6, -1.5), (-3.5, 1.2, 0.5), (0, 0), (3, 0), (6, 0), (9.5, -1.0)))

    (level(7, 1)  # thread the needle
     .rect(-6, 1.5, 6, 6.6).rect(-6, -6.6, 6, -1.5)
     .start(-10.5, -0.3, 1.0, 0.15).finish(10.0, 4.0)
     .spike(6.3, 1.9).spike(6.3, -1.9).spike(0, 1.05).spike(9.0, -5.9)
     .via((-8, 0), (-4, -0.3), (0, -0.4), (4, -0.3), (8, 1.5), (10.0, 4.0)))

    lv = level(8, 1)  # two wells carry the ball across a pit
    (lv.rect(-12.6, 1.8, -8.5, 2.4).rect(8.5, 1.8, 12.6, 2.4)
     .start(-10.5, 3.0, 1.0, 0.4).finish(10.5, 3.2)
     .spike(-8.0, -6.0).spike(-6.0, -6.0).spike(6.0, -6.0).spike(8.0, -6.0).saw(0, -1.8)
     .via((-6, 3), (0, 3.5), (6, 3), (10.5, 3.2)))
    lv.attractor(-4, 1, radius=2.5)
    lv.attractor(4, 1, radius=2.5)

    lv = level(9, 1)  # two levers, two doors
    lv.vwall(-3.0, [(-1.5, 1.5)]).vwall(4.0, [(2.0, 5.0)])
    d1 = lv.door(-3.0, 0.0, length=3.0, thick=1.6)
    d2 = lv.door(4.0, 3.5, length=3.0, thick=1.6)
    (lv.lever(-6.5, -5.8, d1).lever(0.5, -5.8, d2)
     .start(-10.5, -4.5, 0.8, 0.5).finish(9.5, 3.5)
     .spike(9.5, -3.0).spike(-1.0, 3.8).spike(7.0, 0.5)
     .via((-8, -3.0), (-6.5, -5.6, 0.5), (-5, -1), (-3, 0), (0, -1), (0.5, -5.5, 0.5), (1.5, -1), (2.5, 3.5), (4, 3.5), (6, 3.5), (9.5, 3.5))
     .egg(-11.5, -5.8, 1))

    lv = level(10, 1)  # the lever is high up; the well helps on the far side
    lv.vwall(0.0, [(2.8, 5.2)])
    d = lv.door(0.0, 4.0, length=2.4, thick=1.6)
    (lv.lever(-9.2, 4.6, d).start(-10.0, -4.5, 0.6, 0.8).finish(10.5, -5.0)
     .saw(-4.0, 1.2).saw(-6.0, -2.0).spike(5.5, 6.0).spike(3.0, -2.0).spike(9.5, -1.5)
     .via((-9, 0), (-9.2, 4.4, 0.5), (-5, 4.2), (-2, 4.0), (0, 4.0), (2, 4.0), (5, 2.5), (8, -1), (10.5, -5.0)))
    lv.attractor(6.0, 0.0)
    lv.orbs(30)


LEVELS_REF = {}


def build_all(level, call):
    def tracked(n, w):
        if n in LEVELS_REF: return LEVELS_REF[n]
        lv = level(n, w)
        LEVELS_REF[n] = lv
        return lv
    world1(tracked, call)
