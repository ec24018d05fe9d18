"""The screens: the splash scene, the gameplay scene's managers and user interface, the loading screens, and the
records they use; the content modules in parts/ add theirs (see parts/README.md). The last
step of build.py: the splash scene lists the sound step's clips, and the event scene is the gameplay scene's twin."""
import copy

import helpers
from helpers import (gather, write, write_scene, ref, res, rect, img, txt, label, button, icon, ids_in, map_tree_refs, prefab_of, instance_of,
                     GOLD, GOLD_RIM, GEM, GEM_RIM, GREEN, GREEN_RIM, ORANGE, ORANGE_RIM, BLUE, BLUE_RIM,
                     PURPLE, PURPLE_RIM, RED, RED_RIM, PANEL, PANEL_RIM)

def counter(name, colour, rim, text_id, btn_id, pos, mark):
    # a pill with the currency icon first (it pulses when coins arrive) and the count
    return rect(name, pos, (330, 104), (0.5, 1), comps=[img("#00000066", radius=52), {"type": "Button", "id": btn_id}], children=[
        icon("Icon", colour, rim, 96, (-125, 0), mark),
        rect("Count", (30, 0), (230, 90), comps=txt("0", 54, id=text_id))])

def picture(path, color="#FFFFFF"):
    """An Image of a generated picture, its aspect kept."""
    return {"type": "Image", "fields": {"sprite": res(path), "color": color, "preserveAspect": True}}

# the tint of a button whose label is its graphic: dimmed and half see-through while the button is locked
LOCKED_TINT = {"normalColor": "#FFFFFF", "highlightedColor": "#FFFFFF", "pressedColor": "#DDDDDD", "selectedColor": "#FFFFFF",
               "disabledColor": "#8C93A8A0", "colorMultiplier": 1, "fadeDuration": 0.15}

# ---------------------------------------------------------------- records
# The wallets, upgrade records, level reward and the earned-coins variable are authored with the game core
# (resources/Economy, resources/Upgrades, resources/Variables); the screens only refer to them.

# ---------------------------------------------------------------- splash
def sound_manager(clips):
    names = sorted(clips)
    music = ["NatureClip1"]
    return {"name": "Sound", "components": [{"type": "SoundManager", "fields": {
        "soundEffects": [res("Sounds/" + n) for n in names if n not in music], "musicTracks": [res("Sounds/" + n) for n in music],
        "sfxSourceTemplate": ref("sfxTemplate"), "musicSource": ref("musicSource")}}], "children": [
        {"name": "SfxSource", "id": "sfxTemplate", "active": False, "components": [{"type": "AudioSource"}]},
        {"name": "Music", "id": "musicSource", "components": [{"type": "AudioSource", "fields": {"loop": True}}]}]}

# the splash: three items half a second apart, half a second more, then the load's minimum time and the 0.2 s
# before the activation; the bar shows the whole of that time
SPLASH_ITEMS, SPLASH_LOAD = 3, 2.5
SPLASH_TIME = SPLASH_ITEMS * 0.5 + 0.5 + SPLASH_LOAD + 0.2


def splash(clips):
    logo = rect("Logo", (0, 260), (760, 300), active=False, comps=[img(ORANGE, radius=70, rim=12, rim_color=ORANGE_RIM)], children=[
        label("Title", "SLING", (0, 50), (700, 140), fsize=130), label("Title2", "TRUCK", (0, -70), (700, 120), fsize=110, color="#FFF1B0")])
    truck = rect("TruckBadge", (0, -90), (560, 420), active=False, comps=[picture("Icons/TruckLogo")])
    tagline = label("Tagline", "Pull. Fling. Smash!", (0, -330), (900, 100), fsize=64, active=False)
    bar = rect("LoadingBar", (0, 220), (760, 56), (0.5, 0), id="splashBar",
               comps=[img("#00000080", radius=28), {"type": "Slider", "fields": {"fillRect": ref("splashFill"), "interactable": False}}],
               children=[rect("FillArea", stretch=True, children=[rect("Fill", id="splashFill", comps=[img(GREEN, radius=28)], stretch=True)])])
    objs = [
        {"name": "ConsentGlue", "components": [{"type": "TandrelConsentHandler", "fields": {"gdpr": ref("gdpr")}}]},
        {"name": "Analytics", "components": [{"type": "GAHandler", "fields": {"jsonHandler": ref("economy")}}, {"type": "KeepAcrossScenes"}]},
        {"name": "Economy", "id": "economy", "components": [{"type": "JSONHandler", "fields": {"income": res("Upgrades/Income"), "levelCompletion": res("Economy/LevelCompletion"), "slingshot": res("Upgrades/Slingshot"), "truck1": res("Upgrades/Truck1"), "truck2": res("Upgrades/Truck2")}}, {"type": "KeepAcrossScenes"}]},
        sound_manager(clips),
        {"name": "Camera", "position": [0, 0, -10], "components": [{"type": "Camera", "fields": {"clearFlags": "SolidColor", "backgroundColor": "#2E8BEA"}}]},
        {"name": "SplashCanvas", "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "fields": {"matchWidthOrHeight": 0.5}}], "children": [
            rect("Sky", stretch=True, comps=[img("#3EA0F5")]),
            rect("Ground", (0, 0), (1080, 520), (0.5, 0), (0.5, 0), comps=[img("#5DBB4A")]),
            logo, truck, tagline,
            rect("GDPR", id="gdpr", active=False, stretch=True,
                 comps=[{"type": "GDPRHandler", "fields": {"startupItems": [ref("logo"), ref("truckBadge"), ref("tagline")], "sceneLoadingDelay": SPLASH_LOAD}},
                        # the bar fills at an even pace over the whole splash, reaching its end as the game opens
                        {"type": "SliderFillAnimator", "fields": {"slider": ref("splashBar"), "fillDuration": SPLASH_TIME}}],
                 children=[bar, label("Loading", "LOADING...", (0, 300), (600, 80), (0.5, 0), fsize=48)])]},
    ]
    logo["id"], truck["id"], tagline["id"] = "logo", "truckBadge", "tagline"
    objs += gather("splash_objects") or []
    write_scene("Splash", {"objects": objs})

# ---------------------------------------------------------------- loading screens (the settings popup is a content module's)
def loading_panel(name, id=None, active=False, slider_id="loadBar", fill_id="loadFill", comp=None):
    return rect(name, id=id, active=active, stretch=True, comps=[img("#2E7BE0")] + ([comp] if comp else []), children=[
        label("Title", "LOADING", (0, 120), (800, 160), fsize=110),
        icon("Spinner", GOLD, GOLD_RIM, 140, (0, -80), "$"),
        rect("Bar", (0, -260), (760, 56), id=slider_id, comps=[img("#00000080", radius=28), {"type": "Slider", "fields": {"fillRect": ref(fill_id), "interactable": False}}],
             children=[rect("FillArea", stretch=True, children=[rect("Fill", id=fill_id, comps=[img(GOLD, radius=28)], stretch=True)])])])

def dress_loading(panel, screen):
    """The content modules' additions to a loading panel ("LoadingUI": the small panel; "LoadingScreen": the scene change's)."""
    for m in helpers.PARTS:
        if hasattr(m, "dress_loading"): m.dress_loading(helpers, panel, screen)

def popups():
    root = loading_panel("LoadingUI", active=True, comp={"type": "SceneLoadingUI", "fields": {"loadingBarImage": ref("loadBar")}})
    root.pop("active", None)
    dress_loading(root, "LoadingUI")
    root = {"name": "LoadingUI", "components": [{"type": "Canvas", "fields": {"sortingOrder": 50}}, {"type": "CanvasScaler", "fields": {"matchWidthOrHeight": 0.5}}], "children": [root]}
    write("LoadingScreen/LoadingUI", root)

# ---------------------------------------------------------------- gameplay
CARD_Y, CARD_SIZE = -200, (960, 1080)
AMOUNT_Y = -90
# the distance bar's percent label rides this far above the bar's middle, clear of the bar and its marker
PERCENT_OFFSET = 66

def gameplay():
    """The gameplay scene as authored, its canvas (the screens) inline."""
    hud = rect("HUD", stretch=True, children=[
        counter("Coins", GOLD, GOLD_RIM, "coinTxt", "coinBtn", (-190, -90), "$"),
        counter("Gems", GEM, GEM_RIM, "gemTxt", "gemBtn", (190, -90), "\u2666"),
    ])
    # An upgrade card (an UpgradeBtn): caption, level, three progress pips and the cost on a dark pill with the coin
    # icon, the ad icon when the coins fall short, a star at the truck's cap; the income card adds its multiplier.
    # Each card's button also runs its step of the tutorial's upgrade lesson.
    upgrade = lambda n, cap, x, col, rim, kind, quest, lesson: rect(n, (x, 330), (300, 350), (0.5, 0), id=n, comps=[{"type": "UpgradeBtn", "id": n + "Comp", "fields": {
        "Tap_ToPlay": ref("tapToPlay"), "lvlNumberTxt": ref(n + "Lvl"), "progressImages": [ref(n + "Pip%d" % i) for i in range(3)],
        "coinRequired": ref(n + "Cost"), "adUpgrade": ref(n + "Ad"), "coinUpgrade": ref(n + "Coin"), "upgradeBtn": ref(n + "Btn"),
        "incoinMultiplierTxt": ref(n + "Mult") if kind == "isIncome" else None,
        "upgradeBtns": [ref("SlingUpgradeBtn"), ref("TruckUpgradeBtn"), ref("IncomeUpgradeBtn")], "currencyAnimationHandler": ref("coinFx"),
        kind: True, "slingshot": res("Upgrades/Slingshot"), "truckUpdate": res("Upgrades/Truck1"), "income": res("Upgrades/Income"),
        "economyManager": res("Economy/Coins"), "maxOffObjects": [ref(n + "Icons")], "maxOnObjects": [ref(n + "Max")], "rewardQuestType": quest}}], children=[
        rect("Button", (0, 0), (290, 340), id=n + "Btn", comps=[img(col, radius=64, rim=10, rim_color=rim), {"type": "Shadow", "fields": {"effectColor": "#00000055", "effectDistance": [0, -12]}},
             {"type": "Button", "fields": {"onClick": {"persistentCalls": [{"target": ref(n + "Comp"), "methodName": "UpgradeButton"},
                                                                          {"target": ref("onboarding"), "methodName": lesson}]}}}], children=[
            rect("Gloss", (0, 100), (250, 110), comps=[img("#FFFFFF2A", radius=50)]),
            label("Caption", cap, (0, 118), (270, 64), fsize=46),
            rect("LevelRow", (0, 48), (270, 76), comps=[{"type": "HorizontalLayoutGroup", "fields": {"childAlignment": "MiddleCenter", "spacing": 10,
                 "childControlWidth": True, "childControlHeight": False, "childForceExpandWidth": False, "childForceExpandHeight": False}}], children=[
                rect("LvTag", size=(60, 56), comps=txt("LV", 34, color="#FFF6C8")),
                rect("Level", size=(60, 76), comps=txt("1", 62, id=n + "Lvl"))]),
            rect("Pips", (0, -14), (200, 40), children=[
                rect("Pip%d" % i, (-56 + i * 56, 0), (40, 40), comps=[img("#00000055", radius=20, rim=4, rim_color="#00000033")], children=[
                    rect("On", stretch=True, id=n + "Pip%d" % i, active=False, comps=[img(GOLD, radius=20, rim=4, rim_color=GOLD_RIM)])]) for i in range(3)]),
            rect("Price", (0, -100), (246, 80), comps=[img("#00000070", radius=40)], children=[
                rect("Icons", (-82, 0), (60, 60), id=n + "Icons", children=[
                    dict(icon("Coin", GOLD, GOLD_RIM, 60, (0, 0), "$"), id=n + "Coin"),
                    dict(icon("Ad", PURPLE, PURPLE_RIM, 60, (0, 0), "\u25B6"), id=n + "Ad", active=False)]),
                dict(icon("Max", GOLD, GOLD_RIM, 60, (-82, 0), "\u2605"), id=n + "Max", active=False),
                rect("Cost", (28, 0), (160, 66), comps=[{"type": "Text", "id": n + "Cost", "fields": {"text": "0", "fontSize": 44, "color": "#FFFFFF", "alignment": "MiddleCenter",
                     "fontStyle": "Bold", "resizeTextForBestFit": True, "resizeTextMinSize": 24, "resizeTextMaxSize": 44}},
                     {"type": "Outline", "fields": {"effectColor": "#1B1B2FDD", "effectDistance": [3, -3]}}])])]
            + ([rect("Multiplier", (100, 186), (136, 64), comps=[img(PURPLE, radius=32, rim=6, rim_color=PURPLE_RIM)], children=[
                rect("T", stretch=True, comps=txt("1.0X", 40, id=n + "Mult"))])] if kind == "isIncome" else []))])
    main_menu = rect("MainMenu", id="mainMenu", stretch=True, children=[
        rect("Level", (0, -300), (700, 120), (0.5, 1), id="levelLabel", comps=txt("LEVEL", 96) + [{"type": "LevelNumberText"}]),
        # the caption is the button's graphic: it dims while an upgrade's presentation keeps the button locked
        rect("TapToPlay", (0, 40), (1080, 900), comps=[img("#FFFFFF00"), {"type": "Button", "fields": {
                 "onClick": {"persistentCalls": [{"target": ref("gameManager"), "methodName": "OnPress_TapToPlay"}]}, "targetGraphic": ref("tapTxt"), "colors": LOCKED_TINT}}],
             children=[rect("Tap", (0, -30), (900, 140), comps=txt("TAP TO PLAY", 100, id="tapTxt") + [{"type": "ZSwing", "fields": {"duration": 0.8}}])], id="tapToPlay"),
        button("Settings", "\u2699", (90, -90), (130, 130), PURPLE, PURPLE_RIM, (0, 1), id="settingsBtn", fsize=70),
        button("LevelSelect", "LEVELS", (-150, -240), (230, 110), BLUE, BLUE_RIM, (1, 1), calls=[("gameManager", "OnPress_LevelSelection")], id="lvlSelBtn", fsize=42),
        button("Shop", "SHOP", (-150, -370), (230, 110), GREEN, GREEN_RIM, (1, 1), id="shopBtn", fsize=42),
        upgrade("SlingUpgrade", "SLING", -340, ORANGE, ORANGE_RIM, "isSlingshot", "SlingshotUpgrade", "OnSlingShotButtonClick"),
        upgrade("TruckUpgrade", "TRUCK", 0, BLUE, BLUE_RIM, "isCar", "TruckUpgrade", "OnTruckUpgradeButtonClick"),
        upgrade("IncomeUpgrade", "INCOME", 340, GREEN, GREEN_RIM, "isIncome", "IncomeUpgrade", "OnIncomeUpgradeButtonClick"),
    ] + (gather("menu_children") or []) + (gather("menu_overlays") or []))
    progress = rect("ProgressBar", (0, -230), (800, 60), (0.5, 1), id="progressRoot", active=False, children=[
        rect("Back", stretch=True, comps=[img("#00000077", radius=30)]),
        rect("Fill", (0, 0), (780, 44), id="progressFill", comps=[img(GREEN, radius=22, type="Filled", fillMethod="Horizontal", fillOrigin=0, fillAmount=0)]),
        # the handle spans the bar's height (the slider stretches it) and 10 more: a round marker, 70 across
        rect("Marker", (0, 0), (800, 60), id="plane", comps=[{"type": "Slider", "fields": {"handleRect": ref("planeHandle"), "interactable": False}}],
             children=[rect("HandleArea", stretch=True, children=[rect("Handle", id="planeHandle", size=(70, 10), comps=[img(RED, radius=35, rim=5, rim_color=RED_RIM)])])]),
        rect("Percent", (0, PERCENT_OFFSET), (200, 70), id="percentRect", comps=txt("0%", 48, id="percentTxt"))])
    dots = [rect("Dot%d" % i, (-440 + i * 44, 0), (34, 34), comps=[img("#00000055", radius=17)], children=[
        rect("Lit", stretch=True, id="lit%d" % i, active=False, comps=[img(GOLD if i else GREEN, radius=17, rim=4, rim_color=GOLD_RIM)])]) for i in range(21)]
    # the level caption and its dots sit under the distance bar and its riding percent label (see levelhud.py)
    journey = rect("Journey", (0, -352), (960, 150), (0.5, 1), id="journey", comps=[{"type": "LevelJourneyUi", "fields": {"indicators": [ref("lit%d" % i) for i in range(21)]}}], children=[
        rect("Caption", (0, 30), (700, 90), comps=txt("LEVEL", 72) + [{"type": "LevelNumberText"}])] + [rect("Dots", (0, -45), (960, 40), children=dots)])
    gameplay_panel = rect("GameplayPanel", id="gameplayPanel", active=False, stretch=True, children=[
        progress, journey,
        button("Skip", "SKIP", (-150, 160), (250, 120), RED, RED_RIM, (1, 0), id="skipBtn", active=False, fsize=50),
        {"name": "FPS", "active": False, "components": [{"type": "RectTransform"}, {"type": "Text"}, {"type": "FPSDisplay"}]}] + (gather("gameplay_children") or []))
    # level selection: 20 buttons with their three looks
    lvl_buttons, un, lo, se = [], [], [], []
    for n in range(1, 21):
        col, row = (n - 1) % 4, (n - 1) // 4
        kids = [rect("Unlocked", stretch=True, id="u%d" % n, active=False, comps=[img(GREEN, radius=40, rim=8, rim_color=GREEN_RIM)], children=[label("N", str(n), size=(160, 120), fsize=70)]),
                rect("Locked", stretch=True, id="l%d" % n, comps=[img("#7A8195", radius=40, rim=8, rim_color="#4A5060")], children=[rect("Padlock", (0, 0), (110, 110), comps=[picture("Icons/Padlock")])]),
                rect("Selected", stretch=True, id="s%d" % n, active=False, comps=[img(GOLD, radius=40, rim=8, rim_color=GOLD_RIM)], children=[label("N", str(n), size=(160, 120), fsize=70)])]
        un.append(ref("u%d" % n)); lo.append(ref("l%d" % n)); se.append(ref("s%d" % n))
        lvl_buttons.append(rect("Level%d" % n, (-330 + col * 220, 380 - row * 220), (180, 180), id="lb%d" % n,
                                comps=[img("#FFFFFF00"), {"type": "LevelButton", "fields": {"level": n, "handler": ref("lvlSel")}},
                                       {"type": "Button", "fields": {"onClick": {"persistentCalls": [{"target": ref("lb%d" % n), "methodName": "OnClick"}]}}}], children=kids))
    lvl_sel = rect("LevelSelection", id="lvlSelPanel", active=False, stretch=True, comps=[img("#000000AA")], children=[
        rect("Panel", (0, -40), (960, 1400), id="lvlSel", comps=[img(PANEL, radius=60, rim=12, rim_color=PANEL_RIM),
            {"type": "LevelSelectionHandling", "fields": {"unlockLvlBtn": un, "lockLvlBtn": lo, "selctLvlBtn": se}}], children=[
            label("Title", "LEVELS", (0, 570), (700, 120), fsize=90)] + lvl_buttons + [
            button("Close", "X", (400, 620), (110, 110), RED, RED_RIM, calls=[("lvlSel", "OnPress_CrossBack")], fsize=60)])])
    # level end with both reward screens; the card runs from under the distance bar to near the bottom
    pile = rect("CoinPile", (0, 0), (10, 10), id="coinPile", active=False, children=[
        icon("Piece%d" % i, GOLD, GOLD_RIM, 70, ((i % 5 - 2) * 40, (i // 5) * 40), "$") for i in range(10)])
    zones = []
    for i, (m, col) in enumerate(((2, BLUE), (3, GREEN), (5, GOLD), (3, GREEN), (2, BLUE))):
        zones.append(rect("Zone%d" % i, (-320 + i * 160, 0), (150, 140), comps=[img(col, radius=20, rim=6, rim_color="#00000055"),
            {"type": "BoxCollider2D"}, {"type": "RewardColliderController", "fields": {"colliderMultiplier": m, "income": res("Upgrades/Income"), "distanceTracker": res("Variables/EarnedCoins")}}],
            children=[label("M", "x%d" % m, size=(140, 100), fsize=60)]))
    # The coins and the normal reward's choice share one card below the result banner and the distance bar: the
    # ribbon and the coin pile on top, the amount in the middle, the ad's double and the collect button under it.
    def card(name):
        return rect(name, (0, CARD_Y), CARD_SIZE, comps=[img(PANEL, radius=60, rim=12, rim_color=PANEL_RIM)], children=[
            rect("Ribbon", (0, CARD_SIZE[1] / 2 - 10), (600, 120), comps=[img(GOLD, radius=60, rim=10, rim_color=GOLD_RIM)], children=[
                label("T", "YOUR REWARD", size=(560, 100), fsize=60)]),
            rect("Pile", (0, 330), (340, 255), comps=[picture("Icons/CoinPile")])])
    def amount(name, text_id):
        return rect(name, (0, AMOUNT_Y), (640, 170), comps=[img("#00000066", radius=85)], children=[
            icon("Coin", GOLD, GOLD_RIM, 120, (-220, 0), "$"), rect("Amount", (60, 0), (420, 150), comps=txt("0", 96, id=text_id))])
    # the collect button: its first text is the amount (the screen writes the reward into it), then the coin and the word
    collect = button("Collect", "0", (0, AMOUNT_Y - 490), (680, 150), ORANGE, ORANGE_RIM, id="collectN", active=False, fsize=60, extra=[
        icon("Coin", GOLD, GOLD_RIM, 96, (-270, 0), "$"), label("Word", "COLLECT", (150, 0), (300, 110), fsize=60)])
    collect["children"][0]["components"][0]["fields"].update({"anchoredPosition": [-210, 0], "sizeDelta": [220, 110], "pivot": [0, 0.5]})
    collect["children"][0]["components"][1]["fields"]["alignment"] = "MiddleLeft"
    normal = rect("NormalReward", id="normalReward", active=False, stretch=True, comps=[{"type": "NormalReward", "fields": {
        "sceneLoader": ref("sceneLoader"), "earnCoinBtn": ref("collectN"), "twoXBtn": ref("doubleN"), "earnCoinEndTxt": ref("endTxtN"),
        "distanceTracker": res("Variables/EarnedCoins"), "income": res("Upgrades/Income"), "currencyAnimationHandler": ref("coinFx"), "economyManager": res("Economy/Coins")}}], children=[
        card("Card"),
        amount("Reward", "endTxtN"),
        button("Double", "x2  \u25B6 AD", (0, AMOUNT_Y - 245), (640, 180), GREEN, GREEN_RIM, id="doubleN", fsize=72),
        collect])
    blender = rect("BlenderReward", id="blenderReward", active=False, stretch=True, comps=[{"type": "BlenderReward", "fields": {
        "sceneLoader": ref("sceneLoader"), "earnCoinBtn": ref("collectB"), "rewardBtn": ref("adB"), "GemButton": ref("gemB"), "earnCoinTxt": ref("enoughTxt"),
        "earnCoinEndTxt": ref("endTxtB"), "Needel": ref("needlePivot"), "distanceTracker": res("Variables/EarnedCoins"), "income": res("Upgrades/Income"),
        "currencyAnimationHandler": ref("coinFx"), "GemAnimationHandler": ref("gemFx"), "economyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems"), "GemPrice": 10}}], children=[
        # the same card as the normal screen's, under the blender's window, the two offers and the collect button
        rect("Card", (0, -150), (960, 980), comps=[img(PANEL, radius=60, rim=12, rim_color=PANEL_RIM)]),
        rect("Blender", (0, 100), (840, 380), comps=[img("#1B2547", radius=40, rim=10, rim_color=PANEL_RIM)], children=zones + [
            rect("NeedlePivot", (0, -260), (10, 10), id="needlePivot", children=[
                rect("Needle", (0, 230), (26, 300), tag="RewardNeedle", comps=[img("#FFFFFF", radius=13, rim=4, rim_color="#333333"), {"type": "BoxCollider2D"}])])]),
        # the best value, between the level end's distance bar and the blender
        rect("Best", (0, 336), (600, 90), comps=[img("#00000066", radius=45)], children=[icon("Coin", GOLD, GOLD_RIM, 78, (-200, 0), "$"), rect("Amount", (60, 0), (400, 86), comps=txt("0", 66, id="endTxtB"))]),
        button("Ad", "\u25B6 CLAIM", (-210, -270), (380, 160), GREEN, GREEN_RIM, id="adB", fsize=56),
        button("Gems", "x3  \u2666 10", (210, -270), (380, 160), PURPLE, PURPLE_RIM, id="gemB", fsize=56),
        button("Collect", "", (0, -500), (600, 130), ORANGE, ORANGE_RIM, id="collectB", active=False, extra=[
            icon("Coin", GOLD, GOLD_RIM, 84, (-240, 0), "$"), rect("T", (40, 0), (480, 110), comps=txt("0", 48, id="enoughTxt"))])])
    level_end = rect("LevelEnd", id="levelEnd", active=False, stretch=True, comps=[img("#000000AA"),
        {"type": "LevelEnd", "fields": {"incomeMeta": res("Upgrades/Income"), "distanceTracker": res("Variables/EarnedCoins"), "incomeMultiplierTxt": ref("multTxt"), "earnCoinTxt": ref("earnTxt"),
            "passImg": ref("pass"), "failImg": ref("fail"), "earnCoins": ref("earnCoins"), "incomMultiplierBG": ref("multBG"), "coinsAnim": ref("coinsAnim"), "normalReward": ref("normalReward"), "blenderReward": ref("blenderReward")}},
        {"type": "LevelEndAnimation", "fields": {"levelEnd": ref("levelEnd")}},
        {"type": "LevelEndProgressBar", "fields": {"filBarAmount": ref("endFillRect"), "DistanceText": ref("distTxt"), "fillBarRect": ref("endFillRect"), "DistanceTextRect": ref("distRect"),
                                                   "DistanceTireRect": ref("distTireRect"), "Tire": ref("distTire")}}], children=[
        rect("Pass", (0, 660), (980, 240), id="pass", active=False, comps=[img(GREEN, radius=80, rim=12, rim_color=GREEN_RIM)], children=[label("T", "LEVEL COMPLETE!", size=(940, 160), fsize=78)]),
        rect("Fail", (0, 660), (980, 240), id="fail", active=False, comps=[img(RED, radius=80, rim=12, rim_color=RED_RIM)], children=[label("T", "LEVEL FAILED", size=(940, 160), fsize=84)]),
        # the distance bar with its label above and its tyre: under the banner (which covers the run's level caption and dots), over the blender's best value
        rect("Distance", (0, 440), (800, 50), children=[
            rect("Back", stretch=True, comps=[img("#00000077", radius=25)]),
            rect("Fill", (0, 0), (780, 36), id="endFillRect", comps=[img(GOLD, radius=18, type="Filled", fillMethod="Horizontal", fillAmount=0)]),
            rect("Text", (0, 60), (200, 60), id="distRect", comps=txt("0%", 44, id="distTxt")),
            # a tyre rolls along the bar's end, its shadow under it (both start at the bar's left end)
            rect("TireShadow", (-390, -44), (76, 14), id="distTireRect", comps=[img("#00000055", radius=7)]),
            rect("Tire", (-390, 0), (84, 84), id="distTire", comps=[{"type": "Image", "fields": {"sprite": res("Tyres/Icons/tyre1"), "preserveAspect": True}}])]),
        # the coins counting up, then the income multiplier, on the card the reward screen keeps
        rect("EarnCoins", id="earnCoins", stretch=True, children=[card("Card"), amount("Amount", "earnTxt")]),
        rect("Multiplier", (250, AMOUNT_Y - 130), (240, 110), id="multBG", active=False, comps=[img(PURPLE, radius=55, rim=8, rim_color=PURPLE_RIM)], children=[rect("T", stretch=True, comps=txt("x1.0", 60, id="multTxt"))]),
        rect("CoinsAnim", (0, 0), (10, 10), id="coinsAnim", active=False),
        normal, blender])
    loading = loading_panel("LoadingScreen", id="loadingScreen", comp={"type": "LoadingScreen", "fields": {"loadingBarImage": ref("loadBar"), "sceneLoadingDelay": 1.0}})
    dress_loading(loading, "LoadingScreen")
    canvas = {"name": "Canvas", "id": "canvas", "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "fields": {"matchWidthOrHeight": 0.5}},
        {"type": "UIManager", "id": "ui", "fields": {
            "SlingShotObj": ref("SlingUpgrade"), "TruckUpgradeObj": ref("TruckUpgrade"), "IncomeUpgradeObj": ref("IncomeUpgrade"),
            "slingshotUpgradeBtn": ref("SlingUpgrade"), "truckUpgradeBtn": ref("TruckUpgrade"), "incomeUpgradeBtn": ref("IncomeUpgrade"),
            "canvas": ref("canvas"), "mainMenuPanel": ref("mainMenu"), "gamePlayPanel": ref("gameplayPanel"), "lvlSelection": ref("lvlSelPanel"), "lvlEnd": ref("levelEnd"),
            "LoadingScreen": ref("loadingScreen"), "SkipBtn": ref("skipBtn"), "settingBtn": ref("settingsBtn"), "openShopBtn": ref("shopBtn"), "lvlSelectionBtn": ref("lvlSelBtn"),
            "GemBtn": ref("gemBtn"), "CoinBtn": ref("coinBtn"), "coinTxt": ref("coinTxt"), "GemTxt": ref("gemTxt"),
            "economyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems"), "currencyAnimationHandler": ref("coinFx"), **(gather("ui_fields") or {})}},
        {"type": "ProgressBar", "fields": {"textOffset": PERCENT_OFFSET, "levelManager": ref("levelManager"), "fillerImg": ref("progressFill"), "percentageText": ref("percentTxt"), "planeImg": ref("plane"),
            "Progress_Bar": ref("progressRoot"), "percentageTextRect": ref("percentRect"), "sliderFillArea": ref("progressFill")}},
        {"type": "CurrencyAnimationHandler", "id": "coinFx", "fields": {"currencySettingsList": [{"currencyType": "Coins", "pileOfCurrency": ref("coinPile"), "counter": ref("coinTxt"),
            "targetTransform": ref("coinTarget"), "SpawnTransform": ref("coinSpawn"), "economyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems")}]}},
        {"type": "CurrencyAnimationHandler", "id": "gemFx", "fields": {"currencySettingsList": [{"currencyType": "Gems", "pileOfCurrency": ref("gemPile"), "counter": ref("gemTxt"),
            "targetTransform": ref("gemTarget"), "SpawnTransform": ref("gemSpawn"), "economyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems")}]}},
        {"type": "SceneLoader", "id": "sceneLoader", "fields": {"loadingScreen": ref("loadingScreen")}}],
        # the level selection is drawn over the counters (it dims them); the level end keeps them above it, for the
        # coins that fly into them
        "children": [main_menu, gameplay_panel, level_end, hud, lvl_sel,
                     rect("CoinTarget", (-315, -90), (10, 10), (0.5, 1), id="coinTarget"), rect("CoinSpawn", (0, -200), (10, 10), id="coinSpawn"),
                     rect("GemTarget", (65, -90), (10, 10), (0.5, 1), id="gemTarget"), rect("GemSpawn", (0, -200), (10, 10), id="gemSpawn"),
                     pile, rect("GemPile", (0, 0), (10, 10), id="gemPile", active=False, children=[icon("Piece%d" % i, GEM, GEM_RIM, 60, ((i % 5 - 2) * 40, 0), "\u2666") for i in range(5)]),
                     ] + (gather("canvas_children") or []) + [loading]}
    objs = [
        {"name": "Managers", "components": [
            {"type": "GameManager", "id": "gameManager"},
            {"type": "LevelManager", "id": "levelManager", "fields": {"levelDatabase": res("Levels/LevelDatabase"), "levelParent": ref("levelRoot"), "data": ref("rig"),
                                                                         "autoCarController": ref("rig/run")}},
            {"type": "EnvironmentManager", "fields": {"levelDatabase": res("Levels/LevelDatabase")}},
            {"type": "DistanceTrackerHook", "fields": {"levelCompletionMeta": res("Economy/LevelCompletion"), "earnedCoins": res("Variables/EarnedCoins")}}] + (gather("managers") or [])},
        {"name": "LevelRoot", "id": "levelRoot"},
        dict({"prefab": "Gameplay/Rig", "id": "rig", "name": "Rig"}, **({"components": rig} if (rig := gather("rig_overrides")) else {})),
        {"name": "LevelViewCamera", "tag": "MainCamera", "position": [0, 9, -16], "rotation": [22, 0, 0], "components": [
            {"type": "Camera", "fields": {"fieldOfView": 60, "farClipPlane": 700, "depth": -10}}, {"type": "LevelViewCamera"}]},
        canvas,
    ] + (gather("scene_objects") or [])
    return {"objects": objs}


# The gameplay screens (the canvas with the screen shell, "canvas") are one prefab; the gameplay scene and the scenes of
# the content modules place it and override or edit what they need.
SCREENS, SCREENS_ID = "Gameplay/Screens", "screens"


def on_screens(doc, prefab):
    """A scene document as authored (its canvas inline) with the canvas built from the screens prefab."""
    inner = ids_in(prefab)
    clash = inner & set().union(*(ids_in(o) for o in doc["objects"] if o.get("id") != "canvas"))
    if clash: raise ValueError("ids both in the screens and elsewhere in the scene: %s" % sorted(clash))
    objs = []
    for o in doc["objects"]:
        if o.get("id") == "canvas": objs.append(instance_of(SCREENS, prefab, o, SCREENS_ID))
        else: objs.append(map_tree_refs(o, lambda i: SCREENS_ID + "/" + i if i in inner else i))
    return {"objects": objs}

def build(clips):
    """clips: the names of the sound step's clips (resources/Sounds/NAME.wav)."""
    gather("records")
    splash(clips)
    popups()
    scene = gameplay()
    prefab = prefab_of(next(o for o in scene["objects"] if o.get("id") == "canvas"))
    write(SCREENS, prefab)
    write_scene("Gameplay", on_screens(scene, prefab))
    # whole scenes of the content modules, made from the gameplay scene as authored
    for m in helpers.PARTS:
        if hasattr(m, "scenes"):
            for name, doc in m.scenes(helpers, copy.deepcopy(scene)).items():
                write_scene(name, on_screens(doc, prefab))
