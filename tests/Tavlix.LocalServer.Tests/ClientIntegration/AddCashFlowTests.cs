using System.Text.RegularExpressions;
using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// A deposit from the lobby: the app launched against the in-process server
/// lists the operator's coupons, has one verified, opens the card page for
/// ₹500 with it, the page is paid as a browser would pay it, and back fetches
/// the credited balance.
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
        h.Login("9000000011");
        var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Tester", email = "t@example.com" }));
        Assert.True(named.IsSuccess(), named.data);

        GameApp.Start(host, new GameLaunchOptions());
        h.Pump(host, () => LobbyUIManager.instance is not null && GlobalGameManager.instance!.IsSettingsDataDownloaded(), "the lobby and the settings");
        var before = PlayerDataManager.GetPlayerGameDetails();
        var (main, bonus) = (before.mainWallet, before.bonusWallet);

        LobbyUIManager.instance!.HandleClickEvent("addMoney");
        h.Pump(host, () => AddCashUiManager.instance is { isStarted: true, isCouponListAnswered: true }, "the deposit screen and its coupons");
        var screen = AddCashUiManager.instance!;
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
