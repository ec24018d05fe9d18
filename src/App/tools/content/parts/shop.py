"""The shop panel (tabs: offers, packs and the free currency page) and the offline-earnings popup of the gameplay
scene, the offline-earnings manager, the counters' link to the shop's currency tab and the shell's references."""

TABS = ("OFFERS", "PACKS", "FREE")
CURRENCY_TAB = 2
GREY, GREY_RIM = "#8A90A6", "#565B70"
CARD, CARD_RIM = "#33488A", "#1D2B57"


def _tab(c, i, name):
    x = (i - 1) * 330
    sel = c.rect("Selected", stretch=True, id="shopTabSel%d" % i, active=False,
                 comps=[c.img(c.GOLD, radius=55, rim=8, rim_color=c.GOLD_RIM)], children=[c.label("Label", name, size=(290, 100), fsize=50)])
    unsel = c.rect("Unselected", stretch=True, id="shopTabUnsel%d" % i,
                   comps=[c.img("#26366B", radius=55, rim=8, rim_color="#141D3C")], children=[c.label("Label", name, size=(290, 100), fsize=46, color="#B9C4EE")])
    return c.rect("Tab%d" % i, (x, -400), (310, 110), (0.5, 1),
                  comps=[c.img("#FFFFFF00"), {"type": "Button"}, {"type": "ShopTabButton", "fields": {"tabIndex": i}}], children=[unsel, sel])


def _soon_card(c, name, title, pos, colour, rim, mark, amount):
    return c.rect(name, pos, (440, 460), comps=[c.img(CARD, radius=50, rim=10, rim_color=CARD_RIM)], children=[
        c.label("Title", title, (0, 170), (420, 80), fsize=46),
        c.icon("Icon", colour, rim, 150, (0, 40), mark),
        c.label("Amount", amount, (0, -80), (420, 80), fsize=54),
        c.rect("Soon", (0, -175), (340, 90), comps=[c.img(GREY, radius=45, rim=6, rim_color=GREY_RIM)],
               children=[c.label("Label", "COMING SOON", size=(320, 80), fsize=34)])])


def _offers_page(c):
    return c.rect("OffersPage", stretch=True, id="shopPage0", active=False, children=[
        c.rect("NoAds", (0, 330), (920, 380), comps=[c.img(c.PURPLE, radius=60, rim=12, rim_color=c.PURPLE_RIM)], children=[
            c.label("Title", "NO ADS", (0, 110), (880, 110), fsize=88),
            c.label("Text", "Play without interruptions", (0, 10), (880, 70), fsize=42, color="#F1E4FF"),
            c.rect("Soon", (0, -110), (420, 100), comps=[c.img(GREY, radius=50, rim=6, rim_color=GREY_RIM)],
                   children=[c.label("Label", "COMING SOON", size=(400, 90), fsize=44)])]),
        c.rect("Starter", (0, -120), (920, 420), comps=[c.img(c.ORANGE, radius=60, rim=12, rim_color=c.ORANGE_RIM)], children=[
            c.label("Title", "STARTER PACK", (0, 130), (880, 110), fsize=80),
            c.icon("Coin", c.GOLD, c.GOLD_RIM, 130, (-220, 0), "$"), c.label("Coins", "5000", (-70, 0), (220, 90), fsize=56),
            c.icon("Gem", c.GEM, c.GEM_RIM, 130, (130, 0), "\u2666"), c.label("Gems", "50", (260, 0), (160, 90), fsize=56),
            c.rect("Soon", (0, -135), (420, 100), comps=[c.img(GREY, radius=50, rim=6, rim_color=GREY_RIM)],
                   children=[c.label("Label", "COMING SOON", size=(400, 90), fsize=44)])])])


def _packs_page(c):
    return c.rect("PacksPage", stretch=True, id="shopPage1", active=False, children=[
        _soon_card(c, "CoinPackS", "HANDFUL", (-235, 300), c.GOLD, c.GOLD_RIM, "$", "2500"),
        _soon_card(c, "CoinPackL", "CHEST", (235, 300), c.GOLD, c.GOLD_RIM, "$", "25000"),
        _soon_card(c, "GemPackS", "POUCH", (-235, -200), c.GEM, c.GEM_RIM, "\u2666", "25"),
        _soon_card(c, "GemPackL", "VAULT", (235, -200), c.GEM, c.GEM_RIM, "\u2666", "250")])


def _free_page(c):
    def card(name, y, colour, rim, mark, title, kids):
        return c.rect(name, (0, y), (920, 400), comps=[c.img(CARD, radius=60, rim=12, rim_color=CARD_RIM)], children=[
            c.icon("Icon", colour, rim, 190, (-290, 20), mark),
            c.label("Title", title, (110, 110), (600, 100), fsize=70)] + kids)
    coin_btn = c.button("FreeCoinBtn", "\u25B6 500", (110, -70), (480, 150), c.GREEN, c.GREEN_RIM, id="shopCoinFree",
                        calls=[("shop", "OnPress_FreeCoinBtn")], fsize=64)
    gem_btn = c.button("FreeGemBtn", "\u25B6 5", (110, -70), (480, 150), c.PURPLE, c.PURPLE_RIM, id="shopGemFree",
                       calls=[("shop", "OnPress_FreeGemBtn")], fsize=64)
    locked = c.rect("LockedGemBtn", (110, -70), (480, 150), id="shopGemLocked", active=False, comps=[
        c.img(GREY, radius=75, rim=8, rim_color=GREY_RIM),
        {"type": "Button", "fields": {"onClick": {"persistentCalls": [
            {"target": c.ref("shop"), "methodName": "OnPress_FreeGemBtn"}, {"target": c.ref("shop"), "methodName": "HideToast"}]}}},
        {"type": "TimerCountdown", "fields": {"startTimeInHours": 1.0, "adFreeBtn": c.ref("shopGemFree"), "timerText": c.ref("shopTimerTxt")}}],
        children=[c.label("Next", "NEXT IN", (0, 38), (440, 60), fsize=36, color="#E6E8F0"),
                  c.rect("Timer", (0, -22), (440, 80), comps=c.txt("01:00:00", 60, id="shopTimerTxt"))])
    toast = c.rect("Toast", (0, -560), (900, 120), id="shopToast", active=False, comps=[c.img("#101735E6", radius=60, rim=6, rim_color="#000000")],
                   children=[c.label("Text", "FREE GEMS AGAIN WHEN THE TIMER ENDS", size=(880, 100), fsize=34)])
    return c.rect("FreePage", stretch=True, id="shopPage2", active=False, children=[
        card("FreeCoins", 260, c.GOLD, c.GOLD_RIM, "$", "500 COINS", [coin_btn]),
        card("FreeGems", -200, c.GEM, c.GEM_RIM, "\u2666", "5 GEMS", [gem_btn, locked]),
        c.label("Hint", "Watch a short video for free rewards", (0, -460), (900, 70), fsize=40, color="#C9D3F5"),
        toast])


def _shop(c):
    tabs = [{"tabName": n, "selectedBtn": c.ref("shopTabSel%d" % i), "unselectedBtn": c.ref("shopTabUnsel%d" % i), "contentPanel": c.ref("shopPage%d" % i)}
            for i, n in enumerate(TABS)]
    pages = c.rect("Pages", (0, -200), (1080, 1500), comps=[{"type": "PopIn", "fields": {"fromScale": 0.85, "duration": 0.25}}], children=[_offers_page(c), _packs_page(c), _free_page(c)])
    return c.rect("Shop", id="shop", active=False, stretch=True, comps=[
        c.img("#1C2757"),
        {"type": "Shop", "fields": {
            "tabs": tabs, "defaultTabIndex": 0,
            "adFreeBtn": c.ref("shopGemFree"), "lockTimerBtn": c.ref("shopGemLocked"), "toastGO": c.ref("shopToast"), "freeCoinBtn": c.ref("shopCoinFree"),
            "coinManager": c.res("Economy/Coins"), "gemManager": c.res("Economy/Gems"),
            "coinCurrencyAnimationHandler": c.ref("coinFx"), "gemCurrencyAnimationHandler": c.ref("gemFx")}},
        {"type": "DrawBelow", "fields": {"drawBelow": c.ref("coinBtn")}}], children=[
        c.rect("Header", (0, 0), (1080, 470), (0.5, 1), (0.5, 1), comps=[c.img("#2E8BEA")]),
        c.label("Title", "SHOP", (0, -250), (700, 140), (0.5, 1), fsize=120),
        c.button("Close", "X", (-95, -250), (130, 130), c.RED, c.RED_RIM, (1, 1), calls=[("shop", "OnPress_Close")], fsize=66),
    ] + [_tab(c, i, n) for i, n in enumerate(TABS)] + [pages])


def _offline_popup(c):
    panel = c.rect("OfflinePopup", (0, 0), (920, 1060), id="offlinePopup", comps=[
        c.img(c.PANEL, radius=70, rim=14, rim_color=c.PANEL_RIM), {"type": "PopIn"},
        {"type": "OfflineReward", "fields": {"Earning": c.ref("offlineTxt"), "GetIt": c.ref("offlineClaim"), "LooseIt": c.ref("offlineLater"),
                                             "EconomyManager": c.res("Economy/Coins"), "currencyAnimationHandler": c.ref("coinFx")}}], children=[
        c.rect("Banner", (0, 470), (760, 170), comps=[c.img(c.ORANGE, radius=85, rim=12, rim_color=c.ORANGE_RIM)],
               children=[c.label("Title", "WELCOME BACK!", size=(720, 140), fsize=76)]),
        c.label("Text", "Your trucks kept earning", (0, 300), (860, 80), fsize=50, color="#DDE4FF"),
        c.label("Text2", "while you were away", (0, 235), (860, 80), fsize=50, color="#DDE4FF"),
        c.icon("BigCoin", c.GOLD, c.GOLD_RIM, 210, (0, 70), "$"),
        c.rect("Reward", (0, -135), (600, 140), comps=[c.img("#00000066", radius=75)], children=[
            c.icon("Coin", c.GOLD, c.GOLD_RIM, 100, (-225, 0), "$"), c.rect("Amount", (45, 0), (420, 120), comps=c.txt("0", 84, id="offlineTxt"))]),
        c.button("Claim", "\u25B6 CLAIM", (0, -305), (560, 150), c.GREEN, c.GREEN_RIM, id="offlineClaim", fsize=68),
        c.button("Later", "LATER", (0, -445), (320, 100), GREY, GREY_RIM, id="offlineLater", fsize=46)])
    return c.rect("OfflineReward", id="offlineRoot", active=False, stretch=True, comps=[
        c.img("#000000B0"), {"type": "DrawBelow", "fields": {"drawBelow": c.ref("coinBtn")}}], children=[panel])


def canvas_children(c):
    return [_shop(c), _offline_popup(c)]


def managers(c):
    # the coin and gem counters open the shop on its currency page
    return [{"type": "OfflineEarning"},
            {"type": "ShopTabButton", "fields": {"tabIndex": CURRENCY_TAB, "buttons": [c.ref("coinBtn"), c.ref("gemBtn")]}}]


def ui_fields(c):
    return {"Shop": c.ref("shop"), "OfflineReward": c.ref("offlinePopup")}
