using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The shell's side of start-up: halves, pop-ups, screens, localisation and
/// sounds, as the global manager's start-up asks for them.
/// </summary>
public sealed class GameShell : IGameShell
{
    private readonly GlobalGameManager _manager;

    public GameShell(GlobalGameManager m_manager)
    {
        _manager = m_manager ?? throw new ArgumentNullException(nameof(m_manager));
    }

    public void InitLocalisation(Language language)
    {
        ShellSettings.current = _manager.WithRunLanguage(new ManagerShellSettings(_manager));
        LanguageManager.Init(LocalizationData.FromBuiltInTable(_manager.runLanguage ?? language));
    }

    public void InitSounds()
    {
        ShellSettings.current = _manager.WithRunLanguage(new ManagerShellSettings(_manager));
        _manager.node.GetComponent<SoundManager>()?.Init();
    }

    /// <summary>The window letterboxes the reference space; there is no camera to fit.</summary>
    public void AdjustCamera()
    {
    }

    /// <summary>A desktop window does not sleep.</summary>
    public void KeepScreenOn()
    {
    }

    public void LoadScene(GameScenes scene) => _manager.LoadScene(scene);

    public GameScenes CurrentScene => _manager.currentScene;

    public MatchDetails CurrentMatch
    {
        get => _manager.matchDetails;
        set => _manager.matchDetails = value ?? new MatchDetails();
    }

    public bool IsLoadingFirstTime
    {
        get => _manager.isLoadingFirstTime;
        set => _manager.isLoadingFirstTime = value;
    }

    public bool IsLoadingPreviousGame
    {
        get => _manager.IsLoadingPreviousGame;
        set => _manager.IsLoadingPreviousGame = value;
    }

    public IPopupHandle ShowMessage(string message, string button, Action onClick, bool blocking)
    {
        var p = new MessageUtilities.MessageParameters
        {
            isShowSingleButtomPopUp = true,
            messageToShow = message ?? "",
            okButtonText = string.IsNullOrEmpty(button) ? "OK" : button,
            onClickOnOkButton = onClick,
            isBlocking = blocking,
            title = MessageUtilities.DEFAULT_SINGLE_TITLE,
        };
        MessageUtilities.ShowMessage(p);
        return new PopupHandle(p);
    }

    public IPopupHandle ShowQuestion(string message, string yes, string no, Action onYes, Action onNo, bool blocking)
    {
        var p = new MessageUtilities.MessageParameters
        {
            isShowSingleButtomPopUp = false,
            messageToShow = message ?? "",
            yesButtonText = string.IsNullOrEmpty(yes) ? "Yes" : yes,
            noButtonText = string.IsNullOrEmpty(no) ? "No" : no,
            onClickOnYesButton = onYes,
            onClickOnNoButton = onNo,
            isBlocking = blocking,
            title = MessageUtilities.DEFAULT_DOUBLE_TITLE,
        };
        MessageUtilities.ShowMessage(p);
        return new PopupHandle(p);
    }

    public void ShowRegistrationScreen() => ScreenUtility.ShowScreen(MainMenuScreens.Registration);

    public void ShowLobby() => ScreenUtility.ShowScreen(MainMenuScreens.Lobby);

    public bool IsLobbyOpen => ScreenUtility.IsScreenActive(MainMenuScreens.Lobby);

    public void OnRoomDetailsFound(IReadOnlyList<RoomData> rooms) => _manager.RaiseRoomDetailsFound(rooms);

    public void ToggleMoreGames(bool show) => _manager.RaiseMoreGamesToggled(show);

    public void OnOfferPictureArrived() => _manager.RaiseOfferPictureArrived();

    public void CloseOfferPopup()
    {
        if (ScreenUtility.IsScreenActive(MainMenuScreens.Offers))
        {
            ScreenUtility.DestroyScreen(MainMenuScreens.Offers);
        }
    }

    public void Quit() => AppLifetime.current.Quit();

    /// <summary>A pop-up is open while it waits its turn or shows, until its button was pressed or its half went away.</summary>
    private sealed class PopupHandle(MessageUtilities.MessageParameters m_parameters) : IPopupHandle
    {
        public bool IsOpen => MessageUtilities.IsOpen(m_parameters);
    }
}

/// <summary>The player's settings as the global manager keeps them ("SettingsData").</summary>
public sealed class ManagerShellSettings : IShellSettings
{
    private readonly GlobalGameManager _manager;

    public ManagerShellSettings(GlobalGameManager m_manager)
    {
        _manager = m_manager;
    }

    public bool isMusicOn
    {
        get => _manager.GetSettingsData().isMusicOn;
        set => Change(s => s.isMusicOn = value);
    }

    public bool isSfxOn
    {
        get => _manager.GetSettingsData().isSfxOn;
        set => Change(s => s.isSfxOn = value);
    }

    public Language language
    {
        get => _manager.GetSettingsData().language;
        set => Change(s => s.language = value);
    }

    private void Change(Action<SettingsData> m_change)
    {
        var record = _manager.GetSettingsData();
        m_change(record);
        _manager.SetSettingsData(record);
    }
}
