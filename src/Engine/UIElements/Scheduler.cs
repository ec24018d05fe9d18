namespace Slingtruck.Engine.UIElements;

/// <summary>Times of a scheduled run, in milliseconds of real time.</summary>
public readonly struct TimerState
{
    public long start { get; init; }
    public long now { get; init; }
    /// <summary>Milliseconds since the item's previous run (or since it was scheduled, for the first run).</summary>
    public long deltaTime { get; init; }
}

public interface IVisualElementScheduler
{
    IVisualElementScheduledItem Execute(Action action);
    IVisualElementScheduledItem Execute(Action<TimerState> action);
}

/// <summary>
/// An action scheduled on an element. By default it runs once at the panel's next layout pass; <see cref="Every"/>
/// repeats it, <see cref="StartingIn"/> delays the first run, <see cref="Until"/> ends it when its condition holds.
/// It runs only while its element is attached to a panel: detached, it waits; attached again, it runs at the next
/// pass and then keeps its interval.
/// </summary>
public interface IVisualElementScheduledItem
{
    VisualElement element { get; }
    bool isActive { get; }
    IVisualElementScheduledItem Every(long intervalMs);
    IVisualElementScheduledItem StartingIn(long delayMs);
    IVisualElementScheduledItem Until(Func<bool> stopCondition);
    IVisualElementScheduledItem ForDuration(long durationMs);
    void ExecuteLater(long delayMs);
    void Pause();
    void Resume();
}

internal readonly struct ElementScheduler : IVisualElementScheduler
{
    readonly VisualElement element;
    public ElementScheduler(VisualElement element) { this.element = element; }
    public IVisualElementScheduledItem Execute(Action action) => Make(action, null);
    public IVisualElementScheduledItem Execute(Action<TimerState> action) => Make(null, action);

    IVisualElementScheduledItem Make(Action? a, Action<TimerState>? t)
    {
        var item = new ScheduledItem(element, a, t);
        element.AddScheduled(item);
        return item;
    }
}

internal sealed class ScheduledItem : IVisualElementScheduledItem
{
    readonly Action? action;
    readonly Action<TimerState>? timed;
    public VisualElement element { get; }
    internal long interval = -1; // < 0: once
    internal long delay;
    internal long duration = -1;
    internal Func<bool>? until;
    internal long startMs = -1, lastRunMs = -1, nextMs = -1;
    bool paused, done;

    public ScheduledItem(VisualElement element, Action? action, Action<TimerState>? timed)
    {
        this.element = element; this.action = action; this.timed = timed;
    }

    public bool isActive => !paused && !done;

    public IVisualElementScheduledItem Every(long intervalMs) { interval = Math.Max(0, intervalMs); return this; }
    public IVisualElementScheduledItem StartingIn(long delayMs) { delay = Math.Max(0, delayMs); nextMs = -1; return this; }
    public IVisualElementScheduledItem Until(Func<bool> stopCondition) { until = stopCondition; return this; }
    public IVisualElementScheduledItem ForDuration(long durationMs) { duration = durationMs; return this; }
    public void ExecuteLater(long delayMs) { done = false; paused = false; delay = Math.Max(0, delayMs); nextMs = -1; Resume(); }
    public void Pause() { paused = true; }
    public void Resume()
    {
        paused = false;
        if (done) return;
        if (element.scheduled is null || !element.scheduled.Contains(this)) element.AddScheduled(this);
    }

    /// <summary>The panel forgets the item's timing when its element detaches, so it runs at the next pass once attached again.</summary>
    internal void ResetTiming() { nextMs = -1; }

    /// <summary>Runs the item when due; false when it is finished and can be dropped.</summary>
    internal bool Tick(long now)
    {
        if (done) return false;
        if (paused) return true;
        if (startMs < 0) startMs = now;
        if (nextMs < 0) nextMs = now + delay;
        if (now < nextMs) return true;
        if (until is not null && SafeUntil()) { done = true; return false; }
        if (duration >= 0 && now - startMs > duration) { done = true; return false; }
        long dt = lastRunMs < 0 ? now - startMs : now - lastRunMs;
        lastRunMs = now;
        try
        {
            if (action is not null) action();
            else timed?.Invoke(new TimerState { start = startMs, now = now, deltaTime = dt });
        }
        catch (Exception e) { Debug.LogException(e); }
        if (interval < 0 && until is null && duration < 0) { done = true; return false; }
        nextMs = now + Math.Max(0, interval);
        return true;
    }

    bool SafeUntil()
    {
        try { return until!(); }
        catch (Exception e) { Debug.LogException(e); return true; }
    }

    internal void Finish()
    {
        done = true;
        element.scheduled?.Remove(this);
    }
}

/// <summary>The scheduled items of a panel's attached elements, run at each layout pass.</summary>
internal sealed class PanelScheduler
{
    readonly List<ScheduledItem> items = new();
    readonly List<ScheduledItem> running = new();

    public int Count => items.Count;

    public void Add(ScheduledItem item) { if (!items.Contains(item)) items.Add(item); }
    public void Remove(ScheduledItem item) { if (items.Remove(item)) item.ResetTiming(); }

    public void Run(long now)
    {
        if (items.Count == 0) return;
        running.Clear();
        running.AddRange(items);
        for (int i = 0; i < running.Count; i++)
        {
            var item = running[i];
            if (!items.Contains(item)) continue; // removed by an earlier item (its element detached)
            if (!item.Tick(now))
            {
                items.Remove(item);
                item.Finish();
            }
        }
        running.Clear();
    }
}
