"""The level widgets around the run: a row of level bars on the main menu with the active level's bar lit, and the
banner that slides over the top band of the screen when a level starts, with a card of the level's environment."""

# the environments in the order the layouts use them, four levels each (the level database's mapping)
ENV_CARDS = [("Day", "SUNNY DAY", "#3C8CF0", "#5DBB4A"), ("Evening", "EVENING", "#4A2C7A", "#FF9A4D"),
             ("LAScene", "BEACH CITY", "#2EA7E0", "#E8C98A"), ("MonsterCity", "MONSTER CITY", "#1A1036", "#5BE06A"),
             ("NYEnv", "BIG CITY", "#6E8FB0", "#E0E6EE")]

def env_card(level):
    return ENV_CARDS[min(max(level - 1, 0) // 4, 4)]


def menu_children(ctx):
    bars = []
    for n in range(1, 21):
        x = -209 + (n - 1) * 22
        bars.append(ctx.rect("Bar%d" % n, (x, 0), (16, 34), comps=[ctx.img("#00000055", radius=6)], children=[
            ctx.rect("Lit", stretch=True, id="levelBar%d" % n, active=False,
                     comps=[ctx.img(ctx.GOLD, radius=6, rim=3, rim_color="#FFFFFF")])]))
    return [ctx.rect("LevelBars", (0, -395), (450, 40), (0.5, 1), comps=[{"type": "LevelBarStatus", "fields": {
        "levelBars": [ctx.ref("levelBar%d" % n) for n in range(1, 21)]}}], children=bars)]


# The in-run top band (reference units from the top edge): the distance bar with its riding percent label at 165-265
# (screens.py), the level caption and its dots below it at 280-425, and the banner in their place while it runs (it
# hides them), so it never covers the launch or the truck's flight up the middle of the screen.
BANNER_Y, BANNER_W, BANNER_H = -370, 720, 180


def gameplay_children(ctx):
    renders = []
    for n in range(0, 21):
        _, title, sky, ground = env_card(n)
        renders.append(ctx.rect("Level%d" % n, stretch=True, id="levelRender%d" % n, active=False,
                                comps=[ctx.img(sky, radius=44, rim=8, rim_color="#FFFFFF")], children=[
            ctx.rect("Ground", (0, -42), (BANNER_W - 40, 56), comps=[ctx.img(ground, radius=26)]),
            ctx.label("Level", "LEVEL %d" % max(n, 1), (0, 28), (BANNER_W - 40, 90), fsize=72),
            ctx.label("Place", title, (0, -42), (BANNER_W - 40, 50), fsize=38, color="#FFF6C8")]))
    banner = ctx.rect("Banner", (-2000, 0), (BANNER_W, BANNER_H), id="revealBanner", children=renders)
    return [ctx.rect("LevelReveal", (0, BANNER_Y), (1080, BANNER_H + 20), (0.5, 1), comps=[{"type": "LevelRevealBanner", "fields": {
        "Banner": ctx.ref("revealBanner"), "levelRenders": [ctx.ref("levelRender%d" % n) for n in range(0, 21)],
        "MainMenuUi": ctx.ref("journey")}}], children=[banner])]
