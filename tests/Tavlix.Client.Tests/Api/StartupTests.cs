/*
 * Checks game start-up: its opening order, download retries, maintenance and update popups, change
 * notices, table resuming and the balance countdown. It also holds the test doubles that
 * PlayerDataTests shares. Requests from GameStartup go through WebServices into ScriptedOperator,
 * the answers are posted to the host's main thread, and the results show in RecordingShell or the
 * static player store. Tests move the engine clock with Step, so the length of each step decides
 * which waits have ended. As in PlayerDataTests, the constructor enters the running scope and
 * registers the services, and Dispose undoes both.
 */
using System.Net;
using System.Text;
using Tavlix.Engine;

namespace Tavlix.Tests.Api;

/// <summary>A scripted operator: answers by path, from a queue per path or a fixed answer.</summary>
internal sealed class ScriptedOperator : HttpMessageHandler
{
    /// <summary>
    /// Queued answers are used up first, one per request; after that the path falls back to its
    /// fixed answer, and then to the default in SendAsync.
    /// </summary>
    private readonly Dictionary<string, Queue<Func<HttpResponseMessage>>> _queued = [];
    private readonly Dictionary<string, Func<HttpResponseMessage>> _fixed = [];
    /// <summary>
    /// A delegate rather than a value, because the time has to be read afresh at each request.
    /// </summary>
    private readonly Func<double> _clock;

    public ScriptedOperator(Func<double> clock) => _clock = clock;

    /// <summary>
    /// Filled before the answer is produced, so attempts that end in an exception are counted too.
    /// </summary>
    public List<(string path, double at)> Requests { get; } = [];

    /// <summary>
    /// A null authorization means that the request carried no such header.
    /// </summary>
    public List<(string path, string? authorization)> Headers { get; } = [];

    /// <summary>
    /// Returns a factory instead of a response, because a response's content can be consumed or
    /// disposed by its reader, while a fixed answer has to serve repeated requests.
    /// </summary>
    public static Func<HttpResponseMessage> Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        () => new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>
    /// The exception is thrown when SendAsync invokes the factory, so the client meets it as a
    /// failed connection and not as an answer.
    /// </summary>
    public static Func<HttpResponseMessage> Unreachable() =>
        () => throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");

    /// <summary>
    /// Setting a path again replaces its answer, which lets a test bring the operator back halfway
    /// through, as the retry test does.
    /// </summary>
    public void Always(string path, Func<HttpResponseMessage> answer) => _fixed[path] = answer;

    /// <summary>
    /// Repeated calls for a path extend its queue rather than replace it.
    /// </summary>
    public void Then(string path, params Func<HttpResponseMessage>[] answers)
    {
        if (!_queued.TryGetValue(path, out var queue))
        {
            _queued[path] = queue = new Queue<Func<HttpResponseMessage>>();
        }
        foreach (var answer in answers)
        {
            queue.Enqueue(answer);
        }
    }

    public int Count(string path) => Requests.Count(r => r.path == path);

    /// <summary>
    /// Engine-clock seconds in order of arrival, so neighbouring values can be subtracted to get
    /// the waits.
    /// </summary>
    public double[] Times(string path) => Requests.Where(r => r.path == path).Select(r => r.at).ToArray();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        Requests.Add((path, _clock()));
        Headers.Add((path, request.Headers.TryGetValues("Authorization", out var values) ? string.Join(",", values) : null));
        Func<HttpResponseMessage>? answer = null;
        if (_queued.TryGetValue(path, out var queue) && queue.Count > 0)
        {
            answer = queue.Dequeue();
        }
        // An unscripted path gets a success with empty data, so a test needs to script only the
        // paths it is about.
        answer ??= _fixed.GetValueOrDefault(path) ?? Json("{\"success\":1,\"message\":\"\",\"data\":[]}");
        return Task.FromResult(answer());
    }
}

/// <summary>The shell as start-up sees it, recording what was asked of it.</summary>
internal sealed class RecordingShell : IGameShell
{
    /// <summary>
    /// Buttons and actions are paired by index, so both arrays must have the same order and length.
    /// </summary>
    public sealed class Popup(string message, string[] buttons, Action[] actions, bool blocking) : IPopupHandle
    {
        public string Message { get; } = message;
        public string[] Buttons { get; } = buttons;
        public bool Blocking { get; } = blocking;
        /// <summary>
        /// Settable from outside so that a test can close a popup without answering it.
        /// </summary>
        public bool IsOpen { get; set; } = true;

        public void Press(string button)
        {
            // Closed before the action runs, so an action that looks at the open popups no longer
            // finds this one. A label that is not on the popup gives index -1 and throws, failing
            // the test.
            IsOpen = false;
            actions[Array.IndexOf(Buttons, button)]();
        }
    }

    public List<string> Calls { get; } = [];
    public List<Popup> Popups { get; } = [];
    public GameScenes CurrentScene { get; set; } = GameScenes.MainMenu;
    public MatchDetails CurrentMatch { get; set; } = new();
    public bool IsLoadingFirstTime { get; set; }
    public bool IsLoadingPreviousGame { get; set; }
    public bool IsLobbyOpen { get; set; }
    /// <summary>
    /// Quitting is only counted, so a test can go on and assert after it.
    /// </summary>
    public int Quits { get; private set; }
    /// <summary>
    /// Stays null until the first room list is delivered, which tells "no list yet" apart from an
    /// empty list.
    /// </summary>
    public IReadOnlyList<RoomData>? Rooms { get; private set; }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects popups opened or closed since the last
    /// look.
    /// </summary>
    public IEnumerable<Popup> Open => Popups.Where(p => p.IsOpen);

    public void InitLocalisation(Language language) => Calls.Add("localisation " + language);
    public void InitSounds() => Calls.Add("sounds");
    public void AdjustCamera() => Calls.Add("camera");
    public void KeepScreenOn() => Calls.Add("screen on");

    public void LoadScene(GameScenes scene)
    {
        Calls.Add("load " + scene);
        // Start-up reads the scene back, so a load has to take effect here and not just be
        // recorded.
        CurrentScene = scene;
    }

    public IPopupHandle ShowMessage(string message, string button, Action onClick, bool blocking)
    {
        var popup = new Popup(message, [button], [onClick], blocking);
        Popups.Add(popup);
        return popup;
    }

    public IPopupHandle ShowQuestion(string message, string yes, string no, Action onYes, Action onNo, bool blocking)
    {
        var popup = new Popup(message, [yes, no], [onYes, onNo], blocking);
        Popups.Add(popup);
        return popup;
    }

    public void ShowRegistrationScreen() => Calls.Add("registration");
    public void ShowLobby() => Calls.Add("lobby");
    public void OnRoomDetailsFound(IReadOnlyList<RoomData> rooms) => Rooms = rooms;
    public void ToggleMoreGames(bool show) => Calls.Add("more games " + show);
    public void OnOfferPictureArrived() => Calls.Add("offer picture");
    public void CloseOfferPopup() => Calls.Add("close offer");
    public void Quit() => Quits++;
}

/// <summary>
/// An empty component is enough: it gives GameStartup something attached to the node tree to be
/// constructed with.
/// </summary>
internal sealed class Runner : Component
{
}

public sealed class StartupTests : IDisposable
{
    private const string Settings = "/game/getSettings";
    private const string Rooms = "/game/getRooms";

    private readonly HeadlessHost _host;
    private readonly ScriptedOperator _operator;
    private readonly RecordingShell _shell = new();
    private readonly WebServices _services;
    private readonly GameStartup _startup;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly GameHost.RunningScope _scope;

    /// <summary>The test's game is the running one, so the static helpers the start-up uses reach it.</summary>
    public StartupTests()
    {
        _host = new HeadlessHost(prefs: _prefs);
        _scope = _host.Enter();
        BuildSettings.Current = new BuildSettings { apiBaseUrl = "http://operator.test" };
        _operator = new ScriptedOperator(() => _host.Clock.realtimeSinceStartup);
        PlayerDataManager.Init(_prefs);
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = _host.MainThread.Post,
            Client = new HttpClient(_operator),
            IsNetworkReachable = () => true,
        }).Register();
        var node = new Node("manager");
        _host.Root.AddChild(node);
        // The running version is fixed at 1.0.10 so that the tests can place the operator's
        // version below or above it.
        _startup = new GameStartup(node.AddComponent<Runner>(), _shell, () => "1.0.10");
    }

    public void Dispose()
    {
        WebServices.Unregister(_services);
        _scope.Dispose();
    }

    /// <summary>
    /// The settings object sits in a one-element array under data. An empty string gives an object
    /// without members, which still counts as a valid answer.
    /// </summary>
    private static string SettingsAnswer(string members) => "{\"success\":1,\"message\":\"\",\"data\":[{" + members + "}]}";

    [Fact]
    public void Starts_in_order_then_downloads_settings_and_rooms()
    {
        _prefs.SetString("SettingsData", "{\"isMusicOn\":false,\"language\":1}");
        _prefs.SetString("MatchDetails", "{\"roomId\":\"R9\",\"gameMode\":1}");
        _operator.Always(Rooms, ScriptedOperator.Json("{\"success\":1,\"data\":[{\"roomId\":\"a\",\"mode\":\"Quick\",\"entryFee\":\"10\",\"players\":4,\"commision\":10}]}"));
        // 1.0.5 is older than the running 1.0.10 only if the parts are compared as numbers;
        // compared as text it would look newer and raise the update popup.
        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("\"version\":\"1.0.5\"")));

        _startup.Run();

        // English is set up first and Hindi follows once the stored settings, with language 1,
        // have been applied.
        Assert.Equal(["localisation English", "camera", "sounds", "load MainMenu", "screen on", "localisation Hindi"], _shell.Calls);
        // Run only schedules the downloads; they go out when the host is stepped.
        Assert.Empty(_operator.Requests);
        Assert.False(_startup.settingsData.isMusicOn);
        Assert.Equal("R9", _shell.CurrentMatch.roomId);
        Assert.True(_shell.IsLoadingFirstTime);

        _host.Step(0.2);

        Assert.Equal(1, _operator.Count(Settings));
        Assert.Equal(1, _operator.Count(Rooms));
        Assert.True(_startup._isSettingsDataDownloaded);
        var room = Assert.Single(_shell.Rooms!);
        Assert.True(room.isQuickMode);
        // Four players paying 10 make 40, and the 10 percent commission leaves 36.
        Assert.Equal(36m, room.GetWinningAmount());
        Assert.Empty(_shell.Popups);
    }

    [Fact]
    public void Unanswered_download_retries_with_growing_waits_on_the_engine_clock()
    {
        _operator.Always(Settings, ScriptedOperator.Unreachable());
        _startup.Run();

        // The twelve waits below add up to 7.5 seconds, so 12 leaves room for the delay that
        // frames add to each.
        _host.Step(12);

        var times = _operator.Times(Settings);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Each wait is 0.1 longer than the one before until it is held at 1.0.
        double[] expected = [0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1.0, 1.0, 1.0];
        Assert.True(gaps.Length >= expected.Length, "attempts: " + times.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // A wait can end only on an engine frame, so it may run slightly over its length but
            // not under it.
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.05);
        }
        Assert.False(_startup._isSettingsDataDownloaded);

        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("")));
        // Longer than the largest wait, so one more attempt falls inside this step wherever the
        // previous one lay.
        _host.Step(1.2);
        Assert.True(_startup._isSettingsDataDownloaded);
        var attempts = _operator.Count(Settings);
        // A retry loop that was still running would send several more requests in five seconds.
        _host.Step(5);
        Assert.Equal(attempts, _operator.Count(Settings));
    }

    [Fact]
    public void Refused_renewal_stops_the_retries_and_asks_for_a_new_login()
    {
        // Settings and rooms both meet an expired token, yet the assertions allow one renewal
        // request and one popup between them.
        _operator.Always(Settings, ScriptedOperator.Json("{\"success\":0,\"message\":\"jwt expired\"}", HttpStatusCode.Unauthorized));
        _operator.Always(Rooms, ScriptedOperator.Json("{\"success\":0,\"message\":\"jwt expired\"}", HttpStatusCode.Unauthorized));
        _operator.Always("/auth/generateTokenLogin", ScriptedOperator.Json("{\"success\":0,\"message\":\"Login session expired.\"}", HttpStatusCode.Unauthorized));
        _startup.Run();

        _host.Step(5);

        Assert.Equal(1, _operator.Count(Settings));
        Assert.Equal(1, _operator.Count("/auth/generateTokenLogin"));
        Assert.Equal(1, _operator.Count(Rooms));
        var popup = Assert.Single(_shell.Popups);
        Assert.Equal("Login session expired please login again.", popup.Message);
        // Answering leads to registration and not to quitting, which the last assertion checks.
        popup.Press("OK");
        Assert.Contains("registration", _shell.Calls);
        Assert.Equal(0, _shell.Quits);
    }

    /// <summary>
    /// An operator that answers with a refusal is not asked again, unlike one that cannot be
    /// reached: one request in three seconds, and the settings stay marked as not downloaded.
    /// </summary>
    [Fact]
    public void Failure_answer_without_expiry_is_dropped()
    {
        _operator.Always(Settings, ScriptedOperator.Json("{\"success\":0,\"message\":\"closed\"}"));
        _startup.Run();
        _host.Step(3);
        Assert.Equal(1, _operator.Count(Settings));
        Assert.False(_startup._isSettingsDataDownloaded);
        Assert.Empty(_shell.Popups);
    }

    [Fact]
    public void Maintenance_and_outdated_version_ask_both_and_cannot_be_closed_from_under()
    {
        // 1.1 is newer than 1.0.10 because the second part decides, although it has fewer parts.
        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("\"maintenance\":1,\"maintenanceMsg\":\"Back soon\",\"version\":\"1.1\",\"forceUpdate\":1")));
        _startup.Run();
        _host.Step(0.2);

        Assert.Equal(["Back soon", GameStartup.NEW_VERSION_MESSAGE], _shell.Open.Select(p => p.Message));
        Assert.All(_shell.Popups, p => Assert.True(p.Blocking));
        Assert.True(_startup.isforceUpdatePopupShowned);

        // A screen opening on top closes them without an answer: they come back.
        foreach (var popup in _shell.Popups.ToArray())
        {
            popup.IsOpen = false;
        }
        // One short step has to be enough for both questions to return.
        _host.Step(0.1);
        Assert.Equal(2, _shell.Open.Count());

        _shell.Open.First(p => p.Message == "Back soon").Press("OK");
        // The maintenance answer quits at once, with no step in between, unlike the delayed
        // Continue tested next.
        Assert.Equal(1, _shell.Quits);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Continue_on_the_update_question_quits_only_when_forced(int forceUpdate, bool quits)
    {
        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("\"version\":\"2.0\",\"forceUpdate\":" + forceUpdate)));
        _startup.Run();
        _host.Step(0.2);

        _shell.Open.Single().Press("Continue");
        // Continue acts after a delay of about a second: nothing has happened at 0.9, and it is
        // done by 1.1.
        _host.Step(0.9);
        Assert.Equal(0, _shell.Quits);
        _host.Step(0.2);

        Assert.Equal(quits ? 1 : 0, _shell.Quits);
        // An update that is not forced lets the player on to the lobby instead.
        Assert.Equal(!quits, _shell.Calls.Contains("lobby"));
        Assert.Empty(_shell.Open);
    }

    [Fact]
    public void No_questions_while_a_match_is_open()
    {
        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("\"maintenance\":1,\"version\":\"9\"")));
        _startup.Run();
        // Set after Run, which loads the main menu and would overwrite it, and before the step
        // that delivers the settings.
        _shell.CurrentScene = GameScenes.InGame;
        _host.Step(0.2);
        Assert.Empty(_shell.Popups);
        // The settings are still taken over during a match; only the questions are held back.
        Assert.Equal(1, _startup.gameSettingsData.maintenance);
    }

    /// <summary>
    /// Event names match by content and regardless of case, as "UPDATE USER" shows. The first match
    /// wins: "settings and rooms" mentions both downloads but starts only the settings one.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"UPDATE USER\"}", "/user/getUserDetails")]
    [InlineData("{\"event\":\"settings and rooms\"}", Settings)]
    [InlineData("{\"event\":\"rooms\"}", Rooms)]
    [InlineData("{\"event\":\"moreGames\"}", "/game/getMoreGames")]
    [InlineData("{\"event\":\"offers\"}", "/game/getOffersPopup")]
    [InlineData("{\"event\":\"kyc\"}", "/kyc/getKycDetails")]
    public void Change_notice_starts_the_first_matching_download(string notice, string expectedPath)
    {
        // A user fetch sends nothing for a logged-out player, so the record needs an id first.
        PlayerDataManager.GetPlayerGameDetails().id = "5";

        _startup.OnAdminValueChanged(notice);
        _host.Step(0.2);

        // Distinct allows repeated requests to the expected path but no request to another one.
        Assert.Equal([expectedPath], _operator.Requests.Select(r => r.path).Distinct());
    }

    [Fact]
    public void Empty_or_unknown_notice_does_nothing()
    {
        // An empty notice, an unknown event and malformed JSON must each pass without an exception
        // or a request.
        _startup.OnAdminValueChanged("");
        _startup.OnAdminValueChanged("{\"event\":\"nothing\"}");
        _startup.OnAdminValueChanged("{not json");
        _host.Step(0.2);
        Assert.Empty(_operator.Requests);
    }

    /// <summary>Ways a user-record fetch can fail, and whether each one is the operator turning the login down.</summary>
    public static TheoryData<string, bool> UserFetchFailures => new()
    {
        { "unreachable", false },
        { "dropped", false },
        { "timed out", false },
        { "html error page", false },
        { "busy", false },
        { "server error", false },
        { "blocked", true },
        { "unauthorised", true },
    };

    /// <summary>
    /// The same success 0 body means different things by status: with 200 or 401 it is a refusal,
    /// with 429 or 500 a passing fault. An unlisted kind throws, so a new table row needs its own
    /// case here.
    /// </summary>
    private static Func<HttpResponseMessage> UserFetchFailure(string kind) => kind switch
    {
        "unreachable" => ScriptedOperator.Unreachable(),
        // What the HTTP client says when the connection drops mid-request.
        "dropped" => () => throw new HttpRequestException("An error occurred while sending the request."),
        "timed out" => () => throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout."),
        "html error page" => () => new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent("<html>502</html>", Encoding.UTF8, "text/html") },
        "busy" => ScriptedOperator.Json("{\"success\":0,\"message\":\"Too many requests. Please try again later.\"}", HttpStatusCode.TooManyRequests),
        "server error" => ScriptedOperator.Json("{\"success\":0,\"message\":\"Something went wrong\"}", HttpStatusCode.InternalServerError),
        "blocked" => ScriptedOperator.Json("{\"success\":0,\"message\":\"Account blocked\"}"),
        "unauthorised" => ScriptedOperator.Json("{\"success\":0,\"message\":\"Invalid login token. Please login again.\"}", HttpStatusCode.Unauthorized),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(UserFetchFailures))]
    public void User_notice_failing_logs_out_only_when_the_server_refused(string failure, bool logsOut)
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        player.id = "5";
        player.userToken = "tok";
        _operator.Always("/user/getUserDetails", UserFetchFailure(failure));

        _startup.OnAdminValueChanged("{\"event\":\"user\"}");
        _host.Step(0.2);
        // One popup is open in either outcome, so the results are compared only after it has been
        // answered.
        _shell.Open.Single().Press("OK");

        // After a passing fault the player stays logged in and is not sent to registration, so a
        // bad connection costs no login.
        Assert.Equal(!logsOut, PlayerDataManager.GetPlayerGameDetails().IsLogedIn());
        Assert.Equal(logsOut, _shell.Calls.Contains("registration"));
    }

    [Fact]
    public void New_login_elsewhere_logs_out_after_a_refused_kyc_fetch()
    {
        PlayerDataManager.GetPlayerGameDetails().id = "5";
        // The notice by itself does not decide; the refused KYC fetch, a success 0 with status
        // 200, is what ends the login.
        _operator.Always("/kyc/getKycDetails", ScriptedOperator.Json("{\"success\":0,\"message\":\"Invalid token\"}"));

        _startup.OnAdminValueChanged("{\"event\":\"newLogin\"}");
        _host.Step(0.2);

        // The player is already logged out before the popup is answered; pressing OK only leads on
        // to registration.
        Assert.False(PlayerDataManager.GetPlayerGameDetails().IsLogedIn());
        var popup = Assert.Single(_shell.Open);
        Assert.Equal(GameStartup.NEW_LOGIN_MESSAGE, popup.Message);
        popup.Press("OK");
        Assert.Contains("registration", _shell.Calls);
    }

    /// <summary>
    /// A stored description of the running table comes first, then the progress record, then a
    /// stored description of another table, then a new one. The result takes the running table's
    /// id: progress for A with B running and C stored gives the progress room with table id B.
    /// </summary>
    [Theory]
    [InlineData("A", "B", "B", "B", "stored")]
    [InlineData("A", "B", "C", "B", "progress")]
    [InlineData(null, "B", "C", "B", "stored")]
    [InlineData(null, "B", null, "B", "new")]
    public void Resuming_takes_the_description_of_the_running_table(string? progressTable, string running, string? storedTable, string expectedTable, string expectedSource)
    {
        if (progressTable is not null)
        {
            PlayerDataManager.SetPlayerProgressData(new PlayerProgressData
            {
                data = new PlayerProgressData.DataContainer { matchDetails = new MatchDetails { tableId = progressTable, roomId = "progress" } },
            }, false);
        }
        if (storedTable is not null)
        {
            _prefs.SetString("matchDetails", JsonUtility.ParseIntoString(new MatchDetails { tableId = storedTable, roomId = "stored" }));
        }

        var chosen = _startup.StartPreviousGame(running);

        Assert.Equal(expectedTable, chosen.tableId);
        Assert.Equal(expectedSource == "new" ? "" : expectedSource, chosen.roomId);
        // The shell gets the same object that is returned, so a later change to one is seen
        // through the other.
        Assert.Same(chosen, _shell.CurrentMatch);
        Assert.True(_shell.IsLoadingPreviousGame);
        Assert.Equal("load InGame", _shell.Calls.Last());
    }

    [Fact]
    public void Balance_countdown_runs_five_seconds_and_ignores_a_second_start()
    {
        var seen = new List<(double at, int remaining, bool running)>();
        _startup.coinRefreshRoutineData.SetActionMethod((remaining, running) => seen.Add((_host.Clock.realtimeSinceStartup, remaining, running)));
        // Drops anything reported while the method was being set, so the list holds only the
        // countdown.
        seen.Clear();

        _startup.StartCoinRefreshRoutine();
        _host.Step(1.5);
        // Falls in the middle of the countdown; a restart would show up as a second run of values
        // beginning at 4 again.
        _startup.StartCoinRefreshRoutine();
        _host.Step(3);

        Assert.Equal([(4, true), (3, true), (2, true), (1, true), (0, false)], seen.Select(s => (s.remaining, s.running)));
        // Five reports one second apart, from 4 down to 0, span four seconds. The margins allow
        // for rounding below and frame delay above.
        Assert.InRange(seen[^1].at - seen[0].at, 3.99, 4.1);
        Assert.False(_startup.coinRefreshRoutineData.isRoutineRunning);
    }

    [Theory]
    [InlineData(SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID, true, true)]
    [InlineData(SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID, false, false)]
    [InlineData(SelfUpdateRules.STORE_PACKAGE_ID, true, false)]
    public void Money_buttons_show_after_the_settings_for_a_logged_in_player_outside_the_store(string packageId, bool loggedIn, bool shown)
    {
        // The with expression changes only the package id, so the test address set in the
        // constructor stays in force.
        BuildSettings.Current = BuildSettings.Current with { packageId = packageId };
        // An empty id is what makes the player count as logged out.
        PlayerDataManager.GetPlayerGameDetails().id = loggedIn ? "5" : "";
        _operator.Always(Settings, ScriptedOperator.Json(SettingsAnswer("\"isgoogleplay3\":1")));
        var group = new Node("money");
        var button = new Node("deposit");
        group.AddChild(button);
        _host.Root.AddChild(group);
        group.AddComponent<PlayStoreButtonsHideScript>().objects.Add(button);
        _host.Step(0.05);
        // Before the settings arrive the button is hidden in each case, including the one that
        // shows it later.
        Assert.False(button.Active);

        _startup.Run();
        _host.Step(0.2);

        Assert.Equal(shown, button.Active);
    }
}
