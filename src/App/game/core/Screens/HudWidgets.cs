using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>The run's progress bar: from the release to the level end, how far the truck has come toward the finish.</summary>
public sealed class ProgressBar : Behaviour
{
    public LevelManager? levelManager;
    public Transform? Truck;
    public Image? fillerImg;
    public Text? percentageText;
    public Slider? planeImg;
    public GameObject? Progress_Bar;
    public RectTransform? percentageTextRect, sliderFillArea;
    public float smoothSpeed = 0.5f;
    public float textOffset = 30f;
    [NonSerialized] public bool disableBar;
    [NonSerialized] public Vector3 startPosition, endPosition;

    // Every frame of the run starts a tween of the fill, of the slider and of the label toward the new fraction, each
    // from the current value and running smoothSpeed seconds alongside those of the frames before. Finished tweens are
    // kept and replayed for later frames (a replay reads its start value afresh and runs after the others, as a new
    // tween does), so once the bar holds as many as run at once it makes no more.
    readonly List<Tweener<float>> fillTweens = new(), valueTweens = new();
    readonly List<Tweener<Vector2>> labelTweens = new();
    // Made paused when the bar is enabled (as the scene loads), enough for the run's first smoothSpeed seconds at
    // the target frame rate: they are played as the new tweens of those frames, so the flight itself makes none.
    readonly Stack<Tweener<float>> spareFills = new(), spareValues = new();
    readonly Stack<Tweener<Vector2>> spareLabels = new();

    /// <summary>The latest progress fraction: 0 when a bar is enabled, 1 after a won level.</summary>
    public static float lastProgress;
    /// <summary>The latest covered distance in world units.</summary>
    public static float CoverDistance;

    protected override void OnEnable()
    {
        lastProgress = 0f;
        Prewarm();
        GameEvents.OnSlingShotReleased += EnableProgressBar;
        GameEvents.OnLevelEnd += OnLevelEnd;
        GameEvents.OnCompleteLevel += OnLevelComplete;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= EnableProgressBar;
        GameEvents.OnLevelEnd -= OnLevelEnd;
        GameEvents.OnCompleteLevel -= OnLevelComplete;
    }

    public void EnableProgressBar()
    {
        // The truck lives in the truck half of the scene: unset, it is the object that carries the distance tracker.
        if (Truck == null) Truck = FindObjectOfType<DistanceTracker>()?.Transform;
        if (Truck == null) { Debug.LogWarning("ProgressBar: no truck is set or found"); return; }
        startPosition = Truck.Position;
        var controller = levelManager != null ? levelManager.GetLevelController() : null;
        if (controller == null) { Debug.LogWarning("ProgressBar: no level is built; the bar stays hidden"); return; }
        endPosition = controller.GetFinishPoint();
        if (Progress_Bar != null) Progress_Bar.SetActive(true);
        disableBar = false;
        StartCoroutine(StartProgressBar());
    }

    IEnumerator StartProgressBar()
    {
        while (!disableBar)
        {
            if (Truck == null) yield break;
            float covered = Vector3.Distance(startPosition, Truck.Position);
            CoverDistance = covered;
            float total = Vector3.Distance(startPosition, endPosition);
            float p = total > 0f ? MathF.Min(covered / total, 1f) : 1f;
            if (fillerImg != null && !Replay(fillTweens, spareFills, fillerImg, p)) fillTweens.Add(fillerImg.TweenFillAmount(p, smoothSpeed).SetAutoKill(false));
            if (planeImg != null && !Replay(valueTweens, spareValues, planeImg, p)) valueTweens.Add(planeImg.TweenValue(p, smoothSpeed).SetAutoKill(false));
            if (percentageText != null) percentageText.text = PercentText.Of((int)(p * 100f));
            SmoothMovePercentageText(p);
            lastProgress = p;
            if (covered >= total - 0.1f) { disableBar = true; yield break; }
            yield return null;
        }
    }

    void SmoothMovePercentageText(float p)
    {
        if (percentageTextRect == null || sliderFillArea == null) return;
        var r = sliderFillArea.Rect;
        var to = new Vector2(r.X + Mathf.Clamp01(p) * r.Width, sliderFillArea.anchoredPosition.Y + textOffset);
        if (!Replay(labelTweens, spareLabels, percentageTextRect, to)) labelTweens.Add(percentageTextRect.TweenAnchorPos(to, smoothSpeed).SetAutoKill(false));
    }

    /// <summary>
    /// Replays a finished tween of <paramref name="kept"/> on <paramref name="target"/> toward <paramref name="end"/>;
    /// false when every kept one is still running (the caller then makes a new one). Kept tweens that died with their
    /// target, or that run for another target or length, are dropped.
    /// </summary>
    bool Replay<T>(List<Tweener<T>> kept, Stack<Tweener<T>> spare, object target, T end) where T : struct
    {
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var t = kept[i];
            if (!t.IsActive() || !ReferenceEquals(t.Target, target) || t.Duration != smoothSpeed)
            {
                // one still running plays to its end as it would have, and then goes
                if (t.IsComplete) t.Kill(); else t.SetAutoKill(true);
                kept.RemoveAt(i);
                continue;
            }
            if (!t.IsComplete) continue;
            t.ChangeEndValue(end).Replay();
            return true;
        }
        // a spare plays as the new tween would: made with the same target and length, it has not run yet
        while (spare.TryPop(out var s))
        {
            if (!s.IsActive() || !ReferenceEquals(s.Target, target) || s.Duration != smoothSpeed) { s.Kill(); continue; }
            s.ChangeEndValue(end).Replay();
            kept.Add(s);
            return true;
        }
        return false;
    }

    /// <summary>Makes the paused spare tweens of the run's first smoothSpeed seconds (once per bar; spares left over stay for the next run).</summary>
    void Prewarm()
    {
        int n = (int)MathF.Ceiling(smoothSpeed * Math.Max(60, Application.TargetFrameRate)) + 2;
        if (smoothSpeed <= 0f || n > 1000) return;
        for (int i = spareFills.Count + fillTweens.Count; fillerImg != null && i < n; i++) spareFills.Push(Spare(fillerImg.TweenFillAmount(0f, smoothSpeed)));
        for (int i = spareValues.Count + valueTweens.Count; planeImg != null && i < n; i++) spareValues.Push(Spare(planeImg.TweenValue(0f, smoothSpeed)));
        for (int i = spareLabels.Count + labelTweens.Count; percentageTextRect != null && sliderFillArea != null && i < n; i++)
            spareLabels.Push(Spare(percentageTextRect.TweenAnchorPos(default, smoothSpeed)));
        fillTweens.Capacity = Math.Max(fillTweens.Capacity, n);
        valueTweens.Capacity = Math.Max(valueTweens.Capacity, n);
        labelTweens.Capacity = Math.Max(labelTweens.Capacity, n);
    }

    static Tweener<T> Spare<T>(Tweener<T> t) where T : struct
    {
        t.SetAutoKill(false).Pause();
        return t;
    }

    public void OnLevelEnd()
    {
        disableBar = true;
        if (Progress_Bar != null) Progress_Bar.SetActive(false);
    }

    public void OnLevelComplete(bool success) { if (success) lastProgress = 1f; }

    internal static void ResetState() { lastProgress = 0f; CoverDistance = 0f; }
}

/// <summary>A strip of level markers lit up to the active level; it hides itself three seconds later.</summary>
public sealed class LevelJourneyUi : Behaviour
{
    public List<GameObject> indicators = new();

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        for (int i = 0; i <= PreferenceHandler.ActiveLevel && i < indicators.Count; i++)
            if (indicators[i] != null) indicators[i].SetActive(true);
        yield return new WaitForSeconds(3f);
        GameObject.SetActive(false);
    }
}

/// <summary>Lights the one bar of the active level.</summary>
public sealed class LevelBarStatus : Behaviour
{
    public GameObject?[] levelBars = [];

    protected override void Start()
    {
        int l = PreferenceHandler.ActiveLevel;
        if (l < 1 || l > levelBars.Length) return;
        var bar = levelBars[l - 1];
        if (bar != null) bar.SetActive(true);
    }
}

/// <summary>A banner that slides in, stays and slides out while the main-menu layer is hidden.</summary>
public sealed class LevelRevealBanner : Behaviour
{
    public RectTransform? Banner;
    public List<Image> levelRenders = new();
    public float moveDuration = 1f, stayDuration = 2f;
    public GameObject? MainMenuUi;

    protected override void OnEnable() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        int l = PreferenceHandler.ActiveLevel;
        if (l >= 0 && l < levelRenders.Count && levelRenders[l] != null) levelRenders[l].GameObject.SetActive(true);
        if (MainMenuUi != null) MainMenuUi.SetActive(false);
        if (Banner == null) yield break;
        Tweens.Sequence()
            .Append(Banner.TweenAnchorPosX(0f, moveDuration).SetEase(Ease.OutBack))
            .AppendInterval(stayDuration)
            .Append(Banner.TweenAnchorPosX(2000f, moveDuration).SetEase(Ease.InBack))
            .OnComplete(() => { if (MainMenuUi != null) MainMenuUi.SetActive(true); GameObject.SetActive(false); })
            .SetLink(this);
    }
}

/// <summary>A caption with the active level's number, set when the screen starts ("LEVEL 6").</summary>
public sealed class LevelNumberText : Behaviour
{
    public string prefix = "LEVEL ";

    protected override void Start()
    {
        if (GetComponent<Text>() is { } t) t.text = prefix + PreferenceHandler.ActiveLevel.ToString(CultureInfo.InvariantCulture);
    }
}
