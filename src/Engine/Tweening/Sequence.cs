namespace Slingtruck.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween (with its own delay, loops, ease-free
/// timing and callbacks). Build it before its first update: <see cref="Append"/> places a tween at the end,
/// <see cref="Join"/> at the start of the last placed item, <see cref="Insert"/> at a given second, <see cref="Prepend"/>
/// before everything. A tween given to a sequence leaves the world's list and is driven by the sequence: its delay
/// shifts its place, infinite loops become one loop, and it captures its start value when the timeline first reaches
/// it (so a tween appended after another one on the same property starts where that one ended).
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
        public float Span;
    }

    const double Eps = 1e-5;

    readonly List<Item> items = new();
    float lastStart;
    // Where the timeline stands: loop index and seconds into it (-1: before the loop's start, its callbacks at 0 not fired yet).
    int cursorLoop;
    double cursorIn = -1;

    internal Sequence(TweenModule module) : base(module) { }

    public Sequence Append(Tween tween) => Place(tween, duration, nameof(Append));
    public Sequence Join(Tween tween) => Place(tween, lastStart, nameof(Join));

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!float.IsFinite(atPosition) || atPosition < 0) { Debug.LogWarning($"Sequence.Insert: position {atPosition} is invalid; using 0"); atPosition = 0; }
        return Place(tween, atPosition, nameof(Insert));
    }

    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        FixLoops(tween);
        Shift(tween.delay + tween.duration * tween.loops);
        return Place(tween, 0f, nameof(Prepend), first: true);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit(nameof(AppendInterval)) || !ValidInterval(ref seconds)) return this;
        lastStart = duration;
        duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit(nameof(PrependInterval)) || !ValidInterval(ref seconds)) return this;
        Shift(seconds);
        lastStart = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, nameof(AppendCallback));
    public Sequence JoinCallback(Action callback) => AddCallback(lastStart, callback, nameof(JoinCallback));
    public Sequence PrependCallback(Action callback) => AddCallback(0f, callback, nameof(PrependCallback), first: true);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!float.IsFinite(atPosition) || atPosition < 0) { Debug.LogWarning($"Sequence.InsertCallback: position {atPosition} is invalid; using 0"); atPosition = 0; }
        return AddCallback(atPosition, callback, nameof(InsertCallback));
    }

    // ---- building ----

    bool CanEdit(string what)
    {
        if (!active) return false;
        if (HasRun || startupDone || parent is not null)
        {
            Debug.LogWarning($"Sequence.{what}: the sequence has already started or is nested in another one; ignored");
            return false;
        }
        return true;
    }

    bool CanAdd(Tween? tween, string what)
    {
        if (!CanEdit(what)) return false;
        if (tween is null) { Debug.LogWarning($"Sequence.{what}: null tween ignored"); return false; }
        if (ReferenceEquals(tween, this)) { Debug.LogWarning($"Sequence.{what}: a sequence cannot contain itself"); return false; }
        if (!tween.active) { Debug.LogWarning($"Sequence.{what}: the tween was already killed; ignored"); return false; }
        if (tween.parent is not null) { Debug.LogWarning($"Sequence.{what}: the tween is already in a sequence; ignored"); return false; }
        if (tween.HasRun) { Debug.LogWarning($"Sequence.{what}: the tween has already started playing; ignored"); return false; }
        return true;
    }

    static void FixLoops(Tween tween)
    {
        if (tween.loops >= 0) return;
        Debug.LogWarning("Sequence: a nested tween cannot loop forever; it plays once");
        tween.loops = 1;
    }

    static bool ValidInterval(ref float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return true;
        Debug.LogWarning($"Sequence: interval {seconds} is invalid; ignored");
        return false;
    }

    Sequence Place(Tween tween, float at, string what, bool first = false)
    {
        if (!CanAdd(tween, what)) return this;
        FixLoops(tween);
        tween.parent = this;
        tween.autoKill = false;
        tween.delayDone = true;
        tween.playing = true;
        float start = at + tween.delay;
        float span = tween.duration * tween.loops;
        AddItem(new Item { Tween = tween, At = start, Span = span }, first);
        lastStart = at;
        duration = MathF.Max(duration, start + span);
        module.MarkDirty();
        return this;
    }

    Sequence AddCallback(float at, Action callback, string what, bool first = false)
    {
        if (!CanEdit(what)) return this;
        if (callback is null) { Debug.LogWarning($"Sequence.{what}: null callback ignored"); return this; }
        AddItem(new Item { Callback = callback, At = at }, first);
        lastStart = at;
        duration = MathF.Max(duration, at);
        return this;
    }

    /// <summary>Keeps the items in order of their start time (ties in the order added; prepended items first), which is
    /// the order a forward pass visits them in: a tween then always starts after the ones before it wrote their values.</summary>
    void AddItem(Item item, bool first)
    {
        int i = 0;
        if (!first)
        {
            i = items.Count;
            while (i > 0 && items[i - 1].At > item.At) i--;
        }
        items.Insert(i, item);
    }

    void Shift(float seconds)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.At += seconds;
            items[i] = it;
        }
        duration += seconds;
    }

    // ---- playing ----

    internal override bool Startup()
    {
        if (loops < 0 && duration <= 0f)
        {
            Debug.LogWarning("Sequence: an empty sequence cannot loop forever; it plays once");
            loops = 1;
        }
        return true;
    }

    internal override void Render(int loop, double inLoop, bool update, bool internalCallbacks)
    {
        if (loop < cursorLoop || (loop == cursorLoop && inLoop < cursorIn))
        {
            // Going back in time (Goto): rewind everything, then replay silently to the new place.
            ResetChildren(rearm: false);
            cursorLoop = 0;
            cursorIn = -1;
            internalCallbacks = false;
        }
        while (cursorLoop < loop)
        {
            SeekCycle(cursorLoop, cursorIn, duration, update, internalCallbacks);
            if (!active) return;
            cursorLoop++;
            if (loopType == LoopType.Yoyo) cursorIn = 0;
            else
            {
                ResetChildren(rearm: false);
                cursorIn = -1;
            }
        }
        SeekCycle(cursorLoop, cursorIn, inLoop, update, internalCallbacks);
        cursorIn = inLoop;
    }

    void SeekCycle(int loop, double fromIn, double toIn, bool update, bool callbacks)
    {
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        double a = fromIn < 0 ? -1 : back ? duration - fromIn : fromIn;
        double b = back ? duration - toIn : toIn;
        Seek(a, b, update, callbacks);
    }

    /// <summary>Moves the timeline from <paramref name="a"/> to <paramref name="b"/> (seconds into one loop; a = -1 is
    /// before the start). Forwards, items are visited in time order, backwards in reverse, so the last write to a
    /// shared property is the one that belongs to the new time.</summary>
    void Seek(double a, double b, bool update, bool callbacks)
    {
        if (b >= a)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Tween is not { } t)
                {
                    if (callbacks && it.At > a && it.At <= b) Fire(it.Callback);
                }
                else if (t.active)
                {
                    double local = b - it.At;
                    if (local < -Eps) continue;
                    local = local >= it.Span - Eps ? it.Span : Math.Max(local, 0);
                    if (!AtState(t, local, it.Span)) t.MoveTo(local, update, callbacks);
                }
                if (!active) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Tween is not { } t)
                {
                    if (callbacks && it.At >= b && it.At < a) Fire(it.Callback);
                }
                else if (t.active && t.startupDone)
                {
                    double local = b - it.At;
                    if (local <= Eps)
                    {
                        if (t.position > 0 || t.complete) t.GoToStart(rearm: false);
                    }
                    else
                    {
                        if (local > it.Span - Eps) local = it.Span;
                        if (!AtState(t, local, it.Span)) t.MoveTo(local, update, callbacks);
                    }
                }
                if (!active) return;
            }
        }
    }

    static bool AtState(Tween t, double local, float span)
        => t.startupDone && t.position == local && t.complete == (local >= span);

    void ResetChildren(bool rearm)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].Tween;
            if (t is not null && t.active && t.startupDone) t.GoToStart(rearm);
            if (!active) return;
        }
    }

    internal override void ApplyStart(bool rearm)
    {
        ResetChildren(rearm);
        cursorLoop = 0;
        cursorIn = -1;
    }

    internal override void Rearm()
    {
        base.Rearm();
        cursorLoop = 0;
        cursorIn = -1;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Tween is { active: true } t) t.Rearm();
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++) items[i].Tween?.KillInternal(fireOnKill: false);
    }

    /// <summary>Mutes every nested tween (at any depth) whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    internal int KillNested(object targetOrId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Tween;
            if (t is null || !t.active) continue;
            if (TweenModule.Matches(t, targetOrId))
            {
                // A nested tween cannot complete on its own; with complete it is set to its end value first.
                if (complete) t.MoveTo(t.Total, update: false, internalCallbacks: false);
                t.KillInternal(fireOnKill: true);
                n++;
            }
            else if (t is Sequence s) n += s.KillNested(targetOrId, complete);
        }
        return n;
    }

    internal bool HasNested(object target)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Tween;
            if (t is null || !t.active) continue;
            if (TweenModule.Matches(t, target) || (t is Sequence s && s.HasNested(target))) return true;
        }
        return false;
    }
}
