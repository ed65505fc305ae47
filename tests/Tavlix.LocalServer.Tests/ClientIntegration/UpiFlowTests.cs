using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// The UPI deposits of the launched app against the in-process operator: the
/// desktop's UPI dialog answers the simulated provider, and the game asks the
/// server what was paid.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class UpiFlowTests
{
    [Fact]
    public async Task Independent_upi_credits_a_paid_order_once_and_a_cancelled_one_not_at_all()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        using var scope = h.Enter();
        var userId = Launch(h, host, "9000000021");
        var upi = UPIIntegration.SharedInstance;
        Assert.Equal(PaymentApps.GooglePay, upi.GetListOfAvailablePaymentApps()[0]);
        var before = PlayerDataManager.GetPlayerGameDetails().mainWallet;

        // The back key in the app cancels: nothing is taken, the server says so.
        upi.upiIndependentcall(PaymentApps.PhonePe, 100, "", userId, "");
        var dialog = WaitForDialog(h, host);
        Assert.Equal(("PhonePe", "₹ 100", UPIIntegration.PAYEE_NAME), (Text(dialog, "Card/AppName"), Text(dialog, "Card/Amount"), Text(dialog, "Card/Payee")));
        Assert.True(host.PressBack());
        h.Pump(host, () => ClientHarness.MessageText() == PaymentEndpoints.PAYMENT_FAILED, "the failed payment's message");
        Assert.False(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen));
        PressOk(host);

        // Pay: the server credits from the provider's record, and the balance is fetched again.
        upi.upiIndependentcall(PaymentApps.GooglePay, 250, "", userId, "");
        dialog = WaitForDialog(h, host);
        Assert.Equal(("Google Pay", "₹ 250"), (Text(dialog, "Card/AppName"), Text(dialog, "Card/Amount")));
        Assert.True(host.Click(dialog.node.Find("Card/Pay")!));
        h.Pump(host, () => ClientHarness.MessageText() == UPIIntegration.PAYMENT_SUCCESS && PlayerDataManager.GetPlayerGameDetails().mainWallet == before + 250,
            "the success message and the new balance");
        Assert.False(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen));
        Assert.Null(UpiPaymentDialog.instance);
        var result = JsonNode.Parse(upi.lastResponse)!;
        Assert.Equal("SUCCESS", result["txStatus"]!.GetValue<string>());
        PressOk(host);

        // The same result sent again gets the same answer and moves nothing.
        var (checks, fetches) = (h.Tap.Count("/payment/checkPayment"), h.Tap.Count("/user/getUserDetails"));
        upi.receiveupiresponsestandalone(upi.lastResponse);
        h.Pump(host, () => ClientHarness.MessageText() == UPIIntegration.PAYMENT_SUCCESS && h.Tap.Count("/payment/checkPayment") > checks
            && h.Tap.Count("/user/getUserDetails") > fetches && !ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen),
            "the repeated check's answer");
        var wallets = h.Call(WebRequestKey.GetUserDetails);
        Assert.Equal(before + 250, JsonUtility.ExtractData(wallets.Tree())!["mainWallet"]!.GetValue<decimal>());
        Assert.Equal(before + 250, PlayerDataManager.GetPlayerGameDetails().mainWallet);
    }

    [Fact]
    public async Task Upi_intent_opens_the_servers_payment_address_and_hands_the_providers_result_to_the_deposit_screen()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        using var scope = h.Enter();
        var userId = Launch(h, host, "9000000022");
        var before = PlayerDataManager.GetPlayerGameDetails().mainWallet;
        var upi = UPIIntegration.SharedInstance;
        var orderId = "U" + Guid.NewGuid().ToString("N")[..15];

        upi.callpaymentintent(PaymentApps.Bhim, 120, orderId, userId, "");
        var dialog = WaitForDialog(h, host);
        Assert.Equal(("BHIM", "₹ 120", orderId), (Text(dialog, "Card/AppName"), Text(dialog, "Card/Amount"), Text(dialog, "Card/OrderId")));
        Assert.StartsWith("upi://pay?", upi.token, StringComparison.Ordinal);
        Assert.True(host.Click(dialog.node.Find("Card/Pay")!));
        h.Pump(host, () => upi.lastResponse.Length > 0, "the app's result");

        // The result is the provider's own record of the order.
        var result = JsonNode.Parse(upi.lastResponse)!.AsObject();
        Assert.Equal((orderId, "SUCCESS", "120.00"), (result["orderId"]!.GetValue<string>(), result["Status"]!.GetValue<string>(),
            result["orderAmount"]!.GetValue<string>()));
        if (AddCashUiManager.instance is null)
        {
            // With no deposit screen open the game waits for nothing, and the server has credited the order already.
            h.Pump(host, () => PlayerDataManager.GetPlayerGameDetails().mainWallet == before + 120, "the new balance");
            Assert.False(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen));
        }

        // The deposit screen's claim: the result with the player and the order of the payment in progress.
        result["userId"] = userId;
        result["orderid"] = upi.orderid;
        var claim = h.Call(WebRequestKey.checkPaymentUPI, result.ToJsonString());
        Assert.True(claim.IsSuccess(), claim.data);
        Assert.Equal((PaymentEndpoints.PAYMENT_DONE, "Success"), (JsonUtility.GetMessage(claim.Tree()), JsonUtility.GetMember(claim.Tree(), "status")));
        var wallets = h.Call(WebRequestKey.GetUserDetails);
        Assert.Equal(before + 120, JsonUtility.ExtractData(wallets.Tree())!["mainWallet"]!.GetValue<decimal>());
    }

    /// <summary>Logs in, launches the app to the lobby with the server's settings, and gives the player's id.</summary>
    private static string Launch(ClientHarness h, HeadlessHost host, string mobile)
    {
        h.Login(mobile);
        GameApp.Start(host, new GameLaunchOptions());
        h.Pump(host, () => LobbyUIManager.instance is not null && GlobalGameManager.instance!.GetGameSettingsData().upiTransferNew > 0
            && !ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen), "the lobby and the settings");
        var id = PlayerDataManager.GetPlayerGameDetails().id;
        Assert.True(long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _));
        return id;
    }

    private static UpiPaymentDialog WaitForDialog(ClientHarness h, HeadlessHost host)
    {
        h.Pump(host, () => UpiPaymentDialog.instance is not null, "the UPI app");
        Assert.True(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen), "the loading screen waits under the app");
        host.Update(1.0 / 60);
        return UpiPaymentDialog.instance!;
    }

    private static string Text(UpiPaymentDialog dialog, string path) => dialog.node.Find(path)?.GetComponent<Text>()?.text ?? "";

    private static void PressOk(HeadlessHost host)
    {
        var loader = MessageUtilities.CurrentLoader()!;
        Assert.True(host.Click(loader.GetScreen(loader.MessageScreenId)!.Find("Card/SingleButton/OK")!));
        host.Step(0.5);
    }
}
