using Tavlix.Engine;
using System.Globalization;
using System.Text.Json.Serialization;

namespace Tavlix;

/// <summary>A group of money buttons hidden in the store build.</summary>
public interface IMoneyButtonGroup
{
    void UpdateData(bool m_IsGooglePlayEnabled, bool isSettingsDataDownloaded);
}

/// <summary>
/// The operator's settings record (<c>data[0]</c> of the settings answer): links,
/// limits, switches and the server clock.
/// </summary>
public sealed class GameSettingsData
{
    /// <summary>Real seconds since start on the running game's engine clock; installed by the global manager.</summary>
    [JsonIgnore]
    public static Func<double> RealtimeSinceStartup
    {
        get => HostServices.Ambient.Get<ClockReader>()?.read ?? ReadNothing;
        set => HostServices.Ambient.Set(new ClockReader(value ?? ReadNothing));
    }

    private static readonly Func<double> ReadNothing = static () => 0d;

    private sealed class ClockReader(Func<double> m_read)
    {
        public readonly Func<double> read = m_read;
    }

    public string websiteLink = "";
    public string youtubeLink = "";
    public string whatsAppSupportMobile = "";
    public string facebookPage = "";
    public string twitterPage = "";
    public string privacyPolicyLink = "";
    public string termsAndConditionLink = "";
    public string helpDeskEmailId = "";
    public string FAQUrl = "";
    public string withdrawCashTutorialLink = "";
    public decimal tdsPercent;
    public bool isRecordFetched;
    public string playstoreLink = "";
    public decimal withdrawMoney;
    public decimal withdrawMoneyMax;
    public int addWithdrawButtonShow;
    public int bankTransfer;
    public int upiTransfer;
    public int minDepositAmount;
    public int maxDepositAmount;
    public int bankDeposit;
    public int amazonUpi;
    public int phonePe;
    public int bhimUpi;
    public int googlePay;
    public int paytm;
    public int referralBonus;
    public int signupBonus;
    public int adminPercent;
    public int topPlayerLimit;
    public string version = "";
    public int forceUpdate;
    public int isChatting;
    public int maintenance;
    public string maintenanceMsg = "";
    public decimal bonusWalletPercentage;
    public int UPIindex;
    public string upiId = "";
    public string merchantId = "";
    public int upiTransferNew;
    public int amazonUpi1;
    public int phonePe1;
    public int bhimUpi1;
    public int googlePay1;
    public int paytm1;
    public string cashfreeid = "";
    public int qrcode;
    public string dailySpin = "";
    public string TDSPageLink = "";
    public decimal withdrawAdminComission;
    public string zelindoImgShow = "";
    public string isBannerShow = "";
    public string aadharAutoApprove = "";
    public string aadharMandatory = "";
    public string panMandatory = "";
    public string isTdsDeduct = "";
    public string panAutoApprove = "";
    public string leaderBoardTitle = "";
    public decimal leaderBoardAmount;
    public int leaderBoardUserLimit;

    private bool _isGooglePlayEnable;
    private bool _isgoogleplay1 = true;
    private bool _isgoogleplay2 = true;
    private bool _isgoogleplay3 = true;
    private DateTime serverDateTime;
    private double serverStoreTime;
    private DateTime leaderBoardEndDateTime;

    /// <summary>Accepted and ignored: the download address is a setting of the build.</summary>
    public string appDownloadLink
    {
        set { }
    }

    public int isGooglePlayEnabledNew
    {
        set => _isGooglePlayEnable = StoreSwitch(value);
    }

    public int isgoogleplay1
    {
        set => _isgoogleplay1 = StoreSwitch(value);
    }

    public int isgoogleplay2
    {
        set => _isgoogleplay2 = StoreSwitch(value);
    }

    public int isgoogleplay3
    {
        set => _isgoogleplay3 = StoreSwitch(value);
    }

    /// <summary>The server's clock when the record was sent; empty text is ignored.</summary>
    public string currentDateTime
    {
        set
        {
            if (string.IsNullOrWhiteSpace(value) || !TryParseServerTime(value, out var parsed))
            {
                return;
            }
            serverDateTime = parsed;
            serverStoreTime = RealtimeSinceStartup();
        }
    }

    /// <summary>End of the current leaderboard period; empty text means now.</summary>
    public string leaderboardTimerDateTime
    {
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                leaderBoardEndDateTime = DateTime.Now;
            }
            else if (TryParseServerTime(value, out var parsed))
            {
                leaderBoardEndDateTime = parsed;
            }
        }
    }

    /// <summary>Store-build switches are always off in the build distributed outside the store.</summary>
    private static bool StoreSwitch(int value)
    {
        return !SelfUpdateRules.IsOutsideStorePackage(BuildSettings.Current.packageId) && value > 0;
    }

    private static bool TryParseServerTime(string text, out DateTime parsed)
    {
        return DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out parsed);
    }

    public bool isDisplayZelindoImage => zelindoImgShow == "1";
    public bool isDisplayBanner => isBannerShow == "1";
    public bool isAadharAutoApproveEnabled => aadharAutoApprove == "1";
    public bool isAadharMandatory => aadharMandatory == "1";
    public bool isPanMandatory => panMandatory == "1";
    public bool isTDSDeducted => isTdsDeduct == "1";
    public bool isPanAutoApproveEnabled => panAutoApprove == "1";

    /// <summary>The store-build switch the money features follow.</summary>
    public bool IsGooglePlayEnabled() => _isgoogleplay3;

    /// <summary>The four store-build switches, for diagnostics and tests.</summary>
    public (bool enabledNew, bool one, bool two, bool three) GetStoreSwitches() => (_isGooglePlayEnable, _isgoogleplay1, _isgoogleplay2, _isgoogleplay3);

    /// <summary>The server's clock now: its time when the record arrived plus the real time since.</summary>
    public DateTime GetCurrentServerTime()
    {
        var elapsed = RealtimeSinceStartup() - serverStoreTime;
        return elapsed >= 1d ? serverDateTime.AddSeconds(elapsed) : serverDateTime;
    }

    public DateTime GetLeaderBoardEndTime() => leaderBoardEndDateTime;

    public bool IsWithdrawCashPaymentMethodsAvailable() => upiTransfer > 0 || bankTransfer > 0;

    public bool IsAddCashPaymentMethodAvailable()
    {
        return bankDeposit > 0 || amazonUpi1 > 0 || phonePe1 > 0 || bhimUpi1 > 0 || googlePay1 > 0 || paytm1 > 0 || upiTransferNew > 0;
    }

    /// <summary>Click-to-chat link of the support desk with a first line naming the user.</summary>
    public static string GetWhatsAppSupportLink()
    {
        var settings = GameStartup.current?.gameSettingsData ?? new GameSettingsData();
        var player = PlayerDataManager.GetPlayerGameDetails();
        var text = player.IsLogedIn() ? "My user id is = " + player.id + "\n" : "I am new user \n";
        return BuildSettings.Current.whatsAppChatUrl + settings.whatsAppSupportMobile + "?text=" + text;
    }

    /// <summary>Mail link of the help desk with a subject naming the user.</summary>
    public static string GetGmailSupportLink()
    {
        var settings = GameStartup.current?.gameSettingsData ?? new GameSettingsData();
        var player = PlayerDataManager.GetPlayerGameDetails();
        var subject = player.IsLogedIn() ? "My user id is " + player.id : "I am new user";
        return "mailto:" + settings.helpDeskEmailId + "?subject=" + subject;
    }

    /// <summary>How much more may be deposited before main plus winnings reach the cap.</summary>
    public decimal GetMaxDepositAmount()
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        var held = player.mainWallet + player.winWallet;
        return held < maxDepositAmount ? maxDepositAmount - held : 0m;
    }

    /// <summary>Spin-wheel rewards in rupees, one per segment; malformed entries count as 0.</summary>
    public IReadOnlyList<decimal> GetDailySpinRewards()
    {
        var rewards = new List<decimal>();
        foreach (var part in (dailySpin ?? "").Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0)
            {
                continue;
            }
            rewards.Add(decimal.TryParse(part, NumberStyles.Number, CultureInfo.InvariantCulture, out var value) ? value : 0m);
        }
        return rewards;
    }
}

/// <summary>The offer pop-ups of this run.</summary>
public sealed class OffersData
{
    public const int MAX_NO_OF_TIMES_POPUP_SHOW = 2;

    public List<Offers> offers = [];

    /// <summary>The entry shown last.</summary>
    public int index;

    public void ClearOffersList()
    {
        foreach (var offer in offers)
        {
            offer.ClearData();
        }
        offers.Clear();
    }

    public bool IsOfferAvailable() => offers.Exists(o => o.CanShowOffersPopUp());

    /// <summary>The next offer that can be shown, after the last one shown; none when all are used up.</summary>
    public Offers? GetOffer()
    {
        if (offers.Count == 0)
        {
            return null;
        }
        var next = index;
        for (var attempt = 0; attempt <= offers.Count; attempt++)
        {
            next = (next + 1) % offers.Count;
            if (offers[next].CanShowOffersPopUp())
            {
                index = next;
                offers[next].IncreasepopUpCount();
                return offers[next];
            }
        }
        return null;
    }
}

/// <summary>One offer picture.</summary>
public sealed class Offers
{
    public DownloadedTexture? offersTexture;
    public int numberOfTimesPopUpShowed;

    public bool CanShowOffersPopUp() => offersTexture is not null && numberOfTimesPopUpShowed < OffersData.MAX_NO_OF_TIMES_POPUP_SHOW;

    public void IncreasepopUpCount() => numberOfTimesPopUpShowed++;

    public void ClearData() => offersTexture = null;
}

/// <summary>The operator's other games.</summary>
public sealed class MoreGamesData
{
    public List<GamesData> gamesList = [];

    /// <summary>Every picture of the last download has arrived.</summary>
    public bool isListUpdated;

    public void DeleteOldData()
    {
        foreach (var game in gamesList)
        {
            game.DeleteOldData();
        }
        gamesList.Clear();
    }

    public sealed class GamesData
    {
        public DownloadedTexture? texture;
        public string clickURL = "";

        public void DeleteOldData() => texture = null;
    }
}
