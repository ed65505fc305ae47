using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>Sign-up and login by mobile number and OTP, invitations and token renewal.</summary>
internal static partial class AuthEndpoints
{
    private static readonly TimeSpan INVITATION_LIFETIME = TimeSpan.FromDays(7);

    [GeneratedRegex("^[0-9]{10}$")]
    private static partial Regex MobilePattern();

    [GeneratedRegex("^[A-Za-z0-9]{1,16}$")]
    private static partial Regex ReferralCodePattern();

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        m_routes.MapPost("/auth/signup", Task<IResult> (HttpContext c) => SignUp(c, m_server));
        m_routes.MapPost("/auth/reSendOtp", Task<IResult> (HttpContext c) => ResendOtp(c, m_server));
        m_routes.MapPost("/auth/otpVerify", Task<IResult> (HttpContext c) => VerifyOtp(c, m_server));
        m_routes.MapGet("/auth/inviteUserCheck", (HttpContext c) => CheckInvitation(c, m_server));
        m_routes.MapGet("/auth/inviteUsers/{code}", (HttpContext c, string code) => OpenInvitation(c, m_server, code));
        m_routes.MapPost("/auth/generateTokenLogin", (HttpContext c) => RenewToken(c, m_server));
    }

    private static async Task<IResult> SignUp(HttpContext m_context, ServerContext m_server)
    {
        if (m_server.RequirePreLoginToken(m_context) is { } refused) return refused;
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string mobile = Body.Text(body, "mobile").Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");

        UserRow? existing = m_server.Users.FindByMobile(mobile);
        if (existing is { Status: <= 0 }) return Answer.Fail("This account is blocked. Please contact support.");
        bool isNewUser = existing is null;

        string referral = Body.Text(body, "referalCode").Trim();
        if (isNewUser && referral.Length > 0)
        {
            UserRow? referrer = ReferralCodePattern().IsMatch(referral) ? m_server.Users.FindByReferralCode(referral) : null;
            if (referrer is null) return Answer.Fail("Invalid referral code.");
            referral = referrer.ReferralCode;
        }
        else
        {
            referral = "";
        }

        var extra = new JsonObject { ["isNewUser"] = isNewUser ? "1" : "0" };
        (string? otp, int wait) = m_server.Database.Write((c, t) =>
        {
            int seconds = m_server.Otps.SecondsUntilResend(c, t, mobile);
            if (seconds > 0) return ((string?)null, seconds);
            return (m_server.Otps.Issue(c, t, mobile, referral), 0);
        });
        if (otp is null)
        {
            // The OTP sent moments ago is still valid; sending another now would only confuse.
            return Answer.Ok($"OTP already sent. You can ask for a new one in {wait} seconds.", null, extra);
        }
        Send(m_server, mobile, otp);
        return Answer.Ok("OTP sent successfully.", null, extra);
    }

    private static async Task<IResult> ResendOtp(HttpContext m_context, ServerContext m_server)
    {
        if (m_server.RequirePreLoginToken(m_context) is { } refused) return refused;
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string mobile = Body.Text(body, "mobile").Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");

        (string? otp, string? problem) = m_server.Database.Write((c, t) =>
        {
            if (!m_server.Otps.HasPending(c, t, mobile)) return ((string?)null, (string?)"Please ask for an OTP first.");
            int seconds = m_server.Otps.SecondsUntilResend(c, t, mobile);
            if (seconds > 0) return (null, $"Please wait {seconds} seconds before asking for a new OTP.");
            return (m_server.Otps.Issue(c, t, mobile, null), null);
        });
        if (otp is null) return Answer.Fail(problem!);
        Send(m_server, mobile, otp);
        return Answer.Ok("OTP sent successfully.");
    }

    private static async Task<IResult> VerifyOtp(HttpContext m_context, ServerContext m_server)
    {
        if (m_server.RequirePreLoginToken(m_context) is { } refused) return refused;
        if (await Body.ReadObjectAsync(m_context.Request).ConfigureAwait(false) is not { } body) return BadBody();
        string mobile = Body.Text(body, "mobile").Trim();
        string otp = Body.Text(body, "otp").Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");
        if (otp.Length == 0) return Answer.Fail("Please enter the OTP.");

        var device = new DeviceFacts(
            Clip(Body.Text(body, "deviceId"), 200),
            Clip(Body.Text(body, "firebaseToken"), 4096),
            Clip(body["deviceDetails"] is JsonObject details ? details.ToJsonString() : "", 2000),
            Body.Int(body, "isDownloadedFromStore") > 0 ? 1 : 0);
        var settings = m_server.Settings;
        long now = m_server.NowMs;

        var outcome = m_server.Database.Write((c, t) =>
        {
            OtpVerifyResult result = m_server.Otps.Verify(c, t, mobile, otp);
            if (result.Verdict != OtpVerdict.Accepted) return (result, (UserRow?)null, (string?)null);

            UserRow? user = UserStore.FindByMobile(c, t, mobile);
            if (user is null)
            {
                UserRow? referrer = result.ReferralCode.Length > 0 ? UserStore.FindByReferralCode(c, t, result.ReferralCode) : null;
                user = UserStore.Create(c, t, mobile, referrer?.Id, now);
                if (settings.SignupBonus > 0)
                {
                    Ledger.Apply(c, t, user.Id, Wallet.Bonus, settings.SignupBonus, "Signup Bonus", "Welcome bonus for joining", null, now);
                }
                if (referrer is not null && settings.ReferralBonus > 0)
                {
                    Ledger.Apply(c, t, referrer.Id, Wallet.Bonus, settings.ReferralBonus, "Referral Bonus",
                        "Bonus for inviting " + Caller.Mask(mobile), "user:" + user.Id.ToString(CultureInfo.InvariantCulture), now);
                }
            }
            else if (user.Status <= 0)
            {
                return (result, user, null);
            }
            var (token, claims) = m_server.Tokens.Issue(user.Id);
            UserStore.RecordLogin(c, t, user.Id, claims.TokenId, device, now);
            return (result, UserStore.FindById(c, t, user.Id), token);
        });

        var (verdict, user, issued) = outcome;
        switch (verdict.Verdict)
        {
            case OtpVerdict.NoneRequested:
                return Answer.Fail("Please ask for an OTP first.");
            case OtpVerdict.Expired:
                return Answer.Fail("The OTP has expired. Please ask for a new one.");
            case OtpVerdict.TooManyAttempts:
                return Answer.Fail("Too many wrong attempts. Please ask for a new OTP.");
            case OtpVerdict.Wrong:
                return Answer.Fail(verdict.AttemptsLeft == 1 ? "Invalid OTP. 1 attempt left." : $"Invalid OTP. {verdict.AttemptsLeft} attempts left.");
        }
        if (issued is null) return Answer.Fail("This account is blocked. Please contact support.");
        m_server.Log.LogInformation("User {UserId} logged in", user!.Id);
        return Answer.Ok("Login successful.", m_server.UserJson(user), new JsonObject { ["token"] = issued });
    }

    private static IResult CheckInvitation(HttpContext m_context, ServerContext m_server)
    {
        string caller = m_context.Connection.RemoteIpAddress?.ToString() ?? "";
        long since = m_server.NowMs - (long)INVITATION_LIFETIME.TotalMilliseconds;
        string? code = caller.Length == 0 ? null : m_server.Users.FindInvitation(caller, since);
        return code is null
            ? Answer.Fail("No invitation found.", StatusCodes.Status200OK, new JsonObject { ["refCode"] = "" })
            : Answer.Ok("", null, new JsonObject { ["refCode"] = code });
    }

    /// <summary>The page behind a shared invitation link: notes the code for this caller's address.</summary>
    private static IResult OpenInvitation(HttpContext m_context, ServerContext m_server, string m_code)
    {
        UserRow? referrer = ReferralCodePattern().IsMatch(m_code) ? m_server.Users.FindByReferralCode(m_code) : null;
        if (referrer is null)
        {
            return Answer.Html("Invitation not found", "<p>This invitation link is not valid.</p>", StatusCodes.Status404NotFound);
        }
        string caller = m_context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (caller.Length > 0) m_server.Users.RecordInvitation(caller, referrer.ReferralCode, m_server.NowMs);
        return Answer.Html("You are invited to Tavlix Ludo",
            "<p>Open Tavlix Ludo on this device and sign up: the referral code <b>" + WebUtility.HtmlEncode(referrer.ReferralCode) +
            "</b> fills in by itself.</p>");
    }

    private static IResult RenewToken(HttpContext m_context, ServerContext m_server)
    {
        const string REFUSED = "Login session expired. Please login again.";
        TokenClaims? claims = m_server.Tokens.ReadSigned(Caller.Bearer(m_context));
        if (claims is null) return Answer.Fail(REFUSED, StatusCodes.Status401Unauthorized);
        UserRow? user = m_server.Users.FindById(claims.UserId);
        if (user is null || user.Status <= 0 || user.TokenId != claims.TokenId)
        {
            return Answer.Fail(REFUSED, StatusCodes.Status401Unauthorized);
        }
        if (m_server.Clock.GetUtcNow() > TokenService.EffectiveExpiry(claims, user) + m_server.TokenRenewalGrace)
        {
            return Answer.Fail(REFUSED, StatusCodes.Status401Unauthorized);
        }
        var (token, fresh) = m_server.Tokens.Issue(user.Id);
        if (!m_server.Users.ReplaceToken(user.Id, claims.TokenId, fresh.TokenId))
        {
            return Answer.Fail(REFUSED, StatusCodes.Status401Unauthorized);
        }
        return Answer.Ok("Token renewed.", null, new JsonObject { ["token"] = token });
    }

    private static void Send(ServerContext m_server, string m_mobile, string m_otp)
    {
        m_server.Outbox.Add(m_mobile, SmsOutbox.OtpText(m_otp), m_otp, m_server.Clock.GetUtcNow());
        m_server.Log.LogInformation("OTP SMS queued for {Mobile}", Caller.Mask(m_mobile));
    }

    private static IResult BadBody() => Answer.Fail("Invalid request body.", StatusCodes.Status400BadRequest);

    private static string Clip(string m_text, int m_max) => m_text.Length <= m_max ? m_text : m_text[..m_max];
}
