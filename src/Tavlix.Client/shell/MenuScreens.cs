namespace Tavlix;

/// <summary>The menu half's own screens: splash, registration, lobby and the lobby's pop-ups.</summary>
internal sealed class MenuScreens : IScreenRegistrar
{
    public void RegisterScreens()
    {
        ScreenRegistry.Register(MainMenuScreens.Splash, SplashScreenScript.Build);
        ScreenRegistry.Register(MainMenuScreens.Registration, LoginUiManager.Build);
        ScreenRegistry.Register(MainMenuScreens.Lobby, LobbyUIManager.Build);
        // Until the profile and settings screens exist, the lobby's name form and
        // its music, sound and language switches stand in for them.
        ScreenRegistry.Register(MainMenuScreens.Profile, NameFormPopUp.Build, ScreenLayer.Layer_2);
        ScreenRegistry.Register(MainMenuScreens.Settings, QuickSettingsPopUp.Build, ScreenLayer.Layer_2);
    }
}
