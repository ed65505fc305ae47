using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Request limits of the login calls, from the settings file's <c>limits</c>:
/// per caller address through the framework's rate limiter, and per mobile
/// (known only once the body is read) through a partitioned limiter the
/// handlers ask. A changed limit takes effect at once: the limit is part of
/// the partition key, so a new window starts with it.
/// </summary>
internal static class RateLimits
{
    public const string LOGIN_BY_CALLER = "login-by-caller";
    public const string TOO_MANY = "Too many requests. Please try again in a minute.";

    private static readonly TimeSpan WINDOW = TimeSpan.FromMinutes(1);

    public static void AddServerRateLimits(this IServiceCollection m_services)
    {
        m_services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (c, ct) =>
            {
                var server = c.HttpContext.RequestServices.GetRequiredService<ServerContext>();
                server.Log.LogWarning("Too many login calls from {Caller}; refused", c.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?");
                c.HttpContext.Response.Headers.RetryAfter = ((int)WINDOW.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Answer.WriteAsync(c.HttpContext, Answer.Envelope(0, TOO_MANY, null, null), StatusCodes.Status429TooManyRequests).ConfigureAwait(false);
            };
            o.AddPolicy(LOGIN_BY_CALLER, c =>
            {
                int limit = c.RequestServices.GetRequiredService<ServerContext>().Settings.Limits.LoginCallsPerCallerPerMinute;
                string caller = c.Connection.RemoteIpAddress?.ToString() ?? "";
                return RateLimitPartition.GetFixedWindowLimiter((caller, limit), _ => Window(limit));
            });
        });
    }

    /// <summary>The per-mobile limiter of one server.</summary>
    public static PartitionedRateLimiter<(string mobile, int limit)> CreateMobileLimiter() =>
        PartitionedRateLimiter.Create<(string mobile, int limit), (string, int)>(key => RateLimitPartition.GetFixedWindowLimiter(key, k => Window(k.limit)));

    private static FixedWindowRateLimiterOptions Window(int m_limit) => new()
    {
        PermitLimit = m_limit,
        Window = WINDOW,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
