using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The bridge between the game and the phone's payment apps: which UPI apps
/// are installed and switched on, the three app deposit flows (gateway UPI,
/// independent UPI, UPI intent), and the results the activity layer hands
/// back. It also carries the activity's number picker and SMS listener to
/// the login screen. One per game (<see cref="SharedInstance"/>); a new
/// payment overwrites the fields of the one in progress.
/// </summary>
public sealed class UPIIntegration
{
    // Package ids of the UPI apps.
    public const string phonepe = "com.phonepe.app";
    public const string gpay = "com.google.android.apps.nbu.paisa.user";
    public const string paytm = "net.one97.paytm";
    public const string amazon = "in.amazon.mShop.android.shopping";
    public const string bhim = "in.org.npci.upiapp";

    /// <summary>The payee the UPI apps show for an independent UPI payment.</summary>
    public const string PAYEE_NAME = "Orvento Enterprises";

    /// <summary>The note of an independent UPI payment.</summary>
    public const string PAYMENT_NOTE = "tavlix game";

    /// <summary>Makes a mail address of the mobile number for a player who gave none (the gateway wants one).</summary>
    public const string MAIL_SUFFIX = "@tavlix.invalid";

    /// <summary>Payment pages the gateway and intent flows read, under the payment-pages prefix.</summary>
    public const string GATEWAY_PAGE = "/Cashfree/pay_by_cashfree/";
    public const string INTENT_PAGE = "/Cashfree/pay_by_upi_intent/";

    public const string TOKEN_NOT_FOUND = "Token not found.";
    public const string PAYMENT_SUCCESS = "Payment Success";
    public const string PAYMENT_FAILED_OR_PENDING = "Payment Failed or Pending";

    // Activity methods and what the page answers carry.
    public const string IS_PACKAGE_EXISTED = "isPackageExisted";
    public const string MAKE_UPI_PAYMENT = "makeUPIPayment";
    public const string URL_CALL = "urlcall";
    public const string PAY = "pay";
    public const string GET_NUMBER = "GetNumber";
    public const string GET_SMS_BROADCAST = "getsmsbroadcast";
    private const string TOKEN_KEY = "cftoken";
    private const string PAYMENT_URL_KEY = "payment_url";

    /// <summary>The running game's bridge (made on first use).</summary>
    public static UPIIntegration SharedInstance => HostServices.Ambient.GetOrAdd(static () => new UPIIntegration());

    /// <summary>Payment token (gateway flow) or payment address (intent flow) of the payment in progress.</summary>
    public string token = "";

    /// <summary>Method name of the chosen app (gateway and intent flows).</summary>
    public string paymentmethod = "";

    /// <summary>Order id of the gateway or intent payment in progress.</summary>
    public string orderid = "";

    /// <summary>Rupees of the gateway or intent payment in progress.</summary>
    public int requestedAmountToAdd;

    // The independent UPI payment in progress.
    public PaymentApps paymentApps1;
    public int amount2;
    public string m_orderId1 = "";
    public string custId1 = "";
    public string m_CouponCode1 = "";

    // Declared by the phone build, not used.
    public string cashfreeid = "";
    public bool mHasGooglePlay;

    /// <summary>Settings to use instead of the downloaded ones (tests and scenes).</summary>
    public GameSettingsData? gameSettingsOverride;

    /// <summary>The last result text the activity handed back, as received.</summary>
    public string lastResponse { get; private set; } = "";

    // Counts the flows started; a page answer of an older flow is dropped.
    private int _flow;

    private static IActivityBridge? Activity => HostServices.Ambient.Get<IActivityBridge>();

    private GameSettingsData Settings => gameSettingsOverride ?? GlobalGameManager.instance?.GetGameSettingsData() ?? new GameSettingsData();

    // ------------------------------------------------------------ apps

    /// <summary>The apps of the deposit screen, in this order: Google Pay, PhonePe, Paytm, Amazon Pay, BHIM; each installed and switched on.</summary>
    public List<PaymentApps> GetListOfAvailablePaymentApps()
    {
        var settings = Settings;
        var apps = new List<PaymentApps>();
        if (settings.upiTransferNew <= 0)
        {
            return apps;
        }
        foreach (var (app, switchedOn) in new[]
        {
            (PaymentApps.GooglePay, settings.googlePay1),
            (PaymentApps.PhonePe, settings.phonePe1),
            (PaymentApps.Paytm, settings.paytm1),
            (PaymentApps.AmazonPay, settings.amazonUpi1),
            (PaymentApps.Bhim, settings.bhimUpi1),
        })
        {
            if (switchedOn > 0 && isAppExist(PackageIdOf(app)))
            {
                apps.Add(app);
            }
        }
        return apps;
    }

    /// <summary>Whether the phone has the app of <paramref name="bundleid"/> installed.</summary>
    public bool isAppExist(string bundleid)
    {
        if (string.IsNullOrEmpty(bundleid) || Activity is not { } activity)
        {
            return false;
        }
        try
        {
            return activity.CallBool(IS_PACKAGE_EXISTED, bundleid);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("The activity could not tell whether " + bundleid + " is installed: " + e.Message);
            return false;
        }
    }

    /// <summary>The method name of an app sent to the server and the activity; empty for anything but the five UPI apps.</summary>
    public string ParsePaymentMethod(PaymentApps m_app) => MethodNameOf(m_app);

    public static string MethodNameOf(PaymentApps m_app) => m_app switch
    {
        PaymentApps.PhonePe => "phonepe",
        PaymentApps.GooglePay => "gpay",
        PaymentApps.Paytm => "paytm",
        PaymentApps.AmazonPay => "amazon",
        PaymentApps.Bhim => "bhim",
        _ => "",
    };

    /// <summary>The package id of an app; empty for anything but the five UPI apps.</summary>
    public static string PackageIdOf(PaymentApps m_app) => m_app switch
    {
        PaymentApps.PhonePe => phonepe,
        PaymentApps.GooglePay => gpay,
        PaymentApps.Paytm => paytm,
        PaymentApps.AmazonPay => amazon,
        PaymentApps.Bhim => bhim,
        _ => "",
    };

    /// <summary>The app of a method name or a package id, or null.</summary>
    public static PaymentApps? AppOf(string? m_methodOrPackage)
    {
        var name = (m_methodOrPackage ?? "").Trim();
        foreach (var app in new[] { PaymentApps.GooglePay, PaymentApps.PhonePe, PaymentApps.Paytm, PaymentApps.AmazonPay, PaymentApps.Bhim })
        {
            if (string.Equals(name, MethodNameOf(app), StringComparison.OrdinalIgnoreCase) || string.Equals(name, PackageIdOf(app), StringComparison.Ordinal))
            {
                return app;
            }
        }
        return null;
    }

    /// <summary>The package the intent flow opens for a method name: Google Pay's for a name it does not know.</summary>
    public static string PackageIdOfMethod(string? m_method) => AppOf(m_method) is { } app && MethodNameOf(app) == m_method ? PackageIdOf(app) : gpay;

    // ------------------------------------------------------------ gateway UPI

    /// <summary>Gateway UPI: reads the payment token from the gateway page, then hands the payment to the app.</summary>
    public void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
    {
        requestedAmountToAdd = m_amount;
        paymentmethod = ParsePaymentMethod(m_app);
        orderid = m_orderId ?? "";
        ReadPage(GATEWAY_PAGE, orderid, m_customerId, m_amount, m_couponCode, TOKEN_KEY, callpaymentnew);
    }

    /// <summary>Hands the gateway payment in progress to the app, with the player's details.</summary>
    public void callpaymentnew()
    {
        if (requestedAmountToAdd < 1)
        {
            return;
        }
        var player = PlayerDataManager.GetPlayerGameDetails();
        var mobile = player.mobile ?? "";
        var email = string.IsNullOrEmpty(player.playerEmailId) ? mobile + MAIL_SUFFIX : player.playerEmailId;
        ScreenUtility.ShowLoadingScreen();
        CallActivity(MAKE_UPI_PAYMENT, Settings.cashfreeid ?? "", paymentmethod, orderid, token,
            requestedAmountToAdd.ToString(CultureInfo.InvariantCulture), player.playerName ?? "", mobile, email, player.id ?? "");
    }

    // ------------------------------------------------------------ independent UPI

    /// <summary>Independent UPI: the server makes the order, the app pays it, and the server is asked whether it was paid.</summary>
    public void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
    {
        paymentApps1 = m_app;
        amount2 = m_amount;
        m_orderId1 = m_orderId ?? "";
        custId1 = m_customerId ?? "";
        m_CouponCode1 = m_couponCode ?? "";
        var flow = ++_flow;
        ScreenUtility.ShowLoadingScreen();
        var body = JsonUtility.ParseIntoString(new GenerateOrderIdRequest
        {
            amount = m_amount.ToString(CultureInfo.InvariantCulture),
            couponCode = m_CouponCode1,
        });
        if (WebServicesUtility.Send_Post_Request(body, WebRequestKey.generateOrderId, r => OnOrderIdFound(r, flow)) is null)
        {
            ScreenUtility.HideLoadingScreen();
            ShowMessage(WebServices.DEFAULT_ERROR);
        }
    }

    private void OnOrderIdFound(ResponseData m_response, int m_flow)
    {
        if (m_flow != _flow)
        {
            return;
        }
        ScreenUtility.HideLoadingScreen();
        if (SuccessTree(m_response) is not { } tree)
        {
            return;
        }
        if (JsonUtility.GetMember(tree, "status") != "True")
        {
            return;
        }
        var orderId = JsonUtility.GetMember(tree, "OrderId").Trim();
        if (orderId.Length == 0)
        {
            ShowMessage(WebServices.DEFAULT_ERROR);
            return;
        }
        var settings = Settings;
        ScreenUtility.ShowLoadingScreen();
        CallActivity(PAY, (settings.upiId ?? "").Trim(), PAYEE_NAME, (settings.merchantId ?? "").Trim(), orderId, orderId, PAYMENT_NOTE,
            amount2.ToString(CultureInfo.InvariantCulture) + ".00", ParsePaymentMethod(paymentApps1).Trim());
    }

    // ------------------------------------------------------------ UPI intent

    /// <summary>UPI intent: reads the payment address from the intent page, then opens it in the app.</summary>
    public void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode)
    {
        requestedAmountToAdd = m_amount;
        paymentmethod = ParsePaymentMethod(m_app);
        orderid = m_orderId ?? "";
        ReadPage(INTENT_PAGE, orderid, m_customerId, m_amount, m_couponCode, PAYMENT_URL_KEY, callpaymenturl);
    }

    /// <summary>Opens the payment address in progress in the chosen app.</summary>
    public void callpaymenturl()
    {
        ScreenUtility.ShowLoadingScreen();
        CallActivity(URL_CALL, token, PackageIdOfMethod(paymentmethod));
    }

    // ------------------------------------------------------------ login services

    /// <summary>Asks the phone for its own number; it comes back through <see cref="receivephonenative"/>.</summary>
    public void PickMobileNumber() => CallActivity(GET_NUMBER);

    /// <summary>Starts listening for the OTP message; it comes back through <see cref="receivesms"/>.</summary>
    public void readsms() => CallActivity(GET_SMS_BROADCAST);

    // ------------------------------------------------------------ entry points of the activity

    /// <summary>The gateway payment's result: the deposit screen claims it.</summary>
    public void receiveupiresponse(string response) =>
        HandToDepositScreen(response, static (screen, text) => screen.OnAddCashUPIResponseFound(text));

    /// <summary>The intent payment's result: the deposit screen claims it.</summary>
    public void receiveupiresponseintnt(string response) =>
        HandToDepositScreen(response, static (screen, text) => screen.OnAddCashUPIIntentResponseFound(text));

    // With no deposit screen open to claim the result, the server still credits a
    // paid order from the provider's own record: the balance is fetched again.
    private void HandToDepositScreen(string? m_response, Action<AddCashUiManager, string> m_claim)
    {
        lastResponse = m_response ?? "";
        if (AddCashUiManager.instance is { } screen)
        {
            m_claim(screen, lastResponse);
            return;
        }
        ScreenUtility.HideLoadingScreen();
        PlayerDataManager.FetchUserDetails(null);
    }

    /// <summary>The independent payment's result, sent unchanged as the payment check.</summary>
    public void receiveupiresponsestandalone(string jsonstring)
    {
        lastResponse = jsonstring ?? "";
        var flow = _flow;
        ScreenUtility.ShowLoadingScreen();
        if (WebServicesUtility.Send_Post_Request(lastResponse, WebRequestKey.checkPayment, r => OnCheckPaymentFound(r, flow)) is null)
        {
            ScreenUtility.HideLoadingScreen();
            ShowMessage(WebServices.DEFAULT_ERROR);
        }
    }

    /// <summary>The number the phone's picker gave, for the login screen.</summary>
    public void receivephonenative(string phone) => SmsRouter.instance?.receivephonenative(phone ?? "");

    /// <summary>An SMS that arrived while listening, for the login screen (which reads the OTP from it).</summary>
    public void receivesms(string sms) => SmsRouter.instance?.receivesms(sms ?? "");

    private void OnCheckPaymentFound(ResponseData m_response, int m_flow)
    {
        if (m_flow == _flow)
        {
            ScreenUtility.HideLoadingScreen();
        }
        if (SuccessTree(m_response) is not { } tree)
        {
            return;
        }
        if (JsonUtility.GetMember(tree, "status") == "Success")
        {
            PlayerDataManager.FetchUserDetails(null);
            ShowMessage(PAYMENT_SUCCESS);
            return;
        }
        ShowMessage(PAYMENT_FAILED_OR_PENDING);
    }

    // ------------------------------------------------------------ the page reads

    // A flow's page GET: straight to the payment-pages server, no token, ten
    // seconds at most; the member asked for goes into the token.
    private void ReadPage(string m_page, string m_orderId, string? m_customerId, int m_amount, string? m_coupon, string m_key, Action m_next)
    {
        var flow = ++_flow;
        var amount = m_amount.ToString(CultureInfo.InvariantCulture);
        var customer = m_customerId ?? "";
        var coupon = m_coupon ?? "";
        ScreenUtility.ShowLoadingScreen();
        if (WebServices.instance is not { } services)
        {
            ScreenUtility.HideLoadingScreen();
            ShowMessage(WebServices.DEFAULT_ERROR);
            return;
        }
        services.SendPlainRequest(HttpMethod.Get, () => GameConstant.GetPaymentPageUrl(m_page, m_orderId, customer, amount, coupon), null,
            GameConstant.MAX_API_WAITING_TIME, answer => OnPageFound(answer, flow, m_key, m_next));
    }

    private void OnPageFound(PlainAnswer m_answer, int m_flow, string m_key, Action m_next)
    {
        if (m_flow != _flow)
        {
            return;
        }
        ScreenUtility.HideLoadingScreen();
        if (m_answer.statusCode == 0)
        {
            ShowMessage(m_answer.errorMessage.Length > 0 ? m_answer.errorMessage : WebServices.DEFAULT_ERROR);
            return;
        }
        var tree = m_answer.Tree();
        if (tree is null)
        {
            // Not JSON: the page's own text says what went wrong.
            ShowServerText(m_answer.body);
            return;
        }
        var value = JsonUtility.GetMember(tree, m_key);
        if (!m_answer.isSuccessStatus || value.Length == 0)
        {
            // A refusal names its reason; an answer without the member gets the standard text.
            var refusal = JsonUtility.IsSuccess(tree) ? "" : JsonUtility.GetMessage(tree);
            if (refusal.Length > 0)
            {
                ShowServerText(refusal);
            }
            else if (m_answer.isSuccessStatus)
            {
                ShowMessage(TOKEN_NOT_FOUND);
            }
            else
            {
                ShowMessage(WebServices.DEFAULT_ERROR);
            }
            return;
        }
        token = value;
        m_next();
    }

    // ------------------------------------------------------------ helpers

    private static void CallActivity(string m_method, params string[] m_args)
    {
        if (Activity is not { } activity)
        {
            Debug.LogWarning("No activity layer for " + m_method);
            if (m_method is MAKE_UPI_PAYMENT or URL_CALL or PAY)
            {
                ScreenUtility.HideLoadingScreen();
            }
            return;
        }
        try
        {
            activity.Call(m_method, m_args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("The activity's " + m_method + " failed: " + e.Message);
            ScreenUtility.HideLoadingScreen();
        }
    }

    /// <summary>A server's text as a pop-up shows it: trimmed, and cut like every wallet pop-up's with a mark that it goes on.</summary>
    public static string ServerText(string? m_text)
    {
        var text = (m_text ?? "").Trim();
        var cut = AddCashUiManager.CutServerText(text);
        return cut.Length == text.Length ? text : cut.TrimEnd() + "…";
    }

    // A server answer's tree when it came and says success; otherwise the
    // player is told why, and null comes back.
    private static JsonNode? SuccessTree(ResponseData m_response)
    {
        if (!m_response.IsResponseFound(out var error))
        {
            ShowMessage(error);
            return null;
        }
        var tree = m_response.Tree();
        if (!JsonUtility.IsSuccess(tree))
        {
            ShowServerText(JsonUtility.GetMessage(tree));
            return null;
        }
        return tree;
    }

    private static void ShowServerText(string? m_text)
    {
        var text = ServerText(m_text);
        ShowMessage(text.Length > 0 ? text : WebServices.DEFAULT_ERROR);
    }

    private static void ShowMessage(string m_text) => MessageUtilities.ShowSingleButtonPopUP(m_text);
}

/// <summary>
/// A UPI result text of the form key "##" value, the pairs separated by "$$",
/// read into its values; the entry carrying the transaction status tells
/// whether the payment went through.
/// </summary>
public abstract class UpiResultText
{
    public bool isTransactionSuccess;
    public Dictionary<string, string> responseValues = new(StringComparer.Ordinal);

    protected UpiResultText(string? m_data, string m_statusMarker)
    {
        foreach (var entry in (m_data ?? "").Split("$$", StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = entry.Split("##", StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length >= 2)
            {
                // A key given twice keeps its last value.
                responseValues[pieces[0].Trim()] = pieces[1].Trim();
            }
            if (pieces.Length > 0 && entry.Contains(m_statusMarker, StringComparison.Ordinal))
            {
                var status = string.Concat(pieces[^1].Where(c => !char.IsWhiteSpace(c))).ToLowerInvariant();
                isTransactionSuccess = status == "success";
            }
        }
    }
}

/// <summary>The result text of a gateway payment; its "txStatus" entry tells the outcome.</summary>
public sealed class TransactionCallData(string? m_data) : UpiResultText(m_data, "txStatus");

/// <summary>The result text of an intent payment; its "Status" entry tells the outcome.</summary>
public sealed class TransactionCallDataIntent(string? m_data) : UpiResultText(m_data, "Status");
