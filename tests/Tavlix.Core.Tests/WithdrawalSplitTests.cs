namespace Tavlix.Core.Tests;

public sealed class WithdrawalSplitTests
{
    private static decimal D(string s) => decimal.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    // A, D, TDS %, commission %, deducted → T deducted, T assessed, C, N, R (rupees)
    [Theory]
    [InlineData("1500", "500", "30", "2", true, "300", "300", "30", "1170", "0")]
    [InlineData("1500", "500", "30", "2", false, "0", "300", "30", "1470", "0")]
    [InlineData("2207", "500", "30", "2.5", true, "512.10", "512.10", "55.18", "1639.72", "0")] // C 55.175 → 55.18, so N keeps A whole
    [InlineData("1", "0", "0.5", "0", true, "0.01", "0.01", "0", "0.99", "0")]               // T of half a paisa goes up
    [InlineData("500", "500", "30", "2", true, "0", "0", "10", "490", "0")]
    [InlineData("300", "500", "30", "2", true, "0", "0", "6", "294", "200")]
    [InlineData("300", "-50", "30", "0", true, "90", "90", "0", "210", "0")]                   // negative deposits count as none
    public void Tax_and_commission_are_rounded_to_the_paisa_and_the_payout_is_the_rest(string a, string d, string tds, string fee, bool deduct,
        string tax, string assessed, string commission, string net, string left)
    {
        var split = WithdrawalSplit.Of(D(a), D(d), D(tds), D(fee), deduct);
        Assert.Equal((D(tax), D(assessed), D(commission), D(net), D(left)), (split.Tds, split.AssessedTds, split.Commission, split.Net, split.TaxFreeLeft));
        Assert.Equal(split.AmountPaise, split.NetPaise + split.TdsPaise + split.CommissionPaise);
    }
}
