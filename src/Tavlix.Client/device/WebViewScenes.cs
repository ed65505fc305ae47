using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Sample scenes of the payment page's window: the deposit screen with a card
/// page open, and the panel that stands over its web-view area in each of its
/// states. A scene starts no browser and opens no link.
/// </summary>
internal static class WebViewScenes
{
    public const string SAMPLE_PAYMENT_SERVER = "http://127.0.0.1:3010";

    /// <summary>
    /// The deposit screen with ₹500 typed and the card page chosen. <paramref name="m_mode"/> null: no
    /// web view at all (the page goes to the system browser, with its panel); otherwise a browser
    /// window in that state.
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
        if (AddCashScenes.Open(c, 400, 100) is not { } screen)
        {
            return;
        }
        // The screen has slid in before the page is placed over its area.
        c.Step(0.5);
        screen._childData.amountInputField!.text = "500";
        screen.OnClickOnPaymentModeForAddingMoney(PaymentApps.Other);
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

        public void Open(string m_url, RectF m_area) => _panel.ShowPanel(m_area, _mode);

        public void Close() => _panel.Close();
    }
}
