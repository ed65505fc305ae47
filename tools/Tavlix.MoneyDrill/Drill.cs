using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.LocalServer;
using Tavlix.LocalServer.Payments;
using Tavlix.LocalServer.Settings;

namespace Tavlix.MoneyDrill;

/// <summary>
/// Moves money through every door the operator has, the way players and
/// their apps would, while keeping its own account of what each player
/// should hold. Any difference, any replay that moved money and any fault
/// of the books is a failure.
/// </summary>
internal sealed class Drill
{
    public const int REPLAYS = 20;
    public const string PAYU = "/Payu/pay_by_payu/";
    public const string QR = "/Cashfree/pay_by_qr/";
    public const string UPI_PAGE = "/Cashfree/pay_by_upi/";
    public const string GATEWAY = "/Cashfree/pay_by_cashfree/";
    public const string INTENT = "/Cashfree/pay_by_upi_intent/";

    /// <summary>A quick room for two with computer players: the online match is short.</summary>
    public const string ONLINE_ROOM = "quick-2p-10";

    private readonly LocalOperatorServer _server;
    private readonly TextWriter _out;
    private readonly Dictionary<long, Wallets> _expected = [];
    private readonly List<string> _failures = [];

    public Drill(LocalOperatorServer m_server, TextWriter m_out)
    {
        _server = m_server;
        _out = m_out;
    }

    public IReadOnlyList<string> Failures => _failures;

    public IReadOnlyList<DrillPlayer> Players { get; private set; } = [];

    private void Fail(string m_what)
    {
        _failures.Add(m_what);
        _out.WriteLine("  FAILED: " + m_what);
    }

    private void Step(string m_what) => _out.WriteLine("- " + m_what);

    public void Expect(DrillPlayer m_player, long m_main = 0, long m_win = 0, long m_bonus = 0)
    {
        var w = _expected[m_player.Id];
        _expected[m_player.Id] = new Wallets(w.Main + m_main, w.Win + m_win, w.Bonus + m_bonus);
    }

    public Wallets Expected(DrillPlayer m_player) => _expected[m_player.Id];

    /// <summary>Checks a player's wallets against the drill's own account of them.</summary>
    public async Task<bool> AgreesAsync(DrillPlayer m_player, string m_after)
    {
        var actual = await m_player.WalletsAsync();
        if (actual == _expected[m_player.Id]) return true;
        Fail(m_player.Name + " after " + m_after + ": expected " + _expected[m_player.Id] + ", holds " + actual);
        return false;
    }

    public async Task<DrillPlayer> SignUpAsync(string m_name, string m_mobile)
    {
        var player = await DrillPlayer.SignUpAsync(_server, m_name, m_mobile);
        // A new player may start with a welcome balance; the drill counts from there.
        _expected[player.Id] = await player.WalletsAsync();
        return player;
    }

    /// <summary>A deposit through a payment page: the page opens an order, a button ends it, and the button is pressed 20 times more at once.</summary>
    public async Task PageDepositAsync(DrillPlayer m_player, string m_page, long m_rupees, string m_coupon, string m_action, long m_bonus)
    {
        string order = DrillPlayer.NewOrderId();
        Step($"{m_player.Name}: {m_page.Trim('/')} {m_rupees} rupees{(m_coupon.Length > 0 ? " with " + m_coupon : "")}, {m_action}");
        var page = await m_player.OpenPageAsync(m_page, order, m_rupees, m_coupon);
        string nonce = DrillPlayer.NonceOf(page);
        if (nonce.Length == 0)
        {
            Fail("the page of order " + order + " did not open: " + page.Status);
            return;
        }
        var first = await m_player.SubmitAsync(order, nonce, m_action);
        bool credited = first.Location.Contains("payMentSuccess", StringComparison.Ordinal);
        if (credited != (m_action == "pay")) Fail("order " + order + " ended at " + first.Location);
        if (m_action == "pay") Expect(m_player, m_rupees * 100, 0, m_bonus * 100);
        var replays = await Task.WhenAll(Enumerable.Range(0, REPLAYS).Select(_ => m_player.SubmitAsync(order, nonce, "pay")));
        if (replays.Any(r => r.Location != first.Location)) Fail("a repeated press of order " + order + " ended elsewhere");
        await AgreesAsync(m_player, "order " + order);
    }

    /// <summary>
    /// A deposit through an app flow: the order from a page call or from the
    /// order call, the payer's answer at the provider, and the check sent 20
    /// times at once, each answering the same.
    /// </summary>
    public async Task AppDepositAsync(DrillPlayer m_player, string? m_page, long m_rupees, string m_coupon, string m_outcome, long m_bonus)
    {
        string flow = m_page?.Trim('/') ?? "UPI app";
        Step($"{m_player.Name}: {flow} {m_rupees} rupees{(m_coupon.Length > 0 ? " with " + m_coupon : "")}, {m_outcome}");
        string order;
        string claim;
        if (m_page is null)
        {
            var generated = await m_player.PostAsync("/payment/generateOrderId",
                new JsonObject { ["amount"] = m_rupees.ToString(CultureInfo.InvariantCulture), ["couponCode"] = m_coupon });
            if (generated.Json?["status"]?.GetValue<string>() != "True")
            {
                Fail("no order for the UPI app: " + generated.Message);
                return;
            }
            order = generated.Json["OrderId"]!.GetValue<string>();
            claim = PaymentEndpoints.CHECK_PAYMENT;
        }
        else
        {
            order = DrillPlayer.NewOrderId();
            var opened = await m_player.OpenPageAsync(m_page, order, m_rupees, m_coupon);
            if (opened.Success != 1 || (opened.Json!["cftoken"] ?? opened.Json["payment_url"]) is null)
            {
                Fail(flow + " opened no order: " + opened.Message);
                return;
            }
            claim = m_page == GATEWAY ? PaymentEndpoints.CLAIM_GATEWAY : PaymentEndpoints.CLAIM_UPI_INTENT;
        }
        var result = await m_player.ProviderAsync(order, m_outcome);
        // The game forwards the result as received; an amount in it is never believed.
        result["orderAmount"] = "99999.00";
        var answers = await m_player.ClaimAsync(claim, result, order, REPLAYS);
        bool done = answers[0].Body.Contains(PaymentEndpoints.PAYMENT_DONE, StringComparison.Ordinal);
        if (answers.Any(a => a.Body != answers[0].Body)) Fail("the checks of order " + order + " did not all answer the same");
        if (done != (m_outcome == "pay")) Fail("the check of order " + order + " answered " + answers[0].Message);
        if (m_outcome == "pay") Expect(m_player, m_rupees * 100, 0, m_bonus * 100);
        await AgreesAsync(m_player, "order " + order);
    }

    /// <summary>What a fee takes from each wallet, by the same rule as the device shows.</summary>
    public void ExpectFee(DrillPlayer m_player, HeadlessGame m_game) => ExpectFee(m_player, m_game.FeePaise, m_game.BonusPercent);

    public FeeSplit ExpectFee(DrillPlayer m_player, long m_feePaise, decimal m_bonusPercent)
    {
        var w = _expected[m_player.Id];
        var split = EntryFees.Split(m_feePaise, w.Bonus, w.Main, w.Win, m_bonusPercent);
        Expect(m_player, -split.Main, -split.Winnings, -split.Bonus);
        return split;
    }

    private RoomDefinition RoomOf(string m_roomId) => _server.Context.Settings.Rooms.FirstOrDefault(r => r.RoomId == m_roomId)
        ?? throw new InvalidOperationException("The operator has no room " + m_roomId + ".");

    private decimal BonusPercent => ServerSettings.ReadMoney(_server.Context.Settings.GameSettings, "bonusWalletPercentage");

    /// <summary>
    /// The books settle a table just after the last word of its match reaches
    /// the players, so the balance is read again for a moment before it is
    /// called wrong.
    /// </summary>
    private async Task<bool> SettledAsync(DrillPlayer m_player, string m_after)
    {
        for (int i = 0; i < 50 && await m_player.WalletsAsync() != _expected[m_player.Id]; i++) await Task.Delay(100);
        return await AgreesAsync(m_player, m_after);
    }

    /// <summary>A join on the game server's socket and a leave before the start: the fee is taken at the seat and comes back whole.</summary>
    public async Task OnlineRefundAsync(DrillPlayer m_player, string m_roomId)
    {
        var room = RoomOf(m_roomId);
        Step($"{m_player.Name} joins {room.RoomId} online and leaves before the start");
        try
        {
            using var online = await OnlinePlayer.ConnectAsync(_server, m_player);
            if (!await online.JoinAsync(room.RoomId, room.Players, room.EntryFee, room.Mode == "Quick"))
            {
                Fail(m_player.Name + " could not join " + room.RoomId + " online");
                return;
            }
            var split = ExpectFee(m_player, EntryFees.FeePaise(room.EntryFee), BonusPercent);
            await SettledAsync(m_player, "the online join");
            await online.LeaveAsync();
            Expect(m_player, split.Main, split.Winnings, split.Bonus);
            await SettledAsync(m_player, "the online refund");
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Fail("the online join of " + m_player.Name + " broke off: " + e.Message);
        }
    }

    /// <summary>
    /// A paid match on the game server's socket against the computer player
    /// who fills the other seat, played to the end and settled as the books
    /// settle it: the fee at the seat, and the prize (the pool less the
    /// commission) for a win, nothing for a loss, the fee back for a missed quiz.
    /// </summary>
    public async Task OnlineMatchAsync(DrillPlayer m_player, string m_roomId)
    {
        var room = RoomOf(m_roomId);
        long fee = EntryFees.FeePaise(room.EntryFee);
        try
        {
            using var online = await OnlinePlayer.ConnectAsync(_server, m_player);
            if (!await online.JoinAsync(room.RoomId, room.Players, room.EntryFee, room.Mode == "Quick"))
            {
                Step($"{m_player.Name} plays {room.RoomId} online against the computer: refused");
                Fail(m_player.Name + " could not join " + room.RoomId + " online");
                return;
            }
            var split = ExpectFee(m_player, fee, BonusPercent);
            await SettledAsync(m_player, "the online seat");
            var outcome = await online.PlayAsync();
            Step($"{m_player.Name} plays {room.RoomId} online against the computer: {outcome switch
            {
                OnlineOutcome.Won => "won",
                OnlineOutcome.Lost => "lost",
                _ => "the quiz was missed, fees back",
            }}");
            if (outcome == OnlineOutcome.Won) Expect(m_player, 0, EntryFees.PrizePaise(fee, room.Players, room.Commision));
            else if (outcome == OnlineOutcome.Refunded) Expect(m_player, split.Main, split.Winnings, split.Bonus);
            await SettledAsync(m_player, "the online match");
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Fail("the online match of " + m_player.Name + " broke off: " + e.Message);
        }
    }

    public async Task WinAsync(HeadlessGame m_game, DrillPlayer m_winner, DrillPlayer m_loser)
    {
        Step($"{m_winner.Name} beats {m_loser.Name} at {m_game.Room.RoomId}");
        if (!m_game.Win(m_winner.Id, m_loser.Id))
        {
            Fail("the match of " + m_winner.Name + " and " + m_loser.Name + " did not end with a winner");
            return;
        }
        ExpectFee(m_winner, m_game);
        ExpectFee(m_loser, m_game);
        Expect(m_winner, 0, m_game.PrizePaise);
        await AgreesAsync(m_winner, "the win");
        await AgreesAsync(m_loser, "the loss");
    }

    public async Task RefundAsync(HeadlessGame m_game, DrillPlayer m_player)
    {
        Step($"{m_player.Name} joins {m_game.Room.RoomId} and leaves before the start");
        if (!m_game.JoinAndLeave(m_player.Id)) Fail(m_player.Name + " could not join " + m_game.Room.RoomId);
        await AgreesAsync(m_player, "the refund");
    }

    /// <summary>A withdrawal the operator must refuse; nothing may move.</summary>
    public async Task RefusedWithdrawalAsync(DrillPlayer m_player, long m_rupees, string m_type, string m_upi, string m_why)
    {
        var reply = await m_player.WithdrawAsync(m_rupees, m_type, m_upi);
        Step($"{m_player.Name}: withdraw {m_rupees} by {m_type}, refused for {m_why}: \"{reply.Message}\"");
        if (reply.Success == 1) Fail("a withdrawal of " + m_rupees + " by " + m_player.Name + " was taken (" + m_why + ")");
        await AgreesAsync(m_player, "a refused withdrawal");
    }

    /// <summary>A withdrawal taken and then approved or rejected through the development controls (each decision tried twice).</summary>
    public async Task WithdrawalAsync(DrillPlayer m_player, long m_rupees, string m_upi, bool m_approve)
    {
        var reply = await m_player.WithdrawAsync(m_rupees, "UPI", m_upi);
        Step($"{m_player.Name}: withdraw {m_rupees} by UPI, then {(m_approve ? "approved" : "rejected")}: \"{reply.Message}\"");
        if (reply.Success != 1)
        {
            Fail("the withdrawal of " + m_player.Name + " was refused: " + reply.Message);
            return;
        }
        Expect(m_player, 0, -m_rupees * 100);
        await AgreesAsync(m_player, "the withdrawal request");
        string order = reply.Json!["data"]!["orderId"]!.GetValue<string>();
        string path = m_approve ? "/dev/withdrawals/approve" : "/dev/withdrawals/reject";
        var decisions = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => DrillPlayer.DevAsync(_server, path, new JsonObject { ["orderId"] = order })));
        if (decisions.Count(d => d.Success == 1) != 1) Fail("withdrawal " + order + " was decided " + decisions.Count(d => d.Success == 1) + " times");
        if (!m_approve) Expect(m_player, 0, m_rupees * 100);
        await AgreesAsync(m_player, "the decision");
    }

    public async Task LinkAsync(DrillPlayer m_player, string m_upi)
    {
        var reply = await DrillPlayer.DevAsync(_server, "/dev/kyc", new JsonObject
        {
            ["mobile"] = m_player.Mobile, ["status"] = 1, ["upi"] = m_upi, ["accountNo"] = "000123456789", ["ifsc"] = "SBIN0000001", ["accountHolderName"] = m_player.Name,
        });
        if (reply.Success != 1) Fail("the KYC of " + m_player.Name + " could not be set: " + reply.Message);
    }

    /// <summary>The whole drill: every page and flow, matches, and withdrawals refused, approved and rejected.</summary>
    public async Task RunAsync()
    {
        var asha = await SignUpAsync("Asha", "9100000001");
        var ravi = await SignUpAsync("Ravi", "9100000002");
        var meena = await SignUpAsync("Meena", "9100000003");
        var kiran = await SignUpAsync("Kiran", "9100000004");
        // Tara never deposits: whatever she wins and withdraws is taxed.
        var tara = await SignUpAsync("Tara", "9100000005");
        Players = [asha, ravi, meena, kiran, tara];

        _out.WriteLine("Deposits (each button pressed and each check sent " + REPLAYS + " more times at once):");
        await PageDepositAsync(asha, PAYU, 500, "", "pay", 0);
        await PageDepositAsync(asha, QR, 1000, "WELCOME10", "pay", 50);
        await PageDepositAsync(asha, UPI_PAGE, 300, "FLAT25", "fail", 0);
        await PageDepositAsync(ravi, UPI_PAGE, 200, "", "cancel", 0);
        await PageDepositAsync(ravi, PAYU, 300, "FLAT25", "pay", 25);
        await AppDepositAsync(ravi, GATEWAY, 400, "BIG15", "pay", 40);
        await AppDepositAsync(ravi, INTENT, 250, "", "decline", 0);
        await AppDepositAsync(meena, null, 250, "FLAT25", "pay", 25);
        await AppDepositAsync(meena, GATEWAY, 150, "", "pending", 0);
        await AppDepositAsync(kiran, INTENT, 300, "", "pay", 0);
        await AppDepositAsync(kiran, null, 200, "", "decline", 0);
        await AppDepositAsync(kiran, QR.Replace("pay_by_qr", "pay_by_upi_intent", StringComparison.Ordinal), 120, "WELCOME10", "pending", 0);

        _out.WriteLine("Matches:");
        using (var game = new HeadlessGame(_server, "classic-2p-100"))
        {
            await WinAsync(game, asha, ravi);
            await RefundAsync(game, meena);
            await WinAsync(game, kiran, meena);
            await WinAsync(game, asha, kiran);
            await WinAsync(game, tara, ravi);
        }
        // The same money over the game server's socket, as the app plays it.
        await OnlineRefundAsync(meena, ONLINE_ROOM);
        await OnlineMatchAsync(ravi, ONLINE_ROOM);

        _out.WriteLine("Withdrawals:");
        await RefusedWithdrawalAsync(meena, 100, "UPI", "meena@okbank", "KYC");
        await LinkAsync(asha, "asha@okbank");
        await LinkAsync(kiran, "kiran@okbank");
        await RefusedWithdrawalAsync(asha, 50, "UPI", "asha@okbank", "the minimum");
        await RefusedWithdrawalAsync(asha, 10001, "UPI", "asha@okbank", "the maximum");
        await RefusedWithdrawalAsync(asha, Expected(asha).Win / 100 + 1, "UPI", "asha@okbank", "the balance");
        await RefusedWithdrawalAsync(asha, 100, "UPI", "thief@okbank", "another UPI address");
        await WithdrawalAsync(asha, 150, "asha@okbank", m_approve: true);
        await WithdrawalAsync(kiran, Math.Min(100, Expected(kiran).Win / 100), "kiran@okbank", m_approve: false);
        await WithdrawalAsync(asha, 100, "asha@okbank", m_approve: false);
        await LinkAsync(tara, "tara@okbank");
        await WithdrawalAsync(tara, 150, "tara@okbank", m_approve: true);
    }

    /// <summary>Prints the players' balances and the books' audit; true when everything agrees.</summary>
    public async Task<bool> ReportAsync()
    {
        _out.WriteLine();
        _out.WriteLine("Balances (expected, then actual):");
        bool agree = true;
        foreach (var player in Players)
        {
            var actual = await player.WalletsAsync();
            var expected = _expected[player.Id];
            _out.WriteLine($"  {player.Name,-6} expected {expected}");
            _out.WriteLine($"  {"",-6} actual   {actual}{(actual == expected ? "" : "   <-- differs")}");
            agree &= actual == expected;
        }
        var context = _server.Context;
        _out.WriteLine("Operator accounts:");
        foreach (string account in new[] { "gateway", "promotions", "pool", "house", "payouts", "tax" })
        {
            _out.WriteLine($"  {account,-10} {Wallets.Rupees(context.Matches!.OperatorBalance(account)),10}");
        }
        var faults = MoneyAudit.Check(context.Database);
        foreach (string fault in faults) _out.WriteLine("  FAULT: " + fault);
        bool balanced = faults.Count == 0 && MoneyAudit.Total(context.Database) == 0;
        _out.WriteLine(balanced ? "ledger balanced to the paisa" : "ledger NOT balanced");
        return agree && balanced && _failures.Count == 0;
    }
}
