"""The tutorial's screens: the hand that points at the slingshot in the first level, and the upgrade lesson of the
next main menu: a dimming overlay that leaves only the row of upgrade buttons open, and one panel per step that also
dims the two buttons not being taught, with a caption and a bouncing hand over the button to press."""

# the upgrade buttons' row on the main menu (see the upgrade cards in screens.py): centres x, from the bottom
BUTTON_X = {"sling": -340, "truck": 0, "income": 340}
ROW_Y, ROW_SIZE = 330, 350   # the cards are 300 wide and 350 tall
# the row the lesson leaves open, from the bottom: the cards with a margin, up to the top of the income card's
# multiplier pill, which stands out of the card's top corner (at 186 above its centre, 64 tall)
ROW_BOTTOM, ROW_TOP = ROW_Y - ROW_SIZE / 2 - 10, ROW_Y + 186 + 32 + 12
DIM_W = 340                  # a card's own dim: the gap to its neighbours' included, so its pill stays under it
DIM = "#000000B4"


def managers(ctx):
    return [{"type": "Onboarding", "id": "onboarding", "fields": {
        "ControllerHand": ctx.ref("tutorialHand"),
        "SlingShotUpgradePanel": ctx.ref("tutorialSling"), "TruckUpgradePanel": ctx.ref("tutorialTruck"),
        "IncomeUpgradePanel": ctx.ref("tutorialIncome"),
        "SlingShotUpgradeButton": ctx.ref("SlingUpgrade"), "TruckUpgradeButton": ctx.ref("TruckUpgrade"),
        "IncomeUpgradeButton": ctx.ref("IncomeUpgrade"),
        "OnboardOverlay": ctx.ref("tutorialOverlay"),
        "SlingShotHand": ctx.ref("tutorialSlingHand"), "TruckUpgradehand": ctx.ref("tutorialTruckHand")}}]


def hand(ctx, name, pos, id=None):
    # a gold disc with a white arrow pointing down, swinging gently
    return ctx.rect(name, pos, (150, 150), (0.5, 0), id=id, comps=[{"type": "ZSwing", "fields": {"duration": 0.6}}], children=[
        ctx.rect("Disc", (0, 0), (130, 130), comps=[ctx.img(ctx.GOLD, radius=65, rim=8, rim_color=ctx.GOLD_RIM)]),
        ctx.label("Arrow", "\u2193", (0, 0), (130, 130), fsize=96)])


def panel(ctx, name, id, taught, caption, hand_id=None):
    kids = []
    for key, x in BUTTON_X.items():
        if key != taught:
            kids.append(ctx.rect("Dim" + key.title(), (x, (ROW_BOTTOM + ROW_TOP) / 2), (DIM_W, ROW_TOP - ROW_BOTTOM), (0.5, 0),
                                 comps=[ctx.img(DIM, radius=40)]))
    kids.append(ctx.rect("Caption", (0, ROW_TOP + 240), (980, 150), (0.5, 0),
                         comps=[ctx.img(ctx.PANEL, radius=60, rim=10, rim_color=ctx.PANEL_RIM)],
                         children=[ctx.label("Text", caption, size=(940, 130), fsize=46)]))
    kids.append(hand(ctx, "Hand", (BUTTON_X[taught], ROW_TOP + 80), id=hand_id))
    return ctx.rect(name, id=id, active=False, stretch=True, children=kids)


def canvas_children(ctx):
    # the buttons' row is centred ROW_Y above the bottom; the overlay leaves it open (and reaches past the screen's
    # edges for tall or wide windows)
    row_top, row_bottom = ROW_TOP, ROW_BOTTOM
    overlay = ctx.rect("TutorialOverlay", id="tutorialOverlay", active=False, stretch=True, children=[
        ctx.rect("Top", (0, row_top), (3000, 3000), (0.5, 0), (0.5, 0), comps=[ctx.img(DIM)]),
        ctx.rect("Bottom", (0, row_bottom), (3000, 1000), (0.5, 0), (0.5, 1), comps=[ctx.img(DIM)])])
    return [overlay,
            panel(ctx, "TutorialSling", "tutorialSling", "sling", "UPGRADE YOUR SLINGSHOT!", "tutorialSlingHand"),
            panel(ctx, "TutorialTruck", "tutorialTruck", "truck", "NOW MAKE THE TRUCK TOUGHER!", "tutorialTruckHand"),
            panel(ctx, "TutorialIncome", "tutorialIncome", "income", "EARN MORE COINS PER RUN!")]


def drag_hand(ctx, travel=200):
    # a white hand, index finger up, with a press ring at the fingertip: it moves down from the truck and back, the
    # pull that launches it
    return ctx.rect("Drag", (0, 0), (170, 240), (0.5, 0.5), (0.5, 1), comps=[{"type": "DragHint", "fields": {
        "distance": travel, "duration": 0.9}}], children=[
        ctx.rect("Press", (0, -10), (110, 110), comps=[ctx.img("#FFFFFF55", radius=55, rim=6, rim_color="#FFFFFFCC")]),
        ctx.rect("Finger", (0, -60), (50, 120), comps=[ctx.img("#FFFFFF", radius=25, rim=5, rim_color="#3A3A4A")]),
        ctx.rect("Palm", (8, -160), (130, 120), comps=[ctx.img("#FFFFFF", radius=44, rim=5, rim_color="#3A3A4A")]),
        ctx.rect("Knuckles", (30, -112), (80, 26), comps=[ctx.img("#D8D8E0", radius=13)])])


def see_through(e):
    """The hint lies over the slingshot's grab box: none of its pictures or texts takes a press."""
    for c in e.get("components", []):
        if c.get("type") in ("Image", "Text"): c.setdefault("fields", {})["raycastTarget"] = False
    for k in e.get("children", []): see_through(k)
    return e


def gameplay_children(ctx):
    # the first level's hint: pull the truck back to launch it; a track shows the pull's way under the moving hand
    return [see_through(ctx.rect("TutorialHand", (0, -80), (900, 520), id="tutorialHand", active=False, children=[
        ctx.rect("Caption", (0, 190), (860, 130), comps=[ctx.img(ctx.PANEL, radius=60, rim=10, rim_color=ctx.PANEL_RIM)],
                 children=[ctx.label("Text", "PULL BACK TO LAUNCH!", size=(820, 110), fsize=62)]),
        ctx.rect("Track", (0, -90), (24, 260), comps=[ctx.img("#FFFFFF50", radius=12)]),
        ctx.rect("HandPivot", (0, 60), (10, 10), children=[drag_hand(ctx)])]))]
