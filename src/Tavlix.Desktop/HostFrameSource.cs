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

    public double GameTime => _host.Clock.time;

    public Viewport Viewport => _host.Viewport;

    public int? ExitCode => _exitCode();

    public void PointerDown(Vector2 windowPixels) => _host.Input.PointerDown(windowPixels);

    public void PointerMove(Vector2 windowPixels) => _host.Input.PointerMove(windowPixels);

    public void PointerUp(Vector2 windowPixels) => _host.Input.PointerUp(windowPixels);

    public void Scroll(Vector2 windowPixels, Vector2 wheel) => _host.Input.Scroll(windowPixels, wheel);

    public void Back() => _host.Input.Back();

    public void TypeCharacter(char c) => _host.Input.TypeCharacter(c);

    public void Key(EditKey key) => _host.Input.KeyDown(key);

    public void Update(double realSeconds) => _host.Update(realSeconds);

    public DrawList BuildDrawList() => _host.BuildDrawList();
}
