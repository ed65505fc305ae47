namespace Tavlix;

/// <summary>The REST endpoint addresses and the request time-outs.</summary>
public static partial class GameConstant
{
    /// <summary>Seconds before an API request gives up.</summary>
    public const int MAX_API_WAITING_TIME = GameConstants.MAX_API_WAITING_TIME;

    /// <summary>Seconds before an image download gives up.</summary>
    public const int MAX_WAITING_TIME_TO_DOWNLOAD_IMAGE = GameConstants.MAX_WAITING_TIME_TO_DOWNLOAD_IMAGE;

    /// <summary>The store page of the app.</summary>
    public const string Play_Store_Link = "market://details?id=com.cash.game.tavlixfinal";

    // The table of each set of base addresses (settings are never changed in place).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BuildSettings, Dictionary<WebRequestKey, string>> UrlTables = new();

    /// <summary>The package download address for self-update.</summary>
    public static string Website_Download_Link => BuildSettings.Current.packageDownloadUrl;

    /// <summary>The full address of an endpoint, or empty text for a key without an entry.</summary>
    public static string GetURL(WebRequestKey key)
    {
        var urls = Urls();
        return urls.TryGetValue(key, out var url) ? url : "";
    }

    /// <summary>The invitation link shared with friends for a referral code.</summary>
    public static string GetInvitationLink(string referralCode)
    {
        return TrimBase(BuildSettings.Current.apiBaseUrl) + "/auth/inviteUsers/" + Uri.EscapeDataString(referralCode ?? "");
    }

    /// <summary>
    /// A payment page of the payment-pages server ("/Payu/pay_by_payu/" and the like)
    /// for an order, a customer and an amount, with the coupon when one applies.
    /// </summary>
    public static string GetPaymentPageUrl(string pagePath, string orderId, string customerId, string amount, string? couponCode = null)
    {
        var url = TrimBase(BuildSettings.Current.paymentBaseUrl) + WebEndpoints.PAYMENT_PATH_PREFIX + pagePath.TrimEnd('/') + "/"
            + Uri.EscapeDataString(orderId) + "/" + Uri.EscapeDataString(customerId) + "/" + Uri.EscapeDataString(amount);
        if (!string.IsNullOrEmpty(couponCode))
        {
            url += "/" + Uri.EscapeDataString(couponCode);
        }
        return url;
    }

    /// <summary>The address of the state ban list (read outside the request layer).</summary>
    public static string GetBanStatesUrl() => TrimBase(BuildSettings.Current.apiBaseUrl) + "/game/getBanStates";

    private static Dictionary<WebRequestKey, string> Urls() =>
        // Built once per set of base addresses; the desktop host may point the build
        // at an in-process server after start.
        UrlTables.GetValue(BuildSettings.Current, static settings =>
        {
            var table = new Dictionary<WebRequestKey, string>();
            foreach (var endpoint in WebEndpoints.All)
            {
                var baseUrl = endpoint.Host == ApiHost.Payment ? settings.paymentBaseUrl : settings.apiBaseUrl;
                table[endpoint.Key] = TrimBase(baseUrl) + endpoint.Path;
            }
            return table;
        });

    private static string TrimBase(string? baseUrl) => (baseUrl ?? "").TrimEnd('/');
}
