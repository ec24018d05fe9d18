using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>
/// A running animation: a value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them. Tweens are created
/// through <see cref="Tweens"/> or the transform extensions, start playing at once and are advanced by the world's
/// <see cref="TweenModule"/> after Update and coroutines. Settings are chained with the extension setters
/// (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, ...), which return the tween itself.
/// <para>A tween's first update (the first frame it runs after its delay) captures its start value and fires
/// <c>OnStart</c>. By default a tween is killed when it completes; a killed tween is inert and every control call
/// on it is ignored, so holding on to a finished tween is harmless. Tweens are never recycled behind the caller's back.</para>
/// </summary>
public abstract class Tween
{
    internal readonly TweenModule module;

    // ---- settings ----
    internal object? target, id;
    internal EngineObject? link;
    internal float delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeOvershoot = float.NaN, easePeriod = float.NaN;
    internal Func<float, float>? customEase;
    internal bool unscaled, autoKill = true;
    internal Action? onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill;

    // ---- state ----
    internal bool active = true, playing = true, delayDone = true, startupDone, startFired, complete;
    bool completing;
    internal float elapsedDelay;
    /// <summary>Seconds played since the start (delay excluded), over all loops.</summary>
    internal double position;
    internal int completedLoops;
    internal Sequence? parent;

    TaskCompletionSource? completion;
    CompletionWait? completionWait;

    internal Tween(TweenModule module)
    {
        this.module = module;
        ease = module.DefaultEase;
        module.Add(this);
    }

    // ---- read-only state ----

    public object? Target => target;
    public object? Id => id;
    public float Delay => delay;
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => duration;
    /// <summary>Loop count; -1 for infinite.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool IsUnscaled => unscaled;
    public bool IsComplete => complete;
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played (delay excluded), over all loops.</summary>
    public float Elapsed => (float)position;
    /// <summary>All loops together; infinity for an infinite tween.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;
    /// <summary>True for a tween owned by a sequence: the sequence drives it and its own controls are ignored.</summary>
    public bool IsInSequence => parent is not null;

    internal double Total => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    // ---- control ----

    public void Play()
    {
        if (!active || parent is not null || playing) return;
        playing = true;
        Fire(onPlay);
    }

    public void Pause()
    {
        if (!active || parent is not null || !playing) return;
        playing = false;
        Fire(onPause);
    }

    public void TogglePause()
    {
        if (playing) Pause(); else Play();
    }

    /// <summary>Goes back to the start (values included) and plays again; OnStart fires again on the next update.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active || parent is not null) return;
        bool wasPlaying = playing;
        Rewind(includeDelay);
        playing = true;
        if (!wasPlaying) Fire(onPlay);
    }

    /// <summary>
    /// Plays the tween again as a newly made one would: it reads its start values from the target afresh on its next
    /// update (a relative end is added to them again, a shake lays out a new path; nested tweens of a sequence read
    /// theirs when the timeline reaches them), OnStart fires again, the delay runs again, and it updates after the
    /// tweens already running, as a new tween does. <see cref="Restart"/> instead goes back to the start values read
    /// the first time. A tween kept with SetAutoKill(false) can be replayed any number of times without allocating.
    /// Ignored on a killed tween and on one inside a sequence.
    /// </summary>
    public void Replay()
    {
        if (!active || parent is not null) return;
        if (IsTargetDead) { KillInternal(false); return; }
        bool wasPlaying = playing;
        Rearm();
        elapsedDelay = 0;
        delayDone = delay <= 0;
        playing = true;
        module.MoveToEnd(this);
        if (!wasPlaying) Fire(onPlay);
    }

    /// <summary>Back to the state of a tween that has not run yet (its start values to be read again).</summary>
    internal virtual void Rearm()
    {
        startFired = false;
        startupDone = false;
        position = 0;
        completedLoops = 0;
        complete = false;
    }

    /// <summary>Goes back to the start (values included) and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!active || parent is not null) return;
        GoToStart(rearm: true);
        if (!active) return;
        if (includeDelay) { elapsedDelay = 0; delayDone = delay <= 0; }
        playing = false;
    }

    /// <summary>Jumps to the end and completes (OnUpdate, OnComplete, then the auto kill). An infinite tween completes
    /// its current loop. <paramref name="withCallbacks"/> also fires the callbacks of a sequence that are skipped over.</summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!active || parent is not null || complete || completing) return;
        if (loops < 0) loops = completedLoops + 1;
        delayDone = true;
        completing = true;
        try { MoveTo(Total, update: false, internalCallbacks: withCallbacks); }
        finally { completing = false; }
    }

    /// <summary>Moves to <paramref name="seconds"/> after the start (delay skipped, over all loops) without firing
    /// OnStart or a sequence's callbacks; reaching the end completes the tween.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!active || parent is not null) return;
        if (float.IsNaN(seconds)) { Debug.LogWarning("Tween.Goto: NaN position ignored"); return; }
        delayDone = true;
        MoveTo(Math.Max(0, seconds), update: false, internalCallbacks: false);
        if (!active) return;
        if (andPlay) Play(); else playing = false;
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to the end (OnComplete fires);
    /// then OnKill fires. Killing a tween that is in a sequence only mutes it there.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && parent is null)
        {
            // Asked again from a callback of the completion under way: that completion ends with the kill.
            if (completing) { autoKill = true; return; }
            Complete();
            if (!active) return;
        }
        KillInternal(fireOnKill: true);
    }

    // ---- waiting ----

    /// <summary>A task that ends when the tween completes or dies. Awaiting it on the main thread resumes there.</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!active || complete) return Task.CompletedTask;
        completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return completion.Task;
    }

    /// <summary>Lets game code write <c>await tween;</c>.</summary>
    public TaskAwaiter GetAwaiter() => AsyncWaitForCompletion().GetAwaiter();

    /// <summary>A coroutine wait that ends when the tween completes or dies: <c>yield return tween.WaitForCompletion();</c></summary>
    public CustomYieldInstruction WaitForCompletion() => completionWait ??= new CompletionWait(this);

    sealed class CompletionWait : CustomYieldInstruction
    {
        readonly Tween tween;
        public CompletionWait(Tween t) { tween = t; }
        public override bool KeepWaiting => tween.active && !tween.complete;
    }

    void SignalDone()
    {
        var c = completion;
        completion = null;
        c?.TrySetResult();
    }

    // ---- engine side ----

    /// <summary>Captures start values on the first move. False when the tween cannot run.</summary>
    internal abstract bool Startup();
    /// <summary>Applies the state at (<paramref name="loop"/>, <paramref name="inLoop"/> seconds into it).</summary>
    internal abstract void Render(int loop, double inLoop, bool update, bool internalCallbacks);
    /// <summary>Applies the start values.</summary>
    internal abstract void ApplyStart(bool rearm);

    internal bool IsTargetDead => (target is EngineObject eo && eo.IsDestroyed) || (link is not null && link.IsDestroyed);

    /// <summary>A frame's advance of a root tween.</summary>
    internal void Update(float dt)
    {
        if (complete) return;
        if (!delayDone)
        {
            if (IsTargetDead) { KillInternal(false); return; }
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            delayDone = true;
        }
        MoveTo(position + dt, update: true, internalCallbacks: true);
    }

    /// <summary>Moves to <paramref name="to"/> seconds after the start (clamped to the full duration), applies the value and
    /// fires the callbacks: OnStart (updates only), OnUpdate, OnStepComplete for every loop crossed, OnComplete.</summary>
    internal void MoveTo(double to, bool update, bool internalCallbacks)
    {
        if (IsTargetDead) { KillInternal(false); return; }
        if (!startupDone)
        {
            startupDone = true;
            if (!Startup()) { KillInternal(false); return; }
        }
        if (update && !startFired)
        {
            startFired = true;
            Fire(onStart);
            if (!active) return;
        }
        double total = Total;
        if (to > total) to = total;
        if (to < 0 || double.IsNaN(to)) to = 0;
        int before = completedLoops;
        position = to;
        bool atEnd = to >= total;
        Locate(to, out int loop, out double inLoop);
        completedLoops = atEnd ? loops : loop;
        Render(loop, inLoop, update, internalCallbacks);
        if (!active) return;
        Fire(onUpdate);
        for (int i = before; i < completedLoops && active; i++) Fire(onStepComplete);
        if (!active) return;
        if (!atEnd) { complete = false; return; }
        if (complete) return;
        complete = true;
        Fire(onComplete);
        if (!active || !complete) return; // killed, or restarted / rewound from OnComplete
        SignalDone();
        if (autoKill && parent is null) KillInternal(fireOnKill: true);
    }

    void Locate(double pos, out int loop, out double inLoop)
    {
        if (duration <= 0f)
        {
            loop = loops < 0 ? 0 : Math.Max(loops - 1, 0);
            inLoop = 0;
            return;
        }
        if (loops >= 0 && pos >= (double)duration * loops)
        {
            loop = loops - 1;
            inLoop = duration;
            return;
        }
        loop = (int)Math.Floor(pos / duration);
        inLoop = pos - (double)loop * duration;
        if (inLoop < 0) inLoop = 0;
    }

    /// <summary>Progress 0..1 inside a loop, mirrored on the way back of a yoyo.</summary>
    internal float CycleProgress(int loop, double inLoop)
    {
        float t = duration > 0f ? (float)(inLoop / duration) : 1f;
        if (t > 1f) t = 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return t;
    }

    internal float Eased(float t) => customEase is not null ? customEase(t) : Easing.Evaluate(ease, t, easeOvershoot, easePeriod);

    internal void GoToStart(bool rearm)
    {
        if (IsTargetDead) { KillInternal(false); return; }
        if (rearm) startFired = false;
        position = 0;
        completedLoops = 0;
        complete = false;
        if (startupDone) ApplyStart(rearm);
    }

    internal void KillInternal(bool fireOnKill)
    {
        if (!active) return;
        active = false;
        playing = false;
        OnKilled();
        if (fireOnKill) Fire(onKill);
        SignalDone();
        module.MarkDirty();
    }

    internal virtual void OnKilled() { }

    /// <summary>True once the tween has run (it can no longer join a sequence).</summary>
    internal bool HasRun => startFired || position > 0 || complete;

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public override string ToString()
        => $"{GetType().Name}(target: {target?.ToString() ?? "none"}, id: {id?.ToString() ?? "none"}, {duration}s x {loops})";
}
