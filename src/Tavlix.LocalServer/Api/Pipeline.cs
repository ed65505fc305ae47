using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer.Api;

/// <summary>Middleware and routes of the server.</summary>
internal static class Pipeline
{
    public static void Configure(WebApplication m_app, ServerContext m_server)
    {
        m_app.Use((context, next) => CatchFailures(context, next, m_server));
        m_app.Use((context, next) => CollapseSlashes(context, next));
        m_app.Use((context, next) => JsonForBareStatus(context, next));
        Realtime.RealtimeEndpoint.Map(m_app, m_server.Realtime);
        m_app.Use((context, next) => PlannedFaults(context, next, m_server));
        m_app.UseRouting();

        AuthEndpoints.Map(m_app, m_server);
        UserEndpoints.Map(m_app, m_server);
        GameEndpoints.Map(m_app, m_server);
        PendingEndpoints.Map(m_app, m_server);
        ContentEndpoints.Map(m_app, m_server);
        DevEndpoints.Map(m_app, m_server);

    }

    /// <summary>An unexpected fault is logged (without the body) and answered in the usual envelope.</summary>
    private static async Task CatchFailures(HttpContext m_context, RequestDelegate m_next, ServerContext m_server)
    {
        try
        {
            await m_next(m_context).ConfigureAwait(false);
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

    /// <summary>Answers that the framework would send with an empty body (405, 415, ...) get the JSON envelope.</summary>
    private static async Task JsonForBareStatus(HttpContext m_context, RequestDelegate m_next)
    {
        await m_next(m_context).ConfigureAwait(false);
        int status = m_context.Response.StatusCode;
        if (status >= 400 && !m_context.Response.HasStarted && m_context.Response.ContentLength is null && m_context.Response.ContentType is null
            && !m_context.Items.ContainsKey(EMPTY_ON_PURPOSE))
        {
            string message = status switch
            {
                StatusCodes.Status404NotFound => "Not found.",
                StatusCodes.Status405MethodNotAllowed => "This method is not allowed here.",
                StatusCodes.Status413PayloadTooLarge => "The request is too large.",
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
