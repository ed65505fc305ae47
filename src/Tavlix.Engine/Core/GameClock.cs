namespace Tavlix.Engine;

/// <summary>
/// Frame time. Nothing reads the wall clock: the host calls <see cref="Advance"/>
/// once per frame with the real time that passed (the desktop host measures it,
/// tests choose it), so every timed thing in the game is reproducible.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (real delta × <see cref="timeScale"/>).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the clock started.</summary>
    public double time { get; private set; }

    /// <summary>Unscaled seconds since the clock started.</summary>
    public double unscaledTime => realtimeSinceStartup;

    /// <summary>Real seconds since the clock started.</summary>
    public double realtimeSinceStartup { get; private set; }

    /// <summary>Frames advanced so far.</summary>
    public long frameCount { get; private set; }

    /// <summary>Speed of scaled time; 0 pauses it. Negative values are treated as 0.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Longest real frame that counts in full; a longer frame (a stall, a window drag)
    /// is cut to this for scaled time and the unscaled delta. Real time since start
    /// always grows by the full amount. Infinity turns the cut off.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = double.PositiveInfinity;

    /// <summary>Moves the clock by one frame of <paramref name="realSeconds"/>.</summary>
    public void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        realtimeSinceStartup += realSeconds;
        var frame = Math.Min(realSeconds, MaximumDeltaTime);
        unscaledDeltaTime = (float)frame;
        var scaled = frame * _timeScale;
        deltaTime = (float)scaled;
        time += scaled;
        frameCount++;
    }
}
