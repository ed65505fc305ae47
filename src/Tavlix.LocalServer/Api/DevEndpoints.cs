/*
 * Lets a tester steer the running server: plan delays and failures, expire a login token, queue
 * change notices, and read the SMS outbox or a match log. Map registers the routes under one
 * group, so they share the Access.DEV policy, and registers nothing when the development controls
 * are off. The handlers check their input, then act on state held by ServerContext. Delay and Fail
 * store plans through its Dev member, which the pipeline consults on later requests outside
 * "/dev/".
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Development controls under "/dev/": they exist only when switched on, and
/// answer only loopback callers that show this run's secret. The SMS outbox
/// has its own switch too and answers one mobile at a time.
/// </summary>
internal static partial class DevEndpoints
{
    /// <summary>
    /// Written as [0-9] because \d in .NET also matches digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{10}$")]
    private static partial Regex MobilePattern();

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        // Leaving before any mapping means the paths don't exist as routes, so a call gets the
        // ordinary 404 instead of a refusal that would reveal them.
        if (!m_server.Options.EnableDevControls) return;
        var dev = m_routes.MapGroup("/dev").RequireAuthorization(Access.DEV);
        if (m_server.Options.EnableSmsOutbox)
        {
            dev.MapGet("/sms", (HttpContext c) => Outbox(c, m_server));
        }
        dev.MapPost("/delay", (DelayRequest body) => Delay(m_server, body));
        dev.MapPost("/fail", (FailRequest body) => Fail(m_server, body));
        dev.MapPost("/expireToken", (ExpireTokenRequest body) => ExpireToken(m_server, body));
        dev.MapPost("/notify", (NotifyRequest body) => Notify(m_server, body));
        dev.MapGet("/notices", () => Notices(m_server));
        dev.MapGet("/matchLog", (HttpContext c) => MatchLog(c, m_server));
        // The pipeline exempts paths under "/dev/" from planned faults, so this call gets through
        // even while failures are planned for any endpoint.
        dev.MapPost("/reset", () =>
        {
            m_server.Dev.Reset();
            return Answer.Ok("Planned delays and failures cleared.");
        });
    }

    /// <summary>A table's record as a match log, one JSON object a line.</summary>
    private static IResult MatchLog(HttpContext m_context, ServerContext m_server)
    {
        // NumberStyles.None takes digits alone, so a sign, a space or a missing value (read as
        // empty text) fails. A server without Matches gives the same 400.
        if (!long.TryParse(m_context.Request.Query["table"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long table)
            || m_server.Matches is null)
        {
            return Answer.Fail("Give the table as ?table=ID.", StatusCodes.Status400BadRequest);
        }
        // An empty log is taken to mean that the table doesn't exist, hence the 404 below.
        var lines = m_server.Matches.ReadLog(table);
        return lines.Count == 0
            ? Answer.Fail("No such table.", StatusCodes.Status404NotFound)
            : Results.Text(string.Join("\n", lines) + "\n", "application/x-ndjson");
    }

    private static IResult Outbox(HttpContext m_context, ServerContext m_server)
    {
        string mobile = m_context.Request.Query["mobile"].ToString();
        if (!MobilePattern().IsMatch(mobile))
        {
            return Answer.Fail("The outbox answers for one 10-digit mobile at a time (?mobile=).", StatusCodes.Status400BadRequest);
        }
        // The result of the parse is ignored on purpose of the default: a missing or malformed
        // "after" leaves 0, and the list is asked for from there.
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

    private static IResult Delay(ServerContext m_server, DelayRequest m_body)
    {
        int milliseconds = m_body.Milliseconds;
        // The upper bound is ten minutes. The refusal goes out with HTTP 200 and success 0, the
        // default of Answer.Fail.
        if (milliseconds is < 0 or > 600_000) return Answer.Fail("\"milliseconds\" must be 0 to 600000.");
        int count = m_body.Count;
        string? path = NullIfEmpty(m_body.Path);
        m_server.Dev.DelayNext(TimeSpan.FromMilliseconds(milliseconds), count, path);
        // The text counts at least one answer, so a count of 0 or below reads as 1, and a null
        // path reads as any endpoint.
        return Answer.Ok($"The next {Math.Max(1, count)} answer(s) of {path ?? "any endpoint"} will wait {milliseconds} ms.");
    }

    private static IResult Fail(ServerContext m_server, FailRequest m_body)
    {
        string modeText = m_body.Mode;
        // An empty mode means Refuse, the failure that answers HTTP 200 with success 0.
        if (modeText.Length == 0) modeText = nameof(FailureMode.Refuse);
        // TryParse also accepts numbers, even ones with no member behind them: "99" would parse.
        // IsDefined turns those away.
        if (!Enum.TryParse(modeText, ignoreCase: true, out FailureMode mode) || !Enum.IsDefined(mode))
        {
            return Answer.Fail("\"mode\" must be one of " + string.Join(", ", Enum.GetNames<FailureMode>()) + ".");
        }
        int count = m_body.Count;
        string? path = NullIfEmpty(m_body.Path);
        string? message = NullIfEmpty(m_body.Message);
        m_server.Dev.FailNext(mode, count, path, message);
        return Answer.Ok($"The next {Math.Max(1, count)} answer(s) of {path ?? "any endpoint"} will fail ({mode}).");
    }

    private static IResult ExpireToken(ServerContext m_server, ExpireTokenRequest m_body)
    {
        string mobile = m_body.Mobile.Trim();
        string userId = m_body.UserId.Trim();
        // The mobile wins when both are given; the user id is read only when the mobile is blank.
        // An id that isn't plain digits gives null, the same as an unknown user.
        UserRow? user = mobile.Length > 0
            ? m_server.Users.FindByMobile(mobile)
            : long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? m_server.Users.FindById(id) : null;
        if (user is null) return Answer.Fail("No such user.");
        bool pastGrace = m_body.PastGrace is "true" or "1";
        var at = m_server.Clock.GetUtcNow();
        // Moves the expiry one second beyond the renewal grace. With a grace of 60 seconds the
        // token would have expired 61 seconds ago, so it is past renewal and not right on the
        // limit.
        if (pastGrace) at -= m_server.TokenRenewalGrace + TimeSpan.FromSeconds(1);
        if (!m_server.Users.ForceTokenExpiry(user.Id, at.ToUnixTimeMilliseconds())) return Answer.Fail("The user has no login token.");
        return Answer.Ok(pastGrace ? "The login token has expired and can no longer be renewed." : "The login token has expired.");
    }

    private static IResult Notify(ServerContext m_server, NotifyRequest m_body)
    {
        string name = m_body.Event.Trim();
        if (name.Length == 0) return Answer.Fail("\"event\" is required.");
        string? userId = NullIfEmpty(m_body.UserId.Trim());
        var extra = new JsonObject { ["event"] = m_body.Event };
        // Each value is parsed again from its raw text because a JsonObject holds nodes, not
        // JsonElement values. A member named "event" in the extras replaces the one set above.
        foreach (var (member, value) in m_body.Extra) extra[member] = JsonNode.Parse(value.GetRawText());
        ChangeNotice notice = m_server.Notices.Push(name, userId, extra, m_server.Clock.GetUtcNow());
        return Answer.Ok("Change notice queued.", Describe(notice));
    }

    private static IResult Notices(ServerContext m_server)
    {
        var list = new JsonArray();
        foreach (ChangeNotice notice in m_server.Notices.Peek()) list.Add(Describe(notice));
        return Answer.Ok("", list);
    }

    /// <summary>
    /// The stored payload is text, so it is parsed to appear as nested JSON and not as a quoted
    /// string.
    /// </summary>
    private static JsonObject Describe(ChangeNotice m_notice) => new()
    {
        ["id"] = m_notice.Id,
        ["event"] = m_notice.Event,
        ["userId"] = m_notice.UserId,
        ["payload"] = JsonNode.Parse(m_notice.PayloadJson),
        ["queuedAt"] = ServerContext.FormatTime(m_notice.QueuedAt),
    };

    /// <summary>
    /// Turns an empty text into null, which the callers use for "not given": any endpoint for a
    /// path, no particular user for a notice.
    /// </summary>
    private static string? NullIfEmpty(string m_text) => m_text.Length == 0 ? null : m_text;
}
