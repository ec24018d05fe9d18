"""The screens a player reaches around the run: the settings popup (the volume sliders with their icons, the haptic
switch, consent management, the privacy policy, the version), the rate-us prompt that the level end's gate shows, the
ad manager of the splash scene with its no-ad toast and ad-break overlay, and the loading screens' animations (a
spinning wheel, a truck that drives to the finish flag, and the small loading panel's bar that fills over its second)."""
import math

# ---------------------------------------------------------------- generated pictures

def _star(ctx, cx, cy, outer, inner):
    return ctx.sdf_polygon([(cx + (outer if i % 2 == 0 else inner) * math.sin(i * math.pi / 5),
                      cy - (outer if i % 2 == 0 else inner) * math.cos(i * math.pi / 5)) for i in range(10)])

OUTLINE = "#1B1B2F"
TEX = "PopUps/Textures/"
FRAMES = "LoadingScreen/Frames/"
WHEEL_FRAMES, DRIVE_FRAMES = 8, 6

def _pictures(ctx):
    # the haptic switch: a green pill with its knob on the right and the "on" bar beside it, a grey one with the knob
    # on the left and the "off" ring beside it
    on_mark = ctx.sdf_box(58, 50, 6, 20, 6)
    off_mark = ctx.sdf_minus(ctx.sdf_circle(142, 50, 19), ctx.sdf_circle(142, 50, 11))
    for name, face, rim, knob_x, mark in (("HapticOn", ctx.GREEN, ctx.GREEN_RIM, 150, on_mark), ("HapticOff", "#8A93A3", "#4A5060", 50, off_mark)):
        ctx.png(TEX + name, 200, 100, ctx.picture([(ctx.sdf_box(100, 50, 98, 48, 48), rim), (ctx.sdf_box(100, 50, 91, 41, 41), face), (mark, "#FFFFFF"),
                                               (ctx.sdf_circle(knob_x, 52, 36), rim), (ctx.sdf_circle(knob_x, 48, 34), "#FFFFFF")]))
    # the music icon: two joined notes; the sound icon: a speaker with two waves (white, dark outline)
    note = ctx.sdf_union(ctx.sdf_circle(30, 70, 13), ctx.sdf_circle(66, 62, 13), ctx.sdf_capsule(40, 68, 40, 18, 4), ctx.sdf_capsule(76, 60, 76, 12, 4),
                  ctx.sdf_polygon([(36, 14), (80, 6), (80, 20), (36, 28)]))
    ctx.png(TEX + "Music", 96, 96, ctx.picture([(ctx.sdf_grow(note, 5), OUTLINE), (note, "#FFFFFF")]))
    speaker = ctx.sdf_union(ctx.sdf_box(22, 48, 10, 13, 3), ctx.sdf_polygon([(28, 35), (50, 16), (50, 80), (28, 61)]))
    waves = ctx.sdf_union(*[ctx.sdf_minus(ctx.sdf_minus(ctx.sdf_grow(ctx.sdf_circle(46, 48, r), 4), ctx.sdf_grow(ctx.sdf_circle(46, 48, r), -4)), ctx.sdf_polygon([(46, 48), (100, 0), (0, 0), (0, 96), (100, 96)]))
                     for r in (22, 36)])
    sound = ctx.sdf_union(speaker, waves)
    ctx.png(TEX + "Sound", 96, 96, ctx.picture([(ctx.sdf_grow(sound, 5), OUTLINE), (sound, "#FFFFFF")]))
    # the rate-us stars: gold lit, violet unlit
    for name, face, rim in (("StarGolden", ctx.GOLD, ctx.GOLD_RIM), ("StarPurple", "#6B4FA8", "#3B2766")):
        star = _star(ctx, 64, 68, 58, 25)
        ctx.png(TEX + name, 128, 128, ctx.picture([(star, rim), (ctx.sdf_grow(star, -7), face), (ctx.sdf_grow(_star(ctx, 58, 60, 30, 13), -4), "#FFFFFF" if name == "StarGolden" else "#8C74C8")]))
    # the loading wheel: a tyre with three spokes and a yellow valve, one turn in WHEEL_FRAMES frames
    for k in range(WHEEL_FRAMES):
        a = 2 * math.pi * k / WHEEL_FRAMES
        spokes = ctx.sdf_union(*[ctx.sdf_capsule(48, 48, 48 + 26 * math.cos(a + i * 2 * math.pi / 3), 48 + 26 * math.sin(a + i * 2 * math.pi / 3), 5) for i in range(3)])
        valve = ctx.sdf_circle(48 + 38 * math.cos(a + math.pi / 3), 48 + 38 * math.sin(a + math.pi / 3), 4)
        ctx.png(FRAMES + "Wheel%d" % k, 96, 96, ctx.picture([(ctx.sdf_circle(48, 48, 46), OUTLINE), (ctx.sdf_circle(48, 48, 42), "#333344"),
                                                        (ctx.sdf_circle(48, 48, 30), "#C8CCD8"), (spokes, "#7A8195"), (ctx.sdf_circle(48, 48, 9), ctx.RED), (valve, ctx.GOLD)], samples=2))
    # the truck that drives along the road to the flag, once: its last frame keeps it at the flag
    road = ctx.sdf_box(160, 84, 158, 6, 3)
    pole, flag = ctx.sdf_capsule(292, 82, 292, 14, 3), ctx.sdf_polygon([(294, 14), (318, 22), (294, 32)])
    for k in range(DRIVE_FRAMES):
        x = 24 + k * (230 - 24) / (DRIVE_FRAMES - 1)
        body = ctx.sdf_union(ctx.sdf_box(x + 12, 52, 26, 14, 6), ctx.sdf_box(x + 30, 36, 12, 10, 4))
        wheels = ctx.sdf_union(ctx.sdf_circle(x - 2, 70, 10), ctx.sdf_circle(x + 28, 70, 10))
        ctx.png(FRAMES + "Drive%d" % k, 320, 96, ctx.picture([(road, "#1E2A4A"), (pole, "#FFFFFF"), (flag, ctx.RED),
                                                         (ctx.sdf_grow(body, 3), OUTLINE), (body, ctx.RED), (ctx.sdf_box(x + 33, 37, 6, 5, 2), "#BFE8FF"),
                                                         (ctx.sdf_grow(wheels, 2), OUTLINE), (wheels, "#333344"), (ctx.sdf_circle(x - 2, 70, 4), "#C8CCD8"), (ctx.sdf_circle(x + 28, 70, 4), "#C8CCD8")], samples=2))

def _picture(ctx, name, path, size, pos=(0, 0), image_id=None, extra=None):
    """A generated picture in its own rect (white tint, aspect kept); image_id names its Image component."""
    image = {"type": "Image", "fields": {"sprite": ctx.res(path), "color": "#FFFFFF", "preserveAspect": True}}
    if image_id: image["id"] = image_id
    return ctx.rect(name, pos, size, comps=[image] + (extra or []))

# ---------------------------------------------------------------- settings popup

PRIVACY_URL = "https://www.halcyra.example/legal/privacy"

def _settings(ctx):
    # a volume slider: the green fill and a white knob with a dark rim at its end, which a drag moves (the slider
    # stretches the knob over its height: 26 more than the bar's 50 makes it round)
    def slider(name, y, sid, fid):
        hid = sid + "Knob"
        return ctx.rect(name, (150, y), (440, 50), id=sid, comps=[ctx.img("#00000066", radius=25), {"type": "Slider", "fields": {"fillRect": ctx.ref(fid), "handleRect": ctx.ref(hid)}}],
                        children=[ctx.rect("FillArea", stretch=True, children=[ctx.rect("Fill", id=fid, comps=[ctx.img(ctx.GREEN, radius=25)], stretch=True)]),
                                  ctx.rect("HandleArea", stretch=True, children=[ctx.rect("Knob", id=hid, size=(76, 26), comps=[
                                      ctx.img("#FFFFFF", radius=38, rim=7, rim_color=ctx.GREEN_RIM), {"type": "Shadow", "fields": {"effectColor": "#00000055", "effectDistance": [0, -5]}}])])])
    def logo(name, path, y, id):
        return _picture(ctx, name, path, (90, 90), (-360, y), image_id=id)
    toggle = ctx.rect("Haptic", (250, 10), (200, 100), comps=[
        {"type": "Image", "id": "hapticImg", "fields": {"sprite": ctx.res(TEX + "HapticOn"), "color": "#FFFFFF"}},
        {"type": "Button", "fields": {"onClick": {"persistentCalls": [{"target": ctx.ref("settingsRoot"), "methodName": "ToggleHaptic"}]}}}])
    panel = ctx.rect("Panel", (0, 0), (880, 1040), comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
        ctx.label("Title", "SETTINGS", (0, 420), (700, 120), fsize=90),
        logo("MusicLogo", TEX + "Music", 250, "musicLogo"),
        ctx.label("MusicLabel", "Music", (-200, 250), (200, 80), fsize=48, align="MiddleLeft"), slider("Music", 250, "music", "musicFill"),
        logo("SoundLogo", TEX + "Sound", 130, "soundLogo"),
        ctx.label("SoundLabel", "Sound", (-200, 130), (200, 80), fsize=48, align="MiddleLeft"), slider("Sound", 130, "sfx", "sfxFill"),
        ctx.label("HapticLabel", "Vibration", (-230, 10), (360, 80), fsize=48, align="MiddleLeft"),
        toggle,
        ctx.button("Privacy", "PRIVACY POLICY", (-200, -150), (380, 120), ctx.BLUE, ctx.BLUE_RIM, calls=[("settingsRoot", "PrivacyPolicy")], fsize=34),
        ctx.button("Consent", "MANAGE CONSENT", (200, -150), (380, 120), ctx.PURPLE, ctx.PURPLE_RIM, calls=[("settingsRoot", "WithdrawConsent")], fsize=34),
        ctx.button("Close", "OK", (0, -310), (360, 130), ctx.ORANGE, ctx.ORANGE_RIM, calls=[("settingsRoot", "CloseSettings")]),
        ctx.label("Version", "", (0, -450), (600, 60), fsize=34, id="version")])
    settings = ctx.rect("Settings", stretch=True, id="settingsRoot", comps=[ctx.img("#00000099"), {"type": "SettingsUiHandler", "fields": {
        "musicSlider": ctx.ref("music"), "sfxSlider": ctx.ref("sfx"), "hapticToggle": ctx.ref("hapticImg"),
        "hapticOn": ctx.res(TEX + "HapticOn"), "hapticOff": ctx.res(TEX + "HapticOff"), "versionText": ctx.ref("version"),
        "musicLogo": ctx.ref("musicLogo"), "soundLogo": ctx.ref("soundLogo"), "privacyPolicyUrl": PRIVACY_URL}}], children=[panel])
    ctx.write("PopUps/Settings", settings)

# ---------------------------------------------------------------- rate-us prompt

STORE_URL = "https://play.google.com/store/apps/details?id=com.halcyra.slingtruck"

def canvas_children(ctx):
    stars = [_picture(ctx, "Star%d" % i, TEX + "StarGolden", (140, 140), (-300 + 150 * i, 0), extra=[{"type": "RateStar"}]) for i in range(5)]
    panel = ctx.rect("RateUs", (0, 40), (920, 980), comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM),
        {"type": "RateUs", "id": "rateUs", "fields": {"StarPurple": ctx.res(TEX + "StarPurple"), "StarGolden": ctx.res(TEX + "StarGolden"),
            "StarsParent": ctx.ref("rateStars"), "LaterButton": ctx.ref("rateLater"), "RateButton": ctx.ref("rateRate"), "CloseButton": ctx.ref("rateClose"),
            "IarManager": ctx.ref("iar"), "rateUSURl": STORE_URL}},
        {"type": "IARManager", "id": "iar"}], children=[
        ctx.label("Title", "ENJOYING THE RIDE?", (0, 350), (780, 120), fsize=66, color="#FFD23F"),
        ctx.label("Info", "Tap the stars and rate us!", (0, 250), (840, 80), fsize=50),
        ctx.rect("Stars", (0, 80), (780, 160), id="rateStars", children=stars),
        ctx.button("Rate", "RATE", (0, -150), (480, 150), ctx.GREEN, ctx.GREEN_RIM, id="rateRate", fsize=72),
        ctx.button("Later", "LATER", (0, -330), (320, 110), "#7A8195", "#4A5060", id="rateLater", fsize=48),
        ctx.button("Close", "X", (410, 440), (110, 110), ctx.RED, ctx.RED_RIM, id="rateClose", fsize=60)])
    # the gate shows and hides the panel through this parent
    return [ctx.rect("RateUsPopup", id="rateUsRoot", active=False, stretch=True, comps=[ctx.img("#000000AA")], children=[panel])]

def managers(ctx):
    return [{"type": "RateUsSpawnerHandler", "fields": {"RateUsPanel": ctx.ref("rateUs")}}]

# ---------------------------------------------------------------- ad manager, no-ad toast, ad-break overlay

def splash_objects(ctx):
    # The manager keeps its object across scene loads, so its toast and overlay live on a canvas of its own, above
    # every screen; the toast lets the pointer through, the overlay holds it while the ad is coming.
    toast = ctx.rect("NoAdsToast", (0, 0), (840, 130), id="noAds", active=False, comps=[
        ctx.img("#1B1B2FE6", radius=65, rim=8, rim_color="#000000AA", raycastTarget=False)], children=[
        ctx.label("Text", "No video available. Try again later!", (0, 0), (800, 100), fsize=40)])
    toast["children"][0]["components"][1]["fields"]["raycastTarget"] = False
    ad_break = ctx.rect("AdBreak", id="adBreak", active=False, stretch=True, comps=[ctx.img("#000000CC")], children=[
        ctx.rect("Panel", (0, 0), (820, 420), comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
            ctx.label("Title", "AD BREAK", (0, 90), (760, 130), fsize=96, color="#FFD23F"),
            ctx.label("Info", "Your game goes on right after it.", (0, -50), (760, 80), fsize=44)])])
    return [{"name": "Ads", "components": [{"type": "Canvas", "fields": {"sortingOrder": 90}}, {"type": "CanvasScaler", "fields": {"matchWidthOrHeight": 0.5}},
                                          {"type": "TandrelAdsManager", "fields": {"adBreakPanel": ctx.ref("adBreak"), "noAdsTxt": ctx.ref("noAds")}}],
             "children": [ad_break, toast]}]

# ---------------------------------------------------------------- loading screens

def dress_loading(ctx, panel, screen):
    """Adds the animations to a loading panel: the wheel spins for as long as the panel shows; on the loading screen
    of a scene change the truck drives to the flag once; the small loading panel's bar fills over its fixed second."""
    kids = panel["children"]
    kids[:] = [k for k in kids if k["name"] != "Spinner"]
    wheel = _picture(ctx, "Spinner", FRAMES + "Wheel0", (150, 150), (0, -70), extra=[{"type": "GIFAnimation", "fields": {
        "frames": [ctx.res(FRAMES + "Wheel%d" % k) for k in range(WHEEL_FRAMES)], "framesPerSecond": 16}}])
    kids.append(wheel)
    if screen == "LoadingScreen":
        drive = _picture(ctx, "Drive", FRAMES + "Drive0", (640, 192), (0, -440), extra=[{"type": "GifAnimationForLoading", "fields": {
            "frames": [ctx.res(FRAMES + "Drive%d" % k) for k in range(DRIVE_FRAMES)], "framesPerSecond": 6}}])
        kids.append(drive)
    if screen == "LoadingUI":
        # the panel's loading loop has a fixed minimum of one second; the bar fills over that second by itself
        bar = next(k for k in kids if k["name"] == "Bar")
        for c in panel["components"]:
            if c["type"] == "SceneLoadingUI": c["fields"].pop("loadingBarImage", None)
        panel["components"].append({"type": "SliderFillAnimator", "fields": {"slider": ctx.ref(bar["id"]), "fillDuration": 1.0}})

def records(ctx):
    _pictures(ctx)
    _settings(ctx)
