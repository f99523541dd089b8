using System.Collections;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine;

/// <summary>A running timed routine; stopping it ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal double ResumeAt;          // game time (scaled) or real time, per ResumeOnRealTime
    internal bool ResumeOnRealTime;
    internal bool ResumeAfterStep;
    internal Func<bool>? Until;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs the scene's timed routines and delayed self-calls on the game thread. Routines resume in the
/// frame phase, after every behaviour's frame hook; a failing routine step ends that routine and is
/// logged once per place.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _dueCalls = [];
    private long _callSequence;

    // Kept by value: scheduling a delayed self-call allocates nothing once the lists have grown.
    private struct DelayedCall
    {
        public Behaviour Owner;
        public string Method;
        /// <summary>The receiving method, found when the call is scheduled: the first call due deep in a fight finds it ready.</summary>
        public Func<Behaviour, IEnumerator?>? Receive;
        public double DueAt;
        public long Sequence;
        public bool Cancelled;
    }

    private static readonly Comparison<DelayedCall> ByDueTime = static (a, b) =>
        a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence);

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int RunningCount => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r); // a routine runs up to its first wait at once
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    public void Invoke(Behaviour owner, string method, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(method);
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Method = method,
            Receive = Receivers.Parameterless(owner.GetType(), method, publicOnly: false),
            DueAt = _scene.Clock.Time + GameClock.Seconds(Math.Max(0f, delaySeconds)),
            Sequence = _callSequence++,
        });
    }

    public void CancelInvoke(Behaviour owner, string method) => Cancel(owner, method);

    /// <summary>Cancels every pending delayed self-call of a behaviour.</summary>
    public void CancelAllInvokes(Behaviour owner) => Cancel(owner, null);

    private void Cancel(Behaviour owner, string? method)
    {
        // Calls already taken out as due in this frame are cancelled too, as before they run.
        foreach (var list in (ReadOnlySpan<List<DelayedCall>>)[_calls, _dueCalls])
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
                if (span[i].Owner == owner && (method is null || span[i].Method == method)) span[i].Cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    /// <summary>Resumes routines waiting for the end of a physics step.</summary>
    internal void AfterPhysicsStep()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.ResumeAfterStep && OwnerAlive(r))
            {
                r.ResumeAfterStep = false;
                Advance(r);
            }
        }
    }

    /// <summary>The frame phase: due delayed calls, then routines whose wait is over.</summary>
    internal void RunFrame()
    {
        double now = _scene.Clock.Time + GameClock.Epsilon;
        double real = _scene.Clock.RealTime + GameClock.Epsilon;

        _dueCalls.Clear();
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.DueAt <= now) _dueCalls.Add(c);
        }
        if (_dueCalls.Count > 0)
        {
            // Compact by hand: a predicate capturing 'now' would allocate on every frame.
            int kept = 0;
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (!c.Cancelled && c.DueAt > now) _calls[kept++] = c;
            }
            _calls.RemoveRange(kept, _calls.Count - kept);
            _dueCalls.Sort(ByDueTime);
            for (int i = 0; i < _dueCalls.Count; i++)
            {
                var c = _dueCalls[i];
                if (c.Cancelled || c.Owner.IsDestroyed || c.Owner.Object.IsDestroyed) continue;
                // A delayed call on an inactive object is dropped, as a disabled component would not run it.
                if (!c.Owner.Object.ActiveInHierarchy) continue;
                Messages.CallByName(c.Owner, c.Method, c.Receive);
            }
            _dueCalls.Clear();
        }

        int count = _routines.Count; // routines started during this pass first run next frame
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.ResumeAfterStep) continue;
            if (!OwnerAlive(r)) { r.IsRunning = false; continue; }
            if (r.Until is not null)
            {
                bool done;
                try { done = r.Until(); }
                catch (Exception e) { Fail(r, e); continue; }
                if (!done) continue;
                r.Until = null;
            }
            else if (r.ResumeOnRealTime ? real < r.ResumeAt : now < r.ResumeAt) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool OwnerAlive(Routine r) =>
        !r.Owner.IsDestroyed && !r.Owner.Object.IsDestroyed && r.Owner.Object.ActiveInHierarchy;

    // A lambda capturing a local of the switch above would be allocated on every resume, whatever was yielded.
    private static Func<bool> UntilEnded(Routine other) => () => !other.IsRunning;

    private void Advance(Routine r)
    {
        try
        {
            while (r.IsRunning)
            {
                var top = r.Frames.Peek();
                if (!top.MoveNext())
                {
                    r.Frames.Pop();
                    if (r.Frames.Count == 0) { r.IsRunning = false; return; }
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                    case WaitFrame:
                        r.ResumeAt = double.NegativeInfinity;
                        r.ResumeOnRealTime = false;
                        return;
                    case WaitSeconds s:
                        r.ResumeAt = _scene.Clock.Time + GameClock.Seconds(s.Duration);
                        r.ResumeOnRealTime = false;
                        return;
                    case WaitRealSeconds s:
                        r.ResumeAt = _scene.Clock.RealTime + GameClock.Seconds(s.Duration);
                        r.ResumeOnRealTime = true;
                        return;
                    case WaitPhysicsStep:
                        r.ResumeAfterStep = true;
                        return;
                    case WaitUntil u:
                        r.Until = u.Condition;
                        return;
                    case IEnumerator nested:
                        r.Frames.Push(nested);
                        continue;
                    case Routine other:
                        r.Until = UntilEnded(other);
                        return;
                    default:
                        // Anything else yielded counts as one frame.
                        r.ResumeAt = double.NegativeInfinity;
                        r.ResumeOnRealTime = false;
                        return;
                }
            }
        }
        catch (Exception e)
        {
            Fail(r, e);
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        r.IsRunning = false;
        if (Log.FirstFailure(r.Owner.GetType(), "routine", e.GetType()))
            Log.Write($"routine {r.Owner.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
    }
}
