namespace Slingtruck.Engine;

/// <summary>
/// The tweens of one world. Advances every playing tween once per frame in PreLateUpdate (after Update, coroutines
/// and the main-thread queue; before LateUpdate), on scaled or unscaled frame time. A steady frame allocates nothing.
/// Tweens created during this pass (in a tween callback) first run in the next frame; tweens killed during it stop
/// at once and leave the list at the end of the pass.
/// </summary>
public sealed class TweenModule : WorldModule
{
    // Slots emptied by a replay during the pass are null until the pass ends.
    readonly List<Tween?> tweens = new(256);
    bool dirty, updating;
    Ease defaultEase = Ease.OutQuad;

    /// <summary>Random numbers for shakes; seeded, so a world's shakes repeat from run to run.</summary>
    internal readonly Random Random = new(0x51A7);

    /// <summary>The ease a new tween gets (OutQuad unless changed).</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Live tweens that the world advances (nested tweens are counted in their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (IsRoot(tweens[i])) n++;
            return n;
        }
    }

    internal void Add(Tween t) => tweens.Add(t);
    internal void MarkDirty() => dirty = true;

    static bool IsRoot(Tween? t) => t is not null && t.active && t.parent is null;

    /// <summary>Moves a replayed tween behind every other, where a new tween starts (see <see cref="Tween.Replay"/>).</summary>
    internal void MoveToEnd(Tween t)
    {
        if (tweens.Count > 0 && ReferenceEquals(tweens[^1], t)) return;
        // by reference, from the end where replayed tweens mostly sit (no equality comparer is made or asked)
        int i = tweens.Count - 1;
        while (i >= 0 && !ReferenceEquals(tweens[i], t)) i--;
        if (i < 0) return;
        if (updating)
        {
            // Mid-pass the slots ahead must not shift: leave a gap; the tween runs from the next frame, as a new one would.
            tweens[i] = null;
            dirty = true;
        }
        else tweens.RemoveAt(i);
        tweens.Add(t);
    }

    protected internal override void PreLateUpdate()
    {
        float scaled = World.Time.DeltaTime, unscaled = World.Time.UnscaledDeltaTime;
        int n = tweens.Count;
        updating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!IsRoot(t)) continue;
                if (!t!.playing || t.complete)
                {
                    // A paused or finished tween that is kept still dies with its target, or it would hold the target's scene.
                    if (t.IsTargetDead) t.KillInternal(fireOnKill: false);
                    continue;
                }
                try { t.Update(t.unscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    Debug.LogError($"A tween failed and was killed: {t} ({e.GetType().Name}: {e.Message})");
                    t.KillInternal(fireOnKill: false);
                }
            }
        }
        finally { updating = false; }
        if (dirty) Compact();
    }

    void Compact()
    {
        dirty = false;
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (IsRoot(t)) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < tweens.Count; i++) tweens[i]?.KillInternal(fireOnKill: false);
        tweens.Clear();
    }

    // ---- queries and bulk control ----

    internal static bool Matches(Tween t, object targetOrId)
    {
        if (ReferenceEquals(t.target, targetOrId) || ReferenceEquals(t.id, targetOrId)) return true;
        // Ids may be strings or numbers given as separate instances.
        return t.id is not null && t.id is not EngineObject && t.id.Equals(targetOrId);
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/> (also inside sequences); returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int killed = 0, n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t)) continue;
            if (Matches(t!, targetOrId)) { t!.Kill(complete); killed++; }
            else if (t is Sequence s) killed += s.KillNested(targetOrId, complete);
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0, n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t)) continue;
            t!.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while a live tween (or a live tween nested in a sequence) has this target or id;
    /// with <paramref name="alsoPlaying"/> only when it is also playing.</summary>
    public bool IsTweening(object targetOrId, bool alsoPlaying = false)
    {
        if (targetOrId is null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || t!.IsTargetDead || (alsoPlaying && !t.playing)) continue;
            if (Matches(t, targetOrId) || (t is Sequence s && s.HasNested(targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Calls <paramref name="action"/> on every live root tween with this target or id; returns how many.</summary>
    public int ForEach(object targetOrId, Action<Tween> action)
    {
        if (targetOrId is null) return 0;
        int count = 0, n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsRoot(t) || !Matches(t!, targetOrId)) continue;
            action(t!);
            count++;
        }
        return count;
    }
}
