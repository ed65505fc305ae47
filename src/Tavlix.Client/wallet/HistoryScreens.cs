using Tavlix.Engine;

namespace Tavlix;

/// <summary>Registers the transaction, withdrawal and TDS histories.</summary>
internal sealed class HistoryScreenRegistrar : IScreenRegistrar
{
    public void RegisterScreens()
    {
        ScreenRegistry.Register(MainMenuScreens.TransactionsHistory, TransactionHistoryUiManager.Build);
        // Over the withdrawal screen and the profile, which stay open beneath.
        ScreenRegistry.Register(MainMenuScreens.WithdrawalHistory, WithdrawalHistoryUiManager.Build, ScreenLayer.Layer_2);
        ScreenRegistry.Register(MainMenuScreens.TDSHistory, TDSHistoryUIManager.Build, ScreenLayer.Layer_2);
    }
}

/// <summary>The parts the history screens share: the backdrop and the top bar with its back arrow and title.</summary>
internal static class HistoryUi
{
    public const float TOP_BAR_Y = 110f;

    /// <summary>The dark backdrop and the top bar; returns the bar.</summary>
    public static Node Frame(Node root, string titleKey, Action onBack)
    {
        Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);
        var top = Ui.Node(root, "TopBar", 540, TOP_BAR_Y, 1080, 200, 3);
        ScreenAnimationUtility.Animate(top, AnimatableObject.AnimationType.FromTop, 0f, 0.22f);
        Ui.IconButton(top, "Back", RoomArt.Back(), -460, 0, 110, onBack);
        Ui.Label(top, "Title", titleKey, 0, 0, 640, 100, TypeScale.Title, Theme.OnAccent, bold: true);
        return top;
    }

    /// <summary>A history closed with nothing left open under it gives way to the lobby.</summary>
    public static void ShowLobbyWhenNothingIsLeft(MainMenuScreens m_closed)
    {
        if (ScreenLoader.GetLoader(GameScenes.MainMenu) is not { } loader)
        {
            return;
        }
        var left = loader.listOfSpawnedScreens.Any(s => s.IsAlive && s.ID != (int)m_closed
            && s.ID is not ((int)MainMenuScreens.Message or (int)MainMenuScreens.LoadingScreen));
        if (!left && !loader.HasPendingOpen)
        {
            ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        }
    }

    /// <summary>The message of a reply that did not arrive, in a one-button pop-up.</summary>
    public static void ShowError(ResponseData m_response)
    {
        m_response.IsResponseFound(out var error);
        MessageUtilities.ShowSingleButtonPopUP(error.Length > 0 ? error : WebServices.DEFAULT_ERROR);
    }

    /// <summary>The running game's history requests: a service of the host, else the request layer.</summary>
    public static IHistoryApi Api(Component m_screen) =>
        (m_screen.HasHost ? m_screen.GetService<IHistoryApi>() : null) ?? WebHistoryApi.Instance;

    /// <summary>The operator's clock now, or this machine's while the settings have not come.</summary>
    public static DateTime Now(Component m_screen)
    {
        var global = m_screen.HasHost ? m_screen.GetService<GlobalGameManager>() : null;
        var now = global?.GetGameSettingsData().GetCurrentServerTime() ?? default;
        // Without a server time the settings count from the year 1.
        return now.Year < 2000 ? DateTime.Now : now;
    }
}
