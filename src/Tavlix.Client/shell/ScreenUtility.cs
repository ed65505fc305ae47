namespace Tavlix;

/// <summary>
/// The one way screens open and close screens. Calls for a half that is not
/// loaded do nothing.
/// </summary>
public static class ScreenUtility
{
    public static void ShowScreen(MainMenuScreens id, ScreenParameters? p = null) =>
        ScreenLoader.GetLoader(GameScenes.MainMenu)?.SpawnScreen((int)id, p);

    public static void DestroyScreen(MainMenuScreens id) =>
        ScreenLoader.GetLoader(GameScenes.MainMenu)?.DestroyScreen((int)id);

    public static void ShowScreen(InGameScreens id, ScreenParameters? p = null) =>
        ScreenLoader.GetLoader(GameScenes.InGame)?.SpawnScreen((int)id, p);

    public static void DestroyScreen(InGameScreens id) =>
        ScreenLoader.GetLoader(GameScenes.InGame)?.DestroyScreen((int)id);

    public static bool IsScreenActive(MainMenuScreens id) =>
        ScreenLoader.GetLoader(GameScenes.MainMenu)?.IsScreenActive((int)id) ?? false;

    public static bool IsScreenActive(InGameScreens id) =>
        ScreenLoader.GetLoader(GameScenes.InGame)?.IsScreenActive((int)id) ?? false;

    /// <summary>Shows the busy indicator of whichever half is loaded.</summary>
    public static void ShowLoadingScreen()
    {
        var loader = MessageUtilities.CurrentLoader();
        loader?.SpawnScreen(loader.LoadingScreenId);
    }

    /// <summary>Hides the busy indicator of whichever half is loaded.</summary>
    public static void HideLoadingScreen()
    {
        var loader = MessageUtilities.CurrentLoader();
        loader?.DestroyScreen(loader.LoadingScreenId);
    }
}
