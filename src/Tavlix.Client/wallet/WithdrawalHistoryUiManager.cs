/*
 * Shows the player's withdrawal requests as a paged list with its own back handling. Build creates
 * the node tree and sets the list, which must happen before Start runs, because Start uses it at
 * once. Start gives the list its two callbacks and asks for the first page. SendPage then queries
 * the server, OnPageFound filters the reply by its sequence number and hands the records back to
 * the list, and FillData turns one record into a row.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The withdrawal history: the player's withdrawal requests with their
/// status, twenty a page, with load-more and pull to refresh. Opened after a
/// request (with a parameter), back returns to the withdrawal screen;
/// otherwise it closes.
/// </summary>
public sealed class WithdrawalHistoryUiManager : Component, BackClickHandller
{
    public const int MAX_RECORD_PER_PAGE = HistoryList<WithdrawalHistoryData>.MAX_RECORD_PER_PAGE;
    public const int MAX_UI_RECORDS = HistoryList<WithdrawalHistoryData>.MAX_UI_RECORDS;
    public const string NO_RECORDS = "No withdrawals yet";
    public const float ROW_HEIGHT = 270f;

    /// <summary>A row without an approval line.</summary>
    public const float SHORT_ROW_HEIGHT = 220f;

    /// <summary>
    /// Null while no GameHost is running, so callers must check it.
    /// </summary>
    public static WithdrawalHistoryUiManager? instance => GameHost.Running?.Services.Get<WithdrawalHistoryUiManager>();

    /// <summary>The controls of the list.</summary>
    public sealed class ChildData
    {
        /// <summary>
        /// Assigned only in Build; until then it is null despite the non-nullable type.
        /// </summary>
        public HistoryList<WithdrawalHistoryData> list = null!;
        public static readonly Color pendingStatusColor = HistoryArt.ColourOf(TransactionColor.PendingColor);
        public static readonly Color approvedColor = HistoryArt.ColourOf(TransactionColor.ApprovedColor);
        public static readonly Color rejectedColor = HistoryArt.ColourOf(TransactionColor.RejectedOrFailedColor);
        public static readonly Color defaultColor = HistoryArt.ColourOf(TransactionColor.DefaultColor);
    }

    public readonly ChildData _childData = new();

    /// <summary>The screen was opened right after a withdrawal request: back returns to the withdrawal screen.</summary>
    public bool isRedirectedAfterWithdrawRequest { get; private set; }

    public HistoryList<WithdrawalHistoryData> List => _childData.list;

    protected override void Awake() => ProvideService(this);

    protected override void Start()
    {
        base.Start();
        // Both callbacks are set before the first fetch, so the list can already send a request
        // and build rows when it starts.
        List.sendPage = SendPage;
        List.buildRow = FillData;
        List.FetchTransactionDetails(0);
        if (node.GetComponent<ScreenParameterHolder>() is { } holder && holder.GetScreenParameters(out var parameters))
        {
            // Only the presence of at least one parameter object counts; its content is not read.
            // Without a holder or parameters the flag stays false and back simply closes the
            // screen.
            isRedirectedAfterWithdrawRequest = parameters.objectList is { Length: > 0 };
        }
    }

    /// <summary>
    /// The lambda captures the sequence number, so each reply comes back paired with the request
    /// that caused it.
    /// </summary>
    private void SendPage(int m_start, int m_sequence) =>
        HistoryUi.Api(this).GetWithdrawalHistory(WithdrawalHistoryRequest.Page(m_start), response => OnPageFound(response, m_sequence));

    /// <summary>A page's reply; replies to any but the newest request are dropped.</summary>
    public void OnPageFound(ResponseData m_response, int m_sequence)
    {
        // Checked before anything else, so a dropped reply neither opens an error popup nor
        // changes the rows.
        if (!List.Accept(m_response, m_sequence))
        {
            return;
        }
        List<WithdrawalHistoryData> records;
        if (m_response.IsSuccess())
        {
            records = HistoryRows.ReadRecords<WithdrawalHistoryData>(JsonUtility.ExtractData(m_response.Tree()));
        }
        else
        {
            // A failed request still reaches ShowPage, with an empty page, so the list gets an
            // outcome for every accepted reply.
            records = [];
            MessageUtilities.ShowSingleButtonPopUP(HistoryRows.Cut(m_response.GetMessageOrError()));
        }
        List.ShowPage(records);
    }

    /// <summary>Builds the row of one request.</summary>
    public Node FillData(WithdrawalHistoryData m_record, Node m_container)
    {
        const float w = 1000f;
        // Positions are centres measured from the middle of the row, with y growing downwards. The
        // left margin is -500 + 40 = -460, so a 200 wide label centred at left + 100 begins
        // exactly on it.
        const float left = -w / 2 + 40;
        var colour = HistoryRows.Classify(m_record.status);
        var inv = CultureInfo.InvariantCulture;
        var approved = colour == TransactionColor.ApprovedColor;
        // The modified time is read as the approval date only for approved requests; any other
        // status, or a date that does not parse, leaves the text empty and gives the short row.
        var approvalDate = approved && HistoryRows.TryParseDate(m_record.modified, out var modified) ? modified.ToString("dd MMM, yyyy", inv) : "";
        // An approved request without its approval time shows no date at all.
        var hasApproval = approvalDate.Length > 0;
        var height = hasApproval ? ROW_HEIGHT : SHORT_ROW_HEIGHT;
        var panel = Ui.Panel(m_container, "Row", 0, 0, w, height, HistoryArt.RowFill, 30);
        panel.outlineColor = HistoryArt.RowEdge;
        panel.outlineWidth = 2;
        var row = panel.node;
        var top = -height / 2;
        var orderY = top + 40;
        // 135 is half of the tall row, so this is 0 there; in the short row it is -110 + 135 = 25,
        // as both heights share the same offsets from the top.
        var middle = top + 135;

        Ui.Label(row, "OrderIdLabel", "Order Id", left + 100, orderY, 200, 44, TypeScale.Caption, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft);
        // The centre is -460 + 420 = -40, so the id spans -250 to 170 and stops 10 short of the
        // request date, which begins at 180. Escape comes last, so it covers exactly the text that
        // is displayed.
        Ui.Fit(Ui.Text(row, "OrderId", Text.Escape(HistoryRows.Cut(m_record.orderId)), left + 210 + 210, orderY, 420, 44, TypeScale.Caption, Theme.TextLight,
            bold: true, TextAnchor.MiddleLeft));
        var requested = HistoryRows.TryParseDate(m_record.created, out var created) ? created.ToString("dd MMM yyyy", inv) : "";
        Ui.Fit(Ui.Text(row, "RequestDate", requested, w / 2 - 170, orderY, 300, 44, TypeScale.Caption, Theme.TextMuted, align: TextAnchor.MiddleRight));

        var amountBg = Ui.Panel(row, "AmountBg", left + 150, middle, 300, 110, HistoryArt.RowDetailFill, 26);
        Ui.Fit(Ui.Text(amountBg.node, "Text", "₹ " + UtilityScript.MakeString(m_record.amount), 0, 0, 270, 90, TypeScale.Title, Theme.Gold, bold: true));

        var upi = HistoryRows.IsUpi(m_record);
        // The address line needs both a UPI request and a non-empty address. Otherwise the type
        // label stays centred on the middle line instead of moving up 25 to make room.
        var addressShown = upi && !string.IsNullOrEmpty(m_record.UPI);
        Ui.Label(row, "WithdrawType", upi ? "UPI" : "Bank", 60, addressShown ? middle - 25 : middle, 340, 50, TypeScale.Body, Theme.TextLight, bold: true, TextAnchor.MiddleLeft);
        var address = Ui.Fit(Ui.Text(row, "UPI", Text.Escape(HistoryRows.Cut(m_record.UPI)), 60, middle + 27, 340, 44, TypeScale.Caption, Theme.TextMuted,
            align: TextAnchor.MiddleLeft));
        address.node.SetActive(addressShown);

        var status = Ui.Fit(Ui.Text(row, "Status", Text.Escape(LanguageManager.ConvertToDisplayText(HistoryRows.Cut(m_record.status))), w / 2 - 130, middle, 220, 60,
            TypeScale.Body, ColourOf(colour), bold: true, TextAnchor.MiddleRight));
        status.raycastTarget = false;

        // In a short row this line would be centred at -110 + 230 = 120, below the row's edge at
        // 110, which is why it is hidden without an approval date.
        var label = Ui.Label(row, "ApprovalDateLabel", "Approval Date", left + 120, top + 230, 240, 44, TypeScale.Caption, Theme.TextMuted, bold: true,
            TextAnchor.MiddleLeft);
        var date = Ui.Fit(Ui.Text(row, "ApprovalDate", approvalDate.Length > 0 ? ": " + approvalDate : "", left + 250 + 200, top + 230, 400, 44, TypeScale.Caption,
            Theme.TextLight, bold: true, TextAnchor.MiddleLeft));
        label.node.SetActive(hasApproval);
        date.node.SetActive(hasApproval);
        return row;
    }

    public static Color ColourOf(TransactionColor m_colour) => m_colour switch
    {
        TransactionColor.ApprovedColor => ChildData.approvedColor,
        TransactionColor.PendingColor => ChildData.pendingStatusColor,
        TransactionColor.RejectedOrFailedColor => ChildData.rejectedColor,
        _ => ChildData.defaultColor,
    };

    public void HandleClickEvent(string m_eventName)
    {
        if (m_eventName == "back")
        {
            OnClickedOnBackButton();
        }
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // The withdrawal screen opens before this one is destroyed, and the check for remaining
        // screens runs last, once both changes have been requested.
        if (isRedirectedAfterWithdrawRequest)
        {
            ScreenUtility.ShowScreen(MainMenuScreens.WithdrawCash);
        }
        ScreenUtility.DestroyScreen(MainMenuScreens.WithdrawalHistory);
        HistoryUi.ShowLobbyWhenNothingIsLeft(MainMenuScreens.WithdrawalHistory);
    }

    private const float LIST_TOP = 240f;

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.WithdrawalHistory"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("WithdrawalHistory");
        var script = root.AddComponent<WithdrawalHistoryUiManager>();
        var animation = root.AddComponent<ScreenAnimationController>();
        HistoryUi.Frame(root, "Withdrawals", () => script.HandleClickEvent("back"));
        var body = Ui.Node(root, "Body", 540, 960, 1080, 1920, 2);
        ScreenAnimationUtility.Animate(body, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);
        var listHeight = 1920 - LIST_TOP - 30;
        // The height is 1920 - 240 - 30 = 1650 and the centre 240 + 825 - 960 = 105, so the list
        // runs from 240 below the body's top to 30 above its bottom.
        script._childData.list = HistoryList<WithdrawalHistoryData>.Build(body, "List", 0, LIST_TOP + listHeight / 2 - 960, 1020, listHeight, NO_RECORDS);
        animation.FetchAnimatables();
        return root;
    }
}
