namespace Tavlix.LocalServer;

/// <summary>How a failing endpoint answers.</summary>
public enum FailureMode
{
    /// <summary>HTTP 200 with <c>success</c> 0 and the given message.</summary>
    Refuse,
    /// <summary>HTTP 500 with a JSON body carrying <c>success</c> 0.</summary>
    ServerError,
    /// <summary>HTTP 502 with an HTML body (not JSON).</summary>
    NotJson,
    /// <summary>HTTP 500 with an empty body.</summary>
    Empty,
    /// <summary>The connection is dropped without an answer.</summary>
    Drop,
    /// <summary>HTTP 401 with the expired-token answer, whatever the token.</summary>
    JwtExpired,
}

/// <summary>A planned failure of the next answers of one endpoint (or of any).</summary>
public sealed record PlannedFailure(string? Path, FailureMode Mode, string Message, int Remaining);

/// <summary>A planned delay of the next answers of one endpoint (or of any).</summary>
public sealed record PlannedDelay(string? Path, TimeSpan Delay, int Remaining);

/// <summary>
/// Faults that tests plan for the next requests: delays and failures. Each
/// plan applies to a number of answers and is then used up.
/// </summary>
public sealed class DevControls
{
    private readonly Lock _lock = new();
    private readonly List<PlannedFailure> _failures = [];
    private readonly List<PlannedDelay> _delays = [];

    /// <summary>Delays the next <paramref name="m_count"/> answers of <paramref name="m_path"/> (null: any path).</summary>
    public void DelayNext(TimeSpan m_delay, int m_count = 1, string? m_path = null)
    {
        lock (_lock) _delays.Add(new PlannedDelay(Normalise(m_path), m_delay, Math.Max(1, m_count)));
    }

    /// <summary>Makes the next <paramref name="m_count"/> answers of <paramref name="m_path"/> (null: any path) fail.</summary>
    public void FailNext(FailureMode m_mode, int m_count = 1, string? m_path = null, string? m_message = null)
    {
        lock (_lock) _failures.Add(new PlannedFailure(Normalise(m_path), m_mode, m_message ?? "Something went wrong. Please try again.", Math.Max(1, m_count)));
    }

    /// <summary>Forgets every planned delay and failure.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _failures.Clear();
            _delays.Clear();
        }
    }

    public (IReadOnlyList<PlannedDelay> delays, IReadOnlyList<PlannedFailure> failures) Pending()
    {
        lock (_lock) return (_delays.ToList(), _failures.ToList());
    }

    internal TimeSpan TakeDelay(string m_path)
    {
        lock (_lock)
        {
            int index = _delays.FindIndex(d => d.Path is null || string.Equals(d.Path, m_path, StringComparison.OrdinalIgnoreCase));
            if (index < 0) return TimeSpan.Zero;
            var delay = _delays[index];
            if (delay.Remaining <= 1) _delays.RemoveAt(index);
            else _delays[index] = delay with { Remaining = delay.Remaining - 1 };
            return delay.Delay;
        }
    }

    internal PlannedFailure? TakeFailure(string m_path)
    {
        lock (_lock)
        {
            int index = _failures.FindIndex(f => f.Path is null || string.Equals(f.Path, m_path, StringComparison.OrdinalIgnoreCase));
            if (index < 0) return null;
            var failure = _failures[index];
            if (failure.Remaining <= 1) _failures.RemoveAt(index);
            else _failures[index] = failure with { Remaining = failure.Remaining - 1 };
            return failure;
        }
    }

    private static string? Normalise(string? m_path)
    {
        if (string.IsNullOrWhiteSpace(m_path)) return null;
        string path = m_path.Trim();
        return path.StartsWith('/') ? path : "/" + path;
    }
}
