/*
 * Builds the picker's node tree once in Build and afterwards only restyles it, except for the year
 * rows, which are remade for each range. SpawnCalender must come first and ShowDatePicker second;
 * until then Range is null, and UpdateDate and the day and month handlers return at once. The date
 * rules live in CalendarRange: a tap changes it, then UpdateDate redraws every cell from it. That
 * redraw also sets the canClick flags, which the day and month handlers test. Close destroys the
 * node and then reports, so one spawned picker gives one answer.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The in-game date picker: a month grid (Monday first) with month and year
/// lists, limited to a range. A picked day is reported with true, a cancel
/// from the day grid with the current selection and false; either way the
/// picker closes. Outside the range cells are shown greyed and take no taps.
/// </summary>
public sealed class Calender : Component
{
    public const float CARD_WIDTH = 940f;
    public const float CARD_HEIGHT = 1200f;
    private const float CELL = 112f;
    private const float CELL_GAP = 10f;
    /// <summary>
    /// Six rows are needed because a month can spill over five: 31 days after 6 blanks take 37
    /// cells, more than the 35 of five rows.
    /// </summary>
    private const int GRID_CELLS = 42;

    private static readonly string[] WeekDays = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];

    /// <summary>Unavailable cells.</summary>
    public static readonly Color disableDateColor = Theme.TextMuted.WithAlpha(0.35f);

    /// <summary>Available cells.</summary>
    public static readonly Color normalDateColor = Theme.TextLight;

    /// <summary>
    /// Build fills these controls before SpawnCalender returns the picker, which is why the null!
    /// fields are read without checks elsewhere.
    /// </summary>
    private sealed class ChildData
    {
        public Text yearText = null!;
        public Text monthText = null!;
        public Node dateScreen = null!;
        public Node monthScreen = null!;
        public Node yearScreen = null!;
        public ScrollView yearScrollRect = null!;
        public Node yearContainer = null!;
        public readonly List<TextData> allDates = [];
        public readonly List<TextData> allMonths = [];
        public Button previous = null!;
        public Button next = null!;
    }

    private sealed record TextData(Node obj, Text text, Panel face, Button button)
    {
        /// <summary>
        /// Written by UpdateDate and SetAvailable for day and month cells. Year cells leave it
        /// false, and OnClickOnYear does not read it.
        /// </summary>
        public bool canClick;
    }

    private readonly ChildData _childData = new();
    /// <summary>
    /// Emptied by Close before the call, so a second Close has nothing left to report.
    /// </summary>
    private Action<DateTime, bool>? callBackMethod;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; being non-null also shows
    /// that the subscription was made.
    /// </summary>
    private Func<bool>? _backHandler;

    /// <summary>The selection and the range; null until <see cref="ShowDatePicker"/>.</summary>
    public CalendarRange? Range { get; private set; }

    public bool isInitialized { get; private set; }

    /// <summary>
    /// Before ShowDatePicker this is default(DateTime), 1 January of year 1, not a real selection.
    /// </summary>
    public DateTime currentSelectedDate => Range?.Current ?? default;

    /// <summary>The panel on show: "date", "month" or "year".</summary>
    public string VisiblePanel =>
        _childData.monthScreen is { Active: true } ? "month" : _childData.yearScreen is { Active: true } ? "year" : "date";

    /// <summary>Builds a picker in <paramref name="container"/>, covering it with a dimmer that takes stray taps.</summary>
    public static bool SpawnCalender(Node container, out Calender calender)
    {
        ArgumentNullException.ThrowIfNull(container);
        var root = Ui.FullScreen("Calender");
        root.Order = 500;
        container.AddChild(root);
        Ui.Backdrop(root);
        calender = root.AddComponent<Calender>();
        calender.Build(root);
        // A null container throws above, so any call that returns gives true and a built picker.
        return true;
    }

    /// <summary>Opens the picker on <paramref name="m_maxDate"/>; the range starts 100 years earlier unless given.</summary>
    public void ShowDatePicker(DateTime m_maxDate, Action<DateTime, bool> m_callBack, DateTime? m_minDate = null)
    {
        callBackMethod = m_callBack;
        Range = new CalendarRange(m_maxDate, m_minDate);
        // Must follow the assignment of Range, which BuildYears reads without a null check.
        BuildYears();
        isInitialized = true;
        ShowPanel("date");
        UpdateDate();
        // Showing the same picker again replaces the callback and range but must not subscribe a
        // second time, or one back press would cancel twice.
        if (HasHost && _backHandler is null)
        {
            _backHandler = () =>
            {
                OnClickOnCancel();
                return true;
            };
            host.Input.BackPressed += _backHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (_backHandler is not null && HasHost)
        {
            host.Input.BackPressed -= _backHandler;
        }
    }

    private void Build(Node root)
    {
        var card = Ui.NightCard(root, "Card", Ui.REFERENCE_WIDTH / 2, Ui.REFERENCE_HEIGHT / 2, CARD_WIDTH, CARD_HEIGHT, order: 1).node;
        // Positions count from the card's centre with y growing downwards, so the top edge is -600
        // and the header row sits at -500.
        const float top = -CARD_HEIGHT / 2;

        _childData.previous = Ui.Button(card, "Previous", "‹", -CARD_WIDTH / 2 + 90, top + 100, 120, 110, ButtonStyle.Blue, () => SwitchMonth(false), fontSize: TypeScale.Title);
        _childData.next = Ui.Button(card, "Next", "›", CARD_WIDTH / 2 - 90, top + 100, 120, 110, ButtonStyle.Blue, () => SwitchMonth(true), fontSize: TypeScale.Title);
        var month = Ui.Button(card, "Month", "", -120, top + 100, 250, 110, ButtonStyle.Orange, ShowMonthList);
        _childData.monthText = month.node.Find("Label")!.GetComponent<Text>()!;
        var year = Ui.Button(card, "Year", "", 150, top + 100, 250, 110, ButtonStyle.Orange, ShowYearList);
        _childData.yearText = year.node.Find("Label")!.GetComponent<Text>()!;

        // The day grid: week-day heads, then six rows of seven cells.
        _childData.dateScreen = Ui.Node(card, "DateScreen", 0, 60, CARD_WIDTH, CARD_HEIGHT - 400);
        // Centre of the Monday column: -3 * 122 = -366, which puts Thursday at 0 and Sunday at
        // 366.
        var gridLeft = -3 * (CELL + CELL_GAP);
        for (var d = 0; d < 7; d++)
        {
            Ui.Text(_childData.dateScreen, "Head" + d, WeekDays[d], gridLeft + d * (CELL + CELL_GAP), -360, CELL, 60,
                TypeScale.Caption, d >= 5 ? Theme.Gold : Theme.TextMuted, bold: true);
        }
        for (var i = 0; i < GRID_CELLS; i++)
        {
            var x = gridLeft + (i % 7) * (CELL + CELL_GAP);
            // Integer division gives the row and the remainder the column: cell 8 is row 1, column
            // 1, at x -244, y -148.
            var y = -270 + (i / 7) * (CELL + CELL_GAP);
            // The lambda needs its own copy; capturing i would make all cells report 42, its value
            // after the loop.
            var index = i;
            _childData.allDates.Add(Cell(_childData.dateScreen, "Date" + i, x, y, CELL, CELL, () => OnClickOnDate(index)));
        }

        // Twelve months, three to a row.
        _childData.monthScreen = Ui.Node(card, "MonthScreen", 0, 60, CARD_WIDTH, CARD_HEIGHT - 400);
        for (var m = 0; m < 12; m++)
        {
            // The remainder less one gives columns at -270, 0 and 270; August (m = 7) lands at x
            // 0, y 40.
            var x = (m % 3 - 1) * 270f;
            var y = -300 + (m / 3) * 170f;
            var month1 = m + 1;
            var cell = Cell(_childData.monthScreen, "Month" + m, x, y, 240, 140, () => OnClickOnMonth(month1));
            cell.text.text = CultureInfo.InvariantCulture.DateTimeFormat.GetAbbreviatedMonthName(m + 1);
            _childData.allMonths.Add(cell);
        }

        // The years, in a list that scrolls.
        _childData.yearScreen = Ui.Node(card, "YearScreen", 0, 60, CARD_WIDTH - 120, CARD_HEIGHT - 420);
        _childData.yearScreen.ClipChildren = true;
        _childData.yearScrollRect = _childData.yearScreen.AddComponent<ScrollView>();
        _childData.yearContainer = _childData.yearScrollRect.content;

        Ui.Button(card, "Cancel", "Cancel", 0, CARD_HEIGHT / 2 - 100, 420, 120, ButtonStyle.Red, OnClickOnCancel, out _);
    }

    private static TextData Cell(Node parent, string name, float x, float y, float w, float h, Action onClick)
    {
        var face = Ui.Panel(parent, name, x, y, w, h, Theme.RowFill, 24);
        face.raycastTarget = true;
        var button = face.node.AddComponent<Button>();
        button.targetGraphic = face;
        // The click sound comes before onClick, and so before the canClick test in the day and
        // month handlers.
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            onClick();
        });
        var text = Ui.Text(face.node, "Text", "", 0, 0, w, h, TypeScale.Body, normalDateColor, bold: true);
        return new TextData(face.node, text, face, button);
    }

    private void BuildYears()
    {
        // Old rows go first, so that showing the picker again with another range does not stack
        // two lists.
        _childData.yearContainer.DestroyChildren();
        var range = Range!;
        // Both end years count: 1924 to 2024 gives 101 rows and a content height of 12120.
        var count = range.Max.Year - range.Min.Year + 1;
        const float rowHeight = 120f;
        var width = _childData.yearScreen.Size.X;
        _childData.yearContainer.Size = new Vector2(width, count * rowHeight);
        for (var i = 0; i < count; i++)
        {
            var year = range.Min.Year + i;
            var cell = Cell(_childData.yearContainer, "Year" + year.ToString(CultureInfo.InvariantCulture),
                width / 2, rowHeight / 2 + i * rowHeight, width - 40, rowHeight - 16, () => OnClickOnYear(year));
            cell.text.text = year.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Redraws the header, the month list and the day grid from the selection.</summary>
    public void UpdateDate()
    {
        if (Range is not { } range)
        {
            return;
        }
        for (var m = 0; m < 12; m++)
        {
            SetAvailable(_childData.allMonths[m], range.IsMonthAvailable(m + 1), m + 1 == range.Month);
        }
        var blanks = range.LeadingBlanks;
        var days = range.DaysInCurrentMonth;
        for (var i = 0; i < GRID_CELLS; i++)
        {
            var cell = _childData.allDates[i];
            // Inverts the grid offset: with 3 blanks, cell 2 gives day 0 and is hidden, cell 3
            // gives day 1, and a 30-day month ends in cell 32.
            var day = i - blanks + 1;
            var shown = day >= 1 && day <= days;
            cell.obj.SetActive(shown);
            if (shown)
            {
                cell.text.text = day.ToString(CultureInfo.InvariantCulture);
                SetAvailable(cell, range.IsDayAvailable(day), day == range.Current.Day);
            }
            else
            {
                // A hidden cell may still carry true from the month drawn before, so the flag is
                // cleared here.
                cell.canClick = false;
            }
        }
        _childData.yearText.text = range.Year.ToString(CultureInfo.InvariantCulture);
        _childData.monthText.text = range.Current.ToString("MMM", CultureInfo.InvariantCulture);
        _childData.previous.interactable = range.CanGoToPreviousMonth;
        _childData.next.interactable = range.CanGoToNextMonth;
    }

    private static void SetAvailable(TextData m_cell, bool m_available, bool m_selected)
    {
        m_cell.canClick = m_available;
        m_cell.button.interactable = m_available;
        // Availability outranks selection: a selected cell outside the range gets the greyed text
        // and the plain face, not the gold one.
        m_cell.text.color = m_available ? (m_selected ? Theme.InkOnGold : normalDateColor) : disableDateColor;
        m_cell.face.color = m_selected && m_available ? Theme.Gold : Theme.RowFill;
    }

    public void SwitchMonth(bool m_next)
    {
        Range?.SwitchMonth(m_next);
        UpdateDate();
    }

    public void ShowYearList()
    {
        ShowPanel("year");
        // Set at each opening, so the list does not reopen where the last scroll left it.
        _childData.yearScrollRect.verticalNormalizedPosition = 1;
    }

    public void ShowMonthList() => ShowPanel("month");

    /// <summary>
    /// Expects "date", "month" or "year"; any other name would hide all three panels while
    /// VisiblePanel still answered "date".
    /// </summary>
    private void ShowPanel(string m_panel)
    {
        _childData.dateScreen.SetActive(m_panel == "date");
        _childData.monthScreen.SetActive(m_panel == "month");
        _childData.yearScreen.SetActive(m_panel == "year");
    }

    private void OnClickOnMonth(int m_month)
    {
        if (Range is null || !_childData.allMonths[m_month - 1].canClick)
        {
            return;
        }
        Range.ChooseMonth(m_month);
        UpdateDate();
        ShowPanel("date");
    }

    /// <summary>
    /// Needs no availability test, since BuildYears makes rows only from Min.Year to Max.Year.
    /// </summary>
    private void OnClickOnYear(int m_year)
    {
        Range?.ChooseYear(m_year);
        UpdateDate();
        ShowPanel("date");
    }

    private void OnClickOnDate(int m_index)
    {
        if (Range is not { } range || !_childData.allDates[m_index].canClick)
        {
            return;
        }
        // Same mapping as in UpdateDate: with 3 blanks, cell 10 is day 8. If ChooseDay returns
        // false the picker stays open.
        if (range.ChooseDay(m_index - range.LeadingBlanks + 1))
        {
            Close(range.Current, true);
        }
    }

    /// <summary>From the month or year list back to the days; from the days, closes with the selection unchanged.</summary>
    public void OnClickOnCancel()
    {
        if (VisiblePanel != "date")
        {
            ShowPanel("date");
            return;
        }
        Close(currentSelectedDate, false);
    }

    /// <summary>
    /// The order matters: the callback is taken and cleared, the node destroyed, and only then is
    /// the caller told, so it may open another picker from inside the callback.
    /// </summary>
    private void Close(DateTime m_date, bool m_picked)
    {
        var callback = callBackMethod;
        callBackMethod = null;
        node.Destroy();
        callback?.Invoke(m_date, m_picked);
    }
}
