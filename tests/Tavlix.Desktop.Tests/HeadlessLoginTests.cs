/*
 * Runs the headless login while the operator fails the user fetch, and checks that the login
 * stored before survives on disk. Setup starts the operator and writes a settings file and a
 * stored login into the client folder, the only place the run is pointed to. PlayerDataManager and
 * BuildSettings are static, so clean-up resets them.
 */
using System.Text.Json;
using Tavlix.Engine;
using Tavlix.LocalServer;

namespace Tavlix.Desktop.Tests;

/// <summary>The headless login against an operator that fails on purpose.</summary>
[Collection(ClientStatics.NAME)]
public sealed class HeadlessLoginTests : IAsyncLifetime
{
    private const string Mobile = "9876500011";
    private const string StoredToken = "stored-token";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlix-headless-" + Guid.NewGuid().ToString("N"));
    private LocalOperatorServer? _server;

    private string DataDir => Path.Combine(_dir, "client");

    public async Task InitializeAsync()
    {
        _server = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            EnableDevControls = true,
            ConfigureLogging = _ => { },
        });
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, BuildSettings.FILE_NAME),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["apiBaseUrl"] = _server.ApiBaseUrl }));

        // A login stored by an earlier run.
        var prefs = new JsonFilePreferenceStore(Path.Combine(DataDir, OperatorHosting.PREFERENCES_FILE));
        // The protector's key belongs to the same folder, so a later LoadOrCreate there can read
        // the record again.
        PlayerDataManager.Init(prefs, FileKeyRecordProtector.LoadOrCreate(DataDir));
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "41", mobile = Mobile, userToken = StoredToken });
        prefs.Save();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        BuildSettings.Current = new BuildSettings();
        PlayerDataManager.Init(new MemoryPreferenceStore());
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Initialises from the files anew, so the token returned is what the run left on disk and not
    /// a value held in memory.
    /// </summary>
    private static string StoredTokenIn(string dataDir)
    {
        PlayerDataManager.Init(new JsonFilePreferenceStore(Path.Combine(dataDir, OperatorHosting.PREFERENCES_FILE)), FileKeyRecordProtector.LoadOrCreate(dataDir));
        return PlayerDataManager.GetPlayerGameDetails().userToken ?? "";
    }

    [Theory]
    [InlineData(FailureMode.Drop)]
    [InlineData(FailureMode.ServerError)]
    [InlineData(FailureMode.NotJson)]
    public async Task A_failed_user_fetch_keeps_the_stored_login(FailureMode failure)
    {
        // Only the next request to this path fails, so everything before the fetch is answered
        // normally.
        _server!.DevControls.FailNext(failure, 1, "/user/getUserDetails");

        var code = await OperatorHosting.RunHeadlessLoginAsync(new GameLaunchOptions { DataDir = DataDir, HeadlessLogin = Mobile }, CancellationToken.None);

        // The run must report the failure by its exit code and still leave the token untouched.
        Assert.Equal(1, code);
        Assert.Equal(StoredToken, StoredTokenIn(DataDir));
    }
}
