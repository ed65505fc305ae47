/*
 * Takes a withdrawal from typed amount to server answer. Build makes the controls and stores them
 * in _childData; Setup copies the settings and the player's record into fields, and the later
 * steps work on those copies. Taps arrive as event names in HandleClickEvent. KYC data decides
 * which destination is chosen, through TransferInBank, TransferInUPI and then ShowChoice, while
 * CalculateTDSandDisplay turns the amount into the split on show. WithdrawCash checks and sends,
 * OnWithdrawAnswer sorts the outcome, and Finish releases isSubmitting and the loading screen.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The withdrawal screen: whole rupees from the winnings, with approved KYC,
/// to a linked UPI address or bank account. The calculator shows what the
/// request takes (TDS on the part above the tax-free deposits, the
/// commission) and pays out, by the same arithmetic the server books it
/// with. Only the server moves money: after an answer the user record is
/// fetched again, and a request whose answer never came is never sent twice.
/// </summary>
public sealed class WithdrawCashUiManager : Component, BackClickHandller
{
    public const string METHODS_UNAVAILABLE_MESSAGE = "Payment methods are not available in a movement please try later.";
    public const string KYC_REJECTED_MESSAGE = "Your KYC details are rejected please submit again.";
    public const string KYC_NOT_APPROVED_MESSAGE = "Your KYC details are not approved. Please add/update if not done.";
    public const string GO_TO_KYC = "Go to KYC";
    public const string ENTER_AMOUNT_MESSAGE = "Please enter amount to withdraw";
    public const string WHOLE_RUPEES_MESSAGE = "Please enter a whole amount in rupees";
    public const string MINIMUM_MESSAGE = "Minimum amount to withdraw is {0}";
    public const string SELECT_DESTINATION_MESSAGE = "Please select UPI or Bank";
    public const string LINK_BANK_MESSAGE = "Please link bank account";
    public const string LINK_UPI_MESSAGE = "Please link UPI ID";
    public const string NO_REPLY_MESSAGE =
        "We did not hear back about your withdrawal. Please check your withdrawal history before you try again.";
    public const string HISTORY_BUTTON = "History";
    /// <summary>
    /// The numbered places in these texts are filled in order from the list given to
    /// LanguageManager, so a changed text must keep as many places as its caller supplies.
    /// </summary>
    public const string WITHDRAWABLE_TEXT = "Withdrawable Amount : {0}";
    public const string MIN_MAX_TEXT = "You can withdraw ₹min- {0} & ₹max- {1}";
    public const string LINK_UPI = "Link UPI";
    public const string CHANGE_UPI = "Change UPI";
    public const string LINK_ACCOUNT = "Link account";
    public const string CHANGE_ACCOUNT = "Change account";
    public const string TDS_DEDUCTED_NOTE = "TDS is deducted only from the part of a withdrawal above your tax-free deposits.";
    public const string TDS_NOT_DEDUCTED_NOTE = "TDS is not deducted from withdrawals at present.";

    /// <summary>Digits the amount field takes.</summary>
    public const int AMOUNT_LIMIT = 9;

    /// <summary>The open screen, or null.</summary>
    public static WithdrawCashUiManager? instance => GameHost.Running?.Services.Get<WithdrawCashUiManager>();

    /// <summary>The player's tax-free deposits when the screen opened; later changes are not followed.</summary>
    public decimal depositAmount;
    /// <summary>
    /// Both percentages are copied from the settings by Setup and go unchanged into
    /// WithdrawalSplit, so a new rate takes effect only when Setup runs again.
    /// </summary>
    public decimal tdsPercentage;
    public decimal adminPercentage;

    public Text? TdsLabel;
    /// <summary>
    /// tdsObj is the TDS strip on the main screen and follows isTDSDeducted; tdsPanel is the
    /// calculator sheet, which hangs from the root and not from the body.
    /// </summary>
    public Node? tdsObj, tdsPanel, tdsCalculationObj;

    /// <summary>Settings to use instead of the downloaded record (sample scenes, tests).</summary>
    public GameSettingsData? gameSettingsOverride;

    public ChildData _childData = new();

    /// <summary>The screen has read the settings and the player's record.</summary>
    public bool isStarted { get; private set; }

    /// <summary>A withdrawal is on its way: a second one is not sent until it has been answered.</summary>
    public bool isSubmitting { get; private set; }

    /// <summary>The split the calculator shows now.</summary>
    public WithdrawalSplit split { get; private set; }

    /// <summary>
    /// The settings as Setup last found them. The checks and the calculator read this field, not
    /// Settings, so limits and rates stay the same between two runs of Setup.
    /// </summary>
    private GameSettingsData _gameSettings = new();
    /// <summary>
    /// Set when the player taps a destination, even one that turns out not to be linked. It
    /// separates a deliberate choice from the automatic one when a new KYC record arrives.
    /// </summary>
    private bool _playerChose;
    private GlobalGameManager? _global;

    /// <summary>The controls of the screen.</summary>
    public sealed class ChildData
    {
        /// <summary>
        /// Controls are nullable because Build fills them one after another once the component
        /// exists; the methods test each one before use.
        /// </summary>
        public InputField? amountField, upiInputField;
        public TextScript? withdrawableAmtText, minMaxWithdrawText;
        public Text? withdrawInText;
        public Node? upiParent, otherPaymentParent, upiActiveEffect, bankActiveEffect;
        /// <summary>
        /// At most one of the two is true. Both false means no destination is chosen, and
        /// WithdrawCash then refuses to send.
        /// </summary>
        public bool _isTransferInBank, _isTransferInUPI;
        public Text? tdsAmountText, withdrawalAmountText, netWinningsText, taxOnNetWinningsText, previouslyPaidTaxText, balanceTaxText,
            totalTaxOnCurrentTxn, amountAfterTDS, adminTaxOnNetWinnings;
        public TextScript? warningText;
        public Text? banktext, upitext;
        public TextScript? linkBank, linkUPI;
        public Node? bankHint, upiHint, body, videoLink;
        public Image? upiCard, bankCard;
    }

    /// <summary>
    /// The override wins, then the manager found in Start, then the global one. The empty record at
    /// the end spares callers a null check.
    /// </summary>
    private GameSettingsData Settings =>
        gameSettingsOverride ?? (_global ?? GlobalGameManager.instance)?.GetGameSettingsData() ?? new GameSettingsData();

    protected override void Awake()
    {
        ProvideService(this);
        // Both events are static, so each subscription here needs its counterpart in OnDestroy, or
        // a closed screen would go on being called.
        PlayerDataManager.UserDetailsChanged += OnUserDetailsChanged;
        PlayerDataManager.KycDetailsChanged += OnKycDetailsChanged;
    }

    protected override void OnDestroy()
    {
        PlayerDataManager.UserDetailsChanged -= OnUserDetailsChanged;
        PlayerDataManager.KycDetailsChanged -= OnKycDetailsChanged;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        _global = GetService<GlobalGameManager>();
        // Runs before the KYC fetch so that the screen is filled from stored data at once and
        // isStarted is already true when a new record arrives.
        Setup();
        // The linked destinations and the KYC state may have changed since start-up.
        if (isStarted && _childData.body is { Active: true } && PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            // No callback is given, because OnKycDetailsChanged is where this screen takes in a
            // changed record.
            PlayerDataManager.FetchKycData(null);
        }
    }

    /// <summary>Reads the settings and the player's record and fills the screen (again, when the sample settings change).</summary>
    public void Setup()
    {
        _gameSettings = Settings;
        var c = _childData;
        if (!_gameSettings.IsWithdrawCashPaymentMethodsAvailable())
        {
            // Only the body and the calculator are hidden. The top bar lies outside the body, so
            // the back button still works behind the message.
            c.body?.SetActive(false);
            tdsPanel?.SetActive(false);
            MessageUtilities.ShowSingleButtonPopUP(METHODS_UNAVAILABLE_MESSAGE, OpenLobby);
            // Counts as started although nothing was filled in; OnKycDetailsChanged also asks for
            // an active body and so leaves the hidden controls alone.
            isStarted = true;
            return;
        }
        c.body?.SetActive(true);
        var player = PlayerDataManager.GetPlayerGameDetails();
        depositAmount = player.tdsDeposit;
        tdsPercentage = _gameSettings.tdsPercent;
        adminPercentage = _gameSettings.withdrawAdminComission;
        if (TdsLabel is not null)
        {
            TdsLabel.text = "TDS@" + SocketPayloads.DecimalText(tdsPercentage) + "%";
        }
        if (c.minMaxWithdrawText is { } minMax)
        {
            LanguageManager.ConvertToLocalLanguage(minMax, MIN_MAX_TEXT,
                [UtilityScript.MakeString(_gameSettings.withdrawMoney), SocketPayloads.DecimalText(_gameSettings.withdrawMoneyMax)]);
        }
        WriteWithdrawable(player.winWallet);
        c.upiParent?.SetActive(UpiShown);
        c.otherPaymentParent?.SetActive(BankShown);
        // The two transfer methods only ever set a choice and never clear it when nothing is
        // linked, so a choice left from an earlier run has to be wiped first.
        c._isTransferInBank = false;
        c._isTransferInUPI = false;
        // The order decides the default. With both linked and offered, the bank is chosen first
        // and the UPI call then takes the choice over; with only a bank account linked, the bank
        // stays chosen. False keeps a missing link from raising a toast at opening.
        TransferInBank(false);
        TransferInUPI(false);
        // Must follow both transfer calls, since it draws the final flags and copies the texts
        // they have just written.
        ShowChoice();
        tdsObj?.SetActive(_gameSettings.isTDSDeducted);
        c.videoLink?.SetActive(!string.IsNullOrWhiteSpace(_gameSettings.withdrawCashTutorialLink));
        // The split depends on the deposit and rates read above, so it is worked out again even
        // though the amount has not changed.
        CalculateTDSandDisplay();
        // Set last: until here the two event handlers return at once and cannot write to a
        // half-filled screen.
        isStarted = true;
    }

    /// <summary>
    /// A setting of 0 or less hides the destination and also keeps it from being chosen, even when
    /// an address is linked.
    /// </summary>
    private bool UpiShown => _gameSettings.upiTransfer > 0;

    private bool BankShown => _gameSettings.bankTransfer > 0;

    private void WriteWithdrawable(decimal m_winnings)
    {
        if (_childData.withdrawableAmtText is { } text)
        {
            LanguageManager.ConvertToLocalLanguage(text, WITHDRAWABLE_TEXT, ["₹" + UtilityScript.MakeString(m_winnings)]);
        }
    }

    private void OnUserDetailsChanged()
    {
        if (isStarted && !node.IsDestroyed)
        {
            // Only the withdrawable line follows the new record. depositAmount and the split keep
            // their values from Setup.
            WriteWithdrawable(PlayerDataManager.GetPlayerGameDetails().winWallet);
        }
    }

    // A fresh KYC record: the destinations are chosen again, silently, as at opening.
    private void OnKycDetailsChanged()
    {
        if (!isStarted || node.IsDestroyed || _childData.body is not { Active: true })
        {
            return;
        }
        var c = _childData;
        // The choice is remembered before the flags are cleared, because the default order below
        // would turn a picked bank into UPI. For a player who tapped the bank with both linked,
        // the calls end on UPI and the first branch restores the bank; if the account is no longer
        // linked, the UPI default stands.
        var (bank, upi) = (c._isTransferInBank, c._isTransferInUPI);
        c._isTransferInBank = false;
        c._isTransferInUPI = false;
        TransferInBank(false);
        TransferInUPI(false);
        // A destination the player picked stays picked while it is still linked.
        if (_playerChose && bank && c.banktext is { text.Length: > 0 } && BankShown)
        {
            (c._isTransferInBank, c._isTransferInUPI) = (true, false);
        }
        else if (_playerChose && upi && c.upitext is { text.Length: > 0 } && UpiShown)
        {
            (c._isTransferInBank, c._isTransferInUPI) = (false, true);
        }
        ShowChoice();
    }

    // ------------------------------------------------------------ events

    public void HandleClickEvent(string m_eventName)
    {
        // OnClickedOnBackButton plays the click itself, as it can also be called directly; playing
        // it here too would sound it twice.
        if (m_eventName != "back")
        {
            SoundManager.Play(Sounds.Click);
        }
        // A name without a case does nothing beyond the click sound, so a new control needs both
        // its event name in Build and a case here.
        switch (m_eventName)
        {
            case "back":
                OnClickedOnBackButton();
                break;
            case "submit":
                WithdrawCash();
                break;
            case "bankWithdrawal":
                _playerChose = true;
                // True makes a missing account show a toast. ShowChoice then redraws whatever is
                // chosen, which is the earlier destination if the tapped one is not linked.
                TransferInBank(true);
                ShowChoice();
                break;
            case "upiWithdrawal":
                _playerChose = true;
                TransferInUPI(true);
                ShowChoice();
                break;
            case "linkaccount":
                Open(MainMenuScreens.AddBank);
                break;
            case "linkupi":
                Open(MainMenuScreens.AddUPI);
                break;
            case "history":
                Open(MainMenuScreens.WithdrawalHistory);
                break;
            case "withdrawalHistory":
                // Opens the same history screen as "history", but passes it a parameter of true,
                // as the pop-up after a missing reply also does.
                Open(MainMenuScreens.WithdrawalHistory, new ScreenParameters(true));
                break;
            case "tdsCalculation":
                ShowCalculator(true);
                break;
            case "closeCalculation":
                ShowCalculator(false);
                break;
            case "watchVideo":
                UtilityScript.OpenURL(_gameSettings.withdrawCashTutorialLink);
                break;
        }
    }

    /// <summary>Opens another menu screen in this one's place; one not built yet says so and this screen stays.</summary>
    private static void Open(MainMenuScreens m_screen, ScreenParameters? m_parameters = null)
    {
        // The menu controller is looked up on each call; where no menu is running the player gets
        // the same "coming soon" notice as a toast.
        if (MainMenuController.instance is { } menu)
        {
            menu.ShowScreenOrComingSoon(m_screen, m_parameters);
        }
        else
        {
            MessageUtilities.ShowToast(MainMenuController.COMING_SOON_MESSAGE);
        }
    }

    public void ShowCalculator(bool m_show)
    {
        if (tdsPanel is null)
        {
            return;
        }
        if (m_show)
        {
            // Filled before the sheet becomes visible, so it opens with figures for the present
            // amount and balances.
            CalculateTDSandDisplay();
        }
        tdsPanel.SetActive(m_show);
    }

    public bool IsCalculatorOpen => tdsPanel is { Active: true };

    // ------------------------------------------------------------ destinations

    private static string Linked(string m_text) => (m_text ?? "").Trim();

    /// <summary>The bank destination: chosen when an account is linked; <paramref name="m_isButtonClick"/> reports a missing one.</summary>
    public void TransferInBank(bool m_isButtonClick)
    {
        // Texts come first because the check below reads the bank label: an empty label is what
        // "not linked" means here. If the account is missing or the bank is not offered, the flags
        // stay as they were, so a failed tap does not lose an earlier UPI choice.
        var kyc = PlayerDataManager.GetKycDetails();
        WriteUpiTexts(kyc);
        WriteBankTexts(kyc, m_isButtonClick);
        if (_childData.banktext is { text.Length: > 0 } && BankShown)
        {
            _childData._isTransferInBank = true;
            _childData._isTransferInUPI = false;
        }
    }

    /// <summary>The UPI destination: chosen when an address is linked; <paramref name="m_isButtonClick"/> reports a missing one.</summary>
    public void TransferInUPI(bool m_isButtonClick)
    {
        var kyc = PlayerDataManager.GetKycDetails();
        WriteBankTexts(kyc, false);
        // The returned address, not the label, decides whether UPI is linked, so this works even
        // without a upitext control. A linked address that is not offered changes nothing and
        // raises no toast.
        var upi = WriteUpiTexts(kyc);
        if (upi.Length > 0)
        {
            if (UpiShown)
            {
                _childData._isTransferInUPI = true;
                _childData._isTransferInBank = false;
            }
        }
        else if (m_isButtonClick)
        {
            MessageUtilities.ShowToast(LINK_UPI_MESSAGE);
        }
    }

    private string WriteUpiTexts(KycDetails m_kyc)
    {
        var c = _childData;
        var upi = Linked(m_kyc.GetUpi());
        if (c.upitext is not null)
        {
            // The label gets the escaped form while the caller gets the plain trimmed address. The
            // request reads the address from the KYC record again, so escaping never reaches the
            // server.
            c.upitext.text = Engine.Text.Escape(upi);
        }
        c.upiHint?.SetActive(upi.Length == 0);
        SetCaption(c.linkUPI, upi.Length > 0 ? CHANGE_UPI : LINK_UPI);
        return upi;
    }

    private void WriteBankTexts(KycDetails m_kyc, bool m_report)
    {
        var c = _childData;
        var account = Linked(m_kyc.GetAccountNumber());
        // Four characters are needed for the mask below. An account of "123" therefore counts as
        // not linked, which also avoids an out-of-range slice.
        var linked = account.Length >= 4;
        if (!linked && m_report)
        {
            MessageUtilities.ShowToast(LINK_BANK_MESSAGE);
        }
        SetCaption(c.linkBank, linked ? CHANGE_ACCOUNT : LINK_ACCOUNT);
        if (c.banktext is not null)
        {
            // Shows only the last four characters: "123456789" becomes "****6789 bank". The empty
            // text for an unlinked account is what TransferInBank and OnKycDetailsChanged test
            // for.
            c.banktext.text = linked ? Engine.Text.Escape("****" + account[^4..] + " bank") : "";
        }
        c.bankHint?.SetActive(!linked);
    }

    private static void SetCaption(TextScript? m_caption, string m_key)
    {
        if (m_caption is not null)
        {
            LanguageManager.ConvertToLocalLanguage(m_caption, m_key, null);
        }
    }

    // The marks follow the choice.
    private void ShowChoice()
    {
        var c = _childData;
        c.upiActiveEffect?.SetActive(c._isTransferInUPI);
        c.bankActiveEffect?.SetActive(c._isTransferInBank);
        // WalletArt caches one picture per size and state, so swapping the sprite on each call
        // does not paint the card anew.
        if (c.upiCard is not null) c.upiCard.sprite = WalletArt.DestinationCard(CARD_W, DESTINATION_H, c._isTransferInUPI);
        if (c.bankCard is not null) c.bankCard.sprite = WalletArt.DestinationCard(CARD_W, DESTINATION_H, c._isTransferInBank);
        if (c.withdrawInText is not null)
        {
            // Copied from the destination's own label, already escaped and masked, which is why
            // the labels must be written before this runs. With nothing chosen the line is empty.
            c.withdrawInText.text = c._isTransferInUPI ? c.upitext?.text ?? "" : c._isTransferInBank ? c.banktext?.text ?? "" : "";
        }
    }

    // ------------------------------------------------------------ amount and calculator

    /// <summary>The amount field changed: an amount above the maximum becomes the maximum; the calculator follows.</summary>
    public void OnStringValueChanges()
    {
        if (_childData.amountField is not { } field)
        {
            return;
        }
        // A maximum of 0 or less means no cap. With a maximum of 10000, typing 15000 leaves 10000
        // in the field with the caret at its end.
        var max = _gameSettings.withdrawMoneyMax;
        if (TryReadAmount(field.text, out var amount) && max > 0 && amount > max)
        {
            field.text = SocketPayloads.DecimalText(max);
            field.caretPosition = field.text.Length;
            // Returns without calculating because assigning the text raises onValueChanged, which
            // enters this method again with the capped amount and fills the calculator then.
            return;
        }
        CalculateTDSandDisplay();
    }

    /// <summary>
    /// Reads the same on every device whatever its language: a point is the decimal mark and
    /// grouping is refused, so "1,500" fails. Null and blank text fail as well.
    /// </summary>
    private static bool TryReadAmount(string? m_text, out decimal m_amount) =>
        decimal.TryParse((m_text ?? "").Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out m_amount);

    /// <summary>
    /// Whole rupees from the field's text: false for anything else, including
    /// 0, a negative or a fractional amount, and an amount too large to be real.
    /// </summary>
    public static bool TryWholeRupees(string? m_text, out decimal m_rupees)
    {
        m_rupees = 0;
        // Compared by value, so "250" and "250.00" both pass while "250.50" fails. Exactly
        // MAX_RUPEES is still accepted. The out value stays 0 on every refusal.
        if (!TryReadAmount(m_text, out var amount) || amount <= 0 || amount != decimal.Truncate(amount) || amount > MAX_RUPEES)
        {
            return false;
        }
        m_rupees = amount;
        return true;
    }

    /// <summary>
    /// An upper bound for both the submitted amount and the calculator; TryWholeRupees refuses
    /// more, while CurrentAmount cuts down to it.
    /// </summary>
    private const decimal MAX_RUPEES = 1_000_000_000m;

    /// <summary>The amount the calculator works on: the field's number, 0 when it holds none.</summary>
    public decimal CurrentAmount =>
        TryReadAmount(_childData.amountField?.text, out var amount) && amount > 0 ? Math.Min(amount, MAX_RUPEES) : 0;

    /// <summary>Fills the calculator from the amount in the field.</summary>
    public void CalculateTDSandDisplay()
    {
        var c = _childData;
        // Looser than the submit check: "99.5" is calculated as 99.5 while the player is still
        // typing, though WithdrawCash would refuse it.
        var amount = CurrentAmount;
        // All the split's labels below come from this one result, so the main screen and the
        // calculator sheet cannot disagree.
        split = WithdrawalSplit.Of(amount, depositAmount, tdsPercentage, adminPercentage, _gameSettings.isTDSDeducted);
        static string Rupees(decimal m_value) => "₹" + UtilityScript.MakeString(m_value);
        static string SpacedRupees(decimal m_value) => "₹ " + UtilityScript.MakeString(m_value);
        // Despite its name, this label is the "You receive" figure of the main screen;
        // amountAfterTDS shows the same value in the sheet.
        Set(c.tdsAmountText, Rupees(split.Net));
        Set(c.amountAfterTDS, SpacedRupees(split.Net));
        Set(c.withdrawalAmountText, Rupees(split.Amount));
        Set(c.taxOnNetWinningsText, SpacedRupees(split.AssessedTds));
        // The assessed TDS fills three labels: the strip on the main screen, and the deduction row
        // and total row of the sheet.
        Set(c.balanceTaxText, Rupees(split.AssessedTds));
        Set(c.totalTaxOnCurrentTxn, Rupees(split.AssessedTds));
        Set(c.adminTaxOnNetWinnings, SpacedRupees(split.Commission));
        // Holds the tax-free deposits still left after this amount, which is also how Build
        // captions the row; it is not a tax already paid.
        Set(c.previouslyPaidTaxText, Rupees(split.TaxFreeLeft));
        var player = PlayerDataManager.GetPlayerGameDetails();
        // Uses the balances of this moment but the deposits read by Setup. Balances of 120 and 500
        // with deposits of 200 give 420; with winnings of only 50 the result is -30, as nothing
        // holds it at 0.
        Set(c.netWinningsText, Rupees(player.mainWallet + player.winWallet - depositAmount));
        if (c.warningText is { } warning)
        {
            SetCaption(warning, _gameSettings.isTDSDeducted ? TDS_DEDUCTED_NOTE : TDS_NOT_DEDUCTED_NOTE);
        }
    }

    private static void Set(Text? m_text, string m_value)
    {
        if (m_text is not null)
        {
            m_text.text = m_value;
        }
    }

    // ------------------------------------------------------------ the withdrawal

    /// <summary>The "submit" event: checks on the device, then one request to the server.</summary>
    public void WithdrawCash()
    {
        // Cleared only by Finish, so repeated taps are dropped from the moment of sending until
        // the answer, and any record fetch after it, is done.
        if (isSubmitting)
        {
            return;
        }
        var c = _childData;
        var player = PlayerDataManager.GetPlayerGameDetails();
        // KYC comes before the amount, so a player who may not withdraw yet is sent there without
        // first having to correct the field. Every status other than Approved stops here; only the
        // wording differs for a rejected one.
        if (player.kyc_status != KycStatus.Approved)
        {
            MessageUtilities.ShowDoubleButtonPopUP(player.kyc_status == KycStatus.Rejected ? KYC_REJECTED_MESSAGE : KYC_NOT_APPROVED_MESSAGE,
                () => Open(MainMenuScreens.KYC, new ScreenParameters(false, false)), OpenLobby, GO_TO_KYC, "Cancel");
            return;
        }
        var text = (c.amountField?.text ?? "").Trim();
        // Empty text is caught before parsing, so the player is asked for an amount and not told
        // that it is not a whole one.
        if (text.Length == 0)
        {
            MessageUtilities.ShowToast(ENTER_AMOUNT_MESSAGE);
            return;
        }
        if (!TryWholeRupees(text, out var amount))
        {
            MessageUtilities.ShowToast(WHOLE_RUPEES_MESSAGE);
            return;
        }
        // Exactly the minimum passes. The maximum is kept by OnStringValueChanges as the player
        // types.
        if (amount < _gameSettings.withdrawMoney)
        {
            MessageUtilities.ShowToast(LanguageManager.ConvertToDisplayText(MINIMUM_MESSAGE, SocketPayloads.DecimalText(_gameSettings.withdrawMoney)));
            return;
        }
        if (!c._isTransferInBank && !c._isTransferInUPI)
        {
            MessageUtilities.ShowToast(SELECT_DESTINATION_MESSAGE);
            return;
        }
        var toUpi = c._isTransferInUPI;
        // The address is read afresh from the KYC record, not from the label, and is passed along
        // for a bank transfer too; toUpi tells the two apart.
        var body = WithdrawCashRequest.Create(amount, toUpi, Linked(PlayerDataManager.GetKycDetails().GetUpi()));
        // Set before the request leaves, so that no second tap can slip in between the checks and
        // the sending.
        isSubmitting = true;
        ScreenUtility.ShowLoadingScreen();
        // The lambda keeps the checked amount, so the answer is handled with the sum that was sent
        // whatever the field holds by then.
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(body), WebRequestKey.WithdrawCash, response => OnWithdrawAnswer(response, amount));
    }

    /// <summary>
    /// Sorts the outcome into four: not sent, no certain answer, refused and accepted. Only the
    /// uncertain and the accepted one fetch the record again, since only there may the balance have
    /// changed on the server.
    /// </summary>
    private void OnWithdrawAnswer(ResponseData m_response, decimal m_amount)
    {
        if (!m_response.IsResponseFound(out var error))
        {
            if (m_response.failure == ResponseFailure.NoInternet || m_response.IsLoginExpired)
            {
                // Nothing left the device (or the login is gone): the request may simply be made again.
                Finish();
                // The response's own message is preferred, with the text from IsResponseFound as
                // the fallback when it is empty.
                MessageUtilities.ShowSingleButtonPopUP(m_response.errorMessage.Length > 0 ? m_response.errorMessage : error);
                return;
            }
            // The request may have reached the server: the record says what happened, and the history shows the request.
            RefreshRecord(_ =>
            {
                // Runs only once the fetch has ended, which keeps a second withdrawal blocked
                // while the first one's fate is unknown. Whether the fetch succeeded is ignored:
                // the message is the same, and it points to the history.
                Finish();
                MessageUtilities.ShowDoubleButtonPopUP(NO_REPLY_MESSAGE, () => Open(MainMenuScreens.WithdrawalHistory, new ScreenParameters(true)), null,
                    HISTORY_BUTTON, "OK");
            });
            return;
        }
        var tree = m_response.Tree();
        var message = ServerText(JsonUtility.GetMessage(tree));
        // A clear refusal leaves the typed amount in the field, so the player can correct it and
        // submit again.
        if (!JsonUtility.IsSuccess(tree))
        {
            Finish();
            MessageUtilities.ShowSingleButtonPopUP(message.Length > 0 ? message : WebServices.DEFAULT_ERROR);
            return;
        }
        RefreshRecord(fetched =>
        {
            if (!fetched)
            {
                // The server took the amount; until the record arrives, show it taken.
                var player = PlayerDataManager.GetPlayerGameDetails();
                // With winnings of 500 and a withdrawal of 300 this shows 200. The floor of 0
                // covers a stored balance that was already lower than the amount.
                player.winWallet = Math.Max(0, player.winWallet - m_amount);
                // Called after the subtraction, so that whatever it sets off sees the reduced
                // balance.
                PlayerDataManager.OnProfilePictureUpdated();
            }
            // Stands before the check for a destroyed node, because the loading screen is not part
            // of this screen and has to go even when this screen is gone.
            Finish();
            if (!node.IsDestroyed)
            {
                WriteWithdrawable(PlayerDataManager.GetPlayerGameDetails().winWallet);
                // Clearing silently skips OnStringValueChanges, so the calculator is brought back
                // to 0 by the call that follows.
                _childData.amountField?.SetTextWithoutNotify("");
                CalculateTDSandDisplay();
            }
            MessageUtilities.ShowSingleButtonPopUP(message.Length > 0 ? message : "OK", OpenLobby);
        });
    }

    private void Finish()
    {
        // Undoes the two steps WithdrawCash takes before sending. Each branch of OnWithdrawAnswer
        // has to reach this, or the submit button would stay dead behind the loading screen.
        isSubmitting = false;
        ScreenUtility.HideLoadingScreen();
    }

    /// <summary>Fetches the user record (the lobby's balances follow it); <paramref name="m_done"/> hears whether it came.</summary>
    private static void RefreshRecord(Action<bool> m_done)
    {
        // Without a login there is nothing to fetch. The callback then runs at once, before this
        // method returns, so callers must not count on a delay.
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            m_done(false);
            return;
        }
        PlayerDataManager.FetchUserDetails((ok, _, _) => m_done(ok));
    }

    /// <summary>A server's message, trimmed and cut to a length that fits a pop-up (which shows it as plain text).</summary>
    public static string ServerText(string? m_text) => AddCashUiManager.CutServerText((m_text ?? "").Trim());

    /// <summary>Opens the lobby, which closes this screen; with no lobby in the menu the screen closes itself.</summary>
    public void OpenLobby()
    {
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        // Three cases: an active lobby has taken over, a pending one is still loading and will do
        // so, and only when neither holds does this screen remove itself. Without the pending
        // check it would vanish before the lobby is there.
        if (!ScreenUtility.IsScreenActive(MainMenuScreens.Lobby) && ScreenLoader.GetLoader(GameScenes.MainMenu) is { } loader
            && !loader.IsScreenPending((int)MainMenuScreens.Lobby))
        {
            loader.DestroyScreen((int)MainMenuScreens.WithdrawCash);
        }
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // The calculator lies over the screen, so the first press closes just the sheet and a
        // second one leaves.
        if (IsCalculatorOpen)
        {
            ShowCalculator(false);
            return;
        }
        OpenLobby();
    }

    // ------------------------------------------------------------ building

    private const int CARD_W = 980;
    /// <summary>
    /// Sizes both the card nodes in Destination and the pictures ShowChoice swaps in; they share it
    /// so that a swapped picture is not stretched.
    /// </summary>
    private const int DESTINATION_H = 190;
    private const float SHEET_HEIGHT = 1240f;

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.WithdrawCash"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("WithdrawCash");
        var script = root.AddComponent<WithdrawCashUiManager>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var c = script._childData;
        MenuUi.Background(root);

        // Top bar: back, title, the history.
        var top = Ui.Node(root, "TopBar", 540, 110, 1080, 200, 1);
        ScreenAnimationUtility.Animate(top, AnimatableObject.AnimationType.FromTop, 0f, 0.22f);
        Ui.IconButton(top, "Back", RoomArt.Back(), -460, 0, 110, () => script.HandleClickEvent("back"));
        Ui.Label(top, "Title", "Withdraw", 0, 0, 600, 100, TypeScale.Title, Theme.OnAccent, bold: true);
        Ui.IconButton(top, "History", MenuArt.Icon(MenuIcon.Transactions, 96), 460, 0, 100, () => script.HandleClickEvent("history"));

        // A container of its own, so that Setup can hide the whole form in one step while the top
        // bar stays.
        var body = Ui.Node(root, "Body", 540, 960, 1080, 1920, 2);
        c.body = body;
        ScreenAnimationUtility.Animate(body, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);

        // The winnings that may be withdrawn, and the limits.
        var balance = Ui.NightCard(body, "Balance", 0, -640, CARD_W, 250).node;
        Ui.Image(balance, "Icon", MenuArt.Icon(MenuIcon.Withdraw, 96), -CARD_W / 2f + 100, -20, 110, 110, 1);
        var withdrawable = Ui.Fit(Ui.Text(balance, "withdrawableAmtText", "", 60, -30, CARD_W - 240, 90, TypeScale.Title, Theme.Gold, bold: true, order: 1));
        c.withdrawableAmtText = Script(withdrawable);
        var minMax = Ui.Fit(Ui.Text(balance, "minMaxWithdrawText", "", 60, 60, CARD_W - 240, 60, TypeScale.Caption, Theme.TextMuted, order: 1));
        c.minMaxWithdrawText = Script(minMax);

        // The amount.
        Ui.Label(body, "AmountLabel", "Enter amount", -CARD_W / 2f + 250, -445, 500, 60, TypeScale.Body, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft);
        // Nine characters at most, so a typed number stays below MAX_RUPEES. The field lets a
        // decimal point through; TryWholeRupees sorts out fractions at submit.
        var field = MenuUi.Field(body, "amountField", "Enter amount", 0, -345, CARD_W, 140, AMOUNT_LIMIT, type: InputField.ContentType.DecimalNumber);
        // The new text handed to the listener is ignored, because OnStringValueChanges reads it
        // from the field stored on the next line.
        field.onValueChanged.AddListener(_ => script.OnStringValueChanges());
        c.amountField = field;
        Ui.Label(body, "ReceiveLabel", "You receive", -CARD_W / 2f + 250, -230, 500, 70, TypeScale.Body, Theme.TextLight, bold: true, TextAnchor.MiddleLeft);
        c.tdsAmountText = Ui.Fit(Ui.Text(body, "tdsAmountText", "₹0", CARD_W / 2f - 220, -230, 440, 80, TypeScale.Title, Theme.Gold, bold: true,
            TextAnchor.MiddleRight));

        // The TDS area.
        var tds = Ui.Panel(body, "TdsArea", 0, -120, CARD_W, 110, Theme.WalletPill, 30, 1).node;
        // Setup hides this strip when TDS is not deducted. The link below hangs from the body
        // instead, so the calculator stays reachable and shows the matching note.
        script.tdsObj = tds;
        var badge = Ui.Panel(tds, "TdsBadge", -CARD_W / 2f + 120, 0, 200, 72, Theme.Gold, 36, 1);
        script.TdsLabel = Ui.Fit(Ui.Text(badge.node, "TdsLabel", "TDS@0%", 0, 0, 180, 60, TypeScale.Caption, Theme.InkOnGold, bold: true, order: 1));
        Ui.Label(tds, "TdsCaption", "TDS on this withdrawal", 20, 0, 440, 70, TypeScale.Caption, Theme.TextLight, align: TextAnchor.MiddleLeft, order: 1);
        c.balanceTaxText = Ui.Fit(Ui.Text(tds, "balanceTaxText", "₹0", CARD_W / 2f - 150, 0, 260, 70, TypeScale.Emphasis, Theme.TextLight, bold: true,
            TextAnchor.MiddleRight, order: 1));
        var info = Ui.Node(body, "Calculation", 0, -25, 700, 70, 1);
        Ui.Image(info, "Info", WalletArt.Info(), -300, 0, 52, 52, 1);
        MenuUi.Link(info, "CalculationLink", "See how TDS is worked out", 30, 0, 600, 64, Theme.Gold, () => script.HandleClickEvent("tdsCalculation"),
            TypeScale.Caption, 1);

        // The destinations.
        Ui.Label(body, "WithdrawTo", "Withdraw to", -CARD_W / 2f + 250, 75, 500, 60, TypeScale.Body, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft);
        c.withdrawInText = Ui.Fit(Ui.Text(body, "withdrawInText", "", CARD_W / 2f - 230, 75, 460, 60, TypeScale.Caption, Theme.Gold, bold: true,
            TextAnchor.MiddleRight));
        (c.upiParent, c.upiCard, c.upiActiveEffect, c.upitext, c.upiHint, c.linkUPI) =
            Destination(body, script, "UPI", "UPI", bank: false, 210, "upiWithdrawal", "linkupi", LINK_UPI);
        (c.otherPaymentParent, c.bankCard, c.bankActiveEffect, c.banktext, c.bankHint, c.linkBank) =
            Destination(body, script, "Bank", "Bank account", bank: true, 420, "bankWithdrawal", "linkaccount", LINK_ACCOUNT);

        Ui.Button(body, "Submit", "Withdraw", 0, 640, 700, 150, ButtonStyle.Green, () => script.HandleClickEvent("submit"), out _, 0, TypeScale.Title);

        var links = Ui.Node(body, "Links", 0, 795, 1000, 80, 1);
        MenuUi.Link(links, "WithdrawalHistory", "Withdrawal History", -250, 0, 460, 70, Theme.TextLight, () => script.HandleClickEvent("withdrawalHistory"),
            TypeScale.Body);
        // The node is kept so that Setup can hide the link when the settings hold no tutorial
        // address.
        c.videoLink = MenuUi.Link(links, "WatchVideo", "How to withdraw", 250, 0, 460, 70, Theme.TextLight, () => script.HandleClickEvent("watchVideo"),
            TypeScale.Body).node;

        // Attached to the root, so that hiding the body does not hide it; Setup therefore closes
        // it separately when no method is available.
        BuildCalculator(root, script);
        animation.FetchAnimatables();
        return root;
    }

    /// <summary>
    /// Pairs a text with a TextScript, the form LanguageManager needs to write a translated line
    /// into it.
    /// </summary>
    private static TextScript Script(Text m_text)
    {
        var script = m_text.node.AddComponent<TextScript>();
        script.text = m_text;
        return script;
    }

    /// <summary>
    /// Builds one destination card and returns its parts in the order in which Build unpacks them
    /// into _childData. Several parts share a type, so swapping two of the same type would compile
    /// and mix up the controls.
    /// </summary>
    private static (Node parent, Image card, Node mark, Text text, Node hint, TextScript link) Destination(Node m_body, WithdrawCashUiManager m_script,
        string m_name, string m_title, bool bank, float m_y, string m_choose, string m_linkEvent, string m_linkCaption)
    {
        var card = Ui.Image(m_body, m_name, WalletArt.DestinationCard(CARD_W, DESTINATION_H, false), 0, m_y, CARD_W, DESTINATION_H, 2, hit: true);
        var choose = card.node.AddComponent<Button>();
        choose.targetGraphic = card;
        choose.onClick.AddListener(() => m_script.HandleClickEvent(m_choose));
        float left = -CARD_W / 2f;
        Ui.Image(card.node, "Radio", WalletArt.Radio(false), left + 70, 0, 64, 64, 1);
        // Lies exactly over the empty ring, one order higher. ShowChoice only switches this mark,
        // and the empty ring beneath shows when it is off.
        var mark = Ui.Image(card.node, "ActiveEffect", WalletArt.Radio(true), left + 70, 0, 64, 64, 2).node;
        Ui.Image(card.node, "Icon", WalletArt.DestinationIcon(bank), left + 175, 0, 96, 96, 1);
        Ui.Label(card.node, "Title", m_title, left + 460, -36, 430, 64, TypeScale.Emphasis, Theme.TextLight, bold: true, TextAnchor.MiddleLeft, 1);
        var text = Ui.Fit(Ui.Text(card.node, m_name + "Text", "", left + 460, 36, 430, 56, TypeScale.Caption, Theme.Gold, bold: true, TextAnchor.MiddleLeft, 1));
        // Occupies the same spot as the text above. The Write methods show it only while that text
        // is empty, so the two never overlap.
        var hint = Ui.Label(card.node, "Hint", "Not linked yet", left + 460, 36, 430, 56, TypeScale.Caption, Theme.TextMuted, align: TextAnchor.MiddleLeft,
            order: 1).node;
        // Sits above the card, which is a button itself, and has its own event: this one opens the
        // linking screen instead of choosing the destination.
        Ui.Button(card.node, "Link", m_linkCaption, CARD_W / 2f - 160, 0, 270, 104, ButtonStyle.Blue, () => m_script.HandleClickEvent(m_linkEvent),
            out var caption, 3, TypeScale.Caption);
        return (card.node, card, mark, text, hint, caption);
    }

    private static void BuildCalculator(Node m_root, WithdrawCashUiManager m_script)
    {
        var (panel, sheet) = Ui.BottomSheet(m_root, "TdsPanel", SHEET_HEIGHT, () => m_script.HandleClickEvent("closeCalculation"));
        m_script.tdsPanel = panel;
        var c = m_script._childData;
        float top = -SHEET_HEIGHT / 2;
        var ink = Theme.Ink;
        Ui.Label(sheet, "Title", "TDS calculation", 0, top + 130, 900, 80, TypeScale.Heading, ink, bold: true);

        var rows = Ui.Node(sheet, "Rows", 0, 0, 1080, SHEET_HEIGHT, 1);
        m_script.tdsCalculationObj = rows;
        const float labelX = -150, valueX = 330;
        // Each row starts at "₹0" and gets its value from CalculateTDSandDisplay. The caption
        // here, not the field's name, tells what the figure means.
        Text Row(string m_name, string m_key, float m_y, bool m_strong = false, Color? m_color = null)
        {
            Ui.Label(rows, m_name + "Label", m_key, labelX, m_y, 640, 90, m_strong ? TypeScale.Emphasis : TypeScale.Body, ink, bold: m_strong,
                align: TextAnchor.MiddleLeft);
            return Ui.Fit(Ui.Text(rows, m_name, "₹0", valueX, m_y, 260, 80, m_strong ? TypeScale.Title : TypeScale.Emphasis, m_color ?? ink, bold: true,
                align: TextAnchor.MiddleRight));
        }

        // The sheet is centred on 0, so with a height of 1240 top is -620 and the first row lies
        // at -370. The last row comes to 265, the note to 380 and the close button to 520, inside
        // the lower edge at 620.
        float y = top + 250;
        c.withdrawalAmountText = Row("withdrawalAmountText", "Withdrawal amount", y);
        c.previouslyPaidTaxText = Row("previouslyPaidTaxText", "Tax-free deposits left", y + 100);
        c.netWinningsText = Row("netWinningsText", "Net winnings", y + 200);
        c.taxOnNetWinningsText = Row("taxOnNetWinningsText", "TDS on the amount above your deposits", y + 300, m_color: Theme.Deduction);
        c.adminTaxOnNetWinnings = Row("adminTaxOnNetWinnings", "Commission", y + 400, m_color: Theme.Deduction);
        Ui.Panel(rows, "Rule", 0, y + 470, 940, 3, Theme.CardRule, 1);
        c.totalTaxOnCurrentTxn = Row("totalTaxOnCurrentTxn", "Total TDS", y + 535);
        c.amountAfterTDS = Row("amountAfterTDS", "You receive", y + 635, m_strong: true, m_color: Color.FromHex("#1E9E3E"));
        var warning = Ui.Fit(Ui.Text(rows, "warningText", "", 0, y + 750, 920, 110, TypeScale.Caption, ink.WithAlpha(0.7f)));
        c.warningText = Script(warning);

        Ui.Button(sheet, "Close", "Close", 0, SHEET_HEIGHT / 2 - 100, 560, 120, ButtonStyle.Blue, () => m_script.HandleClickEvent("closeCalculation"),
            out _, 1, TypeScale.Title);
        // Starts hidden, since IsCalculatorOpen reads this state; left active, the first back
        // press would close the sheet instead of leaving the screen.
        panel.SetActive(false);
    }
}
