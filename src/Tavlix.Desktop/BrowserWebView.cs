using System.Numerics;
using System.Runtime.InteropServices;
using PuppeteerSharp;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// The web view of the desktop: the system's Chromium in an app window of its
/// own, placed over the game window's web-view area and driven through its
/// DevTools connection. Every main-frame navigation is reported as
/// <see cref="UrlLoaded"/>, and the player closing the window as
/// <see cref="Closed"/>, both on the game's main thread. Each page gets a
/// fresh browser profile, deleted when the page closes. When there is no
/// browser, or it is not up within its launch time (<see cref="LAUNCH_TIMEOUT"/>), the page goes
/// to the system browser with the "Done" panel of <see cref="FallbackWebView"/>.
/// Nothing here blocks the game's thread: the browser starts and stops in the
/// background, and a close that comes while it is still starting waits for it.
/// </summary>
internal sealed class BrowserWebView : IWebView, IDisposable
{
    /// <summary>Environment variable naming the browser to use instead of <see cref="DEFAULT_EXECUTABLE"/>.</summary>
    public const string EXECUTABLE_VARIABLE = "TAVLIX_BROWSER";

    public const string DEFAULT_EXECUTABLE = "/usr/bin/chromium";

    public static readonly TimeSpan LAUNCH_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>How long the game's exit waits for the browser to go.</summary>
    private static readonly TimeSpan SHUTDOWN_TIMEOUT = TimeSpan.FromSeconds(5);

    private readonly GameHost _host;
    private readonly Func<Vector2> _windowPosition;
    private readonly string? _executable;
    private readonly TimeSpan _launchTimeout;
    private readonly FallbackWebView _fallback;
    private readonly Lock _gate = new();
    private readonly List<Task> _shutdowns = [];
    private readonly HashSet<Session> _live = [];
    private readonly PosixSignalRegistration[] _signals = [];
    private Session? _session;
    private bool _disposed;

    /// <param name="m_host">The game; events are posted to its main thread.</param>
    /// <param name="m_windowPosition">The screen position of the game window's drawing area, in pixels.</param>
    /// <param name="m_executable">The browser; null: <see cref="FindExecutable"/>.</param>
    /// <param name="m_opener">The fallback's link opener; null: the game's own.</param>
    /// <param name="m_launchTimeout">How long the browser may take to come up; null: <see cref="LAUNCH_TIMEOUT"/>.</param>
    public BrowserWebView(GameHost m_host, Func<Vector2> m_windowPosition, string? m_executable = null, IUrlOpener? m_opener = null,
        TimeSpan? m_launchTimeout = null)
    {
        _launchTimeout = m_launchTimeout ?? LAUNCH_TIMEOUT;
        _host = m_host ?? throw new ArgumentNullException(nameof(m_host));
        _windowPosition = m_windowPosition ?? throw new ArgumentNullException(nameof(m_windowPosition));
        _executable = m_executable ?? FindExecutable();
        _fallback = new FallbackWebView(m_host, m_opener);
        _fallback.Closed += OnFallbackDone;
        _fallback.ShowRequested += BringToFront;
        // A game stopped from outside (kill, a closed terminal) leaves no browser window behind.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        if (!OperatingSystem.IsWindows())
        {
            _signals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(signal =>
                PosixSignalRegistration.Create(signal, _ => OnProcessExit(null, EventArgs.Empty)))];
        }
    }

    public event Action<string>? UrlLoaded;

    public event Action? Closed;

    /// <summary>The browser found, or null when there is none (every page then goes to the fallback).</summary>
    public string? executable => _executable;

    /// <summary>The panel and fallback shown over the game window.</summary>
    public FallbackWebView fallback => _fallback;

    /// <summary>The page of the open browser window, once it is up (tests drive it through the DevTools connection).</summary>
    public IPage? currentPage => _session?.Page;

    /// <summary>The last browser that came up, open or closed since (tests check that none is left running).</summary>
    internal IBrowser? lastBrowser { get; private set; }

    /// <summary>The browser of <see cref="EXECUTABLE_VARIABLE"/>, else <see cref="DEFAULT_EXECUTABLE"/>, when that file exists.</summary>
    public static string? FindExecutable()
    {
        var configured = Environment.GetEnvironmentVariable(EXECUTABLE_VARIABLE);
        var path = string.IsNullOrWhiteSpace(configured) ? DEFAULT_EXECUTABLE : configured.Trim();
        return File.Exists(path) ? path : null;
    }

    /// <summary>The screen rectangle, in pixels, of a rectangle of the game's reference space.</summary>
    public static (int X, int Y, int Width, int Height) ScreenRect(RectF m_area, Viewport m_viewport, Vector2 m_windowPosition)
    {
        ArgumentNullException.ThrowIfNull(m_viewport);
        var topLeft = m_windowPosition + m_viewport.ReferenceToWindow(new Vector2(m_area.X, m_area.Y));
        var bottomRight = m_windowPosition + m_viewport.ReferenceToWindow(new Vector2(m_area.X + m_area.Width, m_area.Y + m_area.Height));
        var x = (int)MathF.Round(topLeft.X);
        var y = (int)MathF.Round(topLeft.Y);
        return (x, y, Math.Max(1, (int)MathF.Round(bottomRight.X) - x), Math.Max(1, (int)MathF.Round(bottomRight.Y) - y));
    }

    public void Open(string m_url, RectF m_area)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EndSession();
        // The address goes on the browser's command line: only a web address, in its escaped
        // form (no blank or quote in it), so that it can never become another switch.
        var address = WebAddress(m_url);
        var session = new Session(address?.AbsoluteUri ?? m_url ?? "", m_area);
        _session = session;
        if (_executable is null || address is null)
        {
            _fallback.Open(session.Url, m_area);
            return;
        }
        _fallback.ShowPanel(m_area, WebViewPanelMode.Opening);
        var screen = ScreenRect(m_area, _host.Viewport, _windowPosition());
        var timeout = _launchTimeout;
        session.Launch = Task.Run(() => LaunchAsync(session, _executable, screen, timeout));
    }

    public void Close()
    {
        EndSession();
        _fallback.Close();
    }

    /// <summary>Closes the browser (the game is ending) and waits a little for it to go.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Close();
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }
        Task[] pending;
        lock (_gate)
        {
            pending = [.. _shutdowns];
        }
        try
        {
            Task.WaitAll(pending, SHUTDOWN_TIMEOUT);
        }
        catch (AggregateException)
        {
            // Each shutdown has logged its own trouble.
        }
    }

    private static Uri? WebAddress(string? m_url) =>
        Uri.TryCreate(m_url?.Trim(), UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
        && address.Host.Length > 0 && !address.AbsoluteUri.Any(c => c <= ' ' || c == '"')
            ? address
            : null;

    /// <summary>Forgets the page open (its events are dropped from now on) and closes its browser in the background.</summary>
    private void EndSession()
    {
        if (_session is not { } session)
        {
            return;
        }
        _session = null;
        session.Ended = true;
        Track(Task.Run(() => ShutdownAsync(session)));
    }

    private void Track(Task m_task)
    {
        lock (_gate)
        {
            _shutdowns.RemoveAll(t => t.IsCompleted);
            _shutdowns.Add(m_task);
        }
    }

    private async Task LaunchAsync(Session m_session, string m_executable, (int X, int Y, int Width, int Height) m_screen, TimeSpan m_timeout)
    {
        lock (_gate)
        {
            _live.Add(m_session);
        }
        try
        {
            m_session.Profile = Directory.CreateTempSubdirectory("tavlix-webview-").FullName;
            var args = new List<string>
            {
                "--app=" + m_session.Url,
                "--test-type",
                FormattableString.Invariant($"--window-position={m_screen.X},{m_screen.Y}"),
                FormattableString.Invariant($"--window-size={m_screen.Width},{m_screen.Height}"),
                "--no-first-run",
                "--no-default-browser-check",
                "--disable-session-crashed-bubble",
            };
            // The browser refuses to start its sandbox as root; everyone else keeps it.
            if (Environment.IsPrivilegedProcess)
            {
                args.Add("--no-sandbox");
            }
            var options = new LaunchOptions
            {
                ExecutablePath = m_executable,
                Headless = false,
                UserDataDir = m_session.Profile,
                DefaultViewport = null,
                Args = [.. args],
                // No "controlled by automated software" bar, and no second, empty window beside the app's.
                IgnoredDefaultArgs = ["--enable-automation", "about:blank"],
                Timeout = (int)m_timeout.TotalMilliseconds,
            };
            m_session.Starting = Puppeteer.LaunchAsync(options);
            var browser = await m_session.Starting.WaitAsync(m_timeout + TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            m_session.Browser = browser;
            lastBrowser = browser;
            browser.Closed += (_, _) => Post(m_session, () => OnClosedByPlayer(m_session));
            var pages = await browser.PagesAsync().WaitAsync(m_timeout).ConfigureAwait(false);
            var page = pages.FirstOrDefault(p => p.Url != "about:blank") ?? pages.FirstOrDefault()
                ?? throw new InvalidOperationException("the browser opened no window");
            page.FrameNavigated += (_, e) =>
            {
                if (e.Frame.ParentFrame is null)
                {
                    var url = e.Frame.Url;
                    Post(m_session, () => UrlLoaded?.Invoke(url));
                }
            };
            page.Close += (_, _) => Post(m_session, () => OnClosedByPlayer(m_session));
            m_session.Page = page;
            // The first page may have loaded before we were listening.
            if (page.Url is { Length: > 0 } first && first != "about:blank")
            {
                Post(m_session, () => UrlLoaded?.Invoke(first));
            }
            Post(m_session, () => _fallback.ShowPanel(m_session.Area, WebViewPanelMode.Window));
        }
#pragma warning disable CA1031 // whatever stopped the browser, the page goes to the fallback
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (!m_session.Ended)
            {
                Debug.LogWarning("web view: the browser did not start (" + e.GetType().Name + ": " + e.Message + "); the page goes to the system browser");
            }
            Post(m_session, () => _fallback.Open(m_session.Url, m_session.Area));
        }
    }

    /// <summary>Runs <paramref name="m_action"/> on the main thread if the session is still the one open then.</summary>
    private void Post(Session m_session, Action m_action) =>
        _host.MainThread.Post(() =>
        {
            if (!m_session.Ended && ReferenceEquals(_session, m_session))
            {
                m_action();
            }
        });

    /// <summary>The browser window went without the game closing it: the player closed it.</summary>
    private void OnClosedByPlayer(Session m_session)
    {
        EndSession();
        _fallback.Close();
        Closed?.Invoke();
    }

    /// <summary>"Show the page": the browser's window comes back over the game's.</summary>
    private void BringToFront()
    {
        if (_session?.Page is not { } page)
        {
            return;
        }
        _ = page.BringToFrontAsync().ContinueWith(
            static t => Debug.LogWarning("web view: could not bring the page to the front (" + t.Exception?.GetBaseException().Message + ")"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>"Done" on the panel, over a browser window or the fallback's.</summary>
    private void OnFallbackDone()
    {
        if (_session is null)
        {
            return;
        }
        EndSession();
        Closed?.Invoke();
    }

    private async Task ShutdownAsync(Session m_session)
    {
        try
        {
            await StopBrowserAsync(m_session).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
            {
                _live.Remove(m_session);
            }
        }
    }

    /// <summary>The process is ending (or is being stopped by a signal): every browser still running is stopped at once, and its profile deleted.</summary>
    private void OnProcessExit(object? m_sender, EventArgs m_args)
    {
        Session[] live;
        lock (_gate)
        {
            live = [.. _live];
        }
        foreach (var session in live)
        {
            try
            {
                if (session.Browser?.Process is { HasExited: false } process)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(2000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
            DeleteProfile(session.Profile);
        }
    }

    private static async Task StopBrowserAsync(Session m_session)
    {
        if (m_session.Launch is { } launch)
        {
            try
            {
                await launch.ConfigureAwait(false);
            }
#pragma warning disable CA1031 // a failed launch has said why already
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
        var browser = m_session.Browser;
        if (browser is null && m_session.Starting is { } starting)
        {
            // Given up on, it may still come up: it is closed all the same.
            try
            {
                browser = await starting.WaitAsync(LAUNCH_TIMEOUT).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // it never came up
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
        if (browser is not null)
        {
            try
            {
                if (!browser.IsClosed)
                {
                    await browser.CloseAsync().WaitAsync(SHUTDOWN_TIMEOUT).ConfigureAwait(false);
                }
            }
#pragma warning disable CA1031 // the process is killed below whatever went wrong
            catch (Exception e)
#pragma warning restore CA1031
            {
                Debug.LogWarning("web view: the browser did not close (" + e.Message + "); stopping it");
            }
            try
            {
                if (browser.Process is { HasExited: false } process)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync().WaitAsync(SHUTDOWN_TIMEOUT).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
            {
                // Already gone.
            }
            await browser.DisposeAsync().ConfigureAwait(false);
        }
        DeleteProfile(m_session.Profile);
    }

    private static void DeleteProfile(string? m_profile)
    {
        if (m_profile is null)
        {
            return;
        }
        // The browser's helpers may still be writing for a moment after it exits.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(m_profile))
                {
                    Directory.Delete(m_profile, recursive: true);
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(200);
            }
        }
        Debug.LogWarning("web view: could not delete the browser profile " + m_profile);
    }

    /// <summary>One page: its browser, from the start of its launch to its close.</summary>
    private sealed class Session(string m_url, RectF m_area)
    {
        public string Url { get; } = m_url;
        public RectF Area { get; } = m_area;
        public Task? Launch { get; set; }

        /// <summary>The browser's own start, which may outlast our wait for it.</summary>
        public Task<IBrowser>? Starting { get; set; }
        public string? Profile { get; set; }
        public IBrowser? Browser { get; set; }
        public IPage? Page { get; set; }

        /// <summary>Set on the main thread when the game is done with the page; read by the background work.</summary>
        public volatile bool Ended;
    }
}
