using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Who may call what. Every route group names one of these policies (or
/// allows anonymous callers on purpose); a test fails for a route without
/// a decision. (No fallback policy: it would also answer unknown paths and
/// wrong methods with 401 instead of 404 and 405.)
/// </summary>
internal static class Access
{
    /// <summary>A logged-in player with the newest, unexpired token of an active account.</summary>
    public const string PLAYER = "player";

    /// <summary>Records guests read too: no token is fine, an expired one gets the renewal answer.</summary>
    public const string GUEST = "guest";

    /// <summary>The three login calls: the fixed pre-login token of the build.</summary>
    public const string PRE_LOGIN = "pre-login";

    /// <summary>Token renewal: the user's newest token, expired or not, inside its grace.</summary>
    public const string RENEWAL = "renewal";

    /// <summary>Development controls: a loopback caller with this run's secret.</summary>
    public const string DEV = "dev";

    /// <summary>Header that carries the development controls' secret.</summary>
    public const string DEV_SECRET_HEADER = "X-Tavlix-Dev-Secret";

    /// <summary>File in the data folder that holds this run's development secret (owner-only).</summary>
    public const string DEV_SECRET_FILE = "dev-controls.secret";

    internal const string USER_ITEM = "tavlix.user";
    internal const string VERDICT_ITEM = "tavlix.token-verdict";
    internal const string RENEWAL_ITEM = "tavlix.renewal";

    public static void AddServerAccess(this IServiceCollection m_services)
    {
        m_services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, TokenHandler>(TokenHandler.SCHEME, null)
            .AddScheme<AuthenticationSchemeOptions, PreLoginHandler>(PreLoginHandler.SCHEME, null)
            .AddScheme<AuthenticationSchemeOptions, RenewalHandler>(RenewalHandler.SCHEME, null)
            .AddScheme<AuthenticationSchemeOptions, DevSecretHandler>(DevSecretHandler.SCHEME, null);
        m_services.AddSingleton<IAuthorizationHandler, GuestAccessHandler>();
        m_services.AddAuthorizationBuilder()
            .AddPolicy(PLAYER, p => p.AddAuthenticationSchemes(TokenHandler.SCHEME).RequireAuthenticatedUser())
            .AddPolicy(GUEST, p => p.AddAuthenticationSchemes(TokenHandler.SCHEME).AddRequirements(new GuestAccess()))
            .AddPolicy(PRE_LOGIN, p => p.AddAuthenticationSchemes(PreLoginHandler.SCHEME).RequireAuthenticatedUser())
            .AddPolicy(RENEWAL, p => p.AddAuthenticationSchemes(RenewalHandler.SCHEME).RequireAuthenticatedUser())
            .AddPolicy(DEV, p => p.AddAuthenticationSchemes(DevSecretHandler.SCHEME).RequireAuthenticatedUser());
    }

    /// <summary>The player whose token the request carried (set by the token handler).</summary>
    public static UserRow Player(this HttpContext m_context) =>
        m_context.Items[USER_ITEM] as UserRow ?? throw new InvalidOperationException("The route has no player policy.");

    internal static bool SameText(string m_given, string m_expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(m_given), Encoding.UTF8.GetBytes(m_expected));

    internal static Task WriteRefusal(HttpContext m_context, int m_status, string m_message)
    {
        if (m_context.Response.HasStarted) return Task.CompletedTask;
        return Answer.WriteAsync(m_context, Answer.Envelope(0, m_message, null, null), m_status);
    }
}

/// <summary>The guest policy's rule: anyone, except a caller whose token has expired (who must renew first).</summary>
internal sealed class GuestAccess : IAuthorizationRequirement;

internal sealed class GuestAccessHandler : AuthorizationHandler<GuestAccess>
{
    protected override Task HandleRequirementAsync(AuthorizationHandlerContext m_context, GuestAccess m_requirement)
    {
        if (m_context.Resource is not HttpContext http || http.Items[Access.VERDICT_ITEM] is not TokenVerdict.Expired)
        {
            m_context.Succeed(m_requirement);
        }
        return Task.CompletedTask;
    }
}

/// <summary>
/// The login token of ordinary requests: an HS256 token, the newest of its
/// account, not expired, of an account that is not blocked. A refusal is
/// answered in the usual envelope; an expired token gets "jwt expired",
/// which makes the client renew.
/// </summary>
internal sealed class TokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> m_options, ILoggerFactory m_logger, UrlEncoder m_encoder, ServerContext m_server)
    : AuthenticationHandler<AuthenticationSchemeOptions>(m_options, m_logger, m_encoder)
{
    public const string SCHEME = "token";
    private const string BLOCKED = "blocked";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string bearer = Caller.Bearer(Context);
        if (bearer.Length == 0)
        {
            Context.Items[Access.VERDICT_ITEM] = TokenVerdict.Missing;
            return Task.FromResult(AuthenticateResult.NoResult());
        }
        TokenCheck check = m_server.Tokens.Check(bearer, m_server.Users.FindById);
        Context.Items[Access.VERDICT_ITEM] = check.Verdict;
        if (check.Verdict != TokenVerdict.Valid) return Task.FromResult(AuthenticateResult.Fail(check.Verdict.ToString()));
        if (check.User!.Status <= 0)
        {
            Context.Items[Access.VERDICT_ITEM] = BLOCKED;
            return Task.FromResult(AuthenticateResult.Fail(BLOCKED));
        }
        Context.Items[Access.USER_ITEM] = check.User;
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, check.User.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))], SCHEME);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties m_properties) => Context.Items[Access.VERDICT_ITEM] switch
    {
        BLOCKED => Access.WriteRefusal(Context, StatusCodes.Status403Forbidden, TokenRefusal.BLOCKED),
        TokenVerdict.Expired => Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, TokenRefusal.EXPIRED),
        TokenVerdict.NotNewest => Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, TokenRefusal.NOT_NEWEST),
        TokenVerdict.Missing or null => Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, TokenRefusal.MISSING),
        _ => Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, TokenRefusal.INVALID),
    };

    protected override Task HandleForbiddenAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status403Forbidden, "Forbidden.");
}

/// <summary>The fixed token of the three login calls, compared in constant time.</summary>
internal sealed class PreLoginHandler(IOptionsMonitor<AuthenticationSchemeOptions> m_options, ILoggerFactory m_logger, UrlEncoder m_encoder, ServerContext m_server)
    : AuthenticationHandler<AuthenticationSchemeOptions>(m_options, m_logger, m_encoder)
{
    public const string SCHEME = "pre-login";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (!Access.SameText(Caller.Bearer(Context), m_server.PreLoginToken)) return Task.FromResult(AuthenticateResult.Fail("pre-login token"));
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "app")], SCHEME);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, "Invalid app token.");

    protected override Task HandleForbiddenAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status403Forbidden, "Forbidden.");
}

/// <summary>
/// A token that may be renewed: correctly signed, still the newest of an
/// active account, and not past its renewal grace after expiry.
/// </summary>
internal sealed class RenewalHandler(IOptionsMonitor<AuthenticationSchemeOptions> m_options, ILoggerFactory m_logger, UrlEncoder m_encoder, ServerContext m_server)
    : AuthenticationHandler<AuthenticationSchemeOptions>(m_options, m_logger, m_encoder)
{
    public const string SCHEME = "renewal";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        TokenClaims? claims = m_server.Tokens.ReadSigned(Caller.Bearer(Context));
        if (claims is null) return Task.FromResult(AuthenticateResult.Fail("not signed"));
        UserRow? user = m_server.Users.FindById(claims.UserId);
        if (user is null || user.Status <= 0 || user.TokenId != claims.TokenId) return Task.FromResult(AuthenticateResult.Fail("not the newest"));
        if (m_server.Clock.GetUtcNow() > TokenService.EffectiveExpiry(claims, user) + m_server.TokenRenewalGrace)
        {
            return Task.FromResult(AuthenticateResult.Fail("past its grace"));
        }
        Context.Items[Access.RENEWAL_ITEM] = (claims, user);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))], SCHEME);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status401Unauthorized, AuthEndpoints.RENEWAL_REFUSED);

    protected override Task HandleForbiddenAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status403Forbidden, "Forbidden.");
}

/// <summary>
/// The development controls: a caller on this machine that shows this run's
/// secret, which only a program of the same user can read from the data folder.
/// </summary>
internal sealed class DevSecretHandler(IOptionsMonitor<AuthenticationSchemeOptions> m_options, ILoggerFactory m_logger, UrlEncoder m_encoder, ServerContext m_server)
    : AuthenticationHandler<AuthenticationSchemeOptions>(m_options, m_logger, m_encoder)
{
    public const string SCHEME = "dev-secret";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string given = Request.Headers[Access.DEV_SECRET_HEADER].ToString();
        if (!Caller.IsLoopback(Context) || m_server.DevSecret.Length == 0 || !Access.SameText(given, m_server.DevSecret))
        {
            return Task.FromResult(AuthenticateResult.Fail("dev secret"));
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "developer")], SCHEME);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status403Forbidden,
            "The development controls need this run's secret (the " + Access.DEV_SECRET_HEADER + " header).");

    protected override Task HandleForbiddenAsync(AuthenticationProperties m_properties) =>
        Access.WriteRefusal(Context, StatusCodes.Status403Forbidden, "Forbidden.");
}
