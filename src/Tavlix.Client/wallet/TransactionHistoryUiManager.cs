/*
 * Shows a wallet's transaction list with a filter sheet, built and driven by one component. Build
 * makes the nodes and fills the fields that Start reads. Start hands SendPage and FillData to the
 * HistoryList as delegates, sets the default dates and asks for the transaction types, whose reply
 * starts the first page. Filter and date choices change _filterTypes and go through
 * RequestFirstPage to the list, which calls SendPage with a start and a sequence number.
 * OnPageFound lets the list judge that number before the records become rows. The filter panel
 * keeps a snapshot from its opening, so that back and revert can undo choices.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The transaction history: the player's wallet movements as the server
/// sends them, twenty a page, with load-more, pull to refresh, rows that open
/// to show their description, and a filter panel of transaction types and a
/// date range. Every filter or date choice asks for the first page at once;
/// only the newest reply is shown.
/// </summary>
public sealed class TransactionHistoryUiManager : Component, BackClickHandller
{
    public const int MAX_RECORD_PER_PAGE = HistoryList<TransactionHistoryData>.MAX_RECORD_PER_PAGE;
    public const int MAX_UI_RECORDS = HistoryList<TransactionHistoryData>.MAX_UI_RECORDS;
    /// <summary>
    /// Length of the date range the screen starts with: Start sets the "to" date to today and the
    /// "from" date 120 days earlier.
    /// </summary>
    public const int DEFAULT_DAYS = 120;
    public const string DATE_FORMAT = "dd-MM-yyyy";
    public const string NO_RECORDS = "No transactions found";

    public const float ROW_HEIGHT = 160f;
    /// <summary>
    /// The 100 units above ROW_HEIGHT are the room for the description. ToggleDescription tells an
    /// open row from a closed one by comparing its height with ROW_HEIGHT.
    /// </summary>
    public const float EXPANDED_ROW_HEIGHT = 260f;
    public const float TOGGLE_SECONDS = 0.5f;

    /// <summary>
    /// Null while no game host is running; the component registers itself for this lookup in Awake.
    /// </summary>
    public static TransactionHistoryUiManager? instance => GameHost.Running?.Services.Get<TransactionHistoryUiManager>();

    /// <summary>The controls of the list.</summary>
    public sealed class ChildData
    {
        /// <summary>
        /// Filled by Build; Start uses it at once, so the component cannot start without it.
        /// </summary>
        public HistoryList<TransactionHistoryData> list = null!;
        public Text? summaryText;
    }

    /// <summary>The filter panel: the type buttons, the two dates and the snapshot taken when it opens.</summary>
    public sealed class FilterTypes
    {
        public Node filterScreen = null!;
        public Node container = null!;
        public Node calendarSpawnPos = null!;
        public Text fromDateText = null!;
        public Text toDateText = null!;
        public DateTime fromDate;
        public DateTime toDate;
        public readonly List<Filters> listOfFilters = [];
        /// <summary>
        /// Pairs with listOfFilters by index, so it can be read back only while both lists have the
        /// same length.
        /// </summary>
        public readonly List<bool> initialFilterListStatus = [];
        public DateTime initialFromDate;
        public DateTime initialToDate;
    }

    /// <summary>One filter button: its type and its check mark (the filter is on while the mark shows).</summary>
    public sealed class Filters
    {
        /// <summary>
        /// Stays empty for the "All" button, which is told apart by isAll; ChosenTypes leaves that
        /// button out, so the empty text is not sent as a type.
        /// </summary>
        public string type = "";
        public Node activeObject = null!;
        public bool isAll;
        public Panel thisImageComponent = null!;
        public Text label = null!;

        /// <summary>
        /// The check mark's active flag is the filter's state itself; there is no second flag that
        /// could disagree with it.
        /// </summary>
        public bool IsActive => activeObject.Active;

        public void Activate() => Set(true);

        public void Deactivate() => Set(false);

        public void Toggle() => Set(!IsActive);

        /// <summary>
        /// Changes the mark and the colours together, without updating the summary or asking for a
        /// page; callers do that once all the buttons are right.
        /// </summary>
        private void Set(bool m_on)
        {
            activeObject.SetActive(m_on);
            thisImageComponent.color = m_on ? Theme.Gold : Theme.RowFill;
            thisImageComponent.outlineColor = m_on ? Theme.GoldDeep : Theme.NightCardEdge;
            label.color = m_on ? Theme.InkOnGold : Theme.TextLight;
        }
    }

    public readonly ChildData _childData = new();
    public readonly FilterTypes _filterTypes = new();

    /// <summary>Requests of the list sent so far (each filter or date choice, page, refresh).</summary>
    public int pageRequestCount { get; private set; }

    /// <summary>The filters the rows on show were asked with.</summary>
    private string _listFilters = "";

    /// <summary>The types' reply never came: the next first page asks for them again first.</summary>
    private bool _typesMissing;

    public HistoryList<TransactionHistoryData> List => _childData.list;

    public bool IsFilterPanelOpen => _filterTypes.filterScreen.Active;

    protected override void Awake() => ProvideService(this);

    protected override void Start()
    {
        base.Start();
        // Both delegates are in place before the first request goes out.
        List.sendPage = SendPage;
        List.buildRow = FillData;
        // No page is asked for until the types' reply arrives, so the loading icon is switched on
        // here by hand.
        List.loadingIcon.SetActive(true);
        var now = HistoryUi.Now(this).Date;
        SetDates(now.AddDays(-DEFAULT_DAYS), now);
        _filterTypes.filterScreen.SetActive(false);
        // With no types known yet there is just the "All" button, and ChosenTypes returns an empty
        // list.
        SpawnFilterTypes([]);
        HistoryUi.Api(this).GetTransactionTypes(OnTypesFound);
    }

    // ------------------------------------------------------------ types

    private void OnTypesFound(ResponseData m_response)
    {
        // The reply can arrive after the screen was closed, when the list and the buttons are
        // gone.
        if (node.IsDestroyed)
        {
            return;
        }
        // Without a reply no page is asked for either. The flag makes the next first-page request
        // fetch the types again before the records.
        if (!m_response.IsResponseFound(out _))
        {
            _typesMissing = true;
            List.HideLoading();
            HistoryUi.ShowError(m_response);
            return;
        }
        // A reply that reports failure skips this block but still leads to the first page, with
        // the filter buttons left as they were.
        if (m_response.IsSuccess())
        {
            var types = new List<string>();
            if (JsonUtility.ExtractData(m_response.Tree()) is System.Text.Json.Nodes.JsonArray data)
            {
                foreach (var item in data)
                {
                    // Blank types and repeats are skipped. The comparison is by exact text, so two
                    // types that differ in case give two buttons.
                    var type = HistoryRows.Cut(JsonUtility.GetStringValue(item?["type"])).Trim();
                    if (type.Length > 0 && !types.Contains(type))
                    {
                        types.Add(type);
                    }
                }
            }
            SpawnFilterTypes(types);
        }
        // Comes after the buttons are rebuilt, because the request names the types by reading them
        // from those buttons.
        RequestFirstPage();
    }

    /// <summary>Builds the filter buttons: "All", on, then one per type, off.</summary>
    public void SpawnFilterTypes(IReadOnlyList<string> m_types)
    {
        // The nodes and the list are emptied together: the filters hold those nodes, and AddFilter
        // takes each position from the list's count, which has to begin at 0.
        _filterTypes.container.DestroyChildren();
        _filterTypes.listOfFilters.Clear();
        AddFilter("", true);
        foreach (var type in m_types)
        {
            AddFilter(type, false);
        }
        UpdateSummary();
    }

    /// <summary>
    /// Three chips and two gaps take 3 × 282 + 2 × 18 = 882 units, which fits the container's width
    /// of 900.
    /// </summary>
    private const float CHIP_W = 282f;
    private const float CHIP_H = 100f;
    private const float CHIP_GAP = 18f;
    private const int CHIPS_A_ROW = 3;

    private void AddFilter(string m_type, bool m_isAll)
    {
        var index = _filterTypes.listOfFilters.Count;
        // Columns are centred on 0 and lie 300 apart: indexes 0, 1 and 2 give -300, 0 and 300, and
        // index 3 starts again at -300.
        var x = (index % CHIPS_A_ROW - (CHIPS_A_ROW - 1) / 2f) * (CHIP_W + CHIP_GAP);
        // The integer division comes first and gives the row number: index 4 gives 4 / 3 = 1, so y
        // is 118.
        var y = index / CHIPS_A_ROW * (CHIP_H + CHIP_GAP);
        var face = Ui.Panel(_filterTypes.container, "Filter" + index.ToString(CultureInfo.InvariantCulture), x, y, CHIP_W, CHIP_H, Theme.RowFill, 50);
        face.raycastTarget = true;
        face.outlineWidth = 3;
        var button = face.node.AddComponent<Button>();
        button.targetGraphic = face;
        var label = m_isAll
            ? Ui.Label(face.node, "Label", "All", 22, 0, CHIP_W - 84, CHIP_H - 20, TypeScale.Body, Theme.TextLight, bold: true).text!
            : Ui.Fit(Ui.Text(face.node, "Label", Text.Escape(HistoryRows.FilterLabel(m_type)), 22, 0, CHIP_W - 84, CHIP_H - 20,
                TypeScale.Body, Theme.TextLight, bold: true));
        var mark = Ui.Image(face.node, "Check", RoomArt.CheckBadge(), -CHIP_W / 2 + 38, 0, 48, 48, 1);
        var filter = new Filters { type = m_type, isAll = m_isAll, activeObject = mark.node, thisImageComponent = face, label = label };
        button.onClick.AddListener(() => OnClickOnFilterTypes(filter));
        // Both branches go through Set, so the check mark and the colours agree from the start.
        if (m_isAll) filter.Activate();
        else filter.Deactivate();
        _filterTypes.listOfFilters.Add(filter);
    }

    /// <summary>
    /// A filter tap: "All" turns every type off; a type flips, and with none
    /// or every type on, "All" alone is on. The first page is asked for at once.
    /// </summary>
    public void OnClickOnFilterTypes(Filters m_filter)
    {
        SoundManager.Play(Sounds.Click);
        var filters = _filterTypes.listOfFilters;
        var all = filters.FirstOrDefault(f => f.isAll);
        var types = filters.Where(f => !f.isAll).ToList();
        if (m_filter.isAll)
        {
            // Activates instead of toggling, so a tap on "All" while it is on leaves it on.
            m_filter.Activate();
            types.ForEach(f => f.Deactivate());
        }
        else
        {
            m_filter.Toggle();
            // Counted after the flip. With types A, B and C and "All" on, tapping A gives 1 and
            // turns "All" off; tapping B and then C gives 3, which equals the total, so the three
            // go off and "All" comes back. With a single type known, a tap gives 1 of 1 and ends
            // at "All" again.
            var active = types.Count(f => f.IsActive);
            if (active == 0)
            {
                all?.Activate();
            }
            else if (active == types.Count)
            {
                types.ForEach(f => f.Deactivate());
                all?.Activate();
            }
            else
            {
                all?.Deactivate();
            }
        }
        UpdateSummary();
        RequestFirstPage();
    }

    /// <summary>The types the next request asks for: every type while "All" is on.</summary>
    public List<string> ChosenTypes()
    {
        var filters = _filterTypes.listOfFilters;
        // "All" is expanded into the known types by name. With A and B known, "All" gives A and B,
        // while A alone gives A; the list is empty when no types are known.
        var allOn = filters.Any(f => f.isAll && f.IsActive);
        return [.. filters.Where(f => !f.isAll && (allOn || f.IsActive)).Select(f => f.type)];
    }

    // ------------------------------------------------------------ events

    public void HandleClickEvent(string m_eventName)
    {
        // OnClickedOnBackButton plays the click itself, since it can also be called directly;
        // playing it here too would sound it twice.
        if (m_eventName != "back")
        {
            SoundManager.Play(Sounds.Click);
        }
        switch (m_eventName)
        {
            case "back":
                OnClickedOnBackButton();
                break;
            case "filter":
                OpenFilterPanel();
                break;
            case "fromDate":
                OpenDatePicker(true);
                break;
            case "toDate":
                OpenDatePicker(false);
                break;
            case "revert":
                // Leaves the panel open and the snapshot unchanged, so the player can go on
                // choosing and revert again.
                RestoreSnapshot();
                break;
            case "applyFilters":
                ApplyFilters();
                break;
        }
    }

    private void OpenFilterPanel()
    {
        var f = _filterTypes;
        // The snapshot has to be taken before the player can touch a button, because revert, back
        // and apply all compare with it.
        f.initialFilterListStatus.Clear();
        f.initialFilterListStatus.AddRange(f.listOfFilters.Select(x => x.IsActive));
        f.initialFromDate = f.fromDate;
        f.initialToDate = f.toDate;
        f.filterScreen.SetActive(true);
        // Without a sheet or a host the panel still opens, just without the slide.
        var sheet = f.filterScreen.Find("Sheet");
        if (sheet is not null && HasHost)
        {
            // The sheet's centre rests half its height above the bottom edge. The slide starts a
            // full PANEL_HEIGHT lower, which is out of view because y grows downwards.
            var rest = new Vector2(Ui.REFERENCE_WIDTH / 2, Ui.REFERENCE_HEIGHT - PANEL_HEIGHT / 2);
            // Ends a slide still running from an earlier opening, so that two tweens do not move
            // the same sheet.
            host.Tweens.Kill(sheet, false);
            sheet.Position = rest + new Vector2(0, PANEL_HEIGHT);
            host.Tweens.Move(sheet, rest, 0.25f).SetEase(Ease.OutCubic).SetUnscaled(true);
        }
    }

    private bool DiffersFromSnapshot()
    {
        var f = _filterTypes;
        // The count is compared first because the types' reply can rebuild the buttons while the
        // panel is open. Different counts are taken as a change, and the indexing below then stays
        // in range.
        if (f.fromDate != f.initialFromDate || f.toDate != f.initialToDate || f.initialFilterListStatus.Count != f.listOfFilters.Count)
        {
            return true;
        }
        return f.listOfFilters.Where((x, i) => x.IsActive != f.initialFilterListStatus[i]).Any();
    }

    /// <summary>Puts back the filters and dates the panel opened with; the list follows them when it was asked with others.</summary>
    private void RestoreSnapshot()
    {
        var f = _filterTypes;
        // When the buttons were rebuilt to another count since the panel opened, the old states
        // fit no button: the filters stay as they are and just the dates go back.
        if (f.initialFilterListStatus.Count == f.listOfFilters.Count)
        {
            for (var i = 0; i < f.listOfFilters.Count; i++)
            {
                if (f.listOfFilters[i].IsActive != f.initialFilterListStatus[i])
                {
                    // Flips the button directly instead of through OnClickOnFilterTypes, which
                    // would apply the "All" rule and ask for a page after each one.
                    f.listOfFilters[i].Toggle();
                }
            }
        }
        SetDates(f.initialFromDate, f.initialToDate);
        UpdateSummary();
        // _listFilters holds the dates and types of the last first page sent. If the panel opened
        // with "All" and a tap on A already fetched A's rows, restoring "All" gives a different
        // text and the list is fetched again; with nothing changed, no request goes out.
        if (CurrentFilters() != _listFilters)
        {
            RequestFirstPage();
        }
    }

    private void ApplyFilters()
    {
        // While the panel is closed the snapshot may be an old one, so it must not be compared.
        if (!IsFilterPanelOpen)
        {
            return;
        }
        _filterTypes.filterScreen.SetActive(false);
        // Compares with the state at opening, not with _listFilters, so closing with changed
        // choices asks for the first page once more even though each choice already did.
        if (DiffersFromSnapshot())
        {
            RequestFirstPage();
        }
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // With the panel open, back closes just the panel and undoes its choices; a second back
        // leaves the screen.
        if (IsFilterPanelOpen)
        {
            RestoreSnapshot();
            _filterTypes.filterScreen.SetActive(false);
            return;
        }
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        // If the lobby is neither active nor pending after the call above, this screen is removed
        // directly, so that back still leaves it.
        if (!ScreenUtility.IsScreenActive(MainMenuScreens.Lobby) && ScreenLoader.GetLoader(GameScenes.MainMenu) is { } loader
            && !loader.IsScreenPending((int)MainMenuScreens.Lobby))
        {
            loader.DestroyScreen((int)MainMenuScreens.TransactionsHistory);
        }
    }

    // ------------------------------------------------------------ dates

    /// <summary>The picker's latest day: today by the operator's clock.</summary>
    private DateTime Today => HistoryUi.Now(this).Date;

    private void OpenDatePicker(bool m_from)
    {
        // When no calendar could be made, the dates and the list stay as they are.
        if (!Calender.SpawnCalender(_filterTypes.calendarSpawnPos, out var calender))
        {
            return;
        }
        var today = Today;
        // The flag is captured here so that one callback serves both dates. The "from" picker gets
        // no third date; the "to" picker gets the "from" date, capped at today so that it does not
        // lie past the picker's last day.
        calender.ShowDatePicker(today, (date, picked) => OnDatePicked(m_from, date, picked), m_from ? null : Min(_filterTypes.fromDate, today));
    }

    private static DateTime Min(DateTime a, DateTime b) => a < b ? a : b;

    /// <summary>A date chosen in the picker: the list is asked for again; the "to" date never falls before the "from" date.</summary>
    public void OnDatePicked(bool m_from, DateTime m_date, bool m_picked)
    {
        // Nothing changes when the picker closes without a choice, or when it answers after the
        // screen is gone.
        if (!m_picked || node.IsDestroyed)
        {
            return;
        }
        var date = m_date.Date;
        var today = Today;
        // A later day is pulled back to today before it is compared with the other date.
        if (date > today) date = today;
        if (m_from)
        {
            // Moving "from" past "to" takes "to" along: with the 10th to the 20th, choosing the
            // 25th as "from" gives the 25th for both.
            SetDates(date, _filterTypes.toDate < date ? date : _filterTypes.toDate);
        }
        else
        {
            // Here "from" stays put: with the 10th to the 20th, choosing the 5th as "to" gives the
            // 10th for both.
            SetDates(_filterTypes.fromDate, date < _filterTypes.fromDate ? _filterTypes.fromDate : date);
        }
        UpdateSummary();
        RequestFirstPage();
    }

    /// <summary>Sets both dates and their texts.</summary>
    public void SetDates(DateTime m_from, DateTime m_to)
    {
        var f = _filterTypes;
        // The time of day is dropped so that the snapshot comparison works by whole days.
        f.fromDate = m_from.Date;
        f.toDate = m_to.Date;
        f.fromDateText.text = f.fromDate.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
        f.toDateText.text = f.toDate.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
        // Runs after both texts are set, because the summary is put together from them.
        UpdateSummary();
    }

    private void UpdateSummary()
    {
        // SetDates and SpawnFilterTypes both come through here, so a screen without a summary line
        // is simply passed over.
        if (_childData.summaryText is not { } summary)
        {
            return;
        }
        var f = _filterTypes;
        var chosen = f.listOfFilters.Where(x => x.IsActive).Select(x => x.isAll ? LanguageManager.ConvertToDisplayText("All") : HistoryRows.FilterLabel(x.type));
        // The whole line is escaped, since the type names in it come from the server.
        summary.text = Text.Escape(f.fromDateText.text + "  –  " + f.toDateText.text + "   ·   " + string.Join(", ", chosen));
    }

    // ------------------------------------------------------------ pages

    private string CurrentFilters() =>
        _filterTypes.fromDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "|" + _filterTypes.toDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        + "|" + string.Join(",", ChosenTypes());

    /// <summary>The first page for the filters now chosen.</summary>
    public void RequestFirstPage() => List.FetchTransactionDetails(0);

    /// <summary>
    /// Called by the list. A start of 0 means the first page, and the sequence number travels with
    /// the request so that OnPageFound can hand it back to the list.
    /// </summary>
    private void SendPage(int m_start, int m_sequence)
    {
        // The flag is cleared before the types are asked for; otherwise the first page that
        // follows their reply would come back in here. If that reply is lost too, OnTypesFound
        // sets the flag again. This call's sequence number goes unused, as the later page request
        // brings its own.
        if (m_start == 0 && _typesMissing)
        {
            // A refresh after the types were lost: the types first, whose reply asks for the page.
            _typesMissing = false;
            HistoryUi.Api(this).GetTransactionTypes(OnTypesFound);
            return;
        }
        // Counted after the branch above, so a request for the types is not included.
        pageRequestCount++;
        // Further pages add to rows the first page began, so they leave the recorded filters
        // alone.
        if (m_start == 0)
        {
            _listFilters = CurrentFilters();
        }
        var body = TransactionHistoryRequest.Page(m_start, _filterTypes.fromDate, _filterTypes.toDate, ChosenTypes());
        HistoryUi.Api(this).GetTransactionHistory(body, response => OnPageFound(response, m_sequence));
    }

    /// <summary>A page's reply; replies to any but the newest request are dropped.</summary>
    public void OnPageFound(ResponseData m_response, int m_sequence)
    {
        if (!List.Accept(m_response, m_sequence))
        {
            return;
        }
        // A reply that reports failure is shown as an empty page.
        List.ShowPage(m_response.IsSuccess()
            ? HistoryRows.ReadRecords<TransactionHistoryData>(JsonUtility.ExtractData(m_response.Tree()))
            : []);
    }

    // ------------------------------------------------------------ rows

    /// <summary>Builds the row of one record.</summary>
    public Node FillData(TransactionHistoryData m_record, Node m_container)
    {
        const float w = 1000f;
        var panel = Ui.Panel(m_container, "Row", 0, 0, w, ROW_HEIGHT, HistoryArt.RowFill, 30);
        var row = panel.node;
        // The pivot is the middle of the top edge, so a row grows downwards when it opens, and the
        // children's y counts from the top: mid is 80, the centre of a closed row.
        row.Pivot = new Vector2(0.5f, 0f);
        row.ClipChildren = true;
        panel.outlineColor = HistoryArt.RowEdge;
        panel.outlineWidth = 2;
        panel.raycastTarget = true;
        var button = row.AddComponent<Button>();
        button.targetGraphic = panel;
        const float mid = ROW_HEIGHT / 2;

        var dateBg = Ui.Panel(row, "DateBg", -w / 2 + 80, mid, 130, ROW_HEIGHT - 28, HistoryArt.RowDetailFill, 22);
        // A date that cannot be read leaves day, month and time blank; the rest of the row is
        // still built.
        var hasDate = HistoryRows.TryParseDate(m_record.created, out var when);
        Ui.Fit(Ui.Text(dateBg.node, "Date", hasDate ? when.Day.ToString(CultureInfo.InvariantCulture) : "", 0, -36, 120, 62, TypeScale.Body, Theme.Gold, bold: true));
        var month = hasDate ? LanguageManager.ConvertToDisplayText(when.ToString("MMM", CultureInfo.InvariantCulture)) + "," : "";
        Ui.Fit(Ui.Text(dateBg.node, "Month", month, 0, 10, 120, 38, TypeScale.Tiny, Theme.TextLight, bold: true));
        Ui.Fit(Ui.Text(dateBg.node, "Time", hasDate ? when.ToString("H:mm", CultureInfo.InvariantCulture) : "", 0, 44, 120, 36, TypeScale.Micro, Theme.TextMuted));

        var iconBg = Ui.Node(row, "LeftIconBg", -w / 2 + 215, mid, 96, 96);
        Ui.Image(iconBg, "Image", HistoryArt.TypeBadge(HistoryRows.IconIndex(m_record.type)), 0, 0, 96, 96);

        var desc = Ui.Node(row, "DescBg", 0, mid, w, ROW_HEIGHT);
        // The text column runs from -220 to 160 and the amount from 200 to 450, which leaves 40
        // units between them. Widening one means moving the other.
        const float textLeft = -w / 2 + 280;
        const float textWidth = 380f;
        Ui.Fit(Ui.Text(desc, "Title", Text.Escape(HistoryRows.Title(m_record.type)), textLeft + textWidth / 2, -24, textWidth, 56,
            TypeScale.Emphasis, Theme.TextLight, bold: true, TextAnchor.MiddleLeft));
        var balance = LanguageManager.ConvertToDisplayText("Balance") + " ₹" + UtilityScript.MakeString(m_record.totalWallet);
        Ui.Fit(Ui.Text(desc, "Balance", Text.Escape(balance), textLeft + textWidth / 2, 28, textWidth, 42, TypeScale.Caption, Theme.TextMuted,
            align: TextAnchor.MiddleLeft));
        var (amountText, colour) = HistoryRows.Amount(m_record);
        var amount = Ui.Node(desc, "Amount", w / 2 - 175, -4, 250, 70);
        var rupees = Ui.Node(amount, "RupeesSign", 0, 0, 250, 70);
        Ui.Fit(Ui.Text(rupees, "Amt", amountText, 0, 0, 250, 70, TypeScale.Emphasis, HistoryArt.ColourOf(colour), bold: true, TextAnchor.MiddleRight));
        Ui.Fit(Ui.Text(desc, "Status", Text.Escape(LanguageManager.ConvertToDisplayText(HistoryRows.Cut(m_record.gameStatus))), w / 2 - 175, 40, 250, 36,
            TypeScale.Tiny, Theme.TextMuted, align: TextAnchor.MiddleRight));

        var arrow = Ui.Image(row, "RightArrow", HistoryArt.Chevron(), w / 2 - 30, mid, 40, 40);

        // The centre is 160 + 50 - 10 = 200 and the height 86, so the box spans 157 to 243. Its
        // top lies 3 units inside a closed row, so clipping alone would not hide it and it is also
        // switched off below.
        var subBg = Ui.Panel(row, "SubDescrBg", 0, ROW_HEIGHT + (EXPANDED_ROW_HEIGHT - ROW_HEIGHT) / 2 - 10, w - 40, EXPANDED_ROW_HEIGHT - ROW_HEIGHT - 14,
            HistoryArt.RowDetailFill, 18);
        Ui.Fit(Ui.Text(subBg.node, "SubTitle", Text.Escape(HistoryRows.SubTitle(m_record.description)), 0, 0, w - 90, EXPANDED_ROW_HEIGHT - ROW_HEIGHT - 24,
            TypeScale.Caption, Theme.TextLight, align: TextAnchor.MiddleLeft));
        subBg.node.SetActive(false);

        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            ToggleDescription(row, button, subBg.node, arrow.node);
        });
        return row;
    }

    /// <summary>Opens a closed row to show its description, or closes an open one, over half a second.</summary>
    public void ToggleDescription(Node m_row, Button m_button, Node m_subDescription, Node m_arrow)
    {
        // The height is the row's only open-or-closed state; the tolerance of half a unit absorbs
        // rounding left by the tween.
        var growing = Math.Abs(m_row.Size.Y - ROW_HEIGHT) < 0.5f;
        var from = m_row.Size.Y;
        var to = growing ? EXPANDED_ROW_HEIGHT : ROW_HEIGHT;
        // A tap during the movement would find a height between the two and take the row for an
        // open one, so the button stays off until the tween completes.
        m_button.interactable = false;
        host.Tweens.Float(from, to, TOGGLE_SECONDS, h =>
            {
                m_row.Size = m_row.Size with { Y = h };
                // The direction was fixed at the tap, so the description appears on the first step
                // of opening and vanishes on the first step of closing, not at the end.
                m_subDescription.SetActive(growing);
                m_button.interactable = false;
                m_arrow.Rotation = growing ? -90f : 0f;
            })
            .SetEase(Ease.OutQuad)
            .SetLink(m_row)
            .OnComplete(() => m_button.interactable = true);
    }

    // ------------------------------------------------------------ building

    private const float PANEL_HEIGHT = 1080f;
    /// <summary>
    /// Measured from the top of the 1920-unit body, whereas the body's children are placed from its
    /// centre; hence the -960 in Build.
    /// </summary>
    private const float LIST_TOP = 330f;

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.TransactionsHistory"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("TransactionsHistory");
        var script = root.AddComponent<TransactionHistoryUiManager>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var top = HistoryUi.Frame(root, "Transactions", () => script.HandleClickEvent("back"));
        var filter = Ui.Image(top, "Filter", MenuArt.Pill(200, 96), 400, 0, 200, 96, 1, hit: true);
        var filterButton = filter.node.AddComponent<ShellButton>();
        filterButton.targetGraphic = filter;
        filterButton.onClick.AddListener(() => script.HandleClickEvent("filter"));
        Ui.Image(filter.node, "Icon", HistoryArt.Funnel(), -54, 0, 46, 46, 1);
        Ui.Label(filter.node, "Label", "Filter", 26, 0, 120, 70, TypeScale.Caption, Theme.TextLight, bold: true, order: 1);

        var body = Ui.Node(root, "Body", 540, 960, 1080, 1920, 2);
        ScreenAnimationUtility.Animate(body, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);
        var summary = Ui.Panel(body, "Summary", 0, 250 - 960, 1000, 84, Theme.WalletPill, 42);
        summary.raycastTarget = true;
        // The summary line is a second way into the filter panel, by the same event as the Filter
        // button.
        summary.node.AddComponent<Button>().onClick.AddListener(() => script.HandleClickEvent("filter"));
        Ui.Image(summary.node, "Calendar", HistoryArt.CalendarIcon(), -450, 0, 48, 48, 1);
        script._childData.summaryText = Ui.Fit(Ui.Text(summary.node, "Text", "", 30, 0, 880, 70, TypeScale.Caption, Theme.TextLight, bold: true,
            TextAnchor.MiddleLeft, 1));
        // Gives 1920 - 330 - 30 = 1560, with 30 units left free at the bottom; the list's centre
        // is then 330 + 780 - 960 = 150.
        var listHeight = 1920 - LIST_TOP - 30;
        script._childData.list = HistoryList<TransactionHistoryData>.Build(body, "List", 0, LIST_TOP + listHeight / 2 - 960, 1020, listHeight, NO_RECORDS);

        BuildFilterPanel(root, script);
        // Comes after the body and the filter panel are built, so that the parts marked for
        // animation are already in the tree.
        animation.FetchAnimatables();
        return root;
    }

    private static void BuildFilterPanel(Node m_root, TransactionHistoryUiManager m_script)
    {
        var f = m_script._filterTypes;
        // The callback given to the sheet applies the choices, unlike the back button, which
        // undoes them.
        var (panel, sheet) = Ui.BottomSheet(m_root, "FilterScreen", PANEL_HEIGHT, () => m_script.HandleClickEvent("applyFilters"));
        f.filterScreen = panel;
        // The calendar is attached to the screen's root, so it does not move with the sheet.
        f.calendarSpawnPos = m_root;
        // The sheet's children are placed from its centre, so its top edge is -540 and the offsets
        // below count down from there.
        const float top = -PANEL_HEIGHT / 2;
        var ink = Theme.Ink;
        var muted = Theme.Ink.WithAlpha(0.6f);
        Ui.Label(sheet, "Title", "Filter", 0, top + 120, 900, 70, TypeScale.Heading, ink, bold: true);

        Ui.Label(sheet, "TypesLabel", "Transaction type", -460 + 300, top + 220, 600, 56, TypeScale.Body, muted, bold: true, TextAnchor.MiddleLeft);
        var chips = Ui.NightCard(sheet, "Types", 0, top + 400, 960, 300, radius: 40).node;
        // Chip rows start at y 0 and lie 118 apart; raising the container by 59 puts two rows at
        // -59 and 59, centred in the card.
        f.container = Ui.Node(chips, "Container", 0, -(CHIP_H + CHIP_GAP) / 2, 900, 220, 1);

        Ui.Label(sheet, "DatesLabel", "Date", -460 + 300, top + 610, 600, 56, TypeScale.Body, muted, bold: true, TextAnchor.MiddleLeft);
        (Text text, Button button) DateButton(string m_name, string m_key, float m_x, string m_event)
        {
            // The cards are 460 wide and centred at -245 and 245, which leaves 30 units between
            // them.
            var card = Ui.NightCard(sheet, m_name, m_x, top + 730, 460, 150, radius: 36);
            var b = card.node.AddComponent<ShellButton>();
            b.targetGraphic = card;
            b.pressedTint = Theme.Pressed;
            b.onClick.AddListener(() => m_script.HandleClickEvent(m_event));
            Ui.Label(card.node, "Label", m_key, -40, -34, 340, 50, TypeScale.Caption, Theme.TextMuted, bold: true, TextAnchor.MiddleLeft, 1);
            var t = Ui.Fit(Ui.Text(card.node, "Date", "", -40, 24, 340, 64, TypeScale.Emphasis, Theme.TextLight, bold: true, TextAnchor.MiddleLeft, 1));
            Ui.Image(card.node, "Calendar", HistoryArt.CalendarIcon(), 170, 0, 64, 64, 1);
            return (t, b);
        }
        (f.fromDateText, _) = DateButton("FromDate", "From", -245, "fromDate");
        (f.toDateText, _) = DateButton("ToDate", "To", 245, "toDate");

        Ui.Button(sheet, "Revert", "Revert", -245, top + 930, 440, 130, ButtonStyle.Grey, () => m_script.HandleClickEvent("revert"), out _, 0, TypeScale.Emphasis);
        Ui.Button(sheet, "Apply", "Apply", 245, top + 930, 440, 130, ButtonStyle.Green, () => m_script.HandleClickEvent("applyFilters"), out _, 0, TypeScale.Emphasis);
        panel.SetActive(false);
    }
}
