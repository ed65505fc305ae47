using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>What the panel over the web view's area says.</summary>
public enum WebViewPanelMode
{
    /// <summary>A browser window is being started for the page.</summary>
    Opening,

    /// <summary>The page is in a window of its own, over the game: "Done", and "Show the page" to bring it to the front.</summary>
    Window,

    /// <summary>The page was handed to the system browser.</summary>
    Browser,

    /// <summary>Nothing could show the page.</summary>
    Failed,
}

/// <summary>
/// The web view where no embedded one can be had: the page goes to the
/// system browser (the host's <see cref="IUrlOpener"/>), and a panel over the
/// web view's area says so, with "Done" (the player has finished: raises
/// <see cref="Closed"/>) and "Open again". It cannot see the pages the
/// browser loads, so it never raises <see cref="UrlLoaded"/>.
/// </summary>
public sealed class FallbackWebView : IWebView
{
    public const string OPENING_TEXT = "Opening the payment page…";
    public const string WINDOW_TEXT = "The payment page is open in its own window.";
    public const string BROWSER_TEXT = "The payment page opened in your browser.";
    public const string FAILED_TEXT = "The payment page could not be opened.";
    public const string FINISH_TEXT = "Finish the payment there, then press Done.";
    public const string RETRY_TEXT = "Check your browser, then press Open again.";
    public const string WAIT_TEXT = "Please wait...";
    public const string DONE_TEXT = "Done";
    public const string OPEN_AGAIN_TEXT = "Open again";
    public const string SHOW_PAGE_TEXT = "Show the page";

    /// <summary>Above every screen of the menu, below the toasts.</summary>
    public const int ORDER = ScreenLoader.SCREENS_ORDER + 500;

    private readonly GameHost _host;
    private readonly IUrlOpener? _opener;
    private Node? _panel;
    private string? _url;

    /// <param name="m_host">The game whose tree the panel goes in.</param>
    /// <param name="m_opener">Opens the address; null: the game's own link opener.</param>
    public FallbackWebView(GameHost m_host, IUrlOpener? m_opener = null)
    {
        _host = m_host ?? throw new ArgumentNullException(nameof(m_host));
        _opener = m_opener;
    }

    public event Action<string>? UrlLoaded
    {
        add { }
        remove { }
    }

    public event Action? Closed;

    /// <summary>"Show the page" in <see cref="WebViewPanelMode.Window"/>: the page's window is to come to the front.</summary>
    public event Action? ShowRequested;

    /// <summary>The address of the page open, or null.</summary>
    public string? currentUrl => _url;

    /// <summary>The panel on show, or null.</summary>
    public Node? panel => _panel is { IsDestroyed: false } p ? p : null;

    public WebViewPanelMode? mode { get; private set; }

    public void Open(string m_url, RectF m_area)
    {
        _url = m_url ?? "";
        ShowPanel(m_area, OpenInBrowser() ? WebViewPanelMode.Browser : WebViewPanelMode.Failed);
    }

    public void Close()
    {
        _url = null;
        HidePanel();
    }

    /// <summary>
    /// Shows only the panel over <paramref name="m_area"/>, in a mode of the
    /// caller's (a browser window starting, or open): "Done" still raises
    /// <see cref="Closed"/>.
    /// </summary>
    public void ShowPanel(RectF m_area, WebViewPanelMode m_mode)
    {
        HidePanel();
        mode = m_mode;
        _panel = BuildPanel(m_area, m_mode);
        _host.Root.AddChild(_panel);
    }

    /// <summary>Takes the panel away and forgets the page's address only when <see cref="Close"/> does.</summary>
    public void HidePanel()
    {
        mode = null;
        if (_panel is { IsDestroyed: false } p)
        {
            p.Destroy();
        }
        _panel = null;
    }

    /// <summary>"Done": the player is finished with the page.</summary>
    public void OnClickOnDone()
    {
        Close();
        Closed?.Invoke();
    }

    /// <summary>"Open again": hands the page to the browser once more.</summary>
    public void OnClickOnOpenAgain()
    {
        if (_url is null || _panel is null)
        {
            return;
        }
        var area = _panel.WorldRect;
        ShowPanel(area, OpenInBrowser() ? WebViewPanelMode.Browser : WebViewPanelMode.Failed);
    }

    private bool OpenInBrowser()
    {
        // Only web addresses: a page address is never a file or a program to run.
        if (string.IsNullOrEmpty(_url) || !Uri.TryCreate(_url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) || address.Host.Length == 0)
        {
            Debug.LogWarning("web view: refused to open a page that is not a web address");
            return false;
        }
        var opener = _opener;
        if (opener is null)
        {
            using var scope = _host.Enter();
            opener = UtilityScript.urlOpener;
        }
        return opener.Open(address);
    }

    private Node BuildPanel(RectF m_area, WebViewPanelMode m_mode)
    {
        var area = m_area.Width >= 1 && m_area.Height >= 1 ? m_area : new RectF(0, 0, Ui.REFERENCE_WIDTH, Ui.REFERENCE_HEIGHT);
        var root = new Node("WebViewPanel")
        {
            Position = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2),
            Size = new Vector2(area.Width, area.Height),
            Order = ORDER,
        };
        // The area itself is covered, so that nothing under the page takes a tap meant for it.
        var cover = root.AddComponent<Panel>();
        cover.color = Theme.BoardCover;
        cover.cornerRadius = 0;
        cover.raycastTarget = true;

        var w = Math.Min(920f, area.Width - 40f);
        var buttons = m_mode == WebViewPanelMode.Opening ? 0 : 2;
        var h = Math.Min(area.Height - 40f, m_mode == WebViewPanelMode.Opening ? 450f : 470f + buttons * 150f);
        var card = Ui.NightCard(root, "Card", 0, 0, w, h, 1);
        var top = -h / 2;
        if (m_mode == WebViewPanelMode.Opening)
        {
            var spinner = Ui.Image(card.node, "Spinner", Ui.SpinnerSprite(120), 0, top + 130, 110, 110, 1);
            spinner.node.AddComponent<LoadingScreen.Spin>();
        }
        else
        {
            Ui.Image(card.node, "Icon", PageIcon(m_mode == WebViewPanelMode.Failed), 0, top + 125, 150, 120, 1);
        }
        var (title, body) = m_mode switch
        {
            WebViewPanelMode.Opening => (OPENING_TEXT, WAIT_TEXT),
            WebViewPanelMode.Window => (WINDOW_TEXT, FINISH_TEXT),
            WebViewPanelMode.Browser => (BROWSER_TEXT, FINISH_TEXT),
            _ => (FAILED_TEXT, RETRY_TEXT),
        };
        var textWidth = w - 100f;
        Ui.Label(card.node, "Title", title, 0, top + 250, textWidth, 120, TypeScale.Emphasis, Theme.Gold, bold: true, order: 1);
        if (body.Length > 0)
        {
            Ui.Label(card.node, "Body", body, 0, top + 360, textWidth, 100, TypeScale.Body, Theme.TextMuted, order: 1);
        }
        var y = top + 500;
        var buttonWidth = Math.Min(560f, w - 120f);
        if (buttons >= 1)
        {
            Ui.Button(card.node, "Done", DONE_TEXT, 0, y, buttonWidth, 130, ButtonStyle.Green, OnClickOnDone, out _, 1);
        }
        if (m_mode == WebViewPanelMode.Window)
        {
            // The game's window may have come over the page's: this brings the page back.
            Ui.Button(card.node, "ShowPage", SHOW_PAGE_TEXT, 0, y + 150, buttonWidth, 120, ButtonStyle.Blue, () => ShowRequested?.Invoke(), out _, 1);
        }
        else if (buttons >= 2)
        {
            Ui.Button(card.node, "OpenAgain", OPEN_AGAIN_TEXT, 0, y + 150, buttonWidth, 120, ButtonStyle.Blue, OnClickOnOpenAgain, out _, 1);
        }
        return root;
    }

    private static readonly PaintedSprites Sprites = new();

    /// <summary>A browser window with a rupee on its page; struck through when the page could not be opened.</summary>
    private static Sprite PageIcon(bool m_failed) =>
        Sprites.Get(m_failed ? "webview/page-failed" : "webview/page", 150, 120, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(new Color(0, 0, 0, 90), 8, 0, 3);
            c.FillRoundRect(6, 6, 138, 104, 14, Brush.Solid(Theme.CardTop));
            c.ClearShadow();
            c.FillRoundRect(6, 6, 138, 28, 14, Brush.Solid(Theme.HeaderFrom));
            c.FillRect(6, 22, 138, 12, Brush.Solid(Theme.HeaderFrom));
            for (var i = 0; i < 3; i++)
            {
                c.FillCircle(24 + i * 16, 20, 5, Brush.Solid(Theme.CardBottom));
            }
            c.DrawText("₹", 75, 72, 54, m_failed ? Theme.Unselected : Theme.GoldDeep, bold: true);
            if (m_failed)
            {
                c.DrawLine(30, 104, 120, 40, Brush.Solid(Theme.Deduction), 9);
            }
        });
}
