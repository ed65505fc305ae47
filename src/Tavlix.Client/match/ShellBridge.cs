using Tavlix.Engine;

namespace Tavlix;

/// <summary>The app-wide manager, seen from the match.</summary>
internal static class GlobalGameManagerBridge
{
    public static void SetMatchDetails(GameHost host, MatchDetails details) => Global(host)?.SetMatchDetails(details);

    public static void ClearLoadingFirstTime(GameHost host) => Global(host)?.ToggleFirstTimeLoadBool(false);

    /// <summary>The table of an unfinished online match being resumed after login, or null.</summary>
    public static string? ResumedTableId(GameHost host) =>
        Global(host) is { IsLoadingPreviousGame: true } global ? global.GetMatchDetails().tableId : null;

    public static void ClearResuming(GameHost host)
    {
        if (Global(host) is { } global) global.IsLoadingPreviousGame = false;
    }

    /// <summary>The app-wide manager when it runs in the same game as the match.</summary>
    public static GlobalGameManager? Global(GameHost host) => host.Services.Get<GlobalGameManager>();

    /// <summary>
    /// Draws a scene added beside the app-wide manager beneath it, so that the
    /// manager's pop-ups, toasts and busy indicator show above the scene (and
    /// take the taps meant for them).
    /// </summary>
    public static void PlaceBeneathShell(GameHost host, Node scene)
    {
        if (Global(host) is { } global && !scene.IsDescendantOf(global.node) && ReferenceEquals(scene.Parent, global.node.Parent))
            scene.Order = global.node.Order - 1;
    }
}
