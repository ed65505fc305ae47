/*
 * Exercises the client's request code against an operator server running in the same process:
 * tokens, renewals, time-outs, damaged answers, picture downloads, and lastly the whole list of
 * endpoints. A test starts a ClientHarness, enters it for the length of the test, arranges a fault
 * through DevControls or the Tap, sends a request and examines the ResponseData. Answers arrive
 * through callbacks, so a test that sends directly has to run h.Main until its list fills before
 * reading it. h.Tap records what was sent, which is how the tests count renewals and repeats. The
 * player record is reached statically, and sharing one xunit collection keeps these classes from
 * running in parallel over it.
 */
using System.Text.RegularExpressions;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

[Collection(ClientIntegrationCollection.NAME)]
public sealed class RequestLayerTests
{
    private const string Mobile = "9000000001";

    [Fact]
    public async Task Whole_login_stores_the_token_and_fetches_the_user()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();

        h.Login(Mobile);

        var player = PlayerDataManager.GetPlayerGameDetails();
        Assert.True(player.IsLogedIn());
        Assert.Equal(Mobile, player.mobile);
        Assert.False(string.IsNullOrEmpty(player.userToken));
        // The saved copy is read straight from the store, so a token held only in memory would not
        // pass.
        var stored = PlayerDataManager.Store.GetString(PrefsKey.PlayerGameDetails.ToString());
        Assert.Contains(player.userToken, stored, StringComparison.Ordinal);

        // The three login calls carry the pre-login token; the invitation check none.
        Assert.All(h.Tap.Sent.Where(s => s.path is "/auth/signup" or "/auth/otpVerify"),
            s => Assert.Equal(BuildSettings.Current.preLoginToken, s.authorization?.Parameter));

        var tokenBefore = player.userToken;
        // Set on the local record alone, without telling the server. The fetch puts a record in
        // place that must still hold this status and the token noted above, so a fetch that
        // dropped either would show here.
        player.kyc_status = KycStatus.Approved;
        var results = new List<(bool ok, PlayerGameDetails? record, string error)>();
        PlayerDataManager.FetchUserDetails((ok, record, error) => results.Add((ok, record, error)));
        h.Main.RunUntil(() => results.Count > 0);
        var (ok, fetched, error) = results[0];
        Assert.True(ok, error);
        // The callback has to hand out the very object that is now the current record; an equal
        // copy would fail.
        Assert.Same(fetched, PlayerDataManager.GetPlayerGameDetails());
        Assert.Equal(tokenBefore, fetched!.userToken);
        Assert.Equal(KycStatus.Approved, fetched.kyc_status);
        Assert.Equal(Mobile, fetched.mobile);

        var invitation = new List<ResponseData>();
        WebServicesUtility.Send_Get_Request(WebRequestKey.CheckInvitation, invitation.Add);
        h.Main.RunUntil(() => invitation.Count > 0);
        // Last is used because only the most recent call to this path matters. A null
        // authorization means that no header was sent, which differs from one with an empty token.
        Assert.Null(h.Tap.Sent.Last(s => s.path == "/auth/inviteUserCheck").authorization);
    }

    [Fact]
    public async Task Expired_token_is_renewed_once_and_each_request_repeated_once()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Login(Mobile);
        var oldToken = PlayerDataManager.GetPlayerGameDetails().userToken;
        Assert.True(h.Server.ExpireToken(Mobile));

        var first = new List<ResponseData>();
        var second = new List<ResponseData>();
        // Both requests are started before the main loop runs, so both go out with the expired
        // token. They have to share one renewal, and each is then repeated with the new token.
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetUserDetails, first.Add);
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetSettings, second.Add);
        h.Main.RunUntil(() => first.Count > 0 && second.Count > 0);
        // Runs on for a moment after both answers, so that a callback wrongly invoked twice has
        // time to arrive and break the Assert.Single checks.
        h.Main.Drain(0.3);

        Assert.Single(first);
        Assert.Single(second);
        Assert.True(first[0].IsSuccess(), first[0].data);
        Assert.True(second[0].IsSuccess(), second[0].data);
        Assert.Equal(1, h.Tap.Count("/auth/generateTokenLogin"));
        // Two sends make up one answered request: the first refused for its expired token, the
        // second repeated after the renewal.
        Assert.Equal(2, h.Tap.Count("/user/getUserDetails"));
        var newToken = PlayerDataManager.GetPlayerGameDetails().userToken;
        Assert.NotEqual(oldToken, newToken);
        Assert.Contains(newToken, PlayerDataManager.Store.GetString(PrefsKey.PlayerGameDetails.ToString()), StringComparison.Ordinal);
        Assert.Equal(newToken, h.Tap.Sent.Last(s => s.path == "/user/getUserDetails").authorization?.Parameter);
    }

    [Fact]
    public async Task Refused_renewal_is_a_session_expiry_not_a_missing_answer()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Login(Mobile);
        // Past the grace period the server refuses the renewal too, so the client ends with an
        // expired session instead of a new token.
        Assert.True(h.Server.ExpireToken(Mobile, m_pastGrace: true));

        var answer = h.Call(WebRequestKey.GetUserDetails);

        Assert.True(answer.IsLoginExpired);
        Assert.False(answer.IsTransientFailure);
        Assert.Equal("Login session expired please login again.", answer.errorMessage);
        Assert.Equal("", answer.data);
        Assert.Equal(1, h.Tap.Count("/auth/generateTokenLogin"));
        // A count of one shows that the request was not repeated after the refused renewal.
        Assert.Equal(1, h.Tap.Count("/user/getUserDetails"));
    }

    [Fact]
    public async Task Renewal_answering_expired_again_is_not_renewed_again()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Login(Mobile);
        // Each path is told to fail once. The room call reports an expired token, which starts a
        // renewal, and the renewal reports the same; treating that second report like the first
        // would start a renewal of the renewal.
        h.Server.DevControls.FailNext(FailureMode.JwtExpired, 1, "/game/getRooms");
        h.Server.DevControls.FailNext(FailureMode.JwtExpired, 1, "/auth/generateTokenLogin");

        var answer = h.Call(WebRequestKey.GetRoomDetails);

        Assert.True(answer.IsLoginExpired);
        Assert.Equal(1, h.Tap.Count("/auth/generateTokenLogin"));
    }

    [Fact]
    public async Task Renewal_lost_to_the_network_is_not_an_expired_login()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Login(Mobile);
        h.Server.DevControls.FailNext(FailureMode.JwtExpired, 1, "/game/getRooms");
        // The renewal's connection is dropped, so the server never says that the login is over.
        // The result must count as transient, because an expired login would send the player back
        // to log in over a network fault.
        h.Server.DevControls.FailNext(FailureMode.Drop, 1, "/auth/generateTokenLogin");

        var answer = h.Call(WebRequestKey.GetRoomDetails);

        Assert.False(answer.IsLoginExpired);
        Assert.True(answer.IsTransientFailure);
        Assert.False(answer.IsResponseFound(out _));
        // Nothing was lost: the next call renews and is answered.
        h.Server.DevControls.FailNext(FailureMode.JwtExpired, 1, "/game/getRooms");
        // Passes through the whole path again: an expired answer, a renewal that now gets through,
        // and the repeated call. It can succeed only if the dropped renewal left the stored login
        // usable.
        Assert.True(h.Call(WebRequestKey.GetRoomDetails).IsSuccess());
    }

    [Fact]
    public async Task Slow_answer_meets_the_time_out()
    {
        await using var h = await ClientHarness.StartAsync(timeout: TimeSpan.FromMilliseconds(300));
        using var game = h.Enter();
        // The server holds the answer for 3 s while the client gives up after 300 ms, so the
        // time-out comes first by a wide margin.
        h.Server.DevControls.DelayNext(TimeSpan.FromSeconds(3), 1, "/game/getSettings");

        var answer = h.Call(WebRequestKey.GetSettings);

        Assert.False(answer.IsResponseFound(out var message));
        Assert.Equal(WebServices.TIMEOUT_ERROR, message);
        Assert.True(answer.IsTransientFailure);
        Assert.Equal("", answer.data);
    }

    /// <summary>
    /// An unparsable body is kept in data, while an empty body or a dropped connection leaves data
    /// empty. In all three cases jsonData is null and IsResponseFound is false with a message.
    /// </summary>
    [Theory]
    [InlineData(FailureMode.NotJson, true)]
    [InlineData(FailureMode.Empty, false)]
    [InlineData(FailureMode.Drop, false)]
    public async Task Malformed_or_missing_body_is_no_answer(FailureMode mode, bool keepsBody)
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Server.DevControls.FailNext(mode, 1, "/game/getRooms");

        var answer = h.Call(WebRequestKey.GetRoomDetails);

        Assert.False(answer.IsResponseFound(out var message));
        Assert.False(string.IsNullOrEmpty(message));
        Assert.Equal(keepsBody, answer.data.Length > 0);
        Assert.Null(answer.jsonData);
    }

    [Fact]
    public async Task Json_error_status_is_an_answer_with_its_message()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        // The 500 comes with a JSON body, and that makes it an answer: IsResponseFound is true
        // although IsSuccess is false, and the message is the server's own, not a general one for
        // the status.
        h.Server.DevControls.FailNext(FailureMode.ServerError, 1, "/game/getRooms", "Try later.");

        var answer = h.Call(WebRequestKey.GetRoomDetails);

        Assert.True(answer.IsResponseFound(out _));
        Assert.False(answer.IsSuccess());
        Assert.Equal(500, answer.statusCode);
        Assert.Equal("Try later.", answer.GetMessageOrError());
    }

    /// <summary>
    /// Only the number 1 and the string "1" mean success. The other forms still count as answers,
    /// just not successful ones.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", true)]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("\"true\"", false)]
    [InlineData("2", false)]
    public async Task Success_member_in_each_written_form(string written, bool success)
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        // Alters the body between server and client. The written form brings its own quotes, so
        // "1" in quotes turns "success":1 into "success":"1", while a bare 2 gives "success":2.
        h.Tap.Rewrite = (path, body) => path == "/game/getSettings" ? Regex.Replace(body, "\"success\":1", "\"success\":" + written) : body;

        var answer = h.Call(WebRequestKey.GetSettings);

        Assert.True(answer.IsResponseFound(out _));
        Assert.Equal(success, answer.IsSuccess());
    }

    [Fact]
    public async Task No_network_sends_nothing()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Online = false;

        var answer = h.Call(WebRequestKey.GetSettings);

        Assert.Equal("Internet connection not available", answer.errorMessage);
        // There is no login in this test, so the record of sent requests must be empty altogether,
        // not just free of this call.
        Assert.Empty(h.Tap.Sent);
    }

    [Fact]
    public async Task Pictures_download_and_the_token_stays_on_the_api_host()
    {
        await using var h = await ClientHarness.StartAsync();
        // A second operator with its own data folder plays the foreign host. It serves the same
        // picture path, so the download works there and only the token's handling differs.
        await using var other = await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "tavlix-client-it-img-" + Guid.NewGuid().ToString("N")),
            ConfigureLogging = _ => { },
        });
        using var game = h.Enter();
        h.Login(Mobile);
        var offers = h.Call(WebRequestKey.GetOffersImageLink);
        var image = JsonUtility.GetStringValue(JsonUtility.ExtractData(offers.Tree())?[0]?["image"]);
        Assert.StartsWith(h.Server.ApiBaseUrl, image, StringComparison.Ordinal);
        // Keeps the path of the first server's picture and swaps the host, giving an address that
        // exists on the other server.
        var foreign = other.ApiBaseUrl.TrimEnd('/') + new Uri(image).AbsolutePath;

        var pictures = new List<ResponseData>();
        WebServicesUtility.DownloadTexture(image, pictures.Add);
        WebServicesUtility.DownloadTexture(foreign, pictures.Add);
        WebServicesUtility.DownloadTexture(h.Server.ApiBaseUrl + "images/missing-picture.png", pictures.Add);
        h.Main.RunUntil(() => pictures.Count == 3);

        Assert.All(pictures, p => Assert.Equal("", p.errorMessage));
        // The three downloads may finish in any order, so pictures are counted and not looked up
        // by position: two arrive as png and the missing one has no texture.
        Assert.Equal(2, pictures.Count(p => p.downloadedTexture is { format: "png" }));
        Assert.Single(pictures, p => p.downloadedTexture is null);
        var sprite = pictures.First(p => p.downloadedTexture is not null).GetDownloadedTextureAsSprite("offer/1");
        Assert.True(sprite is { Width: > 0, Height: > 0 });
        // The authority includes the port, which is what tells two servers on one machine apart.
        var own = new Uri(h.Server.ApiBaseUrl).Authority;
        Assert.All(h.Tap.Sent.Where(s => s.path.StartsWith("/images/", StringComparison.Ordinal)),
            s => Assert.Equal(s.host == own, s.authorization is not null));
    }
}

/// <summary>
/// Walks through WebEndpoints.All and sends every entry to the server, so an endpoint added to the
/// list is covered without a new test. The bodies are nearly empty and many calls may be refused;
/// what counts is that a route exists and gives a readable answer.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class EndpointCatalogueTests
{
    [Fact]
    public async Task Every_key_reaches_a_route_of_the_operator()
    {
        await using var h = await ClientHarness.StartAsync();
        using var game = h.Enter();
        h.Login("9000000002");
        // These two keys are sent as a form instead of JSON. A further endpoint that takes a form
        // has to be added here.
        var forms = new HashSet<WebRequestKey> { WebRequestKey.SetKyc, WebRequestKey.VerifyPan };

        foreach (var endpoint in WebEndpoints.All)
        {
            var answers = new List<ResponseData>();
            if (endpoint.Method == WebRequestMethod.Get)
            {
                WebServicesUtility.Send_Get_Request(endpoint.Key, answers.Add);
            }
            else if (forms.Contains(endpoint.Key))
            {
                WebServicesUtility.Send_Post_Request(new RequestForm().AddField("aadharNumber", ""), endpoint.Key, answers.Add);
            }
            else
            {
                WebServicesUtility.Send_Post_Request("{}", endpoint.Key, answers.Add);
            }
            h.Main.RunUntil(() => answers.Count > 0);

            var answer = answers[0];
            // 404 means an unknown path and 405 a wrong method, so either one shows that the
            // client's list and the server's routes disagree. The key is put in the message
            // because one loop covers them all.
            Assert.True(answer.statusCode is not (404 or 405), endpoint.Key + " answered " + answer.statusCode);
            Assert.True(answer.IsResponseFound(out var error), endpoint.Key + ": " + error);
        }
    }
}
