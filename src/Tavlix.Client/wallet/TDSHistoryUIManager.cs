/*
 * Shows two tax totals as cards that expand, with a link to a web page below them. Build creates
 * the nodes and fills the component's fields, which the later calls rely on. Start shows the
 * player record already held and asks for a new one; each fetched record comes back through the
 * PlayerDataManager event and rewrites both totals. A click on a card runs a tween that passes a
 * growing or shrinking middle height to LayOut, which derives all other sizes and positions of the
 * card from it.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The player's TDS totals: the tax deducted from withdrawals and the part of
/// it paid to the government, as two cards that open to explain themselves,
/// and a link to the operator's TDS page. The totals follow every user record
/// fetched while the screen is open.
/// </summary>
public sealed class TDSHistoryUIManager : Component, BackClickHandller
{
    /// <summary>
    /// With the top and bottom parts, a card is 170 + 60 + 80 = 310 high when closed and 170 + 238
    /// + 80 = 488 when open.
    /// </summary>
    public const float CLOSED_MIDDLE_HEIGHT = 60f;
    public const float OPEN_MIDDLE_HEIGHT = 238f;
    public const float TOGGLE_SECONDS = 0.5f;
    private const float CARD_WIDTH = 980f;
    private const float CARD_TOP_HEIGHT = 170f;
    private const float CARD_BOTTOM_HEIGHT = 80f;

    public const string LIABILITY_INFO = "The tax deducted at source from your withdrawals.";
    public const string PAID_INFO = "The part of it already paid to the government in your name.";

    /// <summary>
    /// Null while no game is running.
    /// </summary>
    public static TDSHistoryUIManager? instance => GameHost.Running?.Services.Get<TDSHistoryUIManager>();

    /// <summary>One card: its parts and its button.</summary>
    public sealed class Card
    {
        /// <summary>
        /// BuildCard fills these fields, and LayOut must not run before the middle and bottom parts
        /// are set.
        /// </summary>
        public Node root = null!;
        public Node middleImage = null!;
        public Node hiddenInfo = null!;
        public Node bottomImage = null!;
        public Node arrow = null!;
        public Button button = null!;

        /// <summary>
        /// Read from the current height, with half a unit of tolerance for rounding. A card in
        /// motion counts as open as soon as it passes 60.5, so the state is only dependable when no
        /// tween runs.
        /// </summary>
        public bool IsOpen => middleImage.Size.Y > CLOSED_MIDDLE_HEIGHT + 0.5f;
    }

    public Card TDSLiability = null!;
    public Card TDSPaid = null!;
    public Button tdsLinkBtn = null!;
    public Text totalTdsText = null!;
    public Text paidTdsText = null!;

    /// <summary>Settings to use instead of the downloaded record (sample scenes, tests).</summary>
    public GameSettingsData? gameSettingsOverride;

    /// <summary>
    /// Looked up on each use, so settings that arrive after the screen opened are still found. An
    /// empty record stands in when there are none.
    /// </summary>
    private GameSettingsData Settings => gameSettingsOverride ?? GetService<GlobalGameManager>()?.GetGameSettingsData() ?? new GameSettingsData();

    protected override void Awake()
    {
        ProvideService(this);
        PlayerDataManager.OnPlayerDataFetched += OnPlayerDataFetched;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep the destroyed screen referenced and go on
        // calling it.
        PlayerDataManager.OnPlayerDataFetched -= OnPlayerDataFetched;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        // The reply is shown through OnPlayerDataFetched; until then the next line shows the
        // record already held.
        PlayerDataManager.FetchUserDetails(null);
        ShowTotals(PlayerDataManager.GetPlayerGameDetails());
    }

    private void OnPlayerDataFetched(PlayerGameDetails m_record)
    {
        // A record can arrive after the node is destroyed but before the handler is removed, when
        // the texts must not be written.
        if (!node.IsDestroyed)
        {
            ShowTotals(m_record);
        }
    }

    /// <summary>Writes the two totals of a user record.</summary>
    public void ShowTotals(PlayerGameDetails m_record)
    {
        totalTdsText.text = Rupees(m_record.TDSLiability);
        paidTdsText.text = Rupees(m_record.TDSPaid);
    }

    /// <summary>A total as the server sends it, in money form when it is a number.</summary>
    public static string Rupees(string? m_amount)
    {
        // Null and blank text both end up as "₹ 0".
        var text = (m_amount ?? "").Trim();
        if (text.Length == 0)
        {
            return "₹ 0";
        }
        // Reads "1250.5" and "1,250.5" alike, whatever the machine's culture. Text that is no
        // number, such as "N/A", is shown as it came; it is cut before it is escaped, so the cut
        // cannot split an escape.
        return decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var value)
            ? "₹ " + UtilityScript.MakeString(value)
            : "₹ " + Text.Escape(HistoryRows.Cut(text));
    }

    /// <summary>Opens the operator's TDS page in the browser.</summary>
    public void OnClickOnTDSLink()
    {
        var link = Settings.TDSPageLink;
        // A blank link is never passed to OpenURL. A blank link and a failed opening both end in
        // the toast.
        if (string.IsNullOrWhiteSpace(link) || !UtilityScript.OpenURL(link))
        {
            MessageUtilities.ShowToast(MainMenuController.COMING_SOON_MESSAGE);
        }
    }

    /// <summary>Opens a closed card, or closes an open one, over half a second.</summary>
    public void AddListenerToButtons(Card m_card)
    {
        // The direction is fixed before the tween starts, because IsOpen changes while the height
        // moves.
        var growing = !m_card.IsOpen;
        var to = growing ? OPEN_MIDDLE_HEIGHT : CLOSED_MIDDLE_HEIGHT;
        // Blocks a second click, which would start a rival tween on the same card. The block is
        // renewed at each step, and only completion lifts it. Code that calls this method directly
        // is not held back by it.
        m_card.button.interactable = false;
        host.Tweens.Float(m_card.middleImage.Size.Y, to, TOGGLE_SECONDS, h =>
            {
                LayOut(m_card, h);
                m_card.hiddenInfo.SetActive(growing);
                m_card.button.interactable = false;
                m_card.arrow.Scale = growing ? new Vector2(1, -1) : Vector2.One;
            })
            .SetEase(Ease.OutQuad)
            .SetLink(m_card.root)
            .OnComplete(() => m_card.button.interactable = true);
    }

    /// <summary>
    /// Stacks the parts from the card's top edge at 0, each placed by its centre. For a middle of
    /// 238 the middle part sits at 170 + 119 = 289, the bottom part at 408 + 40 = 448, and the card
    /// is 488 high.
    /// </summary>
    private static void LayOut(Card m_card, float m_middle)
    {
        m_card.middleImage.Size = m_card.middleImage.Size with { Y = m_middle };
        m_card.middleImage.Position = new Vector2(0, CARD_TOP_HEIGHT + m_middle / 2);
        m_card.bottomImage.Position = new Vector2(0, CARD_TOP_HEIGHT + m_middle + CARD_BOTTOM_HEIGHT / 2);
        m_card.root.Size = m_card.root.Size with { Y = CARD_TOP_HEIGHT + m_middle + CARD_BOTTOM_HEIGHT };
        // Found by the name BuildCard gives it. If the two names differed, the background and its
        // click area would keep the closed size.
        if (m_card.root.Find("TopAndMiddlePart") is { } face)
        {
            face.Size = face.Size with { Y = m_card.root.Size.Y };
            face.Position = new Vector2(0, m_card.root.Size.Y / 2);
        }
    }

    public void OnClickOnBackButton() => OnClickedOnBackButton();

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // Closed before the lobby check, which also leaves this screen's id out of its count.
        ScreenUtility.DestroyScreen(MainMenuScreens.TDSHistory);
        HistoryUi.ShowLobbyWhenNothingIsLeft(MainMenuScreens.TDSHistory);
    }

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.TDSHistory"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("TDSHistory");
        var script = root.AddComponent<TDSHistoryUIManager>();
        var animation = root.AddComponent<ScreenAnimationController>();
        HistoryUi.Frame(root, "TDS History", script.OnClickOnBackButton);
        var body = Ui.Node(root, "Body", 540, 960, 1080, 1920, 2);
        ScreenAnimationUtility.Animate(body, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);

        // Positions inside the body count from its centre, so 260 from the top of the page becomes
        // 260 - 960 = -700; the link button's 1560 becomes 600.
        var content = Ui.Column(body, "Content", 0, 260 - 960, CARD_WIDTH, 40, stretch: false);
        (script.TDSLiability, script.totalTdsText) = BuildCard(script, content.node, "TDSLiability", "TDS Liability", LIABILITY_INFO);
        (script.TDSPaid, script.paidTdsText) = BuildCard(script, content.node, "TDSPaid", "TDS Paid", PAID_INFO);

        var link = Ui.Button(body, "TdsLink", "View TDS details", 0, 1560 - 960, 640, 140, ButtonStyle.Orange, script.OnClickOnTDSLink, out _, 0,
            TypeScale.Emphasis);
        script.tdsLinkBtn = link;
        // Comes last, once the top bar and body have been given their animations.
        animation.FetchAnimatables();
        return root;
    }

    private static (Card card, Text total) BuildCard(TDSHistoryUIManager m_script, Node m_parent, string m_name, string m_titleKey, string m_infoKey)
    {
        var card = new Card();
        var root = Ui.Node(m_parent, m_name, 0, 0, CARD_WIDTH, CARD_TOP_HEIGHT + CLOSED_MIDDLE_HEIGHT + CARD_BOTTOM_HEIGHT);
        // The pivot at the top edge makes the card grow downwards and matches LayOut, which
        // measures from the top.
        root.Pivot = new Vector2(0.5f, 0f);
        root.ClipChildren = true;
        card.root = root;
        var face = Ui.Panel(root, "TopAndMiddlePart", 0, 0, CARD_WIDTH, root.Size.Y, HistoryArt.RowFill, 36);
        face.outlineColor = HistoryArt.RowEdge;
        face.outlineWidth = 3;
        // The face covers the whole card, so a click anywhere on it toggles the card.
        face.raycastTarget = true;
        card.button = face.node.AddComponent<Button>();
        card.button.targetGraphic = face;
        // The listener captures the card object, whose remaining fields are filled below, before a
        // click can come.
        card.button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            m_script.AddListenerToButtons(card);
        });

        // 4 is the index that HistoryRows.IconIndex gives for "Tds".
        Ui.Image(root, "Badge", HistoryArt.TypeBadge(4), -CARD_WIDTH / 2 + 90, CARD_TOP_HEIGHT / 2, 100, 100, 1);
        Ui.Label(root, "Title", m_titleKey, -60, CARD_TOP_HEIGHT / 2, 460, 70, TypeScale.Emphasis, Theme.TextLight, bold: true, TextAnchor.MiddleLeft, 1);
        var total = Ui.Fit(Ui.Text(root, "Total", "₹ 0", CARD_WIDTH / 2 - 180, CARD_TOP_HEIGHT / 2, 300, 80, TypeScale.Title, Theme.Gold, bold: true,
            TextAnchor.MiddleRight, 1));

        // Created at 0, 0 like the bottom part; the LayOut call at the end gives both their
        // places.
        card.middleImage = Ui.Panel(root, "MiddleImage", 0, 0, CARD_WIDTH - 40, CLOSED_MIDDLE_HEIGHT, HistoryArt.RowDetailFill, 24, 1).node;
        // Sized for the open card, 238 - 50 = 188 high, so the text does not reflow while the card
        // moves. As a child of the middle part it moves along with it.
        card.hiddenInfo = Ui.Label(card.middleImage, "HiddenInfo", m_infoKey, 0, 0, CARD_WIDTH - 120, OPEN_MIDDLE_HEIGHT - 50, TypeScale.Body,
            Theme.TextLight, align: TextAnchor.MiddleLeft).node;
        card.hiddenInfo.SetActive(false);
        card.bottomImage = Ui.Node(root, "BottomImage", 0, 0, CARD_WIDTH, CARD_BOTTOM_HEIGHT, 1);
        var arrowBg = Ui.Node(card.bottomImage, "arrowBg", 0, 0, 64, 64);
        // Points down while closed; the toggle flips it with a vertical scale of -1.
        card.arrow = Ui.Image(arrowBg, "arrow", HistoryArt.ChevronDown(), 0, 0, 48, 48).node;
        LayOut(card, CLOSED_MIDDLE_HEIGHT);
        return (card, total);
    }
}
