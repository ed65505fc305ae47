/*
 * Holds the helpers the endpoints and the middleware share for writing answers and reading
 * requests. Envelope builds the common JSON shape; Ok and Fail wrap it as results for route
 * handlers, while WriteAsync sends such an object straight to the response for middleware. Html
 * builds the small pages. Body checks request texts, and Caller reads the address, token and base
 * URL from a request. Nothing here keeps state between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tavlix.LocalServer.Api;

/// <summary>Builds the JSON answers: every one carries <c>success</c> and <c>message</c>.</summary>
internal static class Answer
{
    public const string NOT_AVAILABLE = "This service is not available yet.";

    public static IResult Ok(string m_message = "", JsonNode? m_data = null, JsonObject? m_extra = null) =>
        Json(Envelope(1, m_message, m_data, m_extra), StatusCodes.Status200OK);

    /// <summary>
    /// The default status is 200, so a refusal is told by success 0 and not by the HTTP status,
    /// unless the caller passes another one.
    /// </summary>
    public static IResult Fail(string m_message, int m_status = StatusCodes.Status200OK, JsonObject? m_extra = null) =>
        Json(Envelope(0, m_message, null, m_extra), m_status);

    public static JsonObject Envelope(int m_success, string m_message, JsonNode? m_data, JsonObject? m_extra)
    {
        var answer = new JsonObject
        {
            ["success"] = m_success,
            ["message"] = m_message,
        };
        // Without data the member is left out altogether; it is not sent as null.
        if (m_data is not null) answer["data"] = m_data;
        if (m_extra is not null)
        {
            // The extras are moved, not copied: a node must leave its parent before it can join
            // another, so m_extra ends up empty. ToList allows the removal during the loop. An
            // extra with the name of an earlier member replaces it.
            foreach (var (name, value) in m_extra.ToList())
            {
                m_extra.Remove(name);
                answer[name] = value;
            }
        }
        return answer;
    }

    public static IResult Json(JsonObject m_body, int m_status) =>
        Results.Text(m_body.ToJsonString(), "application/json; charset=utf-8", Encoding.UTF8, m_status);

    public static async Task WriteAsync(HttpContext m_context, JsonObject m_body, int m_status)
    {
        // Status and headers must be set before the first byte of the body goes out, so callers
        // first check that the response hasn't started.
        m_context.Response.StatusCode = m_status;
        m_context.Response.ContentType = "application/json; charset=utf-8";
        await m_context.Response.WriteAsync(m_body.ToJsonString(), m_context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The title is encoded here, but m_body goes in as HTML, so the caller must encode any plain
    /// text in it.
    /// </summary>
    public static IResult Html(string m_title, string m_body, int m_status = StatusCodes.Status200OK)
    {
        string page =
            "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
            "<title>" + WebUtility.HtmlEncode(m_title) + "</title>" +
            "<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;color:#222}h1{color:#7b2cbf}</style>" +
            "</head><body><h1>" + WebUtility.HtmlEncode(m_title) + "</h1>" + m_body + "</body></html>";
        return Results.Text(page, "text/html; charset=utf-8", Encoding.UTF8, m_status);
    }
}

/// <summary>Checks on texts of request bodies.</summary>
internal static class Body
{
    /// <summary>
    /// Tabs and line breaks count as control characters too; an empty text gives false.
    /// </summary>
    public static bool HasControlCharacters(string m_text) => m_text.Any(char.IsControl);
}

internal static class Caller
{
    /// <summary>
    /// A connection without a remote address counts as not loopback.
    /// </summary>
    public static bool IsLoopback(HttpContext m_context) =>
        m_context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);

    /// <summary>The bearer token of the request, or empty text.</summary>
    public static string Bearer(HttpContext m_context)
    {
        string header = m_context.Request.Headers.Authorization.ToString();
        const string PREFIX = "Bearer ";
        // The scheme is matched in any case and the rest is trimmed: "bearer  abc" gives "abc". A
        // missing header reads as empty text and so gives an empty token.
        return header.StartsWith(PREFIX, StringComparison.OrdinalIgnoreCase) ? header[PREFIX.Length..].Trim() : "";
    }

    /// <summary>A mobile number for the log: only its first two and last two digits.</summary>
    public static string Mask(string m_mobile) =>
        m_mobile.Length <= 4 ? new string('*', m_mobile.Length) : m_mobile[..2] + new string('*', m_mobile.Length - 4) + m_mobile[^2..];

    /// <summary>The server's own address as the caller reached it, ending in "/".</summary>
    public static string BaseUrl(HttpContext m_context) =>
        m_context.Request.Scheme + "://" + m_context.Request.Host.Value + "/";
}
