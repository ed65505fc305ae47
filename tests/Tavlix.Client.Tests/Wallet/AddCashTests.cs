/*
 * Drives the deposit screen inside a simulated shell, from opening it through amounts and coupons
 * to payments and their results. AddCashFixture puts the player, settings, payment bridge and
 * request layer in place, spawns the screen, then swaps in its own settings and request sender
 * before the screen starts. Requests sent by the screen are logged and answered from a table,
 * while user-record fetches go through WebServices to a counting handler. Tests fill the table,
 * act through clicks or direct calls, and then read labels, toasts, pop-ups, logged requests and
 * recorded payment flows. A test must set an answer before the action that asks for it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

/// <summary>The payment bridge of the tests: lists the apps it is given and notes the flows started.</summary>
internal sealed class FakePayments : IDepositPayments
{
    /// <summary>
    /// A test that needs other apps replaces this list through the fixture's m_payments callback,
    /// which runs before the screen is spawned.
    /// </summary>
    public List<PaymentApps> apps = [PaymentApps.GooglePay, PaymentApps.PhonePe];
    public readonly List<string> calls = [];

    /// <summary>
    /// The intent claim is expected to carry this value under "orderid", next to the "orderId" that
    /// comes from the payment result.
    /// </summary>
    public string orderid { get; set; } = "A7INTENT000001";

    /// <summary>
    /// Hands out a new list, so changes made by the caller do not reach the fake's own.
    /// </summary>
    public List<PaymentApps> GetListOfAvailablePaymentApps() => [.. apps];

    public void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        calls.Add(Call("callpayment", m_app, m_amount, m_customerId, m_couponCode));

    public void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        calls.Add(Call("upiIndependentcall", m_app, m_amount, m_customerId, m_couponCode));

    public void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        calls.Add(Call("callpaymentintent", m_app, m_amount, m_customerId, m_couponCode));

    /// <summary>
    /// The order id is not part of the note, so expected strings need not know it. Without a coupon
    /// the text ends in a space, as in "upiIndependentcall PhonePe 500 7 ".
    /// </summary>
    private static string Call(string m_flow, PaymentApps m_app, int m_amount, string m_customer, string m_coupon) =>
        m_flow + " " + m_app + " " + m_amount.ToString(CultureInfo.InvariantCulture) + " " + m_customer + " " + m_coupon;
}

/// <summary>Counts the user-record fetches the screen makes through the request layer.</summary>
internal sealed class UserRecordApi : HttpMessageHandler
{
    public int requests;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The handler may run on another thread than the test that polls the counter, so the
        // increment is atomic.
        Interlocked.Increment(ref requests);
        const string body = "{\"success\":1,\"message\":\"\",\"data\":{\"id\":\"7\",\"mainWallet\":100,\"winWallet\":0,\"bonusWallet\":0}}";
        // Every request gets this same successful record, whatever its address, and nothing leaves
        // the process.
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}

/// <summary>The menu half with the deposit screen open on given settings and wallets; the screen's requests answered from a table.</summary>
internal sealed class AddCashFixture : IDisposable
{
    public const string PAYMENT_BASE = "http://pay.test/";

    public readonly ShellFixture shell = new();
    public readonly FakePayments payments = new();
    public readonly UserRecordApi api = new();
    /// <summary>
    /// Kept in sending order, so the last entry is the latest request; tests also use it to prove
    /// that no request was made.
    /// </summary>
    public readonly List<(WebRequestKey key, string body)> sent = [];

    /// <summary>Answer bodies by request; a key without one gets no answer at all.</summary>
    public readonly Dictionary<WebRequestKey, string> answers = new() { [WebRequestKey.GetCoupons] = "{\"success\":1,\"data\":[]}" };

    /// <summary>
    /// Held so that Dispose can unregister exactly the instance this fixture registered.
    /// </summary>
    private readonly WebServices _services;

    public AddCashFixture(GameSettingsData m_settings, decimal m_main = 100, decimal m_win = 0, string? m_coupons = null, Action<FakePayments>? m_payments = null)
    {
        // The wallets must be set before the screen starts, because the deposit range is worked
        // out from them.
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", mainWallet = m_main, winWallet = m_win, userToken = "t" });
        BuildSettings.Use(shell.host, new BuildSettings { apiBaseUrl = "http://127.0.0.1:9/", paymentBaseUrl = PAYMENT_BASE });
        // Replies are posted to the host's main thread, so they take effect only while a test
        // steps or runs the host. The client uses the counting handler instead of a real
        // connection.
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = shell.host.MainThread.Post,
            Client = new HttpClient(api),
            IsNetworkReachable = () => true,
        }).Register();
        // Must happen before the screen starts, since the coupon list is requested while it opens;
        // without an argument the default empty list remains.
        if (m_coupons is not null)
        {
            answers[WebRequestKey.GetCoupons] = m_coupons;
        }
        // The bridge is adjusted before it is registered and before the screen is spawned, so the
        // payment buttons are built from the adjusted list.
        m_payments?.Invoke(payments);
        shell.host.Services.Set<IDepositPayments>(payments);
        shell.Menu.SpawnScreen((int)MainMenuScreens.AddCash);
        // The overrides need an existing instance, so they follow the spawn, yet they come before
        // the host runs: otherwise the screen could start without settings or send its first
        // request past the table.
        Screen.gameSettingsOverride = m_settings;
        Screen.sendRequest = Answer;
        shell.host.RunUntil(() => Screen.isStarted, 5);
        // Gives the work that follows the start time to finish, so that tests look at a settled
        // screen.
        shell.host.Step(0.5);
    }

    /// <summary>
    /// Reads the static instance on each use, so with two fixtures alive both refer to whichever
    /// screen is current.
    /// </summary>
    public AddCashUiManager Screen => AddCashUiManager.instance!;

    public Node Root => Screen.node;

    public InputField Amount => Screen._childData.amountInputField!;

    /// <summary>
    /// The text the player sees, which can differ from the field: "300" in the field may show here
    /// as 300 followed by the coloured bonus.
    /// </summary>
    public string Line => Screen._childData.inputFieldVisibleText!.text;

    /// <summary>
    /// A missing node or a node without a Text gives the same empty string as an empty label, so a
    /// mistyped path looks like an empty caption.
    /// </summary>
    public string Caption(string m_path) => Root.Find(m_path)?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// False when the node is missing, hidden itself or hidden by a parent, so "not shown" does not
    /// tell these apart.
    /// </summary>
    public bool Shown(string m_path) => Root.Find(m_path) is { ActiveInHierarchy: true };

    private void Answer(WebRequestKey m_key, string m_body, Action<ResponseData> m_reply)
    {
        // Logs the request first, then replies within the same call. That is why tests can check
        // the result of a coupon directly after the click, without waiting for a reply.
        sent.Add((m_key, m_body));
        m_reply(answers.TryGetValue(m_key, out var body)
            ? new ResponseData { requestKey = m_key, data = body, statusCode = 200 }
            : new ResponseData { requestKey = m_key, errorMessage = WebServices.TIMEOUT_ERROR, failure = ResponseFailure.Transport });
    }

    /// <summary>Presses a coupon row's button.</summary>
    public void ClickCoupon(int m_row)
    {
        // The row number counts the rows on display from zero, not positions in couponsList. The
        // assertion stops the test if the click does not land, and the frame lets the screen
        // handle it.
        Assert.True(shell.host.Click(Root.Find("Form/CouponsList/View/Content/Coupon" + m_row.ToString(CultureInfo.InvariantCulture) + "/Apply")!));
        shell.host.RunFrames(1);
    }

    public void Dispose()
    {
        // The request layer was registered on top of the shell, so it is taken down first.
        WebServices.Unregister(_services);
        shell.Dispose();
    }
}

public sealed class AddCashTests
{
    /// <summary>
    /// Attribute arguments cannot be decimals, so the test rows carry amounts as text and convert
    /// them here without loss.
    /// </summary>
    private static decimal D(string s) => decimal.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Deposits run from 10 to 10000. UPIindex picks the flow used for app payments, and
    /// currentDateTime is the clock that coupon dates are compared with, which keeps the results
    /// independent of the real date.
    /// </summary>
    private static GameSettingsData Settings(int m_upiIndex = 2, int m_bank = 1, int m_qr = 1, int m_upi = 1) => new()
    {
        minDepositAmount = 10,
        maxDepositAmount = 10000,
        bankDeposit = m_bank,
        qrcode = m_qr,
        upiTransferNew = m_upi,
        googlePay1 = m_upi,
        UPIindex = m_upiIndex,
        currentDateTime = "2026-12-24 10:00:00",
    };

    /// <summary>
    /// The arguments go into the JSON unescaped, so a quote or backslash in one of them would break
    /// the body.
    /// </summary>
    private static string Coupon(string m_code, string m_type, int m_discount, int m_min, int m_max, string m_expires = "2027-01-31 23:59:59",
        string m_expired = "No", string m_used = "No", string m_description = "A bonus") =>
        "{\"id\":1,\"description\":\"" + m_description + "\",\"isExpired\":\"" + m_expired + "\",\"isUsed\":\"" + m_used + "\",\"expiredDate\":\"" + m_expires
        + "\",\"discountType\":\"" + m_type + "\",\"discount\":" + m_discount + ",\"minAmount\":" + m_min + ",\"maxDiscountAmount\":" + m_max
        + ",\"couponCode\":\"" + m_code + "\"}";

    private static string List(params string[] m_coupons) => "{\"success\":1,\"message\":\"\",\"data\":[" + string.Join(",", m_coupons) + "]}";

    /// <summary>
    /// WELCOME10 is row 0: 10 percent from an amount of 100, at most 50. FLAT25 is row 1: a fixed
    /// 25 from an amount of 200. The click tests rely on this order.
    /// </summary>
    private static readonly string TwoCoupons = List(Coupon("WELCOME10", "Percentage", 10, 100, 50), Coupon("FLAT25", "Fixed", 25, 200, 25));

    // main, win → the range label, or the limit pop-up when nothing more may be deposited
    [Theory]
    [InlineData("4896.96", "2269.02", "(₹ 10 -  ₹ 2834.02)")]
    [InlineData("100.5", "0", "(₹ 10 -  ₹ 9899.5)")]
    [InlineData("0", "0", "(₹ 10 -  ₹ 10000)")]
    [InlineData("9000.5", "1000", null)]
    [InlineData("12000", "0", null)]
    public void The_range_shows_the_headroom_exactly_and_a_full_wallet_gets_the_limit_pop_up(string main, string win, string? range)
    {
        // The upper bound is the maximum less both wallets: 10000 - 4896.96 - 2269.02 = 2834.02.
        // With 9000.5 + 1000 = 10000.5 nothing is left, which the rows mark with a null range.
        using var f = new AddCashFixture(Settings(), D(main), D(win));

        Assert.Equal(range is not null, f.Shown("Form"));
        if (range is not null)
        {
            Assert.Equal(range, f.Screen._childData.minMaxText!.text);
            Assert.Equal("", f.shell.MessageText);
            return;
        }
        Assert.Equal("You cannot add more amount Your main wallet + win wallet should be less than 10000.", f.shell.MessageText);
        // The screen stops at the limit and does not go on to ask for coupons.
        Assert.DoesNotContain(f.sent, s => s.key == WebRequestKey.GetCoupons);
        // The pop-up's OK is what leads to the lobby; the step gives the change of screen time to
        // complete.
        f.shell.ClickPopUp("OK");
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
    }

    [Fact]
    public void With_no_deposit_method_on_the_screen_says_so_and_leaves_for_the_lobby()
    {
        // The QR switch alone does not count.
        using var f = new AddCashFixture(Settings(m_bank: 0, m_qr: 1, m_upi: 0));

        Assert.Equal(AddCashUiManager.NO_METHOD_MESSAGE, f.shell.MessageText);
        Assert.False(f.Shown("Form"));
        f.shell.ClickPopUp("OK");
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
    }

    // headroom 500 (main 9500 of 10000), minimum 10: the field's text, the buttons pressed, then a payment tried
    [Theory]
    [InlineData("", new int[0], "", "Please enter amount to deposit")]
    [InlineData("5", new int[0], "5", "Minimum amount to deposit is 10")]
    [InlineData("600", new int[0], "600", "Maximum amount to deposit is 500")]
    [InlineData("", new[] { 100, 100 }, "200", "")]
    [InlineData("100", new[] { 500 }, "100", "Maximum amount to deposit is 500")]
    [InlineData("0", new[] { 500 }, "500", "")]
    public void Amounts_are_checked_against_the_minimum_and_the_headroom(string typed, int[] buttons, string field, string toast)
    {
        // A main wallet of 9500 leaves 10000 - 9500 = 500, so the headroom and not the general
        // maximum is the limit under test.
        using var f = new AddCashFixture(Settings(), 9500);
        f.Amount.text = typed;
        foreach (var value in buttons)
        {
            // Each button adds to the field: 100 twice gives 200, and 500 on top of "0" gives
            // "500". A press that would pass the headroom, 100 + 500 = 600, leaves the field as it
            // was and only raises a toast.
            Assert.True(f.shell.host.Click(f.Root.Find("Form/AmountCard/AmountButtons/Add" + value.ToString(CultureInfo.InvariantCulture))!));
            f.shell.host.RunFrames(1);
        }
        // Read before the payment button is pressed, because that press can raise a toast of its
        // own. Rows with buttons check this one, the others check the toast of the payment
        // attempt.
        var buttonToast = f.Screen.lastToast;
        Assert.Equal(field, f.Amount.text);
        Assert.Equal(field, f.Line);

        Assert.True(f.shell.host.Click(f.Root.Find("Form/PaymentMethods/OtherModes/OtherMethods")!));
        f.shell.host.RunFrames(1);
        Assert.Equal(toast, buttons.Length > 0 ? buttonToast : f.Screen.lastToast);
        // Works out from the field alone whether a page should open: only a whole number from 10
        // to 500 qualifies, and an empty field fails the parse.
        var valid = int.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) && amount is >= 10 and <= 500;
        Assert.Equal(valid, f.Screen.IsPageShown);
    }

    [Fact]
    public void The_amount_field_takes_seven_digits_and_nothing_else()
    {
        using var f = new AddCashFixture(Settings());
        // Type sends the characters through the field's input rules, which setting text directly
        // would not show. The digits are 123456789, and the first seven remain.
        f.Amount.Type("12a3.4-56789");
        Assert.Equal("1234567", f.Amount.text);
    }

    // kind, discount, minimum, cap, amount → bonus
    [Theory]
    [InlineData("Percentage", 13, 100, 1000, "900", "117")]    // single precision gives 116
    [InlineData("Percentage", 10, 100, 50, "200", "20")]
    [InlineData("Percentage", 10, 100, 50, "1000", "50")]
    [InlineData("Percentage", 15, 100, 40, "250", "37")]
    [InlineData("Percentage", 10, 100, 50, "99", "0")]
    [InlineData("Fixed", 25, 200, 25, "199", "0")]
    [InlineData("fixed", 25, 200, 25, "200", "25")]
    public void The_bonus_is_the_floor_of_the_percentage_held_to_the_cap_or_the_fixed_amount(string type, int discount, int min, int cap, string amount,
        string bonus)
    {
        var coupon = new CouponData { discountType = type, discount = discount, minAmount = min, maxDiscountAmount = cap };
        // Worked rows: 15 percent of 250 is 37.5 and becomes 37, 10 percent of 1000 is 100 and is
        // held to 50, and 99 is under the minimum of 100 so it earns 0. The type is matched
        // without regard to case.
        Assert.Equal(D(bonus), AddCashUiManager.GetBonusAmount(coupon, D(amount)));
    }

    [Fact]
    public void The_list_keeps_coupons_before_their_date_on_the_servers_clock_and_marks_the_used_one()
    {
        // The settings' clock reads 10:00:00, so OLD ended a minute earlier and is dropped, as is
        // NODATE with its empty date. FLAGGED has a later date, so its isExpired mark does not
        // remove it from the list.
        using var f = new AddCashFixture(Settings(), m_coupons: List(
            Coupon("OLD", "Fixed", 5, 10, 5, m_expires: "2026-12-24 09:59:00"),
            Coupon("NODATE", "Fixed", 5, 10, 5, m_expires: ""),
            Coupon("FLAGGED", "Fixed", 5, 10, 5, m_expired: "Yes"),
            Coupon("USED", "Fixed", 5, 10, 5, m_used: "yes"),
            Coupon("<b>BOLD</b>", "Fixed", 5, 10, 5, m_description: "<color=#FF0000>red</color>")));

        Assert.Equal(["FLAGGED", "USED", "<b>BOLD</b>"], f.Screen._couponsData.couponsList.Select(c => c.couponCode));
        // FLAGGED comes first in couponsList, yet the first row shows USED, so list positions and
        // row numbers are not the same thing.
        Assert.Equal(("USED", "Min Deposit : 10", "Expires on 31 Jan 2027"), (f.Caption("Form/CouponsList/View/Content/Coupon0/Code"),
            f.Caption("Form/CouponsList/View/Content/Coupon0/MinAndMax"), f.Caption("Form/CouponsList/View/Content/Coupon0/ExpiryDate")));
        Assert.True(f.Shown("Form/CouponsList/View/Content/Coupon0/Used"));
        Assert.False(f.Shown("Form/CouponsList/View/Content/Coupon1/Used"));
        Assert.False(f.Shown("Form/CouponsList/View/Content/Coupon1/Expired"));
        // Server text shows as typed, never as markup.
        var code = f.Root.Find("Form/CouponsList/View/Content/Coupon1/Code")!.GetComponent<Text>()!;
        var desc = f.Root.Find("Form/CouponsList/View/Content/Coupon1/Desc")!.GetComponent<Text>()!;
        Assert.Equal(("<b>BOLD</b>", "<color=#FF0000>red</color>"), (code.VisibleText, desc.VisibleText));
    }

    // the coupon list's answer → whether the coupon area shows, and the pop-up
    [Theory]
    [InlineData("past", false, "")]
    [InlineData("empty", false, "")]
    [InlineData("refused", false, "")]
    [InlineData("current", true, "")]
    public void Without_coupons_to_show_the_payment_modes_move_up_into_their_place(string answer, bool shown, string popUp)
    {
        // A refusal from the server hides the coupons silently, even though it carries a message.
        // Only a list with a coupon still in date keeps the area open.
        using var f = new AddCashFixture(Settings(), m_coupons: answer switch
        {
            "past" => List(Coupon("OLD", "Fixed", 5, 10, 5, m_expires: "2026-01-01 00:00:00")),
            "empty" => List(),
            "refused" => "{\"success\":0,\"message\":\"No coupons\"}",
            "current" => TwoCoupons,
            _ => null,
        });
        var panel = f.Screen._childData.paymentMethodsParent!;
        var place = f.Screen._childData.paymentModePos!;

        Assert.Equal(shown, f.Screen.IsCouponAreaShown);
        Assert.Equal(shown, f.Shown("Form/CouponEntry"));
        // The panel must match the marker in both position and pivot exactly when the coupons are
        // hidden; with coupons shown at least one of them has to differ.
        Assert.Equal(!shown, panel.Position == place.Position && panel.Pivot == place.Pivot);
        Assert.Equal(popUp, f.shell.MessageText);
    }

    [Fact]
    public void A_failed_coupon_list_request_says_why_and_hides_the_coupons()
    {
        var settings = Settings();
        using var shell = new ShellFixture();
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", mainWallet = 100 });
        shell.Menu.SpawnScreen((int)MainMenuScreens.AddCash);
        var screen = AddCashUiManager.instance!;
        screen.gameSettingsOverride = settings;
        // The fixture always has a coupon answer ready, so this test wires the screen by hand with
        // a sender that fails each request. Unlike a refusal, a transport failure does bring up a
        // pop-up.
        screen.sendRequest = (key, _, reply) => reply(new ResponseData { requestKey = key, errorMessage = WebServices.TIMEOUT_ERROR, failure = ResponseFailure.Transport });
        shell.host.RunUntil(() => screen.isStarted, 5);
        shell.host.Step(0.5);

        Assert.Equal(WebServices.TIMEOUT_ERROR, shell.MessageText);
        Assert.False(screen.IsCouponAreaShown);
    }

    [Fact]
    public void Opened_before_the_settings_arrive_it_waits_for_them_and_then_says_the_server_did_not_answer()
    {
        using var shell = new ShellFixture();
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", mainWallet = 100 });
        // No settings override is given here, so the screen stays behind the loading screen and
        // isStarted remains false.
        shell.Menu.SpawnScreen((int)MainMenuScreens.AddCash);
        shell.host.Step(1);
        var screen = AddCashUiManager.instance!;
        Assert.True(shell.IsOpen(MainMenuScreens.LoadingScreen));
        Assert.Equal(("", false), (shell.MessageText, screen.isStarted));

        // One second has already passed, so stepping by the full wait goes beyond the limit. The
        // loading screen must then be gone and the error shown.
        shell.host.Step(AddCashUiManager.SETTINGS_WAIT_SECONDS);
        Assert.Equal((WebServices.DEFAULT_ERROR, false), (shell.MessageText, shell.IsOpen(MainMenuScreens.LoadingScreen)));
        shell.ClickPopUp("OK");
        shell.host.Step(1);
        Assert.True(shell.IsOpen(MainMenuScreens.Lobby));
    }

    [Fact]
    public void A_coupon_applies_after_the_server_accepts_it_and_resets_when_the_amount_falls_below_its_minimum()
    {
        using var f = new AddCashFixture(Settings(), m_coupons: TwoCoupons);
        f.answers[WebRequestKey.VerifyCoupon] = "{\"success\":1,\"message\":\"Coupon applied.\"}";

        // FLAT25 needs 200.
        f.Amount.text = "150";
        f.ClickCoupon(1);
        // The minimum is checked before anything is sent, so 150 against 200 ends in a toast and
        // no verification request.
        Assert.Equal("To use this coupon Min amount should be at least 200", f.Screen.lastToast);
        Assert.DoesNotContain(f.sent, s => s.key == WebRequestKey.VerifyCoupon);

        f.Amount.text = "300";
        f.ClickCoupon(1);
        // The amount goes out as text, and the coupon counts as applied only once the server has
        // accepted this request.
        Assert.Equal((WebRequestKey.VerifyCoupon, "{\"couponCode\":\"FLAT25\",\"amount\":\"300\"}"), f.sent[^1]);
        Assert.Equal("FLAT25", f.Screen._couponsData.appliedCoupon?.couponCode);
        Assert.Equal("300<color=#FFC000> + Bonus : 25</color>", f.Line);
        // Applying a coupon changes three places together: the label of its row, the entry button,
        // which turns to Remove, and the code field, which takes the coupon's code.
        Assert.Equal(("Applied", "Apply", "Remove", "FLAT25"), (f.Caption("Form/CouponsList/View/Content/Coupon1/Apply/Label"),
            f.Caption("Form/CouponsList/View/Content/Coupon0/Apply/Label"), f.Caption("Form/CouponEntry/ApplyCoupon/Label"),
            f.Screen._couponsData.inputField!.text));

        // Another coupon replaces it.
        f.ClickCoupon(0);
        // 10 percent of 300 is 30, below the cap of 50. Only one coupon is in force at a time, so
        // the FLAT25 row goes back to Apply.
        Assert.Equal(("WELCOME10", "300<color=#FFC000> + Bonus : 30</color>"), (f.Screen._couponsData.appliedCoupon?.couponCode, f.Line));
        Assert.Equal(("Apply", "Applied"), (f.Caption("Form/CouponsList/View/Content/Coupon1/Apply/Label"), f.Caption("Form/CouponsList/View/Content/Coupon0/Apply/Label")));

        // Below its minimum of 100 it goes.
        f.Amount.text = "50";
        // No frame is run between the edit and this check, so the reset has to happen as part of
        // changing the text.
        Assert.Null(f.Screen._couponsData.appliedCoupon);
        Assert.Equal(("50", "Apply", "Apply", ""), (f.Line, f.Caption("Form/CouponEntry/ApplyCoupon/Label"),
            f.Caption("Form/CouponsList/View/Content/Coupon0/Apply/Label"), f.Screen._couponsData.inputField!.text));
        Assert.DoesNotContain(f.Screen._couponsData.couponsList, c => c.isBonusApplied);
    }

    [Fact]
    public void A_typed_code_is_verified_in_upper_case_then_applied_through_the_list_and_the_same_button_removes_it()
    {
        using var f = new AddCashFixture(Settings(), m_coupons: TwoCoupons);
        f.answers[WebRequestKey.VerifyCoupon] = "{\"success\":1}";
        f.Amount.text = "500";

        // Calls the handler by its event name instead of clicking, so no frame is needed. With an
        // empty code field the screen only shows a toast.
        f.Screen.HandleClickEvent("applyCoupon");
        Assert.Equal("Please enter coupon code first", f.Screen.lastToast);

        // The spaces and lower case are deliberate: the request must carry the code trimmed and in
        // upper case.
        f.Screen._couponsData.inputField!.text = " welcome10 ";
        f.Screen.HandleClickEvent("applyCoupon");
        // Once as typed, once more through the list.
        Assert.Equal(["{\"couponCode\":\"WELCOME10\",\"amount\":\"500\"}", "{\"couponCode\":\"WELCOME10\",\"amount\":\"500\"}"],
            f.sent.Where(s => s.key == WebRequestKey.VerifyCoupon).Select(s => s.body));
        // 10 percent of 500 is 50, which just meets the cap.
        Assert.Equal(("WELCOME10", "500<color=#FFC000> + Bonus : 50</color>", true), (f.Screen._couponsData.appliedCoupon?.couponCode, f.Line, f.Screen.IsCouponButtonRemove));

        // Editing the field does not change what goes with a payment.
        f.Screen._couponsData.inputField.text = "FLAT25";
        Assert.Equal("WELCOME10", f.Screen._couponsData.appliedCoupon?.couponCode);

        // The button is in its remove state now, so the same event takes the coupon off. The
        // request count checked below stays at 2 because removal does not ask the server.
        f.Screen.HandleClickEvent("applyCoupon");
        Assert.Null(f.Screen._couponsData.appliedCoupon);
        Assert.Equal(("500", false, ""), (f.Line, f.Screen.IsCouponButtonRemove, f.Screen._couponsData.inputField.text));
        Assert.Equal(2, f.sent.Count(s => s.key == WebRequestKey.VerifyCoupon));

        // A code the server takes that is not in the list applies nothing; the button offers to check again.
        f.Screen._couponsData.inputField.text = "secret";
        f.Screen.HandleClickEvent("applyCoupon");
        // The button is in its remove state although no coupon is applied, so IsCouponButtonRemove
        // alone does not prove that one is in force.
        Assert.Equal((null, true, "SECRET"), (f.Screen._couponsData.appliedCoupon?.couponCode, f.Screen.IsCouponButtonRemove, f.Screen._couponsData.inputField.text));
    }

    // the check's answer → the pop-up
    [Theory]
    [InlineData(null, WebServices.TIMEOUT_ERROR)]
    [InlineData("", "Server Error")]
    [InlineData("{\"success\":0,\"message\":\"You have already used this coupon.\"}", "You have already used this coupon.")]
    [InlineData("{\"success\":0,\"message\":\"<b>{0}</b> gone\"}", "<b>{0}</b> gone")]
    [InlineData("<html>busy</html>", WebServices.DEFAULT_ERROR)]
    public void A_refused_coupon_shows_the_servers_text_as_it_stands(string? answer, string popUp)
    {
        using var f = new AddCashFixture(Settings(), m_coupons: TwoCoupons);
        // A null row leaves the key out of the table, which makes the fixture report a transport
        // failure. That differs from an empty body, which counts as an answer and gives "Server
        // Error".
        if (answer is not null)
        {
            f.answers[WebRequestKey.VerifyCoupon] = answer;
        }
        f.Amount.text = "500";
        f.ClickCoupon(0);
        f.shell.host.Step(0.5);

        // The braces and tags in one row must come through untouched, so server text may not be
        // used as a format string or have its markup removed.
        Assert.Equal(popUp, f.shell.MessageText);
        Assert.Null(f.Screen._couponsData.appliedCoupon);
    }

    [Fact]
    public void Server_text_is_cut_to_300_characters_without_splitting_a_character()
    {
        Assert.Equal(300, AddCashUiManager.CutServerText(new string('x', 400)).Length);
        // The emoji takes two UTF-16 units, at positions 299 and 300 counted from zero. A cut at
        // 300 would keep only its first half, so the text ends at 299.
        Assert.Equal(299, AddCashUiManager.CutServerText(new string('x', 299) + "😀" + "y").Length);
        Assert.Equal("short", AddCashUiManager.CutServerText("short"));
    }

    // mode, UPIindex, with a coupon → the page opened (its path after the prefix) or the bridge's flow
    [Theory]
    [InlineData(PaymentApps.Other, 1, false, "page /Payu/pay_by_payu/")]
    [InlineData(PaymentApps.qr, 3, true, "page /Cashfree/pay_by_qr/")]
    [InlineData(PaymentApps.GooglePay, 2, true, "page /Cashfree/pay_by_upi/")]
    [InlineData(PaymentApps.PhonePe, 2, false, "page /Cashfree/pay_by_upi/")]
    [InlineData(PaymentApps.GooglePay, 1, true, "callpayment GooglePay 500 7 WELCOME10")]
    [InlineData(PaymentApps.PhonePe, 3, false, "upiIndependentcall PhonePe 500 7 ")]
    [InlineData(PaymentApps.GooglePay, 4, false, "callpaymentintent GooglePay 500 7 ")]
    [InlineData(PaymentApps.GooglePay, 5, false, "")]
    public void A_payment_opens_its_page_or_hands_the_app_flow_to_the_bridge(PaymentApps mode, int upiIndex, bool coupon, string expected)
    {
        // In the app rows, UPIindex 2 opens a page, 1, 3 and 4 each call a different bridge
        // method, and 5 does nothing. The Other and qr rows open their own pages.
        using var f = new AddCashFixture(Settings(upiIndex), m_coupons: TwoCoupons);
        f.answers[WebRequestKey.VerifyCoupon] = "{\"success\":1}";
        f.Amount.text = "500";
        if (coupon)
        {
            f.ClickCoupon(0);
        }
        f.Screen.OnClickOnPaymentModeForAddingMoney(mode);

        // An empty address means that no page was opened, so the bridge's notes are compared
        // instead; an unwanted second call would show up after a "|".
        var url = f.Screen.lastPageUrl;
        var actual = url.Length > 0 ? "page " : string.Join("|", f.payments.calls);
        if (url.Length > 0)
        {
            var prefix = AddCashFixture.PAYMENT_BASE + "tavlixtesting/restPhp1/index.php";
            Assert.StartsWith(prefix, url, StringComparison.Ordinal);
            var path = url[prefix.Length..];
            // The path is page, order id, user id, amount and perhaps coupon. "/7/" finds the user
            // id, and the slash before the order id ends the page name, which keeps its trailing
            // slash.
            var page = path[..(path.LastIndexOf('/', path.IndexOf("/7/", StringComparison.Ordinal) - 1) + 1)];
            actual += page;
            var order = path[page.Length..path.IndexOf("/7/", StringComparison.Ordinal)];
            // The order id differs from payment to payment, so only its shape is checked: "A7",
            // two digits, then ten letters or digits.
            Assert.Matches("^A7[0-9]{2}[A-Za-z0-9]{10}$", order);
            // No trailing slash without a coupon.
            Assert.EndsWith(coupon ? "/7/500/WELCOME10" : "/7/500", url, StringComparison.Ordinal);
            Assert.True(f.Screen.IsPageShown);
        }
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Only_available_apps_get_buttons_and_without_any_the_upi_section_goes()
    {
        using var some = new AddCashFixture(Settings(), m_payments: p => p.apps = [PaymentApps.Paytm, PaymentApps.GooglePay]);
        // The bridge lists Paytm first, but the buttons keep the screen's own order. This check
        // must come before the second fixture opens, because Screen follows the static instance.
        Assert.Equal(["GooglePay", "Paytm"], some.Screen._paymentData.paymentApps.Where(a => a.button!.node.ActiveInHierarchy).Select(a => a.paymentApp.ToString()));

        // With QR switched off and no apps available, the other payment methods are the only way
        // left and must stay visible.
        using var none = new AddCashFixture(Settings(m_qr: 0), m_payments: p => p.apps = []);
        Assert.Equal((false, false, true), (none.Shown("Form/PaymentMethods/UpiApps"), none.Shown("Form/PaymentMethods/OtherModes/QrCode"),
            none.Shown("Form/PaymentMethods/OtherModes/OtherMethods")));
    }

    [Fact]
    public void Back_closes_an_open_page_and_fetches_the_user_record_and_otherwise_goes_to_the_lobby()
    {
        using var f = new AddCashFixture(Settings());
        // A payment is refused without a valid amount, so the field has to be filled before a page
        // can open.
        f.Amount.text = "100";
        f.Screen.OnClickOnPaymentModeForAddingMoney(PaymentApps.qr);
        Assert.True(f.Screen.IsPageShown);

        Assert.True(f.shell.host.Click(f.Root.Find("TopBar/Back")!));
        // The fetch goes through the real request layer and may finish later, so the host runs
        // until the handler has seen it. The first press only closes the page and leaves the
        // deposit screen open.
        f.shell.host.RunUntil(() => f.api.requests > 0, 5);
        Assert.Equal(1, f.api.requests);
        Assert.False(f.Screen.IsPageShown);
        Assert.True(f.shell.IsOpen(MainMenuScreens.AddCash));

        f.Screen.OnClickedOnBackButton();
        f.shell.host.Step(1);
        Assert.True(f.shell.IsOpen(MainMenuScreens.Lobby));
        Assert.False(f.shell.IsOpen(MainMenuScreens.AddCash));
    }

    [Fact]
    public void A_page_still_open_when_the_screen_goes_is_closed_with_it()
    {
        using var f = new AddCashFixture(Settings());
        var view = new Tavlix.Tests.Device.FakeWebView();
        // Registered before the payment so that the page opens in this view, where openings and
        // closings are recorded.
        f.shell.host.Services.Set<IWebView>(view);
        f.Amount.text = "100";
        f.Screen.OnClickOnPaymentModeForAddingMoney(PaymentApps.Other);
        Assert.Single(view.opened);

        // Removes the screen without using Back, so closing the page has to come from the screen's
        // own teardown. Exactly one close is expected.
        f.Root.Destroy();
        f.shell.host.Step(0.1);
        Assert.Equal(1, view.closes);
        Assert.False(NativeFunctionalityIntegration.SharedInstance.IsWebViewOpen);
    }

    // the claim's answer → the pop-up, and whether its OK leads to the lobby
    [Theory]
    [InlineData("{\"success\":1,\"message\":\"Payment Done\",\"status\":\"Success\"}", "Transaction completed successfull.", true)]
    [InlineData("{\"success\":0,\"message\":\"<b>Payment pending</b> {0}\",\"status\":\"Pending\"}", "<b>Payment pending</b> {0}", false)]
    [InlineData("Gateway busy", "Gateway busy", false)]
    [InlineData(null, WebServices.TIMEOUT_ERROR, false)]
    public void An_app_payments_result_is_claimed_for_the_player_and_the_answer_shown(string? answer, string popUp, bool toLobby)
    {
        // Both result callbacks must behave alike apart from the request key and the extra order
        // id. Each pass gets a new fixture, so logged requests and fetch counts start from zero.
        foreach (var intent in new[] { false, true })
        {
            using var f = new AddCashFixture(Settings());
            var key = intent ? WebRequestKey.checkPaymentUPI : WebRequestKey.ClaimAddCashAmount;
            if (answer is not null)
            {
                f.answers[key] = answer;
            }
            // The loading screen is put up beforehand so the test can show that handling the
            // result takes it down, even when the claim gets no answer.
            ScreenUtility.ShowLoadingScreen();
            const string result = "{\"orderId\":\"A7GATEWAY00001\",\"txStatus\":\"SUCCESS\",\"orderAmount\":\"100\"}";
            if (intent)
            {
                f.Screen.OnAddCashUPIIntentResponseFound(result);
            }
            else
            {
                f.Screen.OnAddCashUPIResponseFound(result);
            }
            f.shell.host.RunUntil(() => f.api.requests > 0, 5);
            f.shell.host.Step(0.5);

            // Single also fails the test if the claim is sent twice.
            var body = System.Text.Json.Nodes.JsonNode.Parse(f.sent.Single(s => s.key == key).body)!.AsObject();
            // JSON names are case-sensitive, so "orderId" and "orderid" are separate fields. The
            // first comes from the payment result; the second comes from the bridge and is present
            // only for the intent flow.
            Assert.Equal(("A7GATEWAY00001", "7", intent ? "A7INTENT000001" : null), ((string?)body["orderId"], (string?)body["userId"], (string?)body["orderid"]));
            Assert.False(f.shell.IsOpen(MainMenuScreens.LoadingScreen));
            Assert.Equal(popUp, f.shell.MessageText);
            f.shell.ClickPopUp("OK");
            f.shell.host.Step(1);
            // Only success leads to the lobby, and it shows a fixed text in place of the server's
            // "Payment Done". After a failure the player stays on the deposit screen.
            Assert.Equal(toLobby, f.shell.IsOpen(MainMenuScreens.Lobby));
            // The user record is fetched exactly once per result, whether or not the claim
            // succeeded.
            Assert.Equal(1, f.api.requests);
        }
    }
}
