using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>Runs a <see cref="GameHost"/> in the window: input goes to its router, frames to its clock.</summary>
internal sealed class HostFrameSource : IFrameSource
{
    private readonly GameHost _host;
    private readonly Func<int?> _exitCode;

    public HostFrameSource(GameHost host, Func<int?> exitCode)
    {
        _host = host;
        _exitCode = exitCode;
    }

    /// <summary>
    /// Game time for the command line's timers: the game clock, plus the real time of
    /// the frames in which the game stood still (a practice match paused under its
    /// menu), so that a timed run always ends.
    /// </summary>
    public double GameTime => _host.Clock.time + _stillSeconds;

    private double _stillSeconds;

    public Viewport Viewport => _host.Viewport;

    public int? ExitCode => _exitCode();

    public void PointerDown(Vector2 windowPixels) => _host.Input.PointerDown(windowPixels);

    public void PointerMove(Vector2 windowPixels) => _host.Input.PointerMove(windowPixels);

    public void PointerUp(Vector2 windowPixels) => _host.Input.PointerUp(windowPixels);

    public void PointerExit() => _host.Input.PointerExit();

    public PointerCursor Cursor => _host.Input.HoveredControl switch
    {
        null => PointerCursor.Arrow,
        InputField => PointerCursor.Text,
        _ => PointerCursor.Hand,
    };

    public void Scroll(Vector2 windowPixels, Vector2 wheel) => _host.Input.Scroll(windowPixels, wheel);

    public void Back() => _host.Input.Back();

    public void TypeCharacter(char c) => _host.Input.TypeCharacter(c);

    public void Key(EditKey key) => _host.Input.KeyDown(key);

    /// <summary>
    /// Runs the game for one drawn frame. With a fast clock (--speed) one engine frame
    /// would cover a long stretch of game time, and every wait and one-frame step of an
    /// animation would be rounded up to it; so the frame is split into engine frames of
    /// at most a 60th of a second of game time each.
    /// </summary>
    public void Update(double realSeconds)
    {
        var gameSeconds = realSeconds * Math.Max(0f, _host.Clock.timeScale);
        var steps = (int)Math.Clamp(Math.Ceiling(gameSeconds / MAX_GAME_STEP), 1, MAX_STEPS_PER_FRAME);
        var step = realSeconds / steps;
        for (var i = 0; i < steps && _exitCode() is null; i++)
        {
            var before = _host.Clock.time;
            _host.Update(step);
            if (_host.Clock.time <= before)
            {
                _stillSeconds += step;
            }
        }
    }

    private const double MAX_GAME_STEP = 1.0 / 60.0;
    private const int MAX_STEPS_PER_FRAME = 64;

    public DrawList BuildDrawList() => _host.BuildDrawList();
}
