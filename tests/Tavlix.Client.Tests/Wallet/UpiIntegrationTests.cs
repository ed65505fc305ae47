/*
 * Drives the UPI payment code from its entry points down to the calls it makes on the phone, with
 * no real server or payment app. UpiFixture puts a scripted HTTP handler behind the web services
 * and a recording bridge in place of the activity layer. A test scripts an answer for a path,
 * starts a flow, then reads what was sent, what the app was handed and which pop-up shows. Answers
 * need frames to take effect, so Pump runs frames until a state holds and Settle shows that
 * nothing follows. The desktop tests use DesktopActivityBridge instead, whose dialog plays the
 * payment app.
 */
using System.Net;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

/// <summary>The phone's activity layer as a test sees it: the apps it has, and every method called.</summary>
internal sealed class RecordingActivity : IActivityBridge
{
    public HashSet<string> installed = [];
    public readonly List<(string method, string[] args)> calls = [];

    public bool CallBool(string m_method, params string[] m_args)
    {
        calls.Add((m_method, m_args));
        // True needs the package question with exactly one argument, and an id in the set; other
        // bool calls are recorded and answered false.
        return m_method == UPIIntegration.IS_PACKAGE_EXISTED && m_args.Length == 1 && installed.Contains(m_args[0]);
    }

    public void Call(string m_method, params string[] m_args) => calls.Add((m_method, m_args));

    /// <summary>
    /// With no matching call, LastOrDefault gives the default tuple, whose args is null. Null
    /// therefore means "never called", while a call without arguments gives an empty array; the
    /// tests that expect no payment rest on that difference.
    /// </summary>
    public string[]? Last(string m_method) => calls.LastOrDefault(c => c.method == m_method).args;
}

/// <summary>The menu half, a logged-in player, a scripted server and a recording activity layer.</summary>
internal sealed class UpiFixture : IDisposable
{
    public const string ORDER_PATH = "/payment/generateOrderId";
    public const string CHECK_PATH = "/payment/checkPayment";
    public const string USER_PATH = "/user/getUserDetails";
    /// <summary>
    /// The last segments are order id, customer id and amount. The gateway test passes an empty
    /// coupon, and the path then simply ends at the amount, whereas the intent path below carries
    /// the coupon as one more segment. The handler is scripted by path, so a test must start its
    /// flow with these same values to get its answer.
    /// </summary>
    public const string GATEWAY_PATH = WebEndpoints.PAYMENT_PATH_PREFIX + "/Cashfree/pay_by_cashfree/A1/7/250";
    public const string INTENT_PATH = WebEndpoints.PAYMENT_PATH_PREFIX + "/Cashfree/pay_by_upi_intent/A1/7/250/WELCOME";

    public readonly ShellFixture shell = new();
    public readonly ScriptedPayments api = new();
    public readonly RecordingActivity activity = new();
    public readonly List<int> timeoutsAsked = [];
    public readonly UPIIntegration upi;
    private readonly WebServices _services;

    public UpiFixture(string m_email = "")
    {
        // The e-mail address is empty unless a test gives one, which makes the gateway flow build
        // an address from the mobile number. The main wallet is left at zero, so the 350 scripted
        // for the user path below can only come from a fetch.
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", mobile = "9876543210", playerName = "Aarav", playerEmailId = m_email, userToken = "t" });
        BuildSettings.Use(shell.host, new BuildSettings { apiBaseUrl = "http://127.0.0.1:9/", paymentBaseUrl = "http://127.0.0.1:9/" });
        // HttpClient's own time-out is switched off so that TimeoutFor alone decides when a
        // request is given up. Whatever number of seconds the caller asks for, it is noted and 300
        // ms is granted, which lets a test of a missing answer end quickly and still check the
        // wait that was requested.
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = shell.host.MainThread.Post,
            Client = new HttpClient(api) { Timeout = Timeout.InfiniteTimeSpan },
            IsNetworkReachable = () => true,
            TimeoutFor = seconds =>
            {
                // Requests may ask for their time-out from more than one thread, and List is not
                // made for concurrent adds, hence the lock.
                lock (timeoutsAsked) timeoutsAsked.Add(seconds);
                return TimeSpan.FromMilliseconds(300);
            },
        }).Register();
        shell.host.Services.Set<IActivityBridge>(activity);
        upi = UPIIntegration.SharedInstance;
        // The blanks around upiId and merchantId are deliberate input: the independent flow's test
        // expects "orvento@upi" and "M01", so it fails if the trimming is lost.
        upi.gameSettingsOverride = new GameSettingsData { upiTransferNew = 1, googlePay1 = 1, upiId = " orvento@upi ", merchantId = " M01 ", cashfreeid = "CF9" };
        api.answers[USER_PATH] = (HttpStatusCode.OK, "{\"success\":1,\"message\":\"\",\"data\":{\"id\":\"7\",\"mainWallet\":350}}");
    }

    public bool Loading => shell.IsOpen(MainMenuScreens.LoadingScreen);

    /// <summary>Runs frames until the condition holds, waiting real time for the answers in flight.</summary>
    public void Pump(Func<bool> m_done, double m_seconds = 5)
    {
        // The deadline runs on the wall clock, not the host's, because the web answers and their
        // 300 ms time-out pass in real time. The condition is tested before the first frame, so a
        // state that already holds returns at once; past the deadline the assertion fails the test
        // instead of letting it hang.
        var deadline = DateTime.UtcNow.AddSeconds(m_seconds);
        while (!m_done())
        {
            Assert.True(DateTime.UtcNow < deadline, "The awaited state did not come.");
            shell.host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets answers in flight arrive, so a test can tell that nothing more happens.</summary>
    public void Settle(double m_seconds = 0.3)
    {
        // Unlike Pump this has no condition and runs its full time. It belongs after the awaited
        // state and before an assertion that something is absent, since a late pop-up or request
        // would otherwise come after the check.
        var until = DateTime.UtcNow.AddSeconds(m_seconds);
        while (DateTime.UtcNow < until)
        {
            shell.host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The services post their answers to the shell's main thread, so they are unregistered
        // while the shell still exists.
        WebServices.Unregister(_services);
        shell.Dispose();
    }
}

public sealed class UpiIntegrationTests
{
    [Theory]
    // text, the success of each parser, then the values read
    [InlineData("txStatus##SUCCESS$$orderId##A1", true, true, "txStatus=SUCCESS;orderId=A1")]
    [InlineData(" txStatus ## Suc cess $$$$ referenceId ## R9 ", true, true, "txStatus=Suc cess;referenceId=R9")]   // blanks and empty entries
    [InlineData("txStatus##FAILED", false, false, "txStatus=FAILED")]
    [InlineData("Status##success$$txStatus##FAILED", false, false, "Status=success;txStatus=FAILED")]             // the last status entry tells
    [InlineData("Status##SUCCESS", false, true, "Status=SUCCESS")]                                                  // only the intent reads "Status"
    [InlineData("txStatus", false, false, "")]                                                                     // no value: no pair
    [InlineData("a##1##2$$a##3", false, false, "a=3")]                                                             // the second piece; the last of a key given twice
    [InlineData("", false, false, "")]
    public void Result_texts_are_read_into_pairs_and_a_status(string text, bool gateway, bool intent, string pairs)
    {
        // "$$" parts the entries and "##" parts key from value, both trimmed at the ends. In "
        // txStatus ## Suc cess " the stored value keeps its inner blank, yet the status still
        // counts as a success, so the comparison ignores blanks that the pairs preserve.
        var call = new TransactionCallData(text);
        var callIntent = new TransactionCallDataIntent(text);

        Assert.Equal((gateway, intent), (call.isTransactionSuccess, callIntent.isTransactionSuccess));
        Assert.Equal(pairs, string.Join(";", call.responseValues.Select(p => p.Key + "=" + p.Value)));
        // Both parsers must read the same pairs; they may differ only in the status, as for
        // "Status##SUCCESS", which is a success to the intent parser and not to the other.
        Assert.Equal(call.responseValues, callIntent.responseValues);
    }

    [Theory]
    // installed apps, upiTransferNew, switches (gpay, phonepe, paytm, amazon, bhim) → list
    [InlineData("phonepe,gpay", 1, "11111", "GooglePay,PhonePe")]              // Google Pay first whatever the enumeration order
    [InlineData("gpay,phonepe,paytm,amazon,bhim", 0, "11111", "")]            // the UPI switch off: nothing
    [InlineData("gpay,phonepe,paytm,amazon,bhim", 2, "01011", "PhonePe,AmazonPay,Bhim")]
    [InlineData("bhim,paytm", 1, "11111", "Paytm,Bhim")]                       // only what is installed
    [InlineData("", 1, "11111", "")]
    public void The_app_list_holds_installed_apps_switched_on_in_a_fixed_order(string installed, int upiTransferNew, string switches, string expected)
    {
        using var f = new UpiFixture();
        // The rows use the short method names, and AppOf and PackageIdOf turn them into the
        // package ids the bridge is asked for. A name AppOf does not know would throw here rather
        // than silently leave an app out.
        f.activity.installed = [.. installed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(m => UPIIntegration.PackageIdOf(UPIIntegration.AppOf(m)!.Value))];
        // Reads one digit of the row as a number. "01011" gives Google Pay 0, PhonePe 1, Paytm 0,
        // Amazon Pay 1 and BHIM 1, so with five apps installed three are listed. That row also has
        // upiTransferNew at 2, which shows that the flow's switch is on for values other than 1.
        int S(int i) => switches[i] - '0';
        f.upi.gameSettingsOverride = new GameSettingsData
        {
            upiTransferNew = upiTransferNew, googlePay1 = S(0), phonePe1 = S(1), paytm1 = S(2), amazonUpi1 = S(3), bhimUpi1 = S(4),
        };

        Assert.Equal(expected, string.Join(",", f.upi.GetListOfAvailablePaymentApps()));
    }

    [Theory]
    [InlineData(PaymentApps.PhonePe, "phonepe", "com.phonepe.app")]
    [InlineData(PaymentApps.GooglePay, "gpay", "com.google.android.apps.nbu.paisa.user")]
    [InlineData(PaymentApps.Paytm, "paytm", "net.one97.paytm")]
    [InlineData(PaymentApps.AmazonPay, "amazon", "in.amazon.mShop.android.shopping")]
    [InlineData(PaymentApps.Bhim, "bhim", "in.org.npci.upiapp")]
    [InlineData(PaymentApps.Other, "", "com.google.android.apps.nbu.paisa.user")]   // the intent flow opens Google Pay for a name it does not know
    [InlineData(PaymentApps.qr, "", "com.google.android.apps.nbu.paisa.user")]
    public void Apps_have_a_method_name_and_a_package(PaymentApps app, string method, string package)
    {
        Assert.Equal(method, UPIIntegration.SharedInstance.ParsePaymentMethod(app));
        Assert.Equal(package, UPIIntegration.PackageIdOfMethod(method));
        // An app with a method name must be in the default desktop setting, and one without must
        // not. Other and qr have an empty name, so PackageIdOfMethod falls back to Google Pay for
        // them while PackageIdOf must not give an installed app's id.
        Assert.Equal(method.Length > 0, DesktopActivityBridge.IsInstalled(BuildSettings.DEFAULT_UPI_APPS, UPIIntegration.PackageIdOf(app)));
    }

    [Theory]
    [InlineData("gpay, phonepe", "com.phonepe.app", true)]
    [InlineData("com.phonepe.app", "com.phonepe.app", true)]
    [InlineData("GPAY", "com.google.android.apps.nbu.paisa.user", true)]
    [InlineData("gpay", "com.phonepe.app", false)]
    [InlineData("", "com.phonepe.app", false)]
    [InlineData("phonepe", "PHONEPE", false)]   // asked by package id only
    [InlineData("phonepe", "", false)]
    public void The_desktop_reports_the_apps_of_its_setting_as_installed(string setting, string package, bool installed)
    {
        // The setting may hold short names in any letter case or full package ids, parted by
        // commas with blanks allowed. The package asked about is matched exactly, so "PHONEPE"
        // finds nothing even though "phonepe" is in the setting.
        Assert.Equal(installed, DesktopActivityBridge.IsInstalled(setting, package));
    }

    // ---- the independent UPI flow

    [Fact]
    public void Independent_upi_orders_on_the_server_and_hands_the_app_the_servers_order_with_two_decimals()
    {
        using var f = new UpiFixture();
        f.api.answers[UpiFixture.ORDER_PATH] = (HttpStatusCode.OK, "{\"success\":1,\"message\":\"\",\"status\":\"True\",\"OrderId\":\"SRV123456\"}");

        f.upi.upiIndependentcall(PaymentApps.GooglePay, 250, "CLIENT1", "7", "WELCOME");
        // Checked before any frame runs: the loading screen must be up as soon as the call
        // returns, not when the server answers.
        Assert.True(f.Loading);
        f.Pump(() => f.activity.Last(UPIIntegration.PAY) is not null);

        // The server's SRV123456 fills both order places and the caller's CLIENT1 appears in
        // neither, so the payment is tied to the order the server made. The amount gains two
        // decimals here, 250 becoming "250.00", although the request checked next sends it as
        // "250".
        Assert.Equal(["orvento@upi", "Orvento Enterprises", "M01", "SRV123456", "SRV123456", "tavlix game", "250.00", "gpay"], f.activity.Last(UPIIntegration.PAY)!);
        // Single throws on none or more than one match, so this also proves that one order request
        // was made.
        Assert.Equal("{\"amount\":\"250\",\"couponCode\":\"WELCOME\"}", f.api.sent.Single(s => s.path == UpiFixture.ORDER_PATH).body);
        Assert.True(f.Loading, "the loading screen stays while the app pays");
        Assert.Equal((PaymentApps.GooglePay, 250, "CLIENT1", "7", "WELCOME"), (f.upi.paymentApps1, f.upi.amount2, f.upi.m_orderId1, f.upi.custId1, f.upi.m_CouponCode1));
    }

    [Theory]
    // the order call's answer → the pop-up shown (empty: none); the app is never called
    [InlineData("{\"success\":1,\"message\":\"\",\"status\":\"False\"}", "")]
    [InlineData("{\"success\":0,\"message\":\"The most you can add now is 500.\"}", "The most you can add now is 500.")]
    [InlineData("{\"success\":\"1\",\"status\":\"True\"}", "Server response not found")]   // no order id
    [InlineData("<html>busy</html>", "Server response not found")]
    public void An_order_the_server_does_not_make_ends_the_flow(string answer, string message)
    {
        using var f = new UpiFixture();
        f.api.answers[UpiFixture.ORDER_PATH] = (HttpStatusCode.OK, answer);

        f.upi.upiIndependentcall(PaymentApps.PhonePe, 100, "C1", "7", "");
        f.Pump(() => !f.Loading);
        // The loading screen going away is not the end of the proof. The extra time would let a
        // late pop-up or a late call to the app show itself before both are ruled out.
        f.Settle();

        Assert.Equal(message, f.shell.MessageText);
        Assert.Null(f.activity.Last(UPIIntegration.PAY)!);
    }

    [Theory]
    // the check's answer → the pop-up, and whether the player record is fetched again
    [InlineData("{\"success\":1,\"message\":\"Payment Done\",\"status\":\"Success\"}", "Payment Success", true)]
    [InlineData("{\"success\":1,\"message\":\"\",\"status\":\"Pending\"}", "Payment Failed or Pending", false)]
    [InlineData("{\"success\":\"1\",\"status\":\"success\"}", "Payment Failed or Pending", false)]   // the status is compared exactly
    [InlineData("{\"success\":0,\"message\":\"Your payment is not complete yet.\",\"status\":\"Pending\"}", "Your payment is not complete yet.", false)]
    public void The_payment_check_says_success_only_for_a_success_status(string answer, string message, bool refreshed)
    {
        using var f = new UpiFixture();
        f.api.answers[UpiFixture.CHECK_PATH] = (HttpStatusCode.OK, answer);
        // The amount of 99999.00 is the app's own claim. The text goes to the check unchanged, and
        // the pop-up follows the server's answer rather than the SUCCESS inside it, as the Pending
        // rows show with this same result.
        const string result = "{\"orderId\":\"SRV1\",\"txStatus\":\"SUCCESS\",\"orderAmount\":\"99999.00\"}";

        f.upi.receiveupiresponsestandalone(result);
        f.Pump(() => !f.Loading);
        f.Settle();

        Assert.Equal(message, f.shell.MessageText);
        Assert.Equal(result, f.api.sent.Single(s => s.path == UpiFixture.CHECK_PATH).body);
        // The balance is fetched once after a success and not at all otherwise, so a failed or
        // pending payment leaves the player record as it was.
        Assert.Equal(refreshed ? 1 : 0, f.api.Count(UpiFixture.USER_PATH));
    }

    // ---- the gateway and intent flows' page reads

    [Fact]
    public void The_gateway_flow_reads_its_token_without_the_players_token_and_hands_the_app_nine_values()
    {
        using var f = new UpiFixture();
        // The blank before the brace is part of the test: the page's body must still be read as
        // JSON.
        f.api.answers[UpiFixture.GATEWAY_PATH] = (HttpStatusCode.OK, " {\"success\":1,\"message\":\"\",\"cftoken\":\"TOK42\"}");

        f.upi.callpayment(PaymentApps.Paytm, 250, "A1", "7", "");
        Assert.True(f.Loading);
        f.Pump(() => f.activity.Last(UPIIntegration.MAKE_UPI_PAYMENT) is not null);

        // In order: gateway id, method name, order id, the token just read, amount without
        // decimals, player's name, mobile number, e-mail address and customer id. The record has
        // no e-mail address, so the mobile number with MAIL_SUFFIX stands in its place.
        Assert.Equal(["CF9", "paytm", "A1", "TOK42", "250", "Aarav", "9876543210", "9876543210" + UPIIntegration.MAIL_SUFFIX, "7"],
            f.activity.Last(UPIIntegration.MAKE_UPI_PAYMENT)!);
        // The player record does hold a token, so its absence here is the page read's doing and
        // not a gap in the fixture.
        Assert.False(f.api.sent.Single(s => s.path == UpiFixture.GATEWAY_PATH).hasToken);
        Assert.Contains(GameConstant.MAX_API_WAITING_TIME, f.timeoutsAsked);
        Assert.True(f.Loading, "the deposit screen removes it with the claim's answer");
    }

    [Theory]
    // the intent page's status and body → the pop-up shown
    [InlineData(HttpStatusCode.OK, "{\"success\":1,\"message\":\"\"}", "Token not found.")]
    [InlineData(HttpStatusCode.OK, "Gateway unavailable", "Gateway unavailable")]   // not JSON: the body itself
    [InlineData(HttpStatusCode.OK, "{\"success\":0,\"message\":\"This order id has already been used.\"}", "This order id has already been used.")]
    [InlineData(HttpStatusCode.BadGateway, "{\"error\":\"upstream\"}", "Server response not found")]
    [InlineData(HttpStatusCode.OK, null, "Request timeout")]   // no answer within the time-out
    public void An_intent_page_without_a_payment_address_ends_the_flow_with_a_message(HttpStatusCode status, string? body, string message)
    {
        using var f = new UpiFixture();
        // A null body leaves the path without a script, so no answer comes and the 300 ms time-out
        // ends the request. The status of that row is then unused.
        if (body is not null)
        {
            f.api.answers[UpiFixture.INTENT_PATH] = (status, body);
        }

        f.upi.callpaymentintent(PaymentApps.PhonePe, 250, "A1", "7", "WELCOME");
        Assert.True(f.Loading);
        f.Pump(() => !f.Loading);

        Assert.Equal(message, f.shell.MessageText);
        // The app must not be opened without an address, whether the page refused, failed, timed
        // out or merely lacked payment_url.
        Assert.Null(f.activity.Last(UPIIntegration.URL_CALL));
    }

    [Fact]
    public void The_intent_flow_opens_the_payment_address_in_the_chosen_app()
    {
        using var f = new UpiFixture();
        f.api.answers[UpiFixture.INTENT_PATH] = (HttpStatusCode.OK, "{\"success\":1,\"message\":\"\",\"payment_url\":\"upi://pay?pa=orvento%40upi&tr=A1&am=250.00\"}");

        f.upi.callpaymentintent(PaymentApps.Bhim, 250, "A1", "7", "WELCOME");
        f.Pump(() => f.activity.Last(UPIIntegration.URL_CALL) is not null);

        // The address is passed on exactly as the server gave it, with "%40" still escaped,
        // followed by the package that is to open it. Decoding it on the way would change the link
        // the app receives.
        Assert.Equal(["upi://pay?pa=orvento%40upi&tr=A1&am=250.00", UPIIntegration.bhim], f.activity.Last(UPIIntegration.URL_CALL)!);
        Assert.Equal(("A1", "bhim", 250), (f.upi.orderid, f.upi.paymentmethod, f.upi.requestedAmountToAdd));
        Assert.True(f.Loading);
    }

    [Fact]
    public void A_result_with_no_deposit_screen_open_removes_the_loading_screen_and_fetches_the_balance()
    {
        using var f = new UpiFixture();
        ScreenUtility.ShowLoadingScreen();

        f.upi.receiveupiresponseintnt("{\"orderId\":\"A1\",\"Status\":\"SUCCESS\"}");
        // The record set by the fixture has a main wallet of zero, so reaching 350 shows that the
        // user details were fetched and stored.
        f.Pump(() => PlayerDataManager.GetPlayerGameDetails().mainWallet == 350);

        Assert.False(f.Loading);
        Assert.Equal("{\"orderId\":\"A1\",\"Status\":\"SUCCESS\"}", f.upi.lastResponse);
    }

    [Fact]
    public void The_login_services_go_to_the_activity_and_their_answers_to_the_login_screen()
    {
        using var f = new UpiFixture();
        var receiver = new RecordingReceiver();
        // The receiver has to be listening before the answers are passed in below, as they are
        // delivered to whoever is registered with the router of this host.
        SmsRouter.For(f.shell.host).Listen(receiver);

        f.upi.PickMobileNumber();
        f.upi.readsms();
        f.upi.receivephonenative("9876543210");
        f.upi.receivesms("TVX-100: 4821 is your OTP");

        Assert.Equal([UPIIntegration.GET_NUMBER, UPIIntegration.GET_SMS_BROADCAST], f.activity.calls.Select(c => c.method));
        // The whole message reaches the receiver, not just the digits in it; picking out the code
        // is left to the receiving side.
        Assert.Equal(("9876543210", "TVX-100: 4821 is your OTP"), (receiver.number, receiver.sms));
    }

    // ---- the desktop's UPI app

    private const string PROVIDER_PATH = "/provider/pay";

    [Theory]
    [InlineData("Card/Pay", "pay")]
    [InlineData("Card/Decline", "decline")]
    [InlineData("Card/LeavePending", "pending")]
    [InlineData(null, "cancel")]   // the back key
    public void The_upi_dialog_tells_the_provider_the_answer_and_hands_its_result_to_the_entry_point(string? button, string outcome)
    {
        using var f = new UpiFixture();
        const string result = "{\"orderId\":\"A1\",\"Status\":\"PENDING\"}";
        f.api.answers[PROVIDER_PATH] = (HttpStatusCode.OK, "{\"success\":1,\"message\":\"\",\"data\":" + result + "}");
        // This bridge is called directly, past the recording one in the fixture, and opens the
        // dialog itself. The amount of 120.00 in the link then shows as "₹ 120", and the escaped
        // payee name and address show decoded.
        new DesktopActivityBridge(f.shell.host).Call(UPIIntegration.URL_CALL, "upi://pay?pa=orvento%40upi&pn=Orvento%20Enterprises&tr=A1&am=120.00", UPIIntegration.paytm);
        var dialog = UpiPaymentDialog.instance!;
        f.shell.host.RunFrames(1);
        Assert.Equal(("Paytm", "Orvento Enterprises", "orvento@upi", "₹ 120", "A1"),
            (dialog.childData.appName.text, dialog.childData.payee.text, dialog.childData.payeeAddress.text, dialog.childData.amount.text, dialog.childData.orderId.text));

        Assert.True(button is null ? f.shell.host.PressBack() : f.shell.host.Click(dialog.node.Find(button)!));
        Assert.True(dialog.isBusy);
        // The result reaches the entry point only after the provider has answered, so the wait is
        // for lastResponse to stop being empty, which also relies on it starting empty.
        f.Pump(() => f.upi.lastResponse.Length > 0);

        Assert.Equal("{\"orderId\":\"A1\",\"outcome\":\"" + outcome + "\"}", f.api.sent.Single(s => s.path == PROVIDER_PATH).body);
        // Only the object under "data" is handed on, without the success and message around it, so
        // the entry point gets the same kind of text a phone app would return.
        Assert.Equal(result, f.upi.lastResponse);
        Assert.Null(UpiPaymentDialog.instance);
    }

    [Theory]
    // method, arguments (| between) → app, payee, payee address, amount, order
    [InlineData("makeUPIPayment", "CF9|phonepe|A1|TOK|250|Aarav|98|m@x|7", "PhonePe", "Orvento Enterprises", "", "250", "A1")]
    [InlineData("urlcall", "upi://pay?pa=a%40upi&pn=Shop+One&tr=B2&am=12.50&pn=Other|net.one97.paytm", "Paytm", "Shop One", "a@upi", "12.50", "B2")]
    [InlineData("urlcall", "upi://pay?am=%ZZ&tr=C3|com.example", "UPI", "Orvento Enterprises", "", "0", "C3")]   // a bad escape, an unknown app
    [InlineData("pay", "x@upi|Orvento Enterprises|M|D4|D4|tavlix game|1e5|gpay", "Google Pay", "Orvento Enterprises", "x@upi", "0", "D4")]
    [InlineData("pay", "", "UPI", "Orvento Enterprises", "", "0", "")]                                            // no arguments at all
    public void A_payment_handed_to_an_app_is_read_from_its_arguments(string method, string args, string app, string payee, string address,
        string amount, string order)
    {
        // In the second row "+" becomes a blank, "%40" becomes "@" and the first of two pn values
        // wins. An amount that is not plain digits counts as 0, as with "1e5" or the bad escape
        // "%ZZ", while the rest of the request is still read. Splitting the last row's empty text
        // gives one empty argument, not an empty array.
        var request = UpiPaymentRequest.From(method, args.Split('|'));

        Assert.Equal((app, payee, address, amount, order), (UpiPaymentDialog.AppName(request.app), request.payeeName, request.payeeAddress,
            UtilityScript.MakeString(request.amount), request.orderId));
    }

    [Fact]
    public void A_provider_that_does_not_answer_leaves_the_dialog_open_to_answer_again()
    {
        using var f = new UpiFixture();
        // No answer is scripted for the provider, so the request made by the first press runs into
        // the time-out.
        new DesktopActivityBridge(f.shell.host).Call(UPIIntegration.PAY, "orvento@upi", UPIIntegration.PAYEE_NAME, "M01", "SRV1", "SRV1",
            UPIIntegration.PAYMENT_NOTE, "250.00", "gpay");
        var dialog = UpiPaymentDialog.instance!;
        f.shell.host.RunFrames(1);

        Assert.True(f.shell.host.Click(dialog.node.Find("Card/Pay")!));
        Assert.True(f.shell.host.Click(dialog.node.Find("Card/Decline")!));   // a second answer while the first is out does nothing
        f.Pump(() => !dialog.isBusy);

        // Two presses, one request: the Decline press landed on its button but was ignored while
        // the dialog was busy, so the provider cannot be told two different outcomes.
        Assert.Equal(1, f.api.Count(PROVIDER_PATH));
        Assert.Same(dialog, UpiPaymentDialog.instance);
        Assert.Equal(UpiPaymentDialog.UNREACHABLE, dialog.childData.status.text!.text);
        Assert.True(dialog.childData.payButton.interactable);
        // A provider that cannot be reached is neither a payment nor a refusal: no result is
        // passed to the entry point and no payment check is sent.
        Assert.Equal("", f.upi.lastResponse);
        Assert.Equal(0, f.api.Count(UpiFixture.CHECK_PATH));
    }

    /// <summary>
    /// Keeps the latest text and number it is given; both start empty, so a missed delivery shows
    /// as an empty value in the comparison.
    /// </summary>
    private sealed class RecordingReceiver : ISmsReceiver
    {
        public string sms = "";
        public string number = "";

        public void OnSmsReceived(string m_text) => sms = m_text;

        public void OnMobileNumberFound(string m_number) => number = m_number;
    }
}
