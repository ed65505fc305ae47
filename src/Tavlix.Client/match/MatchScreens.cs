using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The screens the match opens around itself: the result, the loading cover
/// and the way out. The app shell can take these over; until it does, the
/// practice screens are used.
/// </summary>
public static class MatchScreens
{
    /// <summary>Opens the result screen; replaced when the shell provides its screen stack.</summary>
    [ThreadStatic] public static Action<InGameManager, IReadOnlyList<PlayerScript>>? ResultOpener;

    /// <summary>Leaves the match scene; replaced when the shell loads the menu half.</summary>
    [ThreadStatic] public static Action<InGameManager>? MatchLeaver;

    internal static void ShowResult(InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        if (manager.QuitAfterMatch) GameApp.OnMatchResult(manager, order);
        if (ResultOpener != null)
        {
            ResultOpener(manager, order);
            return;
        }
        PracticeResultScreen.Open(manager.host, manager, order);
    }

    internal static void ShowLoading(bool isShown)
    {
        _ = isShown;
    }

    internal static void LeaveMatch(InGameManager manager)
    {
        if (MatchLeaver != null)
        {
            MatchLeaver(manager);
            return;
        }
        var host = manager.host;
        var root = manager.node;
        root.Destroy();
        PracticeSetupScreen.Open(host);
    }
}
