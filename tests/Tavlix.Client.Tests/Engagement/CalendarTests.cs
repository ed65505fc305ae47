/*
 * Tests the date range behind the date picker, the picker itself and the glide of a dragged strip.
 * The range tests call CalendarRange directly and follow its current date as a year, month or day
 * is chosen, including how it is pulled back to an existing day within the limits. The picker
 * tests spawn the calendar in a headless host, click its cells and collect what its callback
 * reports. The scroll test repeats one drag at two frame rates and compares the distances.
 */
using Tavlix.Engine;

namespace Tavlix.Client.Tests.Engagement;

public sealed class CalendarTests
{
    private static DateTime D(int y, int m, int d) => new(y, m, d);

    /// <summary>
    /// The blanks are the empty cells before the 1st in a week that starts on Monday, so a month
    /// starting on Sunday has 6. The range is built from the 15th to show that the day passed in
    /// has no influence.
    /// </summary>
    [Theory]
    [InlineData(2021, 2, 0)]   // Monday
    [InlineData(2021, 3, 0)]   // Monday
    [InlineData(2021, 8, 6)]   // Sunday
    [InlineData(2026, 12, 1)]  // Tuesday
    public void The_grid_starts_on_monday(int year, int month, int blanks)
    {
        Assert.Equal(blanks, new CalendarRange(new DateTime(year, month, 15)).LeadingBlanks);
    }

    [Theory]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(1900, 2, 28)]  // divisible by 4, yet not a leap year
    [InlineData(2000, 2, 29)]
    [InlineData(2100, 2, 28)]
    [InlineData(2026, 4, 30)]
    public void Months_have_the_calendars_days(int year, int month, int days)
    {
        Assert.Equal(days, CalendarRange.DaysIn(year, month));
    }

    [Fact]
    public void Without_a_minimum_the_last_hundred_years_are_offered_and_days_after_the_maximum_are_not()
    {
        // A single argument is the maximum. The current date starts there, and the minimum becomes
        // the same day a hundred years earlier.
        var range = new CalendarRange(D(2026, 12, 24));

        Assert.Equal(D(1926, 12, 24), range.Min);
        Assert.Equal(D(2026, 12, 24), range.Current);
        Assert.True(range.IsDayAvailable(24));
        Assert.False(range.IsDayAvailable(25));
        Assert.False(range.CanGoToNextMonth);
    }

    [Fact]
    public void Choosing_february_after_the_31st_keeps_the_last_day_of_february()
    {
        // The maximum comes first and the minimum second. January is chosen before the 31st so
        // that the move to February has a day to cut: 31 becomes 29, as 2024 is a leap year.
        var range = new CalendarRange(D(2024, 12, 31), D(2024, 1, 1));
        range.ChooseYear(2024);
        range.ChooseMonth(1);
        Assert.True(range.ChooseDay(31));

        range.ChooseMonth(2);

        Assert.Equal(D(2024, 2, 29), range.Current);
    }

    [Fact]
    public void The_29th_of_february_in_a_year_without_it_is_the_28th()
    {
        var range = new CalendarRange(D(2024, 2, 29));

        range.ChooseYear(2023);

        Assert.Equal(D(2023, 2, 28), range.Current);
    }

    [Fact]
    public void No_choice_falls_outside_the_range_in_the_minimums_year()
    {
        // Minimum 15 March 2026, maximum 10 December 2026: in the same year,
        // January and February have no day in range and cannot be chosen, and
        // March starts at the 15th.
        var range = new CalendarRange(D(2026, 12, 10), D(2026, 3, 15));

        Assert.False(range.IsMonthAvailable(2));
        range.ChooseMonth(2);
        Assert.Equal(D(2026, 12, 10), range.Current);

        // The current day is 10, and 10 March lies before the minimum, so the choice is raised to
        // the 15th and not refused.
        range.ChooseMonth(3);
        Assert.Equal(D(2026, 3, 15), range.Current);
        Assert.False(range.IsDayAvailable(14));
        Assert.False(range.CanGoToPreviousMonth);

        range.SwitchMonth(m_next: false);
        Assert.Equal(D(2026, 3, 15), range.Current);
    }

    [Fact]
    public void Switching_months_keeps_the_day_where_it_can_and_stays_in_range()
    {
        // The date goes from 31 January to 28 February, as the day does not exist there. The next
        // step would give 28 March, past the maximum, and is cut to the 20th. April has no day in
        // range, so the last step changes nothing.
        var range = new CalendarRange(D(2026, 3, 20), D(2025, 12, 31));
        range.ChooseMonth(1);
        range.ChooseDay(31);

        range.SwitchMonth(m_next: true);
        Assert.Equal(D(2026, 2, 28), range.Current);
        range.SwitchMonth(m_next: true);
        Assert.Equal(D(2026, 3, 20), range.Current);
        range.SwitchMonth(m_next: true);
        Assert.Equal(D(2026, 3, 20), range.Current);
    }

    [Fact]
    public void The_picker_reports_a_picked_day_and_cancel_goes_back_before_it_closes()
    {
        var host = new HeadlessHost();
        using var scope = host.Enter();
        var results = new List<(DateTime, bool)>();
        Calender.SpawnCalender(host.Root, out var calender);
        calender.ShowDatePicker(D(2026, 12, 24), (d, ok) => results.Add((d, ok)), D(2026, 1, 1));
        host.Step(0.1);

        calender.ShowYearList();
        Assert.Equal("year", calender.VisiblePanel);
        // Cancel in the year list returns to the date panel. The callback must stay silent, as the
        // picker is still open.
        calender.OnClickOnCancel();
        Assert.Equal("date", calender.VisiblePanel);
        Assert.Empty(results);

        // 1 December 2026 is a Tuesday: one blank, so the 3rd is the fourth cell.
        Assert.True(host.Click("Calender/Card/DateScreen/Date3"));
        host.Step(0.1);

        Assert.Equal([(D(2026, 12, 3), true)], results);
        Assert.True(calender.node.IsDestroyed);
    }

    [Fact]
    public void Days_after_the_maximum_take_no_taps()
    {
        var host = new HeadlessHost();
        using var scope = host.Enter();
        var results = new List<(DateTime, bool)>();
        Calender.SpawnCalender(host.Root, out var calender);
        calender.ShowDatePicker(D(2026, 12, 24), (d, ok) => results.Add((d, ok)));
        host.Step(0.1);

        // Cells are numbered from 0 and December 2026 has one blank, so the 25th is at index 1 +
        // 25 - 1 = 25. It is one day past the maximum, and the tap neither reports nor closes.
        host.Click("Calender/Card/DateScreen/Date25");   // the 25th
        host.Step(0.1);

        Assert.Empty(results);
        Assert.False(calender.node.IsDestroyed);
    }
}

public sealed class ScrollManagerTests
{
    /// <summary>
    /// Returns how far the strip's items move in the two seconds after the drag ends, simulated at
    /// the given frame rate. The drag goes left, so a glide gives a negative number.
    /// </summary>
    private static float GlideAfterRelease(int fps)
    {
        var host = new HeadlessHost();
        using var scope = host.Enter();
        var strip = new Node("Strip") { Size = new System.Numerics.Vector2(600, 200), Position = new System.Numerics.Vector2(540, 960) };
        host.Root.AddChild(strip);
        var items = new Node("Items");
        strip.AddChild(items);
        var scroller = strip.AddComponent<ScrollManager>();
        scroller.container = items;
        host.Step(0.1);

        host.Drag("Strip", new System.Numerics.Vector2(-120, 0), 0.2);
        var released = items.Position.X;
        host.Step(2, fps);
        return items.Position.X - released;
    }

    [Fact]
    public void The_glide_after_a_drag_does_not_depend_on_the_frame_rate()
    {
        var slow = GlideAfterRelease(30);
        var fast = GlideAfterRelease(120);

        Assert.True(slow < 0, $"no glide: {slow}");
        // Both distances are negative, so the factor 1.15 gives the lower bound: for a slow glide
        // of -100 the fast one must lie between -115 and -85.
        Assert.InRange(fast, slow * 1.15f, slow * 0.85f);
    }
}
