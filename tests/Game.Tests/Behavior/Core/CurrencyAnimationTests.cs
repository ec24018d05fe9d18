/*
 * Drives the currency animation handler on a canvas built by hand, with one Coins setting. Make
 * lays out the pile, the counter and the handler. The tests then start an animation or a count-up,
 * step the world, and read the result from the scale of the pieces, the sound and completion
 * events, and the counter's text.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The flying-currency effect: how many pieces fly, when the sounds and the completion come, what the counter shows.</summary>
public sealed class CurrencyAnimationTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    (CurrencyAnimationHandler h, GameObject pile, Text counter) Make(int pieces)
    {
        var canvas = Ui.Canvas(gw);
        var pile = Ui.Rect("Pile", canvas, new Vector2(10, 10)).GameObject;
        for (int i = 0; i < pieces; i++) Ui.Widget<Image>("Piece" + i, pile.RectTransform, new Vector2(40, 40));
        var holder = Ui.Rect("Counter", canvas, new Vector2(300, 100), new Vector2(0, 800));
        Ui.Widget<Image>("Icon", holder, new Vector2(80, 80));
        var counter = Ui.Widget<Text>("Count", holder, new Vector2(200, 80));
        // Inactive while the component is added, so the handler first wakes with its settings list
        // filled. It shrinks the pile's pieces to zero on waking, which the first assertion of the
        // circular test relies on.
        var go = new GameObject("Fx"); go.SetActive(false);
        var h = go.AddComponent<CurrencyAnimationHandler>();
        var coins = DataRecord.CreateInstance<EconomyManager>();
        h.currencySettingsList.Add(new CurrencySettings { currencyType = CurrencyType.Coins, pileOfCurrency = pile, counter = counter, economyManager = coins });
        go.SetActive(true);
        return (h, pile, counter);
    }

    /// <summary>
    /// The pile of 10 caps the flight: 3 coins fly 3 pieces, 500 fly 10. With 0 nothing flies, yet
    /// both sounds and the completion still come.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(500, 10)]
    [InlineData(0, 0)]
    public void Circular_flies_at_most_the_pile_and_completes_after_a_second_and_a_half(int amount, int flown)
    {
        var (h, pile, _) = Make(10);
        Assert.All(pile.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalScale));
        var sounds = new List<(string, double)>();
        // -1 marks a completion that has not come; times are taken relative to the start of the
        // animation.
        double completedAt = -1, start = gw.World.Time.TimeAsDouble;
        SoundManager.OnPlaySound += s => sounds.Add((s, gw.World.Time.TimeAsDouble - start));
        GameEvents.OnCoinAnimationCompleted += () => completedAt = gw.World.Time.TimeAsDouble - start;
        h.AnimateCurrency(CurrencyType.Coins, new Vector3(270, 480, 0), new Vector3(100, 900, 0), amount, true, CurrencyAnimationType.Circular, null);
        gw.StepSeconds(0.6);                             // every piece has appeared (the last at 0.45 s), none has vanished yet
        Assert.Equal(flown, pile.Transform.Children.Count(c => c.LocalScale.X > 0.5f));
        Assert.True(gw.StepUntil(() => completedAt >= 0, 200));
        // The window of 0.05 s leaves room for about three frames of 1/60 s around the nominal
        // time.
        Assert.InRange(completedAt, 1.49, 1.54);
        Assert.Equal(["coins", "CoinDrop"], sounds.Select(s => s.Item1));
        Assert.InRange(sounds[1].Item2, 0.49, 0.54);
        Assert.All(pile.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalScale));
    }

    [Fact]
    public void Unknown_currency_logs_and_the_counter_counts_up_in_plain_steps_of_ten()
    {
        var (h, _, counter) = Make(4);
        // No setting exists for Gems, so the call only logs and must not throw.
        h.AnimateCurrency(CurrencyType.Gems, Vector3.Zero, Vector3.Zero, 5, false, CurrencyAnimationType.Circular, null);
        Assert.Contains("Currency type Gems not found in settings.", gw.Messages);
        counter.text = "1.50K";                          // not a plain integer: counts from 0
        h.currencySettingsList[0].economyManager!.totalPrice = 1234;
        h.UpgradeCoins();
        var seen = new List<string>();
        // From 0 to 1234 takes more than 120 tens, so 70 frames suffice only if a frame can
        // advance by several.
        for (int i = 0; i < 70; i++) { gw.Step(); seen.Add(counter.text); }
        Assert.Equal("1234", seen[^1]);
        // Intermediate texts are plain multiples of ten, and only the end value breaks the
        // pattern. A leftover "1.50K" would fail to parse, so the old text has to be gone after
        // the first frame.
        Assert.All(seen.SkipLast(1).Where(s => s != "1234"), s => Assert.Equal(0, int.Parse(s) % 10));
    }
}
