using System.Text.RegularExpressions;
using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// Deposits from the lobby, the app launched against the in-process server:
/// the operator's coupons listed, one verified, the card page opened for ₹500
/// with it and paid as a browser would pay it, and back fetching the credited
/// balance; and a UPI app's payment claimed by the screen.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed partial class AddCashFlowTests
{
    [GeneratedRegex("name=\"nonce\" value=\"([0-9a-f]+)\"")]
    private static partial Regex Nonce();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
    private static partial Regex FormAction();

    [Fact]
    public async Task A_deposit_with_a_coupon_over_the_card_page_is_credited_and_back_shows_it()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        using var scope = h.Enter();
        var screen = OpenDepositScreen(h, host, "9000000011");
        var before = PlayerDataManager.GetPlayerGameDetails();
        var (main, bonus) = (before.mainWallet, before.bonusWallet);
        Assert.Equal(["WELCOME10", "FLAT25", "BIG15"], screen._couponsData.couponsList.Select(c => c.couponCode));

        // ₹500 and the 10 % coupon (up to ₹50), verified by the operator.
        var field = screen._childData.amountInputField!;
        Assert.True(host.Click(field.node));
        field.Type("500");
        Assert.True(host.Click(screen.node.Find("Form/CouponsList/View/Content/Coupon0/Apply")!));
        h.Pump(host, () => screen._couponsData.appliedCoupon is not null, "the coupon's check");
        Assert.Equal("500<color=#FFC000> + Bonus : 50</color>", screen._childData.inputFieldVisibleText!.text);

        Assert.True(host.Click(screen.node.Find("Form/PaymentMethods/OtherModes/OtherMethods")!));
        host.RunFrames(1);
        Assert.True(screen.IsPageShown);
        var url = screen.lastPageUrl;
        Assert.EndsWith("/" + before.id + "/500/WELCOME10", url, StringComparison.Ordinal);

        // The player pays on the page.
        Assert.Contains("payMentSuccess", PayOnPage(h.Client, url), StringComparison.Ordinal);

        // Back closes the page and fetches the record the server credited.
        Assert.True(host.Click(screen.node.Find("TopBar/Back")!));
        h.Pump(host, () => PlayerDataManager.GetPlayerGameDetails().mainWallet == main + 500, "the refreshed balance");
        var after = PlayerDataManager.GetPlayerGameDetails();
        Assert.Equal((main + 500, bonus + 50), (after.mainWallet, after.bonusWallet));
        Assert.False(screen.IsPageShown);
        Assert.Equal("₹ " + UtilityScript.MakeString(after.GetTotalWalletBalance()), screen._childData.balanceText!.text);
    }

    [Fact]
    public async Task A_payment_in_a_upi_app_is_claimed_by_the_deposit_screen_and_the_player_told()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        using var scope = h.Enter();
        var screen = OpenDepositScreen(h, host, "9000000012");
        var main = PlayerDataManager.GetPlayerGameDetails().mainWallet;
        Assert.Equal(1, GlobalGameManager.instance!.GetGameSettingsData().UPIindex);

        // ₹150 with Google Pay: the gateway's UPI flow, paid in the app.
        screen._childData.amountInputField!.text = "150";
        var app = screen._paymentData.paymentApps.Single(a => a.paymentApp == PaymentApps.GooglePay).button!;
        Assert.True(host.Click(app.node));
        h.Pump(host, () => UpiPaymentDialog.instance is not null, "the UPI app");
        host.Update(1.0 / 60);
        Assert.True(host.Click(UpiPaymentDialog.instance!.node.Find("Card/Pay")!));
        h.Pump(host, () => ClientHarness.MessageText() == AddCashUiManager.PAYMENT_DONE_MESSAGE, "the claim's answer");
        h.Pump(host, () => PlayerDataManager.GetPlayerGameDetails().mainWallet == main + 150, "the refreshed balance");
        Assert.False(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen));

        var loader = MessageUtilities.CurrentLoader()!;
        Assert.True(host.Click(loader.GetScreen(loader.MessageScreenId)!.Find("Card/SingleButton/OK")!));
        h.Pump(host, () => ScreenUtility.IsScreenActive(MainMenuScreens.Lobby), "the lobby");
    }

    /// <summary>Logs in, launches the app to the lobby and opens the deposit screen from its button, its coupons answered.</summary>
    private static AddCashUiManager OpenDepositScreen(ClientHarness h, HeadlessHost host, string m_mobile)
    {
        h.Login(m_mobile);
        var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Tester", email = "t@example.com" }));
        Assert.True(named.IsSuccess(), named.data);
        GameApp.Start(host, new GameLaunchOptions());
        h.Pump(host, () => LobbyUIManager.instance is not null && GlobalGameManager.instance!.IsSettingsDataDownloaded()
                           && !ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen), "the lobby and the settings");
        LobbyUIManager.instance!.HandleClickEvent("addMoney");
        h.Pump(host, () => AddCashUiManager.instance is { isStarted: true, isCouponListAnswered: true }, "the deposit screen and its coupons");
        return AddCashUiManager.instance!;
    }

    /// <summary>
    /// Presses the page's Pay as a browser would, and gives where it sends the
    /// browser next. Waited for on this thread, where the game runs.
    /// </summary>
    internal static string PayOnPage(HttpClient m_client, string m_url)
    {
        var page = m_client.GetStringAsync(new Uri(m_url)).GetAwaiter().GetResult();
        var nonce = Nonce().Match(page).Groups[1].Value;
        var action = System.Net.WebUtility.HtmlDecode(FormAction().Match(page).Groups[1].Value);
        using var form = new FormUrlEncodedContent([new("nonce", nonce), new("action", "pay")]);
        using var paid = m_client.PostAsync(new Uri(new Uri(m_url), action), form).GetAwaiter().GetResult();
        return paid.Headers.Location?.ToString() ?? "";
    }
}
