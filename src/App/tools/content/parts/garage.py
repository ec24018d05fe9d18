"""The garage: the truck panel of the main menu (five truck cards with their thumbnails, buy / try / select / selected /
coming-soon states), the menu's GARAGE button with the selected truck's thumbnail, the panel's controller and the
studio that renders every truck's thumbnail from its model into a render texture."""

TRUCKS = [1, 2, 3, 4, 5]
EVENT_TRUCK = 5
CARD_W, CARD_H = 440, 600


def _has_id(node, wanted):
    if isinstance(node, dict):
        if node.get("id") == wanted: return True
        return any(_has_id(v, wanted) for v in node.values())
    if isinstance(node, list):
        return any(_has_id(v, wanted) for v in node)
    return False


def _shop_ref(ctx):
    """The shop screen (scene id "shop") when another content module authors it; otherwise unset (the card logs)."""
    for m in ctx.PARTS:
        if getattr(m, "__name__", "").endswith("garage"): continue
        for fn in ("menu_children", "gameplay_children", "canvas_children", "scene_objects"):
            f = getattr(m, fn, None)
            if f and _has_id(f(ctx), "shop"): return ctx.ref("shop")
    return None


def _gem_pill(ctx, n, pos, size):
    """The buy button: a pill with the gem icon and the price."""
    return ctx.rect("Buy", pos, size, id="buy%d" % n, comps=[ctx.img(ctx.PURPLE, radius=size[1] / 2, rim=8, rim_color=ctx.PURPLE_RIM), {"type": "Button"}], children=[
        ctx.icon("Gem", ctx.GEM, ctx.GEM_RIM, 70, (-size[0] / 2 + 50, 0), "\u2666"),
        ctx.rect("Price", (30, 0), (size[0] - 90, size[1] - 10), comps=ctx.txt("0", 46, id="price%d" % n))])


def _card(ctx, n, shop):
    thumb = ctx.rect("Thumbnail", (0, 55), (400, 290), comps=[ctx.img("#BFE0FF", radius=30, rim=6, rim_color="#7FA8D8")], children=[
        ctx.rect("Picture", (0, 0), (384, 274), id="cardThumb%d" % n, comps=[{"type": "RawImage"}])])
    bottom = -200
    kids = [
        ctx.rect("Ribbon", (0, 250), (360, 80), comps=[ctx.img(ctx.BLUE, radius=40, rim=6, rim_color=ctx.BLUE_RIM)], children=[
            ctx.label("Name", "TRUCK %d" % n, size=(340, 70), fsize=46)]),
        thumb,
        _gem_pill(ctx, n, (-90, bottom), (230, 110)),
        ctx.button("Try", "\u25B6TRY", (118, bottom), (170, 110), ctx.ORANGE, ctx.ORANGE_RIM, id="try%d" % n, fsize=40),
        ctx.button("Select", "SELECT", (0, bottom), (360, 110), ctx.GREEN, ctx.GREEN_RIM, id="select%d" % n, active=False, fsize=50),
        ctx.rect("Selected", (0, bottom), (360, 110), id="selected%d" % n, active=False,
                 comps=[ctx.img(ctx.GOLD, radius=55, rim=8, rim_color=ctx.GOLD_RIM)], children=[ctx.label("T", "\u2714 SELECTED", size=(340, 100), fsize=46)]),
        ctx.rect("ComingSoon", (0, bottom), (360, 110), id="soon%d" % n, active=False,
                 comps=[ctx.img("#8A90A6", radius=55, rim=8, rim_color="#5A6076")], children=[ctx.label("T", "COMING SOON", size=(340, 100), fsize=42)]),
        ctx.label("NotEnough", "NOT ENOUGH GEMS", (0, -50), (400, 70), fsize=40, id="notEnough%d" % n, active=False),
    ]
    fields = {
        "buyButton": ctx.ref("buy%d" % n), "selectButton": ctx.ref("select%d" % n), "tryButton": ctx.ref("try%d" % n),
        "selectedIndicator": ctx.ref("selected%d" % n), "comingSoonIndicator": ctx.ref("soon%d" % n),
        "notEnoughText": ctx.ref("notEnough%d" % n), "currencyAnimationHandler": ctx.ref("garageGemFx"),
        "coinTxt": ctx.ref("garageCoinTxt"), "gemTxt": ctx.ref("garageGemTxt"),
        "coinManager": ctx.res("Economy/Coins"), "gemManager": ctx.res("Economy/Gems"),
        "truckData": ctx.res("Trucks/Truck%d" % n), "controller": ctx.ref("garageCtl"),
        "truckManager": ctx.ref("rig/truckManager"), "evolutionManager": ctx.ref("rig/evolution"),
        "purchaseType": "OnGems", "priceTxt": ctx.ref("price%d" % n)}
    if shop: fields["shopPanel"] = shop
    return ctx.rect("Truck%dCard" % n, (0, 0), (CARD_W, CARD_H), id="card%d" % n, active=(n != EVENT_TRUCK),
                    comps=[ctx.img("#F4F8FF", radius=44, rim=10, rim_color=ctx.BLUE_RIM), {"type": "TruckShopItem", "fields": fields}],
                    children=kids)


def _counter(ctx, name, colour, rim, mark, text_id, pos):
    return ctx.rect(name, pos, (330, 100), comps=[ctx.img("#00000066", radius=50)], children=[
        ctx.icon("Icon", colour, rim, 92, (-125, 0), mark),
        ctx.rect("Count", (30, 0), (230, 90), comps=ctx.txt("0", 52, id=text_id))])


def canvas_children(ctx):
    shop = _shop_ref(ctx)
    grid = ctx.rect("Grid", (0, 0), (940, 1920), (0.5, 1), (0.5, 1), id="garageGrid", comps=[
        {"type": "GridLayoutGroup", "fields": {"cellSize": [CARD_W, CARD_H], "spacing": [40, 40], "constraint": "FixedColumnCount",
                                               "constraintCount": 2, "childAlignment": "UpperCenter", "padding": {"left": 10, "right": 10, "top": 20, "bottom": 20}}},
        {"type": "ContentSizeFitter", "fields": {"verticalFit": "PreferredSize"}}],
        children=[_card(ctx, n, shop) for n in TRUCKS])
    scroll = ctx.rect("Scroll", (0, -150), (940, 1370), comps=[
        {"type": "ScrollRect", "fields": {"content": ctx.ref("garageGrid"), "viewport": ctx.ref("garageViewport"), "horizontal": False,
                                          "vertical": True, "movementType": "Clamped"}}], children=[
        ctx.rect("Viewport", id="garageViewport", stretch=True, comps=[ctx.img("#FFFFFF00"), {"type": "RectMask2D"}], children=[grid])])
    pile = ctx.rect("GemPile", (0, 0), (10, 10), id="garageGemPile", active=False, children=[
        ctx.icon("Piece%d" % i, ctx.GEM, ctx.GEM_RIM, 64, ((i % 5 - 2) * 40, (i // 5) * 40), "\u2666") for i in range(10)])
    sheet = ctx.rect("Sheet", (0, -80), (1000, 1700), comps=[ctx.img(ctx.PANEL, radius=60, rim=12, rim_color=ctx.PANEL_RIM)], children=[
        ctx.label("Title", "GARAGE", (0, 760), (700, 130), fsize=100),
        ctx.button("GarageBack", "X", (420, 760), (120, 120), ctx.RED, ctx.RED_RIM, calls=[("garageCtl", "OnPressBackButton")], id="garageBack", fsize=64),
        _counter(ctx, "Coins", ctx.GOLD, ctx.GOLD_RIM, "$", "garageCoinTxt", (-240, 630)),
        _counter(ctx, "Gems", ctx.GEM, ctx.GEM_RIM, "\u2666", "garageGemTxt", (240, 630)),
        ctx.rect("GemSpawn", (115, 630), (10, 10), id="garageGemSpawn"),
        ctx.rect("GemTarget", (0, 100), (10, 10), id="garageGemTarget"),
        scroll, pile])
    panel = ctx.rect("TruckPanel", id="truckPanel", active=False, stretch=True, comps=[
        ctx.img("#000000B0"),
        {"type": "CurrencyAnimationHandler", "id": "garageGemFx", "fields": {"currencySettingsList": [{
            "currencyType": "Gems", "pileOfCurrency": ctx.ref("garageGemPile"), "counter": ctx.ref("garageGemTxt"),
            "targetTransform": ctx.ref("garageGemTarget"), "SpawnTransform": ctx.ref("garageGemSpawn"),
            "economyManager": ctx.res("Economy/Coins"), "GemManager": ctx.res("Economy/Gems")}]}}], children=[sheet])
    return [panel]


def menu_children(ctx):
    pictures = [ctx.rect("Truck%d" % n, (0, 0), (214, 152), id="menuThumb%d" % n, active=False, comps=[{"type": "RawImage"}]) for n in TRUCKS]
    thumb = ctx.rect("SelectedTruck", (0, 28), (226, 164), comps=[ctx.img("#BFE0FF", radius=24, rim=6, rim_color="#7FA8D8"),
        {"type": "ThumbnailForSelectedTruck", "fields": {"truckThumbnails": [None] + [ctx.ref("menuThumb%d" % n) for n in TRUCKS]}}], children=pictures)
    return [ctx.rect("Garage", (-150, -560), (250, 250), (1, 1), id="garageBtn",
                     comps=[ctx.img(ctx.BLUE, radius=44, rim=8, rim_color=ctx.BLUE_RIM), {"type": "Button"}],
                     children=[thumb, ctx.label("Label", "GARAGE", (0, -88), (240, 60), fsize=42)])]


def managers(ctx):
    fields = {"OpenGarageButton": ctx.ref("garageBtn"), "TruckPanel": ctx.ref("truckPanel"), "Truck5Button": ctx.ref("card%d" % EVENT_TRUCK),
              "allTruckUIControllers": [ctx.ref("card%d" % n) for n in TRUCKS], "thumbnails": ctx.ref("thumbStudio")}
    for n in TRUCKS:
        fields["truck%d" % n] = ctx.res("Trucks/Truck%d" % n)
        fields["evolutionMetaTruck%d" % n] = ctx.res("Trucks/Evolution%d" % n)
        fields["truck%dPowerMeta" % n] = ctx.res("Upgrades/Truck%d" % n)
    return [{"type": "TruckSelectionUIController", "id": "garageCtl", "fields": fields}]


def scene_objects(ctx):
    targets = [{"truckId": n, "image": ctx.ref("cardThumb%d" % n)} for n in TRUCKS] + [{"truckId": n, "image": ctx.ref("menuThumb%d" % n)} for n in TRUCKS]
    return [{"name": "TruckThumbnails", "id": "thumbStudio", "position": [0, -1000, 0], "components": [
        {"type": "TruckThumbnailStudio", "fields": {"trucks": [ctx.res("Trucks/Truck%d" % n) for n in TRUCKS], "targets": targets}}]}]
