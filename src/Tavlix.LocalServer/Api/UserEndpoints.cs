/*
 * Serves the player's profile and saved progress over four POST routes under /user, behind the
 * group's authorization policy. The handlers take the user from the request context and not from
 * the body, so a caller reads and changes the record it is logged in as. Bodies arrive already
 * parsed by their IJsonBody binding; the handlers check the values, go through m_server.Users for
 * storage and reply through Answer.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>The logged-in user's own records.</summary>
internal static class UserEndpoints
{
    /// <summary>
    /// Counts UTF-16 characters of the re-serialized record, not the bytes received.
    /// </summary>
    private const int MAX_PROGRESS_CHARS = 64 * 1024;

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        var player = m_routes.MapGroup("/user").RequireAuthorization(Access.PLAYER);
        player.MapPost("/getUserDetails", (HttpContext c) => GetUserDetails(c, m_server));
        player.MapPost("/profileUpdate", (HttpContext c, ProfileUpdateRequest body) => UpdateProfile(c, m_server, body));
        player.MapPost("/playerProgressSet", (HttpContext c, ProgressSetRequest body) => SetProgress(c, m_server, body));
        player.MapPost("/playerProgressGet", (HttpContext c) => GetProgress(c, m_server));
    }

    private static IResult GetUserDetails(HttpContext m_context, ServerContext m_server) =>
        Answer.Ok("", m_server.UserJson(m_context.Player()));

    private static IResult UpdateProfile(HttpContext m_context, ServerContext m_server, ProfileUpdateRequest m_body)
    {
        UserRow user = m_context.Player();
        string name = m_body.UserName.Trim();
        string email = m_body.Email.Trim();
        string profile = m_body.Profile.Trim();
        // Measured after trimming, so a name of blanks is empty. Length counts UTF-16 units, so
        // most emoji take two of the 30.
        if (name.Length == 0 || name.Length > 30 || Body.HasControlCharacters(name))
        {
            return Answer.Fail("Please enter a name of 1 to 30 characters.");
        }
        if (email.Length > 0 && !LooksLikeEmail(email))
        {
            return Answer.Fail("Please enter a valid e-mail address.");
        }
        if (profile.Length > 500 || Body.HasControlCharacters(profile))
        {
            return Answer.Fail("Please choose a valid profile picture.");
        }
        // A blank picture means "keep the present one". A blank e-mail has no such fallback and is
        // passed on as empty.
        if (profile.Length == 0) profile = user.ProfileImg;

        m_server.Users.UpdateProfile(user.Id, name, email, profile);
        // Read again because the row in user predates the update.
        return Answer.Ok("Profile updated successfully.", m_server.UserJson(m_server.Users.FindById(user.Id)!));
    }

    private static IResult SetProgress(HttpContext m_context, ServerContext m_server, ProgressSetRequest m_body)
    {
        UserRow user = m_context.Player();
        // Refuses a missing or null value, a list and a plain value alike.
        if (m_body.Data is not JsonObject data)
        {
            return Answer.Fail("The progress record needs a data object.");
        }
        // Compact text without the client's spacing. The default encoder escapes non-ASCII
        // characters, so one "é" counts as six characters towards the limit.
        string json = data.ToJsonString();
        if (json.Length > MAX_PROGRESS_CHARS) return Answer.Fail("The progress record is too large.", StatusCodes.Status413PayloadTooLarge);
        m_server.Users.SetProgress(user.Id, json, m_server.NowMs);
        return Answer.Ok("Progress saved.");
    }

    private static IResult GetProgress(HttpContext m_context, ServerContext m_server)
    {
        string? stored = m_server.Users.GetProgress(m_context.Player().Id);
        var answer = Answer.Envelope(1, "", null, null);
        // Parsed back so that the client gets an object and not a quoted string; data is null
        // while nothing is stored.
        answer["data"] = stored is null ? null : JsonNode.Parse(stored);
        return Answer.Json(answer, StatusCodes.Status200OK);
    }

    private static bool LooksLikeEmail(string m_email)
    {
        if (m_email.Length > 100 || Body.HasControlCharacters(m_email) || m_email.Contains(' ', StringComparison.Ordinal)) return false;
        int at = m_email.IndexOf('@', StringComparison.Ordinal);
        // IndexOf gives -1 without an "@" and 0 when nothing precedes it; a differing last index
        // means there is a second one.
        if (at <= 0 || at != m_email.LastIndexOf('@')) return false;
        string domain = m_email[(at + 1)..];
        int dot = domain.IndexOf('.', StringComparison.Ordinal);
        // The domain's first dot needs text on both sides: "b.co" has it at 1 of length 4 and
        // passes, ".co" and "b." fail.
        return dot > 0 && dot < domain.Length - 1;
    }
}
