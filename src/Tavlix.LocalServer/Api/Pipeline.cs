using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer.Api;

/// <summary>Middleware and routes of the server.</summary>
internal static class Pipeline
{
    /// <summary>The largest JSON request body taken.</summary>
    public const long MAX_REQUEST_BYTES = 1024 * 1024;

    /// <summary>The largest form body (the KYC forms carry pictures); Kestrel refuses anything bigger on any route.</summary>
    public const long MAX_FORM_BYTES = 16 * 1024 * 1024;

    /// <summary>Host names the server answers to (with any port): a page elsewhere cannot reach it through DNS rebinding.</summary>
    public static readonly IReadOnlyList<string> ALLOWED_HOSTS = ["localhost", "127.0.0.1", "[::1]"];

    public static void AddServices(IServiceCollection m_services)
    {
        m_services.AddHostFiltering(o =>
        {
            o.AllowedHosts = ALLOWED_HOSTS.ToList();
            o.IncludeFailureMessage = false;
        });
        m_services.AddServerAccess();
        m_services.AddServerRateLimits();
    }

    public static void Configure(WebApplication m_app, ServerContext m_server)
    {
        m_app.Use((context, next) => CatchFailures(context, next, m_server));
        m_app.Use((context, next) => JsonForBareStatus(context, next, m_server));
        m_app.UseHostFiltering();
        m_app.Use((context, next) => CollapseSlashes(context, next));
        // The game server's socket checks its own login token in the handshake.
        Realtime.RealtimeEndpoint.Map(m_app, m_server.Realtime);
        m_app.Use((context, next) => PlannedFaults(context, next, m_server));
        m_app.UseRouting();
        m_app.Use((context, next) => RefuseOversizedBodies(context, next, m_server));
        m_app.Use((context, next) => RequireJsonBodies(context, next));
        m_app.UseAuthentication();
        m_app.UseAuthorization();
        m_app.UseRateLimiter();

        AuthEndpoints.Map(m_app, m_server);
        UserEndpoints.Map(m_app, m_server);
        GameEndpoints.Map(m_app, m_server);
        PendingEndpoints.Map(m_app, m_server);
        Payments.PaymentEndpoints.Map(m_app, m_server);
        ContentEndpoints.Map(m_app, m_server);
        DevEndpoints.Map(m_app, m_server);
    }

    /// <summary>
    /// An unexpected fault is logged (without the body) and answered in the usual
    /// envelope. A request the framework or a body reader refused (malformed, too
    /// large) gets its own status and one line in the log, without a stack trace.
    /// </summary>
    private static async Task CatchFailures(HttpContext m_context, RequestDelegate m_next, ServerContext m_server)
    {
        try
        {
            await m_next(m_context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            int status = e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest;
            string message = status == StatusCodes.Status413PayloadTooLarge ? TOO_LARGE
                : e.Message is JsonBody.INVALID or RupeesConverter.PROBLEM ? e.Message
                : JsonBody.INVALID;
            m_server.Log.LogInformation("Refused {Method} {Path}: {Status} {Reason}", m_context.Request.Method, m_context.Request.Path.Value, status, message);
            if (!m_context.Response.HasStarted)
            {
                m_context.Response.Clear();
                if (status == StatusCodes.Status413PayloadTooLarge) m_context.Response.Headers.Connection = "close";
                await Answer.WriteAsync(m_context, Answer.Envelope(0, message, null, null), status).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !m_context.RequestAborted.IsCancellationRequested)
        {
            m_server.Log.LogError(e, "Request to {Path} failed", m_context.Request.Path.Value);
            if (!m_context.Response.HasStarted)
            {
                m_context.Response.Clear();
                await Answer.WriteAsync(m_context, Answer.Envelope(0, "Something went wrong. Please try again.", null, null),
                    StatusCodes.Status500InternalServerError).ConfigureAwait(false);
            }
        }
    }

    private const string TOO_LARGE = "The request is too large.";

    /// <summary>
    /// A body announced as larger than its route's limit is refused before a byte
    /// of it is read; one that does not say its length is cut off at the limit.
    /// </summary>
    private static async Task RefuseOversizedBodies(HttpContext m_context, RequestDelegate m_next, ServerContext m_server)
    {
        bool form = m_context.GetEndpoint()?.Metadata.GetMetadata<FormBody>() is not null;
        long limit = form ? MAX_FORM_BYTES : MAX_REQUEST_BYTES;
        if (m_context.Request.ContentLength > limit)
        {
            m_server.Log.LogInformation("Refused {Method} {Path}: 413 a body of {Bytes} bytes", m_context.Request.Method, m_context.Request.Path.Value,
                m_context.Request.ContentLength);
            m_context.Response.Headers.Connection = "close";
            await Answer.WriteAsync(m_context, Answer.Envelope(0, TOO_LARGE, null, null), StatusCodes.Status413PayloadTooLarge).ConfigureAwait(false);
            return;
        }
        if (m_context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = limit;
        }
        await m_next(m_context).ConfigureAwait(false);
    }

    /// <summary>
    /// Request bodies must be JSON (UTF-8), or a form where a route takes one:
    /// a web page cannot send those without the browser asking first.
    /// </summary>
    private static async Task RequireJsonBodies(HttpContext m_context, RequestDelegate m_next)
    {
        var request = m_context.Request;
        var endpoint = m_context.GetEndpoint();
        bool hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
        if (endpoint is null || HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || (request.ContentType is null && !hasBody))
        {
            await m_next(m_context).ConfigureAwait(false);
            return;
        }
        if (!FormBody.IsAccepted(request.ContentType, endpoint.Metadata.GetMetadata<FormBody>() is not null))
        {
            await Answer.WriteAsync(m_context, Answer.Envelope(0, "Request bodies must be sent as application/json.", null, null),
                StatusCodes.Status415UnsupportedMediaType).ConfigureAwait(false);
            return;
        }
        await m_next(m_context).ConfigureAwait(false);
    }

    /// <summary>A base URL with a trailing "/" followed by a path with a leading "/" still finds its route.</summary>
    private static Task CollapseSlashes(HttpContext m_context, RequestDelegate m_next)
    {
        string path = m_context.Request.Path.Value ?? "";
        if (path.StartsWith("//", StringComparison.Ordinal))
        {
            m_context.Request.Path = new PathString("/" + path.TrimStart('/'));
        }
        return m_next(m_context);
    }

    /// <summary>Answers that the framework would send with an empty body (400 for a foreign host, 405, ...) get the JSON envelope.</summary>
    private static async Task JsonForBareStatus(HttpContext m_context, RequestDelegate m_next, ServerContext m_server)
    {
        await m_next(m_context).ConfigureAwait(false);
        int status = m_context.Response.StatusCode;
        if (status >= 400 && !m_context.Response.HasStarted && m_context.Response.ContentLength is null or 0 && m_context.Response.ContentType is null
            && !m_context.Items.ContainsKey(EMPTY_ON_PURPOSE))
        {
            m_context.Response.ContentLength = null;
            if (status != StatusCodes.Status404NotFound)
            {
                m_server.Log.LogInformation("Refused {Method} {Path}: {Status}", m_context.Request.Method, m_context.Request.Path.Value, status);
            }
            string message = status switch
            {
                StatusCodes.Status404NotFound => "Not found.",
                StatusCodes.Status405MethodNotAllowed => "This method is not allowed here.",
                StatusCodes.Status413PayloadTooLarge => TOO_LARGE,
                StatusCodes.Status400BadRequest => "Bad request. This server answers only requests addressed to localhost.",
                _ => "The request was not accepted.",
            };
            await Answer.WriteAsync(m_context, Answer.Envelope(0, message, null, null), status).ConfigureAwait(false);
        }
    }

    private const string EMPTY_ON_PURPOSE = "tavlix.empty";

    /// <summary>Delays and failures that tests planned for the next requests.</summary>
    private static async Task PlannedFaults(HttpContext m_context, RequestDelegate m_next, ServerContext m_server)
    {
        string path = m_context.Request.Path.Value ?? "";
        if (!m_server.Options.EnableDevControls || path.StartsWith("/dev/", StringComparison.OrdinalIgnoreCase))
        {
            await m_next(m_context).ConfigureAwait(false);
            return;
        }

        TimeSpan delay = m_server.Dev.TakeDelay(path);
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, m_context.RequestAborted).ConfigureAwait(false);
        }

        PlannedFailure? failure = m_server.Dev.TakeFailure(path);
        if (failure is null)
        {
            await m_next(m_context).ConfigureAwait(false);
            return;
        }
        switch (failure.Mode)
        {
            case FailureMode.Refuse:
                await Answer.WriteAsync(m_context, Answer.Envelope(0, failure.Message, null, null), StatusCodes.Status200OK).ConfigureAwait(false);
                break;
            case FailureMode.ServerError:
                await Answer.WriteAsync(m_context, Answer.Envelope(0, failure.Message, null, null), StatusCodes.Status500InternalServerError).ConfigureAwait(false);
                break;
            case FailureMode.JwtExpired:
                await Answer.WriteAsync(m_context, Answer.Envelope(0, "jwt expired", null, null), StatusCodes.Status401Unauthorized).ConfigureAwait(false);
                break;
            case FailureMode.NotJson:
                m_context.Response.StatusCode = StatusCodes.Status502BadGateway;
                m_context.Response.ContentType = "text/html; charset=utf-8";
                await m_context.Response.WriteAsync("<html><body><h1>502 Bad Gateway</h1></body></html>", m_context.RequestAborted).ConfigureAwait(false);
                break;
            case FailureMode.Empty:
                m_context.Items[EMPTY_ON_PURPOSE] = true;
                m_context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                m_context.Response.ContentLength = 0;
                break;
            case FailureMode.Drop:
                m_context.Abort();
                break;
        }
    }

    internal static JsonObject DescribeFailure(PlannedFailure m_failure) => new()
    {
        ["path"] = m_failure.Path,
        ["mode"] = m_failure.Mode.ToString(),
        ["message"] = m_failure.Message,
        ["count"] = m_failure.Remaining,
    };
}

/// <summary>Marks a route that takes form bodies (pictures of the KYC forms, the payment checks) besides JSON.</summary>
internal sealed class FormBody
{
    public static readonly FormBody ALLOWED = new();

    private FormBody() { }

    public static bool IsAccepted(string? m_contentType, bool m_formAllowed)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(m_contentType, out var media)) return false;
        string type = media.MediaType.Value ?? "";
        if (type.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            string charset = media.Charset.Value ?? "";
            // ASCII is UTF-8 too; any other charset would need a translation the server does not make.
            return charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase);
        }
        return m_formAllowed && (type.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || type.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase));
    }
}
