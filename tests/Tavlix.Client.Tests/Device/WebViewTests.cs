/*
 * Tests how a payment page is opened, watched and closed, with a fake web view in place of the
 * device's own. The tests open a page through the shared native integration, report loaded
 * addresses through the fake's events and step the host's clock past the delay that follows a
 * success page. Whether the page is still open is judged from both the integration's flag and the
 * fake's count of closes. The last tests take the fake away or bypass it, and check the panel that
 * sends the page to the browser instead.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Tests.Device;

/// <summary>A web view that records what it is asked and loads pages when the test says so.</summary>
internal sealed class FakeWebView : IWebView
{
    public readonly List<(string Url, RectF Area)> opened = [];
    /// <summary>
    /// Counts closes asked for by the game. PlayerCloses raises the event without adding to it, so
    /// the two ways of closing can be told apart.
    /// </summary>
    public int closes;

    public event Action<string>? UrlLoaded;
    public event Action? Closed;

    public void Open(string m_url, RectF m_area) => opened.Add((m_url, m_area));

    public void Close() => closes++;

    /// <summary>
    /// Raises the event synchronously, so the subscriber has handled the address when this returns.
    /// With no subscriber it does nothing.
    /// </summary>
    public void Load(string m_url) => UrlLoaded?.Invoke(m_url);

    public void PlayerCloses() => Closed?.Invoke();
}

public sealed class WebViewTests : IDisposable
{
    private const string PAYMENT_SERVER = "http://127.0.0.1:5123";
    /// <summary>
    /// Same server as SUCCESS but without the success name in its path, so loading it must not
    /// start the delay.
    /// </summary>
    private const string PAGE = PAYMENT_SERVER + "/tavlixtesting/restPhp1/index.php/Payu/pay_by_payu/A123456789012/7/500";
    private const string SUCCESS = PAYMENT_SERVER + "/tavlixtesting/restPhp1/index.php/Cashfree/payMentSuccess?order=A123456789012";

    private readonly HeadlessHost _host = new();
    private readonly GameHost.RunningScope _scope;
    private readonly FakeWebView _view = new();

    public WebViewTests()
    {
        _scope = _host.Enter();
        // The base address ends in a slash here, while the page addresses are built from the
        // server without one.
        BuildSettings.Current = new BuildSettings { paymentBaseUrl = PAYMENT_SERVER + "/" };
        _host.Services.Set<IWebView>(_view);
    }

    public void Dispose() => _scope.Dispose();

    private static NativeFunctionalityIntegration Native => NativeFunctionalityIntegration.SharedInstance;

    /// <summary>The page is open in the view: asked to open, and neither closed by the game nor by its back action.</summary>
    private bool PageOpen => Native.IsWebViewOpen && _view.closes == 0;

    [Fact]
    public void A_success_page_runs_the_back_action_one_and_a_half_seconds_after_it_loads()
    {
        Native.OpenWebView(PAGE, null);
        _view.Load(PAGE);
        _host.Step(0.5);
        _view.Load(SUCCESS);

        // The delay runs from the load of the success page, not from the opening: 1.45 s after
        // that load the page is still there, and at 1.55 s it is gone.
        _host.Step(1.45);
        Assert.True(PageOpen);

        _host.Step(0.1);
        Assert.False(Native.IsWebViewOpen);
        Assert.Equal(1, _view.closes);
        Assert.Equal(PAGE, Assert.Single(_view.opened).Url);
    }

    public static TheoryData<string> Interruptions() => ["closed by the game", "another page opened", "closed by the player"];

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_page_closed_or_replaced_before_the_delay_ends_gets_no_late_back_action(string m_interruption)
    {
        // One second of the delay is used up before the interruption, so about half a second is
        // left. The 2.0 s step afterwards would therefore reveal a back action that was not
        // cancelled.
        Native.OpenWebView(PAGE, null);
        _view.Load(SUCCESS);
        _host.Step(1.0);

        switch (m_interruption)
        {
            case "closed by the game":
                Native.CloseWebView();
                // the next page opens before the first one's delay would have ended
                Native.OpenWebView(PAGE, null);
                break;
            case "another page opened":
                Native.OpenWebView(PAGE, null);
                break;
            default:
                // the player's own close is the back action at once
                _view.PlayerCloses();
                Assert.False(Native.IsWebViewOpen);
                Native.OpenWebView(PAGE, null);
                break;
        }
        // Taken after the interruption, because closing by the game has already raised the count.
        // What matters is that it does not rise again.
        var closesBefore = _view.closes;
        _host.Step(2.0);

        Assert.True(Native.IsWebViewOpen);
        Assert.Equal(closesBefore, _view.closes);
    }

    /// <summary>
    /// Scheme, host and port must be the payment server's, with the scheme's case ignored. The
    /// success name is looked for in the path alone, so a query or fragment that holds it does not
    /// count. Its case matters, but its last letter may be missing: payMentSucces passes and
    /// paymentsuccess does not. An address without a host, a relative one and an empty one are
    /// refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(SUCCESS, true)]
    [InlineData("HTTP://127.0.0.1:5123/Cashfree/payMentSuccess", true)]
    [InlineData("http://127.0.0.1:5123/payMentSucces", true)]
    [InlineData("http://127.0.0.1:5123/Cashfree/paymentNotTaken?next=payMentSuccess", false)]
    [InlineData("http://127.0.0.1:5123/Cashfree/paymentNotTaken#payMentSuccess", false)]
    [InlineData("http://127.0.0.1:5124/Cashfree/payMentSuccess", false)]
    [InlineData("http://evil.example/Cashfree/payMentSuccess", false)]
    [InlineData("http://127.0.0.1.evil.example:5123/payMentSuccess", false)]
    [InlineData("http://127.0.0.1:5123/Cashfree/paymentsuccess", false)]
    [InlineData("file:///payMentSuccess", false)]
    [InlineData("/Cashfree/payMentSuccess", false)]
    [InlineData("", false)]
    public void Only_the_payment_servers_success_path_counts_as_a_completed_payment(string m_url, bool m_isSuccess)
    {
        Assert.Equal(m_isSuccess, NativeFunctionalityIntegration.IsPaymentSuccessPage(m_url, PAYMENT_SERVER + "/"));

        // The same address now goes through the whole path. After 2.0 s, longer than the delay, a
        // success page has been closed and any other is still open.
        Native.OpenWebView(PAGE, null);
        _view.Load(m_url);
        _host.Step(2.0);
        Assert.Equal(!m_isSuccess, PageOpen);
    }

    [Fact]
    public void A_load_reported_after_the_page_closed_does_nothing_to_the_next_page()
    {
        Native.OpenWebView(PAGE, null);
        Native.CloseWebView();
        // This load arrives between two pages. If it started the delay, the page opened next would
        // be closed within the 2.0 s step; the one close counted comes from CloseWebView.
        _view.Load(SUCCESS);
        Native.OpenWebView(PAGE, null);
        _host.Step(2.0);

        Assert.True(Native.IsWebViewOpen);
        Assert.Equal(1, _view.closes);
    }

    [Fact]
    public void The_view_fills_the_world_rectangle_of_the_given_area()
    {
        var screen = _host.Root.AddChild(new Node("Screen") { Position = new Vector2(540, 960), Size = new Vector2(1080, 1920) });
        var area = screen.AddChild(new Node("Area") { Position = new Vector2(0, 100), Size = new Vector2(1000, 1500) });

        Native.OpenWebView(PAGE, area);

        // Positions are centres, relative to the parent. The area's centre is (540 + 0, 960 + 100)
        // = (540, 1060), and taking off half its size, (500, 750), gives the corner (40, 310).
        Assert.Equal(new RectF(40, 310, 1000, 1500), _view.opened[0].Area);
    }

    [Fact]
    public void Without_a_web_view_the_page_goes_to_the_browser_and_done_closes_it()
    {
        // With no web view registered, OpenWebView falls back to a panel in the scene. The panel
        // takes the area's rectangle, and its OpenAgain button sends the address to the opener a
        // second time.
        _host.Services.Clear<IWebView>();
        var opener = new RecordingUrlOpener();
        UtilityScript.urlOpener = opener;
        var area = _host.Root.AddChild(new Node("Area") { Position = new Vector2(540, 1000), Size = new Vector2(1080, 1600) });

        Native.OpenWebView(PAGE, area);
        _host.RunFrames(2);

        Assert.Equal(PAGE, Assert.Single(opener.opened).AbsoluteUri);
        Assert.True(_host.IsShown("WebViewPanel/Card/Done"));
        Assert.Equal(area.WorldRect, _host.Find("WebViewPanel").WorldRect);

        _host.Click("WebViewPanel/Card/OpenAgain");
        _host.RunFrames(1);
        Assert.Equal(2, opener.opened.Count);

        Assert.True(_host.Click("WebViewPanel/Card/Done"));
        _host.RunFrames(1);
        Assert.False(Native.IsWebViewOpen);
        Assert.Null(_host.TryFind("WebViewPanel"));
    }

    /// <summary>
    /// The first two are addresses with a scheme other than a web one, and the third is no absolute
    /// address. Each must leave the opener unused and put the panel in its failed mode.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void The_fallback_hands_only_web_addresses_to_the_browser(string m_url)
    {
        var opener = new RecordingUrlOpener();
        var fallback = new FallbackWebView(_host, opener);

        fallback.Open(m_url, new RectF(0, 0, 1080, 1920));

        Assert.Empty(opener.opened);
        Assert.Equal(WebViewPanelMode.Failed, fallback.mode);
    }
}
