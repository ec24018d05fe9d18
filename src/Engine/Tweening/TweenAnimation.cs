using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>What an authored <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move, LocalMove, Rotate, LocalRotate, Scale,
    PunchPosition, PunchRotation, PunchScale,
    ShakePosition, ShakeRotation, ShakeScale,
}

/// <summary>
/// A tween authored on an object (its fields come from the scene or prefab document). It builds its tween in Start
/// (playing when <see cref="autoPlay"/>, paused otherwise) and offers Play / Pause / Restart / Rewind / Complete / Kill
/// for game code. <see cref="endValue"/> is the end position, Euler angles or scale; for shakes the strength per axis,
/// for punches the punch vector. The tween animates <see cref="target"/> (this object's transform when unset) and dies with it.
/// UI kinds (fade, colour, anchored position, fill) join this list with the UI components.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    public Transform? target;
    public Vector3 endValue;
    public float duration = 1f;
    public float delay;
    /// <summary>Unset: the world's default ease.</summary>
    public Ease ease = Ease.Unset;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public RotateMode rotateMode = RotateMode.Fast;
    public bool isRelative;
    public bool isFrom;
    public bool autoPlay = true;
    public bool autoKill = true;
    public bool ignoreTimeScale;
    public string id = "";
    public int vibrato = 10;
    public float randomness = 90f;
    public bool fadeOut = true;
    public float elasticity = 1f;

    [NonSerialized] Tween? tween;

    [field: NonSerialized] public event Action? Started;
    [field: NonSerialized] public event Action? Updated;
    [field: NonSerialized] public event Action? StepCompleted;
    [field: NonSerialized] public event Action? Completed;

    /// <summary>The live tween, or null before Start and after it was killed.</summary>
    public Tween? Tween => tween.IsActive() ? tween : null;

    protected override void Start()
    {
        if (tween.IsActive()) return;
        CreateTween();
        if (!autoPlay) tween?.Pause();
    }

    protected override void OnDestroy() => tween?.KillInternal(fireOnKill: false);

    /// <summary>Builds a new tween from the fields (killing a previous one) and returns it, playing.</summary>
    public Tween? CreateTween()
    {
        tween?.KillInternal(fireOnKill: false);
        tween = null;
        var tr = target ? target! : Transform;
        Tween? t = animationType switch
        {
            TweenAnimationType.Move => From(tr.TweenMove(endValue, duration)),
            TweenAnimationType.LocalMove => From(tr.TweenLocalMove(endValue, duration)),
            TweenAnimationType.Scale => From(tr.TweenScale(endValue, duration)),
            TweenAnimationType.Rotate => RotationFrom(tr.TweenRotate(endValue, duration, rotateMode)),
            TweenAnimationType.LocalRotate => RotationFrom(tr.TweenLocalRotate(endValue, duration, rotateMode)),
            TweenAnimationType.PunchPosition => tr.TweenPunchPosition(endValue, duration, vibrato, elasticity),
            TweenAnimationType.PunchRotation => tr.TweenPunchRotation(endValue, duration, vibrato, elasticity),
            TweenAnimationType.PunchScale => tr.TweenPunchScale(endValue, duration, vibrato, elasticity),
            TweenAnimationType.ShakePosition => tr.TweenShakePosition(duration, endValue, vibrato, randomness, fadeOut),
            TweenAnimationType.ShakeRotation => tr.TweenShakeRotation(duration, endValue, vibrato, randomness, fadeOut),
            TweenAnimationType.ShakeScale => tr.TweenShakeScale(duration, endValue, vibrato, randomness, fadeOut),
            _ => null,
        };
        if (t is null)
        {
            Debug.LogWarning($"TweenAnimation on '{Name}': unknown animation type {animationType}", this);
            return null;
        }
        bool shake = animationType >= TweenAnimationType.PunchPosition;
        if (!shake || ease != Ease.Unset) t.SetEase(ease);
        t.SetDelay(delay).SetLoops(loops, loopType).SetUpdate(ignoreTimeScale).SetAutoKill(autoKill).SetLink(this)
            .OnStart(RaiseStarted).OnUpdate(RaiseUpdated).OnStepComplete(RaiseStepCompleted).OnComplete(RaiseCompleted);
        if (!string.IsNullOrEmpty(id)) t.SetId(id);
        tween = t;
        return t;
    }

    Tweener<T> From<T>(Tweener<T> t) where T : struct
    {
        if (isRelative) t.SetRelative();
        if (isFrom) t.From();
        return t;
    }

    Tweener RotationFrom(Tweener t) => t switch
    {
        Tweener<Quaternion> q => From(q),
        Tweener<Vector3> e => From(e),
        _ => t,
    };

    void RaiseStarted() => Started?.Invoke();
    void RaiseUpdated() => Updated?.Invoke();
    void RaiseStepCompleted() => StepCompleted?.Invoke();
    void RaiseCompleted() => Completed?.Invoke();

    /// <summary>Plays the tween (building it first if it was not built yet or was killed).</summary>
    public void Play()
    {
        if (!tween.IsActive()) CreateTween();
        tween?.Play();
    }

    public void Pause() => tween?.Pause();
    public void TogglePause() { if (tween.IsPlaying()) Pause(); else Play(); }

    /// <summary>Plays again from the start (a killed or finished tween is built anew).</summary>
    public void Restart()
    {
        if (!tween.IsActive()) { CreateTween(); return; }
        tween!.Restart();
    }

    public void Rewind() => tween?.Rewind();
    public void Complete() => tween?.Complete();
    public void Kill() => tween?.Kill();
}
