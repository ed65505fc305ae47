/*
 * Checks withdrawals from the arithmetic of tax and commission to the final decision on a request.
 * Winnings are written straight into the database by GiveWinnings, since only they can be
 * withdrawn and playing matches for them would be slow. The amount leaves the winnings when the
 * request is made; approval then settles it, while rejection returns it along with the tax-free
 * deposit it used. Requests go through the player's endpoints, decisions mostly through the
 * server's own objects.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.Payments;

public sealed class WithdrawalTests
{
    /// <summary>
    /// Tax is taken on the part of A above D, commission on the whole of A. For 2207 and 500: 30
    /// percent of 1707 is 512.10, 2.5 percent of 2207 is 55.175 and rounds to 55.18, and 1639.72
    /// remains. In the last row 0.505 becomes 0.51, so a half paisa rounds up and not to the even
    /// digit.
    /// </summary>
    [Theory]
    // A, D, TDS %, commission %, deducted: T, C, N (rupees).
    [InlineData(1500, 500, 30, 2, true, 300, 30, 1170)]
    [InlineData(1500, 500, 30, 2, false, 0, 30, 1470)]
    [InlineData(500, 500, 30, 2, true, 0, 10, 490)]
    [InlineData(2207, 500, 30, 2.5, true, 512.10, 55.18, 1639.72)]
    [InlineData(101, 0, 30, 0.5, true, 30.30, 0.51, 70.19)]
    public void The_split_rounds_tax_and_commission_to_the_paisa_and_pays_the_rest(decimal m_a, decimal m_d, decimal m_tds, decimal m_fee, bool m_deduct,
        decimal m_t, decimal m_c, decimal m_n)
    {
        var split = WithdrawalSplit.Of(Money.ToPaise(m_a), Money.ToPaise(m_d), m_tds, m_fee, m_deduct);
        Assert.Equal((Money.ToPaise(m_t), Money.ToPaise(m_c), Money.ToPaise(m_n)), (split.TdsPaise, split.CommissionPaise, split.NetPaise));
        // The net is what remains after the two rounded parts, so no paisa is lost or created by
        // rounding.
        Assert.Equal(split.AmountPaise, split.NetPaise + split.TdsPaise + split.CommissionPaise);
    }

    /// <summary>
    /// Books a prize to the player and the opposite amount to the house in one write, which keeps
    /// the total at zero for the audit. The amount is in paise, and a negative one takes winnings
    /// away. The operation is begun before the entries that belong to it.
    /// </summary>
    private static void GiveWinnings(TestServer m_server, long m_userId, long m_paise) => m_server.Server.Context.Database.Write((c, tx) =>
    {
        Operations.Begin(c, tx, Operations.GAME_PLAYED, "test", 0);
        Ledger.Apply(c, tx, m_userId, Wallet.Win, Money.FromPaise(m_paise), "match_prize", "test prize", "test", 0);
        OperatorLedger.Move(c, tx, OperatorLedger.HOUSE, -m_paise, "match_prize", "test", 0);
        return 0;
    });

    /// <summary>
    /// The amount is text so that tests can send values such as "500.5" that a whole number could
    /// not hold.
    /// </summary>
    private static JsonObject Withdraw(string m_amount, string m_type = "UPI", string m_upi = "asha@okbank") =>
        new() { ["amount"] = m_amount, ["paymentType"] = m_type, ["upi"] = m_upi };

    [Fact]
    public async Task A_withdrawal_needs_kyc_a_linked_destination_limits_and_winnings()
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        // The underscore separates rupees from paise: 20000_00 is 20000 rupees.
        GiveWinnings(t, asha.Id, 20000_00);

        // The checks are met one at a time, in the server's order: KYC state first, then the
        // linked destination. Changing the link between calls moves the refusal on to the next
        // reason.
        Assert.Contains("not approved", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("500"))).Message, StringComparison.Ordinal);
        await asha.LinkAsync(m_kyc: 2);
        Assert.Contains("rejected", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("500"))).Message, StringComparison.Ordinal);
        await asha.LinkAsync(m_upi: "", m_account: "123");
        Assert.Contains("link a UPI", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("500"))).Message, StringComparison.Ordinal);
        Assert.Contains("link a bank", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("500", "Bank", ""))).Message, StringComparison.Ordinal);
        await asha.LinkAsync();

        // KYC and destination are in order by now, so each case fails for its own reason. The
        // amounts 99 and 10001 lie just outside the limits, and the accepted request below uses
        // 10000, the limit itself.
        var cases = new (JsonObject Body, string Why)[]
        {
            (Withdraw("500", "UPI", "thief@okbank"), "not the one linked"),
            (Withdraw("500", "Cash"), "select UPI or Bank"),
            (Withdraw("500.5"), "whole amount"),
            (Withdraw("-500"), "whole amount"),
            (Withdraw("0"), "whole amount"),
            (Withdraw("99"), "Minimum amount to withdraw is 100"),
            (Withdraw("10001"), "Maximum amount to withdraw is 10000"),
        };
        foreach (var (body, why) in cases)
        {
            var reply = await asha.PostAsync("/payment/addWithdrawRequest", body);
            Assert.Equal(0, reply.Success);
            Assert.Contains(why, reply.Message, StringComparison.Ordinal);
        }
        Assert.Equal(1, (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("10000", "Bank", ""))).Success);
        Assert.Contains("already have a withdrawal", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("100"))).Message, StringComparison.Ordinal);
        // The 10000 left the winnings at the request, before any decision, and the refused second
        // request took nothing more.
        Assert.Equal(10000m, (await asha.GainedAsync()).Win);
        var row = (await asha.PostAsync("/user/getUsersWithdraw", new JsonObject { ["orders"] = "0", ["limit"] = "20" })).Json!["data"]!.AsArray().Single()!;
        Assert.Equal(("Bank", "Pending", ""), (row["paymentType"]!.GetValue<string>(), row["status"]!.GetValue<string>(), row["modified"]!.GetValue<string>()));

        // More than the winnings hold.
        Assert.True(t.Server.Context.Withdrawals!.Reject(row["orderId"]!.GetValue<string>()));
        // The rejection returned the 10000, so 20000 less 19950 leaves 50, too little for the
        // minimum of 100. Without that rejection the open request would be the reason for the
        // refusal.
        GiveWinnings(t, asha.Id, -19950_00);
        Assert.Contains("only from your winnings", (await asha.PostAsync("/payment/addWithdrawRequest", Withdraw("100"))).Message, StringComparison.Ordinal);
        Assert.Empty(MoneyAudit.Check(t.Server.Context.Database));
    }

    [Fact]
    public async Task Approval_and_rejection_each_happen_once_and_rejection_restores_the_tax_free_deposits()
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        await asha.LinkAsync();
        string order = PaymentClient.NewOrderId();
        // Besides 500 in the main wallet, this paid order gives 500 of tax-free deposit, which the
        // first withdrawal uses up.
        await asha.SubmitAsync(order, PaymentClient.NonceOf(await asha.OpenPageAsync("/Payu/pay_by_payu/", order, 500)), "pay");
        GiveWinnings(t, asha.Id, 3000_00);

        async Task<(string Order, JsonNode Row)> Request(string m_amount)
        {
            var reply = await asha.PostAsync("/payment/addWithdrawRequest", Withdraw(m_amount));
            Assert.Equal(1, reply.Success);
            return (reply.Json!["data"]!["orderId"]!.GetValue<string>(), reply.Json["data"]!);
        }
        async Task<(decimal Liability, decimal Paid)> Tax()
        {
            var data = (await asha.PostAsync("/user/getUserDetails")).Json!["data"]!;
            return (decimal.Parse(data["TDSLiability"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture),
                decimal.Parse(data["TDSPaid"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        }

        var (first, row) = await Request("1500");
        // With 500 tax-free, 30 percent of the remaining 1000 is 300; 2 percent of 1500 is 30;
        // 1170 is paid out.
        Assert.Equal((300m, 30m, 1170m), (row["tdsAmount"]!.GetValue<decimal>(), row["adminCommission"]!.GetValue<decimal>(), row["netAmount"]!.GetValue<decimal>()));
        Assert.Equal((500m, 1500m, 0m), ((await asha.GainedAsync()).Main, (await asha.GainedAsync()).Win, (await asha.GainedAsync()).TdsDeposit));
        // While the request waits, the tax is owed but not yet paid.
        Assert.Equal((300m, 0m), await Tax());
        // Five rejections race five approvals. Either side may win, so the expectations below
        // follow the status that was stored.
        var decisions = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() =>
            i % 2 == 0 ? t.Server.Context.Withdrawals!.Reject(first) : t.Server.Context.Withdrawals!.Approve(first))));
        Assert.Single(decisions, d => d);
        bool rejected = t.Server.Context.Withdrawals!.Find(first)!.Status == "rejected";
        // A rejection returns both the 1500 and the 500 of tax-free deposit; an approval leaves
        // both spent.
        Assert.Equal(rejected ? (3000m, 500m) : (1500m, 0m), ((await asha.GainedAsync()).Win, (await asha.GainedAsync()).TdsDeposit));
        Assert.Equal(rejected ? (0m, 0m) : (300m, 300m), await Tax());

        // Works after either outcome: the first request is closed, and at least 1500 of winnings
        // remain.
        var (second, _) = await Request("100");
        Assert.True(t.Server.Context.Withdrawals.Approve(second));
        Assert.False(t.Server.Context.Withdrawals.Reject(second));
        var rows = (await asha.PostAsync("/user/getUsersWithdraw", new JsonObject { ["orders"] = "0", ["limit"] = "20" })).Json!["data"]!.AsArray();
        // The newest request comes first, and its modified time, empty while pending, is now
        // filled in.
        Assert.Equal(["Approved", rejected ? "Rejected" : "Approved"], rows.Select(r => r!["status"]!.GetValue<string>()));
        Assert.NotEqual("", rows[0]!["modified"]!.GetValue<string>());
        Assert.Empty(MoneyAudit.Check(t.Server.Context.Database));
    }
}
