/*
 * Builds and runs the deposit screen. Build lays out the nodes and fills the data holders that the
 * instance methods read later; the registrar passes Build to the screen registry. Start waits for
 * the settings when they are not there yet, then SetUp checks the headroom and the payment
 * switches, shows the modes and asks for the coupons. The typed amount drives the rest: each
 * change re-checks the applied coupon, and a payment combines the amount, that coupon's code and
 * the player's id into an order. Replies come as callbacks, so those that touch nodes first check
 * that the screen still exists.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The deposit screen: the player types or builds an amount, may apply a
/// coupon, and picks a payment mode (a UPI app, the QR page or the card and
/// net-banking page). Pages open in the web view; app payments go through the
/// payment bridge. The screen never credits anything: the server does, and the
/// screen fetches the user record afterwards.
/// </summary>
public sealed class AddCashUiManager : Component, BackClickHandller
{
    /// <summary>
    /// Colours the bonus part of the amount line; the typed amount before it keeps the label's own
    /// colour.
    /// </summary>
    public const string BONUS_TEXT_COLOR_CODE = "#FFC000";

    /// <summary>Digits the amount field takes.</summary>
    public const int AMOUNT_DIGITS = 7;

    /// <summary>Longest server text shown; the rest is cut.</summary>
    public const int MAX_SERVER_TEXT = 300;

    /// <summary>The amount buttons, in rupees.</summary>
    public static readonly int[] AMOUNT_BUTTONS = [100, 500, 1000, 2000];

    // Pages of the payment-pages server, under its common prefix.
    public const string PAYU_PAGE = "/Payu/pay_by_payu/";
    public const string QR_PAGE = "/Cashfree/pay_by_qr/";
    /// <summary>
    /// Used for the UPI apps when the settings' UPIindex is 2. The address carries the order,
    /// player, amount and coupon but not which app was tapped.
    /// </summary>
    public const string UPI_PAGE = "/Cashfree/pay_by_upi/";

    public const string ORDER_PREFIX = "A";
    /// <summary>
    /// The length tried first. When GetOrderId returns an empty text for it, the payment code tries
    /// again with the longer length below.
    /// </summary>
    public const int ORDER_ID_LENGTH = 14;

    /// <summary>The server's longest order id, used when the player's id leaves too little room in the usual one.</summary>
    public const int LONG_ORDER_ID_LENGTH = 32;

    /// <summary>
    /// {0} is the whole cap from the settings (10000 in the samples), not the headroom that is
    /// left.
    /// </summary>
    public const string LIMIT_MESSAGE = "You cannot add more amount Your main wallet + win wallet should be less than {0}.";
    public const string NO_METHOD_MESSAGE = "Payment methods are not available in a movement please try later.";
    public const string ENTER_AMOUNT_MESSAGE = "Please enter amount to deposit";
    public const string MIN_AMOUNT_MESSAGE = "Minimum amount to deposit is {0}";
    /// <summary>
    /// {0} is the headroom at that moment, so it can carry a fraction such as 9899.5.
    /// </summary>
    public const string MAX_AMOUNT_MESSAGE = "Maximum amount to deposit is {0}";
    public const string COUPON_MIN_MESSAGE = "To use this coupon Min amount should be at least {0}";
    public const string ENTER_COUPON_MESSAGE = "Please enter coupon code first";
    public const string PAYMENT_DONE_MESSAGE = "Transaction completed successfull.";
    /// <summary>
    /// Searched for in the raw reply with an ordinal, case-sensitive match. It is a protocol marker
    /// and not display text, so it must stay exactly as the server writes it.
    /// </summary>
    public const string PAYMENT_DONE_MARKER = "Payment Done";
    /// <summary>
    /// For a coupon check that was answered with a status but an empty body; a check with no answer
    /// at all shows the request layer's error instead.
    /// </summary>
    public const string SERVER_ERROR = "Server Error";
    public const string ORDER_ID_FAILED_MESSAGE = "Unable to start the payment. Please try again.";
    public const string MIN_DEPOSIT_PREFIX = "Min Deposit : {0}";
    public const string EXPIRES_PREFIX = "Expires on {0}";
    /// <summary>
    /// Used with the invariant culture, so month names are English whatever the device's language:
    /// 2027-01-31 becomes "31 Jan 2027".
    /// </summary>
    public const string EXPIRY_FORMAT = "dd MMM yyyy";
    public const string APPLY = "Apply";
    public const string REMOVE = "Remove";
    public const string APPLIED = "Applied";
    public const string USED = "Used";

    /// <summary>The open deposit screen of the running game, or null.</summary>
    public static AddCashUiManager? instance => GameHost.Running?.Services.Get<AddCashUiManager>();

    /// <summary>The entry area.</summary>
    public sealed class ChildData
    {
        public InputField? amountInputField;
        /// <summary>
        /// Preferred over amountInputField by the AmountField property. Build points both at the
        /// same field, so writing to either one changes the amount that is read.
        /// </summary>
        public InputField? newAmountInputField;
        public Text? minMaxText;
        /// <summary>
        /// The line under the buttons that repeats the amount with the coupon's bonus. It is output
        /// rewritten by OnAmountChanged; the amount itself is read from the input field.
        /// </summary>
        public Text? inputFieldVisibleText;
        public Node? webViewRenderArea;
        public Node? webViewParent;
        public Image? applyCouponButtonImage;
        public TextScript? applyCouponText;
        /// <summary>
        /// This pair belongs to the button beside the coupon field. The rows of the list use the
        /// separate pair in CouponsData, which has another size.
        /// </summary>
        public Sprite? applyCouponSprite;
        public Sprite? removeCouponSprite;
        public Node? couponsListParent;
        public Node? couponsInputFieldParent;
        /// <summary>
        /// An empty marker: HideCoupons copies its pivot and position to the payment panel when
        /// there are no coupons to show.
        /// </summary>
        public Node? paymentModePos;
        public Node? paymentMethodsParent;
        public Node? form;
        public Text? balanceText;
    }

    /// <summary>One UPI app's button.</summary>
    public sealed class PaymentAppsData
    {
        public Button? button;
        public PaymentApps paymentApp;
    }

    /// <summary>The payment modes.</summary>
    public sealed class PaymentData
    {
        /// <summary>
        /// Filled by BuildPaymentModes with an entry for each app in UpiApps, installed or not;
        /// SetUpPaymentModes then decides which buttons are visible.
        /// </summary>
        public readonly List<PaymentAppsData> paymentApps = [];
        public Node? upiPaymentMethodParent;
        public Node? otherPaymentMethodParent;
        public Node? qrpaymentmethodParent;
        public Button? otherPaymentMethods;
        public Button? qrpaymentmethod;
        public LayoutGroup? appsRow;
    }

    /// <summary>One row of the coupon list: its coupon and its controls.</summary>
    public sealed class CouponRow
    {
        /// <summary>
        /// The same object as in couponsList, not a copy. ApplyCoupon finds the row to mark by
        /// comparing references.
        /// </summary>
        public required CouponData coupon;
        public required Node node;
        public required Image applyButtonImage;
        public required TextScript applyText;
        public required Node usedMark;
        public required Node expiredMark;
    }

    /// <summary>The coupons.</summary>
    public sealed class CouponsData
    {
        public Node? container;
        public ScrollView? scroll;
        public InputField? inputField;
        /// <summary>
        /// Coupons that passed the date filter. It can hold more entries than rows, because a
        /// coupon flagged as expired stays here but gets no row.
        /// </summary>
        public List<CouponData> couponsList = [];
        public readonly List<CouponRow> rows = [];
        /// <summary>
        /// The coupon in force, or null. A payment sends this coupon's code and not the text of the
        /// coupon field, and the bonus is worked out from it.
        /// </summary>
        public CouponData? appliedCoupon;
        public Sprite? appliedCouponSprite;
        public Sprite? applyCouponSprite;
    }

    public ChildData _childData = new();
    public PaymentData _paymentData = new();
    public CouponsData _couponsData = new();

    /// <summary>Settings to use instead of the downloaded record (sample scenes, tests).</summary>
    public GameSettingsData? gameSettingsOverride;

    /// <summary>
    /// Sends one of the screen's requests (key, JSON body, reply). The request
    /// layer unless replaced; sample scenes answer with their own data.
    /// </summary>
    public Action<WebRequestKey, string, Action<ResponseData>> sendRequest = static (key, body, reply) =>
        WebServicesUtility.Send_Post_Request(body, key, reply);

    /// <summary>The screen has been set up (or has shown why it cannot be).</summary>
    public bool isStarted { get; private set; }

    /// <summary>The last toast this screen showed.</summary>
    public string lastToast { get; private set; } = "";

    /// <summary>The address of the last payment page opened.</summary>
    public string lastPageUrl { get; private set; } = "";

    /// <summary>The coupon list request has been answered.</summary>
    public bool isCouponListAnswered { get; private set; }

    /// <summary>
    /// Resolved again on each read, so a check made later sees the settings of that moment. The
    /// last fallback is an empty record, so callers need no null check, but its limits are then
    /// just the type's defaults.
    /// </summary>
    private GameSettingsData Settings =>
        gameSettingsOverride ?? GetService<GlobalGameManager>()?.GetGameSettingsData() ?? GlobalGameManager.instance?.GetGameSettingsData() ?? new GameSettingsData();

    /// <summary>
    /// A service registered with the host wins over the built-in bridge, which is how the sample
    /// scenes put in their own payments. HasHost is tested first because host is needed for the
    /// lookup.
    /// </summary>
    private IDepositPayments Payments => (HasHost ? host.Services.Get<IDepositPayments>() : null) ?? UpiBridgePayments.Instance;

    private static PlayerGameDetails Player => PlayerDataManager.GetPlayerGameDetails();

    protected override void Awake()
    {
        ProvideService(this);
        // The event is static and outlives the screen. OnDestroy must remove this same handler, or
        // the event would keep the destroyed screen in memory and go on calling it.
        PlayerDataManager.UserDetailsChanged += ShowBalance;
    }

    protected override void OnDestroy()
    {
        // The flag says that this screen put up the loading screen and has not taken it down yet.
        // If the screen goes in the middle of the wait, the loading screen is hidden here; without
        // the flag one shown by other code could be hidden by mistake.
        if (_waitingForSettings)
        {
            _waitingForSettings = false;
            ScreenUtility.HideLoadingScreen();
        }
        PlayerDataManager.UserDetailsChanged -= ShowBalance;
        // A page left open would float over whatever screen comes next.
        if (NativeFunctionalityIntegration.SharedInstance.IsWebViewOpen)
        {
            NativeFunctionalityIntegration.SharedInstance.CloseWebView();
        }
        base.OnDestroy();
    }

    /// <summary>Seconds the screen waits for the server's settings when it opens before they have arrived.</summary>
    public const float SETTINGS_WAIT_SECONDS = 10f;

    /// <summary>
    /// Ends in one of two ways: set up at once with isStarted true, or handed to WaitForSettings,
    /// which sets isStarted later. Code that needs the finished screen should wait for isStarted.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        // Runs before the settings check, so the top bar shows the balance even while the form is
        // hidden and waiting.
        ShowBalance();
        var global = GetService<GlobalGameManager>() ?? GlobalGameManager.instance;
        // An override needs no download, and without a global manager there is nothing to wait
        // for; both go straight to SetUp.
        if (gameSettingsOverride is null && global is not null && !global.IsSettingsDataDownloaded())
        {
            // Opened before the limits and the payment switches are known: without them
            // the screen would show the limit message for a cap of 0.
            StartCoroutine(WaitForSettings(global));
            return;
        }
        SetUp();
        isStarted = true;
    }

    /// <summary>
    /// True only between showing and hiding the loading screen in WaitForSettings. OnDestroy reads
    /// it to clean up a wait that was cut short.
    /// </summary>
    private bool _waitingForSettings;

    /// <summary>
    /// Hides the form, polls once a frame until the settings arrive or the time runs out, then
    /// either sets up the screen or shows an error whose OK button leads to the lobby.
    /// </summary>
    private System.Collections.IEnumerator WaitForSettings(GlobalGameManager m_global)
    {
        _childData.form?.SetActive(false);
        ScreenUtility.ShowLoadingScreen();
        _waitingForSettings = true;
        var waited = 0.0;
        while (!m_global.IsSettingsDataDownloaded() && waited < SETTINGS_WAIT_SECONDS)
        {
            yield return null;
            // Adds the frame time after each yielded frame. At 60 frames a second, the 10 seconds
            // are about 600 passes.
            waited += host.Clock.unscaledDeltaTime;
        }
        _waitingForSettings = false;
        ScreenUtility.HideLoadingScreen();
        // Asked again because the loop ends for either reason. Settings that arrive on the very
        // last frame still count as a success.
        if (m_global.IsSettingsDataDownloaded())
        {
            SetUp();
        }
        else
        {
            MessageUtilities.ShowSingleButtonPopUP(WebServices.DEFAULT_ERROR, OpenLobby);
        }
        // Set after a failure too: it means that the opening is over, not that the form can be
        // used.
        isStarted = true;
    }

    // ------------------------------------------------------------ opening

    private void SetUp()
    {
        // The checks run from the most final to the least: no room under the cap, then no payment
        // mode, then the normal form. Each failure leaves the form hidden with a pop-up that leads
        // to the lobby, and no coupon request is sent.
        var settings = Settings;
        var headroom = settings.GetMaxDepositAmount();
        if (headroom <= 0)
        {
            _childData.form?.SetActive(false);
            // Uses the full parameter form because the message takes an argument, the cap from the
            // settings.
            MessageUtilities.ShowMessage(new MessageUtilities.MessageParameters
            {
                messageToShow = LIMIT_MESSAGE,
                messageArguments = [settings.maxDepositAmount.ToString(CultureInfo.InvariantCulture)],
                onClickOnOkButton = OpenLobby,
                title = MessageUtilities.DEFAULT_SINGLE_TITLE,
            });
            return;
        }
        if (!settings.IsAddCashPaymentMethodAvailable())
        {
            _childData.form?.SetActive(false);
            MessageUtilities.ShowSingleButtonPopUP(NO_METHOD_MESSAGE, OpenLobby);
            return;
        }
        // Needed after WaitForSettings, which hid the form before the settings were known.
        _childData.form?.SetActive(true);
        if (_childData.minMaxText is { } range)
        {
            // The upper figure is the headroom and not the cap. With a minimum of 10 and a
            // headroom of 9899.5 the label reads "(₹ 10 -  ₹ 9899.5)".
            range.text = RangeText(settings.minDepositAmount, headroom);
        }
        _childData.webViewParent?.SetActive(false);
        SetUpPaymentModes(settings);
        // The reply may come before this call returns, as the sample scenes answer at once. The
        // next line touches just the button beside the coupon field, which the reply's handling
        // leaves alone, so either order ends the same.
        sendRequest(WebRequestKey.GetCoupons, "{}", OnCouponsReply);
        ShowCouponButton(false);
    }

    /// <summary>The range label: "(₹ min -  ₹ headroom)", the headroom without trailing zeros.</summary>
    public static string RangeText(int m_min, decimal m_headroom) =>
        "(₹ " + m_min.ToString(CultureInfo.InvariantCulture) + " -  ₹ " + DefaultForm(m_headroom) + ")";

    /// <summary>A decimal in its shortest form: 9900, 9899.5, 2834.02.</summary>
    public static string DefaultForm(decimal m_value) => m_value.ToString("0.############################", CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches the buttons to what the payment bridge reports and the server's switches allow. With
    /// the sample payments, Google Pay, PhonePe and Paytm are shown, the other two apps are hidden
    /// and the count is 3.
    /// </summary>
    private void SetUpPaymentModes(GameSettingsData m_settings)
    {
        // A null list counts as no apps, which hides the whole UPI card.
        var available = Payments.GetListOfAvailablePaymentApps() ?? [];
        var shown = 0;
        foreach (var app in _paymentData.paymentApps)
        {
            var on = available.Contains(app.paymentApp);
            app.button?.node.SetActive(on);
            shown += on ? 1 : 0;
        }
        _paymentData.upiPaymentMethodParent?.SetActive(shown > 0);
        _paymentData.qrpaymentmethodParent?.SetActive(m_settings.qrcode > 0);
        _paymentData.otherPaymentMethodParent?.SetActive(m_settings.bankDeposit > 0);
        // Hidden buttons change the space the row needs, so the row is laid out again first, then
        // the column that holds the card. The column is found through the card's parent, so the
        // card must stay a direct child of it.
        _paymentData.appsRow?.Rebuild();
        _paymentData.upiPaymentMethodParent?.Parent?.GetComponent<LayoutGroup>()?.Rebuild();
    }

    private void ShowBalance()
    {
        // The event is subscribed in Awake, while Build sets the label later, so an early call has
        // to find nothing to do.
        if (_childData.balanceText is { } balance)
        {
            balance.text = "₹ " + UtilityScript.MakeString(Player.GetTotalWalletBalance());
        }
    }

    // ------------------------------------------------------------ amount

    /// <summary>The amount typed, in whole rupees; null when the field is empty or holds no number.</summary>
    public int? EnteredAmount()
    {
        // Plain digits are required before parsing, which refuses signs, spaces, decimal points
        // and digits of other scripts. TryParse then turns an overflow into null. "007" gives 7;
        // "", "12.5" and "-5" give null.
        var text = AmountField?.text ?? "";
        return text.Length > 0 && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount)
            ? amount
            : null;
    }

    private InputField? AmountField => _childData.newAmountInputField ?? _childData.amountInputField;

    /// <summary>Checks the amount before a payment or a typed coupon: a toast says what is wrong.</summary>
    public bool IsInputDataCorrect(out int m_amount)
    {
        // Stays 0 on each failure, so callers must test the return value before using the amount.
        m_amount = 0;
        var settings = Settings;
        if (EnteredAmount() is not { } amount)
        {
            Toast(ENTER_AMOUNT_MESSAGE);
            return false;
        }
        if (amount < settings.minDepositAmount)
        {
            Toast(MIN_AMOUNT_MESSAGE, settings.minDepositAmount.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var headroom = settings.GetMaxDepositAmount();
        // Compares whole rupees with a decimal: a headroom of 9899.5 lets 9899 through and refuses
        // 9900.
        if (amount > headroom)
        {
            Toast(MAX_AMOUNT_MESSAGE, DefaultForm(headroom));
            return false;
        }
        m_amount = amount;
        return true;
    }

    /// <summary>An amount button: adds its value to the amount unless that passes the headroom.</summary>
    public void OnClickOnAddMoneyTemplates(int m_moneyToAdd)
    {
        // Added as decimal so that a large typed amount cannot overflow an int. An empty field
        // counts as 0. With 9000 typed and a headroom of 9500, the 1000 button gives 10000, which
        // brings a toast and leaves the field as it was.
        var sum = (decimal)(EnteredAmount() ?? 0) + m_moneyToAdd;
        var headroom = Settings.GetMaxDepositAmount();
        if (sum > headroom)
        {
            Toast(MAX_AMOUNT_MESSAGE, DefaultForm(headroom));
            return;
        }
        if (AmountField is { } field)
        {
            // The sum of whole numbers prints without a decimal point, so EnteredAmount can read
            // it back.
            field.text = sum.ToString(CultureInfo.InvariantCulture);
        }
        // The field's change listener is bound to the same method. Running it twice does no harm,
        // since it rewrites the line from the current state.
        OnAmountChanged();
    }

    /// <summary>The amount changed: the amount line shows it, with the applied coupon's bonus while it counts.</summary>
    public void OnAmountChanged()
    {
        // Escaped because the line can also carry colour markup; the typed part must not be read
        // as markup.
        var text = Text.Escape(AmountField?.text ?? "");
        var line = text;
        if (_couponsData.appliedCoupon is { } coupon)
        {
            var amount = EnteredAmount() ?? 0;
            // With WELCOME10 of the samples (10 percent, minimum 100, cap 50), 500 shows "500 +
            // Bonus : 50".
            if (amount >= coupon.minAmount)
            {
                line = text + UtilityScript.ApplyColor(" + " + LanguageManager.ConvertToDisplayText("Bonus") + " : "
                    + GetBonusAmount(coupon, amount).ToString(CultureInfo.InvariantCulture), BONUS_TEXT_COLOR_CODE);
            }
            else
            {
                // Falling below the minimum drops the coupon for good: raising the amount again
                // does not bring it back, and the player has to apply it once more. The coupon
                // field is cleared as well.
                ResetAllCoupons();
                ShowCouponButton(false);
            }
        }
        if (_childData.inputFieldVisibleText is { } visible)
        {
            visible.text = line;
        }
    }

    /// <summary>
    /// The bonus a coupon gives on an amount: a fixed coupon its discount, a
    /// percentage one floor(discount × amount ÷ 100) held to its cap; nothing
    /// below its minimum.
    /// </summary>
    public static decimal GetBonusAmount(CouponData m_coupon, decimal m_enteredAmount)
    {
        ArgumentNullException.ThrowIfNull(m_coupon);
        if (m_enteredAmount < m_coupon.minAmount)
        {
            return 0;
        }
        if (m_coupon.IsFixedBonus())
        {
            // A fixed coupon ignores maxDiscountAmount; the cap is for percentages.
            return m_coupon.discount;
        }
        // Rounded down to whole rupees before the cap: 10 percent of 255 is 25.5 and gives 25,
        // while 15 percent of 333 is 49.95, becomes 49 and is then held to a cap of 40.
        var bonus = decimal.Floor(m_coupon.discount * m_enteredAmount / 100m);
        // A cap of 0 means no bonus, not an unlimited one, and negative values end at 0.
        return Math.Max(0, Math.Min(bonus, m_coupon.maxDiscountAmount));
    }

    /// <summary>The bonus of the applied coupon on an amount; 0 without one.</summary>
    public decimal GetBonusAmount(decimal m_enteredAmount) =>
        _couponsData.appliedCoupon is { } coupon ? GetBonusAmount(coupon, m_enteredAmount) : 0;

    // ------------------------------------------------------------ coupons

    private void OnCouponsReply(ResponseData m_response)
    {
        // The screen can be closed while the request is under way, and its nodes must not be
        // touched after that.
        if (node.IsDestroyed || m_response.requestKey != WebRequestKey.GetCoupons)
        {
            return;
        }
        // Set before the outcome is examined, so code waiting for the answer also goes on after an
        // error.
        isCouponListAnswered = true;
        if (!m_response.IsResponseFound(out var error))
        {
            HideCoupons();
            MessageUtilities.ShowSingleButtonPopUP(error.Length > 0 ? error : WebServices.DEFAULT_ERROR);
            return;
        }
        var tree = m_response.Tree();
        var list = JsonUtility.IsSuccess(tree) ? JsonUtility.ParseIntoObject<List<CouponData>>(JsonUtility.ExtractData(tree)) : null;
        // An answer without success and an empty list are treated alike: the coupon area goes
        // without a pop-up, since the player can still pay. A failed request, above, does say so.
        if (list is not { Count: > 0 })
        {
            HideCoupons();
            return;
        }
        ShowCoupons(list);
    }

    /// <summary>Fills the list with the coupons that have not passed their date on the server's clock.</summary>
    public void ShowCoupons(IEnumerable<CouponData> m_coupons)
    {
        var now = Settings.GetCurrentServerTime();
        // A coupon that ends exactly now is still kept. The separate MinValue test matters when
        // the server time is itself MinValue, as such a date would then pass the first comparison.
        // On the sample clock of 24 December 2026, DIWALI50 (15 November) drops out and three
        // coupons stay.
        _couponsData.couponsList = [.. m_coupons.Where(c => c is not null && c.GetExpiryDate() >= now && c.GetExpiryDate() != DateTime.MinValue)];
        foreach (var row in _couponsData.rows)
        {
            // Rows of an earlier call are removed first, or a second list would be drawn over
            // them.
            row.node.Destroy();
        }
        _couponsData.rows.Clear();
        if (_couponsData.container is null)
        {
            return;
        }
        var width = _couponsData.container.Size.X;
        foreach (var coupon in _couponsData.couponsList)
        {
            // A second test besides the date, made by the coupon itself. Such a coupon stays in
            // couponsList but is not drawn.
            if (coupon.IsExpired())
            {
                continue;
            }
            // The position comes from the number of rows so far and not from the place in the
            // list, so a skipped coupon leaves no gap.
            var row = BuildCouponRow(_couponsData.container, coupon, _couponsData.rows.Count, width);
            _couponsData.rows.Add(row);
            ShowRowButton(row, coupon.isBonusApplied);
        }
        // There is one gap fewer than there are rows: three rows take 3 × 176 - 16 = 512, more
        // than the 390 of the view, so the list scrolls. No rows would give -16, which is held to
        // 0.
        _couponsData.container.Size = new Vector2(width, Math.Max(0, _couponsData.rows.Count * (ROW_HEIGHT + ROW_GAP) - ROW_GAP));
        if (_couponsData.rows.Count == 0)
        {
            HideCoupons();
            return;
        }
        _childData.couponsListParent?.SetActive(true);
        _childData.couponsInputFieldParent?.SetActive(true);
        // Undoes the move made by HideCoupons. If the panel was never moved, there is no saved
        // place and nothing to do.
        if (_paymentMethodsHome is { } home && _childData.paymentMethodsParent is { } panel)
        {
            panel.Pivot = home.pivot;
            panel.Position = home.position;
        }
    }

    /// <summary>
    /// The payment panel's own place, saved by the first HideCoupons; null until then.
    /// </summary>
    private (Vector2 pivot, Vector2 position)? _paymentMethodsHome;

    /// <summary>No coupons: the list and the field go, and the payment modes take their place.</summary>
    private void HideCoupons()
    {
        _childData.couponsListParent?.SetActive(false);
        _childData.couponsInputFieldParent?.SetActive(false);
        if (_childData.paymentMethodsParent is { } panel && _childData.paymentModePos is { } pos)
        {
            // Saved once only. On a second call the panel may already stand at the marker, and
            // saving again would lose its real place.
            _paymentMethodsHome ??= (panel.Pivot, panel.Position);
            panel.Pivot = pos.Pivot;
            panel.Position = pos.Position;
        }
    }

    /// <summary>Whether the coupon list and field are on show.</summary>
    public bool IsCouponAreaShown => _childData.couponsListParent is { Active: true };

    /// <summary>A coupon of the list was chosen: checked against the amount and the server, then applied.</summary>
    public void OnClickOnCoupon(CouponData m_coupon)
    {
        ArgumentNullException.ThrowIfNull(m_coupon);
        // An empty field counts as 0 and so fails a positive minimum. The deposit limits are not
        // looked at here; they are checked when a payment starts.
        var amount = EnteredAmount() ?? 0;
        if (amount < m_coupon.minAmount)
        {
            Toast(COUPON_MIN_MESSAGE, m_coupon.minAmount.ToString(CultureInfo.InvariantCulture));
            return;
        }
        VerifyCoupon(m_coupon.couponCode, amount, (ok, message) =>
        {
            if (!ok)
            {
                ShowServerText(message);
                return;
            }
            // The order matters. The button turns to "Remove" first because OnAmountChanged may
            // turn it back; the reset comes before ApplyCoupon because it clears the field and the
            // applied coupon; OnAmountChanged comes last because the player may have lowered the
            // amount while the server was answering, and it then drops the coupon again.
            ShowCouponButton(true);
            ResetAllCoupons();
            ApplyCoupon(m_coupon);
            OnAmountChanged();
        });
    }

    /// <summary>The Apply/Remove button beside the coupon field.</summary>
    public void OnClickOnApplyCoupon()
    {
        if (!IsInputDataCorrect(out var amount))
        {
            return;
        }
        // What the button does is decided by the applied coupon and not by the caption it shows.
        if (_couponsData.appliedCoupon is not null)
        {
            ShowCouponButton(false);
            ResetAllCoupons();
            if (_childData.inputFieldVisibleText is { } visible)
            {
                visible.text = Text.Escape(AmountField?.text ?? "");
            }
            OnAmountChanged();
            return;
        }
        ShowCouponButton(false);
        var typed = (_couponsData.inputField?.text ?? "").Trim();
        if (typed.Length == 0)
        {
            Toast(ENTER_COUPON_MESSAGE);
            return;
        }
        // Sent in capitals, so the player may type the code in any case.
        var code = typed.ToUpperInvariant();
        VerifyCoupon(code, amount, (ok, message) =>
        {
            if (!ok)
            {
                ShowServerText(message);
                return;
            }
            _couponsData.inputField?.SetTextWithoutNotify(code);
            ShowCouponButton(true);
            // Found without regard to case, since the list holds the code as the server spelled
            // it. A listed coupon then goes through OnClickOnCoupon, which checks its own minimum
            // and asks the server again.
            var listed = _couponsData.couponsList.Find(c => string.Equals(c.couponCode, code, StringComparison.OrdinalIgnoreCase));
            if (listed is not null)
            {
                OnClickOnCoupon(listed);
            }
        });
    }

    /// <summary>The coupon field changed. The applied coupon stays what it was: only it goes with a payment.</summary>
    public void OnCouponFieldValueChanged()
    {
    }

    /// <summary>Every coupon back to "Apply", the field cleared, none applied.</summary>
    public void ResetAllCoupons()
    {
        // Set without notifying, so that a change made by code does not fire the field's change
        // listener.
        _couponsData.inputField?.SetTextWithoutNotify("");
        foreach (var coupon in _couponsData.couponsList)
        {
            // Cleared on the coupon as well as on its row, because ShowCoupons takes a new row's
            // look from this flag.
            coupon.isBonusApplied = false;
        }
        foreach (var row in _couponsData.rows)
        {
            ShowRowButton(row, false);
        }
        _couponsData.appliedCoupon = null;
    }

    /// <summary>Makes a coupon the one in force: its code in the field, its row marked "Applied".</summary>
    public void ApplyCoupon(CouponData m_coupon)
    {
        // Does not clear an earlier coupon; OnClickOnCoupon calls ResetAllCoupons before it, which
        // keeps at most one coupon marked.
        _couponsData.appliedCoupon = m_coupon;
        m_coupon.isBonusApplied = true;
        _couponsData.inputField?.SetTextWithoutNotify(m_coupon.couponCode ?? "");
        // Compared by reference, so of two coupons with equal codes just the chosen one is marked.
        foreach (var row in _couponsData.rows.Where(r => ReferenceEquals(r.coupon, m_coupon)))
        {
            ShowRowButton(row, true);
        }
    }

    private void ShowRowButton(CouponRow m_row, bool m_applied)
    {
        m_row.applyButtonImage.sprite = m_applied ? _couponsData.appliedCouponSprite : _couponsData.applyCouponSprite;
        m_row.applyText.setFromCode(m_applied ? APPLIED : APPLY);
        var used = m_row.coupon.IsUsed();
        m_row.usedMark.SetActive(used);
        // The "Used" badge stands in the button's place, so exactly one of them is visible and a
        // used coupon cannot be applied from its row.
        m_row.applyButtonImage.node.SetActive(!used);
        // Kept off because ShowCoupons builds no row for an expired coupon.
        m_row.expiredMark.SetActive(false);
    }

    /// <summary>Whether the coupon button reads "Remove".</summary>
    public bool IsCouponButtonRemove { get; private set; }

    /// <summary>
    /// Changes the look and IsCouponButtonRemove, not the applied coupon; callers keep the two in
    /// step.
    /// </summary>
    private void ShowCouponButton(bool m_remove)
    {
        IsCouponButtonRemove = m_remove;
        if (_childData.applyCouponButtonImage is { } image)
        {
            image.sprite = m_remove ? _childData.removeCouponSprite : _childData.applyCouponSprite;
        }
        _childData.applyCouponText?.setFromCode(m_remove ? REMOVE : APPLY);
    }

    /// <summary>Asks the server whether a code counts on an amount; the answer is (accepted, text to show).</summary>
    private void VerifyCoupon(string m_code, int m_amount, Action<bool, string> m_done)
    {
        var body = JsonUtility.ParseIntoString(new VerifyCouponRequest
        {
            couponCode = m_code ?? "",
            amount = m_amount.ToString(CultureInfo.InvariantCulture),
        });
        sendRequest(WebRequestKey.VerifyCoupon, body, response =>
        {
            // The answer is dropped when the screen is gone, so the callbacks passed in need no
            // such check of their own.
            if (node.IsDestroyed)
            {
                return;
            }
            var (ok, message) = ReadVerification(response);
            m_done(ok, message);
        });
    }

    /// <summary>
    /// A coupon check's answer: no answer gives the request layer's error, an
    /// empty one "Server Error", success 1 an acceptance, anything else the
    /// server's message (the request layer's error when it has none).
    /// </summary>
    public static (bool ok, string message) ReadVerification(ResponseData m_response)
    {
        ArgumentNullException.ThrowIfNull(m_response);
        // Status 0 without data means that no answer arrived. Empty data with another status is an
        // answer without content and gets its own text below.
        if (m_response.statusCode == 0 && m_response.data.Length == 0)
        {
            return (false, m_response.errorMessage.Length > 0 ? m_response.errorMessage : WebServices.DEFAULT_ERROR);
        }
        if (m_response.data.Length == 0)
        {
            return (false, SERVER_ERROR);
        }
        var tree = m_response.Tree();
        if (JsonUtility.IsSuccess(tree))
        {
            return (true, JsonUtility.GetMessage(tree));
        }
        var message = JsonUtility.GetMessage(tree);
        // A refusal without a message still needs something to show, as the callers put this text
        // straight into a pop-up.
        return (false, message.Length > 0 ? message : WebServices.DEFAULT_ERROR);
    }

    // ------------------------------------------------------------ payment

    /// <summary>A payment mode was chosen: the amount is checked and the payment started by mode and the server's UPI setting.</summary>
    public void OnClickOnPaymentModeForAddingMoney(PaymentApps m_paymentApps)
    {
        // Collects what an order needs in turn: a valid amount, the player's id, an order id and
        // the applied coupon's code. It then goes by mode and, for the UPI apps, by the server's
        // UPIindex.
        if (!IsInputDataCorrect(out var amount))
        {
            return;
        }
        var customerId = Player.id ?? "";
        var orderId = ValidationsScript.GetOrderId(ORDER_PREFIX, ORDER_ID_LENGTH, customerId);
        // An empty id means that none could be made in 14 characters because the player's id takes
        // too much of them; 32 leaves more room. If that is empty too, the payment is not started.
        if (orderId.Length == 0)
        {
            orderId = ValidationsScript.GetOrderId(ORDER_PREFIX, LONG_ORDER_ID_LENGTH, customerId);
        }
        if (orderId.Length == 0)
        {
            MessageUtilities.ShowSingleButtonPopUP(ORDER_ID_FAILED_MESSAGE);
            return;
        }
        var coupon = _couponsData.appliedCoupon?.couponCode ?? "";
        // The QR and card pages do not depend on UPIindex, so they are dealt with before it is
        // read.
        switch (m_paymentApps)
        {
            case PaymentApps.qr:
                OpenPage(QR_PAGE, orderId, customerId, amount, coupon);
                return;
            case PaymentApps.Other:
                OpenPage(PAYU_PAGE, orderId, customerId, amount, coupon);
                return;
        }
        var payments = Payments;
        // With the sample value 2, a tap on any app opens the UPI page in the web view; 1, 3 and 4
        // each go to another call of the payment bridge. Other values start nothing.
        switch (Settings.UPIindex)
        {
            case 1:
                payments.callpayment(m_paymentApps, amount, orderId, customerId, coupon);
                break;
            case 2:
                OpenPage(UPI_PAGE, orderId, customerId, amount, coupon);
                break;
            case 3:
                payments.upiIndependentcall(m_paymentApps, amount, orderId, customerId, coupon);
                break;
            case 4:
                payments.callpaymentintent(m_paymentApps, amount, orderId, customerId, coupon);
                break;
        }
    }

    /// <summary>The address of a payment page for an order; the coupon's segment only when one applies.</summary>
    public static string PageUrl(string m_page, string m_orderId, string m_customerId, int m_amount, string? m_couponCode) =>
        GameConstant.GetPaymentPageUrl(m_page, m_orderId, m_customerId, m_amount.ToString(CultureInfo.InvariantCulture), m_couponCode);

    private void OpenPage(string m_page, string m_orderId, string m_customerId, int m_amount, string m_coupon)
    {
        lastPageUrl = PageUrl(m_page, m_orderId, m_customerId, m_amount, m_coupon);
        // The render area lies under this node, which Build leaves inactive, so it is switched on
        // before the area is handed to the web view. IsPageShown and the back button also go by
        // this node.
        _childData.webViewParent?.SetActive(true);
        NativeFunctionalityIntegration.SharedInstance.OpenWebView(lastPageUrl, _childData.webViewRenderArea);
    }

    /// <summary>Whether a payment page is on show.</summary>
    public bool IsPageShown => _childData.webViewParent is { Active: true };

    // ------------------------------------------------------------ back

    public void HandleClickEvent(string m_eventName)
    {
        // The names must match those the listeners in Build and BuildCoupons pass; a name not
        // listed here is ignored.
        switch (m_eventName)
        {
            case "back":
                OnClickedOnBackButton();
                break;
            case "applyCoupon":
                OnClickOnApplyCoupon();
                break;
        }
    }

    /// <summary>Back: closes the payment page (fetching the user record, as the page may have paid), else goes to the lobby.</summary>
    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // With a page open, the first back closes just the page and keeps the typed amount and
        // coupon; the next one leaves the screen.
        if (IsPageShown)
        {
            PlayerDataManager.FetchUserDetails(null);
            NativeFunctionalityIntegration.SharedInstance.CloseWebView();
            _childData.webViewParent?.SetActive(false);
            return;
        }
        OpenLobby();
    }

    private void OpenLobby()
    {
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        // A lobby that is still pending counts as coming, so the deposit screen is not destroyed
        // ahead of it. Without a main menu loader nothing more is done.
        if (!ScreenUtility.IsScreenActive(MainMenuScreens.Lobby) && ScreenLoader.GetLoader(GameScenes.MainMenu) is { } loader
            && !loader.IsScreenPending((int)MainMenuScreens.Lobby))
        {
            // No lobby in this build of the menu: close the screen itself.
            loader.DestroyScreen((int)MainMenuScreens.AddCash);
        }
    }

    // ------------------------------------------------------------ results of the UPI apps

    /// <summary>The gateway's result of an app payment: claimed with the player's id added.</summary>
    public void OnAddCashUPIResponseFound(string m_response)
    {
        var body = PaymentCheckBodies.WithUser(m_response ?? "", Player.id ?? "");
        sendRequest(WebRequestKey.ClaimAddCashAmount, body, OnPaymentCheckReply);
    }

    /// <summary>The result of an intent payment: checked with the player's id and the order in progress.</summary>
    public void OnAddCashUPIIntentResponseFound(string m_transactionCallData)
    {
        // Unlike the claim above, the check also carries the bridge's current order id.
        var body = PaymentCheckBodies.WithUser(m_transactionCallData ?? "", Player.id ?? "", Payments.orderid);
        sendRequest(WebRequestKey.checkPaymentUPI, body, OnPaymentCheckReply);
    }

    /// <summary>
    /// Static, with no use of the screen's nodes, so it can finish even if the player has left the
    /// deposit screen before the answer comes.
    /// </summary>
    private static void OnPaymentCheckReply(ResponseData m_response)
    {
        ScreenUtility.HideLoadingScreen();
        // The pop-ups are for the main menu; when that is not loaded, the result is taken without
        // a message.
        if (ScreenLoader.GetLoader(GameScenes.MainMenu) is not null)
        {
            if (m_response.data.Contains(PAYMENT_DONE_MARKER, StringComparison.Ordinal))
            {
                MessageUtilities.ShowSingleButtonPopUP(PAYMENT_DONE_MESSAGE, () => ScreenUtility.ShowScreen(MainMenuScreens.Lobby));
            }
            else
            {
                ShowServerText(PaymentCheckText(m_response));
            }
        }
        // Fetched after every outcome, since the balance comes from the server's record and not
        // from this reply.
        PlayerDataManager.FetchUserDetails(null);
    }

    /// <summary>
    /// What a payment check that did not credit says: the server's message when
    /// the answer has one, else the answer's text, else the request layer's error.
    /// </summary>
    public static string PaymentCheckText(ResponseData m_response)
    {
        ArgumentNullException.ThrowIfNull(m_response);
        if (m_response.data.Length == 0)
        {
            return m_response.errorMessage.Length > 0 ? m_response.errorMessage : WebServices.DEFAULT_ERROR;
        }
        // GetMessage is asked only for a JSON object. Plain text or an array gives an empty
        // message, and the answer itself is then shown.
        var message = m_response.Tree() is System.Text.Json.Nodes.JsonObject ? JsonUtility.GetMessage(m_response.Tree()) : "";
        return message.Length > 0 ? message : m_response.data;
    }

    // ------------------------------------------------------------ messages

    /// <summary>Server text as a pop-up: shown literally (never translated or formatted), at most 300 characters.</summary>
    private static void ShowServerText(string m_text) =>
        MessageUtilities.ShowSingleButtonPopUP(CutServerText(m_text), null, "OK", m_isConvertToLocalLanguege: false);

    /// <summary>Outside text cut to <see cref="MAX_SERVER_TEXT"/> characters, never inside a surrogate pair.</summary>
    public static string CutServerText(string? m_text)
    {
        var text = m_text ?? "";
        if (text.Length <= MAX_SERVER_TEXT)
        {
            return text;
        }
        var cut = MAX_SERVER_TEXT;
        // At the limit of 300, index 299 is the last character kept. If it is the first half of a
        // surrogate pair, its other half would be cut off, so the text ends at 299 characters
        // instead.
        if (char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }
        return text[..cut];
    }

    private void Toast(string m_key, params object?[] m_args)
    {
        // Keeps the filled-in text of the key as given, while the toast below takes the display
        // text, so lastToast can be compared without regard to the chosen language.
        lastToast = LanguageManager.FormatSafe(m_key, m_args);
        MessageUtilities.ShowToast(m_args.Length > 0 ? LanguageManager.ConvertToDisplayText(m_key, m_args) : m_key);
    }

    // ------------------------------------------------------------ building

    private const float ROW_HEIGHT = 160f;
    /// <summary>
    /// ShowCoupons and BuildCouponRow both use this and the row height; the list's length and the
    /// rows' places agree only while both do.
    /// </summary>
    private const float ROW_GAP = 16f;
    /// <summary>
    /// Side of an app's round face. The slot around it is 60 higher to make room for the name.
    /// </summary>
    private const float APP_BUTTON = 130f;

    /// <summary>The UPI apps in the order their buttons stand.</summary>
    private static readonly PaymentApps[] UpiApps = [PaymentApps.GooglePay, PaymentApps.PhonePe, PaymentApps.Paytm, PaymentApps.AmazonPay, PaymentApps.Bhim];

    /// <summary>The name shown under an app's button.</summary>
    public static string AppName(PaymentApps m_app) => m_app switch
    {
        PaymentApps.GooglePay => "Google Pay",
        PaymentApps.PhonePe => "PhonePe",
        PaymentApps.Paytm => "Paytm",
        PaymentApps.AmazonPay => "Amazon Pay",
        PaymentApps.Bhim => "BHIM",
        _ => m_app.ToString(),
    };

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.AddCash"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("AddCash");
        var script = root.AddComponent<AddCashUiManager>();
        root.AddComponent<ScreenAnimationController>();
        var c = script._childData;
        MenuUi.Background(root);

        // Top bar: back, title, balance.
        var top = Ui.Node(root, "TopBar", 540, 110, 1080, 200, 30);
        // The bar, on order 30, stands above the web view's 20, and the two do not share space, so
        // the back button can be reached while a payment page is open.
        ScreenAnimationUtility.Animate(top, AnimatableObject.AnimationType.FromTop, 0f, 0.22f);
        var back = Ui.Image(top, "Back", RoomArt.Back(), -460, 0, 110, 110, 0, hit: true);
        var backButton = back.node.AddComponent<Button>();
        backButton.targetGraphic = back;
        backButton.onClick.AddListener(() => script.HandleClickEvent("back"));
        Ui.Label(top, "Title", "Add Cash", -60, 0, 520, 100, TypeScale.Title, Theme.OnAccent, bold: true);
        var pill = Ui.Image(top, "YourBalance", RoomArt.WalletPill(300, 96), 340, 0, 300, 96);
        c.balanceText = Ui.Fit(Ui.Text(pill.node, "Balance", "₹ 0", 30, 0, 200, 70, TypeScale.Name, Theme.OnAccent, bold: true));

        // All that needs the settings hangs under this node. SetUp and WaitForSettings hide it as
        // a whole while the top bar with the back button stays.
        var form = Ui.Node(root, "Form", 540, 960, 1080, 1920, 2);
        c.form = form;
        ScreenAnimationUtility.Animate(form, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);
        BuildAmountCard(form, script);
        BuildCoupons(form, script);
        BuildPaymentModes(form, script);
        BuildWebViewArea(root, script);

        // Called after the bar and the form have been given their animations, so that the
        // controller finds them.
        root.GetComponent<ScreenAnimationController>()!.FetchAnimatables();
        return root;
    }

    private static void BuildAmountCard(Node m_form, AddCashUiManager m_script)
    {
        var c = m_script._childData;
        var card = Ui.NightCard(m_form, "AmountCard", 0, -460, 1000, 540).node;
        Ui.Label(card, "Heading", "Enter Amount", 0, -210, 900, 60, TypeScale.Body, Theme.TextMuted, bold: true);
        Ui.Text(card, "Rupee", "₹", -410, -115, 60, 110, TypeScale.Title, Theme.Gold, bold: true, order: 2);
        var field = MenuUi.Field(card, "AmountInput", "Enter Amount", 0, -115, 900, 130, AMOUNT_DIGITS, digitsOnly: true,
            InputField.ContentType.IntegerNumber, order: 1);
        // Room for the rupee sign drawn over the field: the field starts at -450, the sign ends at
        // -380 and the typed text begins at -370.
        field.padding = 80f;
        field.onValueChanged.AddListener(_ => m_script.OnAmountChanged());
        c.amountInputField = field;
        c.newAmountInputField = field;
        c.minMaxText = Ui.Fit(Ui.Text(card, "MinMax", "", 0, -15, 900, 50, TypeScale.Caption, Theme.TextMuted, bold: true));

        var row = Ui.Row(card, "AmountButtons", 0, 85, 100, 20);
        foreach (var value in AMOUNT_BUTTONS)
        {
            var money = value;
            Ui.Button(row.node, "Add" + money.ToString(CultureInfo.InvariantCulture), "+ ₹" + money.ToString(CultureInfo.InvariantCulture), 0, 0, 205, 100,
                ButtonStyle.Blue, () => m_script.OnClickOnAddMoneyTemplates(money), 0, TypeScale.Caption);
        }
        // The row is laid out once all its buttons exist; they are all created at 0, 0.
        row.Rebuild();

        Ui.Panel(card, "Rule", 0, 150, 900, 3, Theme.NightCardEdge.WithAlpha(0.6f), 1);
        c.inputFieldVisibleText = Ui.Fit(Ui.Text(card, "AmountLine", "", 0, 205, 900, 80, TypeScale.Title, Theme.TextLight, bold: true));
    }

    private static void BuildCoupons(Node m_form, AddCashUiManager m_script)
    {
        var c = m_script._childData;
        var coupons = m_script._couponsData;
        coupons.applyCouponSprite = Ui.ButtonSprite(ButtonStyle.Green, 230, 96);
        coupons.appliedCouponSprite = Ui.ButtonSprite(ButtonStyle.Blue, 230, 96);

        // Where the payment modes stand when there are no coupons: right under the amount card.
        var pos = Ui.Node(m_form, "PaymentModePos", 0, -170, 1000, 0);
        // The pivot is the top edge. HideCoupons copies it, so the payment panel hangs down from
        // -170, which is 20 below the amount card's lower edge at -190.
        pos.Pivot = new Vector2(0.5f, 0f);
        c.paymentModePos = pos;

        // The heights below the amount card depend on each other: this card spans -170 to 310, the
        // coupon field 330 to 460, and the payment modes are placed at 480. A change of one height
        // has to move what is below it.
        var list = Ui.NightCard(m_form, "CouponsList", 0, 70, 1000, 480).node;
        c.couponsListParent = list;
        Ui.Label(list, "Heading", "Available Coupons", 0, -200, 900, 56, TypeScale.Body, Theme.TextMuted, bold: true);
        var view = Ui.Node(list, "View", 0, 35, 960, 390, 1);
        // Rows beyond the view's 390 would otherwise be drawn over the coupon field.
        view.ClipChildren = true;
        coupons.scroll = view.AddComponent<ScrollView>();
        coupons.container = coupons.scroll.content;
        // The width is read back by ShowCoupons as the width of the rows; the height stays 0 until
        // it has rows to count.
        coupons.container.Size = new Vector2(960, 0);

        var entry = Ui.Node(m_form, "CouponEntry", 0, 395, 1000, 130);
        c.couponsInputFieldParent = entry;
        var field = MenuUi.Field(entry, "CouponInput", "Enter Coupon Code", -145, 0, 700, 120, 32);
        field.textComponent!.fontSize = TypeScale.Body;
        field.onValueChanged.AddListener(_ => m_script.OnCouponFieldValueChanged());
        coupons.inputField = field;
        c.applyCouponSprite = Ui.ButtonSprite(ButtonStyle.Green, 270, 120);
        c.removeCouponSprite = Ui.ButtonSprite(ButtonStyle.Red, 270, 120);
        var button = Ui.Button(entry, "ApplyCoupon", APPLY, 360, 0, 270, 120, ButtonStyle.Green, () => m_script.HandleClickEvent("applyCoupon"),
            out var caption, 0, TypeScale.Button);
        // Kept so that ShowCouponButton can swap the picture and the caption of this one button
        // between "Apply" and "Remove".
        c.applyCouponButtonImage = button.node.GetComponent<Image>();
        c.applyCouponText = caption;
    }

    private CouponRow BuildCouponRow(Node m_container, CouponData m_coupon, int m_index, float m_width)
    {
        // The centre of the row: 80 for the first, then 256 and 432. The third ends at 512, the
        // height ShowCoupons gives to three rows.
        var y = ROW_HEIGHT / 2 + m_index * (ROW_HEIGHT + ROW_GAP);
        var row = Ui.Image(m_container, "Coupon" + m_index.ToString(CultureInfo.InvariantCulture), AddCashArt.CouponCard((int)m_width, (int)ROW_HEIGHT),
            m_width / 2, y, m_width, ROW_HEIGHT).node;
        const float textX = -150f;
        const float textWidth = 600f;
        // Server text is cut first and escaped afterwards; the other way round, the cut could fall
        // inside an escape sequence.
        var code = Ui.Fit(Ui.Text(row, "Code", Text.Escape(CutServerText(m_coupon.couponCode)), textX, -47, textWidth, 46, TypeScale.Emphasis,
            Theme.Gold, bold: true, TextAnchor.MiddleLeft, 1));
        code.minFontSize = TypeScale.Small;
        Ui.Fit(Ui.Text(row, "Desc", Text.Escape(CutServerText(m_coupon.description)), textX, 2, textWidth, 56, TypeScale.Tiny, Theme.TextLight,
            align: TextAnchor.MiddleLeft, order: 1));
        Ui.Fit(Ui.Text(row, "MinAndMax", LanguageManager.ConvertToDisplayText(MIN_DEPOSIT_PREFIX, m_coupon.minAmount.ToString(CultureInfo.InvariantCulture)),
            textX - 155, 52, 290, 36, TypeScale.Micro, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft, 1));
        Ui.Fit(Ui.Text(row, "ExpiryDate", LanguageManager.ConvertToDisplayText(EXPIRES_PREFIX,
                m_coupon.GetExpiryDate().ToString(EXPIRY_FORMAT, CultureInfo.InvariantCulture)),
            textX + 150, 52, 300, 36, TypeScale.Micro, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft, 1));

        var coupon = m_coupon;
        var button = Ui.Button(row, "Apply", APPLY, 330, 0, 230, 96, ButtonStyle.Green, () => OnClickOnCoupon(coupon), out var caption, 1, TypeScale.Caption);
        // Same place as the button; ShowRowButton chooses which of the two is seen.
        var used = Ui.Panel(row, "Used", 330, 0, 230, 84, Theme.BadgeIdle, 42, 1).node;
        Ui.Label(used, "Text", USED, 0, 0, 200, 70, TypeScale.Caption, Theme.TextLight, bold: true);
        var expired = Ui.Panel(row, "Expired", 330, 0, 230, 84, Theme.Deduction, 42, 1).node;
        Ui.Label(expired, "Text", "Expired", 0, 0, 200, 70, TypeScale.Caption, Theme.TextLight, bold: true);
        expired.SetActive(false);
        return new CouponRow
        {
            coupon = m_coupon,
            node = row,
            applyButtonImage = button.node.GetComponent<Image>()!,
            applyText = caption,
            usedMark = used,
            expiredMark = expired,
        };
    }

    /// <summary>
    /// Builds the controls for every mode, whether offered or not. What is visible is settled later
    /// in SetUpPaymentModes, when the settings and the installed apps are known.
    /// </summary>
    private static void BuildPaymentModes(Node m_form, AddCashUiManager m_script)
    {
        var p = m_script._paymentData;
        var panel = Ui.Column(m_form, "PaymentMethods", 0, 480, 1000, 24, 3, stretch: false);
        m_script._childData.paymentMethodsParent = panel.node;

        // UPI apps.
        var upi = Ui.NightCard(panel.node, "UpiApps", 0, 0, 1000, 270).node;
        p.upiPaymentMethodParent = upi;
        Ui.Label(upi, "Heading", "Pay with UPI apps", 0, -100, 900, 56, TypeScale.Body, Theme.TextMuted, bold: true);
        var apps = Ui.Row(upi, "Apps", 0, 30, APP_BUTTON + 60, 36);
        p.appsRow = apps;
        foreach (var app in UpiApps)
        {
            // The whole slot, the disc and the name under it, is the app's button.
            var slot = Ui.Node(apps.node, app.ToString(), 0, 0, 150, APP_BUTTON + 60);
            var face = Ui.Image(slot, "Face", AddCashArt.AppButton(app, (int)APP_BUTTON), 0, -26, APP_BUTTON, APP_BUTTON);
            // The button sits on the slot, so a tap on the name counts too, while the face is the
            // graphic that takes the pressed tint.
            var button = slot.AddComponent<ShellButton>();
            button.targetGraphic = face;
            button.pressedTint = Theme.Pressed;
            var which = app;
            button.onClick.AddListener(() =>
            {
                SoundManager.Play(Sounds.Click);
                m_script.OnClickOnPaymentModeForAddingMoney(which);
            });
            Ui.Fit(Ui.Text(face.node, "Mark", AddCashArt.AppLook(app).Mark, 0, 0, APP_BUTTON * 0.7f, APP_BUTTON * 0.6f, TypeScale.Title, Theme.OnAccent,
                bold: true, order: 1));
            Ui.Fit(Ui.Text(slot, "Name", AppName(app), 0, 72, 160, 40, TypeScale.Micro, Theme.TextLight, bold: true));
            p.paymentApps.Add(new PaymentAppsData { button = button, paymentApp = app });
        }
        apps.Rebuild();

        // QR and the other methods, side by side.
        var modes = Ui.Row(panel.node, "OtherModes", 0, 0, 140, 20);
        p.qrpaymentmethodParent = ModeButton(modes.node, "QrCode", "Scan QR Code", AddCashArt.QrMark(56),
            () => m_script.OnClickOnPaymentModeForAddingMoney(PaymentApps.qr), out p.qrpaymentmethod);
        p.otherPaymentMethodParent = ModeButton(modes.node, "OtherMethods", "Cards / Net Banking", AddCashArt.CardMark(60),
            () => m_script.OnClickOnPaymentModeForAddingMoney(PaymentApps.Other), out p.otherPaymentMethods);
        // The inner rows are laid out before the column, which needs their sizes to place them.
        modes.Rebuild();
        panel.Rebuild();
    }

    /// <summary>
    /// Returns the face, which holds the whole button, so that hiding this one node removes the
    /// mode. The click sound is added here, so callers pass just the action.
    /// </summary>
    private static Node ModeButton(Node m_row, string m_name, string m_key, Sprite m_mark, Action m_onClick, out Button m_button)
    {
        // Two of these and the row's gap of 20 fill the panel's width: 490 + 20 + 490 = 1000.
        const float w = 490f;
        const float h = 140f;
        var face = Ui.Image(m_row, m_name, AddCashArt.ModeButton((int)w, (int)h), 0, 0, w, h, 0, hit: true);
        var button = face.node.AddComponent<ShellButton>();
        button.targetGraphic = face;
        button.pressedTint = Theme.Pressed;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            m_onClick();
        });
        Ui.Image(face.node, "Mark", m_mark, -w / 2 + h / 2 + 4, -2, 56, 56, 1);
        Ui.Label(face.node, "Label", m_key, 60, -4, w - 180, h - 40, TypeScale.Caption, Theme.TextLight, bold: true, TextAnchor.MiddleLeft, 1);
        m_button = button;
        return face.node;
    }

    private static void BuildWebViewArea(Node m_root, AddCashUiManager m_script)
    {
        var c = m_script._childData;
        // Spans 200 to 1920 from the top of the screen, so it begins just below the back button,
        // which ends at 165.
        var parent = Ui.Node(m_root, "WebView", 540, 1060, 1080, 1720, 20);
        c.webViewParent = parent;
        var cover = Ui.Panel(parent, "Cover", 0, 0, 1080, 1720, Theme.NightCardBottom, 0);
        // Takes the touches, so the form behind an open payment page cannot be tapped.
        cover.raycastTarget = true;
        c.webViewRenderArea = Ui.Node(parent, "RenderArea", 0, 0, 1080, 1720, 1);
        Ui.Label(parent, "Hint", "Complete the payment on the payment page.", 0, -60, 900, 130, TypeScale.Emphasis, Theme.TextLight, bold: true);
        Ui.Label(parent, "BackHint", "Press back when you are done.", 0, 60, 900, 80, TypeScale.Body, Theme.TextMuted);
        // Hidden until OpenPage; the form is used first.
        parent.SetActive(false);
    }
}

/// <summary>Registers the deposit screen.</summary>
internal sealed class AddCashScreenRegistrar : IScreenRegistrar
{
    /// <summary>
    /// Hands over the method itself and not a finished screen, so nothing is built at registration.
    /// </summary>
    public void RegisterScreens() => ScreenRegistry.Register(MainMenuScreens.AddCash, AddCashUiManager.Build);
}
