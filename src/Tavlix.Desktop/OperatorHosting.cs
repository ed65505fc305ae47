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
    public static async Task<int> RunHeadlessLoginAsync(GameLaunchOptions options, CancellationToken cancellationToken,
        HeadlessFollowUp followUp = HeadlessFollowUp.Summary, OperatorConnection? shared = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var mobile = (options.HeadlessLogin ?? "").Trim();
        if (mobile.Length == 0 && followUp == HeadlessFollowUp.ListRooms)
        {
            // Without a number the stored login lists the rooms.
            mobile = StoredMobile(options) ?? "";
            if (mobile.Length == 0)
            {
                await Console.Error.WriteLineAsync("error: --list-rooms needs a login: add --headless-login MOBILE.").ConfigureAwait(false);
                return 2;
            }
        }
        if (mobile.Length != 10 || !mobile.All(char.IsAsciiDigit))
        {
            await Console.Error.WriteLineAsync("error: --headless-login needs a 10-digit mobile number.").ConfigureAwait(false);
            return 2;
        }

        if (DataFolderProblem(DataDirPath(options)) is { } problem)
        {
            await Console.Error.WriteLineAsync("error: " + problem).ConfigureAwait(false);
            return 2;
        }
        OperatorLink operatorHandle;
        try
        {
            if (shared is not null)
            {
                // The window that follows plays on this same operator: it is the window's to stop.
                await shared.EnsureStartedAsync(cancellationToken).ConfigureAwait(false);
                operatorHandle = new OperatorLink(shared.Settings, null, shared.Inbox);
            }
            else
            {
                operatorHandle = await EnsureOperatorAsync(options, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (ServerStartException e)
        {
            await Console.Error.WriteLineAsync("error: the local server could not start: " + e.Message).ConfigureAwait(false);
            return e.DataFolderUnusable ? 2 : 1;
        }
        catch (HttpRequestException e) when (shared is not null)
        {
            await Console.Error.WriteLineAsync("error: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using var _ = operatorHandle;
        var dataDir = DataDirOf(options);
        var prefs = new JsonFilePreferenceStore(Path.Combine(dataDir, PREFERENCES_FILE));
        // A game without a window holds the client's services; the login runs on
        // this thread with it as the running game, so every step finds them.
        var game = new GameHost(prefs: prefs);
        using var scope = game.Enter();
        BuildSettings.Use(game, operatorHandle.Settings);
        PlayerDataManager.Init(prefs, FileKeyRecordProtector.LoadOrCreate(dataDir));

        var main = new HeadlessMainThread();
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var services = new WebServices(new WebServicesOptions { PostToMainThread = main.Post }).Register();
        try
        {
            var inbox = operatorHandle.Inbox ?? new LoopbackSmsInbox(http, BuildSettings.Current.apiBaseUrl, BuildSettings.Current.devControlsSecret);
            var login = new HeadlessLogin(main, inbox, mobile, cancellationToken);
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

            if (followUp == HeadlessFollowUp.ListRooms)
            {
                foreach (var line in RoomLines(roomList)) Console.WriteLine(line);
                return 0;
            }
            if (followUp == HeadlessFollowUp.LoginOnly)
            {
                return 0;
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

    /// <summary>What a headless login does once logged in.</summary>
    public enum HeadlessFollowUp
    {
        /// <summary>Prints one summary line.</summary>
        Summary,

        /// <summary>Prints the server's rooms, one a line.</summary>
        ListRooms,

        /// <summary>Prints nothing: a window follows.</summary>
        LoginOnly,
    }

    /// <summary>One line per room: <c>roomId mode players entryFee status</c>.</summary>
    public static IEnumerable<string> RoomLines(System.Text.Json.Nodes.JsonArray rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        foreach (var item in rooms)
        {
            if (JsonUtility.ParseIntoObject<RoomData>(item) is not { } room) continue;
            // Names come from the server: keep each a single word on its line.
            static string Word(string text) => string.IsNullOrWhiteSpace(text) ? "-" : string.Concat(text.Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c)));
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{Word(room.roomId)} {Word(room.mode)} {room.players} {UtilityScript.MakeString(room.entryFee)} {Word(room.status)}");
        }
    }

    /// <summary>The mobile number of the login stored in the data folder, or null.</summary>
    private static string? StoredMobile(GameLaunchOptions options)
    {
        var dataDir = DataDirOf(options);
        var prefs = new JsonFilePreferenceStore(Path.Combine(dataDir, PREFERENCES_FILE));
        var game = new GameHost(prefs: prefs);
        using var scope = game.Enter();
        PlayerDataManager.Init(prefs, FileKeyRecordProtector.LoadOrCreate(dataDir));
        var stored = PlayerDataManager.GetPlayerGameDetails();
        return stored.IsLogedIn() && stored.mobile.Length > 0 ? stored.mobile : null;
    }

    /// <summary>
    /// Why the data folder cannot be used (it exists but cannot be read or
    /// written, or cannot be made), or null when it can.
    /// </summary>
    public static string? DataFolderProblem(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            _ = Directory.EnumerateFileSystemEntries(dataDir).Any();
            var probe = Path.Combine(dataDir, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot use the data folder {dataDir}: {e.Message}";
        }
    }

    /// <summary>
    /// Makes sure an operator is reachable before the game starts: reads the build
    /// settings, and starts the in-process server on a free loopback port when no
    /// API URL is configured. Disposing the result stops what was started. A
    /// server that cannot start throws <see cref="ServerStartException"/>.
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
            return new OperatorLink(settings, null, null);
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
        // The phone's SMS stand-in reads the outbox in this process: no HTTP endpoint is needed for it.
        var outbox = server.SmsOutbox;
        var inbox = new DelegateSmsInbox((mobile, after) =>
            outbox.List(mobile, after).Select(m => new ReceivedSms(m.Id, m.Mobile, m.Text, m.Otp)).ToList());
        return new OperatorLink(local, server, inbox);
    }

    /// <summary>
    /// The operator the game talks to: its build settings (the in-process server's own
    /// addresses when one was started), what was started (stopped on dispose) and where
    /// the SMS stand-in reads.
    /// </summary>
    public sealed class OperatorLink(BuildSettings settings, IAsyncDisposable? server, ISmsInbox? inbox) : IAsyncDisposable
    {
        /// <summary>The build settings pointing at the operator; the game's host takes them.</summary>
        public BuildSettings Settings { get; } = settings;

        /// <summary>The in-process server's outbox; null for a configured server (the player types the OTP, or a secret is set).</summary>
        public ISmsInbox? Inbox { get; } = inbox;

        public ValueTask DisposeAsync() => server?.DisposeAsync() ?? ValueTask.CompletedTask;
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
            return new OperatorConnection(settings, null, ConfiguredInbox(settings));
        }

        return new OperatorConnection(settings, () => EnsureOperatorAsync(options, cancellationToken), null);
    }

    /// <summary>A separately started local operator's outbox, when its development secret is set; else null (the player types the OTP).</summary>
    private static LoopbackSmsInbox? ConfiguredInbox(BuildSettings settings)
    {
        var inbox = new LoopbackSmsInbox(OutboxClient.Value, settings.apiBaseUrl, settings.devControlsSecret);
        return inbox.IsUsable ? inbox : null;
    }

    private static readonly Lazy<HttpClient> OutboxClient = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });

    private static string DataDirPath(GameLaunchOptions options) =>
        string.IsNullOrWhiteSpace(options.DataDir) ? Path.Combine(AppContext.BaseDirectory, "data") : options.DataDir;

    private static string DataDirOf(GameLaunchOptions options)
    {
        var dataDir = DataDirPath(options);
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
    private sealed class HeadlessLogin(HeadlessMainThread main, ISmsInbox inbox, string mobile, CancellationToken cancellationToken)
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

        /// <summary>Null when logged in; otherwise what went wrong. Runs on the caller's thread, the one its game runs on.</summary>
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

            // Only a message sent after this request is the OTP of this login.
            var mark = inbox.MarkAsync(mobile, cancellationToken).GetAwaiter().GetResult();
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

            var otp = inbox.NewestOtpAfterAsync(mobile, mark, cancellationToken).GetAwaiter().GetResult();
            if (otp is null)
            {
                return inbox is LoopbackSmsInbox { IsUsable: false }
                    ? "no OTP could be read: the server is not in this process and no devControlsSecret is set (the OTP is on the server's console)"
                    : "no new OTP arrived for " + mobile;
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
    /// <param name="inbox">The SMS stand-in of an operator already reachable (null: the player types the OTP).</param>
    public OperatorConnection(BuildSettings settings, Func<Task<OperatorHosting.OperatorLink>>? start, ISmsInbox? inbox = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _start = start;
        Inbox = start is null ? inbox : new StartedServerInbox(this);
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

    /// <summary>
    /// Where the phone's SMS stand-in reads: the in-process server's outbox (read in
    /// this process, once the server is up), or a configured one; null when the player types the OTP.
    /// </summary>
    public ISmsInbox? Inbox { get; }

    /// <summary>The outbox of the in-process server this connection starts.</summary>
    private sealed class StartedServerInbox(OperatorConnection connection) : ISmsInbox
    {
        public async Task<IReadOnlyList<ReceivedSms>> ReadAsync(string mobile, long afterId, CancellationToken cancellationToken = default)
        {
            Task<OperatorHosting.OperatorLink>? started;
            lock (connection._gate)
            {
                started = connection._started;
            }
            if (started is null || !started.IsCompletedSuccessfully || started.Result is not { Inbox: { } inbox })
            {
                await connection.EnsureStartedAsync(cancellationToken).ConfigureAwait(false);
                lock (connection._gate)
                {
                    started = connection._started;
                }
                if (started is null || started.Result is not { Inbox: { } startedInbox })
                {
                    return [];
                }
                inbox = startedInbox;
            }
            return await inbox.ReadAsync(mobile, afterId, cancellationToken).ConfigureAwait(false);
        }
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
