using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Api;
using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Realtime;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer;

/// <summary>
/// The operator's server on this machine: the REST API (and, later, the
/// payment pages and the game server) on one loopback port, with its data in
/// SQLite under <see cref="LocalServerOptions.DataDir"/>.
/// </summary>
public sealed class LocalOperatorServer : IAsyncDisposable
{
    public const string SETTINGS_FILE_NAME = "server-settings.json";

    private readonly WebApplication _app;
    private readonly ServerContext _context;
    private int _stopped;

    private LocalOperatorServer(WebApplication m_app, ServerContext m_context, Uri m_baseUri)
    {
        _app = m_app;
        _context = m_context;
        ApiBaseUrl = m_baseUri.ToString();
    }

    /// <summary>Base of every API path, ending in "/", e.g. "http://127.0.0.1:3010/".</summary>
    public string ApiBaseUrl { get; }

    /// <summary>Base of the payment pages; the same listener for now.</summary>
    public string PaymentBaseUrl => ApiBaseUrl;

    /// <summary>Base of the game server's socket.io endpoint; the same listener for now.</summary>
    public string GameServerUrl => ApiBaseUrl;

    public int Port => new Uri(ApiBaseUrl).Port;

    public string DataDir => _context.Options.DataDir;

    public string SettingsFilePath => _context.SettingsFile.Path;

    /// <summary>Schema version of the open database.</summary>
    public int SchemaVersion => _context.Database.ReadSchemaVersion();

    /// <summary>The fixed token of the three login calls now in force (a build setting the client shares).</summary>
    public string PreLoginToken => _context.PreLoginToken;

    /// <summary>Lifetime of login tokens now in force.</summary>
    public TimeSpan TokenLifetime => _context.TokenLifetime;

    /// <summary>The OTP messages "sent" so far.</summary>
    public SmsOutbox SmsOutbox => _context.Outbox;

    /// <summary>Operator change notices waiting for the game server.</summary>
    public ChangeNoticeQueue ChangeNotices => _context.Notices;

    /// <summary>This run's secret of the development controls (header <c>X-Tavlix-Dev-Secret</c>); empty when they are off.</summary>
    public string DevSecret => _context.DevSecret;

    /// <summary>The game server's socket connections, for the game on top of them.</summary>
    public IRealtimeHub Realtime => _context.Realtime;

    /// <summary>Planned delays and failures (also reachable over HTTP when dev controls are on).</summary>
    public DevControls DevControls => _context.Dev;

    internal ServerContext Context => _context;

    /// <summary>The application's services (tests read the route table from them).</summary>
    internal IServiceProvider Services => _app.Services;

    public static async Task<LocalOperatorServer> StartAsync(LocalServerOptions m_options, CancellationToken m_cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(m_options);
        if (string.IsNullOrWhiteSpace(m_options.DataDir)) throw new ArgumentException("A data folder is required.", nameof(m_options));
        if (!IPAddress.IsLoopback(m_options.BindAddress)) throw new ArgumentException("The local server listens on loopback addresses only.", nameof(m_options));
        if (m_options.ApiPort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(m_options), "The port must be 0 to 65535.");

        string dataDir = Path.GetFullPath(m_options.DataDir);
        var options = CopyWithDataDir(m_options, dataDir);

        // Warnings of the start-up go to the log once it exists.
        ILogger? log = null;
        var early = new List<string>();
        void Warn(string m_warning)
        {
            if (log is null) early.Add(m_warning);
            else log.LogWarning("{Warning}", m_warning);
        }

        string[] ownFiles = [Database.FILE_NAME, SigningKey.FILE_NAME, SETTINGS_FILE_NAME];
        Database database;
        byte[] key;
        SettingsFile settingsFile;
        string devSecret = "";
        try
        {
            OwnerOnly.PrepareFolder(dataDir, ownFiles, Warn);
            string settingsPath = options.SettingsFilePath ?? Path.Combine(dataDir, SETTINGS_FILE_NAME);
            settingsFile = SettingsFile.Load(settingsPath, Warn);
            string keyPath = Path.Combine(dataDir, SigningKey.FILE_NAME);
            key = SigningKey.LoadOrCreate(keyPath);
            OwnerOnly.Tighten(keyPath, Warn);
            database = Database.Open(dataDir);
            if (options.EnableDevControls)
            {
                devSecret = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
                OwnerOnly.WriteAllText(Path.Combine(dataDir, Access.DEV_SECRET_FILE), devSecret + "\n");
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new ServerStartException($"The data folder {dataDir} cannot be read or written: {e.Message}", e) { DataFolderUnusable = true };
        }

        ServerContext? context = null;
        var tokens = new TokenService(key, options.TimeProvider, () => context!.TokenLifetime);
        WebApplication app;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ContentRootPath = dataDir,
                ApplicationName = typeof(LocalOperatorServer).Assembly.GetName().Name,
            });
            builder.Logging.ClearProviders();
            if (options.ConfigureLogging is { } configure)
            {
                configure(builder.Logging);
            }
            else
            {
                // Standard error, so a host that prints results on standard output keeps it clean.
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
                builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
                builder.Logging.SetMinimumLevel(LogLevel.Information);
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            }
            // Each refused token is answered; the handlers' own notes would only repeat it.
            builder.Logging.AddFilter("Tavlix.LocalServer.Api", LogLevel.Warning);
            // The request lines of the hosting layer hold query strings, and the game server's handshake
            // query carries the login token: they are never logged, whatever the logging set-up.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
            // The embedding process owns Ctrl+C and SIGTERM; the server must not swallow them.
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            builder.Services.AddSingleton(_ => context!);
            builder.WebHost.UseKestrel(k =>
            {
                k.Listen(options.BindAddress, options.ApiPort);
                k.Limits.MaxRequestBodySize = Pipeline.MAX_FORM_BYTES;
                k.AddServerHeader = false;
            });
            Pipeline.AddServices(builder.Services);

            app = builder.Build();
            log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlix.LocalServer");
            foreach (string warning in early) log.LogWarning("{Warning}", warning);
        }
        catch
        {
            database.Close();
            throw;
        }

        RealtimeHub? realtime = null;
        try
        {
            var users = new UserStore(database);
            realtime = new RealtimeHub(options.Realtime ?? new RealtimeOptions(), new HandshakeAuthenticator(tokens, users.FindById),
                options.TimeProvider, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlix.LocalServer.Realtime"));
            context = new ServerContext
            {
                Options = options,
                Database = database,
                Users = users,
                Ledger = new Ledger(database, options.TimeProvider),
                SettingsFile = settingsFile,
                Tokens = tokens,
                Otps = new OtpService(tokens, options.TimeProvider, () => context!.Settings.Limits),
                Outbox = new SmsOutbox(),
                Notices = new ChangeNoticeQueue(),
                Dev = new DevControls(),
                Realtime = realtime,
                Log = log,
                DevSecret = devSecret,
            };

            if (options.EnableDevControls) RealtimeDevEvents.Register(realtime);
            // Tables a previous run left open are refunded before anyone can join one.
            context.Matches = new Game.SqliteMatchStore(database, options.TimeProvider);
            context.Game = Game.GameHosting.Attach(realtime, context.Matches, () => context.Settings, users.FindById, options.TimeProvider,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlix.LocalServer.Game"), options.GamePace, context.Notices);
            var provider = new Payments.SimulatedPaymentProvider(database, options.TimeProvider);
            context.Deposits = new Payments.Deposits(database, provider, options.TimeProvider, () => context.Settings);
            context.Withdrawals = new Payments.Withdrawals(database, options.TimeProvider, () => context.Settings);
            // Payments the provider took before a previous run could credit them are credited now.
            int reconciled = context.Deposits.ReconcileAll();
            if (reconciled > 0) log.LogInformation("{Count} deposit order(s) brought in line with the provider's records", reconciled);
            Pipeline.Configure(app, context);
            await app.StartAsync(m_cancellationToken).ConfigureAwait(false);

            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var bound = new Uri(address);
            var baseUri = new Uri(string.Create(CultureInfo.InvariantCulture,
                $"http://{(options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]" : options.BindAddress.ToString())}:{bound.Port}/"));
            context.ApiBaseUrl = baseUri.ToString();
            log.LogInformation("Local operator server listening on {Url} (data in {DataDir})", context.ApiBaseUrl, dataDir);
            if (options.EnableDevControls)
            {
                log.LogInformation("Development controls are on; their secret is in {File}", Path.Combine(dataDir, Access.DEV_SECRET_FILE));
            }
            return new LocalOperatorServer(app, context, baseUri);
        }
        catch
        {
            if (realtime is not null) await realtime.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            database.Close();
            throw;
        }
    }

    /// <summary>
    /// Makes the account's newest token expire now, as if its lifetime had run
    /// out. With <paramref name="m_pastGrace"/> it also cannot be renewed any more.
    /// </summary>
    public bool ExpireToken(string m_mobile, bool m_pastGrace = false)
    {
        UserRow? user = _context.Users.FindByMobile(m_mobile);
        if (user is null) return false;
        var at = _context.Clock.GetUtcNow();
        if (m_pastGrace) at -= _context.TokenRenewalGrace + TimeSpan.FromSeconds(1);
        return _context.Users.ForceTokenExpiry(user.Id, at.ToUnixTimeMilliseconds());
    }

    public async Task StopAsync(CancellationToken m_cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            // Tables end with every stake given back; open sockets would hold the listener's shutdown until its time-out.
            _context.Game?.Dispose();
            _context.Game?.AbandonAll();
            await _context.Realtime.StopAsync().ConfigureAwait(false);
            await _app.StopAsync(m_cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _context.Database.Close();
            _context.MobileLimiter.Dispose();
            if (_context.DevSecret.Length > 0)
            {
                // The secret was for this run only.
                try
                {
                    File.Delete(Path.Combine(DataDir, Access.DEV_SECRET_FILE));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _context.Log.LogWarning("The development secret file could not be removed: {Reason}", e.Message);
                }
            }
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static LocalServerOptions CopyWithDataDir(LocalServerOptions m_options, string m_dataDir) => new()
    {
        DataDir = m_dataDir,
        ApiPort = m_options.ApiPort,
        BindAddress = m_options.BindAddress,
        SettingsFilePath = m_options.SettingsFilePath is null ? null : Path.GetFullPath(m_options.SettingsFilePath),
        TokenLifetime = m_options.TokenLifetime,
        TokenRenewalGrace = m_options.TokenRenewalGrace,
        PreLoginToken = m_options.PreLoginToken,
        EnableDevControls = m_options.EnableDevControls,
        EnableSmsOutbox = m_options.EnableSmsOutbox,
        TimeProvider = m_options.TimeProvider,
        GamePace = m_options.GamePace,
        ConfigureLogging = m_options.ConfigureLogging,
        Realtime = m_options.Realtime,
    };
}

/// <summary>A host lifetime that leaves process signals to whoever started the server.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken m_cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken m_cancellationToken) => Task.CompletedTask;
}
