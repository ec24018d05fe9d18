"""The daily quests: the reward pool record, the quest panel with its row template and countdown, the QUESTS button
with its claim badge on the main menu, and the kept-across-loads mission system object."""
GREY, GREY_RIM = "#7A8195", "#4A5060"
ROW, ROW_RIM = "#3C4E85", "#1B2547"
# the free upgrades' reward pictures (coins and gems keep their currency badges)
ICONS = {"SlingshotUpgrade": "Icons/SlingshotReward", "TruckUpgrade": "Icons/TruckReward", "IncomeUpgrade": "Icons/IncomeReward",
         "BoosterUpgrade": "Icons/BoosterReward", "TyreUpgrade": "Tyres/Icons/tyre1"}


def records(ctx):
    pool = [("Coin", 0), ("Gem", 0), ("SlingshotUpgrade", 1), ("TruckUpgrade", 1), ("IncomeUpgrade", 1),
            ("BoosterUpgrade", 1), ("TyreUpgrade", 1), ("Coin", 0), ("Gem", 0), ("SlingshotUpgrade", 2)]
    ctx.write("Missions/RewardMissions", {"type": "RewardMissionSystem", "fields": {
        "CoinRewardAmount": [250, 500, 750, 1000],
        "GemRewardAmount": [5, 10, 15],
        "RewardMissions": [{"RewardMissionType": t, "Reward": dict({"RewardAmount": n}, **({"RewardIcon": ctx.res(ICONS[t])} if t in ICONS else {}))}
                           for t, n in pool]}})


def _row(ctx):
    rect, label, img, txt, ref = ctx.rect, ctx.label, ctx.img, ctx.txt, ctx.ref
    claim = ctx.button("Claim", "CLAIM", (300, -45), (250, 96), ctx.GREEN, ctx.GREEN_RIM, id="dqClaim", active=False, fsize=44)
    locked = rect("ClaimLocked", (300, -45), (250, 96), id="dqLocked", comps=[img(GREY, radius=48, rim=8, rim_color=GREY_RIM)],
                  children=[label("Label", "CLAIM", size=(230, 86), fsize=44, color="#D8DCE6")])
    bar = rect("Bar", (-150, -40), (560, 60), comps=[img("#00000066", radius=30)], children=[
        rect("Fill", (0, 0), (548, 48), id="dqFill", comps=[img(ctx.GOLD, radius=24, type="Filled", fillMethod="Horizontal", fillOrigin=0, fillAmount=0)]),
        rect("Progress", (0, 0), (540, 56), comps=txt("0/0", 40, id="dqProgress"))])
    reward = rect("Reward", (300, 50), (250, 80), children=[
        rect("Icon", (-80, 0), (76, 76), id="dqIcon", comps=[img(ctx.GOLD, radius=38, rim=6, rim_color=ctx.GOLD_RIM)], children=[
            rect("Mark", (0, 0), (76, 76), comps=txt("$", 42, id="dqMark"))]),
        rect("Amount", (45, 0), (160, 76), comps=txt("+0", 48, color="#FFE27A", align="MiddleLeft", id="dqAmount"))])
    done = rect("Complete", (-150, -40), (560, 60), id="dqDone", active=False, comps=txt("\u2714 COMPLETE!", 44, color="#7CFF8E"))
    title_text = txt("", 40, align="MiddleLeft", id="dqTitle")
    title_text[0]["fields"].update({"horizontalOverflow": "Wrap", "verticalOverflow": "Truncate", "resizeTextForBestFit": True,
                                    "resizeTextMinSize": 26, "resizeTextMaxSize": 40})
    title = rect("Title", (-140, 48), (580, 70), comps=title_text)
    return rect("QuestRow", (0, 0), (880, 200), id="dqRow", active=False,
                comps=[img(ROW, radius=40, rim=8, rim_color=ROW_RIM),
                       {"type": "Quest", "fields": {"TaskTitleText": ref("dqTitle"), "TaskNumberContainer": ref("dqProgress"), "FillBar": ref("dqFill"),
                        "RewardIcon": ref("dqIcon"), "RewardMark": ref("dqMark"), "RewardNumberContainer": ref("dqAmount"),
                        "ClaimRewardButton": ref("dqClaim"), "LockedClaim": ref("dqLocked"), "CompleteMark": ref("dqDone")}}],
                children=[title, bar, done, reward, locked, claim])


def canvas_children(ctx):
    rect, label, img, txt, ref, res = ctx.rect, ctx.label, ctx.img, ctx.txt, ctx.ref, ctx.res
    timer = rect("Timer", (0, 560), (760, 90), comps=[img("#00000055", radius=45)], children=[
        label("Caption", "NEW QUESTS IN", (-135, 0), (450, 80), fsize=40, align="MiddleRight"),
        rect("Time", (230, 0), (240, 80), comps=txt("00:00:00", 48, color="#FFE27A", align="MiddleLeft", id="dqTime"))])
    content = rect("Content", (0, -60), (900, 1100), id="dqContent",
                   comps=[{"type": "VerticalLayoutGroup", "fields": {"spacing": 20, "childAlignment": "UpperCenter",
                           "childControlWidth": False, "childControlHeight": False, "childForceExpandWidth": False, "childForceExpandHeight": False}}])
    popup = rect("Popup", (0, 40), (960, 1500), id="dqPopup", comps=[img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
        label("Title", "DAILY QUESTS", (0, 670), (860, 120), fsize=88), timer, content])
    back = ctx.button("QuestsBack", "BACK", (0, -500), (420, 140), ctx.RED, ctx.RED_RIM, anchor=(0.5, 0), id="dqBack", fsize=60)
    back["components"][0]["fields"]["pivot"] = [0.5, -0.5]
    ui = rect("DailyQuestUi", id="dqUi", active=False, stretch=True, comps=[img("#000000AA")], children=[popup, back])

    def pile(name, colour, rim, mark, pid):
        return rect(name, (0, 0), (10, 10), id=pid, active=False, children=[
            ctx.icon("Piece%d" % i, colour, rim, 64, ((i % 5 - 2) * 40, (i // 5) * 40), mark) for i in range(10)])

    def fx(fid, kind, pile_id, counter, target, spawn):
        return {"type": "CurrencyAnimationHandler", "id": fid, "fields": {"currencySettingsList": [{"currencyType": kind, "pileOfCurrency": ref(pile_id),
                "counter": ref(counter), "targetTransform": ref(target), "SpawnTransform": ref(spawn),
                "economyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems")}]}}

    return [rect("DailyQuest", stretch=True, comps=[
        {"type": "DailyQuest", "id": "dqPanel", "fields": {
            "dailyQuestUi": ref("dqUi"), "Popup": ref("dqPopup"), "BackButton": ref("dqBack"), "Content": ref("dqContent"), "Quest": ref("dqRow"),
            "AllMissionData": res("Missions/AllMissions"), "RewardMissionSystem": res("Missions/RewardMissions"),
            "CoinAnimationHandler": ref("dqCoinFx"), "GemAnimationHandler": ref("dqGemFx"),
            "EconomyManager": res("Economy/Coins"), "GemManager": res("Economy/Gems")}},
        {"type": "QuestTimerCountdown", "fields": {"startTimeInHours": 24.0, "timerText": ref("dqTime")}},
        fx("dqCoinFx", "Coins", "dqCoinPile", "coinTxt", "coinTarget", "dqCoinSpawn"),
        fx("dqGemFx", "Gems", "dqGemPile", "gemTxt", "gemTarget", "dqGemSpawn")], children=[
        ui, _row(ctx),
        rect("CoinSpawn", (0, 0), (10, 10), id="dqCoinSpawn"), rect("GemSpawn", (0, 0), (10, 10), id="dqGemSpawn"),
        pile("CoinPile", ctx.GOLD, ctx.GOLD_RIM, "$", "dqCoinPile"), pile("GemPile", ctx.GEM, ctx.GEM_RIM, "\u2666", "dqGemPile")])]


def menu_children(ctx):
    badge = ctx.rect("QuestBadge", (95, 45), (70, 70), id="dqBadge", active=False,
                     comps=[ctx.img(ctx.RED, radius=35, rim=6, rim_color="#FFFFFF")],
                     children=[ctx.rect("BadgeCount", (0, 0), (70, 70), comps=ctx.txt("0", 40, id="dqBadgeTxt"))])
    return [ctx.button("Quests", "QUESTS", (150, -240), (230, 110), ctx.ORANGE, ctx.ORANGE_RIM, anchor=(0, 1), id="dqBtn", active=False, fsize=42, extra=[badge])]


def ui_fields(ctx):
    return {"DailyQuestBtn": ctx.ref("dqBtn"), "claimIndicator": ctx.ref("dqBadge"), "claimCountTxt": ctx.ref("dqBadgeTxt"),
            "dailyQuest": ctx.ref("dqPanel"), "MissionSystem": ctx.ref("dqMissionSystem")}


def scene_objects(ctx):
    return [{"name": "MissionSystem", "id": "dqMissionSystem", "active": False,
             "components": [{"type": "MissionSystem", "fields": {"missionsData": ctx.res("Missions/AllMissions")}}]}]
