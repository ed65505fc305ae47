using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavlix.LocalServer.Realtime;

/// <summary>
/// The HTTP side of the transport: checks the handshake request and turns it
/// into a WebSocket for the hub. Only the WebSocket transport is served; a
/// long-polling request, an unknown session or another protocol version is
/// refused with 400 and the transport's error object.
/// </summary>
public static class RealtimeEndpoint
{
    /// <summary>Error codes and texts that standard clients know.</summary>
    private static readonly (int code, string message) TRANSPORT_UNKNOWN = (0, "Transport unknown");
    private static readonly (int code, string message) SESSION_UNKNOWN = (1, "Session ID unknown");
    private static readonly (int code, string message) BAD_METHOD = (2, "Bad handshake method");
    private static readonly (int code, string message) BAD_REQUEST = (3, "Bad request");
    private static readonly (int code, string message) UNSUPPORTED_VERSION = (5, "Unsupported protocol version");

    /// <summary>Serves the hub's path (with or without a trailing "/") on its own branch of the pipeline.</summary>
    public static void Map(IApplicationBuilder m_app, RealtimeHub m_hub)
    {
        m_app.Map(new PathString(m_hub.Options.Path.TrimEnd('/')), branch =>
        {
            // The transport has its own heartbeat; no WebSocket-level pings on top.
            branch.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            branch.Run(context => HandleAsync(context, m_hub));
        });
    }

    private static async Task HandleAsync(HttpContext m_context, RealtimeHub m_hub)
    {
        HttpRequest request = m_context.Request;
        if (request.Path.HasValue && request.Path.Value != "/")
        {
            await RefuseAsync(m_context, StatusCodes.Status404NotFound, BAD_REQUEST).ConfigureAwait(false);
            return;
        }
        IQueryCollection query = request.Query;
        (int code, string message)? refusal =
            query["transport"].ToString() != "websocket" ? TRANSPORT_UNKNOWN
            : query.ContainsKey("sid") ? SESSION_UNKNOWN
            : !HttpMethods.IsGet(request.Method) ? BAD_METHOD
            : query["EIO"].ToString() != "4" ? UNSUPPORTED_VERSION
            : !m_context.WebSockets.IsWebSocketRequest ? BAD_REQUEST
            : null;
        if (refusal is { } r)
        {
            await RefuseAsync(m_context, StatusCodes.Status400BadRequest, r).ConfigureAwait(false);
            return;
        }
        if (m_hub.IsStopping)
        {
            await RefuseAsync(m_context, StatusCodes.Status503ServiceUnavailable, BAD_REQUEST).ConfigureAwait(false);
            return;
        }

        // The query carries the login token: it is copied for the handshake and never logged.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in query) values[name] = value.ToString();

        using var socket = await m_context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        await m_hub.RunAsync(socket, values, m_context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task RefuseAsync(HttpContext m_context, int m_status, (int code, string message) m_error)
    {
        m_context.Response.StatusCode = m_status;
        m_context.Response.ContentType = "application/json";
        using var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", m_error.code);
            writer.WriteString("message", m_error.message);
            writer.WriteEndObject();
        }
        await m_context.Response.Body.WriteAsync(body.ToArray(), m_context.RequestAborted).ConfigureAwait(false);
    }
}
