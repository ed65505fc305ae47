/*
 * Exercises the "/dev/" requests, which plan failures, delays and change notices, and checks their
 * effect on ordinary game requests. Each test that needs a running server starts its own, so a
 * plan left over from one cannot reach another. Order matters: a plan is posted first, and the
 * requests after it use it up. The last two tests check that the server listens on loopback only,
 * once in the command line parser and once in the start itself.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

public sealed class DevControlTests
{
    /// <summary>
    /// The last value of each row tells whether the answer can still be parsed as JSON; for
    /// "NotJson" and "Empty" the reply's Json must be null.
    /// </summary>
    [Theory]
    [InlineData("Refuse", HttpStatusCode.OK, true)]
    [InlineData("ServerError", HttpStatusCode.InternalServerError, true)]
    [InlineData("JwtExpired", HttpStatusCode.Unauthorized, true)]
    [InlineData("NotJson", HttpStatusCode.BadGateway, false)]
    [InlineData("Empty", HttpStatusCode.InternalServerError, false)]
    public async Task A_planned_failure_hits_the_next_answers_of_its_path_only(string m_mode, HttpStatusCode m_status, bool m_json)
    {
        await using var t = await TestServer.StartAsync();
        var plan = await t.PostAsync("/dev/fail", new JsonObject { ["path"] = "/game/getSettings", ["mode"] = m_mode, ["count"] = 2, ["message"] = "Planned" });
        Assert.Equal(1, plan.Success);

        // Sent while the plan is pending: a request to another path must be answered as usual and
        // must not use up one of the two planned failures.
        Assert.Equal(1, (await t.PostAsync("/game/getRooms")).Success);
        for (int i = 0; i < 2; i++)
        {
            var failed = await t.PostAsync("/game/getSettings");
            Assert.Equal(m_status, failed.Status);
            Assert.Equal(m_json, failed.Json is not null);
            if (m_mode == "Empty") Assert.Equal("", failed.Body);
            if (m_mode == "Refuse") Assert.Equal("Planned", failed.Message);
            if (m_mode == "JwtExpired") Assert.Equal("jwt expired", failed.Message);
        }
        // The count was 2, so the third request to the path gets through.
        Assert.Equal(1, (await t.PostAsync("/game/getSettings")).Success);
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer_at_all()
    {
        await using var t = await TestServer.StartAsync();
        // No path and no count are given: the plan still hits the next request, and only once, as
        // the second call shows.
        await t.PostAsync("/dev/fail", new JsonObject { ["mode"] = "Drop" });
        await Assert.ThrowsAsync<HttpRequestException>(() => t.PostAsync("/game/getSettings"));
        Assert.Equal(1, (await t.PostAsync("/game/getSettings")).Success);
    }

    [Fact]
    public async Task A_planned_delay_holds_the_next_answer_and_reset_clears_plans()
    {
        await using var t = await TestServer.StartAsync();
        await t.PostAsync("/dev/delay", new JsonObject { ["milliseconds"] = 400 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(1, (await t.PostAsync("/game/getBanStates")).Success);
        // The 50 ms below the planned 400 allow for the coarseness of timers.
        Assert.True(watch.ElapsedMilliseconds >= 350, $"{watch.ElapsedMilliseconds} ms");

        // Five refusals are planned, so the success after the reset means that the plan was
        // dropped and not merely used up.
        await t.PostAsync("/dev/fail", new JsonObject { ["mode"] = "Refuse", ["count"] = 5 });
        Assert.Equal(1, (await t.PostAsync("/dev/reset")).Success);
        Assert.Equal(1, (await t.PostAsync("/game/getBanStates")).Success);
        // An unknown mode is answered with success 0.
        Assert.Equal(0, (await t.PostAsync("/dev/fail", new JsonObject { ["mode"] = "Sometimes" })).Success);
    }

    [Fact]
    public async Task Change_notices_are_queued_for_the_game_server_and_readable_by_tests()
    {
        await using var t = await TestServer.StartAsync();
        var pushed = await t.PostAsync("/dev/notify", new JsonObject { ["event"] = "settings" });
        Assert.Equal(1, pushed.Success);
        await t.PostAsync("/dev/notify", new JsonObject { ["event"] = "user", ["userId"] = "1" });

        var listed = (await t.SendAsync(HttpMethod.Get, "/dev/notices")).Json!["data"]!.AsArray();
        Assert.Equal(["settings", "user"], listed.Select(n => n!["event"]!.GetValue<string>()));
        Assert.Equal("user", listed[1]!["payload"]!["event"]!.GetValue<string>());
        Assert.Equal("1", listed[1]!["userId"]!.GetValue<string>());

        // Reading the list over HTTP took nothing away: both notices are still there. Drain hands
        // them over and empties the queue, so the next listing is empty.
        Assert.Equal(2, t.Server.ChangeNotices.Drain().Count);
        Assert.Empty((await t.SendAsync(HttpMethod.Get, "/dev/notices")).Json!["data"]!.AsArray());
    }

    [Theory]
    [InlineData("POST", "/dev/fail")]
    [InlineData("POST", "/dev/delay")]
    [InlineData("POST", "/dev/expireToken")]
    [InlineData("POST", "/dev/notify")]
    [InlineData("GET", "/dev/notices")]
    [InlineData("POST", "/dev/reset")]
    [InlineData("GET", "/dev/sms?mobile=9000000001")]
    public async Task Development_controls_are_off_unless_enabled(string m_method, string m_path)
    {
        await using var t = await TestServer.StartAsync(m_devControls: false);
        // One body carries members for several of the controls, and it must be answered with 404
        // whatever it holds.
        var reply = await t.SendAsync(new HttpMethod(m_method), m_path, "{\"mode\":\"Refuse\",\"event\":\"x\",\"milliseconds\":1}");
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        Assert.Equal(0, reply.Success);
        // The body asked for a "Refuse" plan, so a normal answer here shows that none was made.
        Assert.Equal(1, (await t.PostAsync("/game/getSettings")).Success);
    }

    /// <summary>
    /// The port is compared only for accepted addresses; the 0 in the refused rows is a filler. In
    /// the "[::1]:0" row, 0 is a real and accepted port.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3010", true, 3010)]
    [InlineData("http://localhost:3010", true, 3010)]
    [InlineData("http://[::1]:0", true, 0)]
    [InlineData("http://0.0.0.0:3010", false, 0)]
    [InlineData("http://192.168.1.5:3010", false, 0)]
    [InlineData("https://127.0.0.1:3010", false, 0)]
    [InlineData("not a url", false, 0)]
    public void The_command_line_accepts_loopback_http_addresses_only(string m_url, bool m_ok, int m_port)
    {
        Assert.Equal(m_ok, Program.TryParseListenUrl(m_url, out var address, out int port, out string? problem));
        if (m_ok)
        {
            Assert.True(System.Net.IPAddress.IsLoopback(address!));
            Assert.Equal(m_port, port);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(problem));
        }
    }

    /// <summary>
    /// StartAsync checks the address itself, so code that never goes through the command line
    /// parser cannot open the server to the network either.
    /// </summary>
    [Fact]
    public async Task The_server_will_not_listen_beyond_loopback() =>
        await Assert.ThrowsAsync<ArgumentException>(() => LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N")),
            BindAddress = System.Net.IPAddress.Any,
        }));
}
