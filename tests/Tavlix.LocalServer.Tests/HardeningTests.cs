/*
 * Sends hostile or malformed HTTP requests to a local server started inside the test and checks
 * both the refusal and what the refusal leaves behind. A test starts its own TestServer, builds a
 * request that is right in every respect but the one under test, and then compares the status, the
 * JSON envelope, the SMS outbox or the log lines. Raw HttpRequestMessage objects are used where a
 * header or body must be controlled exactly, and the helpers of TestServer elsewhere. Disposing
 * the server ends a test's state, and one test relies on that to check the clean-up.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Tavlix.LocalServer.Tests;

/// <summary>What a hostile caller on this machine, or a web page in the player's browser, can and cannot do.</summary>
public sealed class HardeningTests
{
    private const string MOBILE = "9000000001";

    /// <summary>
    /// Pairs a label with the exact bytes to send. Bytes are needed because 0xFF, 0xFE and a bare
    /// 0xE9 are not valid UTF-8 and could not survive a trip through a string. Several rows hold a
    /// good mobile and put the defect in a member the route does not use, so they pass only if the
    /// whole body is checked rather than the members that are read.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBodies => new()
    {
        { "invalid UTF-8", [.. "{\"mobile\":\"90000"u8, 0xFF, 0xFE, .. "00001\"}"u8] },
        { "Latin-1 in a member the route ignores", [.. "{\"mobile\":\"9000000001\",\"note\":\"caf"u8, 0xE9, .. "\"}"u8] },
        { "lone surrogate", "{\"mobile\":\"\\ud800\"}"u8.ToArray() },
        { "lone surrogate in an ignored member", "{\"mobile\":\"9000000001\",\"x\":\"\\udc00\"}"u8.ToArray() },
        { "duplicate keys", "{\"mobile\":\"9000000001\",\"mobile\":\"9000000002\"}"u8.ToArray() },
        { "duplicate keys deeper down", "{\"mobile\":\"9000000001\",\"d\":{\"a\":1,\"a\":2}}"u8.ToArray() },
        { "not an object", "[\"9000000001\"]"u8.ToArray() },
        { "cut short", "{\"mobile\":"u8.ToArray() },
        { "a list where a text belongs", "{\"mobile\":[\"9000000001\"]}"u8.ToArray() },
        { "nested too deep", Encoding.ASCII.GetBytes(new string('[', 100) + new string(']', 100)) },
        { "trailing garbage", "{\"mobile\":\"9000000001\"} x"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_gets_400_in_the_envelope_and_one_log_line_without_a_stack_trace(string m_case, byte[] m_body)
    {
        await using var t = await TestServer.StartAsync();
        // Drops the start-up lines, so the assertions below see only what this one request logged.
        t.Logs.Clear();
        // ByteArrayContent sends the bytes unchanged and sets no content type, so the JSON type is
        // added by hand; without it the request could be refused for its type instead of its body.
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/signup") { Content = new ByteArrayContent(m_body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.PreLoginToken);
        using var response = await t.Http.SendAsync(request);

        // Assert.True is used instead of Assert.Equal because it takes a message, which puts the
        // label of the failing row in the test output.
        Assert.True(HttpStatusCode.BadRequest == response.StatusCode, m_case);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(0, answer["success"]!.GetValue<int>());
        Assert.Equal("Invalid request body.", answer["message"]!.GetValue<string>());
        // The refusal has to come before any work is done: not even the rows with a usable mobile
        // may cause an SMS.
        Assert.Empty(t.Server.SmsOutbox.List());
        Assert.Single(t.Logs.Lines, l => l.StartsWith("Refused POST /auth/signup: 400", StringComparison.Ordinal));
        // Stack frames in .NET start with three spaces and "at", so this text gives away a trace
        // even when the exception name is missing.
        Assert.All(t.Logs.Lines, l => Assert.DoesNotContain("   at ", l, StringComparison.Ordinal));
        Assert.All(t.Logs.Lines, l => Assert.DoesNotContain("Exception", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// The {port} mark is filled in once the server runs, as the port is not known before. The
    /// second row begins with the loopback address but is a different host name, so comparing only
    /// the start of the name would wrongly let it in.
    /// </summary>
    [Theory]
    [InlineData("rebind.attacker.example:{port}", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1.attacker.example", HttpStatusCode.BadRequest)]
    [InlineData("localhost:{port}", HttpStatusCode.OK)]
    [InlineData("127.0.0.1:{port}", HttpStatusCode.OK)]
    [InlineData("[::1]:{port}", HttpStatusCode.OK)]
    public async Task Only_requests_addressed_to_this_machine_are_answered(string m_host, HttpStatusCode m_status)
    {
        await using var t = await TestServer.StartAsync();
        string host = m_host.Replace("{port}", t.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The order matters: the sign-up puts the SMS in the outbox and the GET then asks for that
        // same mobile.
        foreach (string path in new[] { "auth/signup", "dev/sms?mobile=" + MOBILE })
        {
            using var request = new HttpRequestMessage(path.StartsWith("dev", StringComparison.Ordinal) ? HttpMethod.Get : HttpMethod.Post, path);
            // Changes only the Host header. The connection still goes to the test server, as it
            // would when a foreign name resolves to this machine.
            request.Headers.Host = host;
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.PreLoginToken);
            request.Headers.Add("X-Tavlix-Dev-Secret", t.Server.DevSecret);
            if (request.Method == HttpMethod.Post) request.Content = new StringContent("{\"mobile\":\"" + MOBILE + "\"}", Encoding.UTF8, "application/json");
            using var response = await t.Http.SendAsync(request);
            Assert.Equal(m_status, response.StatusCode);
            if (m_status == HttpStatusCode.OK) Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        }
        // Only the sign-up can add an SMS, so an accepted host leaves exactly one and a refused
        // host none.
        Assert.Equal(m_status == HttpStatusCode.OK ? 1 : 0, t.Server.SmsOutbox.List(MOBILE).Count);
    }

    /// <summary>
    /// The last two rows are the counterparts that must pass: UTF-8 named openly is still JSON, and
    /// the KYC route takes a form.
    /// </summary>
    [Theory]
    [InlineData("/auth/signup", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/auth/signup", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/auth/signup", "multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/auth/signup", "application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/game/getSettings", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/dev/reset", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("/auth/signup", "application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("/kyc/setKycDetails", "multipart/form-data; boundary=x", HttpStatusCode.OK)]
    public async Task Bodies_must_be_json_except_where_a_form_is_taken(string m_path, string m_type, HttpStatusCode m_status)
    {
        await using var t = await TestServer.StartAsync();
        // The KYC route needs a logged-in player, while the pre-login token is enough for the
        // sign-up rows. This login sends an SMS of its own, which does not disturb the outbox
        // check at the end because that check covers refused rows only and the KYC row is
        // accepted.
        string bearer = m_path.StartsWith("/kyc", StringComparison.Ordinal) ? await t.LoginAsync("9000000002") : t.PreLoginToken;
        // The body is well formed for a multipart type and plain JSON otherwise, so the declared
        // type is the only thing left to refuse. The boundary x must match the one in the test
        // row.
        string body = m_type.StartsWith("multipart", StringComparison.Ordinal) ? "--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--\r\n" : "{\"mobile\":\"" + MOBILE + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, m_path.TrimStart('/')) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        // Parse is needed because the constructor used in the other test takes a bare media type
        // and rejects parameters such as charset or boundary.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(m_type);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        request.Headers.Add("X-Tavlix-Dev-Secret", t.Server.DevSecret);
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(m_status, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["success"]);
        if (m_status != HttpStatusCode.OK) Assert.Empty(t.Server.SmsOutbox.List());
    }

    [Fact]
    public async Task A_twenty_megabyte_body_gets_413_not_a_reset_connection()
    {
        await using var t = await TestServer.StartAsync();
        byte[] body = new byte[20 * 1024 * 1024];
        Array.Fill(body, (byte)' ');
        // The answer comes before the body is sent: a raw socket shows the status line whether or not the rest is read.
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, t.Server.Port);
        var stream = socket.GetStream();
        // Content-Length announces 20 * 1024 * 1024 = 20971520 bytes, but only the head is
        // written. An answer can therefore come only from the announced length.
        string head = $"POST /auth/signup HTTP/1.1\r\nHost: 127.0.0.1:{t.Server.Port}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n" +
            $"Authorization: Bearer {t.PreLoginToken}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        // Both checks below look at the result of this single read, which holds at most 4096
        // bytes, so the status line and the message must arrive together in it.
        int read = await stream.ReadAsync(buffer);
        string answer = Encoding.ASCII.GetString(buffer, 0, read);
        Assert.StartsWith("HTTP/1.1 413", answer, StringComparison.Ordinal);
        Assert.Contains("The request is too large.", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_route_says_whether_it_needs_a_login()
    {
        await using var t = await TestServer.StartAsync();
        var routes = t.Server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>().ToList();
        // Guards against an empty or partly filled route list, for which the check below would
        // pass without having looked at much.
        Assert.True(routes.Count > 40);
        // A route counts as decided when it carries either the anonymous marker or at least one
        // authorize attribute. The raw patterns are collected so that a failure names the routes
        // to mend.
        var undecided = routes
            .Where(r => r.Metadata.GetMetadata<IAllowAnonymous>() is null && r.Metadata.GetOrderedMetadata<IAuthorizeData>().Count == 0)
            .Select(r => r.RoutePattern.RawText)
            .ToList();
        Assert.Empty(undecided);

        // The payment checks need a login like every other player route.
        foreach (string path in PendingPaths())
        {
            // Posted without a token. The 401 must come from the login check, before the route
            // looks at a body.
            var reply = await t.PostAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal("Please login to continue.", reply.Message);
        }
    }

    /// <summary>
    /// Reads the paths from the server's own list, so a path added there is tested without a change
    /// here.
    /// </summary>
    private static IEnumerable<string> PendingPaths() => LocalServer.Payments.PaymentEndpoints.CLAIM_PATHS;

    [Fact]
    public async Task The_sms_outbox_needs_the_runs_secret_and_answers_one_mobile_at_a_time()
    {
        string secretFile;
        // The inner block disposes the server at its closing brace, which has to happen before the
        // secret file is looked for again; the path is declared outside to outlive it.
        await using (var t = await TestServer.StartAsync())
        {
            await t.SignUpAsync(MOBILE);
            await t.SignUpAsync("9000000002");
            secretFile = Path.Combine(t.DataDir, "dev-controls.secret");
            Assert.Equal(t.Server.DevSecret, File.ReadAllText(secretFile).Trim());
            // Exact equality, so group and others may have no rights at all. Windows has no such
            // mode bits, and the call is not supported there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));

            // A forged secret differs from the real one in its first character.
            string forged = (t.Server.DevSecret[0] == '0' ? "1" : "0") + t.Server.DevSecret[1..];
            // Three different failures: null leaves the header out, the empty text sends it
            // without a value, and the forged one keeps the right length.
            foreach (string? secret in new[] { null, "", forged })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "dev/sms?mobile=" + MOBILE);
                if (secret is not null) request.Headers.Add("X-Tavlix-Dev-Secret", secret);
                using var response = await t.Http.SendAsync(request);
                Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
                // A refusal must not leak the OTP in its body either.
                Assert.DoesNotContain(t.LatestOtp(MOBILE), await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
            // Now 400 instead of 403: the caller is accepted but has not named a mobile, and the
            // outbox is not listed as a whole.
            Assert.Equal(HttpStatusCode.BadRequest, (await t.SendAsync(HttpMethod.Get, "/dev/sms")).Status);
            // Two numbers have signed up by now, so a single entry shows that the filter works.
            var mine = (await t.SendAsync(HttpMethod.Get, "/dev/sms?mobile=" + MOBILE)).Json!["data"]!.AsArray();
            Assert.Equal(MOBILE, Assert.Single(mine)!["mobile"]!.GetValue<string>());
        }
        Assert.False(File.Exists(secretFile));

        // With the controls switched off there is no secret to present and the route answers 404,
        // as if it did not exist, rather than 403.
        await using var off = await TestServer.StartAsync(m_devControls: false);
        Assert.Equal("", off.Server.DevSecret);
        Assert.Equal(HttpStatusCode.NotFound, (await off.SendAsync(HttpMethod.Get, "/dev/sms?mobile=" + MOBILE)).Status);
    }

    [Fact]
    public async Task The_empty_kyc_record_is_a_success_so_that_the_player_stays_logged_in()
    {
        await using var t = await TestServer.StartAsync();
        // The account is new and has sent no KYC data, so the record is the empty one: success is
        // 1, with 0 and an empty text as its values.
        var reply = await t.PostAsync("/kyc/getKycDetails", null, await t.LoginAsync(MOBILE));
        Assert.Equal(1, reply.Success);
        Assert.Equal(0, reply.Json!["data"]!["isKycVerified"]!.GetValue<int>());
        Assert.Equal("", reply.Json["data"]!["panNumber"]!.GetValue<string>());
    }
}
