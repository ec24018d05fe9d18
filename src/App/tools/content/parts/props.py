"""Breakable props and the run bonuses.

Level side: the prop prefabs under resources/Track/Props/ (walls and crate stacks that shatter, a building that bursts
only when the truck is strong enough, loose barrels and cones, a wooden gate-bridge, a caving roof and a wrecked car)
and their placement on the road sections of the twenty layouts. Screen side: the air-time coin pill, the combo payout
pill and the floating combo count, the two bonus counters on the managers, and the screen shell's references.

Every prop carries its own StrengthHandler on its root; a layout sets the level from which it is weakest. The loose
barrels sound when the truck's body knocks them (CarCollisionSound), the cones when its tyres run them over
(CarTriggerSound); the truck's tags are runsounds.py's."""
import random

# ---------------------------------------------------------------- colours
BRICK = ["#D9502F", "#E8743B", "#C7412A"]
WOOD, WOOD_DARK, WOOD_LIGHT = "#C68642", "#8B5A2B", "#E0A458"
BARREL = ["#2F7DE1", "#E53935", "#2DBE60"]
CONE, WHITE = "#FF7A1A", "#FFFFFF"
TILE = ["#C8553D", "#E07A5F", "#B5432F"]
CAR, CAR_DARK, TYRE, GLASS = "#7FB3D5", "#4E7FA3", "#2B2B33", "#CFEFFF"
BUILDING = ["#F2C14E", "#F78154", "#4D9DE0", "#9B5DE5"]


def r3(x):
    return round(x, 3)


def body(mass, kinematic=True, drag=0.0):
    f = {"mass": mass, "isKinematic": kinematic, "useGravity": not kinematic}
    if drag: f["drag"] = drag
    return {"type": "Rigidbody", "fields": f}


def trigger(size, center):
    return {"type": "BoxCollider", "fields": {"isTrigger": True, "size": [r3(s) for s in size], "center": [r3(c) for c in center]}}


# Loose pieces and obstacles are on the layer the wheels' ground probes skip: the truck's body knocks them aside, and
# its wheels do not climb them like ramps (a pile of crates launched the truck and turned it off its line).
LOOSE_LAYER = 2


def piece(ctx, pid, kind, colour, pos, scale, mass, children=None):
    """A broken piece: its own kinematic body until the break. Returns the entry and its look for the whole mesh."""
    e = ctx.mesh(pid, kind, colour, pos, scale, collider=True, comps=[body(mass)], children=children)
    e["id"] = pid
    e["layer"] = LOOSE_LAYER
    return e, (pid + "V", kind, colour, pos, scale, children)


def visual(ctx, name, kind, colour, pos, scale, children=None):
    return ctx.mesh(name, kind, colour, pos, scale, children=children)


def write_prefab(ctx, name, obj):
    ctx.write("Track/Props/" + name, obj)


def shattering(ctx, name, handler, pieces, whole_extra=None, trigger_size=(8.4, 3.2, 1.2), trigger_center=(0, 1.6, -1.0),
               fields=None, extra_children=None, whole_collider=None):
    """A prop whose whole mesh shows the same blocks as its hidden, kinematic pieces (pairs from piece())."""
    whole = {"name": "Whole", "id": "whole", "children": [visual(ctx, *look) for _, look in pieces] + (whole_extra or [])}
    if whole_collider:
        whole["components"] = [whole_collider]
    entries = [e for e, _ in pieces]
    broken = {"name": "Broken", "id": "broken", "active": False, "children": entries}
    f = {"strengthHandler": {"ref": "strength"}, "mesh": {"ref": "whole"}, "meshPieces": {"ref": "broken"},
         "rbBrokenPieces": [{"ref": e["id"]} for e in entries], "collidersForBrokenPieces": [{"ref": e["id"]} for e in entries]}
    f.update(fields or {})
    write_prefab(ctx, name, {"name": name, "components": [
        trigger(trigger_size, trigger_center), {"type": "StrengthHandler", "id": "strength"}, {"type": handler, "fields": f}],
        "children": [whole, broken] + (extra_children or [])})


def brick_wall(ctx):
    # bonded courses, each the mirror of itself about the road's centre line: a truck driving straight through pushes
    # as many bricks to either side and keeps its line (the middle course has a half brick at each end)
    pieces = []
    for row in range(3):
        if row % 2 == 0:
            bricks = [(-2.8 + 1.4 * col, 1.34) for col in range(5)]
        else:
            bricks = [(-2.1 + 1.4 * col, 1.34) for col in range(4)] + [(-3.15, 0.64), (3.15, 0.64)]
        for col, (x, w) in enumerate(bricks):
            pieces.append(piece(ctx, "Brick%d_%d" % (row, col), "Cube", BRICK[(row + col) % 3], (x, 0.4 + 0.8 * row, 0), (w, 0.74, 0.8), 50))
    shattering(ctx, "BrickWall", "DestructionHandler", pieces, fields={"destructionAudioClipName": "Crash"})


def crate_stack(ctx):
    pieces = []
    size = 1.3
    for row, count in enumerate((3, 2, 1)):
        for i in range(count):
            x = (i - (count - 1) / 2) * (size + 0.05)
            band = [visual(ctx, "Band", "Cube", WOOD_DARK, (0, 0, 0), (1.04, 0.18, 1.04)),
                    visual(ctx, "Plank", "Cube", WOOD_LIGHT, (0, 0, 0), (0.18, 1.04, 1.04))]
            pieces.append(piece(ctx, "Crate%d_%d" % (row, i), "Cube", WOOD, (x, size / 2 + row * size, 0), (size, size, size), 50, children=band))
    shattering(ctx, "CrateStack", "DestructionHandler", pieces, trigger_size=(6, 3.6, 1.2), trigger_center=(0, 1.8, -1.1),
               fields={"destructionAudioClipName": "Tyer2Thud"})


def building(ctx):
    pieces = []
    for row in range(4):
        for col in range(3):
            pieces.append(piece(ctx, "Block%d_%d" % (row, col), "Cube", BUILDING[(row * 3 + col) % 4 if row < 3 else 0], (-2.4 + 2.4 * col, 1.1 + 2.2 * row, 2.5), (2.36, 2.16, 4.8), 50))
    windows = [visual(ctx, "Window%d_%d" % (r, c), "Cube", GLASS, (-2.4 + 2.4 * c, 1.2 + 2.2 * r, -0.02), (1.2, 1.1, 0.1))
               for r in range(4) for c in range(3)]
    roof = [visual(ctx, "RoofRim", "Cube", "#5A4A6A", (0, 8.9, 2.5), (7.6, 0.3, 5.2))]
    smoke = {"name": "Smoke", "id": "smoke", "position": [0, 3, 1], "components": [{"type": "ParticleSystem", "fields": {
        "playOnAwake": False, "looping": False, "duration": 1, "startLifetime": {"min": 1.2, "max": 2.0}, "startSpeed": {"min": 2, "max": 5},
        "startSize": {"min": 2, "max": 4}, "startColor": "#E6E0D8", "startColor2": "#A89F94", "rateOverTime": 0,
        "bursts": [{"time": 0, "count": 40}], "shape": "Sphere", "shapeRadius": 3, "sizeOverLifetimeEnabled": True,
        "sizeOverLifetimeStart": 0.6, "sizeOverLifetimeEnd": 1.4, "simulationSpace": "World", "maxParticles": 60,
        "material": {"res": "Truck/Materials/Smoke"}}}]}
    # whole, it is a wall: a truck that is not strong enough bumps into it and stops
    solid = {"type": "BoxCollider", "fields": {"size": [7.2, 8.8, 4.8], "center": [0, 4.4, 2.5]}}
    shattering(ctx, "Building", "StaticDestrunctionHandler", pieces, whole_extra=windows + roof, trigger_size=(8.4, 4, 1.6),
               trigger_center=(0, 2, -0.9), fields={"destructionAudioClipName": "MetalFrameConcreteImpact", "SmokeEffect": {"ref": "smoke"}},
               extra_children=[smoke], whole_collider=solid)


def obstacles(ctx):
    barrel = ctx.mesh("Can", "Cylinder", BARREL[0], (0, 0, 0), (0.9, 1.2, 0.9), children=[
        visual(ctx, "BandTop", "Cylinder", WHITE, (0, 0.3, 0), (1.04, 0.1, 1.04)),
        visual(ctx, "BandLow", "Cylinder", WHITE, (0, -0.3, 0), (1.04, 0.1, 1.04))])
    write_prefab(ctx, "Barrel", {"name": "Barrel", "id": "barrel", "layer": LOOSE_LAYER, "position": [0, 0.6, 0], "components": [
        body(15, kinematic=False, drag=0.4), {"type": "BoxCollider", "fields": {"size": [0.9, 1.2, 0.9]}},
        {"type": "StrengthHandler", "id": "strength"},
        {"type": "ObstacleHandler", "fields": {"strengthHandler": {"ref": "strength"}, "rb": {"ref": "barrel"}, "massOnChill": 15, "dragOnChill": 0.4}},
        {"type": "CarCollisionSound", "fields": {"clipName": "ImpactMetal"}}],
        "children": [barrel]})
    cone = ctx.mesh("Cone", "Cone", CONE, (0, 0.05, 0), (0.6, 0.8, 0.6), children=[
        visual(ctx, "Stripe", "Cylinder", WHITE, (0, 0.05, 0), (0.62, 0.12, 0.62))])
    base = visual(ctx, "Base", "Cube", CONE, (0, -0.36, 0), (0.75, 0.08, 0.75))
    write_prefab(ctx, "TrafficCone", {"name": "TrafficCone", "id": "cone", "layer": LOOSE_LAYER, "position": [0, 0.4, 0], "components": [
        body(5, kinematic=False, drag=0.2), {"type": "BoxCollider", "fields": {"size": [0.6, 0.8, 0.6]}},
        {"type": "StrengthHandler", "id": "strength"},
        {"type": "ObstacleHandler", "fields": {"strengthHandler": {"ref": "strength"}, "rb": {"ref": "cone"}, "massOnChill": 5, "dragOnChill": 0.2}}],
        # a cone is lower than the truck's chassis: the tyres run it over, so it sounds when the tyre trigger reaches it
        "children": [cone, base, {"name": "TyreHit", "components": [
            {"type": "BoxCollider", "fields": {"isTrigger": True, "size": [0.8, 1.0, 0.8]}},
            {"type": "CarTriggerSound", "fields": {"clipName": "Tyer2Thud"}}]}]})


def bridge(ctx):
    # The gate stands across the road, hinged at its foot; opened fully it lies flat ahead of the truck.
    # Its local axes at rest (rotation 0, -90, 0): x along the road, y up, z across the road.
    planks = [visual(ctx, "Plank%d" % i, "Cube", WOOD if i % 2 else WOOD_LIGHT, (0, 0.45 + 0.9 * i, 0), (0.3, 0.82, 7.8)) for i in range(4)]
    braces = [visual(ctx, "Brace%d" % i, "Cube", WOOD_DARK, (-0.2, 1.8, z), (0.15, 3.6, 0.4)) for i, z in enumerate((-3, 0, 3))]
    write_prefab(ctx, "WoodenBridge", {"name": "WoodenBridge", "components": [
        trigger((8.4, 4, 1.2), (0, 2, -1.0)), {"type": "StrengthHandler", "id": "strength"},
        {"type": "WoodenBridge", "fields": {"strengthHandler": {"ref": "strength"}, "mesh": {"ref": "deck"}, "blockingCollider": {"ref": "block"}}}],
        "children": [
            {"name": "Deck", "id": "deck", "rotation": [0, -90, 0], "children": planks + braces},
            visual(ctx, "PostL", "Cube", WOOD_DARK, (-4.35, 2.2, 0), (0.5, 4.4, 0.5)),
            visual(ctx, "PostR", "Cube", WOOD_DARK, (4.35, 2.2, 0), (0.5, 4.4, 0.5)),
            visual(ctx, "CapL", "Sphere", "#FFD23F", (-4.35, 4.5, 0), (0.6, 0.6, 0.6)),
            visual(ctx, "CapR", "Sphere", "#FFD23F", (4.35, 4.5, 0), (0.6, 0.6, 0.6)),
            {"name": "Blocker", "id": "block", "active": False, "components": [{"type": "BoxCollider", "fields": {"size": [8, 3, 0.6], "center": [0, 1.5, 0.2]}}]},
        ]})


def roof(ctx):
    tiles = []
    for row in range(4):
        for col in range(3):
            tid = "Tile%d_%d" % (row, col)
            tiles.append(piece(ctx, tid, "Cube", TILE[(row + col) % 3], (-2.9 + 2.9 * col, 4.25, 0.9 + 1.5 * row), (2.8, 0.3, 1.45), 5)[0])
    posts = [visual(ctx, "Post%d" % i, "Cube", WOOD_DARK, (x, 2.05, z), (0.35, 4.1, 0.35))
             for i, (x, z) in enumerate(((-4.4, 0.2), (4.4, 0.2), (-4.4, 6.4), (4.4, 6.4)))]
    beams = [visual(ctx, "Beam%d" % i, "Cube", WOOD, (x, 4.0, 3.3), (0.3, 0.25, 6.6)) for i, x in enumerate((-4.4, 4.4))]
    write_prefab(ctx, "BreakableRoof", {"name": "BreakableRoof", "components": [
        trigger((8, 3.4, 1.5), (0, 1.7, 0.6)),
        {"type": "BreakableRoof", "fields": {"rbBrokenPieces": [{"ref": t["id"]} for t in tiles]}}],
        "children": posts + beams + [{"name": "Tiles", "children": tiles}]})


def wrecked_car(ctx):
    wheels = lambda y, s: [visual(ctx, "Wheel%d" % i, "Cylinder", TYRE, (x, y, z), (0.7, 0.3 * s, 0.7)) for i, (x, z) in
                           enumerate(((-1.0, 1.2), (1.0, 1.2), (-1.0, -1.2), (1.0, -1.2)))]
    intact = {"name": "Intact", "id": "intact", "children": [
        visual(ctx, "Body", "Cube", CAR, (0, 0.65, 0), (2.0, 0.7, 3.8)),
        visual(ctx, "Cabin", "Cube", CAR_DARK, (0, 1.25, -0.2), (1.8, 0.6, 2.0)),
        visual(ctx, "Glass", "Cube", GLASS, (0, 1.25, 0.82), (1.7, 0.45, 0.05)),
        visual(ctx, "Rust", "Cube", "#A0522D", (0.6, 0.75, 1.3), (0.9, 0.3, 0.9))] +
        [dict(w, rotation=[0, 0, 90]) for w in wheels(0.35, 1)]}
    crushed = {"name": "Crushed", "id": "crushed", "active": False, "children": [
        visual(ctx, "Body", "Cube", CAR, (0, 0.3, 0), (2.3, 0.35, 4.0), children=[]),
        visual(ctx, "Cabin", "Cube", CAR_DARK, (0, 0.52, -0.2), (2.0, 0.14, 2.2)),
        visual(ctx, "Glass", "Cube", GLASS, (0.3, 0.5, 0.9), (1.2, 0.06, 0.4)),
        visual(ctx, "Rust", "Cube", "#A0522D", (0.6, 0.45, 1.3), (1.0, 0.1, 1.0))] +
        [dict(w, rotation=[0, 0, 90]) for w in wheels(0.3, 1.2)]}
    write_prefab(ctx, "WreckedCar", {"name": "WreckedCar", "components": [
        trigger((2.6, 2.2, 4.2), (0, 1.1, 0)),
        {"type": "WreckedCarController", "fields": {"mesh": {"ref": "intact"}, "destroyedMesh": {"ref": "crushed"}}}],
        "children": [intact, crushed]})


def prefabs(ctx):
    brick_wall(ctx)
    crate_stack(ctx)
    building(ctx)
    obstacles(ctx)
    bridge(ctx)
    roof(ctx)
    wrecked_car(ctx)


# ---------------------------------------------------------------- placement
# The level at which each kind first appears; that level always shows it, and the last level shows every kind.
INTRO = [("crates", 1), ("cones", 2), ("wall", 3), ("barrels", 4), ("roof", 5), ("car", 7), ("bridge", 9), ("building", 11)]


# how often each kind comes up once introduced: the shattering props are the heart of the run
WEIGHT = {"crates": 3, "wall": 3, "cones": 1.2, "barrels": 1.2, "roof": 1, "car": 1, "bridge": 0.8}


def weakest_at(level):
    """The truck level from which this level's props are at their weakest: always weakest in the first levels."""
    return 1 if level <= 3 else min(5, 1 + (level + 1) // 5)


def strength_override(handler, level, extra=None):
    comps = [{"type": "StrengthHandler", "fields": {"isWeakestAtLevel": weakest_at(level) if handler != "bridge" else max(1, weakest_at(level) - 1)}}]
    if extra: comps.append(extra)
    return comps


def place(kind, level, z, y, n, rnd):
    # At their weakest the walls and stacks burst like cardboard: pieces of a few kilograms against the truck's 1200
    # barely touch its speed or its line (heavier pieces turned it a little each time, and a turned truck runs off)
    if kind == "wall":
        extra = {"type": "DestructionHandler", "fields": {"massOnChill": 4, "massOnEasy": 40}}
        return [{"prefab": "Track/Props/BrickWall", "name": "BrickWall%d" % n, "position": [0, y, z], "components": strength_override(kind, level, extra)}]
    # Everything the truck pushes aside stands mirrored about the road's centre line: a straight launch meets the
    # same weight on either side and flies on straight (props to one side turned it off the track).
    if kind == "crates":
        extra = {"type": "DestructionHandler", "fields": {"massOnChill": 3, "massOnEasy": 40}}
        return [{"prefab": "Track/Props/CrateStack", "name": "CrateStack%d" % n, "position": [0, y, z], "components": strength_override(kind, level, extra)}]
    if kind in ("cones", "barrels"):
        # a slalom gate: pairs either side of the truck's lane, clear of its body and wheels at every stage (a barrel
        # caught under the bumper lifted the truck and spun it off its line), each pair at its own stagger along it
        out = []
        prefab = "Track/Props/TrafficCone" if kind == "cones" else "Track/Props/Barrel"
        h = 0.4 if kind == "cones" else 0.6
        spots = []
        for x in ((2.3, 3.3) if kind == "cones" else (2.45, 3.5)):
            dz = rnd.uniform(-1.5, 1.5)
            spots += [(-x, dz), (x, dz)]
        for i, (x, dz) in enumerate(spots):
            out.append({"prefab": prefab, "name": "%s%d_%d" % (kind.capitalize(), n, i), "position": [round(x, 2), y + h, round(z + dz, 2)],
                        "components": strength_override(kind, level)})
        return out
    if kind == "roof":
        return [{"prefab": "Track/Props/BreakableRoof", "name": "Roof%d" % n, "position": [0, y, z - 3]}]
    if kind == "car":
        # the wreck only shows its crushed look when the truck drives over it (it has no body to push): it may stand aside
        return [{"prefab": "Track/Props/WreckedCar", "name": "WreckedCar%d" % n, "position": [rnd.choice((-2.0, 2.0)), y, z]}]
    if kind == "bridge":
        return [{"prefab": "Track/Props/WoodenBridge", "name": "WoodenBridge%d" % n, "position": [0, y, z], "components": strength_override(kind, level)}]
    raise ValueError(kind)


def dress_level(ctx, level, kids, sections):
    rnd = random.Random(level * 4243 + 17)
    # road pieces, keeping the launch clear, never where a jump may come down (a truck in the air would fly into a
    # roof's tiles or a stack) and, where the level allows, clear of the run-up to a ramp (a prop there would cut the
    # truck's speed right before a jump)
    spots = [s for s in sections if s["kind"] in ("road", "extra") and not s.get("landing")]
    before_ramp = {id(sections[i]) for i in range(len(sections) - 1) if sections[i + 1]["kind"] == "ramp"}
    clear = [s for s in spots if id(s) not in before_ramp]
    if clear: spots = clear
    if not spots: return
    known = [k for k, at in INTRO if at <= level and k != "building"]
    new = [k for k, at in INTRO if at == level and k != "building"]
    count = min(2 * len(spots), 1 if level <= 2 else 2 if level <= 4 else 2 + level // 4)
    kinds = list(new)
    if level == 20: kinds = [k for k in known]
    while len(kinds) < count:
        pool = [k for k in known if not (k == "bridge" and "bridge" in kinds)]
        kinds.append(rnd.choices(pool, [WEIGHT[k] for k in pool])[0])
    kinds = kinds[:max(count, len(new), len(kinds) if level == 20 else 0)]
    rnd.shuffle(kinds)
    # props go round the road pieces in track order; the props of one piece stand evenly spaced along it
    order = sorted(sorted(range(len(spots)), key=lambda i: rnd.random())[:len(kinds)])
    per_spot = {}
    for n, kind in enumerate(kinds): per_spot.setdefault(order[n % len(order)], []).append((n, kind))
    for i, group in sorted(per_spot.items()):
        s = spots[i]
        length = s["z1"] - s["z0"]
        for j, (n, kind) in enumerate(group):
            f = rnd.uniform(0.35, 0.65) if len(group) == 1 else (j + 1) / (len(group) + 1)
            kids.extend(place(kind, level, round(s["z0"] + f * length, 2), s["y"], n, rnd))
    # the building waits after the finish line: a won run ends with a smash, or a bump when the truck is too weak
    if level >= 11:
        fin = next(s for s in sections if s["kind"] == "finish")
        kids.append({"prefab": "Track/Props/Building", "name": "Building", "position": [0, fin["y"], fin["z0"] + 16.5],
                     "components": strength_override("building", level)})


# ---------------------------------------------------------------- screens
# the floating combo count's box (room for "X99" at its size) and how far it rises
COMBO_BOX, COMBO_RISE = (280, 150), 140


def canvas_children(ctx):
    # the air-time pill: waits off the left edge, slides in with its coins, stays a second and glides on out of view
    pill = ctx.rect("Pill", (-260, 0), (440, 150), (0, 0.5), id="airTimePill", comps=[ctx.img(ctx.GOLD, radius=75, rim=10, rim_color=ctx.GOLD_RIM)], children=[
        ctx.icon("Coin", "#FFE680", ctx.GOLD_RIM, 100, (-145, 0), "$"),
        ctx.label("Caption", "AIR TIME!", (45, 38), (300, 60), fsize=40, color="#FFF6C8"),
        ctx.rect("Amount", (45, -22), (300, 80), comps=ctx.txt("", 66, id="airTimeTxt"))])
    air = ctx.rect("AirTimeBonus", (0, 260), (1080, 160), id="airTimeUi", active=False, comps=[{"type": "AirTimeUIEffect", "fields": {
        "uiElement": ctx.ref("airTimePill"), "rewardTxt": ctx.ref("airTimeTxt"), "moveDistance": 520, "moveDuration": 0.45, "stayDuration": 1.0,
        "coinManager": ctx.res("Economy/Coins")}}], children=[pill])
    # the combo payout: a violet pill under the level caption (and the banner that stands in for it at the start)
    combo = ctx.rect("ComboBonus", (0, -550), (520, 130), (0.5, 1), id="comboUi", active=False, comps=[
        ctx.img(ctx.PURPLE, radius=65, rim=10, rim_color=ctx.PURPLE_RIM),
        {"type": "DestructionBonusUIEffect", "fields": {"rewardTxt": ctx.ref("comboTxt"), "coinManager": ctx.res("Economy/Coins")}}], children=[
        ctx.icon("Coin", ctx.GOLD, ctx.GOLD_RIM, 96, (-180, 0), "$"),
        ctx.label("Caption", "SMASH COMBO!", (50, 32), (380, 56), fsize=38, color="#F3E3FF"),
        ctx.rect("Amount", (50, -22), (380, 76), comps=ctx.txt("", 62, id="comboTxt"))])
    # the floating count: a big outlined "X3" that rises, swells and fades over the right side of the road, below the
    # booster lesson's caption and above the booster button, clear of the top band and of the truck in the middle
    template = ctx.rect("ComboText", (0, 0), COMBO_BOX, id="comboTemplate", active=False, comps=[
        {"type": "Text", "id": "comboTemplateTxt", "fields": {"text": "X1", "fontSize": 110, "color": "#FFE14D", "alignment": "MiddleCenter",
                                                               "fontStyle": "Bold", "horizontalOverflow": "Overflow", "verticalOverflow": "Overflow"}},
        {"type": "Outline", "fields": {"effectColor": "#7A2B00E6", "effectDistance": [6, -6]}},
        {"type": "ComboText", "fields": {"comboText": ctx.ref("comboTemplateTxt"), "moveUpDistance": COMBO_RISE, "duration": 1.0}}])
    texts = ctx.rect("ComboTexts", (320, -270), (10, 10), id="comboTexts", children=[template])
    return [texts, air, combo]


def ui_fields(ctx):
    return {"airTimeUi": ctx.ref("airTimeUi"), "destructionComboUi": ctx.ref("comboUi")}


def managers(ctx):
    return [{"type": "AirTimeBonus"},
            {"type": "DestructionBonus", "fields": {"comboTextTemplate": ctx.ref("comboTemplate"), "uiParent": ctx.ref("comboTexts")}}]
