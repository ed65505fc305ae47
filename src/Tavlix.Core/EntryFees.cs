namespace Tavlix;

/// <summary>How an entry fee is paid from the three wallets, in whole paise.</summary>
/// <param name="Fee">The fee.</param>
/// <param name="Bonus">Paid from the bonus wallet.</param>
/// <param name="Main">Paid from the main wallet.</param>
/// <param name="Winnings">Paid from the winnings wallet.</param>
public readonly record struct FeeSplit(long Fee, long Bonus, long Main, long Winnings)
{
    /// <summary>What the three wallets pay together.</summary>
    public long Total => Bonus + Main + Winnings;

    /// <summary>The wallets cover the whole fee: the one test of whether a player may join.</summary>
    public bool Covers => Total == Fee;
}

/// <summary>
/// The money arithmetic of a table, shared by the device (which shows it) and
/// the server (which charges and pays by it). Everything is in whole paise, so
/// nothing is lost to rounding; rupee amounts are converted at the edges.
/// </summary>
public static class EntryFees
{
    /// <summary>
    /// The bonus wallet pays first, up to <paramref name="m_bonusPercent"/> of the fee
    /// (rounded down to the paisa), then the main wallet, then the winnings wallet.
    /// Negative balances count as 0 and the percentage is held to 0–100.
    /// </summary>
    public static FeeSplit Split(long m_fee, long m_bonus, long m_main, long m_winnings, decimal m_bonusPercent)
    {
        var fee = Math.Max(0, m_fee);
        var percent = Math.Clamp(m_bonusPercent, 0m, 100m);
        var bonusCap = (long)decimal.Floor(fee * percent / 100m);
        var bonus = Math.Min(Math.Max(0, m_bonus), bonusCap);
        var main = Math.Min(Math.Max(0, m_main), fee - bonus);
        var winnings = Math.Min(Math.Max(0, m_winnings), fee - bonus - main);
        return new FeeSplit(fee, bonus, main, winnings);
    }

    /// <summary>The same split for rupee amounts (balances are counted to the paisa, rounding down).</summary>
    public static FeeSplit Split(decimal m_fee, decimal m_bonus, decimal m_main, decimal m_winnings, decimal m_bonusPercent) =>
        Split(FeePaise(m_fee), BalancePaise(m_bonus), BalancePaise(m_main), BalancePaise(m_winnings), m_bonusPercent);

    /// <summary>
    /// The prize of a table: the pool of <paramref name="m_seats"/> fees less the
    /// commission (held to 0–100 percent), rounded down to the paisa, since only
    /// whole paise can be paid. No seats, no prize.
    /// </summary>
    public static long PrizePaise(long m_fee, int m_seats, decimal m_commissionPercent)
    {
        if (m_seats <= 0 || m_fee <= 0)
        {
            return 0;
        }
        var pool = (decimal)m_fee * m_seats;
        var commission = Math.Clamp(m_commissionPercent, 0m, 100m);
        return (long)decimal.Floor(pool - pool * commission / 100m);
    }

    /// <summary>The prize in rupees.</summary>
    public static decimal Prize(decimal m_fee, int m_seats, decimal m_commissionPercent) =>
        ToRupees(PrizePaise(FeePaise(m_fee), m_seats, m_commissionPercent));

    /// <summary>A fee in paise, to the nearest paisa.</summary>
    public static long FeePaise(decimal m_rupees) =>
        m_rupees <= 0 ? 0 : decimal.ToInt64(decimal.Round(Math.Min(m_rupees, MaxRupees) * 100m, MidpointRounding.AwayFromZero));

    /// <summary>A balance in paise, rounded down: a fraction of a paisa cannot be spent.</summary>
    public static long BalancePaise(decimal m_rupees) =>
        m_rupees <= 0 ? 0 : decimal.ToInt64(decimal.Floor(Math.Min(m_rupees, MaxRupees) * 100m));

    public static decimal ToRupees(long m_paise) => m_paise / 100m;

    // Far above any real balance, and small enough that paise fit in a long.
    private const decimal MaxRupees = 1_000_000_000_000m;
}
