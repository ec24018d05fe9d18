"""The booster: its main-menu panel (lock, upgrade with the ad and free variants, level), the unlock guide, the in-run
button with its draining gauge, the tutorial overlay and hand, the booster-slingshot offer with its two extra slingshot
models, the scrolling arrow strip on every launch pad and the two tutorial triggers from level 4 on."""
import math

TUTORIAL_LEVEL = 4

FLAME, FLAME_RIM = "#FF6A1F", "#B23A00"
LOCK, LOCK_RIM = "#8A93A3", "#4A5060"
START_POINT = (0, 0.5, 6)          # the layouts' start point, where the rig stands
SLING_Z = START_POINT[2] + 2.5     # the slingshot model's place in the rig


# ---------------------------------------------------------------- generated pictures

def _rgb(hexcol):
    return [int(hexcol[i:i + 2], 16) for i in (1, 3, 5)]

def _layers(size, layers, samples=3):
    """Pixels from signed-distance layers [(sdf(x, y), colour)], later layers on top, supersampled."""
    def pixel(px, py):
        acc = [0.0, 0.0, 0.0, 0.0]
        for sy in range(samples):
            for sx in range(samples):
                x, y = px + (sx + 0.5) / samples, py + (sy + 0.5) / samples
                col = None
                for sdf, c in layers:
                    if sdf(x, y) <= 0: col = c
                if col:
                    acc[0] += col[0]; acc[1] += col[1]; acc[2] += col[2]; acc[3] += 255
        n = samples * samples
        a = acc[3] / n
        if a == 0: return [0, 0, 0, 0]
        return [int(acc[0] / (acc[3] / 255)), int(acc[1] / (acc[3] / 255)), int(acc[2] / (acc[3] / 255)), int(a)]
    return pixel

def _flame(cx, top, bottom, radius, wobble):
    """A teardrop flame: a point at the top, fat and round at the bottom, with a slight flicker to one side."""
    def sdf(x, y):
        if y < top or y > bottom: return 99
        t = (y - top) / (bottom - top)
        half = radius * math.sin(math.pi * t ** 1.6)
        return abs(x - (cx + wobble * math.sin(t * 4.5) * (1 - t))) - half
    return sdf

def _rounded_box(cx, cy, hx, hy, r):
    def sdf(x, y):
        qx, qy = abs(x - cx) - hx + r, abs(y - cy) - hy + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sdf

def _rotated(f, cx, cy, degrees):
    c, s = math.cos(math.radians(degrees)), math.sin(math.radians(degrees))
    return lambda x, y: f(cx + (x - cx) * c - (y - cy) * s, cy + (x - cx) * s + (y - cy) * c)

def pictures(ctx):
    outer = _flame(64, 8, 121, 44, 10)
    inner = _flame(66, 44, 118, 24, 6)
    core = _flame(66, 80, 114, 11, 2)
    ctx.png("Booster/Textures/Flame", 128, 128, _layers(128, [
        (ctx.sdf_grow(outer, 5), _rgb("#5A1A00")), (outer, _rgb("#FF4A1A")), (inner, _rgb("#FFB020")), (core, _rgb("#FFF3B0"))]))
    # a pointing hand, tilted to point up and to the right, white with a dark outline and a blue cuff
    hand = ctx.sdf_union(ctx.sdf_capsule(58, 14, 58, 70, 11), _rounded_box(70, 88, 26, 24, 12), ctx.sdf_capsule(40, 84, 30, 66, 9),
                  ctx.sdf_capsule(78, 66, 78, 80, 10), ctx.sdf_capsule(92, 70, 92, 84, 9))
    cuff = _rounded_box(72, 118, 24, 8, 4)
    hand, cuff = _rotated(hand, 64, 70, -28), _rotated(cuff, 64, 70, -28)
    ctx.png("Booster/Textures/Hand", 128, 128, _layers(128, [
        (ctx.sdf_grow(ctx.sdf_union(hand, cuff), 5), _rgb("#1B1B2F")), (hand, _rgb("#FFFFFF")), (cuff, _rgb("#3BA4FF"))]))
    # the launch arrows: chevrons pointing along +u, yellow with an orange edge on a see-through ground
    def chevron(x, y):
        d = abs(x - 40 + abs(y - 16) * 1.1)
        if d < 7: return [255, 214, 40, 255] if d < 5 else [255, 140, 0, 255]
        return [255, 255, 255, 0]
    ctx.png("Booster/Textures/Arrows", 64, 32, chevron)


# ---------------------------------------------------------------- level side

def prefabs(ctx):
    pictures(ctx)
    # a unit quad lying flat, u along +Z (four arrow repeats), v across; both windings, so it shows from any side
    ctx.write_text("Booster/Meshes/ArrowStrip.obj",
                   "# a flat strip whose texture runs along +Z\n"
                "v -0.5 0 -0.5\nv 0.5 0 -0.5\nv 0.5 0 0.5\nv -0.5 0 0.5\n"
                "vt 0 0\nvt 0 1\nvt 4 1\nvt 4 0\nvn 0 1 0\n"
                "f 1/1/1 4/4/1 3/3/1 2/2/1\nf 1/1/1 2/2/1 3/3/1 4/4/1\n")
    ctx.write("Booster/Materials/Arrows",
              {"color": "#FFFFFF", "shader": "Unlit/Texture", "mainTexture": "Booster/Textures/Arrows", "renderQueue": 3000})
    ctx.write("Booster/ArrowStrip", {"name": "ArrowStrip", "scale": [2.6, 1, 8], "components": [
        {"type": "MeshFilter", "fields": {"sharedMesh": {"res": "Booster/Meshes/ArrowStrip"}}},
        {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"res": "Booster/Materials/Arrows"}]}},
        {"type": "BoosterArrowTweener", "fields": {"scrollSpeed": 1.0, "tweenDuration": 5.0}}]})


def dress_level(ctx, level, kids, sections):
    launch = next((s for s in sections if s["kind"] == "launch"), None)
    if launch:
        # in front of the slingshot, on the launch pad, just above the road's markings
        kids.append({"prefab": "Booster/ArrowStrip", "name": "BoosterArrows",
                     "position": [0, launch["y"] + 0.04, round(launch["z0"] + 15.5, 3)]})
    # The lesson runs once, in the first level from the tutorial level on that is played with the booster unlocked;
    # afterwards the triggers stay inert.
    if level < TUTORIAL_LEVEL:
        return
    road = next((s for s in sections if s["kind"] in ("road", "extra")), None)
    if not road:
        return
    # the truck is slowed right as it reaches the first road, and pressed for eight units further on
    z = road["z0"] + 8
    kids.append(ctx.trigger_box("BoosterOnboardingTrigger", (0, road["y"] + 2, z), (8, 4, 2), comps=[{"type": "BoosterOnboardingTrigger"}]))
    kids.append(ctx.trigger_box("BoosterExitTrigger", (0, road["y"] + 2, z + 8), (8, 4, 2), comps=[{"type": "BoosterExitTrigger"}]))


# ---------------------------------------------------------------- screens

def _sprite(ctx, name, path, size, pos=(0, 0), anchor=(0.5, 0.5), color="#FFFFFF", id=None, active=True):
    return ctx.rect(name, pos, size, anchor, comps=[{"type": "Image", "fields": {"sprite": ctx.res(path), "color": color, "preserveAspect": True}}],
                    id=id, active=active)

def _round_button(ctx, name, size, colour, rim, id, children, active=True, pos=(0, 0), anchor=(0.5, 0.5)):
    return ctx.rect(name, pos, (size, size), anchor, id=id, active=active,
                    comps=[ctx.img(colour, radius=size / 2, rim=10, rim_color=rim), {"type": "Button", "id": id + "B"}], children=children)

def _padlock(ctx, pos, scale=1.0):
    s = scale
    return ctx.rect("Padlock", pos, (90 * s, 110 * s), children=[
        ctx.rect("Shackle", (0, 22 * s), (56 * s, 70 * s), comps=[ctx.img("#00000000", radius=28 * s, rim=12 * s, rim_color="#E8ECF5")]),
        ctx.rect("Body", (0, -22 * s), (90 * s, 66 * s), comps=[ctx.img(ctx.GOLD, radius=14 * s, rim=6 * s, rim_color=ctx.GOLD_RIM)], children=[
            ctx.rect("Keyhole", (0, 4 * s), (16 * s, 26 * s), comps=[ctx.img("#6B4A00", radius=8 * s)])])])


def _see_through(e):
    """Lets taps pass through every picture and text of an element tree (a guide that dims but does not block)."""
    for c in e.get("components", []):
        if c.get("type") in ("Image", "Text"): c.setdefault("fields", {})["raycastTarget"] = False
    for k in e.get("children", []): _see_through(k)
    return e


# the booster's place on the main menu: above the middle of the screen's left side, under the event button
PANEL_Y = 215
# the guide's column of words: between its arrow (right of the lock) and the garage card on the right edge
GUIDE_X, GUIDE_W = 65, 390


def menu_overlays(ctx):
    # The unlock guide dims the whole menu (it is drawn above every other menu object) and leaves the booster panel
    # above it, lit; its words stand in a column between the lock and the garage card. Taps pass through the guide, so
    # every other button stays usable.
    unlock_overlay = ctx.rect("BoosterUnlockOverlay", id="boosterUnlockOverlay", active=False, stretch=True, comps=[ctx.img("#000000B8")], children=[
        ctx.label("Title", "NEW:\nBOOSTER!", (GUIDE_X, PANEL_Y + 80), (GUIDE_W, 170), fsize=64, color="#FFD23F"),
        ctx.label("Hint", "Tap the lock\nto unlock it.\nIt's free!", (GUIDE_X, PANEL_Y - 90), (GUIDE_W, 160), fsize=44),
        ctx.label("Arrow", "\u25C0", (-210, PANEL_Y), (140, 140), fsize=120, color="#FFD23F"),
    ])
    level_badge = ctx.rect("LevelBadge", (78, 78), (84, 84), comps=[ctx.img(ctx.PURPLE, radius=42, rim=6, rim_color=ctx.PURPLE_RIM)], children=[
        ctx.rect("Level", stretch=True, comps=ctx.txt("1", 46, id="boosterLevelTxt"))])
    variants = ctx.rect("Variant", (0, -150), (210, 76), children=[
        ctx.rect("Ad", stretch=True, id="boosterAdVariant", comps=[ctx.img(ctx.GREEN, radius=38, rim=6, rim_color=ctx.GREEN_RIM)], children=[
            ctx.label("T", "\u25B6 +1", size=(200, 70), fsize=44)]),
        ctx.rect("Free", stretch=True, id="boosterFreeVariant", active=False, comps=[ctx.img(ctx.GOLD, radius=38, rim=6, rim_color=ctx.GOLD_RIM)], children=[
            ctx.label("T", "FREE", size=(200, 70), fsize=44)])])
    # a column's width in from the left edge (its caption clear of the edge), below the menu's left buttons
    panel = ctx.rect("BoosterPanel", (150, PANEL_Y), (250, 400), (0, 0.5), id="boosterPanel", children=[
        ctx.label("Caption", "BOOSTER", (0, 128), (250, 60), fsize=46),
        _round_button(ctx, "BoosterLock", 210, LOCK, LOCK_RIM, "boosterLockBtn", [
            _sprite(ctx, "Flame", "Booster/Textures/Flame", (130, 130), color="#FFFFFF66"),
            _padlock(ctx, (0, -10), 0.9)]),
        _round_button(ctx, "BoosterUpgrade", 210, FLAME, FLAME_RIM, "boosterUpgradeBtn", [
            _sprite(ctx, "Flame", "Booster/Textures/Flame", (150, 150)), level_badge, variants], active=False),
    ])
    return [_see_through(unlock_overlay), panel]


def gameplay_children(ctx):
    overlay = ctx.rect("BoosterOnboardingOverlay", id="boosterOnboardingOverlay", active=False, stretch=True, comps=[ctx.img("#000000A0")], children=[
        ctx.label("Title", "TAP TO BOOST!", (0, 160), (900, 140), fsize=104, color="#FFD23F"),
        ctx.label("Hint", "Push your truck through everything", (0, 40), (900, 80), fsize=48)])
    button = _round_button(ctx, "BoosterButton", 250, FLAME, FLAME_RIM, "boosterBtn", [
        ctx.rect("Glow", (0, 0), (214, 214), comps=[ctx.img("#FFD23F55", radius=107)]),
        _sprite(ctx, "Flame", "Booster/Textures/Flame", (170, 170), pos=(0, 18)),
        ctx.label("Caption", "BOOST", (0, -78), (240, 64), fsize=46)], active=False, pos=(-170, 480), anchor=(1, 0))
    hand = _sprite(ctx, "BoosterHand", "Booster/Textures/Hand", (240, 240), pos=(-290, 370), anchor=(1, 0), id="boosterHand", active=False)
    gauge = ctx.rect("BoosterGauge", (-70, 260), (640, 96), (0.5, 0), id="boosterGauge", active=False,
                     comps=[ctx.img("#1B1B2FCC", radius=48, rim=8, rim_color="#0D0D1A")], children=[
        ctx.rect("Fill", (20, 0), (560, 64), id="boosterFill",
                 comps=[ctx.img("#33FF00", radius=32, type="Filled", fillMethod="Horizontal", fillOrigin=0, fillAmount=1)]),
        ctx.rect("Shine", (20, 14), (540, 16), comps=[ctx.img("#FFFFFF40", radius=8)]),
        ctx.label("Caption", "BOOST!", (20, 0), (400, 70), fsize=46),
        ctx.rect("Icon", (-300, 0), (120, 120), comps=[ctx.img(FLAME, radius=60, rim=8, rim_color=FLAME_RIM)], children=[
            _sprite(ctx, "Flame", "Booster/Textures/Flame", (90, 90), pos=(0, 6))])])
    return [overlay, button, hand, gauge]


def _mini_sling(ctx, name, pos, scale, frame, accent):
    s = scale
    return ctx.rect(name, pos, (160 * s, 200 * s), children=[
        ctx.rect("Stem", (0, -50 * s), (30 * s, 110 * s), comps=[ctx.img(frame, radius=10 * s)]),
        ctx.rect("ArmL", (-36 * s, 30 * s), (28 * s, 100 * s), comps=[ctx.img(frame, radius=10 * s)]),
        ctx.rect("ArmR", (36 * s, 30 * s), (28 * s, 100 * s), comps=[ctx.img(frame, radius=10 * s)]),
        ctx.rect("Fork", (0, -6 * s), (100 * s, 26 * s), comps=[ctx.img(frame, radius=10 * s)]),
        ctx.rect("CapL", (-36 * s, 82 * s), (40 * s, 40 * s), comps=[ctx.img(accent, radius=20 * s)]),
        ctx.rect("CapR", (36 * s, 82 * s), (40 * s, 40 * s), comps=[ctx.img(accent, radius=20 * s)]),
        ctx.rect("Band", (0, 60 * s), (72 * s, 10 * s), comps=[ctx.img("#FF4FA3", radius=5 * s)])])


def canvas_children(ctx):
    offer = ctx.rect("BoosterSlingShotOffer", id="boosterSlingOffer", active=False, stretch=True, comps=[ctx.img("#000000B0")], children=[
        ctx.rect("Card", (0, 40), (920, 1100), comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
            ctx.label("Title", "SO CLOSE!", (0, 430), (800, 130), fsize=100, color="#FFD23F"),
            ctx.label("Hint", "Launch with two extra\nslingshots on your next try!", (0, 280), (820, 170), fsize=52),
            ctx.rect("Glow", (0, 20), (560, 300), comps=[ctx.img("#FFFFFF18", radius=150)]),
            _mini_sling(ctx, "Left", (-210, 0), 1.0, "#8A93A3", "#3FD0FF"),
            _mini_sling(ctx, "Middle", (0, 30), 1.3, "#8B5A2B", "#C48A4E"),
            _mini_sling(ctx, "Right", (210, 0), 1.0, "#8A93A3", "#3FD0FF"),
            ctx.label("Plus", "+2", (300, 150), (160, 100), fsize=80, color="#3DDC5A"),
            ctx.button("PlayWithBooster", "\u25B6  PLAY WITH BOOSTER", (0, -260), (760, 170), ctx.GREEN, ctx.GREEN_RIM, id="playWithBoosterBtn", fsize=56),
            ctx.button("Back", "NO THANKS", (0, -430), (400, 100), "#7A8195", "#4A5060", id="boosterSlingBackBtn", fsize=44)])])
    holder = ctx.rect("Booster", stretch=True, comps=[
        {"type": "BoosterUiController", "fields": {
            "boosterLockBtn": ctx.ref("boosterLockBtnB"), "boosterBtn": ctx.ref("boosterBtnB"), "boosterUpgradeBtn": ctx.ref("boosterUpgradeBtnB"),
            "AdBtn": ctx.ref("boosterAdVariant"), "FreeBtn": ctx.ref("boosterFreeVariant"), "boosterParent": ctx.ref("boosterPanel"),
            "OverLayForBooster": ctx.ref("boosterUnlockOverlay"), "OverlayBoosterOnboarding": ctx.ref("boosterOnboardingOverlay"),
            "HandForBoosterOnboarding": ctx.ref("boosterHand"), "BoosterFillBG": ctx.ref("boosterGauge"),
            "Filler_Image": ctx.ref("boosterFill"), "CurrentLevel": ctx.ref("boosterLevelTxt"),
            "truck": ctx.res("Upgrades/Truck1"), "booster": ctx.res("Upgrades/Booster")}},
        {"type": "BoosterSlingShot", "fields": {
            "RightSlingshot": ctx.ref("boosterSlingR"), "LeftSlingshot": ctx.ref("boosterSlingL"),
            "PlayWithBooster": ctx.ref("playWithBoosterBtn"), "BackBtn": ctx.ref("boosterSlingBackBtn"),
            "upgradeSlingVFX": ctx.ref("boosterSlingVfx"), "upgradeSlingVfx_small": ctx.ref("boosterSlingVfxSmall"),
            "BoosterPanel": ctx.ref("boosterSlingOffer")}}])
    return [offer, holder]


def ui_fields(ctx):
    return {"boosterBtn": ctx.ref("boosterBtn")}


def scene_objects(ctx):
    x0, y0, z0 = START_POINT
    slings = [{"prefab": "Slingshots/2", "name": name, "id": id, "active": False,
               "position": [x0 + side * 5.6, y0 - 0.05, z0 + 6.5], "scale": [0.75, 0.75, 0.75]}
              for name, id, side in (("RightBoosterSlingshot", "boosterSlingR", 1), ("LeftBoosterSlingshot", "boosterSlingL", -1))]
    vfx = lambda name, id, fields: {"name": name, "id": id, "active": False, "position": [x0, y0 + 2.0, SLING_Z],
                                    "components": [{"type": "ParticleSystem", "fields": fields}]}
    return slings + [
        vfx("BoosterSlingVfx", "boosterSlingVfx", {
            "looping": True, "startLifetime": {"min": 1, "max": 1}, "startSpeed": {"min": 2, "max": 6}, "startSize": {"min": 0.25, "max": 0.45},
            "startColor": "#FFD23F", "startColor2": "#FF4FA3", "rateOverTime": 90, "shape": "Box", "shapeBoxSize": [17, 2, 1],
            "material": ctx.res("Truck/Materials/Confetti")}),
        vfx("BoosterSlingVfxSmall", "boosterSlingVfxSmall", {
            "looping": False, "duration": 0.6, "startLifetime": {"min": 0.7, "max": 0.7}, "startSpeed": {"min": 2, "max": 4}, "startSize": {"min": 0.25, "max": 0.25},
            "startColor": "#FFFFFF", "rateOverTime": 0, "bursts": [{"time": 0, "count": 60}], "shape": "Box", "shapeBoxSize": [17, 1, 1],
            "material": ctx.res("Truck/Materials/Confetti")}),
    ]
