/*
 * Describes the operator's REST endpoints as data: a key names an endpoint, and its row in a fixed
 * table gives the server, path, send method and bearer token rule. Get finds a row by using the
 * key's number as an array position, and IsApplyToken builds on Get to answer the token question
 * alone. GameConstant.GetURL takes the other route: it walks All once per set of base addresses
 * and files each joined address under the row's own Key. Key numbers and row order therefore have
 * to agree for both routes to describe the same endpoint.
 */
namespace Tavlix;

/// <summary>Every endpoint of the operator's REST API, by key.</summary>
public enum WebRequestKey
{
    /// <summary>
    /// Zero is also the enum's default, so a WebRequestKey field that was never assigned reads as
    /// Login, not as "no key".
    /// </summary>
    Login = 0,
    OtpVerify = 1,
    ResendOtp = 2,
    /// <summary>
    /// The one row sent with Get and the one with TokenRule.None, so it carries no Authorization
    /// header.
    /// </summary>
    CheckInvitation = 3,
    GetUserDetails = 4,
    UpdateProfile = 5,
    GetRoomDetails = 6,
    GetSettings = 7,
    /// <summary>
    /// Sent as a form, like VerifyPan, so requestData has to be a RequestForm here, not JSON text
    /// or a record.
    /// </summary>
    SetKyc = 8,
    GetKyc = 9,
    ClaimSocialLikeRewards = 10,
    WithdrawCash = 11,
    GetCoupons = 12,
    SetPlayerProgressData = 13,
    GetPlayerProgressData = 14,
    GetTransactionHistory = 15,
    GetTransactionTypes = 16,
    /// <summary>
    /// Lives on the payment server, as checkPaymentUPI does. GetURL joins just the base address and
    /// the row's path, so these two rows include PAYMENT_PATH_PREFIX themselves.
    /// </summary>
    ClaimAddCashAmount = 17,
    VerifyCoupon = 18,
    GetLeaderBoard = 19,
    GetOffersImageLink = 20,
    GetMoreGamesData = 21,
    GetWithdrawalHistory = 22,
    /// <summary>
    /// Carries the user's token although its path is under /auth/, where the login and OTP rows use
    /// the pre-login one.
    /// </summary>
    GenerateToken = 23,
    generateOrderId = 24,
    checkPayment = 25,
    checkPaymentUPI = 26,
    ClaimSpin = 27,
    GetAadharOTP = 28,
    VerifyAadharOTP = 29,
    GetBanners = 30,
    VerifyPan = 31,
    setBankDetails = 32,
    /// <summary>
    /// Highest key. A new endpoint takes 34 here and a row at the end of the table; a number
    /// inserted earlier would shift the position of the keys after it.
    /// </summary>
    setUPIDetails = 33,
}

/// <summary>How a request is sent.</summary>
public enum WebRequestMethod
{
    Get = 0,
    Post = 1,
    PostWithFormData = 2,
    /// <summary>
    /// No table row uses this method: the picture's full address comes from RequestParameters.URL.
    /// Choosing it also makes the RequestParameters constructor pick the image time-out instead of
    /// the API one.
    /// </summary>
    GetTexture = 3,
}

/// <summary>Which server an endpoint lives on.</summary>
public enum ApiHost
{
    /// <summary>The REST API server.</summary>
    Api = 0,

    /// <summary>The payment-pages server.</summary>
    Payment = 1,
}

/// <summary>Which bearer token an endpoint carries.</summary>
public enum TokenRule
{
    /// <summary>The fixed pre-login token of the build.</summary>
    PreLogin = 0,

    /// <summary>No Authorization header at all.</summary>
    None = 1,

    /// <summary>The logged-in user's token (empty before login).</summary>
    User = 2,
}

/// <summary>One endpoint: where it lives, how it is sent and which token it carries.</summary>
public sealed record WebEndpoint(WebRequestKey Key, ApiHost Host, string Path, WebRequestMethod Method, TokenRule Token);

/// <summary>The endpoint table of the REST API.</summary>
public static class WebEndpoints
{
    /// <summary>Common start of every payment-pages path.</summary>
    public const string PAYMENT_PATH_PREFIX = "/tavlixtesting/restPhp1/index.php";

    /// <summary>
    /// Row n must hold the key whose value is n, because Get never compares the row's Key. If two
    /// rows were swapped, GetURL would still give the right addresses while Get returned the other
    /// endpoint's method and token. Paths start with "/" because the base address has its trailing
    /// slashes trimmed before joining.
    /// </summary>
    private static readonly WebEndpoint[] Table =
    [
        new(WebRequestKey.Login, ApiHost.Api, "/auth/signup", WebRequestMethod.Post, TokenRule.PreLogin),
        new(WebRequestKey.OtpVerify, ApiHost.Api, "/auth/otpVerify", WebRequestMethod.Post, TokenRule.PreLogin),
        new(WebRequestKey.ResendOtp, ApiHost.Api, "/auth/reSendOtp", WebRequestMethod.Post, TokenRule.PreLogin),
        new(WebRequestKey.CheckInvitation, ApiHost.Api, "/auth/inviteUserCheck", WebRequestMethod.Get, TokenRule.None),
        new(WebRequestKey.GetUserDetails, ApiHost.Api, "/user/getUserDetails", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.UpdateProfile, ApiHost.Api, "/user/profileUpdate", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetRoomDetails, ApiHost.Api, "/game/getRooms", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetSettings, ApiHost.Api, "/game/getSettings", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.SetKyc, ApiHost.Api, "/kyc/setKycDetails", WebRequestMethod.PostWithFormData, TokenRule.User),
        new(WebRequestKey.GetKyc, ApiHost.Api, "/kyc/getKycDetails", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.ClaimSocialLikeRewards, ApiHost.Api, "/user/socialLikes", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.WithdrawCash, ApiHost.Api, "/payment/addWithdrawRequest", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetCoupons, ApiHost.Api, "/game/getCoupons", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.SetPlayerProgressData, ApiHost.Api, "/user/playerProgressSet", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetPlayerProgressData, ApiHost.Api, "/user/playerProgressGet", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetTransactionHistory, ApiHost.Api, "/user/getTransactionHistory", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetTransactionTypes, ApiHost.Api, "/game/getTrasactionTypes", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.ClaimAddCashAmount, ApiHost.Payment, PAYMENT_PATH_PREFIX + "/Cashfree/checkPaymentcashfree", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.VerifyCoupon, ApiHost.Api, "/game/checkCoupon", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetLeaderBoard, ApiHost.Api, "/game/leaderboard", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetOffersImageLink, ApiHost.Api, "/game/getOffersPopup", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetMoreGamesData, ApiHost.Api, "/game/getMoreGames", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetWithdrawalHistory, ApiHost.Api, "/user/getUsersWithdraw", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GenerateToken, ApiHost.Api, "/auth/generateTokenLogin", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.generateOrderId, ApiHost.Api, "/payment/generateOrderId", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.checkPayment, ApiHost.Api, "/payment/checkPayment", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.checkPaymentUPI, ApiHost.Payment, PAYMENT_PATH_PREFIX + "/Cashfree/checkPaymentupiintent", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.ClaimSpin, ApiHost.Api, "/user/claimDailySpin", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetAadharOTP, ApiHost.Api, "/kyc/getAadharOtp", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.VerifyAadharOTP, ApiHost.Api, "/kyc/aadharOtpVerify", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.GetBanners, ApiHost.Api, "/game/getBanners", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.VerifyPan, ApiHost.Api, "/kyc/panVerificationImage", WebRequestMethod.PostWithFormData, TokenRule.User),
        new(WebRequestKey.setBankDetails, ApiHost.Api, "/kyc/setBankDetails", WebRequestMethod.Post, TokenRule.User),
        new(WebRequestKey.setUPIDetails, ApiHost.Api, "/kyc/setUPIDetails", WebRequestMethod.Post, TokenRule.User),
    ];

    /// <summary>Every endpoint, in key order.</summary>
    public static IReadOnlyList<WebEndpoint> All => Table;

    /// <summary>The endpoint of a key, or null for a value outside the table.</summary>
    public static WebEndpoint? Get(WebRequestKey key)
    {
        // An enum variable can hold a number with no named member, so the cast value is
        // range-checked before it is used as an index.
        var index = (int)key;
        // With 34 rows, key 33 returns the last one, while 34 or -1 gives null. IsApplyToken turns
        // that null into TokenRule.User, and GetURL returns empty text for the same key.
        return index >= 0 && index < Table.Length ? Table[index] : null;
    }

    /// <summary>Which token a key carries; keys outside the table carry the user's.</summary>
    public static TokenRule IsApplyToken(WebRequestKey key) => Get(key)?.Token ?? TokenRule.User;
}
