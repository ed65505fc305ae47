using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The screens the match opens around itself: the result, the loading cover
/// and the way out: the half's screen stack or the app-wide manager when the
/// match runs under them, else the practice screens.
/// </summary>
public static class MatchScreens
{
    internal static void ShowResult(InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        // Online the match is over only when the server has settled it: the quiz may still follow.
        if (manager.QuitAfterMatch)
        {
            if (manager.IsOffline()) GameApp.OnMatchResult(manager, order);
            else GameApp.OnOnlineMatchResult(manager);
        }
        // The result screen asks the connection for the events held for it once it is there to take them.
        if (manager.host.Services.Get<InGameUiManager>() is { } ui)
        {
            if (!ui.IsScreenActive((int)InGameScreens.WinnerScreen)) ui.SpawnScreen((int)InGameScreens.WinnerScreen);
            return;
        }
        PracticeResultScreen.Open(manager.host, manager, order);
    }

    internal static void ShowLoading(InGameManager manager, bool isShown)
    {
        // The app-wide busy indicator, when this match runs under the app-wide manager's host.
        if (GlobalGameManagerBridge.Global(manager.host) == null) return;
        if (isShown) ScreenUtility.ShowLoadingScreen();
        else ScreenUtility.HideLoadingScreen();
    }

    internal static void LeaveMatch(InGameManager manager)
    {
        if (GlobalGameManagerBridge.Global(manager.host) is { } global && manager.node.IsDescendantOf(global.node))
        {
            global.LoadScene(GameScenes.MainMenu);
            return;
        }
        var host = manager.host;
        manager.node.Destroy();
        PracticeSetupScreen.Open(host);
    }
}

/// <summary>Registers the match half and its screens with the screen stack.</summary>
internal sealed class MatchScreenRegistrar : IScreenRegistrar
{
    public void RegisterScreens()
    {
        ScreenRegistry.RegisterScene(GameScenes.InGame, BuildMatchHalf);
        ScreenRegistry.Register(InGameScreens.WinnerScreen, WinningScreenManager.BuildScreen);
        ScreenRegistry.Register(InGameScreens.SearchingScreen, SearchingScreenManager.BuildScreen);
    }

    /// <summary>The match half for the current match record (a practice match when none is set).</summary>
    private static Node BuildMatchHalf()
    {
        var details = GlobalGameManager.instance?.GetMatchDetails() ?? new MatchDetails();
        var launch = GameApp.Options;
        return MatchScene.BuildHalf(details, new MatchSceneOptions
        {
            Autoplay = launch.Autoplay,
            QuitAfterMatch = launch.QuitAfterMatch,
            MatchLogPath = launch.MatchLogPath,
            Connection = GlobalGameManager.instance is { } global ? GameApp.MatchConnection(global.host) : null,
        });
    }
}
