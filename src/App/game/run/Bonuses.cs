using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// Measures how long the truck flies between the slingshot release and the level end and pays
/// <see cref="bonusPerSecond"/> coins per started second when it lands after more than 0.7 seconds in the air. Shorter
/// hops pay nothing and keep adding up until a landing finds more than 0.7 seconds in total.
/// </summary>
public sealed class AirTimeBonus : Behaviour
{
    /// <summary>The truck's vehicle controller; found in the scene at start when unset.</summary>
    public VehicleController? vehicleController;
    public int bonusPerSecond = 10;
    public bool isAirTimeActive;
    public float airTimeAccumulator;
    public bool isRewardCalculate;

    /// <summary>The shortest flight that pays.</summary>
    public const float MinPaidAirTime = 0.7f;
    // frame times summed in floats drift by a few millionths; a flight of exactly one second pays for one second
    const float SumSlack = 1e-3f;

    protected override void OnEnable()
    {
        GameEvents.OnSlingShotReleased += StartAirTimeBonus;
        GameEvents.OnLevelEnd += StopAirTimeBonus;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= StartAirTimeBonus;
        GameEvents.OnLevelEnd -= StopAirTimeBonus;
    }

    protected override void Start()
    {
        if (vehicleController != null) return;
        // the truck lives in the rig, a document of its own, so the scene cannot refer to it directly
        vehicleController = FindObjectOfType<VehicleController>(includeInactive: true);
        if (vehicleController == null) Debug.LogWarning("AirTimeBonus: no vehicle controller in the scene; no air-time bonus will be paid");
    }

    public void StartAirTimeBonus()
    {
        airTimeAccumulator = 0f;
        isAirTimeActive = true;
    }

    public void StopAirTimeBonus() => isAirTimeActive = false;

    /// <summary>The coins a landing after <paramref name="airTime"/> seconds in the air pays; 0 for 0.7 seconds or less.</summary>
    public static int PaymentFor(float airTime, int perSecond)
        => airTime > MinPaidAirTime ? perSecond * (int)MathF.Ceiling(airTime - SumSlack) : 0;

    protected override void Update()
    {
        if (!isAirTimeActive || vehicleController == null) return;
        if (!vehicleController!.IsGrounded)
        {
            airTimeAccumulator += Time.DeltaTime;
            isRewardCalculate = true;
        }
        else if (isRewardCalculate && airTimeAccumulator > MinPaidAirTime)
        {
            GameEvents.InvokeAirTimeBonus(PaymentFor(airTimeAccumulator, bonusPerSecond));
            isRewardCalculate = false;
            airTimeAccumulator = 0f;
        }
    }
}

/// <summary>
/// The air-time popup: a coin pill that slides in by <see cref="moveDistance"/>, stays, slides on and hides itself.
/// It credits the bonus it shows; a bonus that arrives while it is still sliding is neither shown nor credited.
/// </summary>
public sealed class AirTimeUIEffect : Behaviour
{
    public RectTransform? uiElement;
    public Text? rewardTxt;
    public float moveDistance = 300f;
    public float moveDuration = 0.5f;
    public float stayDuration = 1f;
    public EconomyManager? coinManager;
    public bool isAnimRunning;

    [NonSerialized] Vector2 initialPosition;
    [NonSerialized] Sequence? sequence;

    protected override void Awake()
    {
        if (uiElement != null) initialPosition = uiElement!.anchoredPosition;
    }

    // The slide is made once and kept: each showing replays it from the resting place, as a new one would play.
    [NonSerialized] RectTransform? sequenceFor;
    [NonSerialized] (float distance, float move, float stay) sequenceMadeWith;

    protected override void OnEnable()
    {
        if (uiElement == null) return;
        var element = uiElement!;
        element.anchoredPosition = initialPosition;
        if (sequence.IsActive() && ReferenceEquals(sequenceFor, element) && sequenceMadeWith == (moveDistance, moveDuration, stayDuration))
        {
            sequence!.Replay();
            return;
        }
        sequence?.Kill();
        sequenceFor = element;
        sequenceMadeWith = (moveDistance, moveDuration, stayDuration);
        sequence = Tweens.Sequence()
            .OnStart(() => isAnimRunning = true)
            .Append(element.TweenAnchorPosX(moveDistance, moveDuration).SetRelative().SetEase(Ease.InOutSine))
            .AppendInterval(stayDuration)
            .Append(element.TweenAnchorPosX(moveDistance, moveDuration).SetRelative().SetEase(Ease.InOutSine))
            .OnComplete(() =>
            {
                isAnimRunning = false;
                GameObject.SetActive(false);
            })
            .SetAutoKill(false);
    }

    protected override void OnDisable()
    {
        // kept for the next showing: stopped where it is, and played again from the start when shown
        sequence?.Pause();
        isAnimRunning = false;
        if (uiElement != null) uiElement!.anchoredPosition = initialPosition;
    }

    protected override void OnDestroy() => sequence?.Kill();

    public void SetRewardText(int amount)
    {
        // without its sliding element the popup shows nothing, so it credits nothing either
        if (isAnimRunning || rewardTxt == null || uiElement == null) return;
        rewardTxt!.text = string.Create(CultureInfo.InvariantCulture, $"+{amount}");
        if (coinManager != null) coinManager!.AddPrice(amount, CurrencyPlacement.LevelReward, 2);
    }
}

/// <summary>
/// Counts props broken in quick succession: each break restarts a window of <see cref="comboCheckerTime"/> seconds of
/// unscaled time (a slowed game does not stretch it); when the window runs out the combo pays
/// <see cref="bonusPerProp"/> coins per prop. While the combo grows a floating "X" and count text pops up.
/// </summary>
public sealed class DestructionBonus : Behaviour
{
    public int bonusPerProp = 50;
    public int propDestroyed;
    public float comboCheckerTime = 1f;
    public float currentTime;
    public GameObject? comboTextTemplate;
    public Transform? uiParent;
    [NonSerialized] public GameObject? currentComboObj;
    [NonSerialized] Coroutine? comboRoutine;

    protected override void OnEnable() => GameEvents.OnBreakingProp += AddComboBonus;

    // Two hidden copies made with the scene cover a combo's texts: the one rising and the one replacing it.
    protected override void Start()
    {
        if (comboTextTemplate == null || uiParent == null) return;
        for (int i = copies.Count; i < 2; i++)
        {
            var made = Instantiate(comboTextTemplate!, uiParent, false);
            made.SetActive(false);
            if (made.GetComponent<ComboText>() is { } combo) combo.hideWhenDone = true;
            copies.Add(made);
        }
    }

    protected override void OnDisable()
    {
        GameEvents.OnBreakingProp -= AddComboBonus;
        // a disabled behaviour's routines stop: the next break starts a new window
        comboRoutine = null;
        retirer = null;
        foreach (var r in retiring) if (r != null) r.SetActive(false);
        retiring.Clear();
    }

    public bool IsComboRunning => comboRoutine is not null;

    public void AddComboBonus()
    {
        comboRoutine ??= StartCoroutine(ComboWindow());
        currentTime = 0f;
        propDestroyed++;
        ShowComboText("X" + propDestroyed.ToString(CultureInfo.InvariantCulture));
    }

    IEnumerator ComboWindow()
    {
        currentTime = 0f;
        while (true)
        {
            yield return null;
            currentTime += Time.UnscaledDeltaTime;
            if (currentTime > comboCheckerTime) break;
        }
        int bonus = bonusPerProp * propDestroyed;
        propDestroyed = 0;
        currentTime = 0f;
        comboRoutine = null;
        GameEvents.InvokeAwardDestructionComboBonus(bonus);
    }

    // Copies of the template are reused: a text shown before goes at the end of the frame in which the next one
    // appears (drawn once more where it stands, as a destroyed copy would be), and a finished one hides instead of
    // going, so a run makes its copies once.
    [NonSerialized] readonly List<GameObject> copies = new();
    [NonSerialized] readonly List<GameObject> retiring = new();
    [NonSerialized] Coroutine? retirer;

    public void ShowComboText(string text)
    {
        if (currentComboObj != null && currentComboObj.ActiveSelf) Retire(currentComboObj);
        currentComboObj = null;
        if (comboTextTemplate == null || uiParent == null) return;
        var obj = TakeCopy();
        obj.SetActive(true);
        currentComboObj = obj;
        var combo = obj.GetComponent<ComboText>();
        if (combo == null) Debug.LogWarning("DestructionBonus: the combo text template has no ComboText; the text does not animate");
        else combo.Play(text);
    }

    /// <summary>A hidden copy of the template, posed as a new copy would be and placed last among its siblings.</summary>
    GameObject TakeCopy()
    {
        var template = comboTextTemplate!;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var c = copies[i];
            if (c == null || c.Transform.Parent != uiParent) { if (c != null) Destroy(c); copies.RemoveAt(i); continue; }
            if (c.ActiveSelf || retiring.Contains(c)) continue;
            c.Transform.LocalPosition = template.Transform.LocalPosition;
            if (c.GetComponent<RectTransform>() is { } rt && template.GetComponent<RectTransform>() is { } trt) rt.anchoredPosition = trt.anchoredPosition;
            c.Transform.LocalScale = template.Transform.LocalScale;
            if (c.GetComponent<ComboText>() is { comboText: { } text } && template.GetComponent<ComboText>() is { comboText: { } original }) text.color = original.color;
            c.Transform.SetAsLastSibling();
            return c;
        }
        var made = Instantiate(template, uiParent, false);
        if (made.GetComponent<ComboText>() is { } combo) combo.hideWhenDone = true;
        copies.Add(made);
        return made;
    }

    void Retire(GameObject obj)
    {
        retiring.Add(obj);
        retirer ??= StartCoroutine(RetireAtEndOfFrames());
    }

    IEnumerator RetireAtEndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            for (int i = 0; i < retiring.Count; i++) if (retiring[i] != null) retiring[i].SetActive(false);
            retiring.Clear();
        }
    }
}

/// <summary>The destruction-combo popup: shows and credits each payout, and hides itself one second after it was shown.</summary>
public sealed class DestructionBonusUIEffect : Behaviour
{
    public Text? rewardTxt;
    public EconomyManager? coinManager;

    protected override void OnEnable()
    {
        // pops in with a slight overshoot
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public void SetRewardText(int amount)
    {
        if (rewardTxt != null) rewardTxt!.text = string.Create(CultureInfo.InvariantCulture, $"+{amount}");
        if (coinManager != null) coinManager!.AddPrice(amount, CurrencyPlacement.LevelReward, 2);
        if (GameObject.ActiveInHierarchy) StartCoroutine(DisableAfter(1f));
    }

    IEnumerator DisableAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        DisableUi();
    }

    public void DisableUi() => GameObject.SetActive(false);
}

/// <summary>
/// The floating combo count: rises by <see cref="moveUpDistance"/> over <see cref="duration"/>, swells to 1.5 times its
/// size at half time and back, fades out over the second half, then removes itself.
/// </summary>
public sealed class ComboText : Behaviour
{
    public Text? comboText;
    public float moveUpDistance = 100f;
    public float duration = 1f;
    [NonSerialized] public Vector3 startPos;
    [NonSerialized] Coroutine? animation;
    /// <summary>Set on the copies the combo counter reuses: a finished text hides instead of removing itself.</summary>
    [NonSerialized] public bool hideWhenDone;

    public void Play(string textToShow)
    {
        if (comboText != null) comboText!.text = textToShow;
        startPos = LocalPos;
        if (animation is not null) StopCoroutine(animation);
        animation = StartCoroutine(Animate());
    }

    // on a canvas the local position is the anchored position, which the layout keeps
    Vector3 LocalPos
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            return rt != null ? new Vector3(rt.anchoredPosition, 0f) : Transform.LocalPosition;
        }
        set
        {
            var rt = GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(value.X, value.Y);
            else Transform.LocalPosition = value;
        }
    }

    /// <summary>The pose at <paramref name="t"/> (elapsed / duration): upward offset fraction, uniform scale and text opacity.</summary>
    public static (float rise, float scale, float alpha) PoseAt(float t)
    {
        float s = MathF.Sin(MathF.PI * t);
        float scale = s < 0f ? 1f : 1f + 0.5f * MathF.Min(1f, s);
        return (Mathf.Clamp01(t), scale, 1f - Mathf.Clamp01((t - 0.5f) * 2f));
    }

    IEnumerator Animate()
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            var (rise, scale, alpha) = PoseAt(duration > 0f ? elapsed / duration : 1f);
            LocalPos = startPos + new Vector3(0f, moveUpDistance * rise, 0f);
            Transform.LocalScale = new Vector3(scale);
            if (comboText != null)
            {
                var c = comboText!.color;
                comboText.color = new Color(c.R, c.G, c.B, alpha);
            }
            yield return null;
            elapsed += Time.DeltaTime;
        }
        animation = null;
        if (hideWhenDone) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}
