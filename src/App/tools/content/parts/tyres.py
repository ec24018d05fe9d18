"""The tyre shop: eight tyre designs (the record Tyres/TyreCustomizationData with their icons), one material per truck,
tyre size and design at Trucks/TruckN/Tyres/<Small|Large>/matM with its tread texture, the bottom-sheet panel of tyre
cards, its TIRES button on the main menu and the screen shell's references."""
import math

TRUCKS = {1: "#E8322E", 2: "#2F7DE1", 3: "#F5C518", 4: "#2DBE5A", 5: "#8E44F0"}   # body colours, for a faint tint
SIZES = ("Small", "Large")
# matId, unlock, gem price, tread base, block colour, accent, pattern
DESIGNS = [
    (1, "Free", 0, "#2A2D34", "#474B55", "#6A6F7A", "blocks"),       # the default tyre
    (2, "OnGems", 25, "#4A3222", "#8A6240", "#C79A62", "lugs"),
    (3, "OnRad", 0, "#1E1F24", "#E8322E", "#FFFFFF", "stripe"),
    (4, "OnGems", 40, "#DCEBFA", "#7FB2E6", "#FFFFFF", "zigzag"),
    (5, "OnRad", 0, "#16181D", "#3DFF6A", "#B6FFC6", "chevron"),
    (6, "OnGems", 150, "#1F3FA8", "#E8322E", "#FFFFFF", "stars"),     # the event tyre
    (7, "OnGems", 60, "#3A2C06", "#FFC933", "#FFF1B0", "blocks"),
    (8, "OnRad", 0, "#FF6FB5", "#FFFFFF", "#FFD1EA", "dots"),
]
DEFAULT_TYRE = 1
TREAD_W, TREAD_H = 192, 24
ICON = 160


def _rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def _hex(c):
    return "#%02X%02X%02X" % tuple(max(0, min(255, int(round(v)))) for v in c)


def _mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def _tread(pattern, base, block, accent, u, v, blocks):
    """Colour of the tread at u (around the tyre, 0..1) and v (across it, 0..1)."""
    base, block, accent = _rgb(base), _rgb(block), _rgb(accent)
    if v < 0.1 or v > 0.9:
        return _mix(base, (0, 0, 0), 0.35)                         # the shoulders
    k = u * blocks
    f = k - math.floor(k)
    side = v < 0.5
    if pattern == "blocks":
        shift = 0.5 if side else 0.0
        g = (k + shift) - math.floor(k + shift)
        return block if 0.15 < g < 0.75 and abs(v - 0.5) > 0.05 else base
    if pattern == "lugs":
        g = (k + (0.5 if side else 0)) % 1
        return accent if 0.1 < g < 0.55 and 0.16 < abs(v - 0.5) + 0.1 < 0.42 else (block if 0.1 < g < 0.55 else base)
    if pattern == "stripe":
        if abs(v - 0.5) < 0.08: return accent
        if abs(v - 0.5) < 0.16: return block
        return block if f < 0.12 else base
    if pattern == "zigzag":
        z = 0.5 + 0.28 * (abs(2 * f - 1) * 2 - 1)
        return block if abs(v - z) < 0.1 else (accent if abs(v - 0.5) > 0.34 else base)
    if pattern == "chevron":
        d = (f + abs(v - 0.5) * 1.2) % 1
        return block if d < 0.3 else (accent if d < 0.38 else base)
    if pattern == "stars":
        if abs(v - 0.5) < 0.12: return block
        cx, cy = f - 0.5, (abs(v - 0.5) - 0.3) * 2.2
        r, a = math.hypot(cx, cy), math.atan2(cy, cx)
        star = 0.2 + 0.12 * math.cos(5 * a)
        return accent if r < star else base
    if pattern == "dots":
        cx, cy = f - 0.5, (abs(v - 0.5) - 0.26) * 2.4
        return block if math.hypot(cx, cy) < 0.28 else (accent if abs(v - 0.5) < 0.04 else base)
    return base


def _write_assets(ctx):
    for n, _, _, base, block, accent, pattern in DESIGNS:
        for size in SIZES:
            blocks = 14 if size == "Small" else 18
            def px(x, y, p=pattern, b=base, bl=block, a=accent, k=blocks):
                c = _tread(p, b, bl, a, (x + 0.5) / TREAD_W, (y + 0.5) / TREAD_H, k)
                return (int(c[0]), int(c[1]), int(c[2]), 255)
            ctx.png("Tyres/Treads/%s/tread%d" % (size, n), TREAD_W, TREAD_H, px)
        ctx.png("Tyres/Icons/tyre%d" % n, ICON, ICON, _icon_pixel(pattern, base, block, accent))
        for tid, body in TRUCKS.items():
            tint = _hex(_mix((255, 255, 255), _rgb(body), 0.12))
            for size in SIZES:
                ctx.write("Trucks/Truck%d/Tyres/%s/mat%d" % (tid, size, n),
                      {"color": tint, "shader": "Standard", "mainTexture": "Tyres/Treads/%s/tread%d" % (size, n)})
    records = [{"unlockType": unlock, "matId": n, "tyrePrice": price, "tyreIcon": {"res": "Tyres/Icons/tyre%d" % n},
                "isBought": False, "isEquipped": n == DEFAULT_TYRE} for n, unlock, price, *_ in DESIGNS]
    doc = {"type": "TyreCustomizationData", "fields": {"tyreData": records}}
    ctx.write("Tyres/TyreCustomizationData", doc)


def _icon_pixel(pattern, base, block, accent):
    """A tyre seen from the side: the tread ring in the design's pattern around a light rim and a hub."""
    rim, rim_dark, hub = (214, 219, 228), (150, 156, 168), _rgb(accent)
    def px(x, y):
        acc, alpha = [0.0, 0.0, 0.0], 0.0
        for sx in (0.25, 0.75):
            for sy in (0.25, 0.75):
                dx, dy = (x + sx) / ICON * 2 - 1, (y + sy) / ICON * 2 - 1
                r = math.hypot(dx, dy)
                if r > 0.97: continue
                if r > 0.62:
                    u = (math.atan2(dy, dx) / (2 * math.pi)) % 1
                    c = _tread(pattern, base, block, accent, u, (r - 0.62) / 0.35, 16)
                elif r > 0.56: c = rim_dark
                elif r > 0.2: c = _mix(rim, rim_dark, 0.4) if abs(((math.atan2(dy, dx) / (2 * math.pi)) * 5) % 1 - 0.5) < 0.12 else rim
                else: c = hub
                for i in range(3): acc[i] += c[i] / 4
                alpha += 0.25
        if alpha == 0: return (0, 0, 0, 0)
        return (int(acc[0] / alpha), int(acc[1] / alpha), int(acc[2] / alpha), int(alpha * 255))
    return px


# ---------------------------------------------------------------- content hooks

def prefabs(ctx):
    _write_assets(ctx)


CARD_W, CARD_H = 240, 330
BTN = (210, 84)


def _card_template(ctx):
    c = ctx
    view = c.rect("View", (0, 45), (200, 200), id="tcView", comps=[c.img("#DDEBFF", radius=100, rim=6, rim_color="#9DB8DE"),
        {"type": "Button", "fields": {"onClick": {"persistentCalls": [{"target": c.ref("tcCard"), "methodName": "ShowTyreOnClick"}]}}}], children=[
        c.rect("Icon", (0, 0), (184, 184), id="tcIcon", comps=[{"type": "Image", "fields": {"preserveAspect": True}}])])
    tick = c.rect("Tick", (88, 128), (70, 70), id="tcTick", active=False,
                  comps=[c.img(c.GREEN, radius=35, rim=6, rim_color=c.GREEN_RIM)], children=[c.label("Mark", "\u2714", size=(70, 70), fsize=42)])
    y = -110
    buy = c.rect("Buy", (0, y), BTN, id="tcBuy", active=False, comps=[c.img(c.PURPLE, radius=BTN[1] / 2, rim=8, rim_color=c.PURPLE_RIM), {"type": "Button"}], children=[
        dict(c.icon("Gem", c.GEM, c.GEM_RIM, 58, (-BTN[0] / 2 + 40, 0), "\u2666"), id="tcGemIcon"),
        c.rect("Price", (24, 0), (130, 74), comps=c.txt("0", 44, id="tcPrice"))])
    ad = c.button("Ad", "\u25B6 AD", (0, y), BTN, c.ORANGE, c.ORANGE_RIM, id="tcAd", active=False, fsize=42)
    # a white pill tinted by the button: blue "Select" while it can be pressed, gold "Selected" once it cannot
    tint = {"normalColor": c.BLUE, "highlightedColor": "#5CB5FF", "pressedColor": "#2C85D6", "selectedColor": c.BLUE,
            "disabledColor": c.GOLD, "colorMultiplier": 1, "fadeDuration": 0.1}
    equip = c.rect("Equip", (0, y), BTN, id="tcEquip", active=False, comps=[c.img("#FFFFFF", radius=BTN[1] / 2, rim=8, rim_color="#00000050"),
                                                                            {"type": "Button", "fields": {"colors": tint}}], children=[
        c.rect("Label", (0, 0), (BTN[0] - 20, BTN[1] - 10), comps=c.txt("Select", 40, id="tcEquipTxt"))])
    free = c.button("Free", "FREE", (0, y), BTN, c.GREEN, c.GREEN_RIM, id="tcFree", active=False, fsize=46)
    fields = {"buyBtn": c.ref("tcBuy"), "Rad_Btn": c.ref("tcAd"), "equipBtn": c.ref("tcEquip"), "FreeBtn": c.ref("tcFree"),
              "equipBtnText": c.ref("tcEquipTxt"), "iconImage": c.ref("tcIcon"), "priceText": c.ref("tcPrice"),
              "TyreViewBtn": c.ref("tcView"), "selectedTick": c.ref("tcTick"), "GemsTargetIcon": c.ref("tcGemIcon")}
    return c.rect("TyreCard", (0, 0), (CARD_W, CARD_H), id="tyreCardTemplate", active=False,
                  comps=[c.img("#F4F8FF", radius=36, rim=8, rim_color=c.BLUE_RIM), {"type": "TyreItemController", "id": "tcCard", "fields": fields}],
                  children=[view, tick, buy, ad, equip, free])


def canvas_children(ctx):
    c = ctx
    grid = c.rect("Cards", (0, -50), (1040, 690), id="tyreContent", comps=[
        {"type": "GridLayoutGroup", "fields": {"cellSize": [CARD_W, CARD_H], "spacing": [16, 24], "constraint": "FixedColumnCount",
                                               "constraintCount": 4, "childAlignment": "UpperCenter"}}])
    pile = c.rect("GemPile", (0, 0), (10, 10), id="tyreGemPile", active=False, children=[
        c.icon("Piece%d" % i, c.GEM, c.GEM_RIM, 60, ((i % 5 - 2) * 40, (i // 5) * 40), "\u2666") for i in range(10)])
    sheet = c.rect("Sheet", (0, -20), (1080, 900), (0.5, 0), (0.5, 0), comps=[c.img(c.PANEL, radius=70, rim=12, rim_color=c.PANEL_RIM)], children=[
        c.rect("Ribbon", (0, 420), (420, 120), comps=[c.img(c.ORANGE, radius=60, rim=10, rim_color=c.ORANGE_RIM)], children=[
            c.label("Title", "TIRES", size=(400, 110), fsize=80)]),
        c.label("Hint", "Tap a tire to try it on", (0, 320), (900, 60), fsize=40, color="#C9D6FF"),
        c.button("Close", "X", (440, 410), (120, 120), c.RED, c.RED_RIM, id="tyreClose", fsize=64),
        grid])
    fx = {"type": "CurrencyAnimationHandler", "id": "tyreGemFx", "fields": {"currencySettingsList": [{
        "currencyType": "Gems", "pileOfCurrency": c.ref("tyreGemPile"), "counter": c.ref("gemTxt"),
        "targetTransform": c.ref("tyreGemTarget"), "SpawnTransform": c.ref("tyreGemSpawn"),
        "economyManager": c.res("Economy/Coins"), "GemManager": c.res("Economy/Gems")}]}}
    manager = {"type": "TyreCustomizationManager", "id": "tyreShopCtl", "fields": {
        "tyreCustomizationData": c.res("Tyres/TyreCustomizationData"), "gemManager": c.res("Economy/Gems"),
        "tyreItemTemplate": c.ref("tcCard"), "contentParent": c.ref("tyreContent"), "BackButton": c.ref("tyreClose"),
        "currencyAnimationHandler": c.ref("tyreGemFx")}}
    panel = c.rect("TyreShop", id="tyreShop", active=False, stretch=True, comps=[manager, fx], children=[
        sheet, _card_template(c),
        c.rect("GemSpawn", (65, -90), (10, 10), (0.5, 1), id="tyreGemSpawn"),
        c.rect("GemTarget", (0, -400), (10, 10), id="tyreGemTarget"),
        pile])
    return [panel]


def menu_children(ctx):
    c = ctx
    # under the garage card, kept to the right edge so the swinging TAP TO PLAY passes beside it
    size = (210, 100)
    return [c.rect("Tyres", (-150, -740), size, (1, 1), id="tyreBtn",
                   comps=[c.img(c.ORANGE, radius=size[1] / 2, rim=8, rim_color=c.ORANGE_RIM), {"type": "Button"}], children=[
        c.rect("Icon", (-62, 0), (80, 80), comps=[{"type": "Image", "fields": {"sprite": c.res("Tyres/Icons/tyre%d" % DEFAULT_TYRE), "preserveAspect": True}}]),
        c.rect("Label", (34, 0), (130, 86), comps=c.txt("TIRES", 38, id="tyreText"))])]


def ui_fields(ctx):
    return {"tyreShopPanel": ctx.ref("tyreShop"), "openTyreShopBtn": ctx.ref("tyreBtn"),
            "closeTyreShopBtn": ctx.ref("tyreClose"), "TyreText": ctx.ref("tyreText")}
