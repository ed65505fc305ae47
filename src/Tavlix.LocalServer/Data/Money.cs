using System.Globalization;

namespace Tavlix.LocalServer.Data;

/// <summary>
/// Rupee amounts are <see cref="decimal"/> in code and whole paise in the database.
/// </summary>
internal static class Money
{
    /// <summary>The largest amount the server takes: ten thousand crore rupees, far inside the paise column.</summary>
    public const decimal MAX_RUPEES = 1_000_000_000_000m;

    public static long ToPaise(decimal m_rupees)
    {
        if (!TryToPaise(m_rupees, out long paise))
        {
            throw new ArgumentException("An amount may not have more than two decimals.", nameof(m_rupees));
        }
        return paise;
    }

    /// <summary>Whole paise of an amount; false (never rounded) when it has more than two decimals or is out of range.</summary>
    public static bool TryToPaise(decimal m_rupees, out long m_paise)
    {
        m_paise = 0;
        if (m_rupees > MAX_RUPEES || m_rupees < -MAX_RUPEES) return false;
        decimal paise = m_rupees * 100m;
        if (paise != decimal.Truncate(paise)) return false;
        m_paise = decimal.ToInt64(paise);
        return true;
    }

    /// <summary>
    /// Reads an amount from its text ("10", "12.50", "1e3") as a decimal, never
    /// through a binary fraction: false for more than two decimals or an amount out of range.
    /// </summary>
    public static bool TryParse(string? m_text, out decimal m_rupees)
    {
        m_rupees = 0m;
        if (string.IsNullOrWhiteSpace(m_text) || m_text.Length > 40) return false;
        if (!decimal.TryParse(m_text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out decimal value))
        {
            return false;
        }
        if (!TryToPaise(value, out _)) return false;
        m_rupees = value;
        return true;
    }

    public static decimal FromPaise(long m_paise) => m_paise / 100m;

    /// <summary>Invariant text of an amount: "10", "10.5", "0.25".</summary>
    public static string Format(decimal m_rupees) =>
        m_rupees.ToString("0.##", CultureInfo.InvariantCulture);
}
