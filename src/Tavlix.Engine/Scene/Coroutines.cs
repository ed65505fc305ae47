using System.Collections;

namespace Tavlix.Engine;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes after the given scaled seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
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
    private readonly List<Coroutine> _running = [];
    private bool _needsCompaction;

    internal CoroutineRunner(GameHost host) => _host = host;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var c in _running)
            {
                if (c.IsRunning) n++;
            }
            return n;
        }
    }

    internal void Start(Coroutine co)
    {
        if (!Step(co)) return;
        _running.Add(co);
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
            var co = _running[i];
            if (!co.IsRunning)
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
            _running.RemoveAll(static c => !c.IsRunning);
            _needsCompaction = false;
        }
    }

    /// <summary>Routines waiting for one that just ended go on in the same frame.</summary>
    private void ResumeWaitersOf(Coroutine ended, bool endOfFrame)
    {
        if (endOfFrame) return;
        for (var i = 0; i < _running.Count; i++)
        {
            var w = _running[i];
            if (!w.IsRunning || w.Wait != Coroutine.WaitKind.Other || w.WaitOther != ended) continue;
            if (w.WaitFrame >= _host.Clock.frameCount) continue;
            if (!Step(w)) ResumeWaitersOf(w, endOfFrame);
        }
    }

    internal void Stop(Component owner, IEnumerator routine)
    {
        foreach (var c in _running)
        {
            if (c.Owner == owner && c.Routine == routine) c.Finish();
        }
        _needsCompaction = true;
    }

    internal void StopAll(Component? owner)
    {
        foreach (var c in _running)
        {
            if (c.Owner == owner) c.Finish();
        }
        _needsCompaction = true;
    }

    internal void StopEverything()
    {
        foreach (var c in _running) c.Finish();
        _running.Clear();
    }
}
