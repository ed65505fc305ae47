/*
 * Takes one player through a paid deposit, a booked table prize and a UPI withdrawal, then reads
 * both history screens as the client draws them. The money comes in by three routes: the payment
 * page through DrillPlayer, direct ledger writes, and a withdrawal request. Screen work runs
 * inside h.Enter() scopes, where h.Pump runs the game until a condition holds; awaited server
 * calls stay outside them. The order of the bookings matters, because the first two rows are
 * checked by position.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.LocalServer.Data;
using Tavlix.MoneyDrill;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// The histories against the in-process server: a player who deposited, won
/// a table and asked for a withdrawal sees each in the transaction history
/// with its type and amount, the type filter narrows the list, and the
/// withdrawal history shows the request approved once the operator approves it.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class HistoryFlowTests
{
    private const string MOBILE = "9000000041";

    [Fact]
    public async Task The_histories_show_what_the_server_booked_and_the_filter_narrows_them()
    {
        // Errors do not throw here; they gather in host.Errors, which the last assertion expects
        // to be empty.
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        // The game is the running one only inside a scope, and a scope never spans an await.
        PlayerGameDetails me;
        using (h.Enter())
        {
            h.Login(MOBILE);
            var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Tester", email = "t@example.com" }));
            Assert.True(named.IsSuccess(), named.data);
            me = PlayerDataManager.GetPlayerGameDetails();
        }
        // Built from the token and id of the client's own login, so what DrillPlayer does on the
        // server shows up in that client's histories.
        var player = new DrillPlayer(h.Server, "Tester", MOBILE, me.userToken, long.Parse(me.id, CultureInfo.InvariantCulture));

        // A paid deposit of ₹400, a table's prize of ₹300 and a UPI withdrawal of ₹200.
        var order = DrillPlayer.NewOrderId();
        var page = await player.OpenPageAsync("/Cashfree/pay_by_qr/", order, 400);
        // The nonce comes out of the opened page, so the page must be fetched before the payment
        // is submitted.
        await player.SubmitAsync(order, DrillPlayer.NonceOf(page), "pay");
        // One write books both sides of the prize: the player's Win wallet gains 300m in rupees,
        // and the house loses -300_00, which is -30000, the same sum in hundredths.
        h.Server.Context.Database.Write((c, t) =>
        {
            Operations.Begin(c, t, Operations.GAME_PLAYED, "T77", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Ledger.Apply(c, t, player.Id, Wallet.Win, 300m, "match_prize", "Prize won, #T77", "T77", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            OperatorLedger.Move(c, t, OperatorLedger.HOUSE, -300_00, "match_prize", "T77", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 0;
        });
        Assert.Equal(1, (await DrillPlayer.DevAsync(h.Server, "/dev/kyc", new JsonObject { ["mobile"] = MOBILE, ["status"] = 1, ["upi"] = "tester@okbank" })).Success);
        var withdrawal = await player.WithdrawAsync(200, "UPI", "tester@okbank");
        Assert.Equal(1, withdrawal.Success);
        var withdrawalId = withdrawal.Json!["data"]!["orderId"]!.GetValue<string>();

        // Single() throws unless exactly one row is listed, so callers wait for a row before
        // asking for the status.
        static string Status() => WithdrawalHistoryUiManager.instance!.List.Rows.Single().Find("Status")!.GetComponent<Text>()!.text;
        using (h.Enter())
        {
            GameApp.Start(host, new GameLaunchOptions());
            h.Pump(host, () => LobbyUIManager.instance is not null, "the lobby");
            LobbyUIManager.instance!.HandleClickEvent("transactionDetails");
            // Waits for the filters as well as the rows, since the "Deposit" filter is looked up
            // below.
            h.Pump(host, () => TransactionHistoryUiManager.instance is { } s && s._filterTypes.listOfFilters.Count > 1 && s.List.Rows.Any(), "the first page");
            var screen = TransactionHistoryUiManager.instance!;
            (string type, string amount)[] Rows() =>
            [
                .. screen.List.Rows.Select(r => (r.Find("DescBg/Title")!.GetComponent<Text>()!.text, r.Find("DescBg/Amount/RupeesSign/Amt")!.GetComponent<Text>()!.text)),
            ];

            // Newest first: the withdrawal was booked last and leads, with the prize behind it.
            var rows = Rows();
            Assert.Equal(("Withdraw", "₹200"), rows[0]);          // pending: no sign
            Assert.Equal(("Game played", "+₹300"), rows[1]);
            Assert.Contains(("Deposit", "+₹400"), rows);
            var prize = screen.List.Rows.ElementAt(1);
            // The booked text "Prize won, #T77" is shown with "Table Id : T77" in place of "#T77".
            Assert.Equal("Prize won, Table Id : T77", prize.Find("SubDescrBg/SubTitle")!.GetComponent<Text>()!.text);

            // Only deposits.
            host.Step(0.5);
            var deposit = screen._filterTypes.listOfFilters.First(f => f.type == "Deposit");
            screen.HandleClickEvent("filter");
            host.Step(0.5);
            Assert.True(host.Click(deposit.thisImageComponent.node));
            // All() is true for an empty list, so the length check keeps a list that is still
            // loading from passing as filtered.
            h.Pump(host, () => Rows().Length > 0 && Rows().All(r => r.type == "Deposit"), "the deposits alone");
            Assert.Equal([("Deposit", "+₹400")], Rows());

            // The withdrawal, pending, then approved.
            ScreenUtility.ShowScreen(MainMenuScreens.WithdrawalHistory);
            h.Pump(host, () => WithdrawalHistoryUiManager.instance is { } w && w.List.Rows.Any(), "the withdrawal history");
            Assert.Equal("Pending", Status());
        }
        Assert.Equal(1, (await DrillPlayer.DevAsync(h.Server, "/dev/withdrawals/approve", new JsonObject { ["orderId"] = withdrawalId })).Success);
        using var again = h.Enter();
        WithdrawalHistoryUiManager.instance!.List.OnDragAndRefreshed();
        // Any() has to come first, because Status() would throw if the refresh had emptied the
        // list.
        h.Pump(host, () => WithdrawalHistoryUiManager.instance!.List.Rows.Any() && Status() == "Approved", "the approval");
        var row = WithdrawalHistoryUiManager.instance!.List.Rows.Single();
        Assert.Equal(("₹ 200", "tester@okbank"), (row.Find("AmountBg/Text")!.GetComponent<Text>()!.text, row.Find("UPI")!.GetComponent<Text>()!.text));
        Assert.True(row.Find("ApprovalDate")!.Active);
        Assert.Empty(host.Errors);
    }
}
