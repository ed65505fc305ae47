using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Settings;

/// <summary>
/// The settings record the client downloads, with the value of every member
/// when the settings file does not give one. Text values may hold
/// "{apiBaseUrl}", replaced by the server's own address when answering.
/// </summary>
internal static class DefaultGameSettings
{
    public const string API_BASE_URL_PLACEHOLDER = "{apiBaseUrl}";

    public static JsonObject Create() => new()
    {
        ["websiteLink"] = "{apiBaseUrl}pages/home",
        ["youtubeLink"] = "{apiBaseUrl}pages/youtube",
        ["whatsAppSupportMobile"] = "919000000000",
        ["facebookPage"] = "{apiBaseUrl}pages/facebook",
        ["twitterPage"] = "{apiBaseUrl}pages/twitter",
        ["privacyPolicyLink"] = "{apiBaseUrl}pages/privacy-policy",
        ["termsAndConditionLink"] = "{apiBaseUrl}pages/terms",
        ["helpDeskEmailId"] = "support@tavlix.invalid",
        ["FAQUrl"] = "{apiBaseUrl}pages/faq",
        ["withdrawCashTutorialLink"] = "{apiBaseUrl}pages/withdraw-tutorial",
        ["tdsPercent"] = 30,
        ["playstoreLink"] = "market://details?id=com.cash.game.tavlixfinal",
        ["withdrawMoney"] = 100,
        ["withdrawMoneyMax"] = 10000,
        ["addWithdrawButtonShow"] = 1,
        ["bankTransfer"] = 1,
        ["upiTransfer"] = 1,
        ["minDepositAmount"] = 10,
        ["maxDepositAmount"] = 10000,
        ["bankDeposit"] = 1,
        ["amazonUpi"] = 0,
        ["phonePe"] = 0,
        ["bhimUpi"] = 0,
        ["googlePay"] = 0,
        ["paytm"] = 0,
        ["referralBonus"] = 5,
        ["signupBonus"] = 10,
        ["adminPercent"] = 10,
        ["topPlayerLimit"] = 10,
        ["version"] = "1.0",
        ["forceUpdate"] = 0,
        ["isChatting"] = 1,
        ["maintenance"] = 0,
        ["maintenanceMsg"] = "The game is under maintenance. Please come back in a little while.",
        ["bonusWalletPercentage"] = 10,
        ["UPIindex"] = 1,
        ["upiId"] = "tavlix@localupi",
        ["merchantId"] = "TAVLIXLOCAL",
        ["upiTransferNew"] = 1,
        ["amazonUpi1"] = 1,
        ["phonePe1"] = 1,
        ["bhimUpi1"] = 1,
        ["googlePay1"] = 1,
        ["paytm1"] = 1,
        ["cashfreeid"] = "local-gateway",
        ["qrcode"] = 1,
        ["dailySpin"] = "1,2,5,10,0,3,20,50",
        ["TDSPageLink"] = "{apiBaseUrl}pages/tds",
        ["withdrawAdminComission"] = 2,
        ["zelindoImgShow"] = "1",
        ["isBannerShow"] = "1",
        ["aadharAutoApprove"] = "1",
        ["aadharMandatory"] = "1",
        ["panMandatory"] = "1",
        ["isTdsDeduct"] = "1",
        ["panAutoApprove"] = "1",
        ["leaderBoardTitle"] = "Weekly Leaderboard",
        ["leaderBoardAmount"] = 1000,
        ["leaderBoardUserLimit"] = 10,
        ["appDownloadLink"] = "{apiBaseUrl}downloads/TavlixV1.0.apk",
        ["isGooglePlayEnabledNew"] = 0,
        ["isgoogleplay1"] = 0,
        ["isgoogleplay2"] = 0,
        ["isgoogleplay3"] = 0,
        // Empty: the server puts its clock here when answering.
        ["currentDateTime"] = "",
        // Empty: the end of the current week (Monday 00:00 UTC) is sent.
        ["leaderboardTimerDateTime"] = "",
    };
}
