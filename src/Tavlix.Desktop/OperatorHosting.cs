using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavlix.Engine;
using Tavlix.LocalServer;

namespace Tavlix.Desktop;

/// <summary>
/// Connects the desktop app to its operator: the configured servers, or a
/// local operator server started in-process when none is configured.
/// </summary>
internal static class OperatorHosting
{
    /// <summary>File of the preference store inside the data folder.</summary>
    public const string PREFERENCES_FILE = "prefs.json";

    /// <summary>Folder of the in-process server's data inside the data folder.</summary>
    public const string SERVER_FOLDER = "server";

    /// <summary>
    /// Runs the headless login of <paramref name="options"/> and returns the
    /// process exit code: logs in through the client's own request layer (reusing
    /// a stored login), downloads the settings and rooms, prints one summary line.
    /// </summary>
    public static async Task<int> RunHeadlessLoginAsync(GameLaunchOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        var mobile = (options.HeadlessLogin ?? "").Trim();
        if (mobile.Length != 10 || !mobile.All(char.IsAsciiDigit))
        {
            await Console.Error.WriteLineAsync("error: --headless-login needs a 10-digit mobile number.").ConfigureAwait(false);
            return 2;
        }

        await using var link = await EnsureOperatorAsync(options, cancellationToken).ConfigureAwait(false);
        var dataDir = DataDirOf(options);
        var prefs = new JsonFilePreferenceStore(Path.Combine(dataDir, PREFERENCES_FILE));
        // A game without a window holds the client's services; the login runs on
        // this thread with it as the running game, so every step finds them.
        var game = new GameHost(prefs: prefs);
        using var scope = game.Enter();
        BuildSettings.Use(game, link.Settings);
        PlayerDataManager.Init(prefs, FileKeyRecordProtector.LoadOrCreate(dataDir));

        var main = new HeadlessMainThread();
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var services = new WebServices(new WebServicesOptions { PostToMainThread = main.Post }).Register();
        try
        {
            var login = new HeadlessLogin(main, http, mobile, cancellationToken);
            var failure = login.Run();
            if (failure is not null)
            {
                Console.Error.WriteLine("error: " + failure);
                return 1;
            }

            var settings = login.Call(WebRequestKey.GetSettings);
            var rooms = login.Call(WebRequestKey.GetRoomDetails);
            if (!settings.IsSuccess() || GameStartup.ParseSettingsRecord(settings.data) is null)
            {
                Console.Error.WriteLine("error: settings: " + settings.GetMessageOrError());
                return 1;
            }
            if (!rooms.IsSuccess() || JsonUtility.ExtractData(rooms.Tree()) is not System.Text.Json.Nodes.JsonArray roomList)
            {
                Console.Error.WriteLine("error: rooms: " + rooms.GetMessageOrError());
                return 1;
            }

            var player = PlayerDataManager.GetPlayerGameDetails();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"user {player.id} main {UtilityScript.MakeString(player.mainWallet)} winnings {UtilityScript.MakeString(player.winWallet)} bonus {UtilityScript.MakeString(player.bonusWallet)} rooms {roomList.Count}{(login.ReusedStoredLogin ? " (stored login)" : "")}"));
            return 0;
        }
        finally
        {
            WebServices.Unregister(services);
            prefs.Save();
        }
    }

    /// <summary>The operator a run talks to: its build settings, and the in-process server when one was started.</summary>
    public sealed class OperatorLink(BuildSettings m_settings, IAsyncDisposable? m_started) : IAsyncDisposable
    {
        /// <summary>The build settings pointing at the operator; the game's host takes them.</summary>
        public BuildSettings Settings { get; } = m_settings;

        public ValueTask DisposeAsync() => m_started?.DisposeAsync() ?? ValueTask.CompletedTask;
    }

    /// <summary>
    /// Makes sure an operator is reachable before the game starts: reads the build
    /// settings, and starts the in-process server on a free loopback port when no
    /// API URL is configured. Disposing the result stops what was started.
    /// </summary>
    public static async Task<OperatorLink> EnsureOperatorAsync(GameLaunchOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        cancellationToken.ThrowIfCancellationRequested();
        var dataDir = DataDirOf(options);
        var settings = BuildSettings.Load(dataDir, warn: w => Debug.LogWarning(w));
        if (!string.IsNullOrWhiteSpace(settings.apiBaseUrl))
        {
            Debug.Log("operator: " + settings);
            return new OperatorLink(settings, null);
        }

        var server = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(dataDir, SERVER_FOLDER),
            ApiPort = 0,
            ConfigureLogging = logging =>
            {
                logging.AddConsole(o => o.LogToStandardErrorThreshold = Microsoft.Extensions.Logging.LogLevel.Trace);
                logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
            },
        }, cancellationToken).ConfigureAwait(false);
        var local = settings with
        {
            apiBaseUrl = server.ApiBaseUrl,
            paymentBaseUrl = string.IsNullOrWhiteSpace(settings.paymentBaseUrl) ? server.PaymentBaseUrl : settings.paymentBaseUrl,
            gameServerUrl = string.IsNullOrWhiteSpace(settings.gameServerUrl) ? server.GameServerUrl : settings.gameServerUrl,
        };
        Debug.Log("operator: in-process server, " + local);
        return new OperatorLink(local, server);
    }

    /// <summary>
    /// The operator of a windowed run, brought up when something first needs it: reads
    /// the build settings now, and when they name no API, starts the in-process server
    /// on the first <see cref="OperatorConnection.EnsureStartedAsync"/> (or at once, in
    /// the background, with <see cref="OperatorConnection.StartInBackground"/>).
    /// </summary>
    public static OperatorConnection Connect(GameLaunchOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = BuildSettings.Load(DataDirOf(options), warn: w => Debug.LogWarning(w));
        if (!string.IsNullOrWhiteSpace(settings.apiBaseUrl))
        {
            Debug.Log("operator: " + settings);
            return new OperatorConnection(settings, null);
        }

        return new OperatorConnection(settings, () => EnsureOperatorAsync(options, cancellationToken));
    }

    private static string DataDirOf(GameLaunchOptions options)
    {
        var dataDir = string.IsNullOrWhiteSpace(options.DataDir) ? Path.Combine(AppContext.BaseDirectory, "data") : options.DataDir;
        Directory.CreateDirectory(dataDir);
        return dataDir;
    }

    /// <summary>The main thread of a run without a window: callbacks run on the caller's thread while it waits.</summary>
    private sealed class HeadlessMainThread
    {
        private readonly BlockingCollection<Action> _queue = new();

        public void Post(Action action) => _queue.Add(action);

        public bool RunUntil(Func<bool> done, TimeSpan wait, CancellationToken cancellationToken)
        {
            var deadline = DateTime.UtcNow + wait;
            while (!done())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || cancellationToken.IsCancellationRequested)
                {
                    return false;
                }
                if (_queue.TryTake(out var action, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100)))
                {
                    action();
                }
            }
            return true;
        }
    }

    /// <summary>The login steps of a headless run.</summary>
    private sealed class HeadlessLogin(HeadlessMainThread main, HttpClient http, string mobile, CancellationToken cancellationToken)
    {
        private static readonly TimeSpan Wait = TimeSpan.FromSeconds(GameConstant.MAX_API_WAITING_TIME * 3);

        public bool ReusedStoredLogin { get; private set; }

        public ResponseData Call(WebRequestKey key)
        {
            ResponseData? answer = null;
            WebServicesUtility.Send_Post_Request("{}", key, r => answer = r);
            if (!main.RunUntil(() => answer is not null, Wait, cancellationToken))
            {
                return new ResponseData { requestKey = key, errorMessage = WebServices.TIMEOUT_ERROR, failure = ResponseFailure.Transport };
            }
            return answer!;
        }

        /// <summary>Null when logged in; otherwise what went wrong.</summary>
        public string? Run()
        {
            var stored = PlayerDataManager.GetPlayerGameDetails();
            if (stored.IsLogedIn() && stored.mobile == mobile && !string.IsNullOrEmpty(stored.userToken))
            {
                UserRecordFetch? fetched = null;
                PlayerDataManager.FetchUserRecord(fetch => fetched = fetch);
                if (!main.RunUntil(() => fetched is not null, Wait, cancellationToken))
                {
                    return WebServices.TIMEOUT_ERROR;
                }
                if (fetched!.Value.success)
                {
                    ReusedStoredLogin = true;
                    return null;
                }
                if (!fetched.Value.isLoginRefused)
                {
                    // Only the operator's refusal ends the stored login; anything else keeps it for the next run.
                    return fetched.Value.error;
                }
                Debug.Log("headless login: the stored login is no longer valid; logging in again");
            }

            (bool ok, string isNewUser, string message)? sent = null;
            ApiLogin.SendLogin(mobile, "", (ok, isNewUser, message) => sent = (ok, isNewUser, message));
            if (!main.RunUntil(() => sent is not null, Wait, cancellationToken))
            {
                return WebServices.TIMEOUT_ERROR;
            }
            if (!sent!.Value.ok)
            {
                return "login: " + sent.Value.message;
            }

            // read on this thread, so the steps after it still run in the login's game
            var otp = LoopbackOtpReader.ReadLatestOtpAsync(http, BuildSettings.Current.apiBaseUrl, mobile, cancellationToken).GetAwaiter().GetResult();
            if (otp is null)
            {
                return "no OTP could be read (the operator is not on this machine)";
            }

            (bool ok, string message)? verified = null;
            ApiLogin.VerifyOtp(mobile, otp, sent.Value.isNewUser, (ok, message) => verified = (ok, message));
            if (!main.RunUntil(() => verified is not null, Wait, cancellationToken))
            {
                return WebServices.TIMEOUT_ERROR;
            }
            return verified!.Value.ok ? null : "OTP verification: " + verified.Value.message;
        }
    }
}

/// <summary>
/// An operator that may not be running yet. The first caller that needs it starts it
/// (on the thread pool); everyone waits for the same start. A start that failed is
/// tried again by the next caller.
/// </summary>
internal sealed class OperatorConnection : IAsyncDisposable
{
    private readonly Func<Task<OperatorHosting.OperatorLink>>? _start;
    private readonly Lock _gate = new();
    private Task<OperatorHosting.OperatorLink>? _started;
    private bool _disposed;
    private BuildSettings _settings;
    private GameHost? _game;

    /// <param name="settings">The build settings as read; a started operator replaces its addresses.</param>
    /// <param name="start">Starts the operator; null when it is already reachable.</param>
    public OperatorConnection(BuildSettings settings, Func<Task<OperatorHosting.OperatorLink>>? start)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _start = start;
    }

    /// <summary>The settings pointing at the operator (its own addresses once the in-process server started).</summary>
    public BuildSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }
    }

    /// <summary>Puts the settings in force in <paramref name="game"/>, now and when the operator finishes starting.</summary>
    public void ServeGame(GameHost game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (_gate)
        {
            _game = game;
            BuildSettings.Use(game, _settings);
        }
    }

    private async Task<OperatorHosting.OperatorLink> StartAndShare()
    {
        var link = await _start!().ConfigureAwait(false);
        lock (_gate)
        {
            _settings = link.Settings;
            if (_game is not null) BuildSettings.Use(_game, link.Settings);
        }
        return link;
    }

    /// <summary>Whether a start has been asked for (or nothing needs starting).</summary>
    public bool IsStarted
    {
        get
        {
            lock (_gate)
            {
                return _start is null || _started is not null;
            }
        }
    }

    /// <summary>Starts the operator now without waiting for it.</summary>
    public void StartInBackground() => _ = EnsureStartedAsync(CancellationToken.None);

    /// <summary>Completes once the operator answers at the addresses of <see cref="Settings"/> (in force in the game it serves).</summary>
    public Task EnsureStartedAsync(CancellationToken cancellationToken)
    {
        if (_start is null)
        {
            return Task.CompletedTask;
        }

        Task<OperatorHosting.OperatorLink> started;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_started is null || _started.IsFaulted || _started.IsCanceled)
            {
                _started = Task.Run(StartAndShare);
            }

            started = _started;
        }

        return WhenUp(started);
    }

    private static async Task WhenUp(Task<OperatorHosting.OperatorLink> started)
    {
        try
        {
            await started.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Debug.LogError("operator: the in-process server could not start: " + e.Message);
            // The request layer reports this as a server it cannot reach.
            throw new HttpRequestException(HttpRequestError.ConnectionError, "The local operator server could not start: " + e.Message, e);
        }
    }

    /// <summary>Stops the operator if it was started.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<OperatorHosting.OperatorLink>? started;
        lock (_gate)
        {
            _disposed = true;
            started = _started;
        }

        if (started is null)
        {
            return;
        }

        IAsyncDisposable handle;
        try
        {
            handle = await started.ConfigureAwait(false);
        }
#pragma warning disable CA1031 // a start that failed has nothing to stop; it was reported when it failed
        catch (Exception)
#pragma warning restore CA1031
        {
            return;
        }

        await handle.DisposeAsync().ConfigureAwait(false);
    }
}
