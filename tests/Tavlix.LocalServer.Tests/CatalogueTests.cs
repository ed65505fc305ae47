/*
 * Checks what the local server answers over HTTP, route by route, including the JSON envelope with
 * its success and message members. Each test starts its own TestServer and disposes of it at the
 * end, so data never passes between tests or theory rows. Requests go out through SendAsync or
 * PostAsync, whose reply carries the status, the content type and the parsed JSON. The Endpoints
 * table drives the broad check of all routes, and the other tests look closely at single answers:
 * settings, rooms, pictures and the ban list.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// Prefix of the two payment checks that sit under a longer path than the other routes.
    /// </summary>
    private const string PAY = "/tavlixtesting/restPhp1/index.php";

    /// <summary>Every endpoint the client can call, with whether it is served yet.</summary>
    public static TheoryData<string, string, bool> Endpoints => new()
    {
        { "POST", "/auth/signup", true },
        { "POST", "/auth/otpVerify", true },
        { "POST", "/auth/reSendOtp", true },
        { "GET", "/auth/inviteUserCheck", true },
        { "POST", "/user/getUserDetails", true },
        { "POST", "/user/profileUpdate", true },
        { "POST", "/game/getRooms", true },
        { "POST", "/game/getSettings", true },
        { "POST", "/kyc/setKycDetails", false },
        { "POST", "/kyc/getKycDetails", true },
        { "POST", "/user/socialLikes", false },
        { "POST", "/payment/addWithdrawRequest", true },
        { "POST", "/game/getCoupons", true },
        { "POST", "/user/playerProgressSet", true },
        { "POST", "/user/playerProgressGet", true },
        { "POST", "/user/getTransactionHistory", true },
        { "POST", "/game/getTrasactionTypes", true },
        { "POST", PAY + "/Cashfree/checkPaymentcashfree", true },
        { "POST", "/game/checkCoupon", true },
        { "POST", "/game/leaderboard", false },
        { "POST", "/game/getOffersPopup", true },
        { "POST", "/game/getMoreGames", true },
        { "POST", "/user/getUsersWithdraw", true },
        { "POST", "/auth/generateTokenLogin", true },
        { "POST", "/payment/generateOrderId", true },
        { "POST", "/payment/checkPayment", true },
        { "POST", PAY + "/Cashfree/checkPaymentupiintent", true },
        { "POST", "/user/claimDailySpin", false },
        { "POST", "/kyc/getAadharOtp", false },
        { "POST", "/kyc/aadharOtpVerify", false },
        { "POST", "/game/getBanners", true },
        { "POST", "/kyc/panVerificationImage", false },
        { "POST", "/kyc/setBankDetails", false },
        { "POST", "/kyc/setUPIDetails", false },
        { "POST", "/game/getBanStates", true },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_catalogue_path_answers_json_with_success(string m_method, string m_path, bool m_built)
    {
        await using var t = await TestServer.StartAsync();
        // The login must come before the request, as most routes are called with the token it
        // returns.
        string token = await t.LoginAsync("9000000001");
        // These three routes belong to signing in, where no player token exists yet, so they get
        // the pre-login token. The match is on the exact path: the other /auth routes are sent the
        // player's token.
        string bearer = m_path is "/auth/signup" or "/auth/otpVerify" or "/auth/reSendOtp" ? t.PreLoginToken : token;
        // One body serves all routes by holding members that different routes read. It need not be
        // valid for each of them, because a served route is only required to answer with the
        // envelope, whether success is 1 or 0.
        var body = new JsonObject { ["mobile"] = "9000000002", ["otp"] = "0000", ["userName"] = "Asha", ["email"] = "", ["profile"] = "1", ["data"] = new JsonObject() };
        var reply = await t.SendAsync(new HttpMethod(m_method), m_path, body.ToJsonString(), bearer);

        Assert.Equal("application/json", reply.ContentType);
        Assert.NotNull(reply.Json);
        Assert.True(reply.Json!.ContainsKey("success"));
        Assert.True(reply.Json.ContainsKey("message"));
        // An unserved route must answer with this exact text. Once a route is built, its row in
        // the table has to change to true, or these checks fail.
        if (!m_built)
        {
            Assert.Equal(0, reply.Success);
            Assert.Equal("This service is not available yet.", reply.Message);
        }
        // The base URL ends in "/" and the catalogue's paths begin with one.
        Assert.NotNull((await t.SendAsync(new HttpMethod(m_method), "/" + m_path, body.ToJsonString(), bearer)).Json);
    }

    /// <summary>
    /// The HTTP status tells the two cases apart, while the body keeps the usual envelope with
    /// success 0. The settings route is listed as POST, so a GET must give 405 and not the 404 of
    /// an unknown path.
    /// </summary>
    [Theory]
    [InlineData("POST", "/no/such/path", HttpStatusCode.NotFound)]
    [InlineData("GET", "/game/getSettings", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_paths_and_wrong_methods_still_answer_the_envelope(string m_method, string m_path, HttpStatusCode m_status)
    {
        await using var t = await TestServer.StartAsync();
        var reply = await t.SendAsync(new HttpMethod(m_method), m_path);
        Assert.Equal(m_status, reply.Status);
        Assert.Equal(0, reply.Success);
    }

    [Fact]
    public async Task A_body_that_is_not_a_json_object_is_refused_with_the_envelope()
    {
        await using var t = await TestServer.StartAsync();
        // The text breaks off after the colon, so it cannot be parsed at all. The pre-login token
        // is sent along so that the body is what gets the request refused.
        var reply = await t.SendAsync(HttpMethod.Post, "/auth/signup", "{\"mobile\":", t.PreLoginToken);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(0, reply.Success);
    }

    [Fact]
    public async Task Settings_come_as_an_array_with_the_full_record_and_the_server_clock()
    {
        await using var t = await TestServer.StartAsync();
        var reply = await t.PostAsync("/game/getSettings");
        // Single throws on an empty array as well as on two records, so the shape of one record
        // inside an array is checked too.
        var record = reply.Json!["data"]!.AsArray().Single()!.AsObject();
        foreach (string member in new[] { "websiteLink", "tdsPercent", "withdrawMoney", "minDepositAmount", "signupBonus", "version", "forceUpdate",
                     "maintenance", "bonusWalletPercentage", "UPIindex", "dailySpin", "aadharMandatory", "panMandatory", "isgoogleplay3",
                     "playstoreLink", "appDownloadLink", "currentDateTime", "leaderboardTimerDateTime", "leaderBoardUserLimit" })
        {
            // The member's name is passed as the failure message, so a failing run says which one
            // is missing.
            Assert.True(record.ContainsKey(member), member);
        }
        // Both times are compared as whole strings, which needs a server clock fixed at a known
        // instant. The format counts as well: UTC, to the second, with a closing Z. The
        // leaderboard time lies 4 days and 15 hours after the clock.
        Assert.Equal("2026-12-23T09:00:00Z", record["currentDateTime"]!.GetValue<string>());
        Assert.Equal("2026-12-28T00:00:00Z", record["leaderboardTimerDateTime"]!.GetValue<string>());
        // ApiBaseUrl already ends in a slash, so the path is joined without one.
        Assert.Equal(t.Server.ApiBaseUrl + "pages/privacy-policy", record["privacyPolicyLink"]!.GetValue<string>());
        // The flag travels as the string "1". A JSON number would make GetValue<string> throw.
        Assert.Equal("1", record["aadharMandatory"]!.GetValue<string>());
        // The link is followed as the client received it, with GET and no token, so it must lead
        // to a page that exists.
        Assert.Equal(HttpStatusCode.OK, (await t.SendAsync(HttpMethod.Get, record["privacyPolicyLink"]!.GetValue<string>())).Status);
    }

    [Fact]
    public async Task Rooms_cover_every_mode_for_two_and_four_players_and_serve_the_private_table_reader_too()
    {
        await using var t = await TestServer.StartAsync();
        var reply = await t.PostAsync("/game/getRooms");
        var rooms = reply.Json!["data"]!.AsArray().Select(r => r!.AsObject()).ToList();
        foreach (string mode in new[] { "Classic", "Quick", "PointTurn", "PointTime" })
        {
            foreach (int players in new[] { 2, 4 })
            {
                // Four modes times two table sizes make eight pairs, and each needs three rooms,
                // so the list holds at least 24. Fees are counted without removing equal ones.
                // Players and entryFee must be JSON numbers, unlike roomId.
                var fees = rooms.Where(r => r["mode"]!.GetValue<string>() == mode && r["players"]!.GetValue<int>() == players)
                    .Select(r => r["entryFee"]!.GetValue<decimal>()).ToList();
                Assert.True(fees.Count >= 3, $"{mode} {players}");
            }
        }
        // Ids must be unique across the whole list, not just within one mode.
        Assert.Equal(rooms.Count, rooms.Select(r => r["roomId"]!.GetValue<string>()).Distinct().Count());
        // Here status is the number 1, whereas the ban list sends a boolean under the same name.
        Assert.Equal(1, reply.Json["status"]!.GetValue<int>());
        // The same reply carries a second list, result, for the private table reader. The match is
        // case-sensitive, so "no" would fail.
        Assert.All(reply.Json["result"]!.AsArray(), r => Assert.Contains("No", r!["isPrivate"]!.GetValue<string>(), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/game/getBanners")]
    [InlineData("/game/getOffersPopup")]
    [InlineData("/game/getMoreGames")]
    public async Task Listed_pictures_are_png_files_the_server_draws(string m_path)
    {
        await using var t = await TestServer.StartAsync();
        var list = (await t.PostAsync(m_path)).Json!["data"]!.AsArray();
        // Without this an empty list would pass, since the loop below would check nothing.
        Assert.NotEmpty(list);
        foreach (var entry in list)
        {
            string url = entry!["image"]!.GetValue<string>();
            // The address must be absolute and on this test's own server, because it is fetched as
            // it stands on the next line.
            Assert.StartsWith(t.Server.ApiBaseUrl, url, StringComparison.Ordinal);
            using var response = await t.Http.GetAsync(new Uri(url));
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            byte[] png = await response.Content.ReadAsByteArrayAsync();
            // The content type is only a header, so the body itself is also checked for the
            // eight-byte PNG signature.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            // Width and height are big-endian integers at offsets 16 and 20: 8 bytes of signature,
            // then 4 of length and 4 of type for the first chunk, come before them.
            Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), 100, 2000);
            Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), 100, 2000);
            // Only the entries for other games must carry a link; banners and offers may lack one.
            if (m_path == "/game/getMoreGames") Assert.False(string.IsNullOrEmpty(entry["url"]!.GetValue<string>()));
        }
        // An unknown name must give 404, which rules out a route that answers every picture name
        // with some image.
        Assert.Equal(HttpStatusCode.NotFound, (await t.SendAsync(HttpMethod.Get, "/images/nothing.png")).Status);
    }

    [Fact]
    public async Task The_ban_list_needs_no_token_and_names_the_callers_state()
    {
        await using var t = await TestServer.StartAsync();
        // No login comes first, so the answer cannot depend on a player having signed in.
        var reply = await t.PostAsync("/game/getBanStates");
        Assert.Equal(1, reply.Success);
        // Success is reported twice in this reply, as the number 1 in success and as a boolean in
        // status, and both are checked.
        Assert.True(reply.Json!["status"]!.GetValue<bool>());
        // The states are plain strings in an array, and only the presence of one is required, so
        // others can be added without breaking the test.
        Assert.Contains("tg", reply.Json["banStates"]!.AsArray().Select(s => s!.GetValue<string>()));
        Assert.Equal("dl", reply.Json["currState"]!.GetValue<string>());
    }
}
