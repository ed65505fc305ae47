/*
 * Takes a player from a mobile number to a verified OTP and the lobby. Build makes both steps as
 * cards in the same place, one active at a time, and sends their buttons by name through
 * HandleClickEvent. SendMobileNumber starts SendLogin, which requests the OTP and then calls
 * ShowOtpStep; a typed or received OTP ends in VerifyOtp. The login, verify and resend requests
 * share _isBusy, so only one of them is open at a time. sentMobile and isNewUser carry the first
 * step's outcome into the second and must be set before it is submitted.
 */
using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Registration and login with a mobile number and an OTP, in two steps: the
/// number, then the four-digit OTP (typed, or taken from the SMS as it
/// arrives). Also switches the language and opens the legal pages and support.
/// </summary>
public sealed class LoginUiManager : Component, BackClickHandller, ISmsReceiver
{
    public const string NODE_NAME = "Registration";
    public const string INVALID_MOBILE_MESSAGE = "Please enter valid mobile no";
    public const string INVALID_OTP_MESSAGE = "Please enter valid OTP";
    public const string RESEND_COUNTDOWN_TEXT = "Resend OTP in {0} sec";
    /// <summary>
    /// Sets the field's limit, the number of boxes and the length VerifyOtp demands. The box
    /// positions in Build are centred for four, so another length needs a new layout.
    /// </summary>
    public const int OTP_LENGTH = 4;
    public const int MOBILE_LENGTH = 10;
    public const int RESEND_SECONDS = 60;

    /// <summary>
    /// Null when no game is running or its host has no login screen registered.
    /// </summary>
    public static LoginUiManager? instance => GameHost.Running?.Services.Get<LoginUiManager>();

    /// <summary>The screen's controls.</summary>
    public sealed class ChildData
    {
        public Node loginScreen = null!;
        public Node otpScreen = null!;
        public Node autoMobileNoPickButton = null!;
        public InputField mobileNumber = null!;
        public InputField otp = null!;
        public InputField referralCode = null!;
        public Node resendOtpButton = null!;
        public TextScript resendOtpText = null!;
        public TextScript otpSentText = null!;
        public Node englishTerms = null!;
        public Node hindiTerms = null!;
        public Node languagePill = null!;
        public Text[] otpDigits = [];
        public Image[] otpBoxes = [];
    }

    /// <summary>
    /// Build fills this in after adding the component. Until then the controls are null, which is
    /// why IsOtpStep tests otpScreen with a pattern.
    /// </summary>
    public ChildData childData = new();

    /// <summary>The <c>isNewUser</c> text of the last Login answer, sent back unchanged.</summary>
    public string isNewUser = "";

    /// <summary>The number the OTP was sent to (empty on the first step).</summary>
    public string sentMobile { get; private set; } = "";

    /// <summary>
    /// Set only while a countdown runs: CountDown clears it when it finishes, StopCountdown when it
    /// is cut short.
    /// </summary>
    private Coroutine? otpCountDownRoutine;
    /// <summary>
    /// True from the sending of a login, verify or resend request until its answer; submits,
    /// resends and incoming SMS are ignored meanwhile.
    /// </summary>
    private bool _isBusy;
    /// <summary>
    /// Set by Build only, so every use allows for null.
    /// </summary>
    private SmsOutboxFeed? _feed;

    /// <summary>The OTP step is showing.</summary>
    public bool IsOtpStep => childData.otpScreen is { ActiveInHierarchy: true };

    /// <summary>Seconds left on the resend countdown (0 when it is not running).</summary>
    public int secondsLeft { get; private set; }

    protected override void Awake()
    {
        // Registers the screen with the host, where instance looks it up.
        ProvideService(this);
    }

    /// <summary>
    /// Creates the controls and wires their events. The language, the first step and the server
    /// request are left to Start, so the returned node is not ready for use before that.
    /// </summary>
    public static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        var screen = root.AddComponent<LoginUiManager>();
        screen._feed = root.AddComponent<SmsOutboxFeed>();
        var c = screen.childData;
        MenuUi.Background(root);
        Ui.Image(root, "Glow", MenuArt.Glow(), 540, 380, 900, 900, 1);
        var logo = Ui.Image(root, "Logo", BoardArt.Board(BoardColors.BLUE), 540, 370, 320, 320, 2);
        logo.node.Rotation = 45f;
        Ui.Fit(Ui.Text(root, "Title", "TAVLIX", 540, 680, 900, 140, TypeScale.Display * 1.2f, Theme.Gold, bold: true, order: 2));
        Ui.Label(root, "Subtitle", "Play Ludo, win real cash", 540, 770, 900, 70, TypeScale.Body, Theme.TextLight, order: 2);

        // The language switch: EN | हिं, the current one lit.
        c.languagePill = MenuUi.LanguagePill(root, "Language", 900, 110, screen.ChangeLanguage, 3);

        // Step one: the mobile number.
        var login = Ui.NightCard(root, "Login", 540, 1230, 940, 760, 3, radius: 52).node;
        c.loginScreen = login;
        Ui.Label(login, "Heading", "Login or Register", 0, -300, 800, 80, TypeScale.Title, Theme.TextLight, bold: true);
        Ui.Label(login, "Hint", "Enter your mobile number to get an OTP", 0, -225, 820, 60, TypeScale.Caption, Theme.TextMuted);
        var prefix = Ui.Image(login, "CountryCode", MenuArt.Field(170, 120), -330, -110, 170, 120, 1);
        Ui.Text(prefix.node, "Code", "+91", 0, 0, 150, 100, TypeScale.Emphasis, Theme.Ink, bold: true, order: 1);
        c.mobileNumber = MenuUi.Field(login, "MobileNumber", "Mobile Number", 90, -110, 640, 120, MOBILE_LENGTH, digitsOnly: true, order: 1);
        // Submitting from the keyboard takes the same path as the button, with the same checks.
        c.mobileNumber.onSubmit.AddListener(_ => screen.HandleClickEvent("submit"));
        c.referralCode = MenuUi.Field(login, "ReferralCode", "Referral code (optional)", 0, 30, 810, 110, 20, order: 1);
        // Letters are raised to capitals and any other character but a digit is refused by
        // returning '\0': typing "ab-1" gives "AB1".
        c.referralCode.onValidateInput = static (_, _, ch) => char.IsAsciiLetterOrDigit(ch) ? char.ToUpperInvariant(ch) : '\0';
        Ui.Button(login, "Submit", "Get OTP", 0, 180, 600, 130, ButtonStyle.Green, () => screen.HandleClickEvent("submit"), out _, 1, TypeScale.Title);
        // The phone's own number can be offered by a phone; the desktop has no picker, so the button stays hidden.
        c.autoMobileNoPickButton = Ui.Button(login, "PickNumber", "Use this phone's number", 0, 300, 600, 90, ButtonStyle.Blue,
            () => screen.HandleClickEvent("pickAutoMobileNumber"), out _, 1, TypeScale.Caption).node;
        c.autoMobileNoPickButton.Active = false;
        // Both blocks lie on the same spot, so only one may be active; Start and ChangeLanguage
        // pick it by language. The hidden number button shares that spot too.
        c.englishTerms = Ui.Node(login, "EnglishTerms", 0, 300, 900, 120, 1);
        c.hindiTerms = Ui.Node(login, "HindiTerms", 0, 300, 900, 120, 1);
        foreach (var terms in new[] { c.englishTerms, c.hindiTerms })
        {
            Ui.Label(terms, "Notice", "By continuing you agree to our", 0, -26, 860, 50, TypeScale.Tiny, Theme.TextMuted);
            MenuUi.Link(terms, "TermsAndConditions", "Terms & Conditions", -200, 26, 380, 56, Theme.Gold, () => screen.HandleClickEvent("termsAndConditions"), TypeScale.Tiny);
            Ui.Text(terms, "And", "·", 0, 26, 40, 56, TypeScale.Tiny, Theme.TextMuted);
            MenuUi.Link(terms, "PrivacyPolicy", "Privacy Policy", 200, 26, 380, 56, Theme.Gold, () => screen.HandleClickEvent("privacyPolicy"), TypeScale.Tiny);
        }

        // Step two: the OTP.
        var otp = Ui.NightCard(root, "Otp", 540, 1230, 940, 760, 3, radius: 52).node;
        c.otpScreen = otp;
        Ui.IconButton(otp, "Back", MenuArt.Icon(MenuIcon.Back, 96), -390, -300, 80, () => screen.HandleClickEvent("back"), 2);
        Ui.Label(otp, "Heading", "Enter OTP", 0, -300, 600, 80, TypeScale.Title, Theme.TextLight, bold: true);
        c.otpSentText = Ui.Label(otp, "SentTo", "", 0, -225, 820, 60, TypeScale.Caption, Theme.TextMuted);
        // Rich text is off, so the line is shown as it stands and not read as markup.
        c.otpSentText.text!.richText = false;
        // One field takes the digits; four boxes show them.
        c.otp = MenuUi.Field(otp, "OtpField", "", 0, -80, 640, 150, OTP_LENGTH, digitsOnly: true, order: 1);
        // The colours are cleared instead of deactivating the field, because it must still take
        // the typing that the boxes show.
        c.otp.targetGraphic!.color = Color.Clear;
        c.otp.textComponent!.color = Color.Clear;
        c.otp.onSubmit.AddListener(_ => screen.HandleClickEvent("submit"));
        c.otp.onValueChanged.AddListener(_ => screen.RefreshOtpBoxes());
        c.otpDigits = new Text[OTP_LENGTH];
        c.otpBoxes = new Image[OTP_LENGTH];
        for (var i = 0; i < OTP_LENGTH; i++)
        {
            // The centres fall at -240, -80, 80 and 240, so boxes 140 wide stand 20 apart, in the
            // middle of the card.
            var box = Ui.Image(otp, "OtpBox" + i, MenuArt.Field(140, 150), -240 + i * 160, -80, 140, 150, 2);
            c.otpBoxes[i] = box;
            c.otpDigits[i] = Ui.Text(box.node, "Digit", "", 0, 0, 120, 130, TypeScale.Display * 0.8f, Theme.Ink, bold: true, order: 1);
        }
        c.resendOtpText = Ui.Label(otp, "ResendText", "", 0, 60, 800, 60, TypeScale.Caption, Theme.TextMuted);
        // Shares its place with the countdown text: StopCountdown hides the link, and CountDown
        // shows it once the text is cleared.
        c.resendOtpButton = MenuUi.Link(otp, "ResendOtp", "Resend OTP", 0, 60, 500, 70, Theme.Gold, () => screen.HandleClickEvent("resendOtp"), TypeScale.Body).node;
        Ui.Button(otp, "Submit", "Verify", 0, 190, 600, 130, ButtonStyle.Green, () => screen.HandleClickEvent("submit"), out _, 1, TypeScale.Title);
        MenuUi.Link(otp, "Support", "Need help? Chat with us", 0, 310, 700, 60, Theme.TextMuted, () => screen.HandleClickEvent("whatsApp"), TypeScale.Tiny);
        // Starts inactive, so IsOtpStep is false and a submit means the mobile number.
        otp.Active = false;
        return root;
    }

    protected override void Start()
    {
        base.Start();
        var language = LanguageManager.GetCurrentLanguage();
        childData.hindiTerms.Active = language == Language.Hindi;
        childData.englishTerms.Active = language != Language.Hindi;
        MoveLanguageHighlight(language);
        ShowLoginStep();
        // An invitation's referral code may come back at any later moment; OnServerResponseFound
        // fills it in if the player has typed none.
        WebServicesUtility.Send_Get_Request(WebRequestKey.CheckInvitation, OnServerResponseFound);
        // Paired with StopListening in OnDestroy; otherwise the router would keep calling a
        // destroyed screen.
        SmsRouter.For(host).Listen(this);
        if (GameStartup.current is { } startup)
        {
            startup.isalreadydelayed = false;
        }
        // Comes last, so the loading screen covers the login until its language and first step are
        // set.
        ScreenUtility.DestroyScreen(MainMenuScreens.LoadingScreen);
    }

    protected override void OnDestroy()
    {
        // During teardown the host may be gone already, and the router can only be reached through
        // it.
        if (HasHost)
        {
            SmsRouter.For(host).StopListening(this);
        }
        base.OnDestroy();
    }

    /// <summary>Every button of the screen, by name.</summary>
    public void HandleClickEvent(string m_name)
    {
        switch (m_name)
        {
            case "submit":
                // Both cards and both input fields send the same name; the card that is showing
                // decides what it means.
                if (IsOtpStep)
                {
                    VerifyOtp();
                }
                else
                {
                    SendMobileNumber();
                }
                break;
            case "resendOtp":
                ResendOtp();
                break;
            case "pickAutoMobileNumber":
                childData.autoMobileNoPickButton.Active = false;
                break;
            case "termsAndConditions":
                UtilityScript.OpenURL(GlobalGameManager.instance?.GetGameSettingsData().termsAndConditionLink);
                break;
            case "privacyPolicy":
                UtilityScript.OpenURL(GlobalGameManager.instance?.GetGameSettingsData().privacyPolicyLink);
                break;
            case "whatsApp":
                UtilityScript.OpenURL(GameSettingsData.GetWhatsAppSupportLink());
                break;
            case "back":
                OnClickedOnBackButton();
                break;
        }
    }

    /// <summary>Toggles English and Hindi, stores the choice and moves the highlight.</summary>
    public void ChangeLanguage()
    {
        var next = MenuUi.ToggleLanguage();
        childData.hindiTerms.Active = next == Language.Hindi;
        childData.englishTerms.Active = next != Language.Hindi;
        MoveLanguageHighlight(next);
        // Redraws a running countdown at once; it would otherwise stay in the old language until
        // its next tick.
        if (secondsLeft > 0)
        {
            ShowCountdown(secondsLeft);
        }
    }

    private void MoveLanguageHighlight(Language m_language) => MenuUi.ShowLanguage(childData.languagePill, m_language);

    /// <summary>
    /// A full reset, used at the start and by Back. Both typed texts are cleared, and the empty
    /// sentMobile also makes ResendOtp do nothing.
    /// </summary>
    private void ShowLoginStep()
    {
        StopCountdown();
        _feed?.Stop();
        sentMobile = "";
        childData.mobileNumber.text = "";
        childData.otp.text = "";
        childData.loginScreen.Active = true;
        childData.otpScreen.Active = false;
    }

    /// <summary>
    /// Puts the second step in a fresh state whatever was typed before. The field gets the focus
    /// last, when its card is already active.
    /// </summary>
    private void ShowOtpStep(string m_mobile)
    {
        sentMobile = m_mobile;
        childData.otp.text = "";
        childData.loginScreen.Active = false;
        childData.otpScreen.Active = true;
        LanguageManager.ConvertToLocalLanguage(childData.otpSentText, "OTP sent to +91 {0}", m_mobile);
        // Called directly, since setting an already empty field to empty need not raise its change
        // event.
        RefreshOtpBoxes();
        ToggleOtpCountDownTimer(true);
        childData.otp.ActivateInputField();
    }

    private void RefreshOtpBoxes()
    {
        var typed = childData.otp.text;
        for (var i = 0; i < childData.otpDigits.Length; i++)
        {
            childData.otpDigits[i].text = i < typed.Length ? typed[i].ToString() : "";
            // The focus frame marks the next box to fill: with "12" typed it is index 2. Math.Min
            // keeps it on the last box, index 3, once all four are filled.
            childData.otpBoxes[i].sprite = MenuArt.Field(140, 150, focus: i == Math.Min(typed.Length, OTP_LENGTH - 1));
        }
    }

    /// <summary>The first step's submit: a valid number is sent for an OTP.</summary>
    public void SendMobileNumber()
    {
        // A second submit while a request is open is dropped, so it does not ask for another OTP.
        if (_isBusy)
        {
            return;
        }
        var mobile = childData.mobileNumber.text;
        if (!ValidationsScript.IsValidMobileNo(mobile))
        {
            MessageUtilities.ShowToast(INVALID_MOBILE_MESSAGE);
            return;
        }
        StartCoroutine(SendLogin(mobile, childData.referralCode.text));
    }

    /// <summary>
    /// Runs as a coroutine, so that waiting for the inbox and the server does not block the game.
    /// It sets _isBusy on entry and clears it when the login answer comes, before the answer is
    /// judged.
    /// </summary>
    private IEnumerator SendLogin(string m_mobile, string m_referral)
    {
        _isBusy = true;
        ScreenUtility.ShowLoadingScreen();
        // Only a message sent after this request is the OTP of this login: note the newest one before it.
        var inbox = WebServices.instance?.SmsInbox;
        long mark = 0;
        if (inbox is not null)
        {
            var marking = inbox.MarkAsync(m_mobile);
            yield return new WaitUntil(() => marking.IsCompleted);
            // long.MaxValue stands for a failed mark. The feed is then not started, as an older
            // OTP could be taken for the new one, and the player types the digits.
            mark = marking.IsCompletedSuccessfully ? marking.Result : long.MaxValue;
        }
        (bool ok, string isNewUser, string message)? answer = null;
        ApiLogin.SendLogin(m_mobile, m_referral, (ok, newUser, message) => answer = (ok, newUser, message));
        // The callback only stores the answer; this wait brings the work back into the coroutine.
        yield return new WaitUntil(() => answer is not null);
        _isBusy = false;
        ScreenUtility.HideLoadingScreen();
        var (success, newUserText, text) = answer!.Value;
        // On failure the first step stays as it was, with the number still in its field, so the
        // player can submit again.
        if (!success)
        {
            MessageUtilities.ShowSingleButtonPopUP(text.Length > 0 ? text : WebServices.DEFAULT_ERROR);
            yield break;
        }
        // Stored before the OTP step opens, because both VerifyOtp and ResendOtp send it back.
        isNewUser = newUserText;
        ShowOtpStep(m_mobile);
        if (inbox is not null && mark != long.MaxValue)
        {
            // Comes after ShowOtpStep, since OnSmsReceived ignores messages while the first step
            // is showing.
            _feed?.Listen(inbox, m_mobile, mark);
        }
    }

    /// <summary>The OTP step's submit: four digits are verified.</summary>
    public void VerifyOtp()
    {
        if (_isBusy)
        {
            return;
        }
        var otp = childData.otp.text;
        // The field limits what is typed, but OnOtpFound writes to it from code, so the length and
        // digits are checked here: "123" only brings the toast.
        if (otp.Length != OTP_LENGTH || !otp.All(char.IsAsciiDigit))
        {
            MessageUtilities.ShowToast(INVALID_OTP_MESSAGE);
            return;
        }
        _isBusy = true;
        ScreenUtility.ShowLoadingScreen();
        // The number the OTP was sent to, not whatever the mobile field holds now.
        var mobile = sentMobile;
        ApiLogin.VerifyOtp(mobile, otp, isNewUser, (ok, message) =>
        {
            _isBusy = false;
            ScreenUtility.HideLoadingScreen();
            if (!ok)
            {
                // The OTP step stays open with its countdown and feed untouched, so another OTP
                // can be typed or still arrive.
                MessageUtilities.ShowSingleButtonPopUP(message.Length > 0 ? message : WebServices.DEFAULT_ERROR);
                return;
            }
            // The feed and the countdown belong to the OTP step and are ended before the lobby
            // takes over.
            _feed?.Stop();
            StopCountdown();
            ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
            PlayerDataManager.OnLoginSuccess(true);
        });
    }

    /// <summary>Asks for the OTP again; the countdown restarts only when the server sent one.</summary>
    public void ResendOtp()
    {
        // sentMobile is empty on the first step, when there is no number to resend to.
        if (_isBusy || sentMobile.Length == 0)
        {
            return;
        }
        _isBusy = true;
        ScreenUtility.ShowLoadingScreen();
        var body = new ResendOtpRequest
        {
            mobile = sentMobile,
            isDownloadedFromStore = InstallAPK.IS_GOOGLE_PLAY_BUILD ? 1 : 0,
            firebaseToken = FireBaseAnalyticsIntegration.SharedInstance.GetFirebaseToken(),
            deviceId = DeviceIdentity.GetDeviceId(),
            isNewUser = isNewUser,
            deviceDetails = DeviceDetails.Current(),
        };
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(body), WebRequestKey.ResendOtp, response =>
        {
            _isBusy = false;
            ScreenUtility.HideLoadingScreen();
            // The answer can arrive after the screen is gone, when its controls must not be
            // touched. The loading screen is not part of this node, so it is hidden before this
            // check.
            if (node.IsDestroyed)
            {
                return;
            }
            if (!response.IsSuccess())
            {
                // The countdown stays as it was: the player may try again or wait for the first OTP.
                MessageUtilities.ShowSingleButtonPopUP(response.GetMessageOrError());
                return;
            }
            childData.otp.text = "";
            // Hides the resend link and starts again from 60 seconds.
            ToggleOtpCountDownTimer(true);
        });
    }

    private void OnServerResponseFound(ResponseData m_response)
    {
        // Failures are passed over without a message: the referral code is optional, and the
        // player can still type one.
        if (node.IsDestroyed || m_response.requestKey != WebRequestKey.CheckInvitation || !m_response.IsSuccess())
        {
            return;
        }
        // The code is looked for inside the answer's data first, then at its top level.
        var code = JsonUtility.GetMember(JsonUtility.ExtractData(m_response.Tree()), "refCode");
        if (code.Length == 0)
        {
            code = JsonUtility.GetMember(m_response.Tree(), "refCode");
        }
        // A code the player has typed before the answer came is kept.
        if (code.Length > 0 && childData.referralCode.text.Length == 0)
        {
            childData.referralCode.text = code;
        }
    }

    /// <summary>Stops any countdown, hides the resend link; with <paramref name="m_show"/> a new countdown of 60 s starts.</summary>
    public void ToggleOtpCountDownTimer(bool m_show)
    {
        StopCountdown();
        if (m_show)
        {
            otpCountDownRoutine = StartCoroutine(CountDown());
        }
    }

    /// <summary>
    /// May be called with no countdown running. It leaves neither text nor resend link visible, so
    /// a caller that wants one must start the countdown again.
    /// </summary>
    private void StopCountdown()
    {
        if (otpCountDownRoutine is not null)
        {
            StopCoroutine(otpCountDownRoutine);
            otpCountDownRoutine = null;
        }
        secondsLeft = 0;
        childData.resendOtpButton.Active = false;
        childData.resendOtpText.initialText = "";
        childData.resendOtpText.SetText("");
    }

    private IEnumerator CountDown()
    {
        // Runs from 60 down to 0 with a second after each value, so the link appears about 61
        // seconds after the start.
        for (var left = RESEND_SECONDS; left >= 0; left--)
        {
            secondsLeft = left;
            ShowCountdown(left);
            yield return new WaitForSeconds(1f);
        }
        secondsLeft = 0;
        childData.resendOtpText.initialText = "";
        childData.resendOtpText.SetText("");
        childData.resendOtpButton.Active = true;
        // Cleared here so that StopCountdown does not later try to stop a finished routine.
        otpCountDownRoutine = null;
    }

    private void ShowCountdown(int m_seconds) =>
        LanguageManager.ConvertToLocalLanguage(childData.resendOtpText, RESEND_COUNTDOWN_TEXT, m_seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>An SMS arrived: its OTP fills the boxes and is verified, on the OTP step only.</summary>
    public void OnSmsReceived(string m_text)
    {
        // While a request is open the SMS is ignored, so it cannot change the digits being
        // verified. ReadOtp gives null for a text without an OTP, which also ends here.
        if (!IsOtpStep || _isBusy || SmsRouter.ReadOtp(m_text) is not { } otp)
        {
            return;
        }
        OnOtpFound(otp);
    }

    /// <summary>Puts the OTP in the boxes and verifies it at once.</summary>
    public void OnOtpFound(string m_otp)
    {
        // Null becomes an empty text, which VerifyOtp then refuses with its toast.
        childData.otp.text = m_otp ?? "";
        RefreshOtpBoxes();
        VerifyOtp();
    }

    public void OnMobileNumberFound(string m_number)
    {
        if (IsOtpStep)
        {
            return;
        }
        // Keeps the digits only, then the last ten, which drops a country code: "+91 90000 00000"
        // gives "9000000000". A shorter number is put in as it is and left for SendMobileNumber to
        // check.
        var digits = new string((m_number ?? "").Where(char.IsAsciiDigit).ToArray());
        childData.mobileNumber.text = digits.Length > MOBILE_LENGTH ? digits[^MOBILE_LENGTH..] : digits;
    }

    /// <summary>Back: from the OTP step to the number; from the number to the lobby as a guest.</summary>
    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        if (IsOtpStep)
        {
            // Going back gives up the OTP that was sent: the number has to be entered and
            // submitted again.
            ShowLoginStep();
            return;
        }
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
    }

    /// <summary>Scene set-up: the OTP step for a number, without asking the server.</summary>
    internal void ShowOtpStepForScene(string m_mobile) => ShowOtpStep(m_mobile);

    /// <summary>Scene set-up: the boxes show what the OTP field holds.</summary>
    internal void OnOtpTypedForScene() => RefreshOtpBoxes();
}
