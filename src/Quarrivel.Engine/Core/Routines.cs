using System.Collections;

namespace Quarrivel.Engine;

/// <summary>
/// What a timed routine may yield: <c>null</c> (or <see cref="Wait.Frame"/>) waits one frame;
/// <see cref="Wait.Seconds"/> waits game time; <see cref="Wait.RealSeconds"/> real time;
/// <see cref="Wait.Until"/> a condition; <see cref="Wait.EndOfFrame"/> the end of this frame;
/// a nested <see cref="IEnumerator"/> runs to completion first; a <see cref="Routine"/> is awaited.
/// </summary>
public abstract class Wait
{
    internal Wait() { }
    public static readonly Wait Frame = new FrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait : Wait
    {
        public readonly float Duration; public readonly bool Real;
        public SecondsWait(float d, bool real) { Duration = d; Real = real; }
    }
    internal sealed class UntilWait : Wait
    {
        public readonly Func<bool> Condition;
        public UntilWait(Func<bool> c) => Condition = c;
    }
}

/// <summary>A running timed routine of a component.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal double WakeAt;
    internal Routine? Awaited;
    internal bool AtEndOfFrame;
    /// <summary>The frame in which the routine last went to sleep: a frame wait resumes in a later one.</summary>
    internal long SleptInFrame;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs the timed routines of all components.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _engine;
    readonly List<Routine> _active = new();
    readonly List<Routine> _walk = new();

    internal RoutineScheduler(Runtime engine) => _engine = engine;

    public int Count => _active.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // Like a disabled component, a routine on an inactive object never runs.
            r.IsDone = true;
            return r;
        }
        (owner.Routines ??= new()).Add(r);
        _active.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Owner.Routines?.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines) r.IsDone = true;
        owner.Routines.Clear();
    }

    /// <summary>Resumes routines waiting for a frame, time or a condition (step 4 of the frame).</summary>
    internal void RunFramePhase() => Walk(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame (step 6).</summary>
    internal void RunEndOfFramePhase() => Walk(endOfFrame: true);

    void Walk(bool endOfFrame)
    {
        _walk.Clear();
        _walk.AddRange(_active);
        var clock = _engine.Clock;
        for (int i = 0; i < _walk.Count; i++)
        {
            var r = _walk[i];
            if (r.IsDone) continue;
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!Ready(r, clock)) continue;
            Advance(r);
        }
        _active.RemoveAll(static r => r.IsDone);
    }

    static bool Ready(Routine r, Clock clock)
    {
        if (r.Awaited != null) return r.Awaited.IsDone;
        switch (r.Waiting)
        {
            case null: return true;
            case Wait.FrameWait: return clock.FrameCount > r.SleptInFrame;
            case Wait.EndOfFrameWait: return true;
            case Wait.SecondsWait s: return (s.Real ? clock.RealTime : clock.Time) >= r.WakeAt;
            case Wait.UntilWait u:
                try { return u.Condition(); }
                catch (Exception e) { Log.Exception(e, "routine condition"); r.IsDone = true; return false; }
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        r.Waiting = null; r.Awaited = null; r.AtEndOfFrame = false;
        var clock = _engine.Clock;
        while (r.Stack.Count > 0 && !r.IsDone)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner.GetType().Name + " routine");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    r.Waiting = Wait.Frame;
                    r.SleptInFrame = clock.FrameCount;
                    return;
                case Wait.EndOfFrameWait:
                    r.Waiting = Wait.EndOfFrame; r.AtEndOfFrame = true;
                    return;
                case Wait.SecondsWait s:
                    r.Waiting = s; r.WakeAt = (s.Real ? clock.RealTime : clock.Time) + s.Duration;
                    return;
                case Wait.UntilWait u:
                    r.Waiting = u;
                    bool ready;
                    try { ready = u.Condition(); }
                    catch (Exception e) { Log.Exception(e, "routine condition"); Stop(r); return; }
                    if (ready) continue; // a condition already true does not cost a frame
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Awaited = other;
                    return;
                default:
                    r.Waiting = Wait.Frame; // unknown yields wait one frame
                    r.SleptInFrame = clock.FrameCount;
                    return;
            }
        }
        if (r.Stack.Count == 0) Stop(r);
    }
}

/// <summary>Delayed calls by method name on game time.</summary>
public sealed class InvokeScheduler
{
    struct Pending { public Component Target; public string Method; public double Due; public bool Cancelled; }
    readonly Runtime _engine;
    readonly List<Pending> _pending = new();
    int _walking;

    internal InvokeScheduler(Runtime engine) => _engine = engine;

    internal void Schedule(Component target, string method, float delay) =>
        _pending.Add(new Pending { Target = target, Method = method, Due = _engine.Clock.Time + Math.Max(0, delay) });

    internal void CancelAll(Component target)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Target == target) { var p = _pending[i]; p.Cancelled = true; _pending[i] = p; }
        if (_walking == 0) _pending.RemoveAll(static p => p.Cancelled);
    }

    internal bool IsPending(Component target, string method)
    {
        foreach (var p in _pending) if (!p.Cancelled && p.Target == target && p.Method == method) return true;
        return false;
    }

    internal void Run()
    {
        if (_pending.Count == 0) return;
        double now = _engine.Clock.Time;
        _walking++;
        int n = _pending.Count; // calls scheduled while running wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled || p.Due > now) continue;
            p.Cancelled = true; _pending[i] = p;
            if (p.Target.Destroyed || !p.Target.IsActiveAndEnabled) continue;
            Messages.Invoke(p.Target, p.Method);
        }
        _walking--;
        _pending.RemoveAll(static p => p.Cancelled);
    }
}
