using System.Collections;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>One promotion banner of this app run: its picture, its type ("home", "searching") and its id.</summary>
public sealed class DownloadedImageData
{
    public DownloadedTexture? imgSprite;
    public string imageType = "";
    public int imageId;
}

/// <summary>
/// What happens when the menu half opens: the splash on a first launch
/// without a login, the check of a stored login, the first lobby with its
/// banners, the offer pop-up, practice entry and the switch to a match.
/// </summary>
public partial class MainMenuController
{
    public const string FETCH_USER_FAILED_MESSAGE = "Unable to fetch user details please check your internet connection and try again.";
    public const string SESSION_EXPIRED_MESSAGE = GameStartup.SESSION_EXPIRED_MESSAGE;
    public const string COMING_SOON_MESSAGE = "Coming soon";

    /// <summary>Wait between closing the splash and opening the registration screen.</summary>
    public const float REGISTRATION_DELAY = 0.2f;

    /// <summary>The promotion banners of this app run, in the server's order (a banner whose picture failed is left out).</summary>
    public List<DownloadedImageData> downloadedImgData = [];

    /// <summary>
    /// Whether this half runs the menu's start order. It does when the game's
    /// start-up loaded it; a screen opened on its own (a scene, a test) does not.
    /// </summary>
    public bool runMenuFlow = true;

    private bool _offerListening;

    /// <summary>The banner routine has finished (its list stored, or given up).</summary>
    public bool isBannerListDone { get; private set; }

    protected override void Start()
    {
        base.Start();
        var global = GlobalGameManager.instance;
        if (global is { startup: not null } && runMenuFlow)
        {
            global.OfferPictureArrived += OnOfferPictureArrived;
            _offerListening = true;
            StartCoroutine(OnSceneStarted(global));
        }
    }

    private void StopListening()
    {
        if (_offerListening && GlobalGameManager.instance is { } global)
        {
            global.OfferPictureArrived -= OnOfferPictureArrived;
        }
        _offerListening = false;
    }

    private void OnOfferPictureArrived()
    {
        if (GlobalGameManager.instance is { } global)
        {
            CheckIfOffersPopUpCanShow(global.GetOffersData());
        }
    }

    private IEnumerator OnSceneStarted(GlobalGameManager global)
    {
        HidePopUP();
        var loggedIn = PlayerDataManager.GetPlayerGameDetails().IsLogedIn();
        if (!global.isLoadingFirstTime)
        {
            // Back from a match: fresh settings, and the user record again when someone is logged in.
            global.FetchGameSettingsData();
            if (loggedIn)
            {
                StartCoroutine(FetchUserDetails(0));
            }
            OnSplashScreenDestroy();
            yield break;
        }
        if (!loggedIn)
        {
            ShowScreen(MainMenuScreens.Splash);
            yield return new WaitForSeconds(GameConstants.SPLASH_SCREEN_DELAY);
            DestroyScreen(MainMenuScreens.Splash);
            yield return new WaitForSeconds(REGISTRATION_DELAY);
            ShowScreen(MainMenuScreens.Registration);
            yield break;
        }
        StartCoroutine(FetchUserDetails(0));
        OnSplashScreenDestroy();
    }

    /// <summary>After the splash (or instead of it): the lobby, the banners on a first load, and the offer pop-up.</summary>
    public void OnSplashScreenDestroy()
    {
        var global = GlobalGameManager.instance;
        if (global is null || !global.isLoadingFirstTime)
        {
            ShowScreen(MainMenuScreens.Lobby);
        }
        else if (global.startup is not { isforceUpdatePopupShowned: true })
        {
            StartCoroutine(WaitAndShowPromotionBanner());
        }
        if (global is not null)
        {
            CheckIfOffersPopUpCanShow(global.GetOffersData());
        }
    }

    public void ShowScreen(MainMenuScreens id, ScreenParameters? p = null) => SpawnScreen((int)id, p);

    public void DestroyScreen(MainMenuScreens id) => DestroyScreen((int)id);

    /// <summary>Whether a screen of that id is built yet (registered in this half).</summary>
    public bool HasScreen(MainMenuScreens id) => listOfScreenTemplates.Any(s => s.ID == (int)id && s.screenTemplate is not null);

    /// <summary>Opens the screen, or says "Coming soon" when it is not built yet.</summary>
    public void ShowScreenOrComingSoon(MainMenuScreens id, ScreenParameters? p = null)
    {
        if (!HasScreen(id))
        {
            MessageUtilities.ShowToast(COMING_SOON_MESSAGE);
            return;
        }
        ShowScreen(id, p);
    }

    public void ShowPopUP(MessageUtilities.MessageParameters m_parameters) => fetchRecordsWarningPopUP?.ShowPopUP(m_parameters);

    public void HidePopUP()
    {
        if (fetchRecordsWarningPopUP is { } popUp && !popUp.node.IsDestroyed)
        {
            popUp.node.Active = false;
        }
    }

    /// <summary>
    /// Confirms the stored login with a fresh user record. A transport failure
    /// offers Retry and Cancel; a login the operator refused ends in the
    /// registration screen.
    /// </summary>
    public IEnumerator FetchUserDetails(int retryCount)
    {
        _ = retryCount;
        yield return new WaitForSeconds(0.2f);
        if (WebServices.instance is { } services && !services.IsInternetAvailable())
        {
            ShowRetryWarning(retryCount);
            yield break;
        }
        var global = GlobalGameManager.instance;
        var firstLoad = global?.isLoadingFirstTime ?? true;
        if (!firstLoad)
        {
            ShowScreen(MainMenuScreens.LoadingScreen);
        }
        UserRecordFetch? answer = null;
        PlayerDataManager.FetchUserRecord(fetch => answer = fetch);
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            yield break;
        }
        yield return new WaitUntil(() => answer is not null);
        if (!firstLoad)
        {
            DestroyScreen(MainMenuScreens.LoadingScreen);
        }
        var fetch = answer!.Value;
        if (fetch.success)
        {
            _ = PlayerDataManager.GetPlayerProgressData();
            if (firstLoad)
            {
                PlayerDataManager.OnLoginSuccess(false);
            }
            else if (PlayerDataManager.GetPlayerGameDetails().IsLastRoomIdFound(out var tableId))
            {
                global?.StartPreviousGame(tableId);
            }
            yield break;
        }
        if (fetch.isLoginRefused)
        {
            // Waiting does not heal a refused login: the player logs in again.
            if (global?.startup is { } startup)
            {
                startup.ShowSessionExpired();
            }
            else
            {
                ShowSingleButtonWarning(SESSION_EXPIRED_MESSAGE, OpenRegistrationAfterLogout);
            }
            yield break;
        }
        ShowRetryWarning(retryCount);
    }

    private void ShowRetryWarning(int retryCount)
    {
        ShowDoubleButtonWarning(FETCH_USER_FAILED_MESSAGE,
            () => StartCoroutine(FetchUserDetails(retryCount + 1)),
            () =>
            {
                ShowScreen(MainMenuScreens.LoadingScreen);
                OpenRegistrationAfterLogout();
            },
            "Retry", "Cancel");
    }

    private void OpenRegistrationAfterLogout()
    {
        PlayerDataManager.Logout();
        ShowScreen(MainMenuScreens.Registration);
    }

    /// <summary>The first lobby, then the banner list and its pictures, one after another.</summary>
    private IEnumerator WaitAndShowPromotionBanner()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        ShowScreen(MainMenuScreens.Lobby);
        var global = GlobalGameManager.instance;
        if (global is null)
        {
            isBannerListDone = true;
            yield break;
        }
        var settingsDone = false;
        global.DownloadSettingsDetails(true, (_, _, _) => settingsDone = true);
        yield return new WaitUntil(() => settingsDone);
        if (!global.isLoadingFirstTime)
        {
            isBannerListDone = true;
            yield break;
        }
        ResponseData? response = null;
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetBanners, r => response = r);
        yield return new WaitUntil(() => response is not null);
        if (!response!.IsResponseFound(out var error))
        {
            MessageUtilities.ShowSingleButtonPopUP(response.errorMessage.Length > 0 ? response.errorMessage : error);
            isBannerListDone = true;
            yield break;
        }
        var tree = response.Tree();
        if (!JsonUtility.IsSuccess(tree))
        {
            ShowSingleButtonWarning(JsonUtility.GetMessage(tree));
            isBannerListDone = true;
            yield break;
        }
        var banners = ReadBanners(tree);
        var list = new List<DownloadedImageData>();
        foreach (var banner in banners)
        {
            ResponseData? picture = null;
            WebServicesUtility.DownloadTexture(banner.image, r => picture = r);
            yield return new WaitUntil(() => picture is not null);
            if (picture!.downloadedTexture is not { } texture)
            {
                // One missing picture leaves that banner out; the rest still show.
                Debug.LogWarning("banner " + banner.bannerImgId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no picture; skipped");
                continue;
            }
            list.Add(new DownloadedImageData { imgSprite = texture, imageType = banner.type, imageId = banner.bannerImgId });
        }
        downloadedImgData = list;
        if (global.startup is { } startup)
        {
            startup.downloadedBannerData = [.. list.Select(b => b.imgSprite!)];
        }
        isBannerListDone = true;
    }

    /// <summary>The banner rows under "data"; rows without a picture address are left out.</summary>
    public static List<BannerData> ReadBanners(JsonNode? tree)
    {
        var banners = new List<BannerData>();
        if (JsonUtility.ExtractData(tree) is not JsonArray data)
        {
            return banners;
        }
        foreach (var item in data)
        {
            if (item is not JsonObject row)
            {
                continue;
            }
            var image = JsonUtility.GetStringValue(row["image"]);
            if (image.Length == 0)
            {
                continue;
            }
            _ = int.TryParse(JsonUtility.GetStringValue(row["bannerImgId"]), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var id);
            banners.Add(new BannerData { bannerImgId = id, image = image, type = JsonUtility.GetStringValue(row["type"]) });
        }
        return banners;
    }

    /// <summary>
    /// Opens the next due offer, unless the offer screen is open or none is due.
    /// Returns the offer opened, or null.
    /// </summary>
    public Offers? CheckIfOffersPopUpCanShow(OffersData m_offersData)
    {
        ArgumentNullException.ThrowIfNull(m_offersData);
        // Until the offer screen is built, no showing is counted.
        if (!HasScreen(MainMenuScreens.Offers) || IsScreenActive((int)MainMenuScreens.Offers) || IsScreenPending((int)MainMenuScreens.Offers)
            || !m_offersData.IsOfferAvailable())
        {
            return null;
        }
        var offer = m_offersData.GetOffer();
        if (offer is null)
        {
            return null;
        }
        ShowScreen(MainMenuScreens.Offers, new ScreenParameters(offer.offersTexture));
        return offer;
    }

    /// <summary>Practice against the computer: an offline match set-up, then the colour choice.</summary>
    public void StartOfflineGame()
    {
        if (GlobalGameManager.instance is { } global)
        {
            var match = global.matchDetails;
            match.isQuickMode = false;
            match.isPointModeTurn = false;
            match.isPointModeTime = false;
            match.gameMode = GameMode.OFFLINE;
        }
        if (HasScreen(MainMenuScreens.ColorSelection))
        {
            ShowScreen(MainMenuScreens.ColorSelection);
        }
        else if (GlobalGameManager.instance is { } manager)
        {
            // Until the colour choice is built, practice starts at once with the last
            // players and colour chosen in the practice setup.
            manager.SetMatchDetails(new MatchDetails
            {
                gameMode = GameMode.OFFLINE,
                numberOfPlayers = Math.Clamp(host.Prefs.GetInt(PracticeSetupScreen.PLAYERS_KEY, 4), 2, 4),
                userChoosenColor = (BoardColors)Math.Clamp(host.Prefs.GetInt(PracticeSetupScreen.COLOUR_KEY, 0), 0, 3),
            });
            LoadInGameScene();
        }
        FireBaseAnalyticsIntegration.SharedInstance.LogEvent(FireBaseAnalyticsIntegration.Main_Menu, FireBaseAnalyticsIntegration.PracticeMode);
    }

    /// <summary>Switches to the match half once a table is chosen.</summary>
    public void LoadInGameScene() => StartCoroutine(WaitAndLoadInGameScene());

    private IEnumerator WaitAndLoadInGameScene()
    {
        yield return WaitForEndOfFrame.Instance;
        ShowScreen(MainMenuScreens.LoadingScreen);
        GlobalGameManager.instance?.LoadScene(GameScenes.InGame);
    }

    partial void OnControllerDestroyed() => StopListening();
}
