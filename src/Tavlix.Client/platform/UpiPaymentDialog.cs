using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The desktop's UPI app: a modal card over the game showing the app, the
/// payee, the amount and the order, with Pay, Decline and Leave pending. The
/// answer goes to the payment provider, which alone decides whether money
/// moved; the provider's result object is then handed to the entry point of
/// the activity method that opened the dialog, as a phone's app would. The
/// dialog credits nothing itself. The back key cancels the payment (the
/// provider records it as cancelled), as backing out of a phone's UPI app does.
/// </summary>
public sealed class UpiPaymentDialog : Component
{
    public const string NODE_NAME = "UpiPaymentDialog";

    /// <summary>Drawn above the screens and the busy indicator, below the toasts.</summary>
    public const int ORDER = 4500;

    /// <summary>Where the payer's answer goes: the provider's own door on the payment-pages server.</summary>
    public const string PROVIDER_PAY_PATH = "/provider/pay";

    public const string TITLE = "UPI payment request";
    public const string PAYING_TO = "Paying to";
    public const string AMOUNT = "Amount";
    public const string ORDER_ID = "Order id";
    public const string PAY = "Pay";
    public const string DECLINE = "Decline";
    public const string LEAVE_PENDING = "Leave pending";
    public const string WAITING = "Waiting for the bank...";
    public const string UNREACHABLE = "The payment could not reach the bank. Please try again.";
    public const string TEST_NOTE = "Test payment: no real money moves on this machine.";

    // The outcomes the provider takes.
    public const string OUTCOME_PAY = "pay";
    public const string OUTCOME_DECLINE = "decline";
    public const string OUTCOME_PENDING = "pending";
    public const string OUTCOME_CANCEL = "cancel";

    private const float CARD_WIDTH = 920;
    private const float CARD_HEIGHT = 1230;

    /// <summary>The dialog open in the running game, or null.</summary>
    public static UpiPaymentDialog? instance => GameHost.Running?.Services.Get<UpiPaymentDialog>();

    /// <summary>The dialog's controls.</summary>
    public sealed class ChildData
    {
        public Text appName = null!;
        public Text payee = null!;
        public Text payeeAddress = null!;
        public Text amount = null!;
        public Text orderId = null!;
        public TextScript status = null!;
        public Button payButton = null!;
        public Button declineButton = null!;
        public Button pendingButton = null!;
    }

    public ChildData childData = new();

    /// <summary>The payment shown.</summary>
    public UpiPaymentRequest request { get; private set; } = new("", null, "", "", 0, "");

    /// <summary>An answer is on its way to the provider: the buttons wait.</summary>
    public bool isBusy { get; private set; }

    private Func<bool>? _backHandler;
    private bool _isClosed;

    protected override void Awake()
    {
        ProvideService(this);
    }

    /// <summary>Opens the dialog for a payment; one still open for an earlier payment is closed first (its app was left).</summary>
    public static UpiPaymentDialog Open(GameHost m_host, UpiPaymentRequest m_request)
    {
        ArgumentNullException.ThrowIfNull(m_host);
        ArgumentNullException.ThrowIfNull(m_request);
        m_host.Services.Get<UpiPaymentDialog>()?.Close();
        var root = Ui.FullScreen(NODE_NAME);
        root.Order = ORDER;
        (m_host.Services.Get<GlobalGameManager>()?.node ?? m_host.Root).AddChild(root);
        Ui.Backdrop(root);
        var dialog = root.AddComponent<UpiPaymentDialog>();
        dialog.request = m_request;
        dialog.Build(root);
        dialog._backHandler = () =>
        {
            dialog.OnClickOnButton(OUTCOME_CANCEL);
            return true;
        };
        m_host.Input.BackPressed += dialog._backHandler;
        return dialog;
    }

    private void Build(Node root)
    {
        var c = childData;
        var card = Ui.NightCard(root, "Card", Ui.REFERENCE_WIDTH / 2, Ui.REFERENCE_HEIGHT / 2, CARD_WIDTH, CARD_HEIGHT, 1, radius: 52).node;
        const float top = -CARD_HEIGHT / 2;

        // The app: its badge and name.
        var badge = Ui.Panel(card, "AppBadge", 0, top + 130, 150, 150, AppColour(request.app), 40, 1);
        Ui.Fit(Ui.Text(badge.node, "Initial", AppInitials(request.app), 0, 0, 130, 110, TypeScale.Display * 0.6f, Theme.OnAccent, bold: true, order: 1));
        c.appName = Ui.Fit(Ui.Text(card, "AppName", Text.Escape(AppName(request.app)), 0, top + 260, CARD_WIDTH - 120, 80, TypeScale.Title,
            Theme.TextLight, bold: true, order: 1));
        Ui.Label(card, "Title", TITLE, 0, top + 330, CARD_WIDTH - 120, 56, TypeScale.Caption, Theme.TextMuted, order: 1);
        Ui.Panel(card, "Rule", 0, top + 390, CARD_WIDTH - 120, 3, Theme.NightCardEdge, 1, 1);

        // The payment: payee, amount, order.
        const float labelX = -CARD_WIDTH / 2 + 60 + 140;
        const float valueX = 120;
        const float valueWidth = CARD_WIDTH - 120 - 300;
        Ui.Label(card, "PayingToLabel", PAYING_TO, labelX, top + 460, 280, 64, TypeScale.Body, Theme.TextMuted, align: TextAnchor.MiddleLeft, order: 1);
        c.payee = Ui.Fit(Ui.Text(card, "Payee", Text.Escape(request.payeeName), valueX, top + 460, valueWidth, 64, TypeScale.Body, Theme.TextLight,
            bold: true, align: TextAnchor.MiddleRight, order: 1));
        c.payeeAddress = Ui.Fit(Ui.Text(card, "PayeeAddress", Text.Escape(request.payeeAddress), valueX, top + 518, valueWidth, 48, TypeScale.Caption,
            Theme.TextMuted, align: TextAnchor.MiddleRight, order: 1));
        Ui.Label(card, "AmountLabel", AMOUNT, labelX, top + 595, 280, 64, TypeScale.Body, Theme.TextMuted, align: TextAnchor.MiddleLeft, order: 1);
        c.amount = Ui.Fit(Ui.Text(card, "Amount", "₹ " + UtilityScript.MakeString(request.amount), valueX, top + 595, valueWidth, 90, TypeScale.Title,
            Theme.Gold, bold: true, align: TextAnchor.MiddleRight, order: 1));
        Ui.Label(card, "OrderIdLabel", ORDER_ID, labelX, top + 685, 280, 64, TypeScale.Body, Theme.TextMuted, align: TextAnchor.MiddleLeft, order: 1);
        c.orderId = Ui.Fit(Ui.Text(card, "OrderId", Text.Escape(request.orderId), valueX, top + 685, valueWidth, 64, TypeScale.Caption, Theme.TextLight,
            align: TextAnchor.MiddleRight, order: 1));

        c.status = Ui.Label(card, "Status", "", 0, top + 772, CARD_WIDTH - 120, 60, TypeScale.Caption, Theme.Gold, order: 1);

        // The answers.
        c.payButton = Ui.Button(card, "Pay", PAY, 0, top + 890, CARD_WIDTH - 160, 130, ButtonStyle.Green, () => OnClickOnButton(OUTCOME_PAY), out _, 1,
            TypeScale.Title);
        c.declineButton = Ui.Button(card, "Decline", DECLINE, -200, top + 1045, 370, 110, ButtonStyle.Red, () => OnClickOnButton(OUTCOME_DECLINE), out _, 1);
        c.pendingButton = Ui.Button(card, "LeavePending", LEAVE_PENDING, 200, top + 1045, 370, 110, ButtonStyle.Blue, () => OnClickOnButton(OUTCOME_PENDING),
            out _, 1);
        Ui.Label(card, "TestNote", TEST_NOTE, 0, top + 1165, CARD_WIDTH - 120, 50, TypeScale.Tiny, Theme.TextMuted, order: 1);
    }

    /// <summary>The payer's answer: "pay", "decline", "pending" or "cancel" (the back key).</summary>
    public void OnClickOnButton(string m_outcome)
    {
        if (isBusy || _isClosed || m_outcome is not (OUTCOME_PAY or OUTCOME_DECLINE or OUTCOME_PENDING or OUTCOME_CANCEL))
        {
            return;
        }
        if (WebServices.instance is not { } services)
        {
            ShowStatus(UNREACHABLE, Theme.Loss);
            return;
        }
        SetBusy(true);
        ShowStatus(WAITING, Theme.Gold);
        var body = new JsonObject { ["orderId"] = request.orderId, ["outcome"] = m_outcome }.ToJsonString();
        services.SendPlainRequest(HttpMethod.Post, () => (BuildSettings.Current.paymentBaseUrl ?? "").TrimEnd('/') + PROVIDER_PAY_PATH, body,
            GameConstant.MAX_API_WAITING_TIME, OnProviderAnswer);
    }

    private void OnProviderAnswer(PlainAnswer m_answer)
    {
        if (_isClosed || node.IsDestroyed)
        {
            return;
        }
        var tree = m_answer.Tree();
        if (m_answer.statusCode == 0 || !JsonUtility.IsSuccess(tree) || JsonUtility.ExtractData(tree) is not JsonObject result)
        {
            // Nothing is handed back: the player may answer again, or leave the payment pending.
            SetBusy(false);
            var refusal = tree is null ? "" : UPIIntegration.ServerText(JsonUtility.GetMessage(tree));
            Debug.LogWarning("The payment provider did not take the answer: " + (m_answer.statusCode == 0 ? m_answer.errorMessage : refusal));
            ShowStatus(UNREACHABLE, Theme.Loss);
            return;
        }
        var json = result.ToJsonString();
        var gameHost = host;
        Close();
        using var scope = ReferenceEquals(GameHost.Running, gameHost) ? default : gameHost.Enter();
        var bridge = UPIIntegration.SharedInstance;
        switch (request.method)
        {
            case UPIIntegration.MAKE_UPI_PAYMENT:
                bridge.receiveupiresponse(json);
                break;
            case UPIIntegration.URL_CALL:
                bridge.receiveupiresponseintnt(json);
                break;
            default:
                bridge.receiveupiresponsestandalone(json);
                break;
        }
    }

    /// <summary>Takes the dialog away without an answer.</summary>
    public void Close()
    {
        if (_isClosed)
        {
            return;
        }
        _isClosed = true;
        RemoveBackHandler();
        if (!node.IsDestroyed)
        {
            node.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        RemoveBackHandler();
        base.OnDestroy();
    }

    private void RemoveBackHandler()
    {
        if (_backHandler is not null && HasHost)
        {
            host.Input.BackPressed -= _backHandler;
        }
        _backHandler = null;
    }

    private void SetBusy(bool m_busy)
    {
        isBusy = m_busy;
        foreach (var button in new[] { childData.payButton, childData.declineButton, childData.pendingButton })
        {
            button.interactable = !m_busy;
        }
    }

    /// <summary>The line above the buttons: what the payment waits for, or what went wrong.</summary>
    public void ShowStatus(string m_key, Color m_colour)
    {
        childData.status.setFromCode(m_key);
        childData.status.text!.color = m_colour;
    }

    /// <summary>The name an app goes by.</summary>
    public static string AppName(PaymentApps? m_app) => m_app switch
    {
        PaymentApps.GooglePay => "Google Pay",
        PaymentApps.PhonePe => "PhonePe",
        PaymentApps.Paytm => "Paytm",
        PaymentApps.AmazonPay => "Amazon Pay",
        PaymentApps.Bhim => "BHIM",
        _ => "UPI",
    };

    private static string AppInitials(PaymentApps? m_app) => m_app switch
    {
        PaymentApps.GooglePay => "G",
        PaymentApps.PhonePe => "Pe",
        PaymentApps.Paytm => "P",
        PaymentApps.AmazonPay => "a",
        PaymentApps.Bhim => "B",
        _ => "₹",
    };

    private static Color AppColour(PaymentApps? m_app) => m_app switch
    {
        PaymentApps.GooglePay => Color.FromHex("#1A73E8"),
        PaymentApps.PhonePe => Color.FromHex("#5F259F"),
        PaymentApps.Paytm => Color.FromHex("#00A8E8"),
        PaymentApps.AmazonPay => Color.FromHex("#FF9900"),
        PaymentApps.Bhim => Color.FromHex("#0B8A4A"),
        _ => Theme.BadgeIdle,
    };
}
