"""The limited-time event: its levels and level database, the popup on the main menu, the event button and the
event's daily-quest button, and the "FreedomEvent" scene (the gameplay scene played with the event truck, its
levels and liberty coins, plus the introduction, back confirmation, liberty-coin offer and completion popups)."""
import random

LIB, LIB_RIM = "#E53340", "#FFFFFF"          # liberty coins: red with a white rim and a white star
NAVY, NAVY_RIM = "#2846A8", "#16286A"
STAR = "\u2605"
EVENT_LEVELS = 3

# ---------------------------------------------------------------- levels (the world step)

# the end of the event's run in this build: its countdown counts down to it
EVENT_END = "2027-07-09T00:00:00Z"


def _layout(ctx, level):
    """A straight event track: launch pad, ramps over gaps (more and wider each level), shaking road, finish."""
    rnd = random.Random(4000 + level)
    kids = [{"name": "StartPoint", "id": "start", "position": [0, 0.5, 6]}]
    z = 0.0
    kids.append({"prefab": "Track/Road", "name": "LaunchPad", "position": [0, 0, z]}); z += 20
    kids.append({"prefab": "Track/CameraTrigger", "name": "FollowCam", "tag": "FollowCamera", "position": [0, 2, z - 2]})
    for i in range(level):
        kids.append({"prefab": "Track/Road", "name": "Road%d" % i, "position": [0, 0, z]})
        if level > 1:
            kids.append({"prefab": "Track/ShakeVolume", "name": "Shake%d" % i, "tag": "ShakeAble", "position": [0, 1, z + 10]})
        z += 20
        kids.append({"prefab": "Track/Ramp", "name": "Ramp%d" % i, "position": [0, 0, z]}); z += 12
        gap = 5 + level * 1.5 + round(rnd.random() * 2) / 2
        kids.append({"prefab": "Track/FailZone", "name": "Gap%d" % i, "tag": "LevelFail", "position": [0, -6, z + gap / 2]})
        kids.append({"prefab": "Track/CameraTrigger", "name": "SideCam%d" % i, "tag": "SideViewCamera", "position": [0, 4, z]})
        z += gap
    while z < 60 + 30 * level:
        kids.append({"prefab": "Track/Road", "name": "Extra%d" % int(z), "position": [0, 0, z]}); z += 20
    # the last stretch is filmed by a fixed camera beside the finish arch (only with the event truck)
    kids.append(ctx.trigger_box("ArchCamOn", (0, 3, z - 2), (12, 12, 2), comps=[
        {"type": "StaticCamHandling", "fields": {"cam": {"ref": "archCam"}, "isEnter": True}}]))
    kids.append({"name": "ArchCam", "id": "archCam", "active": False, "position": [16, 6, z - 2], "rotation": [12, -53, 0],
                 "components": [{"type": "Camera", "fields": {"fieldOfView": 55, "farClipPlane": 700, "depth": 20}}]})
    kids.append({"prefab": "Track/Road", "name": "FinishRoad", "position": [0, 0, z]})
    kids.append({"prefab": "Track/CameraTrigger", "name": "BackCam", "tag": "BackViewCamera", "position": [0, 2, z + 6]})
    # a red-white-blue arch over the finish line, the event's own look
    for side in (-1, 1):
        kids.append(ctx.mesh("ArchPost%d" % side, "Cube", "#E53340", (side * 5, 4, z + 14), (0.8, 8, 0.8)))
    kids.append(ctx.mesh("ArchTop", "Cube", "#3373E6", (0, 8.4, z + 14), (11, 1, 0.8)))
    kids.append(ctx.mesh("ArchStar", "Sphere", "#FFD24A", (0, 9.8, z + 14), (1.6, 1.6, 0.6)))
    kids.append({"prefab": "Track/FinishLine", "name": "FinishLine", "id": "finish", "position": [0, 0, z + 14]})
    kids.append({"prefab": "Track/FailZone", "name": "Underneath", "tag": "LevelFail", "position": [0, -6, z / 2], "scale": [4, 1, max(2, z / 30)]})
    return {"name": "lvl_%d" % level, "components": [
        {"type": "LevelController", "fields": {"dataPlacement": {"ref": "start"}, "completionTrigger": {"ref": "finish"}}}], "children": kids}

def prefabs(ctx):
    for n in range(1, EVENT_LEVELS + 1):
        ctx.write("EventLevels/lvl_%d" % n, _layout(ctx, n))
    # one entry per position up to the level past the last layout (its load falls back to level 1)
    pairs = [{"level": n, "scene": "NYEnv"} for n in range(0, EVENT_LEVELS + 2)]
    ctx.write("EventLevels/LevelDatabase", {"type": "LevelDatabase", "fields": {
        "initialLevel": 1, "pathToLevels": "EventLevels/", "databaseId": "freedom", "levels": pairs}})

# ---------------------------------------------------------------- records and the popup (the screens step)

def _panel(ctx, name, size, children, pos=(0, 0), id=None):
    return ctx.rect(name, pos, size, id=id, comps=[ctx.img(NAVY, radius=60, rim=12, rim_color=NAVY_RIM)], children=children)

def _flag(ctx, pos, size=(240, 150)):
    w, h = size
    return ctx.rect("Flag", pos, size, comps=[ctx.img("#FFFFFF", radius=16, rim=6, rim_color="#1B1B2F")], children=[
        ctx.rect("Red", (0, h / 4), (w - 20, h / 2 - 14), comps=[ctx.img("#E53340", radius=8)]),
        ctx.rect("Blue", (0, -h / 4), (w - 20, h / 2 - 14), comps=[ctx.img("#3373E6", radius=8)]),
        ctx.label("Star", STAR, (0, 0), (120, 120), fsize=96, color="#FFD24A")])

def records(ctx):
    ctx.write("FreedomEvent/LimitedTimeEvent", {"type": "LimitedTimeEventSO", "fields": {
        "eventName": "Freedom", "startDateTime": "2025-06-01T00:00:00Z", "endDateTime": "2025-06-10T23:59:59Z"}})
    window = _panel(ctx, "Window", (900, 1180), id="fePopWindow", children=[
        ctx.label("Title", "FREEDOM EVENT", (0, 470), (760, 130), fsize=84, color="#FFD23F"),
        _flag(ctx, (0, 280)),
        ctx.label("Info", "Drive the LIBERTY truck", (0, 110), (820, 80), fsize=54),
        ctx.label("Info2", "through 3 event levels.", (0, 40), (820, 80), fsize=54),
        ctx.label("Info3", "Beat them and keep it!", (0, -30), (820, 80), fsize=54, color="#9CFFD9"),
        # wide enough for a countdown of four-digit hours
        ctx.rect("Timer", (0, -170), (720, 110), comps=[ctx.img("#00000077", radius=55)], children=[
            ctx.label("Ends", "ENDS IN", (-230, 0), (220, 90), fsize=40, color="#FFD2D2"),
            ctx.rect("Time", (95, 0), (420, 100), id="fePopTimer", comps=ctx.txt("00:00:00", 58))]),
        ctx.button("Play", "\u25B6 PLAY", (0, -370), (560, 160), ctx.GREEN, ctx.GREEN_RIM, id="fePopPlay", fsize=72),
        ctx.button("Close", "X", (420, 560), (120, 120), ctx.RED, ctx.RED_RIM, id="fePopClose", fsize=64)])
    popup = ctx.rect("FreedomEventPopUp", stretch=True, id="fePop", comps=[ctx.img("#000000AA"), {"type": "FreedomEventPopUp", "fields": {
        "BackButton": ctx.ref("fePopClose"), "PlayFreedomLevelsBtn": ctx.ref("fePopPlay"), "EventPopup": ctx.ref("fePopWindow"),
        "window": ctx.ref("fePopWindow"), "timerText": ctx.ref("fePopTimer")}}], children=[window])
    ctx.write("FreedomEvent/FreedomEventPopUp", popup)

def menu_children(ctx):
    # The event button sits under the leaderboard's, so both stay in reach while the event runs; the event's quest
    # button takes the quest button's place: the shell shows the one of the open event, or the usual one once the
    # event is over (and hides the event button then).
    return [
        ctx.button("FreedomEventBtn", "", (150, -500), (230, 110), "#E53340", "#8E1622", (0, 1), id="feBtn", fsize=40,
                   calls=[("ui", "OnFreedomEventButtonClicked"), ("feLoader", "EnableFreedomPopUp")],
                   extra=[ctx.icon("Star", NAVY, NAVY_RIM, 62, (-82, 0), STAR), ctx.label("Label", "EVENT", (32, 0), (160, 90), fsize=40)]),
        ctx.button("QuestsEvent", "QUESTS", (150, -240), (230, 110), ctx.ORANGE, ctx.ORANGE_RIM, anchor=(0, 1), id="dqEventBtn", active=False, fsize=42),
        ctx.rect("FreedomEventLoader", (0, 0), (10, 10), id="feLoaderObj", comps=[{"type": "FreedomEventLoader", "id": "feLoader", "fields": {
            "freedomEventSO": ctx.res("FreedomEvent/LimitedTimeEvent"), "bottomTargetButton": ctx.ref("feBtn"),
            "useTruckInEvent": ctx.res("Trucks/Truck5"), "UICanvas": ctx.ref("canvas"), "sceneLoader": ctx.ref("sceneLoader"),
            "LibertyCoins": ctx.ref("coinBtn"), "Gemscoins": ctx.ref("gemBtn"),
            # this build's run of the event ends on this date (the component's own default is an earlier run's end,
            # already past: a tester who opens the event would see it close at once)
            "endTime": EVENT_END}}]),
    ]

def ui_fields(ctx):
    return {"FreedomEventPopUp": ctx.ref("feBtn"), "DailyQuestBtnForFreedomEvent": ctx.ref("dqEventBtn")}

# ---------------------------------------------------------------- the event scene

def _walk(node, fn):
    if isinstance(node, dict):
        fn(node)
        for v in node.values(): _walk(v, fn)
    elif isinstance(node, list):
        for v in node: _walk(v, fn)

def _find(doc, id):
    hit = []
    _walk(doc, lambda n: hit.append(n) if n.get("id") == id and "name" in n else None)
    return hit[0] if hit else None

def _owner(doc, comp_id):
    """The object that carries the component with this id."""
    hit = []
    _walk(doc, lambda n: hit.append(n) if "name" in n and any(c.get("id") == comp_id for c in n.get("components", [])) else None)
    return hit[0] if hit else None

def _event_screens(ctx):
    switch = lambda id, target: {"type": "PanelSwitch", "id": id, "fields": {"target": ctx.ref(target)}}
    reveal = ctx.rect("EventIntro", id="feReveal", active=False, stretch=True, comps=[ctx.img("#000000AA"), switch("feRevealSw", "feReveal")], children=[
        _panel(ctx, "Panel", (880, 900), children=[
            ctx.label("Title", "FREEDOM EVENT", (0, 330), (840, 130), fsize=88, color="#FFD23F"),
            _flag(ctx, (0, 150)),
            ctx.label("Info", "Fling the LIBERTY truck!", (0, -20), (820, 80), fsize=54),
            ctx.label("Info2", "Win level 3 to keep it.", (0, -90), (820, 80), fsize=54, color="#9CFFD9"),
            ctx.button("Go", "GO!", (0, -280), (440, 150), ctx.GREEN, ctx.GREEN_RIM, calls=[("feRevealSw", "Hide")], id="feGo", fsize=76)])])
    back = ctx.rect("BackConfirm", id="feBack", active=False, stretch=True, comps=[ctx.img("#000000AA")], children=[
        _panel(ctx, "Panel", (860, 640), children=[
            ctx.label("Title", "LEAVE EVENT?", (0, 200), (800, 120), fsize=84),
            ctx.label("Info", "Your event level is kept.", (0, 70), (800, 80), fsize=50, color="#CFE0FF"),
            ctx.button("Leave", "LEAVE", (-190, -130), (320, 140), ctx.RED, ctx.RED_RIM, id="feLeave", fsize=60),
            ctx.button("Stay", "STAY", (190, -130), (320, 140), ctx.GREEN, ctx.GREEN_RIM, id="feStay", fsize=60)])])
    offer = ctx.rect("LibertyOffer", id="feOffer", active=False, stretch=True, comps=[ctx.img("#000000AA"), {"type": "GiveLibertyCoins", "id": "feOfferComp", "fields": {
        "GetIt": ctx.ref("feGetIt"), "LooseIt": ctx.ref("feLater"), "GemButton": ctx.ref("feGem"), "GemPrice": 10, "RewardAmountText": ctx.ref("feAmount"),
        "libertyManager": ctx.res("Economy/Liberty"), "currencyAnimationHandler": ctx.ref("coinFx"), "GemAnimationHandler": ctx.ref("gemFx"),
        "GemManager": ctx.res("Economy/Gems"), "popupRoot": ctx.ref("feOffer")}}], children=[
        _panel(ctx, "Panel", (880, 900), children=[
            ctx.label("Title", "LIBERTY COINS", (0, 340), (820, 120), fsize=84, color="#9CFFD9"),
            ctx.icon("Coin", LIB, LIB_RIM, 200, (0, 150), STAR),
            ctx.rect("Amount", (0, -10), (600, 110), comps=ctx.txt("0", 96, id="feAmount")),
            ctx.button("GetIt", "\u25B6 FREE", (-200, -180), (340, 150), ctx.GREEN, ctx.GREEN_RIM, id="feGetIt", fsize=60),
            ctx.button("Gem", "\u2666 10", (200, -180), (340, 150), ctx.PURPLE, ctx.PURPLE_RIM, id="feGem", fsize=60),
            ctx.button("Later", "LATER", (0, -350), (320, 100), "#7A8195", "#4A5060", id="feLater", fsize=46)])])
    # the completion popup's one button claims the truck and continues: the claim returns to the gameplay scene
    # behind the loading screen, and the continue restarts into it where no loading screen took over
    complete = ctx.rect("EventComplete", id="feComplete", active=False, stretch=True, comps=[ctx.img("#000000CC"),
        {"type": "CompletionPopUpController", "fields": {"continueBtn": ctx.ref("feClaim")}}], children=[
        _panel(ctx, "Panel", (900, 1000), children=[
            ctx.label("Title", "EVENT COMPLETE!", (0, 380), (860, 130), fsize=88, color="#FFD23F"),
            _flag(ctx, (0, 190)),
            ctx.label("Info", "The LIBERTY truck is yours,", (0, 20), (840, 80), fsize=52),
            ctx.label("Info2", "fully upgraded!", (0, -50), (840, 80), fsize=52, color="#9CFFD9"),
            ctx.button("Claim", "CLAIM", (0, -300), (520, 160), ctx.GREEN, ctx.GREEN_RIM, id="feClaim", fsize=76)])])
    holder = ctx.rect("FreedomEvent", (0, 0), (10, 10), comps=[
        {"type": "FreedomEventManager", "fields": {"backPopupPanel": ctx.ref("feBack"), "levelRevealPanel": ctx.ref("feReveal"),
            "sceneLoader": ctx.ref("sceneLoader"), "backButton": ctx.ref("feExit"), "backToGameplayButton": ctx.ref("feLeave"),
            "cancelButton": ctx.ref("feStay"), "LibertyCoins": ctx.ref("coinBtn"), "Gemscoins": ctx.ref("gemBtn"),
            "truckManager": ctx.ref("rig/truckManager")}},
        {"type": "FreedomEventCompleteScreen", "fields": {"ClaimBtn": ctx.ref("feClaim"), "truck5": ctx.res("Trucks/Truck5"),
            "truck5Meta": ctx.res("Upgrades/Truck5"), "truckEvolution5": ctx.res("Trucks/Evolution5"), "RewardPopup": ctx.ref("feComplete"),
            "LibertyCoins": ctx.ref("coinBtn"), "Gemscoins": ctx.ref("gemBtn")}}])
    return [holder, reveal, back, offer, complete]

def scenes(ctx, doc):
    """The event scene: the gameplay scene as authored (doc, with its canvas inline), changed for the event. The build
    keeps the changes to the canvas as overrides and edits of the shared screens prefab that both scenes place."""
    swap = {"Economy/Coins": "Economy/Liberty", "Levels/LevelDatabase": "EventLevels/LevelDatabase"}
    def fix(n):
        if "res" in n and n["res"] in swap: n["res"] = swap[n["res"]]
        if n.get("type") in ("NormalReward", "BlenderReward"): n.setdefault("fields", {})["SceneName"] = "FreedomEvent"
        if n.get("type") == "UIManager": n["fields"].update({"FreedomEventPopUp": None, "LeaderBoardBtn": None})
    _walk(doc, fix)
    # the main menu of the event: no event popup, no level selection, garage or leaderboard (the event truck is fixed,
    # the ranks are the main game's); an exit button in the leaderboard's place, a liberty-coin offer button
    menu = _find(doc, "mainMenu")
    menu["children"] = [c for c in menu["children"] if c.get("id") not in ("feBtn", "feLoaderObj")]
    for hide in ("lvlSelBtn", "garageBtn", "ranksBtn"):
        n = _find(doc, hide)
        if n: n["active"] = False
    menu["children"] += [
        ctx.button("ExitEvent", "\u25C0 EXIT", (150, -370), (230, 110), ctx.RED, ctx.RED_RIM, (0, 1), id="feExit", fsize=42),
        # the liberty-coin offer takes the place of the level selection, which the event hides
        ctx.button("LibertyOfferBtn", "", (-150, -240), (230, 110), ctx.GREEN, ctx.GREEN_RIM, (1, 1), id="feOfferBtn", calls=[("feOfferSw", "Show")],
                   extra=[ctx.icon("Coin", LIB, "#FFFFFF", 62, (-82, 0), STAR), ctx.label("Label", "FREE", (32, 0), (160, 90), fsize=40)]),
        ctx.rect("OfferSwitch", (0, 0), (10, 10), comps=[{"type": "PanelSwitch", "id": "feOfferSw", "fields": {"target": ctx.ref("feOffer")}}]),
        ctx.label("EventTag", "FREEDOM EVENT", (0, -480), (700, 80), (0.5, 1), fsize=54, color="#FFD23F"),
    ]
    # every coin icon of the event scene (counter, prices, rewards, flying pieces) shows a liberty coin
    def liberty_look(n):
        marks = [m for m in n.get("children", []) if m.get("name") == "Mark"]
        comps = n.get("components", [])
        if not marks or len(comps) < 2 or comps[1].get("type") != "Image" or comps[1]["fields"].get("color") != ctx.GOLD: return
        text = marks[0]["components"][1]["fields"]
        if text.get("text") != "$": return
        comps[1]["fields"].update({"color": LIB, "rimColor": LIB_RIM})
        text["text"] = STAR
    _walk(doc, liberty_look)
    canvas = _find(doc, "canvas")
    kids = canvas["children"]
    canvas["children"] = kids[:-1] + _event_screens(ctx) + kids[-1:]      # below the loading panel
    return {"FreedomEvent": doc}
