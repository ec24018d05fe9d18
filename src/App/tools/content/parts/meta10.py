"""World time, reminder notifications and the leaderboard: the objects and screens they need."""

# ---------------------------------------------------------------- world time and reminders

def splash_objects(ctx):
    # Asked once per process, when the game boots.
    return [{"name": "ServerTime", "components": [{"type": "ServerTimeFetcher"}]}]

REMINDERS = [
    ("Your truck misses you!", ["The slingshot is loaded. Come fling it!", "One more launch? The ramp is waiting.", "Your truck is revving in the garage."]),
    ("Coins are piling up!", ["Your income kept counting while you were away.", "Collect your coins and upgrade your truck!"]),
    ("Smash time!", ["Those towers won't knock themselves over.", "A new level is ready to be wrecked."]),
    ("Beat your best!", ["You were so close to the finish line. Try again!", "Fly farther than ever with a stronger sling."]),
]

def scene_objects(ctx):
    # The gameplay scene is loaded again after every level; the first manager keeps itself across loads and later
    # copies remove themselves.
    return [{"name": "Notifications", "components": [{"type": "NotificationManager", "fields": {
        "allNotifications": [{"TitleOfNotification": t, "descriptionOfNotification": d} for t, d in REMINDERS],
        "noOfHourlyNotifications": 4, "notificationAfterHours": 4, "noOfDays": 7}}]}]

# ---------------------------------------------------------------- leaderboard

ROW_H, ROW_STEP = 134, 146
ROW_COLOUR, ME_COLOUR, BADGE_COLOUR = "#4660A8", "#FFC933", "#23305A"
TEAL, TEAL_RIM = "#22C1C3", "#12797A"

def records(ctx):
    ctx.write("Leaderboard/PlayerDataList",
              {"type": "PlayerDataList", "fields": {"currentPlayerName": "You", "economyManager": ctx.res("Economy/Coins")}})

def menu_children(ctx):
    trophy = ctx.icon("Trophy", ctx.GOLD, ctx.GOLD_RIM, 62, (-82, 0), "\u2605")
    return [
        # shown from the start: the event's button has its own place below, so the ranks stay in reach while it runs
        ctx.button("Ranks", "", (150, -370), (230, 110), TEAL, TEAL_RIM, (0, 1), id="ranksBtn",
                   extra=[trophy, ctx.label("Label", "RANKS", (32, 0), (160, 90), fsize=40)]),
        ctx.rect("LeaderboardOpener", (0, 0), (10, 10), comps=[
            {"type": "RankProgressor", "id": "rankProgressor", "fields": {"playerDataList": ctx.res("Leaderboard/PlayerDataList"), "economyManager": ctx.res("Economy/Coins")}},
            {"type": "OpenLeaderBoardManager", "fields": {"leaderboardPanel": ctx.ref("lbPanel"), "openButton": ctx.ref("ranksBtn"),
                                                           "closeButton": ctx.ref("lbClose"), "rankProgressor": ctx.ref("rankProgressor")}}]),
    ]

def ui_fields(ctx):
    return {"LeaderBoardBtn": ctx.ref("ranksBtn")}

def _fit(label, min_size):
    """Long names shrink to fit their column instead of running into the points."""
    f = label["components"][1]["fields"]
    f.update({"resizeTextForBestFit": True, "resizeTextMinSize": min_size, "resizeTextMaxSize": f["fontSize"],
              "horizontalOverflow": "Wrap", "verticalOverflow": "Truncate"})
    return label

def _row_template(ctx):
    coin = ctx.icon("Coin", ctx.GOLD, ctx.GOLD_RIM, 56, (215, 0), "$")
    flag = ctx.rect("Flag", (-262, 0), (80, 56), comps=[ctx.img("#FFFFFF", radius=8, rim=4, rim_color="#1B1B2F")], children=[
        ctx.rect("FlagTop", (0, 12), (68, 20), comps=[ctx.img("#E53340", radius=4)]),
        ctx.rect("FlagBottom", (0, -12), (68, 20), comps=[ctx.img("#3373E6", radius=4)])])
    return ctx.rect("RowTemplate", (0, 0), (880, ROW_H), (0.5, 1), (0.5, 1), id="lbRow", active=False,
                    comps=[ctx.img(ROW_COLOUR, radius=40, rim=6, rim_color="#00000055")], children=[
        ctx.rect("Badge", (-370, 0), (100, 100), comps=[ctx.img(BADGE_COLOUR, radius=50, rim=6, rim_color="#00000066")], children=[
            ctx.label("Rank", "1", size=(100, 90), fsize=38)]),
        flag,
        _fit(ctx.label("Name", "Name", (-20, 0), (380, 90), fsize=46, align="MiddleLeft"), 30),
        coin,
        ctx.label("Points", "0", (340, 0), (180, 90), fsize=44, align="MiddleLeft"),
    ])

def _podium(ctx):
    places = [  # place, x, block height, colours, text ids
        (2, -300, 170, "#D2DAE6", "#8A94A6", "top2", "pts2"),
        (1, 0, 240, ctx.GOLD, ctx.GOLD_RIM, "top1", "pts1"),
        (3, 300, 120, "#DA8540", "#8E4E1C", "top3", "pts3"),
    ]
    kids = []
    for place, x, h, col, rim, name_id, pts_id in places:
        base = -190  # the blocks stand on one line
        kids.append(ctx.rect("Place%d" % place, (x, base + h / 2), (250, h), comps=[ctx.img(col, radius=30, rim=8, rim_color=rim)], children=[
            ctx.label("Number", str(place), (0, 0), (200, min(h, 150)), fsize=110 if place == 1 else 90)]))
        top = base + h
        kids.append(ctx.icon("Medal%d" % place, col, rim, 100, (x, top + 70), "\u2605"))
        kids.append(_fit(ctx.rect("Name%d" % place, (x, top + 225), (300, 60), comps=ctx.txt("-", 38, id=name_id)), 26))
        kids.append(ctx.rect("Points%d" % place, (x, top + 160), (250, 56), comps=[ctx.img("#00000055", radius=28)], children=[
            ctx.icon("Coin", ctx.GOLD, ctx.GOLD_RIM, 44, (-85, 0), "$"),
            ctx.rect("Value", (20, 0), (170, 50), comps=ctx.txt("0", 36, id=pts_id))]))
    return ctx.rect("Podium", (0, 430), (960, 560), children=kids)

def canvas_children(ctx):
    content = ctx.rect("Content", (0, 0), (0, 0), (0.5, 1), (0.5, 1), id="lbContent")
    content["components"][0]["fields"].update({"anchorMin": [0, 1], "anchorMax": [1, 1]})
    viewport = ctx.rect("Viewport", id="lbViewport", stretch=True, comps=[ctx.img("#FFFFFF00"), {"type": "RectMask2D"}], children=[content])
    viewport["components"][0]["fields"].update({"sizeDelta": [-20, -24]})
    scroll = ctx.rect("List", (0, -390), (920, 1000), comps=[ctx.img("#00000040", radius=40),
        {"type": "ScrollRect", "id": "lbScroll", "fields": {"content": ctx.ref("lbContent"), "viewport": ctx.ref("lbViewport"), "horizontal": False,
                                                             "movementType": "Elastic", "decelerationRate": 0.135}}], children=[viewport])
    window = ctx.rect("Window", (0, -40), (1000, 1720), id="lbWindow", comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
        ctx.rect("Header", (0, 840), (700, 150), comps=[ctx.img(ctx.ORANGE, radius=75, rim=10, rim_color=ctx.ORANGE_RIM)], children=[
            ctx.icon("Trophy", ctx.GOLD, ctx.GOLD_RIM, 100, (-240, 0), "\u2605"),
            ctx.label("Title", "RANKS", (30, 0), (460, 130), fsize=96)]),
        ctx.button("Close", "X", (420, 840), (120, 120), ctx.RED, ctx.RED_RIM, id="lbClose", fsize=60),
        _podium(ctx), scroll, _row_template(ctx)])
    fields = {"playerDataList": ctx.res("Leaderboard/PlayerDataList"), "playerEntryTemplate": ctx.ref("lbRow"), "leaderboardContent": ctx.ref("lbContent"),
              "scrollRect": ctx.ref("lbScroll"), "window": ctx.ref("lbWindow"), "defaultColor": ROW_COLOUR, "highlightColor": ME_COLOUR, "badgeColor": BADGE_COLOUR,
              "podiumBadgeColors": [ctx.GOLD, "#D2DAE6", "#DA8540"], "rowSpacing": ROW_STEP}
    fields.update({"top1Name": ctx.ref("top1"), "top2Name": ctx.ref("top2"), "top3Name": ctx.ref("top3"),
                   "player1Points": ctx.ref("pts1"), "player2Points": ctx.ref("pts2"), "player3Points": ctx.ref("pts3")})
    return [ctx.rect("Leaderboard", id="lbPanel", active=False, stretch=True,
                     comps=[ctx.img("#0B1330D0"), {"type": "LeaderboardManager", "fields": fields}], children=[window])]
