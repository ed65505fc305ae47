using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Development controls under "/dev/": only for loopback callers, and only
/// when switched on (the SMS outbox has its own switch, on by default).
/// </summary>
internal static class DevEndpoints
{
    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        m_routes.MapGet("/dev/sms", (HttpContext c) => Guard(c, m_server, m_server.Options.EnableSmsOutbox, () => Outbox(c, m_server)));
        m_routes.MapPost("/dev/delay", Task<IResult> (HttpContext c) => GuardAsync(c, m_server, () => Delay(c, m_server)));
        m_routes.MapPost("/dev/fail", Task<IResult> (HttpContext c) => GuardAsync(c, m_server, () => Fail(c, m_server)));
        m_routes.MapPost("/dev/expireToken", Task<IResult> (HttpContext c) => GuardAsync(c, m_server, () => ExpireToken(c, m_server)));
        m_routes.MapPost("/dev/notify", Task<IResult> (HttpContext c) => GuardAsync(c, m_server, () => Notify(c, m_server)));
        m_routes.MapGet("/dev/notices", (HttpContext c) => Guard(c, m_server, m_server.Options.EnableDevControls, () => Notices(m_server)));
        m_routes.MapGet("/dev/matchLog", (HttpContext c) => Guard(c, m_server, m_server.Options.EnableDevControls, () => MatchLog(c, m_server)));
        m_routes.MapPost("/dev/reset", (HttpContext c) => Guard(c, m_server, m_server.Options.EnableDevControls, () =>
        {
            m_server.Dev.Reset();
            return Answer.Ok("Planned delays and failures cleared.");
        }));
    }

    private static IResult Guard(HttpContext m_context, ServerContext m_server, bool m_switch, Func<IResult> m_handler)
    {
        if (!Caller.IsLoopback(m_context)) return Answer.Fail("Forbidden.", StatusCodes.Status403Forbidden);
        if (!m_switch) return Answer.Fail("Not found.", StatusCodes.Status404NotFound);
        return m_handler();
    }

    private static async Task<IResult> GuardAsync(HttpContext m_context, ServerContext m_server, Func<Task<IResult>> m_handler)
    {
        if (!Caller.IsLoopback(m_context)) return Answer.Fail("Forbidden.", StatusCodes.Status403Forbidden);
        if (!m_server.Options.EnableDevControls) return Answer.Fail("Not found.", StatusCodes.Status404NotFound);
        return await m_handler().ConfigureAwait(false);
    }

    /// <summary>A table's record as a match log, one JSON object a line.</summary>
    private static IResult MatchLog(HttpContext m_context, ServerContext m_server)
    {
        if (!long.TryParse(m_context.Request.Query["table"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long table)
            || m_server.Matches is null)
        {
            return Answer.Fail("Give the table as ?table=ID.", StatusCodes.Status400BadRequest);
        }
        var lines = m_server.Matches.ReadLog(table);
        return lines.Count == 0
            ? Answer.Fail("No such table.", StatusCodes.Status404NotFound)
            : Results.Text(string.Join("\n", lines) + "\n", "application/x-ndjson");
    }

    private static IResult Outbox(HttpContext m_context, ServerContext m_server)
    {
        string mobile = m_context.Request.Query["mobile"].ToString();
        long.TryParse(m_context.Request.Query["after"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long after);
        var list = new JsonArray();
        foreach (SmsMessage message in m_server.Outbox.List(mobile, after))
        {
            list.Add(new JsonObject
            {
                ["id"] = message.Id,
                ["mobile"] = message.Mobile,
                ["text"] = message.Text,
                ["otp"] = message.Otp,
                ["sentAt"] = ServerContext.FormatTime(message.SentAt),
            });
        }
        return Answer.Ok("", list);
    }

    private static async Task<IResult> Delay(HttpContext m_context, ServerContext m_server)
    {
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        int milliseconds = Body.Int(body, "milliseconds", -1);
        if (milliseconds is < 0 or > 600_000) return Answer.Fail("\"milliseconds\" must be 0 to 600000.");
        int count = Body.Int(body, "count", 1);
        string? path = NullIfEmpty(Body.Text(body, "path"));
        m_server.Dev.DelayNext(TimeSpan.FromMilliseconds(milliseconds), count, path);
        return Answer.Ok($"The next {Math.Max(1, count)} answer(s) of {path ?? "any endpoint"} will wait {milliseconds} ms.");
    }

    private static async Task<IResult> Fail(HttpContext m_context, ServerContext m_server)
    {
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string modeText = Body.Text(body, "mode");
        if (modeText.Length == 0) modeText = nameof(FailureMode.Refuse);
        if (!Enum.TryParse(modeText, ignoreCase: true, out FailureMode mode) || !Enum.IsDefined(mode))
        {
            return Answer.Fail("\"mode\" must be one of " + string.Join(", ", Enum.GetNames<FailureMode>()) + ".");
        }
        int count = Body.Int(body, "count", 1);
        string? path = NullIfEmpty(Body.Text(body, "path"));
        string? message = NullIfEmpty(Body.Text(body, "message"));
        m_server.Dev.FailNext(mode, count, path, message);
        return Answer.Ok($"The next {Math.Max(1, count)} answer(s) of {path ?? "any endpoint"} will fail ({mode}).");
    }

    private static async Task<IResult> ExpireToken(HttpContext m_context, ServerContext m_server)
    {
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string mobile = Body.Text(body, "mobile").Trim();
        string userId = Body.Text(body, "userId").Trim();
        UserRow? user = mobile.Length > 0
            ? m_server.Users.FindByMobile(mobile)
            : long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? m_server.Users.FindById(id) : null;
        if (user is null) return Answer.Fail("No such user.");
        bool pastGrace = Body.Text(body, "pastGrace") is "true" or "1";
        var at = m_server.Clock.GetUtcNow();
        if (pastGrace) at -= m_server.TokenRenewalGrace + TimeSpan.FromSeconds(1);
        if (!m_server.Users.ForceTokenExpiry(user.Id, at.ToUnixTimeMilliseconds())) return Answer.Fail("The user has no login token.");
        return Answer.Ok(pastGrace ? "The login token has expired and can no longer be renewed." : "The login token has expired.");
    }

    private static async Task<IResult> Notify(HttpContext m_context, ServerContext m_server)
    {
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string name = Body.Text(body, "event").Trim();
        if (name.Length == 0) return Answer.Fail("\"event\" is required.");
        string? userId = NullIfEmpty(Body.Text(body, "userId").Trim());
        var extra = (JsonObject)body.DeepClone();
        extra.Remove("userId");
        ChangeNotice notice = m_server.Notices.Push(name, userId, extra, m_server.Clock.GetUtcNow());
        return Answer.Ok("Change notice queued.", Describe(notice));
    }

    private static IResult Notices(ServerContext m_server)
    {
        var list = new JsonArray();
        foreach (ChangeNotice notice in m_server.Notices.Peek()) list.Add(Describe(notice));
        return Answer.Ok("", list);
    }

    private static JsonObject Describe(ChangeNotice m_notice) => new()
    {
        ["id"] = m_notice.Id,
        ["event"] = m_notice.Event,
        ["userId"] = m_notice.UserId,
        ["payload"] = JsonNode.Parse(m_notice.PayloadJson),
        ["queuedAt"] = ServerContext.FormatTime(m_notice.QueuedAt),
    };

    private static string? NullIfEmpty(string m_text) => m_text.Length == 0 ? null : m_text;

    private static IResult BadBody() => Answer.Fail("Invalid request body.", StatusCodes.Status400BadRequest);
}
