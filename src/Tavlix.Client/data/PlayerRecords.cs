using System.Globalization;
using System.Text.Json.Serialization;

namespace Tavlix;

/// <summary>Keys of the stored records; the storage key is the value's name.</summary>
public enum PrefsKey
{
    PlayerGameDetails = 0,
    SettingsData = 1,
    MatchDetails = 2,
    AIData = 3,
}

/// <summary>Every key the game keeps in the preference store.</summary>
public static class StoredKeys
{
    /// <summary>JSON of <see cref="PlayerGameDetails"/>, encrypted at rest.</summary>
    public const string PlayerGameDetails = nameof(PrefsKey.PlayerGameDetails);

    /// <summary>JSON of <see cref="SettingsData"/>.</summary>
    public const string SettingsData = nameof(PrefsKey.SettingsData);

    /// <summary>JSON of the current match description.</summary>
    public const string MatchDetails = nameof(PrefsKey.MatchDetails);

    /// <summary>JSON of the match description stored for resuming (lower-case m).</summary>
    public const string SavedMatchDetails = "matchDetails";

    /// <summary>The computer opponent's learned parameters.</summary>
    public const string AIData = nameof(PrefsKey.AIData);

    /// <summary>Lobby banner counter.</summary>
    public const string BannerCounter = "timeg";

    /// <summary>1 once the tutorial was seen.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>2 once the storage permission was asked.</summary>
    public const string WriteExternalPermission = "writeexternalpermission";

    /// <summary>0 after a social logout.</summary>
    public const string IsLoginWithFacebook = "isLoginWithFacebook";

    /// <summary>Identifier of this installation sent with the login calls.</summary>
    public const string DeviceId = "deviceId";

    // The location gate also stores the app's version text (for example "1.0") with the value "true".
}

/// <summary>State of a KYC document or of the whole KYC; 0 means nothing submitted.</summary>
public enum KycStatus
{
    None = 0,
    Approved = 1,
    Rejected = 2,
    Pending = 3,
}

/// <summary>The player's picture: a built-in avatar or a downloaded image.</summary>
public sealed record ProfilePicture(string? avatarKey, DownloadedTexture? texture)
{
    /// <summary>The built-in avatar shown when nothing else is known.</summary>
    public const string DEFAULT_AVATAR = "usericon/1";

    public static ProfilePicture Avatar(string key) => new(key, null);

    public static ProfilePicture Image(DownloadedTexture texture) => new(null, texture);
}

/// <summary>The logged-in user with balances, token and KYC state.</summary>
public sealed class PlayerGameDetails
{
    public string id = "";
    public string mobile = "";
    public string userToken = "";
    public string lastTableId = "0";
    public string TDSLiability = "";
    public string TDSPaid = "";
    public decimal tdsDeposit;
    public string playerName = "Guest";
    public string playerEmailId = "";
    public string profile_img = "";
    public string referal_code = "";
    public KycStatus kyc_status;
    public int status;
    public int totalWin;
    public int totalLoss;
    public int isFacebookLike;
    public int isTwitterLike;
    public int isYoutubeLike;
    public decimal mainWallet;
    public decimal winWallet;
    public decimal bonusWallet;
    public bool isLastSpinClaimedDateNull;
    public DateTime _lastSpinClaimedDateTime;

    [JsonIgnore]
    public DownloadedTexture? userProfilePicture;

    [JsonIgnore]
    private ProfilePicture? _profilePicture;

    /// <summary>Server name of the player; empty gives "Guest".</summary>
    public string user_name
    {
        set => playerName = string.IsNullOrEmpty(value) ? "Guest" : value;
    }

    /// <summary>Server e-mail address of the player.</summary>
    public string email_id
    {
        set => playerEmailId = value ?? "";
    }

    /// <summary>Server time of the last claimed daily spin; empty means none yet.</summary>
    public string lastSpinClaimedDateTime
    {
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                isLastSpinClaimedDateNull = true;
                _lastSpinClaimedDateTime = DateTime.Now;
                return;
            }
            if (DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
            {
                isLastSpinClaimedDateNull = false;
                _lastSpinClaimedDateTime = parsed;
            }
        }
    }

    /// <summary>Main plus winnings balance.</summary>
    public decimal GetTotalBalance() => mainWallet + winWallet;

    /// <summary>All three balances together.</summary>
    public decimal GetTotalWalletBalance() => mainWallet + winWallet + bonusWallet;

    /// <summary>The table of an online match still running on the server.</summary>
    public bool IsLastRoomIdFound(out string roomId)
    {
        roomId = lastTableId ?? "";
        return roomId.Length > 0 && roomId != "0";
    }

    public bool IsLogedIn() => !string.IsNullOrEmpty(id);

    /// <summary>Sets the picture and asks the lobby to redraw.</summary>
    public void SetProfilePicture(ProfilePicture? picture)
    {
        _profilePicture = picture;
        PlayerDataManager.OnProfilePictureUpdated();
    }

    /// <summary>The picture, the built-in avatar when none is set.</summary>
    public ProfilePicture GetProfilePicture()
    {
        _profilePicture ??= ProfilePicture.Avatar(ProfilePicture.DEFAULT_AVATAR);
        return _profilePicture;
    }

    internal ProfilePicture? PeekProfilePicture() => _profilePicture;

    internal void TakeProfilePicture(PlayerGameDetails from)
    {
        _profilePicture = from._profilePicture;
        userProfilePicture = from.userProfilePicture;
    }

    /// <summary>Forgets the logged-in player; the last table and the TDS fields stay.</summary>
    public void ResetAllRecords()
    {
        userToken = "";
        referal_code = "";
        profile_img = "";
        playerEmailId = "";
        mobile = "";
        id = "";
        totalWin = 0;
        totalLoss = 0;
        isFacebookLike = 0;
        isTwitterLike = 0;
        isYoutubeLike = 0;
        mainWallet = 0;
        winWallet = 0;
        bonusWallet = 0;
        kyc_status = KycStatus.Pending;
        playerName = "Guest";
        _profilePicture = null;
        userProfilePicture = null;
    }

    /// <summary>A summary for the debug log, without the token or the mobile number.</summary>
    public override string ToString() => "user " + id + " main=" + Money(mainWallet) + " win=" + Money(winWallet) + " bonus=" + Money(bonusWallet);

    private static string Money(decimal value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>The KYC record.</summary>
public sealed class KycDetails
{
    public string accountNo = "";
    public string ifsc = "";
    public string bankName = "";
    public string accountHolderName = "";
    public string upi = "";
    public string kycImage = "";
    public string panImage = "";
    public string panNumber = "";
    public string panName = "";
    public string aadharImage = "";
    public string aadharImageBack = "";
    public string aadharNumber = "";
    public string aadharName = "";
    public KycStatus isAadharVerified;
    public KycStatus isPanVerified;
    public KycStatus isKycVerified = KycStatus.Pending;
    public string kycRejectionReason = "";

    [JsonIgnore] public DownloadedTexture? panImageSprite;
    [JsonIgnore] public DownloadedTexture? aadharFrontImgSprite;
    [JsonIgnore] public DownloadedTexture? aadharBackImgSprite;
    [JsonIgnore] public bool isDownloadingPanImg;
    [JsonIgnore] public bool isDownloadingAadharFrontImg;
    [JsonIgnore] public bool isDownloadingAadharBackImg;

    public string GetAadharName() => aadharName ?? "";
    public string GetAadharNumber() => aadharNumber ?? "";
    public string GetPanName() => panName ?? "";
    public string GetPanNumber() => panNumber ?? "";
    public string GetBankName() => bankName ?? "";
    public string GetAccountHolderName() => accountHolderName ?? "";
    public string GetIfsc() => ifsc ?? "";
    public string GetAccountNumber() => accountNo ?? "";
    public string GetUpi() => upi ?? "";
    public string GetPanImage() => panImage ?? "";
    public string GetAadharImage() => aadharImage ?? "";
    public string GetAadharImageBack() => aadharImageBack ?? "";

    public bool IsDataSubmited() => !string.IsNullOrEmpty(panImage);

    /// <summary>
    /// The combined KYC state from the two document states and the two
    /// "mandatory" switches of the server settings.
    /// </summary>
    public static KycStatus DeriveStatus(KycStatus aadhar, KycStatus pan, bool aadharMandatory, bool panMandatory)
    {
        static bool Known(KycStatus s) => s is KycStatus.Approved or KycStatus.Rejected or KycStatus.Pending;

        if (aadharMandatory && panMandatory)
        {
            if (pan == KycStatus.Pending) return KycStatus.Pending;
            if (aadhar == KycStatus.Approved && pan == KycStatus.Approved) return KycStatus.Approved;
            if (aadhar == KycStatus.Pending) return KycStatus.Pending;
            if (aadhar == KycStatus.Rejected || pan == KycStatus.Rejected) return KycStatus.Rejected;
            return KycStatus.Pending;
        }
        if (aadharMandatory)
        {
            return Known(aadhar) ? aadhar : KycStatus.Pending;
        }
        if (panMandatory)
        {
            return Known(pan) ? pan : KycStatus.Pending;
        }
        if (aadhar == KycStatus.Approved || pan == KycStatus.Approved) return KycStatus.Approved;
        if (aadhar == KycStatus.Pending) return KycStatus.Pending;
        if (pan == KycStatus.Pending) return KycStatus.Pending;
        if (aadhar == KycStatus.Rejected || pan == KycStatus.Rejected) return KycStatus.Rejected;
        return KycStatus.Pending;
    }

    /// <summary>A copy whose combined state is derived from the documents and the switches.</summary>
    public KycDetails CopyWithDerivedStatus(bool aadharMandatory, bool panMandatory)
    {
        var copy = (KycDetails)MemberwiseClone();
        copy.isKycVerified = DeriveStatus(isAadharVerified, isPanVerified, aadharMandatory, panMandatory);
        return copy;
    }

    /// <summary>Never prints the document numbers.</summary>
    public override string ToString() => "kyc aadhar=" + isAadharVerified + " pan=" + isPanVerified + " combined=" + isKycVerified;
}

/// <summary>The linked bank account.</summary>
public sealed class BankDetails
{
    public string accountNo = "";
    public string ifsc = "";
    public string bankName = "";
    public string accountHolderName = "";

    public string GetAccountNumber() => accountNo ?? "";
    public string GetIfsc() => ifsc ?? "";
    public string GetBankName() => bankName ?? "";
    public string GetAccountHolderName() => accountHolderName ?? "";

    public bool IsDataSubmited() => !string.IsNullOrEmpty(accountNo) && !string.IsNullOrEmpty(ifsc);

    public BankDetails Clone() => new() { accountNo = accountNo, ifsc = ifsc, bankName = bankName, accountHolderName = accountHolderName };
}

/// <summary>The linked UPI address.</summary>
public sealed class UPIDetails
{
    public string vpa = "";

    public bool IsDataSubmited() => !string.IsNullOrEmpty(vpa);

    public UPIDetails Clone() => new() { vpa = vpa };
}

/// <summary>The progress record that lets an interrupted online match resume.</summary>
public sealed class PlayerProgressData
{
    public DataContainer data = new();

    public sealed class DataContainer
    {
        public MatchDetails? matchDetails;
    }
}

/// <summary>Local preferences.</summary>
public sealed class SettingsData
{
    public bool isMusicOn = true;
    public bool isSfxOn = true;
    public bool isVibrationsOn;
    public Language language = Language.English;
}
