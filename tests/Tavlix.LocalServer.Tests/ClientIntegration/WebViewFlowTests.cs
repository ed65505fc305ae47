using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// The card page in the web view, with the real deposit screen and operator:
/// the page reports its success address and, 1.5 s later, the screen's back
/// action closes the page and shows the credited balance. The web view is a
/// fake that reports the pages a browser would load.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class WebViewFlowTests
{
    private sealed class ReportingWebView : IWebView
    {
        public readonly List<(string Url, RectF Area)> opened = [];
        public int closes;

        public event Action<string>? UrlLoaded;
        public event Action? Closed
        {
            add { }
            remove { }
        }

        public void Open(string m_url, RectF m_area) => opened.Add((m_url, m_area));

        public void Close() => closes++;

        public void Load(string m_url) => UrlLoaded?.Invoke(m_url);
    }

    [Fact]
    public async Task A_paid_card_page_closes_itself_after_its_success_page_and_the_balance_shows_the_credit()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(game: host);
        using var scope = h.Enter();
        var view = new ReportingWebView();
        host.Services.Set<IWebView>(view);
        h.Login("9000000012");
        var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Tester", email = "" }));
        Assert.True(named.IsSuccess(), named.data);

        GameApp.Start(host, new GameLaunchOptions());
        h.Pump(host, () => LobbyUIManager.instance is not null && GlobalGameManager.instance!.IsSettingsDataDownloaded(), "the lobby and the settings");
        var main = PlayerDataManager.GetPlayerGameDetails().mainWallet;
        LobbyUIManager.instance!.HandleClickEvent("addMoney");
        h.Pump(host, () => AddCashUiManager.instance is { isStarted: true, isCouponListAnswered: true }, "the deposit screen");
        var screen = AddCashUiManager.instance!;
        var field = screen._childData.amountInputField!;
        Assert.True(host.Click(field.node));
        field.Type("250");
        Assert.True(host.Click(screen.node.Find("Form/PaymentMethods/OtherModes/OtherMethods")!));
        host.RunFrames(1);

        // The page fills the screen's web-view area.
        var (url, area) = Assert.Single(view.opened);
        Assert.Equal(screen.lastPageUrl, url);
        Assert.Equal(screen._childData.webViewRenderArea!.WorldRect, area);
        view.Load(url);

        // Paid as the browser would pay it; the browser then loads the success page.
        var next = AddCashFlowTests.PayOnPage(h.Client, url);
        var success = new Uri(new Uri(url), next).AbsoluteUri;
        Assert.True(NativeFunctionalityIntegration.IsPaymentSuccessPage(success, h.Server.PaymentBaseUrl), success);
        view.Load(success);

        host.Step(1.4);
        Assert.True(screen.IsPageShown);
        Assert.Equal(0, view.closes);

        host.Step(0.2);
        Assert.False(screen.IsPageShown);
        Assert.Equal(1, view.closes);
        h.Pump(host, () => PlayerDataManager.GetPlayerGameDetails().mainWallet == main + 250, "the refreshed balance");
        Assert.Same(screen, AddCashUiManager.instance);
        Assert.Empty(host.Errors);
    }
}
