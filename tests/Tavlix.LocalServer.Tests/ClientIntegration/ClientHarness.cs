using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ClientIntegrationCollection
{
    // The request layer and the player store are app-wide; these tests share them one at a time.
    public const string NAME = "Client integration";
}

/// <summary>A main thread for tests: callbacks queue up and run on the test's own thread.</summary>
public sealed class TestMainThread
{
    private readonly BlockingCollection<Action> _queue = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Add(action);

    /// <summary>Runs queued callbacks until <paramref name="done"/> holds; fails after the wait.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException("The awaited callback did not come.");
            }
            if (_queue.TryTake(out var action, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50)))
            {
                Assert.Equal(ThreadId, Environment.CurrentManagedThreadId);
                action();
            }
        }
    }

    /// <summary>Runs whatever arrives within <paramref name="seconds"/>.</summary>
    public void Drain(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (_queue.TryTake(out var action, TimeSpan.FromMilliseconds(20)))
            {
                action();
            }
        }
    }
}

/// <summary>Sees every request the client sends, and may rewrite answers.</summary>
public sealed class WireTap : DelegatingHandler
{
    public ConcurrentQueue<(string path, string host, AuthenticationHeaderValue? authorization)> Sent { get; } = new();

    /// <summary>Rewrites answer bodies (by path) before the client reads them.</summary>
    public Func<string, string, string>? Rewrite { get; set; }

    public WireTap() : base(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
    }

    public int Count(string path) => Sent.Count(s => s.path == path);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Sent.Enqueue((request.RequestUri!.AbsolutePath, request.RequestUri.Authority, request.Headers.Authorization));
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (Rewrite is { } rewrite)
        {
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            var changed = rewrite(request.RequestUri.AbsolutePath, body);
            response.Content = new StringContent(changed, Encoding.UTF8, "application/json");
        }
        return response;
    }
}

/// <summary>A local operator server in-process and the client's request layer pointed at it.</summary>
public sealed class ClientHarness : IAsyncDisposable
{
    private readonly string _dataDir;

    private ClientHarness(string dataDir, GameHost game, LocalOperatorServer server, WireTap tap, TestMainThread main, WebServices services, HttpClient client)
    {
        _dataDir = dataDir;
        Game = game;
        Server = server;
        Tap = tap;
        Main = main;
        Services = services;
        Client = client;
    }

    public LocalOperatorServer Server { get; }
    public WireTap Tap { get; }
    public TestMainThread Main { get; }
    public WebServices Services { get; }
    public HttpClient Client { get; }

    /// <summary>The game whose services the client's calls use; a test enters it before calling them.</summary>
    public GameHost Game { get; }

    /// <summary>Makes <see cref="Game"/> the running game on this thread until the scope is disposed.</summary>
    public GameHost.RunningScope Enter() => Game.Enter();
    public bool Online { get; set; } = true;

    /// <param name="timeout">The request layer's time-out, when not each request's own.</param>
    /// <param name="settingsJson">The server's settings file (members it lacks keep their defaults).</param>
    /// <param name="gamePace">The share of the game server's pauses that is kept.</param>
    /// <param name="game">The game to drive (a headless one for tests that press buttons); a plain one by default.</param>
    public static async Task<ClientHarness> StartAsync(TimeSpan? timeout = null, string? settingsJson = null, double gamePace = 1, GameHost? game = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tavlix-client-it-" + Guid.NewGuid().ToString("N"));
        string? settingsFile = null;
        if (settingsJson is not null)
        {
            Directory.CreateDirectory(dataDir);
            settingsFile = Path.Combine(dataDir, "server-settings.json");
            File.WriteAllText(settingsFile, settingsJson);
        }
        var server = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(dataDir, "server"),
            EnableDevControls = true,
            SettingsFilePath = settingsFile,
            GamePace = gamePace,
            ConfigureLogging = _ => { },
        });
        game ??= new GameHost();
        using var scope = game.Enter();
        BuildSettings.Current = new BuildSettings
        {
            apiBaseUrl = server.ApiBaseUrl,
            paymentBaseUrl = server.PaymentBaseUrl,
            gameServerUrl = server.GameServerUrl,
        };
        PlayerDataManager.Init(new MemoryPreferenceStore());
        var tap = new WireTap();
        var client = new HttpClient(tap) { Timeout = Timeout.InfiniteTimeSpan };
        var main = new TestMainThread();
        ClientHarness? harness = null;
        var services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = main.Post,
            Client = client,
            IsNetworkReachable = () => harness?.Online ?? true,
            TimeoutFor = seconds => timeout ?? TimeSpan.FromSeconds(seconds),
        }).Register();
        harness = new ClientHarness(dataDir, game, server, tap, main, services, client);
        return harness;
    }

    /// <summary>Sends one request by key and waits for its callback; fails if a second one ever comes.</summary>
    public ResponseData Call(WebRequestKey key, string body = "{}")
    {
        var answers = new List<ResponseData>();
        WebServicesUtility.Send_Post_Request(body, key, answers.Add);
        Main.RunUntil(() => answers.Count > 0);
        Main.Drain(0.2);
        Assert.Single(answers);
        return answers[0];
    }

    /// <summary>
    /// Runs frames of a 60th of a second of <paramref name="host"/> (the harness's game), with the request
    /// layer's callbacks in between, until <paramref name="done"/> holds; fails after the wait unless
    /// <paramref name="what"/> is empty (then it only waits).
    /// </summary>
    public void Pump(HeadlessHost host, Func<bool> done, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                if (what.Length == 0) return;
                throw new TimeoutException("Waited in vain for " + what + "; errors: " + string.Join(" | ", host.Errors.Select(e => e.Message)));
            }
            Main.Drain(0.005);
            host.Update(1.0 / 60);
        }
    }

    /// <summary>The text of the pop-up on show; empty when none is.</summary>
    public static string MessageText()
    {
        var loader = MessageUtilities.CurrentLoader();
        return loader?.GetScreen(loader.MessageScreenId)?.Find("Card/MessageText")?.GetComponent<Text>()?.text ?? "";
    }

    /// <summary>The whole OTP login of a number through the client's own calls.</summary>
    public void Login(string mobile)
    {
        var inbox = new LoopbackSmsInbox(Client, Server.ApiBaseUrl, Server.DevSecret);
        var mark = inbox.MarkAsync(mobile).GetAwaiter().GetResult();
        bool? sent = null;
        var isNewUser = "";
        ApiLogin.SendLogin(mobile, "", (ok, newUser, _) => { sent = ok; isNewUser = newUser; });
        Main.RunUntil(() => sent is not null);
        Assert.True(sent);

        var otp = inbox.NewestOtpAfterAsync(mobile, mark).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrEmpty(otp));

        bool? verified = null;
        ApiLogin.VerifyOtp(mobile, otp!, isNewUser, (ok, _) => verified = ok);
        Main.RunUntil(() => verified is not null);
        Assert.True(verified);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Client.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // The database may still be closing; the temporary folder is cleaned later.
        }
    }
}
