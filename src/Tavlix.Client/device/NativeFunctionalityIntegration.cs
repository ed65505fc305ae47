using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The game's calls into the device: toasts, sharing the game link and a
/// room code, and pictures from the camera or the gallery. On this platform
/// a share copies its text to the clipboard and says so, and the camera and
/// the gallery are the picture picker (a dropped file or a typed path).
/// </summary>
public sealed class NativeFunctionalityIntegration
{
    public const string STORE_DETAILS_PAGE = "https://play.google.com/store/apps/details?id=";
    public const string COPIED_MESSAGE = "Copied";

    /// <summary>The running game's (made on first use).</summary>
    public static NativeFunctionalityIntegration SharedInstance =>
        HostServices.Ambient.GetOrAdd(static () => new NativeFunctionalityIntegration());

    /// <summary>The picture callback of the last camera or gallery request.</summary>
    public Action<Picture?>? callBackMethodnew;

    /// <summary>The text of the last share.</summary>
    public string lastSharedText { get; private set; } = "";

    private static GameHost? Host => GameHost.Running;

    private static IClipboard Clipboard => HostServices.Ambient.GetOrAdd<IClipboard>(static () => new MemoryClipboard());

    /// <summary>A short notice in the window; the text is shown as given.</summary>
    public void showToastMessage(string m_msg)
    {
        if (string.IsNullOrWhiteSpace(m_msg))
        {
            return;
        }
        if (ToastOverlay.instance is { } toast)
        {
            toast.Show(m_msg);
        }
        else
        {
            Debug.Log("Toast: " + m_msg);
        }
    }

    /// <summary>
    /// The package id of a store address: its query parameter <c>id</c>
    /// ("…details?id=com.x&amp;hl=en" gives "com.x"), or null when it has none.
    /// </summary>
    public static string? GetPackageId(string? m_link)
    {
        if (string.IsNullOrEmpty(m_link))
        {
            return null;
        }
        var query = m_link.IndexOf('?', StringComparison.Ordinal);
        var text = query >= 0 ? m_link[(query + 1)..] : m_link;
        var hash = text.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            text = text[..hash];
        }
        foreach (var pair in text.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && pair[..eq] == "id")
            {
                var value = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                return value.Length > 0 ? value : null;
            }
        }
        return null;
    }

    /// <summary>The store link of the settings: the store's page of its package id when it names one, else the link as it stands.</summary>
    public static string StoreLink(string? m_playstoreLink) =>
        GetPackageId(m_playstoreLink) is { } id ? STORE_DETAILS_PAGE + Uri.EscapeDataString(id) : m_playstoreLink ?? "";

    private static GameSettingsData Settings => GlobalGameManager.instance?.GetGameSettingsData() ?? new GameSettingsData();

    private static BuildSettings Build => Host is { } host ? BuildSettings.Of(host) : new BuildSettings();

    /// <summary>The invitation text for a referral code.</summary>
    public static string GameLinkText(string m_code, GameSettingsData m_settings, BuildSettings m_build, bool m_isStoreBuild)
    {
        var link = StoreLink(m_settings.playstoreLink);
        if (m_settings.IsGooglePlayEnabled())
        {
            link = STORE_DETAILS_PAGE + Uri.EscapeDataString(m_build.packageId);
        }
        else if (!m_isStoreBuild && SelfUpdateRules.IsOutsideStorePackage(m_build.packageId))
        {
            link = GameConstant.GetInvitationLink(m_code);
        }
        return "Download the Ludo Application this link \n " + link + "\nUse my referal code: " + m_code + ".";
    }

    /// <summary>The invitation to a private table.</summary>
    public static string RoomCodeText(string m_roomCode, GameSettingsData m_settings, BuildSettings m_build, bool m_isStoreBuild)
    {
        if (m_isStoreBuild || !SelfUpdateRules.IsOutsideStorePackage(m_build.packageId))
        {
            return "I want to play Ludo with you! Please install from  " + StoreLink(m_settings.playstoreLink) + "\nRoom code: " + m_roomCode + ".";
        }
        return "I want to play Ludo with you! Please install from " + m_settings.websiteLink + " \nRoom code: " + m_roomCode + ".";
    }

    public void ShareGameLink(string m_code, bool m_isAddScreenshot = false, Picture? m_image = null)
    {
        _ = m_isAddScreenshot;
        _ = m_image;
        Share(GameLinkText(m_code ?? "", Settings, Build, InstallAPK.IS_GOOGLE_PLAY_BUILD));
    }

    public void ShareRoomCode(string m_roomCode) =>
        Share(RoomCodeText(m_roomCode ?? "", Settings, Build, InstallAPK.IS_GOOGLE_PLAY_BUILD));

    /// <summary>Shares a text: it goes to the clipboard and the player is told.</summary>
    public void ShareText(string m_messageToShow, bool m_isAttachScreenShot = false)
    {
        _ = m_isAttachScreenShot;
        Share(m_messageToShow ?? "");
    }

    private void Share(string m_text)
    {
        lastSharedText = m_text;
        Clipboard.SetText(m_text);
        showToastMessage(LanguageManager.ConvertToDisplayText(COPIED_MESSAGE));
    }

    /// <summary>A picture "from the camera": the picker, which takes a dropped file or a typed path.</summary>
    public void CapturePhotoUsingCamera(Action<Picture?> m_callBackMethod, Node? m_owner = null) => Pick(m_callBackMethod, m_owner);

    /// <summary>A picture "from the gallery": the same picker.</summary>
    public void ChoosePhotoFromGallary(Action<Picture?> m_callBackMethod, Node? m_owner = null) => Pick(m_callBackMethod, m_owner);

    private void Pick(Action<Picture?> m_callBackMethod, Node? m_owner)
    {
        callBackMethodnew = m_callBackMethod;
        ImagePicker.ShowImagePicker(m_owner, m_callBackMethod);
    }

    // ---- Web view ----

    /// <summary>The part of a page's path that marks a completed payment.</summary>
    public const string PAYMENT_SUCCESS_MARKER = "payMentSucces";

    /// <summary>Seconds between a success page loading and the deposit screen's back action.</summary>
    public const float WEB_VIEW_SUCCESS_DELAY = 1.5f;

    private IWebView? _webView;
    private FallbackWebView? _fallbackWebView;
    private GameHost? _webViewHost;
    private Coroutine? _successStep;

    /// <summary>Counts the pages opened; a page's loads and its success step act only while it is still the one open.</summary>
    private int _webViewPage;

    /// <summary>
    /// Shows a payment page in the web view, filling <paramref name="m_refRectTransform"/>
    /// (the whole screen when none is given). <paramref name="m_callBack"/> is not used.
    /// The host's web view shows it; a host without one gets the fallback (the system
    /// browser and a "Done" panel).
    /// </summary>
    public void OpenWebView(string m_url, Node? m_refRectTransform, Action? m_callBack = null)
    {
        _ = m_callBack;
        var host = m_refRectTransform?.Host ?? Host;
        if (host is null)
        {
            Debug.LogWarning("web view: no running game to open a page in");
            return;
        }
        StopSuccessStep();
        if (_webView is not null && IsWebViewOpen)
        {
            _webView.Close();
        }
        var view = host.Services.Get<IWebView>() ?? (_fallbackWebView ??= new FallbackWebView(host));
        if (!ReferenceEquals(view, _webView))
        {
            Detach();
            _webView = view;
            view.UrlLoaded += OnWebViewUrlLoaded;
            view.Closed += OnWebViewClosedByPlayer;
        }
        _webViewHost = host;
        _webViewPage++;
        IsWebViewOpen = true;
        var area = m_refRectTransform is { IsDestroyed: false } target ? target.WorldRect : new RectF(0, 0, Ui.REFERENCE_WIDTH, Ui.REFERENCE_HEIGHT);
        view.Open(m_url ?? "", area);
    }

    /// <summary>Closes the web view's page, if one is open; a success step still waiting is dropped.</summary>
    public void CloseWebView()
    {
        StopSuccessStep();
        _webViewPage++;
        if (!IsWebViewOpen)
        {
            return;
        }
        IsWebViewOpen = false;
        _webView?.Close();
    }

    /// <summary>Whether a page is open in the web view.</summary>
    public bool IsWebViewOpen { get; private set; }

    /// <summary>
    /// Every page the web view loads. A completed payment (the success page of the
    /// payment server) runs the deposit screen's back action 1.5 s later, which
    /// refreshes the player's record and closes the page, unless the page was closed
    /// or another one opened meanwhile.
    /// </summary>
    public void OnWebViewUrlLoaded(string m_url)
    {
        if (!IsWebViewOpen || _successStep is { IsRunning: true } || _webViewHost is not { } host)
        {
            return;
        }
        var paymentBase = BuildSettings.Of(host).paymentBaseUrl;
        if (!IsPaymentSuccessPage(m_url, paymentBase))
        {
            return;
        }
        _successStep = host.StartCoroutine(waitfor1second(_webViewPage));
    }

    /// <summary>
    /// True for the payment server's success page: an absolute address on the host and
    /// port of <paramref name="m_paymentBaseUrl"/> whose path holds the success marker. The
    /// marker in a query or on another server does not count.
    /// </summary>
    public static bool IsPaymentSuccessPage(string? m_url, string? m_paymentBaseUrl)
    {
        if (!Uri.TryCreate(m_url, UriKind.Absolute, out var page) || !Uri.TryCreate(m_paymentBaseUrl, UriKind.Absolute, out var server))
        {
            return false;
        }
        if (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        return string.Equals(page.Host, server.Host, StringComparison.OrdinalIgnoreCase) && page.Port == server.Port
            && page.AbsolutePath.Contains(PAYMENT_SUCCESS_MARKER, StringComparison.Ordinal);
    }

    private System.Collections.IEnumerator waitfor1second(int m_page)
    {
        yield return new WaitForSeconds(WEB_VIEW_SUCCESS_DELAY);
        _successStep = null;
        if (m_page == _webViewPage && IsWebViewOpen)
        {
            RunDepositBackAction();
        }
    }

    /// <summary>The player closed the page themselves: the deposit screen goes back as its back key would.</summary>
    private void OnWebViewClosedByPlayer()
    {
        if (!IsWebViewOpen)
        {
            return;
        }
        StopSuccessStep();
        RunDepositBackAction();
    }

    private void RunDepositBackAction()
    {
        if (AddCashUiManager.instance is { } screen)
        {
            screen.OnClickedOnBackButton();
        }
        // The back action closes the page; without the deposit screen nothing else would, and no page may stay over the game.
        if (IsWebViewOpen)
        {
            CloseWebView();
        }
    }

    private void StopSuccessStep()
    {
        if (_successStep is { } step)
        {
            _webViewHost?.StopCoroutine(step);
        }
        _successStep = null;
    }

    private void Detach()
    {
        if (_webView is { } old)
        {
            old.UrlLoaded -= OnWebViewUrlLoaded;
            old.Closed -= OnWebViewClosedByPlayer;
        }
        _webView = null;
    }
}
