/*
 * Plays random mixes of deposits, withdrawals, matches and repeated claims against one test
 * server, and audits the books between rounds. The single test signs up five players, draws a plan
 * for a round, starts its work together and waits for all of it before auditing. The private
 * methods each carry one operation from request to final answer, and assert that duplicate or
 * opposing calls agree. App orders that have been answered go into a shared bag, from which later
 * work claims them again.
 */
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Payments;
using Tavlix.MoneyDrill;

namespace Tavlix.LocalServer.Tests.Payments;

/// <summary>
/// Random operations at once, many on the same players: after every step the
/// books must balance, each paid order be credited once, each withdrawal be
/// debited once and returned at most once, and each ended table pay out what it took.
/// </summary>
public sealed class ConservationTests
{
    private static readonly string[] PAGES = [Drill.PAYU, Drill.QR, Drill.UPI_PAGE];
    /// <summary>
    /// The null entry stands for an order whose id the server generates; the other two open a page
    /// under an id made by the client.
    /// </summary>
    private static readonly string?[] FLOWS = [Drill.GATEWAY, Drill.INTENT, null];
    /// <summary>
    /// FLAT25 needs at least 200 rupees and the drawn amounts start at 10, so some draws are
    /// refused on purpose and must leave the books untouched.
    /// </summary>
    private static readonly string[] COUPONS = ["", "WELCOME10", "FLAT25", "BIG15"];

    [Theory]
    [InlineData(7)]
    [InlineData(2026)]
    public async Task Random_concurrent_operations_keep_every_book_balanced_after_every_step(int m_seed)
    {
        await using var t = await TestServer.StartAsync();
        var random = new Random(m_seed);
        var players = new List<DrillPlayer>();
        // The index links a player's details: player 3 is "P3", has a mobile ending in 03 and is
        // linked to p3@okbank. Withdraw rebuilds that UPI address from the name, so the two
        // patterns must change together.
        for (int i = 0; i < 5; i++)
        {
            var player = await DrillPlayer.SignUpAsync(t.Server, "P" + i, "93000000" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
            await DrillPlayer.DevAsync(t.Server, "/dev/kyc", new JsonObject { ["mobile"] = player.Mobile, ["status"] = 1, ["upi"] = "p" + i + "@okbank" });
            players.Add(player);
        }
        using var game = new HeadlessGame(t.Server, "classic-2p-25");
        var appOrders = new System.Collections.Concurrent.ConcurrentBag<(DrillPlayer Player, string Claim, JsonObject Result, string Order)>();
        var database = t.Server.Context.Database;

        for (int step = 0; step < 12; step++)
        {
            var work = new List<Func<Task>>();
            int count = random.Next(3, 7);
            for (int k = 0; k < count; k++)
            {
                var p = players[random.Next(players.Count)];
                var q = players[random.Next(players.Count)];
                // Each piece of work draws its choices now, so a seed always gives the same plan.
                int kind = random.Next(6);
                // The upper bound is exclusive, so this gives 10 to 699. All values are drawn for
                // every kind of work, even those it ignores, which keeps the number of draws per
                // item constant.
                long rupees = random.Next(10, 700);
                string coupon = COUPONS[random.Next(COUPONS.Length)];
                string page = PAGES[random.Next(PAGES.Length)];
                string? flow = FLOWS[random.Next(FLOWS.Length)];
                string action = new[] { "pay", "fail", "cancel", "none" }[random.Next(4)];
                string outcome = new[] { "pay", "decline", "cancel", "pending" }[random.Next(4)];
                bool win = random.Next(2) == 0, approve = random.Next(2) == 0;
                // The lambdas only describe the work; nothing runs until the whole round is drawn.
                // A match needs two different players, so p == q falls back to joining and
                // leaving. A withdrawal asks for 93 to 322 rupees: a draw of 29 gives 29 / 3 + 90
                // = 99, just under the minimum of 100, while 30 gives exactly 100.
                work.Add(kind switch
                {
                    0 => () => PageDeposit(p, page, rupees, coupon, action),
                    1 => () => AppDeposit(p, flow, rupees, coupon, outcome, appOrders),
                    2 => () => Task.Run(() => { if (p == q || !win) game.JoinAndLeave(p.Id); else game.Win(p.Id, q.Id); }),
                    3 => () => Withdraw(t, p, rupees / 3 + 90, approve),
                    4 => () => Replay(appOrders),
                    _ => () => PageDeposit(p, page, rupees, "", "pay"),
                });
            }
            // Task.Run starts the items on pool threads so that they overlap. The audit must wait
            // for all of them, as it describes the books between operations, and a failed
            // assertion inside an item surfaces here.
            await Task.WhenAll(work.Select(w => Task.Run(w)));
            Assert.Empty(MoneyAudit.Check(database));
            // Player wallets and the operator's own accounts are booked with opposite signs, so a
            // balanced set of books sums to zero.
            Assert.Equal(0, MoneyAudit.Total(database));
        }
    }

    private static async Task PageDeposit(DrillPlayer m_player, string m_page, long m_rupees, string m_coupon, string m_action)
    {
        string order = DrillPlayer.NewOrderId();
        string nonce = DrillPlayer.NonceOf(await m_player.OpenPageAsync(m_page, order, m_rupees, m_coupon));
        // An empty nonce means there is no form to submit, as when the order was refused. The
        // "none" action leaves an opened order unanswered, which the audit must also tolerate.
        if (nonce.Length == 0 || m_action == "none") return;
        // Four presses of the same button race each other; whichever is handled first, they must
        // all be sent to the same place.
        var presses = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => m_player.SubmitAsync(order, nonce, m_action)));
        Assert.Single(presses.Select(p => p.Location).Distinct());
    }

    /// <summary>
    /// Pays through the provider and then claims the order as the game would. The claim route has
    /// to match the way the order was made, so both are chosen in the same branch.
    /// </summary>
    private static async Task AppDeposit(DrillPlayer m_player, string? m_page, long m_rupees, string m_coupon, string m_outcome,
        System.Collections.Concurrent.ConcurrentBag<(DrillPlayer, string, JsonObject, string)> m_orders)
    {
        string order, claim;
        if (m_page is null)
        {
            var generated = await m_player.PostAsync("/payment/generateOrderId",
                new JsonObject { ["amount"] = m_rupees.ToString(System.Globalization.CultureInfo.InvariantCulture), ["couponCode"] = m_coupon });
            if (generated.Success != 1) return;
            order = generated.Json!["OrderId"]!.GetValue<string>();
            claim = PaymentEndpoints.CHECK_PAYMENT;
        }
        else
        {
            order = DrillPlayer.NewOrderId();
            if ((await m_player.OpenPageAsync(m_page, order, m_rupees, m_coupon)).Success != 1) return;
            claim = m_page == Drill.GATEWAY ? PaymentEndpoints.CLAIM_GATEWAY : PaymentEndpoints.CLAIM_UPI_INTENT;
        }
        // The payer answers while the game already asks.
        var asking = m_player.ClaimAsync(claim, new JsonObject { ["orderId"] = order }, order, 3);
        var result = await m_player.ProviderAsync(order, m_outcome);
        // These early answers are not compared, because each may fall before or after the
        // provider's result. Only the five claims made once the result is known must have
        // identical bodies.
        await asking;
        var answers = await m_player.ClaimAsync(claim, result, order, 5);
        Assert.Single(answers.Select(a => a.Body).Distinct());
        // Added only after the claims agreed, so Replay finds settled orders here, together with
        // the player who owns them and the route that fits them.
        m_orders.Add((m_player, claim, result, order));
    }

    private static async Task Replay(System.Collections.Concurrent.ConcurrentBag<(DrillPlayer Player, string Claim, JsonObject Result, string Order)> m_orders)
    {
        // Other work may be adding to the bag, so a snapshot keeps the length and the index
        // consistent. The middle entry is taken, for example index 2 of 5 or index 0 of 1; an
        // empty bag, as in the first round, leaves nothing to do.
        var earlier = m_orders.ToArray();
        if (earlier.Length == 0) return;
        var (player, claim, result, order) = earlier[earlier.Length / 2];
        var answers = await player.ClaimAsync(claim, result, order, 5);
        Assert.Single(answers.Select(a => a.Body).Distinct());
    }

    /// <summary>
    /// Sends an approval and a rejection for the same request together. The flag only swaps which
    /// call is started first; the server decides which one takes effect.
    /// </summary>
    private static async Task Withdraw(TestServer m_server, DrillPlayer m_player, long m_rupees, bool m_approveFirst)
    {
        var reply = await m_player.WithdrawAsync(m_rupees, "UPI", "p" + m_player.Name[1..] + "@okbank");
        if (reply.Success != 1) return;
        string order = reply.Json!["data"]!["orderId"]!.GetValue<string>();
        var first = m_approveFirst ? "/dev/withdrawals/approve" : "/dev/withdrawals/reject";
        var second = m_approveFirst ? "/dev/withdrawals/reject" : "/dev/withdrawals/approve";
        var decisions = await Task.WhenAll(DrillPlayer.DevAsync(m_server.Server, first, new JsonObject { ["orderId"] = order }),
            DrillPlayer.DevAsync(m_server.Server, second, new JsonObject { ["orderId"] = order }));
        // Exactly one decision may succeed. Two would both pay out and return the money, and none
        // would leave the request open.
        Assert.Single(decisions, d => d.Success == 1);
    }
}
