using System.Collections;

namespace Slingtruck.Engine;

/// <summary>Base of the wait instructions a coroutine may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the frame was drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resumes in the first frame (coroutine pass) where the predicate is true.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>Resumes in the first frame (coroutine pass) where the predicate is false.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>A custom wait: the coroutine resumes once <see cref="KeepWaiting"/> turns false (checked each coroutine pass).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Handle of a running coroutine. Yielding it from another coroutine waits for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal IEnumerator routine;
    internal Behaviour owner;
    internal WaitKind wait;
    internal double waitUntil;
    internal object? waitObject;
    internal Coroutine? waitingOn;     // child this one waits for
    internal Coroutine? parent;        // parent waiting for this one
    internal int lastStepFrame = -1;
    internal int lastFixedStep = -1;

    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine) { this.owner = owner; this.routine = routine; }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedUpdate, Until, While, Custom, Child, Task }

/// <summary>Runs the coroutines of one world. Steps happen in the frame's coroutine pass (after Update),
/// after fixed steps (for WaitForFixedUpdate) and at the end of the frame (for WaitForEndOfFrame).</summary>
internal sealed class CoroutineScheduler
{
    readonly World world;
    readonly List<Coroutine> running = new(256);
    int fixedStepCounter;

    public CoroutineScheduler(World world) { this.world = world; }

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        running.Add(co);
        co.lastStepFrame = world.Time.FrameCount;
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co, resumeParent: false);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.IsDone && ReferenceEquals(c.owner, owner) && ReferenceEquals(c.routine, routine)) Finish(c, false);
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.IsDone && ReferenceEquals(c.owner, owner)) Finish(c, false);
        }
    }

    /// <summary>Stops every coroutine owned by a behaviour of this object (deactivation or destroy).</summary>
    public void StopAllOn(GameObject go)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.IsDone && ReferenceEquals(c.owner.gameObject, go)) Finish(c, false);
        }
    }

    /// <summary>The per-frame pass: resumes coroutines waiting on a frame, seconds or a condition.</summary>
    public void RunFramePass()
    {
        int frame = world.Time.FrameCount;
        // Coroutines started during this pass run their first step at once and wait for the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.lastStepFrame == frame) continue;
            if (IsReady(co)) { co.lastStepFrame = frame; Step(co); }
        }
        Compact();
    }

    public void RunFixedPass()
    {
        fixedStepCounter++;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.wait != WaitKind.FixedUpdate || co.lastFixedStep == fixedStepCounter) continue;
            co.lastFixedStep = fixedStepCounter;
            Step(co);
        }
    }

    public void RunEndOfFramePass()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.wait != WaitKind.EndOfFrame) continue;
            Step(co);
        }
        Compact();
    }

    bool IsReady(Coroutine co)
    {
        switch (co.wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return world.Time.TimeAsDouble >= co.waitUntil;
            case WaitKind.RealSeconds: return world.Time.RealtimeSinceStartup >= co.waitUntil;
            case WaitKind.Until: return SafePredicate(co, (Func<bool>)co.waitObject!, true);
            case WaitKind.While: return !SafePredicate(co, (Func<bool>)co.waitObject!, false);
            case WaitKind.Custom:
                try { return !((CustomYieldInstruction)co.waitObject!).KeepWaiting; }
                catch (Exception e) { Debug.LogException(e, co.owner); Finish(co, false); return false; }
            case WaitKind.Task: return ((Task)co.waitObject!).IsCompleted;
            default: return false; // end of frame, fixed update and child waits are resumed elsewhere
        }
    }

    bool SafePredicate(Coroutine co, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Debug.LogException(e, co.owner); Finish(co, false); return !onError; }
    }

    void Step(Coroutine co)
    {
        if (co.IsDone) return;
        if (co.owner.IsDestroyed || !co.owner.gameObject.ActiveInHierarchy) { Finish(co, false); return; }
        bool more;
        try
        {
            world.CurrentCallbackOwner = co.owner;
            more = co.routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e, co.owner);
            Finish(co, resumeParent: false);
            return;
        }
        finally { world.CurrentCallbackOwner = null; }
        if (co.IsDone) return; // stopped from inside its own step
        if (!more) { Finish(co, resumeParent: true); return; }
        SetWait(co, co.routine.Current);
    }

    void SetWait(Coroutine co, object? y)
    {
        co.waitObject = null;
        switch (y)
        {
            case null: co.wait = WaitKind.NextFrame; break;
            case WaitForSeconds w: co.wait = WaitKind.Seconds; co.waitUntil = world.Time.TimeAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime w: co.wait = WaitKind.RealSeconds; co.waitUntil = world.Time.RealtimeSinceStartup + w.Seconds; break;
            case WaitForEndOfFrame: co.wait = WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate: co.wait = WaitKind.FixedUpdate; co.lastFixedStep = fixedStepCounter; break;
            case WaitUntil w: co.wait = WaitKind.Until; co.waitObject = w.Predicate; break;
            case WaitWhile w: co.wait = WaitKind.While; co.waitObject = w.Predicate; break;
            case CustomYieldInstruction c: co.wait = WaitKind.Custom; co.waitObject = c; break;
            case Coroutine child:
                if (child.IsDone) { co.wait = WaitKind.NextFrame; break; }
                co.wait = WaitKind.Child; co.waitingOn = child; child.parent = co; break;
            case IEnumerator nested:
                {
                    var child2 = new Coroutine(co.owner, nested);
                    running.Add(child2);
                    co.wait = WaitKind.Child; co.waitingOn = child2; child2.parent = co;
                    child2.lastStepFrame = world.Time.FrameCount;
                    Step(child2);
                    break;
                }
            case Task t: co.wait = WaitKind.Task; co.waitObject = t; break;
            default: co.wait = WaitKind.NextFrame; break; // any other value waits one frame
        }
    }

    void Finish(Coroutine co, bool resumeParent)
    {
        co.IsDone = true;
        var child = co.waitingOn;
        co.waitingOn = null;
        if (child is not null && !child.IsDone) { child.parent = null; Finish(child, false); }
        var parent = co.parent;
        co.parent = null;
        if (parent is null || parent.IsDone) return;
        parent.waitingOn = null;
        if (resumeParent)
        {
            // A finished nested routine resumes its parent in the same frame.
            parent.lastStepFrame = world.Time.FrameCount;
            Step(parent);
        }
        else
        {
            // The child was stopped: the parent goes on next frame, as if the child had ended.
            parent.wait = WaitKind.NextFrame;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (!c.IsDone) running[w++] = c;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
