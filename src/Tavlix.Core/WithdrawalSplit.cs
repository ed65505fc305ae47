namespace Tavlix;

/// <summary>
/// What a withdrawal of A takes, in whole paise: the TDS T on the part of A
/// above the tax-free deposits D, the commission C, and the payout N = A − T − C.
/// The device shows it and the server books it, both from this one place, so
/// the figures a player sees are the figures the operator stores.
/// </summary>
/// <param name="AmountPaise">A, the amount taken from the winnings.</param>
/// <param name="TdsPaise">T, the tax deducted (0 when TDS is not deducted).</param>
/// <param name="CommissionPaise">C, the commission.</param>
/// <param name="NetPaise">N, what is paid out.</param>
/// <param name="AssessedTdsPaise">The tax on the part above D, whether or not it is deducted.</param>
/// <param name="TaxFreeLeftPaise">R, what remains of the tax-free deposits after this withdrawal.</param>
public readonly record struct WithdrawalSplit(long AmountPaise, long TdsPaise, long CommissionPaise, long NetPaise, long AssessedTdsPaise,
    long TaxFreeLeftPaise)
{
    /// <summary>
    /// C and T rounded to the paisa, half away from zero; T is deducted only when
    /// <paramref name="m_deductTds"/> is set and A exceeds D. Negative inputs count as 0.
    /// </summary>
    public static WithdrawalSplit Of(long m_amountPaise, long m_depositPaise, decimal m_tdsPercent, decimal m_commissionPercent, bool m_deductTds)
    {
        long amount = Math.Max(0, m_amountPaise);
        long deposit = Math.Max(0, m_depositPaise);
        long commission = ToPaise(amount * m_commissionPercent / 100m);
        long assessed = amount > deposit ? ToPaise((amount - deposit) * m_tdsPercent / 100m) : 0;
        long tds = m_deductTds ? assessed : 0;
        return new WithdrawalSplit(amount, tds, commission, amount - tds - commission, assessed, Math.Max(deposit - amount, 0));
    }

    /// <summary>The same split for rupee amounts (each to the nearest paisa).</summary>
    public static WithdrawalSplit Of(decimal m_amount, decimal m_deposit, decimal m_tdsPercent, decimal m_commissionPercent, bool m_deductTds) =>
        Of(EntryFees.FeePaise(m_amount), EntryFees.FeePaise(m_deposit), m_tdsPercent, m_commissionPercent, m_deductTds);

    public decimal Amount => EntryFees.ToRupees(AmountPaise);
    public decimal Tds => EntryFees.ToRupees(TdsPaise);
    public decimal Commission => EntryFees.ToRupees(CommissionPaise);
    public decimal Net => EntryFees.ToRupees(NetPaise);
    public decimal AssessedTds => EntryFees.ToRupees(AssessedTdsPaise);
    public decimal TaxFreeLeft => EntryFees.ToRupees(TaxFreeLeftPaise);

    private static long ToPaise(decimal m_paise) => decimal.ToInt64(decimal.Round(m_paise, 0, MidpointRounding.AwayFromZero));
}
