namespace Tavlix.Core.Tests;

public sealed class EntryFeeTests
{
    private static decimal D(string s) => decimal.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    // fee, bonus, main, winnings, percent → bonus share, main share, winnings share, covers
    [Theory]
    [InlineData("10", "5", "3", "20", "10", "1", "3", "6", true)]
    [InlineData("10", "0", "2", "3", "10", "0", "2", "3", false)]
    [InlineData("12.9", "100", "100", "100", "2", "0.25", "12.65", "0", true)]   // bonus share rounded down to the paisa
    [InlineData("10", "100", "0", "0", "10", "1", "0", "0", false)]              // ample bonus alone never pays past its cap
    [InlineData("10", "100", "100", "100", "150", "10", "0", "0", true)]         // percentage held to 100
    [InlineData("10", "100", "100", "100", "-5", "0", "10", "0", true)]          // and to 0
    [InlineData("10", "-4", "-1", "12", "10", "0", "0", "10", true)]             // negative balances count as nothing
    [InlineData("0", "5", "5", "5", "10", "0", "0", "0", true)]
    public void The_fee_is_paid_from_bonus_then_main_then_winnings(
        string fee, string bonus, string main, string winnings, string percent,
        string bonusShare, string mainShare, string winShare, bool covers)
    {
        var split = EntryFees.Split(D(fee), D(bonus), D(main), D(winnings), D(percent));

        Assert.Equal(
            (D(bonusShare), D(mainShare), D(winShare), covers),
            (EntryFees.ToRupees(split.Bonus), EntryFees.ToRupees(split.Main), EntryFees.ToRupees(split.Winnings), split.Covers));
        Assert.True(split.Bonus >= 0 && split.Main >= 0 && split.Winnings >= 0 && split.Total <= split.Fee);
    }

    [Theory]
    [InlineData("10", 4, "10", "36")]
    [InlineData("17", 2, "7", "31.62")]
    [InlineData("1.1", 4, "3", "4.26")]      // 4.268 can only be paid as 4.26
    [InlineData("10", 2, "-5", "20")]
    [InlineData("10", 2, "250", "0")]
    [InlineData("10", 0, "10", "0")]
    public void The_prize_is_the_pool_less_commission_rounded_down_to_the_paisa(string fee, int seats, string commission, string prize)
    {
        Assert.Equal(D(prize), EntryFees.Prize(D(fee), seats, D(commission)));
    }
}
