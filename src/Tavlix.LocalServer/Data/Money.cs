using System.Globalization;

namespace Tavlix.LocalServer.Data;

/// <summary>
/// Rupee amounts are <see cref="decimal"/> in code and whole paise in the database.
/// </summary>
internal static class Money
{
    public static long ToPaise(decimal m_rupees)
    {
        decimal paise = m_rupees * 100m;
        if (paise != decimal.Truncate(paise))
        {
            throw new ArgumentException("An amount may not have more than two decimals.", nameof(m_rupees));
        }
        return decimal.ToInt64(paise);
    }

    public static decimal FromPaise(long m_paise) => m_paise / 100m;

    /// <summary>Invariant text of an amount: "10", "10.5", "0.25".</summary>
    public static string Format(decimal m_rupees) =>
        m_rupees.ToString("0.##", CultureInfo.InvariantCulture);
}
