/*
 * Runs the real server inside the test process and talks to it over HTTP, so tests cover routing,
 * tokens and storage together. StartAsync prepares the data folder, an optional settings file, the
 * clock and the log capture, then starts the server and wraps it with a client. The request
 * helpers all end in SendAsync, which turns each answer into a Reply, and LoginAsync chains
 * sign-up, the OTP from the SMS outbox and verification into a user token. Time passes for the
 * server only when a test or LoginAsync advances the ManualClock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer.Tests;

/// <summary>A clock that moves only when told to; its timers fire as it moves.</summary>
internal sealed class ManualClock() : Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));

/// <summary>One answer: HTTP status, raw body and the parsed object (null when not JSON).</summary>
internal sealed record Reply(HttpStatusCode Status, string Body, JsonObject? Json, string? ContentType)
{
    /// <summary>
    /// Gives -1 when the answer is no JSON object or has no "success", so a test expecting 0 does
    /// not take a broken answer for a refusal.
    /// </summary>
    public int Success => Json?["success"]?.GetValue<int>() ?? -1;
    public string Message => Json?["message"]?.GetValue<string>() ?? "";
}

/// <summary>Collects log lines so tests can check that nothing secret is written.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Guarded by locking the list itself, since the server may log from several threads while a
    /// test reads.
    /// </summary>
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        // Hands out a copy, so a caller can walk the lines while logging goes on.
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public ILogger CreateLogger(string m_category) => new Logger(this);

    /// <summary>
    /// Keeps the lines, so they can still be read after the server has shut down.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(CapturingLoggerProvider m_owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState m_state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level here; the minimum level set in StartAsync does the filtering.
        /// </summary>
        public bool IsEnabled(LogLevel m_level) => true;
        public void Log<TState>(LogLevel m_level, EventId m_id, TState m_state, Exception? m_error, Func<TState, Exception?, string> m_formatter)
        {
            // Formatters usually leave the exception out, so its full text is added for tests that
            // search the log.
            lock (m_owner._lines) m_owner._lines.Add(m_formatter(m_state, m_error) + (m_error is null ? "" : " " + m_error));
        }
    }
}

/// <summary>
/// An in-process server on a free loopback port with its own temporary data
/// folder and a manual clock, and a client that speaks to it over real HTTP.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// True only when StartAsync chose the folder; DisposeAsync then deletes it.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestServer(LocalOperatorServer m_server, string m_dataDir, bool m_ownsFolder, ManualClock m_clock, CapturingLoggerProvider m_logs)
    {
        Server = m_server;
        DataDir = m_dataDir;
        _ownsFolder = m_ownsFolder;
        Clock = m_clock;
        Logs = m_logs;
        Http = new HttpClient { BaseAddress = new Uri(m_server.ApiBaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public LocalOperatorServer Server { get; }
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public CapturingLoggerProvider Logs { get; }
    public HttpClient Http { get; }
    public string PreLoginToken => ServerSettingsDefaults.PRE_LOGIN_TOKEN;

    public static async Task<TestServer> StartAsync(
        string? m_dataDir = null, bool m_devControls = true, TimeSpan? m_tokenLifetime = null, ManualClock? m_clock = null,
        Func<string, string?>? m_settingsFile = null)
    {
        string dataDir = m_dataDir ?? Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"));
        // The folder must exist before the settings callback runs, because the callback may write
        // its file there.
        Directory.CreateDirectory(dataDir);
        string? settingsPath = m_settingsFile?.Invoke(dataDir);
        var clock = m_clock ?? new ManualClock();
        var logs = new CapturingLoggerProvider();
        var server = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = dataDir,
            EnableDevControls = m_devControls,
            TokenLifetime = m_tokenLifetime,
            TimeProvider = clock,
            SettingsFilePath = settingsPath,
            ConfigureLogging = l =>
            {
                l.SetMinimumLevel(LogLevel.Information);
                l.AddProvider(logs);
            },
        });
        return new TestServer(server, dataDir, m_dataDir is null, clock, logs);
    }

    public async Task<Reply> SendAsync(HttpMethod m_method, string m_path, string? m_body = "{}", string? m_token = null)
    {
        // A leading slash would resolve against the host root and drop any path in BaseAddress, so
        // it is trimmed.
        using var request = new HttpRequestMessage(m_method, m_path.TrimStart('/'));
        // Null sends no Authorization header, while an empty string sends "Bearer" with no token
        // after it.
        if (m_token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
        if (m_path.TrimStart('/').StartsWith("dev/", StringComparison.Ordinal) && Server.DevSecret.Length > 0)
        {
            request.Headers.Add("X-Tavlix-Dev-Secret", Server.DevSecret);
        }
        // ToJsonString escapes non-ASCII characters, so bodies from PostAsync survive ASCII; in a
        // raw body passed straight to SendAsync they would turn into "?".
        if (m_body is not null && m_method != HttpMethod.Get) request.Content = new StringContent(m_body, Encoding.ASCII, "application/json");
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonObject? json = null;
        try
        {
            // An array or a JSON null also gives null here, and text that does not parse ends in
            // the empty catch; Body still holds the raw text.
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return new Reply(response.StatusCode, text, json, response.Content.Headers.ContentType?.MediaType);
    }

    public Task<Reply> PostAsync(string m_path, JsonObject? m_body = null, string? m_token = null) =>
        SendAsync(HttpMethod.Post, m_path, (m_body ?? []).ToJsonString(), m_token);

    public Task<Reply> SignUpAsync(string m_mobile, string m_referral = "") =>
        PostAsync("/auth/signup", new JsonObject { ["mobile"] = m_mobile, ["referalCode"] = m_referral }, PreLoginToken);

    public Task<Reply> VerifyAsync(string m_mobile, string m_otp) =>
        PostAsync("/auth/otpVerify", new JsonObject { ["mobile"] = m_mobile, ["otp"] = m_otp, ["isNewUser"] = "1" }, PreLoginToken);

    public string LatestOtp(string m_mobile) => Server.SmsOutbox.Latest(m_mobile)?.Otp ?? throw new InvalidOperationException("No SMS was sent.");

    /// <summary>Signs up or logs in and gives the user's token.</summary>
    public async Task<string> LoginAsync(string m_mobile, string m_referral = "")
    {
        // The clock also ages earlier tokens: two logins on a new server move it from 09:00:00 to
        // 09:01:02.
        Clock.Advance(TimeSpan.FromSeconds(31)); // past any resend wait of an earlier login
        var signUp = await SignUpAsync(m_mobile, m_referral);
        Assert.Equal(1, signUp.Success);
        // The OTP exists only after the sign-up call has put an SMS in the outbox, so this order
        // is fixed.
        var verified = await VerifyAsync(m_mobile, LatestOtp(m_mobile));
        Assert.Equal(1, verified.Success);
        return verified.Json!["token"]!.GetValue<string>();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server must let go of its files before the folder can be deleted.
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            try
            {
                // A file still in use raises IOException, which is swallowed so that a leftover
                // temporary folder does not fail a test; other exceptions get through.
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

internal static class ServerSettingsDefaults
{
    public const string PRE_LOGIN_TOKEN = Settings.ServerSettings.DEFAULT_PRE_LOGIN_TOKEN;
}
