namespace Tavlix;

/// <summary>
/// What the executable was asked to do, from its command line and settings.
/// The desktop host fills it; the game reads it when it starts.
/// </summary>
public sealed record GameLaunchOptions
{
    /// <summary>Open straight into an offline match for this many players (2, 3 or 4).</summary>
    public int? Practice { get; init; }

    /// <summary>Seed for every random choice; null means a random seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Engine time scale.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>The local player's colour in a practice match.</summary>
    public BoardColors Colour { get; init; } = BoardColors.BLUE;

    /// <summary>The computer opponent also plays the local seat.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Exit with code 0 when the result screen opens, printing the winners line.</summary>
    public bool QuitAfterMatch { get; init; }

    /// <summary>Write one JSON object per match event to this file.</summary>
    public string? MatchLogPath { get; init; }

    /// <summary>Folder of the preference store and of the in-process server's data.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Open this one screen or pop-up with sample data (a <see cref="SceneCatalogue"/> name) instead of the game.</summary>
    public string? Scene { get; init; }

    /// <summary>The interface language for this run, over the player's stored choice (which it does not change).</summary>
    public Language? Language { get; init; }

    /// <summary>Log in headlessly with this mobile number, print a summary line and exit (with <see cref="OnlineRoomId"/>: then play).</summary>
    public string? HeadlessLogin { get; init; }

    /// <summary>Join this room of the game server at once and play the match.</summary>
    public string? OnlineRoomId { get; init; }
}
