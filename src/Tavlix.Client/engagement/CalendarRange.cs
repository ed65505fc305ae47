namespace Tavlix;

/// <summary>
/// The date picker's choice and its limits, without the controls: which
/// months and days may be picked, where a month starts on a Monday-first
/// grid, and how each move keeps the choice inside [minimum, maximum].
/// Dates carry no time of day.
/// </summary>
public sealed class CalendarRange
{
    public CalendarRange(DateTime m_maxDate, DateTime? m_minDate = null)
    {
        Max = m_maxDate.Date;
        var min = (m_minDate ?? Max.AddYears(-100)).Date;
        Min = min <= Max ? min : Max;
        Current = Max;
    }

    public DateTime Min { get; }

    public DateTime Max { get; }

    /// <summary>The selection; always within [<see cref="Min"/>, <see cref="Max"/>].</summary>
    public DateTime Current { get; private set; }

    public int Year => Current.Year;

    public int Month => Current.Month;

    /// <summary>The days of a month, by the calendar (1900 and 2100 are not leap years).</summary>
    public static int DaysIn(int m_year, int m_month) => DateTime.DaysInMonth(m_year, m_month);

    /// <summary>Blank cells before the 1st on a grid that starts on Monday: 0 for a Monday, 6 for a Sunday.</summary>
    public int LeadingBlanks => ((int)new DateTime(Year, Month, 1).DayOfWeek + 6) % 7;

    public int DaysInCurrentMonth => DaysIn(Year, Month);

    /// <summary>A month of the selection's year may be picked when some day of it lies within the limits.</summary>
    public bool IsMonthAvailable(int m_month)
    {
        if (m_month is < 1 or > 12)
        {
            return false;
        }
        var first = new DateTime(Year, m_month, 1);
        var last = new DateTime(Year, m_month, DaysIn(Year, m_month));
        return last >= Min && first <= Max;
    }

    /// <summary>A day of the selection's month may be picked when it lies within the limits.</summary>
    public bool IsDayAvailable(int m_day)
    {
        if (m_day < 1 || m_day > DaysInCurrentMonth)
        {
            return false;
        }
        var date = new DateTime(Year, Month, m_day);
        return date >= Min && date <= Max;
    }

    public bool CanGoToNextMonth => (Year, Month).CompareTo((Max.Year, Max.Month)) < 0;

    public bool CanGoToPreviousMonth => (Year, Month).CompareTo((Min.Year, Min.Month)) > 0;

    /// <summary>One month on or back, keeping the day where the month has it.</summary>
    public void SwitchMonth(bool m_next)
    {
        if (m_next ? CanGoToNextMonth : CanGoToPreviousMonth)
        {
            var firstOfMonth = new DateTime(Year, Month, 1).AddMonths(m_next ? 1 : -1);
            Current = Clamp(Make(firstOfMonth.Year, firstOfMonth.Month, Current.Day));
        }
    }

    /// <summary>A month of the selection's year, keeping the day where the month has it.</summary>
    public void ChooseMonth(int m_month)
    {
        if (IsMonthAvailable(m_month))
        {
            Current = Clamp(Make(Year, m_month, Current.Day));
        }
    }

    /// <summary>A year, keeping the month and, where it has it, the day (29 February 2024 in 2023 is the 28th).</summary>
    public void ChooseYear(int m_year)
    {
        if (m_year >= Min.Year && m_year <= Max.Year)
        {
            Current = Clamp(Make(m_year, Month, Current.Day));
        }
    }

    /// <summary>Picks a day of the selection's month; false when it is not available.</summary>
    public bool ChooseDay(int m_day)
    {
        if (!IsDayAvailable(m_day))
        {
            return false;
        }
        Current = new DateTime(Year, Month, m_day);
        return true;
    }

    private static DateTime Make(int m_year, int m_month, int m_day) =>
        new(m_year, m_month, Math.Min(m_day, DaysIn(m_year, m_month)));

    private DateTime Clamp(DateTime m_date) => m_date < Min ? Min : m_date > Max ? Max : m_date;
}
