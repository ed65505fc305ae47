using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The game-server connection as the player data store sees it.</summary>
public interface IGameServerLink
{
    /// <summary>Connects unless connected; the callback tells whether it was already open.</summary>
    void WaitAndConnectToSocketServer(Action<bool>? callback);

    /// <summary>Closes the connection (logout).</summary>
    void CloseConnection();
}

/// <summary>Turns stored text into text kept at rest and back (the user record carries the bearer token).</summary>
public interface IRecordProtector
{
    string Protect(string plainText);

    /// <summary>The plain text, or null when the stored text cannot be read.</summary>
    string? Unprotect(string storedText);
}

/// <summary>Which KYC picture finished downloading.</summary>
public enum KycPicture
{
    Pan = 0,
    AadharFront = 1,
    AadharBack = 2,
}

/// <summary>
/// What the client knows of the logged-in player: the user, progress, KYC and
/// bank records, and the steps that follow a login.
/// </summary>
public static class PlayerDataManager
{
    /// <summary>What one game knows of its player; every game (host) has its own.</summary>
    private sealed class State
    {
        public IPreferenceStore store = new MemoryPreferenceStore();
        public IRecordProtector? protector;
        public PlayerGameDetails? player;
        public PlayerProgressData? progress;
        public KycDetails? kyc;
        public BankDetails? bank;
        public Action<PlayerGameDetails>? onPlayerDataFetched;
        public IGameServerLink? gameServer;
        public Action? userDetailsChanged;
        public Action? kycDetailsChanged;
        public Action<KycPicture>? kycPictureArrived;
    }

    private static State S => HostServices.Ambient.GetOrAdd(static () => new State());

    /// <summary>The game-server connection; set by the socket layer.</summary>
    public static IGameServerLink? GameServer
    {
        get => S.gameServer;
        set => S.gameServer = value;
    }

    /// <summary>The lobby redraws the user's details.</summary>
    public static event Action? UserDetailsChanged
    {
        add => S.userDetailsChanged += value;
        remove => S.userDetailsChanged -= value;
    }

    /// <summary>The KYC record changed (the KYC screen listens).</summary>
    public static event Action? KycDetailsChanged
    {
        add => S.kycDetailsChanged += value;
        remove => S.kycDetailsChanged -= value;
    }

    /// <summary>A KYC picture arrived.</summary>
    public static event Action<KycPicture>? KycPictureArrived
    {
        add => S.kycPictureArrived += value;
        remove => S.kycPictureArrived -= value;
    }

    /// <summary>Raised with every freshly fetched user record before it replaces the stored one.</summary>
    public static event Action<PlayerGameDetails> OnPlayerDataFetched
    {
        add
        {
            Action<PlayerGameDetails>? seen, next;
            do
            {
                seen = Volatile.Read(ref S.onPlayerDataFetched);
                next = (Action<PlayerGameDetails>?)Delegate.Combine(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref S.onPlayerDataFetched, next, seen), seen));
        }
        remove
        {
            Action<PlayerGameDetails>? seen, next;
            do
            {
                seen = Volatile.Read(ref S.onPlayerDataFetched);
                next = (Action<PlayerGameDetails>?)Delegate.Remove(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref S.onPlayerDataFetched, next, seen), seen));
        }
    }

    /// <summary>
    /// Points the store at the app's preference store and forgets what was loaded.
    /// The protector, when given, keeps the user record encrypted at rest.
    /// </summary>
    public static void Init(IPreferenceStore store, IRecordProtector? protector = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        S.store = store;
        S.protector = protector;
        S.player = null;
        S.progress = null;
        S.kyc = null;
        S.bank = null;
    }

    /// <summary>The preference store in use.</summary>
    public static IPreferenceStore Store => S.store;

    /// <summary>The user record, read from the device on first use.</summary>
    public static PlayerGameDetails GetPlayerGameDetails()
    {
        if (S.player is not null)
        {
            return S.player;
        }
        var key = PrefsKey.PlayerGameDetails.ToString();
        var stored = S.store.HasKey(key) ? S.store.GetString(key) : "";
        if (!string.IsNullOrEmpty(stored) && S.protector is not null)
        {
            stored = S.protector.Unprotect(stored) ?? "";
        }
        S.player = JsonUtility.ParseIntoObject<PlayerGameDetails>(stored) ?? new PlayerGameDetails();
        return S.player;
    }

    /// <summary>Replaces the user record and saves it.</summary>
    public static void SetPlayerGameDetails(PlayerGameDetails record)
    {
        ArgumentNullException.ThrowIfNull(record);
        S.player = record;
        Save();
    }

    private static void Save()
    {
        var json = JsonUtility.ParseIntoString(GetPlayerGameDetails());
        if (S.protector is not null)
        {
            json = S.protector.Protect(json);
        }
        S.store.SetString(PrefsKey.PlayerGameDetails.ToString(), json);
        S.store.Save();
    }

    /// <summary>The progress record, created when missing.</summary>
    public static PlayerProgressData GetPlayerProgressData()
    {
        S.progress ??= new PlayerProgressData();
        S.progress.data ??= new PlayerProgressData.DataContainer();
        return S.progress;
    }

    /// <summary>Replaces the progress record; optionally sends it to the server and stores the match locally.</summary>
    public static void SetPlayerProgressData(PlayerProgressData record, bool m_IsReflectOnServer)
    {
        ArgumentNullException.ThrowIfNull(record);
        S.progress = record;
        S.progress.data ??= new PlayerProgressData.DataContainer();
        if (m_IsReflectOnServer)
        {
            WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(S.progress), WebRequestKey.SetPlayerProgressData, null);
            GameStartup.current?.StoreMatchDetails();
        }
    }

    /// <summary>
    /// Fetches the user record. The callback gets (success, record, error text);
    /// nothing happens when nobody is logged in.
    /// </summary>
    public static void FetchUserDetails(Action<bool, PlayerGameDetails?, string>? callback) =>
        FetchUserRecord(callback is null ? null : fetch => callback(fetch.success, fetch.record, fetch.error));

    /// <summary>
    /// Fetches the user record and says whether the operator refused the login
    /// (<see cref="UserRecordFetch.isLoginRefused"/>); nothing happens when nobody is logged in.
    /// </summary>
    public static void FetchUserRecord(Action<UserRecordFetch>? callback)
    {
        if (!GetPlayerGameDetails().IsLogedIn())
        {
            return;
        }
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetUserDetails, response => OnUserDetailsFound(response, callback));
    }

    private static void OnUserDetailsFound(ResponseData response, Action<UserRecordFetch>? callback)
    {
        if (!response.IsResponseFound(out var error))
        {
            // A dropped connection, a time-out or an answer that is not JSON says
            // nothing about the account; only an expired login that could not be
            // renewed is a refusal.
            callback?.Invoke(new UserRecordFetch(false, null, response.errorMessage.Length > 0 ? response.errorMessage : error,
                response.IsLoginExpired));
            return;
        }
        var tree = response.Tree();
        if (!JsonUtility.IsSuccess(tree))
        {
            // A busy or failing server (too many requests, 5xx) turns nobody down.
            var serverTrouble = response.statusCode is 408 or 429 or >= 500;
            callback?.Invoke(new UserRecordFetch(false, null, JsonUtility.GetMessage(tree), !serverTrouble));
            return;
        }
        var fetched = JsonUtility.ParseIntoObject<PlayerGameDetails>(JsonUtility.ExtractData(tree));
        if (fetched is null)
        {
            callback?.Invoke(new UserRecordFetch(false, null, WebServices.DEFAULT_ERROR, false));
            return;
        }
        AdoptFetchedRecord(fetched);
        callback?.Invoke(new UserRecordFetch(true, fetched, "", false));
    }

    /// <summary>Takes a fetched user record: the local KYC state, picture and token stay.</summary>
    internal static void AdoptFetchedRecord(PlayerGameDetails fetched)
    {
        var stored = GetPlayerGameDetails();
        fetched.kyc_status = stored.kyc_status;
        Volatile.Read(ref S.onPlayerDataFetched)?.Invoke(fetched);
        fetched.TakeProfilePicture(stored);
        fetched.userToken = stored.userToken;
        S.player = fetched;
        S.userDetailsChanged?.Invoke();
    }

    /// <summary>
    /// Takes the answer of an OTP login: the user record from <c>data</c> and the
    /// bearer token beside it; saves both. False when the answer holds neither.
    /// </summary>
    public static bool StoreLoginAnswer(JsonNode? tree)
    {
        var token = JsonUtility.GetMember(tree, "token");
        var record = JsonUtility.ParseIntoObject<PlayerGameDetails>(JsonUtility.ExtractData(tree));
        if (record is null || token.Length == 0 || string.IsNullOrEmpty(record.id))
        {
            return false;
        }
        record.userToken = token;
        record.kyc_status = GetPlayerGameDetails().kyc_status;
        SetPlayerGameDetails(record);
        S.userDetailsChanged?.Invoke();
        return true;
    }

    /// <summary>The steps after a login: progress, picture, KYC, game server, offers and more games.</summary>
    public static void OnLoginSuccess(bool isJustRegistered)
    {
        _ = isJustRegistered;
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetPlayerProgressData, OnProgressDataFound);

        var player = GetPlayerGameDetails();
        var picture = player.profile_img ?? "";
        if (picture.Length > 0)
        {
            if (picture == "user")
            {
                player.SetProfilePicture(ProfilePicture.Avatar(ProfilePicture.DEFAULT_AVATAR));
            }
            else if (char.IsAsciiDigit(picture[0]))
            {
                player.SetProfilePicture(ProfilePicture.Avatar("usericon/" + picture));
            }
            if (Uri.TryCreate(picture, UriKind.Absolute, out var pictureUri) && (pictureUri.Scheme == Uri.UriSchemeHttp || pictureUri.Scheme == Uri.UriSchemeHttps))
            {
                WebServicesUtility.DownloadTexture(picture, response =>
                {
                    if (response.downloadedTexture is { } texture)
                    {
                        var current = GetPlayerGameDetails();
                        current.userProfilePicture = texture.Clone();
                        current.SetProfilePicture(ProfilePicture.Image(current.userProfilePicture));
                    }
                });
            }
        }

        S.userDetailsChanged?.Invoke();
        FetchKycData(null);
        S.gameServer?.WaitAndConnectToSocketServer(null);
        GameStartup.current?.OnLoginSuccess();
    }

    private static void OnProgressDataFound(ResponseData response)
    {
        if (!response.IsResponseFound(out _))
        {
            return;
        }
        var tree = response.Tree();
        if (JsonUtility.IsSuccess(tree) && tree is JsonObject or JsonArray)
        {
            var data = JsonUtility.ExtractData(tree);
            if (data is not null)
            {
                var container = JsonUtility.ParseIntoObject<PlayerProgressData.DataContainer>(JsonUtility.ConvertToValidJson(data.ToJsonString()));
                if (container is not null)
                {
                    SetPlayerProgressData(new PlayerProgressData { data = container }, false);
                }
            }
        }
        if (GetPlayerGameDetails().IsLastRoomIdFound(out var tableId))
        {
            GameStartup.current?.StartPreviousGame(tableId);
        }
    }

    /// <summary>Fetches the KYC record; the callback runs only when an answer was found.</summary>
    public static void FetchKycData(Action<bool>? callback)
    {
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetKyc, response =>
        {
            if (!response.IsResponseFound(out _))
            {
                return;
            }
            var tree = response.Tree();
            if (JsonUtility.IsSuccess(tree))
            {
                SetKycDetails(JsonUtility.ParseIntoObject<KycDetails>(JsonUtility.ExtractData(tree)) ?? new KycDetails());
                callback?.Invoke(true);
            }
            else
            {
                callback?.Invoke(false);
            }
        });
    }

    /// <summary>Keeps the KYC record, downloads its pictures and sets the user's KYC state.</summary>
    public static void SetKycDetails(KycDetails? record)
    {
        var given = record is not null;
        S.kyc = record ?? new KycDetails();
        if (given)
        {
            var kyc = S.kyc;
            DownloadKycPicture(kyc, kyc.panImage, KycPicture.Pan);
            DownloadKycPicture(kyc, kyc.aadharImage, KycPicture.AadharFront);
            DownloadKycPicture(kyc, kyc.aadharImageBack, KycPicture.AadharBack);
        }
        GetPlayerGameDetails().kyc_status = S.kyc.isKycVerified;
        S.kycDetailsChanged?.Invoke();
    }

    private static void DownloadKycPicture(KycDetails kyc, string url, KycPicture which)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        SetDownloading(kyc, which, true);
        WebServicesUtility.DownloadTexture(url, response =>
        {
            SetDownloading(kyc, which, false);
            if (response.downloadedTexture is not { } texture)
            {
                return;
            }
            switch (which)
            {
                case KycPicture.Pan: kyc.panImageSprite = texture; break;
                case KycPicture.AadharFront: kyc.aadharFrontImgSprite = texture; break;
                default: kyc.aadharBackImgSprite = texture; break;
            }
            S.kycPictureArrived?.Invoke(which);
        });
    }

    private static void SetDownloading(KycDetails kyc, KycPicture which, bool value)
    {
        switch (which)
        {
            case KycPicture.Pan: kyc.isDownloadingPanImg = value; break;
            case KycPicture.AadharFront: kyc.isDownloadingAadharFrontImg = value; break;
            default: kyc.isDownloadingAadharBackImg = value; break;
        }
    }

    /// <summary>A copy of the KYC record whose combined state follows the server's switches.</summary>
    public static KycDetails GetKycDetails()
    {
        if (S.kyc is null)
        {
            SetKycDetails(null);
        }
        var settings = GameStartup.current?.gameSettingsData;
        return S.kyc!.CopyWithDerivedStatus(settings?.isAadharMandatory ?? false, settings?.isPanMandatory ?? false);
    }

    /// <summary>A copy of the bank record.</summary>
    public static BankDetails GetBankDetails()
    {
        S.bank ??= new BankDetails();
        return S.bank.Clone();
    }

    /// <summary>Replaces the bank record.</summary>
    public static void SetBankDetails(BankDetails record)
    {
        ArgumentNullException.ThrowIfNull(record);
        S.bank = record.Clone();
    }

    /// <summary>Asks the lobby to redraw the user's details.</summary>
    public static void OnProfilePictureUpdated() => S.userDetailsChanged?.Invoke();

    /// <summary>Forgets the player: KYC, user record (saved), game server.</summary>
    public static void Logout()
    {
        SetKycDetails(null);
        GetPlayerGameDetails().ResetAllRecords();
        Save();
        S.gameServer?.CloseConnection();
        S.userDetailsChanged?.Invoke();
    }
}

/// <summary>
/// The end of a user-record fetch. <paramref name="isLoginRefused"/> is true only
/// when the operator answered and turned the login down (or it expired and could
/// not be renewed): the one case in which the stored login should go.
/// </summary>
public readonly record struct UserRecordFetch(bool success, PlayerGameDetails? record, string error, bool isLoginRefused);

/// <summary>The request layer's token, kept in the user record.</summary>
public sealed class PlayerDataTokenStore : IUserTokenStore
{
    public string GetUserToken() => PlayerDataManager.GetPlayerGameDetails().userToken ?? "";

    public void StoreUserToken(string token)
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        player.userToken = token;
        PlayerDataManager.SetPlayerGameDetails(player);
    }
}
