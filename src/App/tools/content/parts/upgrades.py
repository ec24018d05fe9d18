"""The main menu's upgrade buttons: the screen shell's references to the three cards (each card's root carries its
UpgradeBtn) and to the visuals that its attention wiggle moves. The cards themselves are drawn by the `upgrade`
helper of screens.py."""

CARDS = (("slingshotUpgradeBtn", "SlingShotObj", "SlingUpgrade"),
         ("truckUpgradeBtn", "TruckUpgradeObj", "TruckUpgrade"),
         ("incomeUpgradeBtn", "IncomeUpgradeObj", "IncomeUpgrade"))

def ui_fields(ctx):
    out = {}
    for button, visual, card in CARDS:
        out[button] = ctx.ref(card)
        out[visual] = ctx.ref(card)
    return out
