"""The slingshot's read-outs on the in-run panel: the stretch indicator (a pill with the pull in percent, shown while
the player drags), the back button that leaves the level for the main menu, and the wiring of the slingshot in the
rig to them and to the tutorial's hand, which doubles as the slingshot's idle hint (shown after ten seconds without
input, hidden while dragging).

The back button is bound to the game flow's back press in the layout; the slingshot adds its own listener when it
starts (the grab box goes off), and hides the button on the first play, during a drag and after the release."""


def gameplay_children(ctx):
    # top left, where the main menu keeps its settings button (the two panels never show together)
    back = ctx.button("BackButton", "\u25C0", (90, -90), (130, 130), ctx.RED, ctx.RED_RIM, (0, 1), id="gameplayBackBtn",
                      calls=[("gameManager", "OnPress_BackButton")], fsize=64)
    # above the truck as the view camera frames it, clear of the level caption at the top
    stretch = ctx.rect("StretchIndicator", (0, 250), (420, 210), id="stretchIndicator", active=False, children=[
        ctx.label("Caption", "POWER", (0, 66), (400, 70), fsize=44, color="#FFF6C8"),
        ctx.rect("Pill", (0, -24), (320, 124), comps=[ctx.img(ctx.ORANGE, radius=62, rim=10, rim_color=ctx.ORANGE_RIM)], children=[
            ctx.rect("Percent", stretch=True, comps=ctx.txt("0%", 84, id="stretchTxt"))])])
    return [back, stretch]


def rig_overrides(ctx):
    return [{"type": "SlingshotController", "path": "SlingshotController", "fields": {
        "stretchIndicatorImage": ctx.ref("stretchIndicator"), "stretchPercentageText": ctx.ref("stretchTxt"),
        "backButton": ctx.ref("gameplayBackBtn"), "ControllerOnboardingHand": ctx.ref("tutorialHand")}}]
