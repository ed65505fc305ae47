/*
 * Checks what a player can read back about money: the transaction history with its types, filters
 * and paging, and the limits of the withdrawal list. The first test builds up a known set of
 * orders and moves the server's clock between them, then reads the rows in different ways. The
 * other two send requests that must be refused outright.
 */
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.Payments;

public sealed class HistoryTests
{
    /// <summary>
    /// Builds a request that is valid by default, so a test changes only the field it is about.
    /// Numbers travel as text, and the date range has to include the test server's clock.
    /// </summary>
    private static JsonObject Page(string m_orders = "0", string m_limit = "20", string m_from = "2026-01-01", string m_to = "2026-12-31", string m_type = "") =>
        new() { ["orders"] = m_orders, ["limit"] = m_limit, ["fromDate"] = m_from, ["toDate"] = m_to, ["type"] = m_type };

    [Fact]
    public async Task The_history_shows_one_row_per_operation_and_the_orders_that_took_nothing()
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        string paid = PaymentClient.NewOrderId(), failed = PaymentClient.NewOrderId(), waiting = PaymentClient.NewOrderId();
        // The arguments are evaluated first, so the page is opened before its button is pressed.
        // FLAT25 adds 25 to the 400 paid.
        await asha.SubmitAsync(paid, PaymentClient.NonceOf(await asha.OpenPageAsync("/Cashfree/pay_by_qr/", paid, 400, "FLAT25")), "pay");
        // Moving the clock gives the orders different times, which makes the newest-first order
        // below certain.
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        await asha.SubmitAsync(failed, PaymentClient.NonceOf(await asha.OpenPageAsync("/Payu/pay_by_payu/", failed, 300)), "fail");
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        await asha.OpenPageAsync("/Cashfree/pay_by_upi/", waiting, 200);

        var types = (await asha.PostAsync("/game/getTrasactionTypes")).Json!["data"]!.AsArray().Select(r => r!["type"]!.GetValue<string>()).ToList();
        Assert.Equal(["Deposit", "Withdraw", "GamePlayed", "Bonus"], types);

        var rows = (await asha.PostAsync("/user/getTransactionHistory", Page())).Json!["data"]!.AsArray();
        var seen = rows.Select(r => (r!["type"]!.GetValue<string>(), r["gameStatus"]!.GetValue<string>(), r["coins"]!.GetValue<decimal>(), r["isAdd"]!.GetValue<string>())).ToList();
        // Newest first: the waiting order, the failed one, the credited deposit with its bonus, then the welcome bonus.
        Assert.Equal(("Deposit", "Pending", 200m, "Add"), seen[0]);
        Assert.Equal(("Deposit", "Failed", 300m, "Add"), seen[1]);
        // Payment and bonus share one row: 400 + 25 = 425.
        Assert.Equal(("Deposit", "Success", 425m, "Add"), seen[2]);
        Assert.Contains("bonus of ₹25", rows[2]!["description"]!.GetValue<string>(), StringComparison.Ordinal);
        // The waiting and failed orders moved nothing, so the newest row shows the same wallet
        // total as the credited deposit.
        Assert.Equal(rows[2]!["totalWallet"]!.GetValue<decimal>(), rows[0]!["totalWallet"]!.GetValue<decimal>());

        var deposits = (await asha.PostAsync("/user/getTransactionHistory", Page(m_type: "'Deposit','Withdraw'"))).Json!["data"]!.AsArray();
        Assert.Equal(3, deposits.Count);
        // Starting at 1 skips the newest of the three deposits and leaves two.
        Assert.Equal(2, (await asha.PostAsync("/user/getTransactionHistory", Page("1", "3", m_type: "'Deposit'"))).Json!["data"]!.AsArray().Count);
        // The orders were made after this end date, so a valid range without rows gives an empty
        // list and not an error.
        Assert.Empty((await asha.PostAsync("/user/getTransactionHistory", Page(m_to: "2026-12-22"))).Json!["data"]!.AsArray());
    }

    /// <summary>
    /// Each row breaks one field of a valid request: a start that is no number, negative or equal
    /// to the limit, a limit over 100, a date written day first or with month 13, and type lists
    /// that are unquoted, end in a comma, name an unknown type or carry extra text.
    /// </summary>
    [Theory]
    [InlineData("x", "20", "2026-01-01", "2026-12-31", "")]
    [InlineData("-1", "20", "2026-01-01", "2026-12-31", "")]
    [InlineData("0", "101", "2026-01-01", "2026-12-31", "")]
    [InlineData("20", "20", "2026-01-01", "2026-12-31", "")]
    [InlineData("0", "20", "01-01-2026", "2026-12-31", "")]
    [InlineData("0", "20", "2026-01-01", "2026-13-01", "")]
    [InlineData("0", "20", "2026-01-01", "2026-12-31", "Deposit")]
    [InlineData("0", "20", "2026-01-01", "2026-12-31", "'Deposit',")]
    [InlineData("0", "20", "2026-01-01", "2026-12-31", "'Jackpot'")]
    [InlineData("0", "20", "2026-01-01", "2026-12-31", "'Deposit') OR 1=1 --")]
    public async Task A_history_request_that_is_not_exactly_as_the_game_sends_it_is_refused(string m_orders, string m_limit, string m_from, string m_to, string m_type)
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        var reply = await asha.PostAsync("/user/getTransactionHistory", Page(m_orders, m_limit, m_from, m_to, m_type));
        Assert.Equal(0, reply.Success);
        // A refusal carries no data at all, unlike the empty list of a valid request that finds
        // nothing.
        Assert.Null(reply.Json!["data"]);
    }

    /// <summary>
    /// The limits just outside 1 to 100 are refused, and so is a start that is not a number.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("0", "101")]
    [InlineData("a", "20")]
    public async Task A_withdrawal_page_holds_one_to_a_hundred_rows(string m_orders, string m_limit)
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        Assert.Equal(0, (await asha.PostAsync("/user/getUsersWithdraw", new JsonObject { ["orders"] = m_orders, ["limit"] = m_limit })).Success);
    }
}
