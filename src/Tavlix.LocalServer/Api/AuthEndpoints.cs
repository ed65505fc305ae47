/*
 * Logs players in with a mobile number and an OTP, passes referral codes along through invitation
 * links, and renews login tokens. SignUp issues an OTP and queues its SMS, ResendOtp issues
 * another while one is pending, and VerifyOtp turns the right OTP into a login, creating the
 * account and paying its bonuses when the number is new. OpenInvitation notes a referral code
 * under the caller's address, where CheckInvitation later finds it. The handlers are static and
 * keep nothing between calls: state lives behind the ServerContext that Map hands them. Each
 * handler that issues OTPs or logs in does its checks and its writes inside one Database.Write
 * call.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>Sign-up and login by mobile number and OTP, invitations and token renewal.</summary>
internal static partial class AuthEndpoints
{
    /// <summary>
    /// CheckInvitation subtracts this from the current time, so an invitation is looked up only
    /// among those noted in the last seven days.
    /// </summary>
    private static readonly TimeSpan INVITATION_LIFETIME = TimeSpan.FromDays(7);

    /// <summary>
    /// Uses [0-9] because \d in .NET also matches the digits of other scripts. Surrounding spaces
    /// fail the match, so the handlers trim first.
    /// </summary>
    [GeneratedRegex("^[0-9]{10}$")]
    private static partial Regex MobilePattern();

    /// <summary>
    /// Tested before a code is looked up, so an empty, overlong or oddly written one counts as
    /// unknown without a query.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{1,16}$")]
    private static partial Regex ReferralCodePattern();

    /// <summary>The answer to a renewal that cannot be made.</summary>
    public const string RENEWAL_REFUSED = "Login session expired. Please login again.";

    private const string LOCKED = "Too many wrong attempts. Please try again later.";

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        // The policy and the rate limit sit on the group, so a route added to it takes the
        // pre-login token and not a player's.
        var login = m_routes.MapGroup("/auth").RequireAuthorization(Access.PRE_LOGIN).RequireRateLimiting(RateLimits.LOGIN_BY_CALLER);
        login.MapPost("/signup", (HttpContext c, SignUpRequest body) => SignUp(c, m_server, body));
        login.MapPost("/reSendOtp", (HttpContext c, ResendOtpRequest body) => ResendOtp(c, m_server, body));
        login.MapPost("/otpVerify", (HttpContext c, OtpVerifyRequest body) => VerifyOtp(c, m_server, body));

        // The invitation link opens in a browser, and the check runs before any login.
        var invitations = m_routes.MapGroup("/auth").AllowAnonymous();
        invitations.MapGet("/inviteUserCheck", (HttpContext c) => CheckInvitation(c, m_server));
        invitations.MapGet("/inviteUsers/{code}", (HttpContext c, string code) => OpenInvitation(c, m_server, code));

        // RenewToken reads the claims and user that this policy's handler leaves in the request's
        // items, so the route cannot work under another policy.
        m_routes.MapGroup("/auth").RequireAuthorization(Access.RENEWAL)
            .MapPost("/generateTokenLogin", (HttpContext c) => RenewToken(c, m_server));
    }

    /// <summary>
    /// Serves new and known numbers alike: both get an OTP, and isNewUser tells the client which
    /// case it is. No account is created here; that waits for VerifyOtp.
    /// </summary>
    private static IResult SignUp(HttpContext m_context, ServerContext m_server, SignUpRequest m_body)
    {
        string mobile = m_body.Mobile.Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");
        // A non-null result is the finished answer to send back; null means carry on.
        if (m_server.RefuseBusyMobile(mobile) is { } busy) return busy;

        UserRow? existing = m_server.Users.FindByMobile(mobile);
        if (existing is { Status: <= 0 }) return Answer.Fail("This account is blocked. Please contact support.");
        bool isNewUser = existing is null;

        string referral = m_body.ReferralCode.Trim();
        // A referral code counts only for a number without an account. For a known player it is
        // dropped unchecked, so even a malformed one does not stop the login.
        if (isNewUser && referral.Length > 0)
        {
            UserRow? referrer = ReferralCodePattern().IsMatch(referral) ? m_server.Users.FindByReferralCode(referral) : null;
            if (referrer is null) return Answer.Fail("Invalid referral code.");
            // Carries on with the code as stored in the referrer's row, not as typed.
            referral = referrer.ReferralCode;
        }
        else
        {
            referral = "";
        }

        var extra = new JsonObject { ["isNewUser"] = isNewUser ? "1" : "0" };
        (string? otp, int wait, string? problem) = m_server.Database.Write((c, t) =>
        {
            // The result takes one of three shapes: a problem text, a wait in seconds with neither
            // OTP nor problem, or an OTP. The lock is tested first, so a locked number hears of
            // the lock even while a resend wait is running.
            if (m_server.Otps.IsLocked(c, t, mobile)) return ((string?)null, 0, (string?)LOCKED);
            int seconds = m_server.Otps.SecondsUntilResend(c, t, mobile);
            if (seconds > 0) return (null, seconds, null);
            if (m_server.Otps.SmsCapReached(c, t, mobile)) return (null, 0, SMS_CAP);
            return (m_server.Otps.Issue(c, t, mobile, referral), 0, null);
        });
        // Must come before the test for a missing OTP, because a problem leaves the OTP null too
        // and would be answered as "already sent" with a wait of 0 seconds.
        if (problem is not null) return Answer.Fail(problem, StatusCodes.Status200OK, extra);
        if (otp is null)
        {
            // The OTP sent moments ago is still valid; sending another now would only confuse.
            return Answer.Ok($"OTP already sent. You can ask for a new one in {wait} seconds.", null, extra);
        }
        // Queued only after Write has returned, so an exception in there sends no SMS.
        Send(m_server, mobile, otp);
        return Answer.Ok("OTP sent successfully.", null, extra);
    }

    private const string SMS_CAP = "Too many OTP requests for this number today. Please try again later.";

    /// <summary>
    /// Stricter than SignUp: it needs a pending OTP, and a running wait is a failure here, not a
    /// success.
    /// </summary>
    private static IResult ResendOtp(HttpContext m_context, ServerContext m_server, ResendOtpRequest m_body)
    {
        string mobile = m_body.Mobile.Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");
        if (m_server.RefuseBusyMobile(mobile) is { } busy) return busy;

        (string? otp, string? problem) = m_server.Database.Write((c, t) =>
        {
            if (!m_server.Otps.HasPending(c, t, mobile)) return ((string?)null, (string?)"Please ask for an OTP first.");
            if (m_server.Otps.IsLocked(c, t, mobile)) return (null, LOCKED);
            int seconds = m_server.Otps.SecondsUntilResend(c, t, mobile);
            if (seconds > 0) return (null, $"Please wait {seconds} seconds before asking for a new OTP.");
            if (m_server.Otps.SmsCapReached(c, t, mobile)) return (null, SMS_CAP);
            return (m_server.Otps.Issue(c, t, mobile, null), null);
        });
        // Each path without an OTP sets a problem, which is what makes the null-forgiving operator
        // hold.
        if (otp is null) return Answer.Fail(problem!);
        Send(m_server, mobile, otp);
        return Answer.Ok("OTP sent successfully.");
    }

    private static IResult VerifyOtp(HttpContext m_context, ServerContext m_server, OtpVerifyRequest m_body)
    {
        string mobile = m_body.Mobile.Trim();
        string otp = m_body.Otp.Trim();
        if (!MobilePattern().IsMatch(mobile)) return Answer.Fail("Please enter a valid 10-digit mobile number.");
        if (otp.Length == 0) return Answer.Fail("Please enter the OTP.");
        if (m_server.RefuseBusyMobile(mobile) is { } busy) return busy;

        // Client-supplied text is cut to fixed lengths. Device details that are not a JSON object
        // become an empty string, and the store flag is reduced to 0 or 1: "2" gives 1, while
        // "true", "-1" or an empty text gives 0.
        var device = new DeviceFacts(
            Clip(m_body.DeviceId, 200),
            Clip(m_body.FirebaseToken, 4096),
            Clip(m_body.DeviceDetails is JsonObject details ? details.ToJsonString() : "", 2000),
            int.TryParse(m_body.IsDownloadedFromStore, NumberStyles.Integer, CultureInfo.InvariantCulture, out int store) && store > 0 ? 1 : 0);
        var settings = m_server.Settings;
        // Read once, so the account, its bonuses and the login carry the same time.
        long now = m_server.NowMs;
        // A rolling 24 hours (86,400,000 ms) back from now, not the calendar day.
        long dayAgo = now - (long)TimeSpan.FromDays(1).TotalMilliseconds;

        var outcome = m_server.Database.Write((c, t) =>
        {
            OtpVerifyResult result = m_server.Otps.Verify(c, t, mobile, otp);
            if (result.Verdict != OtpVerdict.Accepted) return (result, (UserRow?)null, (string?)null);

            // Looked up on the transaction's own connection, not trusting what SignUp saw, since
            // the account may have appeared or been blocked in between.
            UserRow? user = UserStore.FindByMobile(c, t, mobile);
            if (user is null)
            {
                // The code comes with the verified OTP, not from this request. If it no longer
                // finds a player, the account is created without a referrer and no referral bonus
                // is paid.
                UserRow? referrer = result.ReferralCode.Length > 0 ? UserStore.FindByReferralCode(c, t, result.ReferralCode) : null;
                user = UserStore.Create(c, t, mobile, referrer?.Id, now);
                // Until deposits exist a new player starts with some money; it and every bonus below are paid by the
                // operator's promotions account, each an operation of its own, listed in the player's history as a bonus.
                string reference = "user:" + user.Id.ToString(CultureInfo.InvariantCulture);
                if (settings.StartingBalance > 0)
                {
                    Grant(c, t, user.Id, Wallet.Main, settings.StartingBalance, STARTING_BALANCE, "Starting balance for a new player", "starting_balance", reference, now);
                }
                if (settings.SignupBonus > 0)
                {
                    Grant(c, t, user.Id, Wallet.Bonus, settings.SignupBonus, "Signup Bonus", "Welcome bonus for joining", "signup_bonus", reference, now);
                }
                if (referrer is not null && settings.ReferralBonus > 0)
                {
                    // With a limit of 5, four bonuses in the last day let this one through; five
                    // skip it with a log line, and the new account is still created.
                    if (Ledger.CountSince(c, t, referrer.Id, REFERRAL_BONUS, dayAgo) < settings.Limits.ReferralBonusesPerDay)
                    {
                        // The money goes to the referrer, but the reference names the new player,
                        // which shows who caused the bonus.
                        Grant(c, t, referrer.Id, Wallet.Bonus, settings.ReferralBonus, REFERRAL_BONUS, "Bonus for inviting " + Caller.Mask(mobile), "referral_bonus",
                            reference, now);
                    }
                    else
                    {
                        m_server.Log.LogWarning("Referral bonus of user {UserId} not paid: the daily limit of {Limit} is reached",
                            referrer.Id, settings.Limits.ReferralBonusesPerDay);
                    }
                }
            }
            else if (user.Status <= 0)
            {
                // Accepted OTP, blocked account: the null token is the signal for the refusal
                // after the switch, and no login is recorded.
                return (result, user, null);
            }
            var (token, claims) = m_server.Tokens.Issue(user.Id);
            UserStore.RecordLogin(c, t, user.Id, claims.TokenId, device, now);
            // Read again so that the answer shows the row as it stands after the bonuses and the
            // login.
            return (result, UserStore.FindById(c, t, user.Id), token);
        });

        var (verdict, user, issued) = outcome;
        // Accepted has no case and falls through to the login answer below.
        switch (verdict.Verdict)
        {
            case OtpVerdict.NoneRequested:
                return Answer.Fail("Please ask for an OTP first.");
            case OtpVerdict.Expired:
                return Answer.Fail("The OTP has expired. Please ask for a new one.");
            case OtpVerdict.Locked:
                m_server.Log.LogWarning("OTP guesses for {Mobile} stopped: too many wrong attempts", Caller.Mask(mobile));
                return Answer.Fail(LOCKED);
            case OtpVerdict.TooManyAttempts:
                return Answer.Fail("Too many wrong attempts. Please ask for a new OTP.");
            case OtpVerdict.Wrong:
                return Answer.Fail(verdict.AttemptsLeft == 1 ? "Invalid OTP. 1 attempt left." : $"Invalid OTP. {verdict.AttemptsLeft} attempts left.");
        }
        if (issued is null) return Answer.Fail("This account is blocked. Please contact support.");
        m_server.Log.LogInformation("User {UserId} logged in", user!.Id);
        return Answer.Ok("Login successful.", m_server.UserJson(user), new JsonObject { ["token"] = issued });
    }

    /// <summary>Credits a player's wallet from the promotions account, as an operation of its own.</summary>
    private static void Grant(SqliteConnection c, SqliteTransaction t, long m_userId, Wallet m_wallet, decimal m_amount, string m_type, string m_description,
        string m_operatorType, string m_reference, long m_now)
    {
        // Runs in the caller's transaction. The wallet gains the amount and the promotions account
        // loses the same amount in paise, so 50 rupees is matched by -5000; change one side only
        // and the books no longer balance.
        Operations.Begin(c, t, Operations.BONUS, m_reference, m_now);
        Ledger.Apply(c, t, m_userId, m_wallet, m_amount, m_type, m_description, m_reference, m_now);
        OperatorLedger.Move(c, t, OperatorLedger.PROMOTIONS, -Money.ToPaise(m_amount), m_operatorType, m_reference, m_now);
    }

    /// <summary>
    /// Both written as the entry's type and used to count the day's bonuses, so the two uses must
    /// share this text or the daily limit would miss them.
    /// </summary>
    private const string REFERRAL_BONUS = "Referral Bonus";
    private const string STARTING_BALANCE = "Starting Balance";

    /// <summary>
    /// Finding nothing is an ordinary outcome: it answers with status 200 and an empty refCode. A
    /// connection without an address skips the lookup.
    /// </summary>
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
        // Without a caller address nothing is noted, though the page is still shown with the code.
        if (caller.Length > 0) m_server.Users.RecordInvitation(caller, referrer.ReferralCode, m_server.NowMs);
        return Answer.Html("You are invited to Tavlix Ludo",
            "<p>Open Tavlix Ludo on this device and sign up: the referral code <b>" + WebUtility.HtmlEncode(referrer.ReferralCode) +
            "</b> fills in by itself.</p>");
    }

    private static IResult RenewToken(HttpContext m_context, ServerContext m_server)
    {
        // The renewal policy has checked the signature, that this is the newest token and the grace.
        var (claims, user) = ((TokenClaims, UserRow))m_context.Items[Access.RENEWAL_ITEM]!;
        var (token, fresh) = m_server.Tokens.Issue(user.Id);
        // The policy's check ran earlier, so the stored token may have changed since. Both the old
        // and new ids are passed, and on a false result the fresh token is withheld and the player
        // must log in again.
        if (!m_server.Users.ReplaceToken(user.Id, claims.TokenId, fresh.TokenId))
        {
            return Answer.Fail(RENEWAL_REFUSED, StatusCodes.Status401Unauthorized);
        }
        return Answer.Ok("Token renewed.", null, new JsonObject { ["token"] = token });
    }

    private static void Send(ServerContext m_server, string m_mobile, string m_otp)
    {
        m_server.Outbox.Add(m_mobile, SmsOutbox.OtpText(m_otp), m_otp, m_server.Clock.GetUtcNow());
        m_server.Log.LogInformation("OTP SMS queued for {Mobile}", Caller.Mask(m_mobile));
    }

    /// <summary>
    /// Counts UTF-16 units; text of exactly the maximum length stays whole.
    /// </summary>
    private static string Clip(string m_text, int m_max) => m_text.Length <= m_max ? m_text : m_text[..m_max];
}
