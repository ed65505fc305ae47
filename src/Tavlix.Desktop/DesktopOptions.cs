namespace Tavlix.Desktop;

/// <summary>What the desktop executable was asked to do: the game's launch options plus the host's own.</summary>
internal sealed record DesktopOptions
{
    public required GameLaunchOptions Launch { get; init; }

    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAfter"/> seconds of game time have passed.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game time (scaled clock seconds) before the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; }

    /// <summary>Quit with exit code 0 after this much game time.</summary>
    public double? ExitAfter { get; init; }

    /// <summary>Window size in pixels at start.</summary>
    public int WindowWidth { get; init; } = DesktopWindow.DEFAULT_WIDTH;

    public int WindowHeight { get; init; } = DesktopWindow.DEFAULT_HEIGHT;

    /// <summary>Print the configured server's rooms, one a line, and quit.</summary>
    public bool ListRooms { get; init; }

    /// <summary>Show the renderer's own test scene instead of the game.</summary>
    public bool RenderTest { get; init; }
}
