/*
 * Plays the effect of coins or gems flying between two points, and counts a number text to a new
 * balance. On waking, the handler records how each pile's pieces lie and hides them; the runs move
 * the pieces away and need that record to put them back. AnimateCurrency picks a currency's
 * settings and starts one of two coroutines, which share Begin to place the pile and Pulse for the
 * icon. Counting is a separate path: UpgradeCoins and ShowCoins go through AnimateCoinsInSteps to
 * CounterText, and a landing piece does not start it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// Only Circular is tested for; any other value takes the Original path.
/// </summary>
public enum CurrencyAnimationType { Original = 0, Circular = 1 }

/// <summary>One currency that a handler animates: its pile of pieces, its counter, its spawn and target rectangles, its wallets.</summary>
[Serializable]
public sealed class CurrencySettings
{
    /// <summary>
    /// The lookup key of AnimateCurrency; when two records share a type, the first in the list
    /// wins.
    /// </summary>
    public CurrencyType currencyType;
    public GameObject? pileOfCurrency;
    /// <summary>
    /// Pulse takes the first child of this text's parent as the icon, so the order of the siblings
    /// matters.
    /// </summary>
    public Text? counter;
    public RectTransform? targetTransform;
    public RectTransform? SpawnTransform;
    public EconomyManager? economyManager;
    public GemManager? GemManager;

    /// <summary>Where the spawn rectangle is in the world; the origin when it is unset or destroyed.</summary>
    public Vector3 SpawnPosition => SpawnTransform != null ? SpawnTransform.Transform.Position : Vector3.Zero;
    /// <summary>Where the target rectangle is in the world; the origin when it is unset or destroyed.</summary>
    public Vector3 TargetPosition => targetTransform != null ? targetTransform.Transform.Position : Vector3.Zero;
}

/// <summary>The recorded layout of a pile's pieces, in child order.</summary>
public sealed class CurrencyInitialState : Component
{
    /// <summary>
    /// Index i belongs to child i of the pile in both arrays, so reordering the children after
    /// recording would swap the pieces' places.
    /// </summary>
    public Vector2[] InitialPositions = [];
    public Quaternion[] InitialRotations = [];
}

/// <summary>
/// Counts a text widget from one number to another in steps of ten. One count runs per text: a new count on a text
/// stops the older one (which would otherwise keep writing its own values into the same text).
/// </summary>
public static class CounterText
{
    /// <summary>
    /// Keys are held weakly, so an entry does not by itself keep a text alive. Finished tweens stay
    /// in the table, which is why Count also checks IsActive.
    /// </summary>
    static readonly ConditionalWeakTable<Text, Tween> running = new();

    /// <summary>The text's integer, or 0 when it is not a plain integer (an abbreviated text such as 1.50K).</summary>
    public static int Parse(Text? text)
        => text != null && int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The shown value: start plus a whole multiple of ten, rounded towards the start.</summary>
    public static int Stepped(int current, int start) => current - (current - start) % 10;

    /// <summary>
    /// Starts a count and returns its tween, or null without a text. From 0 to 255 the text shows
    /// 0, 10, 20 and so on up to 250, then 255 on completion.
    /// </summary>
    public static Tween? Count(Text? text, int start, int target, float duration, Func<int, string> format)
    {
        if (text == null) return null;
        if (running.TryGetValue(text, out var old) && old.IsActive())
        {
            Debug.Log($"Counter '{text.GameObject.Name}': a new count to {target.ToString(CultureInfo.InvariantCulture)} stops the one still running");
            old.Kill();
        }
        int value = start;
        // the text is formatted again only when the shown step changes (or something else wrote to the text)
        int shownValue = 0;
        // Null means that this count has written nothing yet, so the first update writes even when
        // its step equals the initial shownValue of 0.
        string? shown = null;
        var tween = Tweens.To(() => value, v =>
            {
                value = v;
                int step = Stepped(v, start);
                // The reference comparison notices a string written by other code, even one with
                // equal characters, and then writes the step again.
                if (shown is not null && step == shownValue && ReferenceEquals(text.text, shown)) return;
                shownValue = step;
                // The same string instance goes to the text and to shown, which the reference
                // check above relies on.
                text.text = shown = format(step);
            }, target, duration)
            .SetTarget(text)
            .OnComplete(() => text.text = format(target));
        running.AddOrUpdate(text, tween);
        return tween;
    }
}

/// <summary>
/// The flying-currency effect: a pile of coin or gem pieces pops up at a point, flies to (or from) the counter, the
/// counter's icon pulses, and the counter counts to the new balance.
/// </summary>
public sealed class CurrencyAnimationHandler : Behaviour
{
    public List<CurrencySettings> currencySettingsList = new();

    protected override void Awake()
    {
        foreach (var s in currencySettingsList) InitializeCurrencyPositions(s);
    }

    /// <summary>
    /// Call this while the pieces lie at their resting places: a later call overwrites the record
    /// with wherever they are then. The component is reused if present, and the pieces end at scale
    /// zero, hidden until a run scales them up.
    /// </summary>
    public void InitializeCurrencyPositions(CurrencySettings settings)
    {
        if (settings.pileOfCurrency == null) return;
        var pile = settings.pileOfCurrency.Transform;
        int n = pile.ChildCount;
        var state = settings.pileOfCurrency.GetComponent<CurrencyInitialState>() ?? settings.pileOfCurrency.AddComponent<CurrencyInitialState>();
        state.InitialPositions = new Vector2[n];
        state.InitialRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var piece = pile.GetChild(i);
            state.InitialPositions[i] = piece.GameObject.RectTransform.anchoredPosition;
            state.InitialRotations[i] = piece.Rotation;
            piece.LocalScale = Vector3.Zero;
        }
    }

    public void AnimateCurrency(CurrencyType type, Vector3 spawnPosition, Vector3 targetPosition, int amount, bool isDeduction, CurrencyAnimationType animationType, Button? button)
    {
        var settings = currencySettingsList.FirstOrDefault(s => s.currencyType == type);
        if (settings == null)
        {
            Debug.LogError($"Currency type {type} not found in settings.");
            return;
        }
        StartCoroutine(HandleCurrencyAnimation(settings, spawnPosition, targetPosition, amount, isDeduction, animationType));
    }

    IEnumerator HandleCurrencyAnimation(CurrencySettings s, Vector3 spawn, Vector3 target, int amount, bool isDeduction, CurrencyAnimationType type)
        => type == CurrencyAnimationType.Circular ? Circular(s, spawn, target, amount, isDeduction) : HandleCurrency(s, spawn, target, amount, isDeduction);

    (Transform? pile, int n, CurrencyInitialState? state) Begin(CurrencySettings s, Vector3 spawn, Vector3 target, int amount, bool isDeduction)
    {
        // Without a pile the callers skip their piece loops but still run their waits.
        if (s.pileOfCurrency == null) return (null, 0, null);
        var pile = s.pileOfCurrency.Transform;
        // A deduction moves only the pile; a gain also moves the authored spawn and target
        // rectangles to the given points.
        if (isDeduction) pile.Position = spawn;
        else
        {
            if (s.SpawnTransform != null) { s.SpawnTransform.Transform.Position = spawn; pile.Position = s.SpawnTransform.Transform.Position; }
            else pile.Position = spawn;
            if (s.targetTransform != null) s.targetTransform.Transform.Position = target;
        }
        s.pileOfCurrency.SetActive(true);
        // One piece flies per unit, up to the number of children: with 12 children, an amount of
        // 500 gives 12 pieces, 3 gives 3, and a negative amount gives none.
        int n = Math.Max(0, Math.Min(amount, pile.ChildCount));
        return (pile, n, s.pileOfCurrency.GetComponent<CurrencyInitialState>());
    }

    static Ease Appear(bool d) => d ? Ease.InQuad : Ease.OutBack;
    static Ease Fly(bool d) => d ? Ease.InQuad : Ease.InBack;
    static Ease Vanish(bool d) => d ? Ease.OutQuad : Ease.OutBack;

    void Pulse(CurrencySettings s)
    {
        var icon = s.counter != null && s.counter.Transform.Parent is { ChildCount: > 0 } p ? p.GetChild(0) : null;
        // Ten yoyo loops of 0.1 s last one second, and the even number brings the icon back to the
        // scale it started from.
        if (icon != null) icon.TweenScale(1.1f, 0.1f).SetLoops(10, LoopType.Yoyo).SetEase(Ease.InOutSine).SetDelay(1.2f);
    }

    IEnumerator Circular(CurrencySettings s, Vector3 spawn, Vector3 target, int amount, bool isDeduction)
    {
        var (pile, n, state) = Begin(s, spawn, target, amount, isDeduction);
        float D = isDeduction ? 0.4f : 1.0f;
        for (int i = 0; pile != null && i < n; i++)
        {
            var piece = pile.GetChild(i);
            // Pieces start 0.05 s apart: piece 4 appears at 0.2 s and takes off at 0.5 s, after
            // its 0.1 s pop-up has ended.
            float d = i * 0.05f;
            piece.Position += new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), 0f);
            piece.TweenScale(1f, 0.1f).SetDelay(d).SetEase(Appear(isDeduction));
            piece.TweenMove(target, D).SetDelay(d + 0.3f).SetEase(Fly(isDeduction)).OnComplete(() =>
            {
                piece.TweenScale(0f, 0.3f).SetEase(Vanish(isDeduction));
                UpdateCurrencyCount(s, amount);
            });
            piece.TweenRotate(Vector3.Zero, 0.1f).SetDelay(d).SetEase(Ease.Flash);
        }
        SoundManager.OnPlaySound.Invoke("coins");
        Pulse(s);
        yield return new WaitForSeconds(0.5f);
        SoundManager.OnPlaySound.Invoke("CoinDrop");
        yield return new WaitForSeconds(1.0f);
        for (int i = 0; pile != null && state != null && i < n; i++) ResetSingleCurrencyPosition(pile.GameObject, i, state);
        GameEvents.InvokeOnCoinAnimationCompleted();
    }

    IEnumerator HandleCurrency(CurrencySettings s, Vector3 spawn, Vector3 target, int amount, bool isDeduction)
    {
        var (pile, n, state) = Begin(s, spawn, target, amount, isDeduction);
        float D = isDeduction ? 0.4f : 1.0f;
        // The stagger divides one second by all the children, not by the pieces that fly: with 10
        // children, piece 3 starts at 0.3 s. An empty pile gives n = 0, so the division is not
        // reached.
        int count = pile != null ? pile.ChildCount : 1;
        for (int i = 0; pile != null && i < n; i++)
        {
            var piece = pile.GetChild(i);
            // The callback runs after the loop has moved on, and a for variable is shared by all
            // its closures; this copy keeps each piece's own index.
            int index = i;
            float d = i * (1f / count);
            piece.TweenScale(1f, 0.1f).SetDelay(d).SetEase(Appear(isDeduction));
            piece.TweenMove(target, D).SetDelay(d).SetEase(Fly(isDeduction)).OnComplete(() => UpdateCurrencyCount(s, amount));
            piece.TweenRotate(Vector3.Zero, 0.1f).SetDelay(d).SetEase(Ease.Flash);
            // Shrinking starts as the flight ends. The reset waits for it to finish, so the piece
            // jumps home unseen, ready for the next run.
            piece.TweenScale(0f, 0.3f).SetDelay(D + d).SetEase(Vanish(isDeduction)).OnComplete(() =>
            {
                if (state != null) ResetSingleCurrencyPosition(pile.GameObject, index, state);
            });
            Pulse(s);
        }
        // The last start delay is below 1 s and the shrink takes 0.3 s, so this wait outlasts
        // every piece's tweens.
        yield return new WaitForSeconds(D + 1.0f + 0.5f);
    }

    /// <summary>
    /// Runs each time a piece lands. It changes neither counter nor wallet; it only logs an error
    /// for a currency other than coins or gems.
    /// </summary>
    public void UpdateCurrencyCount(CurrencySettings settings, int amount)
    {
        if (settings.currencyType is CurrencyType.Coins or CurrencyType.Gems) return;
        Debug.LogError($"Unhandled currency type: {settings.currencyType}");
    }

    public void ResetSingleCurrencyPosition(GameObject pile, int index, CurrencyInitialState state)
    {
        // The number of children may have changed since the layout was recorded, so the index is
        // checked against both.
        if (index < 0 || index >= pile.Transform.ChildCount || index >= state.InitialPositions.Length) return;
        var piece = pile.Transform.GetChild(index);
        piece.GameObject.RectTransform.anchoredPosition = state.InitialPositions[index];
        piece.Rotation = state.InitialRotations[index];
        piece.LocalScale = Vector3.Zero;
    }

    /// <summary>Counts the first record's counter to its wallet's balance over one second.</summary>
    public void UpgradeCoins()
    {
        var s = currencySettingsList.FirstOrDefault();
        if (s == null) return;
        // Any type other than Coins reads the gem wallet, and a missing wallet counts as 0.
        int balance = s.currencyType == CurrencyType.Coins ? s.economyManager?.totalPrice ?? 0 : s.GemManager?.totalPrice ?? 0;
        AnimateCoinsInSteps(CounterText.Parse(s.counter), balance, 1f);
    }

    /// <summary>
    /// Counts the first record's counter to a total given as text. Only digits with an optional
    /// leading sign are accepted; "1.50K" is logged and leaves the counter as it is.
    /// </summary>
    public void ShowCoins(string totalCoins, float duration)
    {
        var s = currencySettingsList.FirstOrDefault();
        if (s == null) return;
        if (!int.TryParse(totalCoins, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target))
        {
            Debug.LogWarning($"CurrencyAnimationHandler.ShowCoins: '{totalCoins}' is not a whole number; nothing is counted");
            return;
        }
        AnimateCoinsInSteps(CounterText.Parse(s.counter), target, duration);
    }

    /// <summary>
    /// Works on the first record whatever its currency; with no record or no counter, Count does
    /// nothing. The plain invariant digits written here can be read back by Parse as the start of
    /// the next count.
    /// </summary>
    public void AnimateCoinsInSteps(int startCoins, int targetCoins, float duration)
    {
        var s = currencySettingsList.FirstOrDefault();
        CounterText.Count(s?.counter, startCoins, targetCoins, duration, static v => v.ToString(CultureInfo.InvariantCulture));
    }
}
