/*
 * Follows money through a withdrawal on three sides: what the screen shows, what the server books,
 * and what the player's record holds afterwards. The helpers prepare the server directly, one
 * through its dev endpoint and one through its database, and both must run before the app is
 * launched so that the lobby loads the finished state. The test then types and submits twice,
 * first an amount the winnings cover and then one they do not. Comparing the booked row with the
 * screen's split is the core of it, since client and server each work out the deductions.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// A withdrawal from the lobby through the screen, against the in-process
/// operator: KYC and a UPI ID linked on the server, winnings credited, the
/// amount typed and sent; the server books the TDS, commission and payout the
/// screen showed, the record comes back lowered, and a second request beyond
/// the winnings shows the server's own refusal.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class WithdrawFlowTests
{
    private const string MOBILE = "9000000311";
    private const string UPI = "asha@okbank";

    // 2.5 % commission, so that the commission of 2207 falls on half a paisa.
    private const string SETTINGS = """{"gameSettings": {"withdrawAdminComission": 2.5, "tdsPercent": 30, "isTdsDeduct": "1"}}""";

    [Fact]
    public async Task A_withdrawal_through_the_screen_is_booked_as_shown_and_a_refusal_shows_the_servers_message()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(settingsJson: SETTINGS, game: host);
        using var scope = h.Enter();
        h.Login(MOBILE);
        var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Asha", email = "asha@example.com" }));
        Assert.True(named.IsSuccess(), named.data);
        var userId = long.Parse(PlayerDataManager.GetPlayerGameDetails().id, CultureInfo.InvariantCulture);
        LinkKyc(h);
        // The amount is in paise: 3000_00 is ₹3000, the figure that the wait for the lobby looks
        // for.
        GiveWinnings(h, userId, 3000_00);

        GameApp.Start(host, new GameLaunchOptions());
        // The credit went straight into the database, so the client learns of it only by fetching
        // its record. Going on before winWallet reads 3000 would open the screen with the old
        // balance.
        h.Pump(host, () => LobbyUIManager.instance is not null && PlayerDataManager.GetPlayerGameDetails().winWallet == 3000, "the lobby with the winnings");
        LobbyUIManager.instance!.HandleClickEvent("withdrawMoney");
        h.Pump(host, () => WithdrawCashUiManager.instance is { isStarted: true } s && s._childData.upitext!.text == UPI, "the screen with the linked UPI ID");
        var screen = WithdrawCashUiManager.instance!;
        var root = screen.node;
        // A condition that never holds lets the screen run for half a second, so that late answers
        // and layout settle before the transfer mode is read.
        h.Pump(host, () => false, "", seconds: 0.5);
        Assert.True(screen._childData._isTransferInUPI);

        Type(host, screen, "2207");
        // The split is taken before submitting, so that the comparison below uses exactly what the
        // player saw.
        var shown = screen.split;
        Assert.Equal("₹" + UtilityScript.MakeString(shown.Net), screen._childData.tdsAmountText!.text);
        Assert.True(host.Click(root.Find("Body/Submit")!));
        var message = WaitForMessage(h, host);

        var booked = h.Server.Context.Withdrawals!.Page(userId, 0, 10);
        Assert.Single(booked);
        // Compared in whole paise. The commission on 2207 is 55.175, or 5517.5 paise, so client
        // and server agree only if both round the half the same way; the test fixes the agreement,
        // not the rounded figure.
        Assert.Equal((shown.AmountPaise, shown.TdsPaise, shown.CommissionPaise, shown.NetPaise),
            (booked[0].AmountPaise, booked[0].TdsPaise, booked[0].CommissionPaise, booked[0].NetPaise));
        Assert.Equal(("UPI", UPI), (booked[0].PaymentType, booked[0].Destination));
        Assert.Contains("₹2207 is submitted", message, StringComparison.Ordinal);
        // 3000 - 2207 = 793. The full amount leaves the winnings, with tax and commission taken
        // out of it and not added on top.
        Assert.Equal(793m, PlayerDataManager.GetPlayerGameDetails().winWallet);
        Assert.Contains("₹793", screen._childData.withdrawableAmtText!.text!.text, StringComparison.Ordinal);

        // More than the winnings hold: the device lets it go, the server refuses it in its own words.
        var loader = ScreenLoader.GetLoader(GameScenes.MainMenu)!;
        Assert.True(host.Click(loader.GetScreen(loader.MessageScreenId)!.Find("Card/SingleButton/OK")!));
        // Waiting until the old screen has lost its host keeps the next wait from being met by the
        // screen that is closing.
        h.Pump(host, () => LobbyUIManager.instance is { } l && l.node.ActiveInHierarchy && !screen.HasHost, "the lobby again");
        Assert.Equal("₹ " + UtilityScript.MakeString(PlayerDataManager.GetPlayerGameDetails().GetTotalWalletBalance()),
            LobbyUIManager.instance!._childData.currentBalanceText.text);
        LobbyUIManager.instance!.HandleClickEvent("withdrawMoney");
        h.Pump(host, () => WithdrawCashUiManager.instance is { isStarted: true } s && s._childData.upitext!.text == UPI, "the screen again");
        // Opening the page again gives a screen to be looked up anew; the earlier variable still
        // points to the closed one.
        screen = WithdrawCashUiManager.instance!;
        h.Pump(host, () => false, "", seconds: 0.5);
        Type(host, screen, "1000");
        Assert.True(host.Click(screen.node.Find("Body/Submit")!));
        Assert.Equal("You can withdraw only from your winnings, which hold 793.", WaitForMessage(h, host));
        // Still one booking and the same 793: the refused request left neither a row nor a
        // deduction.
        Assert.Single(h.Server.Context.Withdrawals.Page(userId, 0, 10));
        Assert.Equal(793m, PlayerDataManager.GetPlayerGameDetails().winWallet);
    }

    // Sent without awaiting: the game is entered on this thread.
    private static void LinkKyc(ClientHarness h)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, h.Server.ApiBaseUrl.TrimEnd('/') + "/dev/kyc")
        {
            Content = JsonContent.Create(new JsonObject { ["mobile"] = MOBILE, ["status"] = 1, ["upi"] = UPI, ["accountNo"] = "50100234566789" }),
        };
        request.Headers.Add("X-Tavlix-Dev-Secret", h.Server.DevSecret);
        // The blocking Send, with the body read as a stream below, keeps the whole exchange on the
        // calling thread. An await could continue on another one.
        using var reply = client.Send(request);
        var body = JsonNode.Parse(reply.Content.ReadAsStream())!;
        Assert.Equal(1, body["success"]!.GetValue<int>());
    }

    // Winnings as a prize would bring them: the house pays, so the books stay balanced.
    private static void GiveWinnings(ClientHarness h, long m_userId, long m_paise) => h.Server.Context.Database.Write((c, tx) =>
    {
        // The three steps share one transaction, so the credit and its counter-entry are stored
        // together or not at all. With 300000 paise the player gains 300000 and the house moves by
        // -300000, which sums to zero.
        Operations.Begin(c, tx, Operations.GAME_PLAYED, "test", 0);
        Ledger.Apply(c, tx, m_userId, Wallet.Win, Money.FromPaise(m_paise), "match_prize", "test prize", "test", 0);
        OperatorLedger.Move(c, tx, OperatorLedger.HOUSE, -m_paise, "match_prize", "test", 0);
        return 0;
    });

    private static void Type(HeadlessHost host, WithdrawCashUiManager m_screen, string m_amount)
    {
        // The click comes first because typed characters go to the focused field. They are
        // dispatched one at a time like key presses, so the field's own input handling runs, and
        // the final check catches a character that was lost or a field that was not empty.
        var field = m_screen._childData.amountField!;
        Assert.True(host.Click(field.node));
        foreach (var c in m_amount)
        {
            host.Input.DispatchCharacter(c);
        }
        host.RunFrames(1);
        Assert.Equal(m_amount, field.text);
    }

    private static string WaitForMessage(ClientHarness h, HeadlessHost host)
    {
        // Each missing link in the chain gives an empty text, so this can be polled before the
        // pop-up exists. Text already showing would end the wait at once, which is why an earlier
        // pop-up has to be closed first.
        string Text() => ScreenLoader.GetLoader(GameScenes.MainMenu)?.GetScreen((int)MainMenuScreens.Message)?.Find("Card/MessageText")?.GetComponent<Text>()?.text ?? "";
        h.Pump(host, () => Text().Length > 0, "a pop-up");
        h.Pump(host, () => false, "", seconds: 0.5);
        // Read again after the extra half second, so the text returned is the one that stays on
        // screen.
        return Text();
    }
}
