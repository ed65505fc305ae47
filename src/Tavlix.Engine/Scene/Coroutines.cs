using System.Collections;

namespace Tavlix.Engine;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>
/// Resumes after the given scaled seconds (stops while the time scale is 0).
/// The length is read when the wait is yielded, so one wait may be kept and
/// given a new length before each use.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes after the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the first frame in which the condition holds (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes later in the same frame, after tweens have run.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A timed routine written as a class, for routines started again and again
/// (every roll, every move): its owner keeps one and starts it each time, and
/// neither the routine nor its <see cref="Coroutine"/> is made anew, where an
/// iterator method makes a new enumerator (and the engine a new coroutine) on
/// every call. Its fields hold what a run needs; the owner sets them before
/// starting it. Starting it again while it runs stops the run before; a
/// routine waiting for it then waits for the new run.
/// </summary>
/// <remarks>
/// <see cref="Next"/> runs from <see cref="step"/> to the next wait, as an
/// iterator runs from one yield to the next: it returns <see cref="Yield"/>
/// with what it waits for and the step to go on at, or false at the end.
/// Yielded from another routine it runs nested, without a coroutine of its
/// own, and <see cref="IsRunning"/> stays false meanwhile.
/// </remarks>
public abstract class Routine : IEnumerator
{
    /// <summary>The step to run next; 0 at the start of a run.</summary>
    protected int step;

    internal Coroutine? Handle;

    protected Routine()
    {
    }

    /// <summary>A routine of <paramref name="owner"/>: its coroutine is made now rather than at its first start.</summary>
    protected Routine(Component owner)
    {
        Handle = new Coroutine(this, owner);
        Handle.Finish();
    }

    public object? Current { get; private set; }

    /// <summary>True while a run of this routine goes on.</summary>
    public bool IsRunning => Handle?.IsRunning ?? false;

    /// <summary>Runs from <see cref="step"/> up to the next wait; false when the routine has ended.</summary>
    protected abstract bool Next();

    /// <summary>Waits for <paramref name="wait"/> (anything an iterator could yield) and then goes on at <paramref name="nextStep"/>.</summary>
    protected bool Yield(object? wait, int nextStep)
    {
        Current = wait;
        step = nextStep;
        return true;
    }

    public bool MoveNext()
    {
        Current = null;
        if (Next()) return true;
        step = 0;
        return false;
    }

    /// <summary>Back to the start of a run.</summary>
    public void Reset()
    {
        step = 0;
        Current = null;
    }
}

/// <summary>
/// Routines of one kind that may run side by side: <see cref="Take"/> gives one
/// that is not running and makes a new one only when all are. Start the one
/// taken before taking the next.
/// </summary>
public sealed class RoutinePool<T> where T : Routine
{
    private readonly List<T> _items = [];
    private readonly Func<T> _make;

    /// <summary>A pool that makes its routines with <paramref name="make"/>, <paramref name="ready"/> of them at once.</summary>
    public RoutinePool(Func<T> make, int ready = 0)
    {
        _make = make ?? throw new ArgumentNullException(nameof(make));
        for (var i = 0; i < ready; i++) _items.Add(make());
    }

    public T Take()
    {
        foreach (var r in _items)
        {
            if (!r.IsRunning) return r;
        }
        var made = _make();
        _items.Add(made);
        return made;
    }
}

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        RealTime,
        Until,
        While,
        Other,
        EndOfFrame,
    }

    // The routine running now; the routines that yielded it wait below it,
    // in a stack made only when a routine nests another.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _parents;

    internal Coroutine(IEnumerator routine, Component? owner)
    {
        Routine = routine;
        Owner = owner;
        _top = routine;
    }

    /// <summary>
    /// The coroutine that runs <paramref name="routine"/> for <paramref name="owner"/>:
    /// a new one for an iterator; for a <see cref="Engine.Routine"/>, the one it
    /// had (its run before stopped), started again from the beginning.
    /// </summary>
    internal static Coroutine For(IEnumerator routine, Component? owner)
    {
        if (routine is not Engine.Routine r) return new Coroutine(routine, owner);
        if (r.Handle is { } co)
        {
            if (co._stepping)
                throw new InvalidOperationException("A routine cannot be started again from its own step.");
            co.Finish();
            r.Reset();
            if (co.Owner == owner)
            {
                co.Restart();
                return co;
            }
        }
        r.Reset();
        return r.Handle = new Coroutine(routine, owner);
    }

    /// <summary>Counts the starts of this coroutine, so the runner can tell an old run's place from the new one's.</summary>
    internal int Run;

    private bool _stepping;

    private void Restart()
    {
        Run++;
        IsRunning = true;
        _top = Routine;
        _parents?.Clear();
        Wait = WaitKind.None;
        WaitCondition = null;
        WaitOther = null;
    }

    /// <summary>The enumerator the routine was started from.</summary>
    public IEnumerator Routine { get; }

    /// <summary>The component that started it; null for routines of the host.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long WaitFrame;
    internal Func<bool>? WaitCondition;
    internal Coroutine? WaitOther;

    internal void Finish()
    {
        IsRunning = false;
        _top = null;
        _parents?.Clear();
        WaitCondition = null;
        WaitOther = null;
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(GameClock clock, bool endOfFrame)
    {
        if (Wait == WaitKind.EndOfFrame) return endOfFrame;
        if (endOfFrame) return false;
        if (Wait == WaitKind.None) return true;
        if (clock.frameCount <= WaitFrame) return false;
        const double Epsilon = 1e-6;
        return Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => clock.time + Epsilon >= WaitUntilTime,
            WaitKind.RealTime => clock.realtimeSinceStartup + Epsilon >= WaitUntilTime,
            WaitKind.Until => WaitCondition!(),
            WaitKind.While => !WaitCondition!(),
            WaitKind.Other => !WaitOther!.IsRunning,
            _ => true,
        };
    }

    // a wait of NaN or infinity would never end; treat it as no wait (infinity stays for ever)
    private static double Finite(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance(GameClock clock)
    {
        _stepping = true;
        try
        {
            return AdvanceSteps(clock);
        }
        finally
        {
            _stepping = false;
        }
    }

    private bool AdvanceSteps(GameClock clock)
    {
        while (IsRunning)
        {
            Wait = WaitKind.None;
            WaitCondition = null;
            WaitOther = null;
            var top = _top ?? throw new InvalidOperationException("The routine has no enumerator.");
            if (!top.MoveNext())
            {
                // Stopped from inside its own step, then ended.
                if (_top is null) throw new InvalidOperationException("The routine was stopped while it ran.");
                if (_parents is not { Count: > 0 })
                {
                    Finish();
                    return false;
                }
                _top = _parents.Pop();
                continue; // the parent routine goes on in the same frame
            }
            WaitFrame = clock.frameCount;
            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds w:
                    Wait = WaitKind.ScaledTime;
                    WaitUntilTime = clock.time + Finite(w.Seconds);
                    return true;
                case WaitForSecondsRealtime w:
                    Wait = WaitKind.RealTime;
                    WaitUntilTime = clock.realtimeSinceStartup + Finite(w.Seconds);
                    return true;
                case WaitUntil w:
                    Wait = WaitKind.Until;
                    WaitCondition = w.Condition;
                    return true;
                case WaitWhile w:
                    Wait = WaitKind.While;
                    WaitCondition = w.Condition;
                    return true;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    return true;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    Wait = WaitKind.Other;
                    WaitOther = other;
                    return true;
                case IEnumerator nested:
                    if (_top is not null) (_parents ??= new()).Push(_top);
                    if (nested is Engine.Routine r) r.Reset();
                    _top = nested;
                    continue; // a nested routine starts at once
                default:
                    Wait = WaitKind.NextFrame;
                    return true;
            }
        }
        return false;
    }
}

/// <summary>Resumes the routines of one host, in the order they were started.</summary>
public sealed class CoroutineRunner
{
    private readonly GameHost _host;

    // Each start of a coroutine has its place here; a coroutine started again
    // leaves its old place behind (stale, removed at the next compaction).
    private readonly List<(Coroutine co, int run)> _running = new(32);
    private bool _needsCompaction;

    private static bool Live((Coroutine co, int run) e) => e.co.IsRunning && e.co.Run == e.run;

    internal CoroutineRunner(GameHost host) => _host = host;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var e in _running)
            {
                if (Live(e)) n++;
            }
            return n;
        }
    }

    internal void Start(Coroutine co)
    {
        var run = co.Run;
        if (!Step(co)) return;
        _running.Add((co, run));
    }

    private bool Step(Coroutine co)
    {
        try
        {
            return co.Advance(_host.Clock);
        }
#pragma warning disable CA1031 // a failing routine ends; the frame goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            co.Finish();
            _host.ReportError(e);
            return false;
        }
    }

    internal void Run(bool endOfFrame)
    {
        var clock = _host.Clock;
        var n = _running.Count; // routines started during this pass wait for the next one
        for (var i = 0; i < n; i++)
        {
            var entry = _running[i];
            var co = entry.co;
            if (!Live(entry))
            {
                _needsCompaction = true;
                continue;
            }
            bool ready;
            try
            {
                ready = co.Ready(clock, endOfFrame);
            }
#pragma warning disable CA1031
            catch (Exception e)
#pragma warning restore CA1031
            {
                co.Finish();
                _host.ReportError(e);
                _needsCompaction = true;
                continue;
            }
            if (!ready) continue;
            if (!Step(co))
            {
                _needsCompaction = true;
                ResumeWaitersOf(co, endOfFrame);
            }
        }
        if (_needsCompaction)
        {
            _running.RemoveAll(static e => !Live(e));
            _needsCompaction = false;
        }
    }

    /// <summary>Routines waiting for one that just ended go on in the same frame.</summary>
    private void ResumeWaitersOf(Coroutine ended, bool endOfFrame)
    {
        if (endOfFrame) return;
        for (var i = 0; i < _running.Count; i++)
        {
            var entry = _running[i];
            var w = entry.co;
            if (!Live(entry) || w.Wait != Coroutine.WaitKind.Other || w.WaitOther != ended) continue;
            if (w.WaitFrame >= _host.Clock.frameCount) continue;
            if (!Step(w)) ResumeWaitersOf(w, endOfFrame);
        }
    }

    internal void Stop(Component owner, IEnumerator routine)
    {
        foreach (var (c, _) in _running)
        {
            if (c.Owner == owner && c.Routine == routine) c.Finish();
        }
        _needsCompaction = true;
    }

    internal void StopAll(Component? owner)
    {
        foreach (var (c, _) in _running)
        {
            if (c.Owner == owner) c.Finish();
        }
        _needsCompaction = true;
    }

    internal void StopEverything()
    {
        foreach (var (c, _) in _running) c.Finish();
        _running.Clear();
    }
}
