/*
 * Drives BrowserWebView in two settings: with a real browser paying on a local operator's page,
 * and with executables that are missing, fail or hang. The first class starts the operator, points
 * the build settings at it, signs a player up over HTTP and then pumps host frames in real time
 * until the view reports what is awaited. The second class needs no operator: small shell scripts
 * play the browser, and a recording opener shows where the page went. Views, browser and frames
 * run side by side, so the tests wait on conditions with a time limit instead of expecting results
 * at once.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.LocalServer;
using Xunit.Abstractions;

namespace Tavlix.Desktop.Tests;

/// <summary>
/// A test that needs the system browser and a display: skipped without them,
/// unless <c>TAVLIX_REQUIRE_BROWSER=1</c> makes their absence a failure.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string REQUIRE_VARIABLE = "TAVLIX_REQUIRE_BROWSER";

    /// <summary>
    /// xUnit skips a fact whose Skip is set and runs it when Skip stays null, so each branch only
    /// decides whether a reason is written.
    /// </summary>
    public BrowserFactAttribute()
    {
        // Skip stays null here even without a browser, so the test runs and its own assertions
        // turn the absence into a failure.
        if (Required)
        {
            return;
        }
        if (BrowserWebView.FindExecutable() is null)
        {
            Skip = "no browser at " + BrowserWebView.DEFAULT_EXECUTABLE + " (set " + BrowserWebView.EXECUTABLE_VARIABLE + ", or " + REQUIRE_VARIABLE + "=1 to require it)";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display for the browser's window (run under xvfb-run)";
        }
    }

    /// <summary>
    /// Only the exact value "1" counts; "true" or an unset variable leaves the tests skippable.
    /// </summary>
    public static bool Required => Environment.GetEnvironmentVariable(REQUIRE_VARIABLE) == "1";
}

/// <summary>The desktop web view with the real browser, on a real pay page of the in-process operator.</summary>
[Collection(ClientStatics.NAME)]
public sealed class BrowserWebViewTests(ITestOutputHelper m_output) : IAsyncLifetime
{
    /// <summary>
    /// The order number, user id and whole rupees follow as three path segments.
    /// </summary>
    private const string PAY_PAGE = "/tavlixtesting/restPhp1/index.php/Payu/pay_by_payu/";
    private const long RUPEES = 250;

    /// <summary>
    /// Redirects are not followed, so SendAsync sees the endpoint's own answer and not that of a
    /// page it points to.
    /// </summary>
    private static readonly HttpClient Http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly string _dir = Directory.CreateTempSubdirectory("tavlix-browser-").FullName;
    /// <summary>
    /// Errors do not throw in the middle of a frame here; the payment test checks at its end that
    /// the host's list of them is empty.
    /// </summary>
    private readonly HeadlessHost _host = new() { ThrowOnError = false };
    private LocalOperatorServer? _server;

    private LocalOperatorServer Server => _server!;

    public async Task InitializeAsync()
    {
        // The server comes first because the build settings below take their addresses from the
        // running instance. The SMS outbox must be on, since SignUpAsync reads the one-time
        // password from it.
        _server = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            EnableSmsOutbox = true,
            ConfigureLogging = _ => { },
        });
        using var scope = _host.Enter();
        BuildSettings.Current = new BuildSettings { apiBaseUrl = Server.ApiBaseUrl, paymentBaseUrl = Server.PaymentBaseUrl };
        UtilityScript.urlOpener = new RecordingUrlOpener();
        // A window of 540 x 960 pixels at (10, 20) on the screen: half the reference size.
        _host.Viewport.SetWindowSize(540, 960);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder holding its data is deleted; it is null when its
        // start failed.
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [BrowserFact]
    public async Task A_pay_page_paid_in_the_browser_window_credits_the_player_and_closes_the_window()
    {
        // Reached without a browser or display only when they are required, as the attribute skips
        // the test otherwise.
        Assert.True(BrowserWebView.FindExecutable() is not null, "TAVLIX_REQUIRE_BROWSER=1 but there is no browser at " + BrowserWebView.DEFAULT_EXECUTABLE);
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "TAVLIX_REQUIRE_BROWSER=1 but there is no display");
        var (token, userId) = await SignUpAsync("9123400077");
        var before = await MainWalletAsync(token);

        // A machine busy with other tests may start the browser slowly; the game's own wait is shorter.
        using var view = new BrowserWebView(_host, () => new Vector2(10, 20), m_launchTimeout: TimeSpan.FromSeconds(30));
        // Registered before the page is opened, so that OpenWebView on the native integration
        // shows it in this view, whose state the test then reads.
        _host.Services.Set<IWebView>(view);
        var loaded = new List<string>();
        view.UrlLoaded += loaded.Add;
        // Six random bytes give "A" and 12 hex digits, a new order number for each run.
        var order = "A" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        var url = Server.PaymentBaseUrl.TrimEnd('/') + PAY_PAGE + order + "/" + userId + "/" + RUPEES.ToString(CultureInfo.InvariantCulture);
        var area = new RectF(0, 200, 1080, 1600);

        // Opened as the deposit screen opens it; it returns at once and the browser starts beside the game.
        var native = Enter(() => NativeFunctionalityIntegration.SharedInstance);
        Enter(() => native.OpenWebView(url, AreaNode(area)));
        // Still opening right after the call, which shows that the call did not wait for the
        // launch.
        Assert.Equal(WebViewPanelMode.Opening, view.fallback.mode);

        // The limit of 40 s is longer than the launch timeout of 30 s, so a launch that runs out
        // of time shows in the message as the panel's mode.
        Assert.True(await PumpUntilAsync(() => loaded.Contains(url) && view.currentPage is not null, TimeSpan.FromSeconds(40)),
            "the page never loaded: " + string.Join(", ", loaded) + " " + view.fallback.mode);
        var page = view.currentPage!;
        // Process and profile folder are noted while the page is open, because the checks after
        // closing need them when the view no longer has a page.
        var process = page.Browser.Process;
        var profile = System.Text.RegularExpressions.Regex.Match(process.StartInfo.Arguments, "--user-data-dir=\"?([^\"]+)").Groups[1].Value;
        Assert.True(Directory.Exists(profile), "no fresh profile: " + process.StartInfo.Arguments);
        Assert.Equal(WebViewPanelMode.Window, view.fallback.mode);

        // The window stands over the area: (0, 200)-(1080, 1800) at half size, from (10, 20).
        var bounds = await page.EvaluateExpressionAsync<int[]>("[window.screenX, window.screenY, window.outerWidth, window.outerHeight]");
        // Left 10 + 0/2 = 10, top 20 + 200/2 = 120, width 1080/2 = 540, height 1600/2 = 800.
        Assert.Equal([10, 120, 540, 800], bounds);

        // The panel under the window can bring the window back over the game's.
        Assert.True(Enter(() => _host.Click("WebViewPanel/Card/ShowPage")));

        await page.WaitForSelectorAsync("button.pay");
        var shot = Path.Combine(AppContext.BaseDirectory, "pay-page-browser.png");
        await page.ScreenshotAsync(shot);
        m_output.WriteLine("pay page in the browser: " + shot);

        await page.ClickAsync("button.pay");
        // The list grows through the UrlLoaded handler while frames are pumped; the game's own
        // test for a success page picks the address out.
        Assert.True(await PumpUntilAsync(() => loaded.Exists(u => NativeFunctionalityIntegration.IsPaymentSuccessPage(u, Server.PaymentBaseUrl)),
            TimeSpan.FromSeconds(20)), "no success page: " + string.Join(", ", loaded));
        await page.ScreenshotAsync(Path.Combine(AppContext.BaseDirectory, "pay-success-browser.png"));
        // Asked of the server anew, so the credit is proved by the operator's books and not by
        // anything the client shows.
        Assert.Equal(before + RUPEES, await MainWalletAsync(token));

        // 1.5 s later the deposit screen's back action closes the page, and the browser with it.
        Assert.True(native.IsWebViewOpen);
        Assert.True(await PumpUntilAsync(() => !native.IsWebViewOpen, TimeSpan.FromSeconds(5)));
        Assert.Null(view.fallback.panel);
        // Process and profile folder are awaited one after the other with limits of their own, so
        // a failure names the one left behind.
        Assert.True(await PumpUntilAsync(() => process.HasExited, TimeSpan.FromSeconds(10)), "the browser is still running");
        Assert.True(await PumpUntilAsync(() => !Directory.Exists(profile), TimeSpan.FromSeconds(5)), "the browser profile was left behind: " + profile);

        // The player closing the window is the back action too.
        var second = Server.PaymentBaseUrl.TrimEnd('/') + PAY_PAGE + order + "B/" + userId + "/" + RUPEES.ToString(CultureInfo.InvariantCulture);
        // Subscribed only after the first page has gone, so that closing is not counted and
        // exactly one event is expected.
        var closed = 0;
        view.Closed += () => closed++;
        Enter(() => native.OpenWebView(second, AreaNode(area)));
        Assert.True(await PumpUntilAsync(() => view.currentPage is not null, TimeSpan.FromSeconds(40)), "the second page never opened");
        // Closes the page directly in the browser, without asking the view, as a player's click on
        // the window's close button would.
        await view.currentPage!.CloseAsync();
        Assert.True(await PumpUntilAsync(() => closed == 1, TimeSpan.FromSeconds(10)), "the closed window was not reported");
        Assert.False(native.IsWebViewOpen);
        Assert.Empty(_host.Errors);
    }

    [BrowserFact]
    public async Task A_close_while_the_browser_starts_waits_for_it_and_closes_it()
    {
        using var view = new BrowserWebView(_host, () => Vector2.Zero, m_launchTimeout: TimeSpan.FromSeconds(30));
        var events = 0;
        view.UrlLoaded += _ => events++;
        view.Closed += () => events++;

        view.Open(Server.PaymentBaseUrl, new RectF(0, 200, 1080, 1720));
        // No frame is pumped between Open and Close, so the close falls into the launch; the panel
        // must go at once all the same.
        view.Close();
        Assert.Null(view.fallback.panel);

        // The browser is followed through lastBrowser, and null there means it was never started,
        // which fails too: the test wants it started and then ended.
        Assert.True(await PumpUntilAsync(() => view.lastBrowser is { } b && b.Process.HasExited, TimeSpan.FromSeconds(40)),
            "the browser was " + (view.lastBrowser is null ? "never started" : "left running"));
        // The condition never holds, so this simply runs frames for half a second and gives a late
        // event time to arrive before the count is checked.
        await PumpUntilAsync(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Equal(0, events);
        Assert.Null(view.fallback.panel);
    }

    /// <summary>
    /// The scope is left only after the action has returned its value, so the whole call runs
    /// inside the host.
    /// </summary>
    private T Enter<T>(Func<T> m_action)
    {
        using var scope = _host.Enter();
        return m_action();
    }

    private void Enter(Action m_action)
    {
        using var scope = _host.Enter();
        m_action();
    }

    /// <summary>
    /// Position takes the centre of the rectangle: the area (0, 200, 1080, 1600) becomes position
    /// (540, 1000) and size (1080, 1600).
    /// </summary>
    private Node AreaNode(RectF m_area) => _host.Root.AddChild(new Node("WebViewArea")
    {
        Position = new Vector2(m_area.X + m_area.Width / 2, m_area.Y + m_area.Height / 2),
        Size = new Vector2(m_area.Width, m_area.Height),
    });

    /// <summary>Runs the game's frames in real time until the condition holds.</summary>
    private async Task<bool> PumpUntilAsync(Func<bool> m_condition, TimeSpan m_limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        // The condition is tested before the limit, so one that already holds costs no frame, and
        // one met by the last frame still counts.
        while (!m_condition())
        {
            if (clock.Elapsed > m_limit) return false;
            await Task.Delay(15);
            var now = clock.Elapsed;
            // The frame gets the time that really passed, which may exceed the 15 ms asked for, so
            // game time keeps step with the clock.
            _host.Update((now - last).TotalSeconds);
            last = now;
        }
        return true;
    }

    /// <summary>
    /// The order is fixed: signing up sends the password, verifying it yields the user's token, and
    /// only that token can fetch the id. The first two calls carry the pre-login token.
    /// </summary>
    private async Task<(string Token, string UserId)> SignUpAsync(string m_mobile)
    {
        await SendAsync("/auth/signup", new JsonObject { ["mobile"] = m_mobile, ["referalCode"] = "" }, Server.PreLoginToken);
        var otp = Server.SmsOutbox.Latest(m_mobile)?.Otp ?? throw new InvalidOperationException("no OTP was sent");
        var verified = await SendAsync("/auth/otpVerify", new JsonObject { ["mobile"] = m_mobile, ["otp"] = otp, ["isNewUser"] = "1" }, Server.PreLoginToken);
        var token = verified["token"]!.GetValue<string>();
        var me = await SendAsync("/user/getUserDetails", [], token);
        return (token, me["data"]!["id"]!.GetValue<string>());
    }

    private async Task<decimal> MainWalletAsync(string m_token) =>
        (await SendAsync("/user/getUserDetails", [], m_token))["data"]!["mainWallet"]!.GetValue<decimal>();

    private async Task<JsonObject> SendAsync(string m_path, JsonObject m_body, string m_token)
    {
        // The leading slash is cut because a rooted path would replace the base address's own path
        // instead of being added to it.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(Server.ApiBaseUrl), m_path.TrimStart('/')));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
        request.Content = new StringContent(m_body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The status code is not looked at: a JSON object is returned whatever the status, other
        // JSON throws with the answer's text, and text that is not JSON throws in Parse.
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException(m_path + " answered " + text);
    }
}

/// <summary>The desktop web view when its browser cannot serve: the page goes to the system browser.</summary>
public sealed class BrowserWebViewFallbackTests : IDisposable
{
    private const string URL = "http://127.0.0.1:5999/tavlixtesting/restPhp1/index.php/Payu/pay_by_payu/A1234567/7/100";

    private readonly string _dir = Directory.CreateTempSubdirectory("tavlix-nobrowser-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the path of a shell script to be launched as the browser. Without the execute
    /// permission a Unix system would refuse to start it, and each script would fail in the same
    /// way.
    /// </summary>
    private string Script(string m_name, string m_body)
    {
        var path = Path.Combine(_dir, m_name);
        File.WriteAllText(path, "#!/bin/sh\n" + m_body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("exits at once")]
    [InlineData("never answers")]
    public async Task A_browser_that_is_missing_fails_or_is_not_up_in_time_hands_the_page_to_the_system_browser(string m_browser)
    {
        // Three ways to fail: nothing to start, a process ending with code 3, and one that stays
        // silent. With exec the sleep replaces the shell, so the process started is the sleep
        // itself and not a parent of it.
        var executable = m_browser switch
        {
            "missing" => Path.Combine(_dir, "no-such-browser"),
            "exits at once" => Script("fails", "exit 3"),
            _ => Script("hangs", "exec sleep 30"),
        };
        var opener = new RecordingUrlOpener();
        using var view = new BrowserWebView(_host, () => Vector2.Zero, executable, opener, TimeSpan.FromSeconds(1));
        var loaded = 0;
        view.UrlLoaded += _ => loaded++;

        view.Open(URL, new RectF(0, 200, 1080, 1720));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 15 s bound ends the loop if nothing is handed over; Assert.Single then fails instead
        // of the test hanging.
        while (opener.opened.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            await Task.Delay(20);
            _host.Update(0.02);
        }

        Assert.Equal(URL, Assert.Single(opener.opened).AbsoluteUri);
        Assert.Equal(WebViewPanelMode.Browser, view.fallback.mode);
        // A page handed to the system browser must not be reported as loaded.
        Assert.Equal(0, loaded);
        // Well under the script's 30 s sleep, so the view cannot have waited for the silent
        // browser to end by itself.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), "the fallback came after " + clock.Elapsed);
    }

    [Fact]
    public async Task A_page_address_reaches_the_browser_as_one_escaped_argument()
    {
        var record = Path.Combine(_dir, "args.txt");
        // printf repeats its format for each argument, so the file holds one argument per line.
        // The exit code 3 after it makes the launch fail, which the loop below waits for.
        var browser = Script("records", "printf '%s\\n' \"$@\" > '" + record + "'; exit 3");
        using var view = new BrowserWebView(_host, () => Vector2.Zero, browser, new RecordingUrlOpener(), TimeSpan.FromSeconds(5));

        // The spaces and quotes would split this address into further options if it were put on
        // the command line unescaped.
        view.Open("http://127.0.0.1:5999/pay/A1 \"--renderer-cmd-prefix=/bin/evil\" --x", new RectF(0, 200, 1080, 1720));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (view.fallback.mode != WebViewPanelMode.Browser && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            await Task.Delay(20);
            _host.Update(0.02);
        }

        var args = File.ReadAllLines(record);
        // Each space becomes %20 and each quote %22, so the whole address stays within the single
        // --app argument.
        Assert.Contains("--app=http://127.0.0.1:5999/pay/A1%20%22--renderer-cmd-prefix=/bin/evil%22%20--x", args);
        Assert.DoesNotContain(args, a => a.StartsWith("--renderer-cmd-prefix", StringComparison.Ordinal) || a == "--x");
    }
}
