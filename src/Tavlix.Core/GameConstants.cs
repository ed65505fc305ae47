namespace Tavlix;

/// <summary>
/// Board and timing constants shared by the client and the server. The
/// client's <c>GameConstant</c> (URL table, event names, state table) lives in
/// the client and refers to these for the timings.
/// </summary>
public static class GameConstants
{
    /// <summary>The finish square of every seat.</summary>
    public const int END_POS = 57;

    /// <summary>Seconds a player has for one turn.</summary>
    public const int USER_TURN_TIME = 20;

    /// <summary>Time-out of a REST request, seconds.</summary>
    public const int MAX_API_WAITING_TIME = 10;

    /// <summary>Time-out of an image download, seconds.</summary>
    public const int MAX_WAITING_TIME_TO_DOWNLOAD_IMAGE = 240;

    /// <summary>Seconds between reconnection attempts.</summary>
    public const float RECONNECT_DELAY = 3.0f;

    /// <summary>Seconds between network reachability checks.</summary>
    public const float NETWORK_CHECK_DELAY = 2.0f;

    /// <summary>Seconds of loading screen after the app returns from the background.</summary>
    public const float LOADING_DELAY_AFTER_MINIMIZE = 3.0f;

    /// <summary>Seconds the splash screen is shown.</summary>
    public const float SPLASH_SCREEN_DELAY = 8.0f;

    /// <summary>Seat squares that are safe (stop points) on the main track; the same numbers are safe in global numbering.</summary>
    public static ReadOnlySpan<int> SAFE_SQUARES => [1, 9, 14, 22, 27, 35, 40, 48];
}
