using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Sample scenes of the payment page's window: the deposit screen's frame
/// with its web-view area, and the panel that stands over that area in each
/// of its states. A scene starts no browser and opens no link.
/// </summary>
internal static class WebViewScenes
{
    public const string SAMPLE_ORDER = "A2607K4M9Q2XZ";
    public const string SAMPLE_PAYMENT_SERVER = "http://127.0.0.1:3010";
    public const decimal SAMPLE_BALANCE = 120.5m;

    /// <summary>The deposit screen's web-view area: everything under its top bar.</summary>
    public static readonly RectF AREA = new(0, 220, Ui.REFERENCE_WIDTH, Ui.REFERENCE_HEIGHT - 220);

    /// <summary>
    /// Opens the sample pay page in the deposit frame. <paramref name="m_mode"/> null: no web view
    /// at all (the system browser and its panel); otherwise a browser window in that state.
    /// </summary>
    public static void PayPage(SceneContext c, WebViewPanelMode? m_mode)
    {
        var host = c.Host;
        // Nothing leaves the scene: links are only written down.
        UtilityScript.urlOpener = new RecordingUrlOpener();
        BuildSettings.Current = BuildSettings.Current with { paymentBaseUrl = SAMPLE_PAYMENT_SERVER };
        if (m_mode is { } mode)
        {
            host.Services.Set<IWebView>(new SampleBrowserWindow(new FallbackWebView(host), mode));
        }
        c.OpenMenuHalf();
        var area = Frame(host);
        var url = GameConstant.GetPaymentPageUrl("/Payu/pay_by_payu/", SAMPLE_ORDER, "1042", "500");
        if (m_mode == WebViewPanelMode.Failed)
        {
            // An address that no browser is given, as a page address gone wrong would be.
            url = "about:blank";
        }
        NativeFunctionalityIntegration.SharedInstance.OpenWebView(url, area);
    }

    /// <summary>The deposit screen's frame: backdrop, top bar with the back arrow and title, and the web-view area.</summary>
    private static Node Frame(GameHost m_host)
    {
        var root = Ui.FullScreen("AddCashFrame");
        root.Order = ScreenLoader.SCREENS_ORDER + 1;
        MenuUi.Background(root);
        var top = Ui.Image(root, "TopBar", MenuArt.Header((int)Ui.REFERENCE_WIDTH, 236), Ui.REFERENCE_WIDTH / 2, 110, Ui.REFERENCE_WIDTH, 236, 1);
        Ui.IconButton(top.node, "Back", RoomArt.Back(), -460, -8, 110, () => NativeFunctionalityIntegration.SharedInstance.CloseWebView());
        Ui.Label(top.node, "Title", "Add Money", -60, -8, 520, 100, TypeScale.Title, Theme.OnAccent, bold: true);
        var pill = Ui.Image(top.node, "YourBalance", RoomArt.WalletPill(300, 96), 340, -8, 300, 96);
        Ui.Fit(Ui.Text(pill.node, "Balance", "₹ " + UtilityScript.MakeString(SAMPLE_BALANCE), 30, 0, 200, 70, TypeScale.Name, Theme.OnAccent, bold: true));
        var area = Ui.Node(root, "WebViewArea", AREA.X + AREA.Width / 2, AREA.Y + AREA.Height / 2, AREA.Width, AREA.Height, 2);
        m_host.Root.AddChild(root);
        return area;
    }

    /// <summary>A browser window that never starts: it shows the panel in one state.</summary>
    private sealed class SampleBrowserWindow : IWebView
    {
        private readonly FallbackWebView _panel;
        private readonly WebViewPanelMode _mode;

        public SampleBrowserWindow(FallbackWebView m_panel, WebViewPanelMode m_mode)
        {
            _panel = m_panel;
            _mode = m_mode;
            _panel.Closed += () => Closed?.Invoke();
        }

        public event Action<string>? UrlLoaded
        {
            add { }
            remove { }
        }

        public event Action? Closed;

        public void Open(string m_url, RectF m_area)
        {
            if (_mode == WebViewPanelMode.Failed)
            {
                _panel.Open(m_url, m_area);
            }
            else
            {
                _panel.ShowPanel(m_area, _mode);
            }
        }

        public void Close() => _panel.Close();
    }
}
