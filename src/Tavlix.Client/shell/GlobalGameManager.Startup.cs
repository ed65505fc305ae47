using System.Collections;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>A pop-up shown by the start-up, as the shell reports it.</summary>
public interface IPopupHandle
{
    /// <summary>Still on screen.</summary>
    bool IsOpen { get; }
}

/// <summary>What start-up needs from the shell: halves, pop-ups, screens and quitting.</summary>
public interface IGameShell
{
    void InitLocalisation(Language language);

    void InitSounds();

    void AdjustCamera();

    void KeepScreenOn();

    /// <summary>Swaps the live half.</summary>
    void LoadScene(GameScenes scene);

    /// <summary>The live half.</summary>
    GameScenes CurrentScene { get; }

    /// <summary>The match being entered or played (held by the scene half).</summary>
    MatchDetails CurrentMatch { get; set; }

    /// <summary>True from start-up until the first match half starts.</summary>
    bool IsLoadingFirstTime { get; set; }

    /// <summary>The match half is being opened to resume a match.</summary>
    bool IsLoadingPreviousGame { get; set; }

    /// <summary>A one-button pop-up. A blocking one sits above every screen and closes only by its button.</summary>
    IPopupHandle ShowMessage(string message, string button, Action onClick, bool blocking);

    /// <summary>A two-button pop-up, with the same blocking rule.</summary>
    IPopupHandle ShowQuestion(string message, string yes, string no, Action onYes, Action onNo, bool blocking);

    void ShowRegistrationScreen();

    void ShowLobby();

    /// <summary>The lobby is open (for the more-games and room hand-overs).</summary>
    bool IsLobbyOpen { get; }

    /// <summary>Hands a fresh room list to the room selection screen when it is open.</summary>
    void OnRoomDetailsFound(IReadOnlyList<RoomData> rooms);

    /// <summary>The lobby shows or hides the more-games list.</summary>
    void ToggleMoreGames(bool show);

    /// <summary>The main menu may show an offer pop-up now.</summary>
    void OnOfferPictureArrived();

    /// <summary>Closes the offer pop-up screen when it is open.</summary>
    void CloseOfferPopup();

    /// <summary>Quits the app.</summary>
    void Quit();
}

/// <summary>
/// The app-wide data kept by the global manager and the start-up routines that
/// fill it: settings, rooms, offers, more games, change notices, resuming and the
/// balance countdown. Every wait runs on the engine clock of <paramref name="runner"/>.
/// </summary>
public sealed class GameStartup
{
    public const string SESSION_EXPIRED_MESSAGE = "Login session expired please login again.";
    public const string NEW_VERSION_MESSAGE = "New version available please update your application.";
    public const string NEW_LOGIN_MESSAGE = "New login detected please login again.";

    private readonly Component _runner;
    private readonly IGameShell _shell;
    private readonly Func<string> _appVersion;
    private IPopupHandle? _maintenancePopup;
    private IPopupHandle? _updatePopup;
    private IPopupHandle? _sessionExpiredPopup;
    private int _moreGamesAvailable;
    private int _moreGamesDownloaded;
    private int _moreGamesGeneration;

    public GameStartup(Component runner, IGameShell shell, Func<string>? appVersion = null)
    {
        _runner = runner ?? throw new ArgumentNullException(nameof(runner));
        _shell = shell ?? throw new ArgumentNullException(nameof(shell));
        _appVersion = appVersion ?? (() => UtilityScript.applicationVersion);
        // the runner's game finds it; a runner outside a host keeps it for the thread's own use
        (_runner.node?.Host?.Services ?? HostServices.Ambient).Set(this);
    }

    /// <summary>The app-wide data of the running game (the one created last in it).</summary>
    public static GameStartup? current => HostServices.Ambient.Get<GameStartup>();

    public int ONLINE_PLAYERS = 1;
    public int PRIVATE_TABLE_ONLINE_PLAYERS = 1;
    public bool isforceUpdatePopupShowned;
    public bool iszelindopopupshownedonce;
    public bool isalreadydelayed;
    public SettingsData settingsData = new();
    public GameSettingsData gameSettingsData = new();
    public List<RoomData> roomData = [];
    public OffersData offersData = new();
    public MoreGamesData moreGamesData = new();
    public bool _isSettingsDataDownloaded;
    public GameSettingsData? gameConfig;
    public List<DownloadedTexture> downloadedBannerData = [];
    /// <summary>The balance countdown; the app-wide manager hands in its own, which outlives this record.</summary>
    public CoinRefreshRoutineData coinRefreshRoutineData = new();

    /// <summary>Money-button groups alive on screen.</summary>
    public List<IMoneyButtonGroup> moneyButtonGroups { get; } = [];

    private IPreferenceStore Prefs => PlayerDataManager.Store;

    private bool IsMatchOpen => _shell.CurrentScene == GameScenes.InGame;

    private bool IsMainMenuOpen => _shell.CurrentScene == GameScenes.MainMenu;

    /// <summary>The start order: localisation, stored records, sounds, menu, screen lock, language, downloads.</summary>
    public void Run()
    {
        GameSettingsData.RealtimeSinceStartup = () => _runner.host.Clock.realtimeSinceStartup;
        _shell.InitLocalisation(Language.English);
        settingsData = ReadRecord<SettingsData>(PrefsKey.SettingsData.ToString()) ?? new SettingsData();
        _shell.CurrentMatch = ReadRecord<MatchDetails>(PrefsKey.MatchDetails.ToString()) ?? new MatchDetails();
        _shell.AdjustCamera();
        _shell.IsLoadingFirstTime = true;
        _shell.InitSounds();
        _shell.LoadScene(GameScenes.MainMenu);
        _shell.KeepScreenOn();
        _shell.InitLocalisation(settingsData.language);
        _runner.StartCoroutine(WaitAndFetchSettingsData(0f));
        _runner.StartCoroutine(WaitAndFetchRoomDetails(0f));
        _runner.StartCoroutine(GuardBlockingPopups());
    }

    private T? ReadRecord<T>(string key) where T : class
    {
        return Prefs.HasKey(key) ? JsonUtility.ParseIntoObject<T>(Prefs.GetString(key)) : null;
    }

    /// <summary>The local preferences, as stored (the shell's settings screen writes the same record).</summary>
    public SettingsData GetSettingsData()
    {
        settingsData = ReadRecord<SettingsData>(StoredKeys.SettingsData) ?? settingsData;
        return settingsData;
    }

    public void SetSettingsData(SettingsData record)
    {
        settingsData = record ?? new SettingsData();
        Prefs.SetString(PrefsKey.SettingsData.ToString(), JsonUtility.ParseIntoString(settingsData));
        Prefs.Save();
    }

    /// <summary>Writes the current match under "matchDetails" for resuming.</summary>
    public void StoreMatchDetails()
    {
        Prefs.SetString(StoredKeys.SavedMatchDetails, JsonUtility.ParseIntoString(_shell.CurrentMatch));
        Prefs.Save();
    }

    public MatchDetails? GetLocalSavedMatchDetails() => ReadRecord<MatchDetails>(StoredKeys.SavedMatchDetails);

    /// <summary>Starts the settings download again, without a first wait.</summary>
    public void FetchGameSettingsData() => _runner.StartCoroutine(WaitAndFetchSettingsData(0f));

    /// <summary>Starts the room download again, without a first wait.</summary>
    public void FetchRoomDetails() => _runner.StartCoroutine(WaitAndFetchRoomDetails(0f));

    /// <summary>
    /// POSTs <paramref name="body"/> until an answer is found, waiting 0, 0.1, 0.2 …
    /// up to 1 s between attempts. The callback gets (success, login expired, body).
    /// A failed token renewal ends the retries: it will not heal by waiting.
    /// </summary>
    public IEnumerator WaitForAPIResponse(string body, WebRequestKey key, float waitingTime, Action<bool, bool, string> callback)
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(waitingTime);
            ResponseData? response = null;
            WebServicesUtility.Send_Post_Request(body, key, r => response = r);
            yield return new WaitUntil(() => response is not null);
            if (response!.IsLoginExpired)
            {
                callback(false, true, "");
                yield break;
            }
            if (!response.IsResponseFound(out _))
            {
                if (waitingTime < 1.0f)
                {
                    waitingTime = MathF.Min(1.0f, waitingTime + 0.1f);
                }
                continue;
            }
            var tree = response.Tree();
            var success = JsonUtility.IsSuccess(tree);
            callback(success, !success && JsonUtility.IsTokenExpired(tree), response.data);
            yield break;
        }
    }

    public IEnumerator WaitAndFetchSettingsData(float waitingTime)
    {
        return WaitForAPIResponse("{}", WebRequestKey.GetSettings, waitingTime, (success, expired, body) =>
        {
            if (success)
            {
                SetGameSettings(body);
            }
            else if (expired)
            {
                OnSessionExpired();
            }
        });
    }

    public IEnumerator WaitAndFetchRoomDetails(float waitingTime)
    {
        return WaitForAPIResponse("{}", WebRequestKey.GetRoomDetails, waitingTime, (success, expired, body) =>
        {
            if (success)
            {
                SetRoomDetails(body);
            }
            else if (expired)
            {
                OnSessionExpired();
            }
        });
    }

    private void OnSessionExpired()
    {
        if (IsMainMenuOpen)
        {
            ShowSessionExpired();
        }
    }

    /// <summary>
    /// Tells the player that the operator refused the login; OK drops the stored
    /// login and opens the registration screen. The downloads and the menu's user
    /// check may meet the same refusal: one question is enough.
    /// </summary>
    public void ShowSessionExpired()
    {
        if (_sessionExpiredPopup is { IsOpen: true })
        {
            return;
        }
        _sessionExpiredPopup = _shell.ShowMessage(SESSION_EXPIRED_MESSAGE, "OK", () =>
        {
            if (PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
            {
                PlayerDataManager.Logout();
            }
            _shell.ShowRegistrationScreen();
        }, blocking: false);
    }

    /// <summary>Takes a settings answer: the record, then the maintenance and update questions.</summary>
    public void SetGameSettings(string body)
    {
        var record = ParseSettingsRecord(body);
        if (record is null)
        {
            Debug.LogWarning("settings answer without a settings record");
            return;
        }
        _isSettingsDataDownloaded = true;
        gameSettingsData = record;
        foreach (var group in moneyButtonGroups.ToArray())
        {
            group.UpdateData(gameSettingsData.IsGooglePlayEnabled(), true);
        }

        if (gameSettingsData.maintenance > 0 && !IsMatchOpen && _maintenancePopup is not { IsOpen: true })
        {
            ShowMaintenancePopup();
        }
        if (!IsMatchOpen && !UtilityScript.IsVersionUpToDate(_appVersion(), gameSettingsData.version) && _updatePopup is not { IsOpen: true })
        {
            isforceUpdatePopupShowned = true;
            ShowUpdatePopup();
        }
    }

    /// <summary>The settings record of an answer: only <c>data[0]</c> of an array counts.</summary>
    public static GameSettingsData? ParseSettingsRecord(string body)
    {
        var tree = JsonUtility.ParseIntoJsonObject(body);
        if (JsonUtility.ExtractData(tree) is not JsonArray { Count: > 0 } data)
        {
            return null;
        }
        return JsonUtility.ParseIntoObject<GameSettingsData>(data[0]);
    }

    private void ShowMaintenancePopup()
    {
        var message = gameSettingsData.maintenanceMsg ?? "";
        _maintenancePopup = _shell.ShowMessage(message, "OK", CloseApplication, blocking: true);
    }

    private void ShowUpdatePopup()
    {
        _updatePopup = _shell.ShowQuestion(NEW_VERSION_MESSAGE, "Update", "Continue", OnClickOnUpdate, OnClickOnContinue, blocking: true);
    }

    private void OnClickOnUpdate()
    {
        _updatePopup = null;
        var installer = InstallAPK.instance;
        if (installer is null || !installer.CheckAndUpdate())
        {
            _runner.StartCoroutine(WaitAndCloseApplication());
        }
    }

    private void OnClickOnContinue()
    {
        _updatePopup = null;
        if (gameSettingsData.forceUpdate <= 0)
        {
            _shell.ShowLobby();
        }
        else
        {
            _runner.StartCoroutine(WaitAndCloseApplication());
        }
    }

    /// <summary>
    /// The maintenance and update questions must be answered: when something else
    /// closed them (a screen opening on top of the stack), they come back.
    /// </summary>
    private IEnumerator GuardBlockingPopups()
    {
        while (true)
        {
            yield return null;
            if (_maintenancePopup is { IsOpen: false })
            {
                ShowMaintenancePopup();
            }
            if (_updatePopup is { IsOpen: false })
            {
                ShowUpdatePopup();
            }
        }
    }

    /// <summary>Takes a room answer and hands the list on.</summary>
    public void SetRoomDetails(string body)
    {
        var tree = JsonUtility.ParseIntoJsonObject(body);
        if (JsonUtility.ExtractData(tree) is not JsonArray data)
        {
            return;
        }
        var rooms = new List<RoomData>();
        foreach (var item in data)
        {
            var room = JsonUtility.ParseIntoObject<RoomData>(item);
            if (room is null)
            {
                continue;
            }
            room.Init();
            rooms.Add(room);
        }
        roomData = rooms;
        _shell.OnRoomDetailsFound(rooms);
    }

    /// <summary>The settings record fetched on demand; the start-up copy is not changed.</summary>
    public void DownloadSettingsDetails(bool isFetchAgain, Action<bool, string, GameSettingsData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!isFetchAgain && gameConfig is { isRecordFetched: true })
        {
            callback(true, "", gameConfig);
            return;
        }
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetSettings, response =>
        {
            if (!response.IsResponseFound(out _))
            {
                callback(false, response.errorMessage, new GameSettingsData());
                return;
            }
            var record = JsonUtility.IsSuccess(response.Tree()) ? ParseSettingsRecord(response.data) : null;
            if (record is null)
            {
                var message = JsonUtility.GetMessage(response.Tree());
                callback(false, message.Length > 0 ? message : WebServices.DEFAULT_ERROR, new GameSettingsData());
                return;
            }
            record.isRecordFetched = true;
            gameConfig = record;
            callback(true, "", record);
        });
    }

    /// <summary>After a login: the offers, then the more games.</summary>
    public void OnLoginSuccess()
    {
        DownloadOffersDetails();
        DownloadMoreGames();
    }

    public void DownloadOffersDetails()
    {
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetOffersImageLink, response =>
        {
            if (!response.IsResponseFound(out _) || !JsonUtility.IsSuccess(response.Tree()))
            {
                return;
            }
            _shell.CloseOfferPopup();
            offersData.ClearOffersList();
            if (JsonUtility.ExtractData(response.Tree()) is not JsonArray data)
            {
                return;
            }
            var list = offersData;
            foreach (var item in data)
            {
                var image = JsonUtility.GetStringValue(item?["image"]);
                if (image.Length == 0)
                {
                    continue;
                }
                WebServicesUtility.DownloadTexture(image, picture =>
                {
                    if (picture.downloadedTexture is null || !ReferenceEquals(list, offersData))
                    {
                        return;
                    }
                    offersData.offers.Add(new Offers { offersTexture = picture.downloadedTexture });
                    if (IsMainMenuOpen)
                    {
                        _shell.OnOfferPictureArrived();
                    }
                });
            }
        });
    }

    public void DownloadMoreGames()
    {
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetMoreGamesData, response =>
        {
            if (!response.IsResponseFound(out _) || !JsonUtility.IsSuccess(response.Tree()))
            {
                return;
            }
            var generation = ++_moreGamesGeneration;
            _moreGamesAvailable = 0;
            _moreGamesDownloaded = 0;
            moreGamesData.DeleteOldData();
            moreGamesData.isListUpdated = false;
            if (_shell.IsLobbyOpen)
            {
                _shell.ToggleMoreGames(false);
            }
            if (JsonUtility.ExtractData(response.Tree()) is not JsonArray data)
            {
                return;
            }
            foreach (var item in data)
            {
                var image = JsonUtility.GetStringValue(item?["image"]);
                var url = JsonUtility.GetStringValue(item?["url"]);
                if (image.Length == 0 || url.Length == 0)
                {
                    continue;
                }
                _moreGamesAvailable++;
                WebServicesUtility.DownloadTexture(image, picture =>
                {
                    if (picture.downloadedTexture is null || generation != _moreGamesGeneration)
                    {
                        return;
                    }
                    moreGamesData.gamesList.Add(new MoreGamesData.GamesData { texture = picture.downloadedTexture, clickURL = url });
                    _moreGamesDownloaded++;
                    if (_moreGamesDownloaded >= _moreGamesAvailable)
                    {
                        moreGamesData.isListUpdated = true;
                        if (_shell.IsLobbyOpen)
                        {
                            _shell.ToggleMoreGames(true);
                        }
                    }
                });
            }
        });
    }

    /// <summary>
    /// An operator change notice from the game server (the payload of "updateEvent").
    /// The first matching word decides.
    /// </summary>
    public void OnAdminValueChanged(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        var tree = JsonUtility.ParseIntoJsonObject(text);
        var name = (tree is JsonObject ? JsonUtility.GetStringValue(tree["event"]) : text).ToLowerInvariant();
        if (name.Contains("settings", StringComparison.Ordinal))
        {
            FetchGameSettingsData();
        }
        else if (name.Contains("rooms", StringComparison.Ordinal))
        {
            FetchRoomDetails();
        }
        else if (name.Contains("user", StringComparison.Ordinal))
        {
            PlayerDataManager.FetchUserRecord(OnUserChangeFetched);
        }
        else if (name.Contains("more", StringComparison.Ordinal))
        {
            DownloadMoreGames();
        }
        else if (name.Contains("offer", StringComparison.Ordinal))
        {
            DownloadOffersDetails();
        }
        else if (name.Contains("kyc", StringComparison.Ordinal))
        {
            PlayerDataManager.FetchKycData(null);
        }
        else if (name.Contains("newlogin", StringComparison.Ordinal))
        {
            OnNewLoginNotice();
        }
    }

    private void OnUserChangeFetched(UserRecordFetch fetch)
    {
        if (fetch.success || string.IsNullOrEmpty(fetch.error))
        {
            return;
        }
        // A dropped connection or a time-out says nothing about the account: show it, keep the player.
        var refused = fetch.isLoginRefused;
        _shell.ShowMessage(fetch.error, "OK", () =>
        {
            if (!refused)
            {
                return;
            }
            if (IsMatchOpen)
            {
                _shell.LoadScene(GameScenes.MainMenu);
            }
            else
            {
                PlayerDataManager.Logout();
                _shell.ShowRegistrationScreen();
            }
        }, blocking: false);
    }

    private void OnNewLoginNotice()
    {
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetKyc, response =>
        {
            if (!response.IsResponseFound(out _) || JsonUtility.IsSuccess(response.Tree()))
            {
                return;
            }
            PlayerDataManager.Logout();
            _shell.ShowMessage(NEW_LOGIN_MESSAGE, "OK", () =>
            {
                if (IsMatchOpen)
                {
                    _shell.LoadScene(GameScenes.MainMenu);
                }
                else
                {
                    _shell.ShowRegistrationScreen();
                }
            }, blocking: false);
        });
    }

    /// <summary>Resumes the online match still running on table <paramref name="lastTableId"/>.</summary>
    public MatchDetails StartPreviousGame(string lastTableId)
    {
        var fromProgress = PlayerDataManager.GetPlayerProgressData().data?.matchDetails;
        var stored = GetLocalSavedMatchDetails();
        MatchDetails chosen;
        if (fromProgress is not null)
        {
            chosen = fromProgress.tableId != lastTableId && stored is not null && stored.tableId == lastTableId ? stored : fromProgress;
        }
        else
        {
            chosen = stored ?? new MatchDetails();
        }
        chosen.tableId = lastTableId;
        _shell.IsLoadingPreviousGame = true;
        _shell.CurrentMatch = chosen;
        _shell.LoadScene(GameScenes.InGame);
        return chosen;
    }

    /// <summary>Starts the balance countdown unless one runs.</summary>
    public void StartCoinRefreshRoutine()
    {
        if (coinRefreshRoutineData.isRoutineRunning)
        {
            return;
        }
        _runner.StartCoroutine(coinRefreshRoutineData.WaitAndStartCoinRefreshRoutine());
    }

    public void CloseApplication() => _shell.Quit();

    public IEnumerator WaitAndCloseApplication()
    {
        yield return new WaitForSecondsRealtime(1f);
        CloseApplication();
    }
}

/// <summary>The start-up half of the global manager.</summary>
public partial class GlobalGameManager : Component
{
    /// <summary>The running game's shell side of start-up; the shell installs it before the manager starts.</summary>
    public static IGameShell? Shell
    {
        get => GameHost.Running?.Services.Get<IGameShell>();
        set
        {
            var services = (GameHost.Running ?? throw new InvalidOperationException("No game is running on this thread.")).Services;
            if (value is null) services.Clear<IGameShell>();
            else services.Set(value);
        }
    }

    /// <summary>The app-wide data and its routines; present once start-up ran.</summary>
    public GameStartup? startup { get; private set; }

    /// <summary>A fresh room list arrived (the room selection screen listens).</summary>
    public event Action<IReadOnlyList<RoomData>>? RoomDetailsFound;

    /// <summary>An offer picture arrived and the main menu may show the offer pop-up.</summary>
    public event Action? OfferPictureArrived;

    /// <summary>The lobby shows (true) or hides the more-games list.</summary>
    public event Action<bool>? MoreGamesToggled;

    internal void RaiseRoomDetailsFound(IReadOnlyList<RoomData> rooms) => RoomDetailsFound?.Invoke(rooms);

    internal void RaiseOfferPictureArrived() => OfferPictureArrived?.Invoke();

    internal void RaiseMoreGamesToggled(bool show) => MoreGamesToggled?.Invoke(show);

    /// <summary>
    /// Runs the start order once with the shell installed in this game (see
    /// <see cref="Shell"/>), else the manager's own. The host calls it after the
    /// game scene's manager was created.
    /// </summary>
    public void RunStartup() => RunStartup(GetService<IGameShell>() ?? new GameShell(this));

    /// <summary>Runs the start order once with the given shell.</summary>
    public void RunStartup(IGameShell shell)
    {
        ArgumentNullException.ThrowIfNull(shell);
        if (startup is not null)
        {
            return;
        }
        startup = new GameStartup(this, shell) { coinRefreshRoutineData = coinRefreshRoutineData };
        startup.Run();
    }

    public SettingsData GetSettingsData() => startup?.GetSettingsData() ?? new SettingsData();

    public void SetSettingsData(SettingsData record) => startup?.SetSettingsData(record);

    public void StoreMatchDetails() => startup?.StoreMatchDetails();

    public MatchDetails? GetLocalSavedMatchDetails() => startup?.GetLocalSavedMatchDetails();

    public GameSettingsData GetGameSettingsData() => startup?.gameSettingsData ?? new GameSettingsData();

    public bool IsSettingsDataDownloaded() => startup?._isSettingsDataDownloaded ?? false;

    public List<RoomData> GetListOfRoomData() => startup?.roomData ?? [];

    public OffersData GetOffersData() => startup?.offersData ?? new OffersData();

    public MoreGamesData GetMoreGameData() => startup?.moreGamesData ?? new MoreGamesData();

    public void FetchGameSettingsData() => startup?.FetchGameSettingsData();

    public void FetchRoomDetails() => startup?.FetchRoomDetails();

    public void DownloadSettingsDetails(bool isFetchAgain, Action<bool, string, GameSettingsData> callback)
    {
        if (startup is null)
        {
            callback?.Invoke(false, WebServices.DEFAULT_ERROR, new GameSettingsData());
            return;
        }
        startup.DownloadSettingsDetails(isFetchAgain, callback);
    }

    public void OnLoginSuccess() => startup?.OnLoginSuccess();

    /// <summary>Called by the game-server connection with the payload of an operator change notice.</summary>
    public void OnAdminValueChanged(string text) => startup?.OnAdminValueChanged(text);

    public void StartPreviousGame(string lastTableId)
    {
        if (startup is null)
        {
            return;
        }
        startup.StartPreviousGame(lastTableId);
    }

    public void CloseApplication()
    {
        if (startup is not null)
        {
            startup.CloseApplication();
        }
        else
        {
            GetService<IGameShell>()?.Quit();
        }
    }
}
