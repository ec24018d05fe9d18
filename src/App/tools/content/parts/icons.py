"""Generated pictures that several screens share, under Icons/: the daily quests' reward badges (slingshot, truck,
coin stack, booster flame), the padlock of a locked level, the reward screen's coin pile and the splash's truck logo.
Each is drawn from signed-distance shapes (helpers.picture), white or coloured with the game's dark outline."""

OUTLINE = "#1B1B2F"
SILVER, SILVER_DARK = "#D6DBE4", "#969CA8"
COIN_LIGHT = "#FFE27A"
BADGE = 96


def _badge(ctx, face, rim):
    """The round badge under a reward's mark, as the coin and gem badges are drawn (a darker rim round a face)."""
    c = BADGE / 2
    return [(ctx.sdf_circle(c, c, c - 1), rim), (ctx.sdf_circle(c, c, c - 7), face)]


def _outlined(ctx, shape, colour, width=4):
    return [(ctx.sdf_grow(shape, width), OUTLINE), (shape, colour)]


def _coin(ctx, cx, cy, a, b, depth):
    """One coin lying flat: its edge (a band of `depth` under the face) and its face with a lighter inner ring."""
    edge = ctx.sdf_union(ctx.sdf_ellipse(cx, cy + depth, a, b), ctx.sdf_box(cx, cy + depth / 2, a, depth / 2))
    return [(edge, ctx.GOLD_RIM), (ctx.sdf_ellipse(cx, cy, a, b), ctx.GOLD), (ctx.sdf_ellipse(cx, cy, a * 0.62, b * 0.55), COIN_LIGHT),
            (ctx.sdf_ellipse(cx, cy, a * 0.5, b * 0.38), ctx.GOLD)]


def _coin_stacks(ctx, stacks, a, b, depth, step):
    """Stacks of coins [(x, bottom y, count)], each drawn from its bottom coin up, with one outline round them all."""
    shapes, layers = [], []
    for x, bottom, n in stacks:
        for i in range(n):
            cy = bottom - i * step
            shapes.append(ctx.sdf_union(ctx.sdf_ellipse(x, cy + depth, a, b), ctx.sdf_ellipse(x, cy, a, b), ctx.sdf_box(x, cy + depth / 2, a, depth / 2)))
            layers += _coin(ctx, x, cy, a, b, depth)
    return [(ctx.sdf_grow(ctx.sdf_union(*shapes), 4), OUTLINE)] + layers


def _slingshot(ctx):
    fork = ctx.sdf_union(ctx.sdf_capsule(48, 84, 48, 58, 6), ctx.sdf_capsule(48, 60, 26, 22, 5), ctx.sdf_capsule(48, 60, 70, 22, 5))
    band = ctx.sdf_union(ctx.sdf_capsule(26, 24, 48, 46, 2.5), ctx.sdf_capsule(48, 46, 70, 24, 2.5))
    pouch = ctx.sdf_box(48, 46, 7, 5, 3)
    return [(ctx.sdf_grow(ctx.sdf_union(fork, band, pouch), 4), OUTLINE), (fork, "#FFFFFF"), (band, "#7A3B12"), (pouch, "#A0522D")]


def _truck(ctx, ox=0, oy=0, s=1.0, body="#FFFFFF", outline=4):
    """A monster truck seen from the side, facing right; (ox, oy) and s place the 96-pixel design."""
    X = lambda v: ox + v * s
    Y = lambda v: oy + v * s
    hull = ctx.sdf_union(ctx.sdf_box(X(48), Y(50), 30 * s, 9 * s, 4 * s), ctx.sdf_box(X(56), Y(36), 12 * s, 9 * s, 3 * s))
    window = ctx.sdf_box(X(60), Y(35), 6 * s, 5 * s, 2 * s)
    stripe = ctx.sdf_box(X(46), Y(52), 28 * s, 2.2 * s)
    wheels = [(X(30), Y(66)), (X(68), Y(66))]
    tyres = ctx.sdf_union(*[ctx.sdf_circle(x, y, 13 * s) for x, y in wheels])
    layers = [(ctx.sdf_grow(ctx.sdf_union(hull, tyres), outline), OUTLINE), (hull, body), (stripe, ctx.GOLD), (window, "#8FD8FF"), (tyres, "#333344")]
    for x, y in wheels:
        layers += [(ctx.sdf_circle(x, y, 7 * s), SILVER_DARK), (ctx.sdf_circle(x, y, 5.8 * s), SILVER), (ctx.sdf_circle(x, y, 2.4 * s), SILVER_DARK)]
    return layers


def _teardrop(cx, top, bottom, radius, lean):
    """A flame's tongue: pointed at the top, round at the bottom, its tip leaning to one side."""
    import math
    def sdf(x, y):
        if y < top: return math.hypot(x - cx - lean, y - top)
        if y > bottom: return math.hypot(x - cx, y - bottom)
        t = (y - top) / (bottom - top)
        half = radius * math.sin(math.pi * t ** 1.5)
        return abs(x - (cx + lean * (1 - t) ** 2)) - half
    return sdf


def _flame(ctx):
    outer = ctx.sdf_union(_teardrop(48, 12, 84, 22, 8), _teardrop(33, 34, 80, 10, -6), _teardrop(63, 30, 80, 10, 6), ctx.sdf_circle(48, 66, 17))
    inner = _teardrop(49, 40, 80, 12, 4)
    core = _teardrop(49, 60, 78, 6, 1)
    return [(ctx.sdf_grow(outer, 4), OUTLINE), (outer, "#FF7A1A"), (inner, "#FFB020"), (core, "#FFF3B0")]


def _padlock(ctx):
    shackle = ctx.sdf_minus(ctx.sdf_ring(48, 40, 15, 5), ctx.sdf_box(48, 58, 30, 14))
    legs = ctx.sdf_union(ctx.sdf_box(33, 46, 5, 6), ctx.sdf_box(63, 46, 5, 6))
    body = ctx.sdf_box(48, 62, 26, 20, 6)
    hole = ctx.sdf_union(ctx.sdf_circle(48, 57, 5.5), ctx.sdf_box(48, 66, 2.5, 7, 1))
    metal = ctx.sdf_union(shackle, legs)
    return [(ctx.sdf_grow(ctx.sdf_union(metal, body), 5), OUTLINE), (metal, SILVER), (body, ctx.GOLD), (ctx.sdf_box(48, 53, 22, 6, 4), COIN_LIGHT),
            (hole, OUTLINE)]


def records(ctx):
    ctx.png("Icons/SlingshotReward", BADGE, BADGE, ctx.picture(_badge(ctx, ctx.ORANGE, ctx.ORANGE_RIM) + _slingshot(ctx)))
    ctx.png("Icons/TruckReward", BADGE, BADGE, ctx.picture(_badge(ctx, ctx.BLUE, ctx.BLUE_RIM) + _truck(ctx, 0, 2)))
    ctx.png("Icons/IncomeReward", BADGE, BADGE, ctx.picture(_badge(ctx, ctx.GREEN, ctx.GREEN_RIM)
                                                           + _coin_stacks(ctx, [(36, 70, 4), (62, 72, 2)], 13, 5, 5, 8)))
    ctx.png("Icons/BoosterReward", BADGE, BADGE, ctx.picture(_badge(ctx, ctx.RED, ctx.RED_RIM) + _flame(ctx)))
    ctx.png("Icons/Padlock", BADGE, BADGE, ctx.picture(_padlock(ctx)))
    # the reward screen's pile: three stacks and a coin lying in front
    ctx.png("Icons/CoinPile", 240, 180, ctx.picture(_coin_stacks(ctx, [(70, 140, 5), (170, 148, 3), (120, 160, 6)], 38, 14, 12, 18)))
    # the splash's logo: the red truck over its shadow
    ctx.png("Icons/TruckLogo", 384, 288, ctx.picture([(ctx.sdf_ellipse(192, 272, 150, 14), "#2E6FB8")]
                                                      + _truck(ctx, 0, -40, 4.0, body=ctx.RED, outline=9), samples=2))
