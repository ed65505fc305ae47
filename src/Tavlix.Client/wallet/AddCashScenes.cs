using System.Globalization;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Sample data of the deposit screen's scenes.</summary>
internal static class AddCashScenes
{
    /// <summary>The server's clock in the samples.</summary>
    public static readonly DateTime SAMPLE_NOW = new(2026, 12, 24, 10, 0, 0);

    public static GameSettingsData SampleSettings() => new()
    {
        minDepositAmount = 10,
        maxDepositAmount = 10000,
        bankDeposit = 1,
        qrcode = 1,
        upiTransferNew = 1,
        googlePay1 = 1,
        phonePe1 = 1,
        paytm1 = 1,
        amazonUpi1 = 1,
        bhimUpi1 = 1,
        UPIindex = 2,
        currentDateTime = SAMPLE_NOW.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
    };

    /// <summary>The coupon list as the server sends it: two to apply, one used, one past its date.</summary>
    public static string SampleCoupons()
    {
        static string Coupon(int id, string code, string description, string type, int discount, int min, int max, string expires, string used) =>
            "{\"id\":" + id.ToString(CultureInfo.InvariantCulture) + ",\"title\":\"\",\"description\":\"" + description + "\",\"isExpired\":\"No\",\"isUsed\":\"" + used
            + "\",\"expiredDate\":\"" + expires + "\",\"discountType\":\"" + type + "\",\"discount\":" + discount.ToString(CultureInfo.InvariantCulture)
            + ",\"minAmount\":" + min.ToString(CultureInfo.InvariantCulture) + ",\"maxDiscountAmount\":" + max.ToString(CultureInfo.InvariantCulture)
            + ",\"expireInDays\":30,\"couponCode\":\"" + code + "\"}";
        return "{\"success\":1,\"message\":\"\",\"data\":["
               + Coupon(1, "WELCOME10", "10% extra bonus on deposits of Rs 100 or more, up to Rs 50", "Percentage", 10, 100, 50, "2027-01-31 23:59:59", "No") + ","
               + Coupon(2, "FLAT25", "Rs 25 bonus on deposits of Rs 200 or more", "Fixed", 25, 200, 25, "2027-03-15 23:59:59", "No") + ","
               + Coupon(3, "BIG15", "15% extra bonus on deposits of Rs 250 or more, up to Rs 40", "Percentage", 15, 250, 40, "2027-06-30 23:59:59", "Yes") + ","
               + Coupon(4, "DIWALI50", "Festival bonus of Rs 50", "Fixed", 50, 100, 50, "2026-11-15 23:59:59", "No")
               + "]}";
    }

    /// <summary>The deposit screen with ₹500 typed, the first coupon applied and three UPI apps.</summary>
    public static void AddCash(SceneContext c)
    {
        var screen = Open(c, 400, 100);
        if (screen is null)
        {
            return;
        }
        screen._childData.amountInputField!.text = "500";
        screen.OnClickOnCoupon(screen._couponsData.couponsList[0]);
    }

    /// <summary>The deposit screen with no coupon on offer: the payment modes stand under the amount.</summary>
    public static void NoCoupons(SceneContext c)
    {
        var screen = Open(c, 120, 0, "{\"success\":1,\"message\":\"\",\"data\":[]}");
        if (screen is not null)
        {
            screen._childData.amountInputField!.text = "250";
        }
    }

    /// <summary>The deposit screen when main plus winnings have reached the cap: the limit pop-up.</summary>
    public static void Limit(SceneContext c) => Open(c, 9000.5m, 1000);

    /// <summary>The deposit screen on the sample settings, coupons and apps, for a player with these wallets.</summary>
    public static AddCashUiManager? Open(SceneContext c, decimal m_main, decimal m_win, string? m_coupons = null)
    {
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails
        {
            id = "1042",
            playerName = "Aarav Sharma",
            mainWallet = m_main,
            winWallet = m_win,
            bonusWallet = 35,
        });
        c.Host.Services.Set<IDepositPayments>(new SamplePayments());
        var loader = c.OpenMenuHalf();
        loader.SpawnScreen((int)MainMenuScreens.AddCash);
        c.RunUntil(() => AddCashUiManager.instance is not null, 5);
        if (AddCashUiManager.instance is not { } screen)
        {
            return null;
        }
        screen.gameSettingsOverride = SampleSettings();
        screen.sendRequest = (key, body, reply) => Answer(key, key == WebRequestKey.GetCoupons && m_coupons is not null ? m_coupons : null, reply);
        c.RunUntil(() => screen.isStarted, 5);
        return screen;
    }

    // Answers at once, as the operator would: the sample coupons, and any coupon accepted.
    private static void Answer(WebRequestKey m_key, string? m_answer, Action<ResponseData> m_reply)
    {
        var body = m_answer ?? m_key switch
        {
            WebRequestKey.GetCoupons => SampleCoupons(),
            WebRequestKey.VerifyCoupon => "{\"success\":1,\"message\":\"Coupon applied.\"}",
            _ => "",
        };
        m_reply(new ResponseData { requestKey = m_key, data = body, statusCode = body.Length > 0 ? 200 : 0, errorMessage = body.Length > 0 ? "" : WebServices.DEFAULT_ERROR });
    }

    /// <summary>Three apps installed and switched on; nothing is paid.</summary>
    private sealed class SamplePayments : IDepositPayments
    {
        public string orderid => "";

        public List<PaymentApps> GetListOfAvailablePaymentApps() => [PaymentApps.GooglePay, PaymentApps.PhonePe, PaymentApps.Paytm];

        public void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
        {
        }

        public void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
        {
        }

        public void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
        {
        }
    }
}
