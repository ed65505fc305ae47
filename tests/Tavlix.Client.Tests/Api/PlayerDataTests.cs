/*
 * Checks the static player store (login, fetching, logout and KYC copies) on a headless engine
 * host, with HTTP answers scripted in memory and the game server link replaced by a counter. The
 * constructor makes its host the running one, points the store at in-memory preferences, registers
 * the web services and creates a GameStartup over a recording shell. Calls under test only start
 * requests; callbacks are posted to the host's main thread, so a test steps the host before it
 * asserts. Dispose undoes the registration and the running scope, because both reach beyond the
 * test instance.
 */
using Tavlix.Engine;

namespace Tavlix.Tests.Api;

public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// Counts the calls and leaves the connect callback uninvoked, so a test sees that a connection
    /// was asked for without whatever would follow a successful one.
    /// </summary>
    private sealed class GameServerProbe : IGameServerLink
    {
        public int Connects { get; private set; }
        public int Closes { get; private set; }
        public void WaitAndConnectToSocketServer(Action<bool>? callback) => Connects++;
        public void CloseConnection() => Closes++;
    }

    private readonly HeadlessHost _host;
    private readonly ScriptedOperator _operator;
    private readonly RecordingShell _shell = new();
    private readonly WebServices _services;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly GameServerProbe _gameServer = new();
    private readonly GameHost.RunningScope _scope;

    /// <summary>The test's game is the running one, so the player store's static helpers reach it.</summary>
    public PlayerDataTests()
    {
        _host = new HeadlessHost(prefs: _prefs);
        // Entered before the store, the web services and the start-up object are set up, since
        // those are reached through static members that work on the running game.
        _scope = _host.Enter();
        BuildSettings.Current = new BuildSettings { apiBaseUrl = "http://operator.test" };
        _operator = new ScriptedOperator(() => _host.Clock.realtimeSinceStartup);
        PlayerDataManager.Init(_prefs);
        PlayerDataManager.GameServer = _gameServer;
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = _host.MainThread.Post,
            Client = new HttpClient(_operator),
            IsNetworkReachable = () => true,
        }).Register();
        var node = new Node("manager");
        _host.Root.AddChild(node);
        // The instance is not kept: tests see its effects through the shell or reach it as
        // GameStartup.current.
        _ = new GameStartup(node.AddComponent<Runner>(), _shell);
    }

    public void Dispose()
    {
        WebServices.Unregister(_services);
        _scope.Dispose();
    }

    [Fact]
    public void Tokens_follow_the_endpoint_rule_even_when_logged_out()
    {
        // With nobody logged in, the three endpoints cover three rules: the user endpoint still
        // sends a bearer header, the OTP resend sends the pre-login token, and the invitation
        // check sends no header.
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetUserDetails, null);
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.ResendOtp, null);
        WebServicesUtility.Send_Get_Request(WebRequestKey.CheckInvitation, null);
        _host.Step(0.1);

        // Only the prefix is asserted, so the test does not fix which token a guest sends. Single
        // also requires that the path was requested exactly once.
        Assert.StartsWith("Bearer", _operator.Headers.Single(h => h.path == "/user/getUserDetails").authorization, StringComparison.Ordinal);
        Assert.Equal("Bearer " + BuildSettings.DEFAULT_PRE_LOGIN_TOKEN, _operator.Headers.Single(h => h.path == "/auth/reSendOtp").authorization);
        Assert.Null(_operator.Headers.Single(h => h.path == "/auth/inviteUserCheck").authorization);
    }

    [Fact]
    public void Fresh_store_has_a_logged_out_guest_and_fetch_sends_nothing()
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        Assert.Equal("Guest", player.playerName);
        Assert.Equal("0", player.lastTableId);
        Assert.False(player.IsLogedIn());

        var called = false;
        PlayerDataManager.FetchUserDetails((_, _, _) => called = true);
        _host.Step(0.2);
        // Without a login the callback is not invoked at all, not even with a failure, so a caller
        // must not wait for it.
        Assert.False(called);
        Assert.Empty(_operator.Requests);
    }

    /// <summary>
    /// The operator reports table T-77 in each case, so the player's own lastTableId decides: "0"
    /// and "" both mean that no table is running, while "T-77" loads the match scene.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("T-77", true)]
    public void After_login_the_records_are_fetched_the_game_server_joined_and_a_running_table_resumed(string lastTableId, bool resumes)
    {
        var player = new PlayerGameDetails { id = "5", userToken = "tok", lastTableId = lastTableId, profile_img = "3" };
        PlayerDataManager.SetPlayerGameDetails(player);
        _operator.Always("/user/playerProgressGet", ScriptedOperator.Json("{\"success\":1,\"data\":{\"matchDetails\":{\"tableId\":\"T-77\",\"roomId\":\"R1\",\"gameMode\":1}}}"));
        // The numbers are KycStatus values: the overall 2 reads back as Rejected below, although
        // the Aadhar part alone carries 1.
        _operator.Always("/kyc/getKycDetails", ScriptedOperator.Json("{\"success\":1,\"data\":{\"isAadharVerified\":1,\"isPanVerified\":2,\"isKycVerified\":2,\"aadharNumber\":\"123412341234\"}}"));

        PlayerDataManager.OnLoginSuccess(true);
        _host.Step(0.3);

        Assert.Equal(1, _gameServer.Connects);
        // The avatar key is built from the stored profile_img, so "3" becomes "usericon/3".
        Assert.Equal("usericon/3", PlayerDataManager.GetPlayerGameDetails().GetProfilePicture().avatarKey);
        Assert.Equal(KycStatus.Rejected, PlayerDataManager.GetPlayerGameDetails().kyc_status);
        Assert.Equal("R1", PlayerDataManager.GetPlayerProgressData().data.matchDetails?.roomId);
        Assert.Contains(_operator.Requests, r => r.path == "/game/getOffersPopup");
        Assert.Contains(_operator.Requests, r => r.path == "/game/getMoreGames");
        Assert.Equal(resumes, _shell.Calls.Contains("load InGame"));
        // When nothing is resumed the shell keeps its initial match, whose room id is empty.
        Assert.Equal(resumes ? "R1" : "", _shell.CurrentMatch.roomId);
    }

    [Fact]
    public void Fetched_user_keeps_the_local_kyc_state_token_and_picture()
    {
        var player = new PlayerGameDetails { id = "5", userToken = "mine", kyc_status = KycStatus.Approved };
        PlayerDataManager.SetPlayerGameDetails(player);
        player.SetProfilePicture(ProfilePicture.Avatar("usericon/4"));
        // The answer contradicts the local token and KYC state, which must win. It also sends
        // values that need converting: an empty name becomes "Guest", "12.5" becomes the decimal
        // 12.5, and an empty spin date sets the null flag.
        _operator.Always("/user/getUserDetails", ScriptedOperator.Json(
            "{\"success\":1,\"data\":{\"id\":\"5\",\"userToken\":\"theirs\",\"kyc_status\":2,\"user_name\":\"\",\"mainWallet\":\"12.5\",\"lastSpinClaimedDateTime\":\"\"}}"));
        var seenBeforeReplace = new List<PlayerGameDetails>();
        // A named local function gives the finally block the same handler to remove. The event is
        // static, so a handler left behind would also be called by later tests.
        void Seen(PlayerGameDetails record) => seenBeforeReplace.Add(record);
        PlayerDataManager.OnPlayerDataFetched += Seen;
        try
        {
            (bool ok, PlayerGameDetails? record)? result = null;
            PlayerDataManager.FetchUserDetails((ok, record, _) => result = (ok, record));
            _host.Step(0.2);

            // If the callback never ran, result is null and this assertion fails, which is why the
            // null-forgiving access below cannot hit a null.
            Assert.True(result?.ok);
            var fetched = PlayerDataManager.GetPlayerGameDetails();
            // The callback receives the very object the store now holds, not a copy.
            Assert.Same(result!.Value.record, fetched);
            Assert.Equal("mine", fetched.userToken);
            Assert.Equal(KycStatus.Approved, fetched.kyc_status);
            Assert.Equal("Guest", fetched.playerName);
            Assert.Equal(12.5m, fetched.mainWallet);
            Assert.True(fetched.isLastSpinClaimedDateNull);
            Assert.Equal("usericon/4", fetched.GetProfilePicture().avatarKey);
            Assert.Single(seenBeforeReplace);
        }
        finally
        {
            PlayerDataManager.OnPlayerDataFetched -= Seen;
        }
    }

    [Fact]
    public void Logout_forgets_the_player_keeps_the_table_and_closes_the_game_server()
    {
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "5", userToken = "tok", mainWallet = 10, lastTableId = "T1", mobile = "9000000001" });

        PlayerDataManager.Logout();

        // Initialising again over the same preferences makes the assertions below cover what
        // Logout saved.
        PlayerDataManager.Init(_prefs);
        var stored = PlayerDataManager.GetPlayerGameDetails();
        Assert.False(stored.IsLogedIn());
        Assert.Equal("", stored.userToken);
        Assert.Equal(0m, stored.mainWallet);
        Assert.Equal("T1", stored.lastTableId);
        Assert.Equal(KycStatus.Pending, stored.kyc_status);
        Assert.Equal(1, _gameServer.Closes);
    }

    [Fact]
    public void Kyc_copy_derives_its_state_from_the_server_switches()
    {
        _operator.Always("/game/getSettings", ScriptedOperator.Json("{\"success\":1,\"data\":[{\"aadharMandatory\":\"1\",\"panMandatory\":\"1\"}]}"));
        // Handing the settings to the start-up object directly puts both mandatory switches in
        // force without a download.
        GameStartup.current!.SetGameSettings("{\"success\":1,\"data\":[{\"aadharMandatory\":\"1\",\"panMandatory\":\"1\"}]}");
        // Both documents are mandatory and Aadhar is still Pending, so the copy must report
        // Pending although the overall state passed in is Approved.
        PlayerDataManager.SetKycDetails(new KycDetails { isAadharVerified = KycStatus.Pending, isPanVerified = KycStatus.Approved, isKycVerified = KycStatus.Approved });

        var copy = PlayerDataManager.GetKycDetails();

        Assert.Equal(KycStatus.Pending, copy.isKycVerified);
        Assert.NotSame(copy, PlayerDataManager.GetKycDetails());
        Assert.DoesNotContain("1234", copy.ToString(), StringComparison.Ordinal);
    }
}
