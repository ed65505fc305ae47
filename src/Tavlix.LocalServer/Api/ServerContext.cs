using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Auth;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Api;

/// <summary>Everything the endpoints share for one running server.</summary>
internal sealed class ServerContext
{
    public required LocalServerOptions Options { get; init; }
    public required Database Database { get; init; }
    public required UserStore Users { get; init; }
    public required Ledger Ledger { get; init; }
    public required SettingsFile SettingsFile { get; init; }
    public required TokenService Tokens { get; init; }
    public required OtpService Otps { get; init; }
    public required SmsOutbox Outbox { get; init; }
    public required ChangeNoticeQueue Notices { get; init; }
    public required DevControls Dev { get; init; }
    public required Realtime.RealtimeHub Realtime { get; init; }

    /// <summary>The tables' stakes, settlements and logs.</summary>
    public Game.SqliteMatchStore? Matches { get; set; }

    /// <summary>The game server on the socket transport; set once the server starts.</summary>
    public Game.GameServer? Game { get; set; }
    public required ILogger Log { get; init; }
    public TimeProvider Clock => Options.TimeProvider;

    /// <summary>Set once the listener knows its port.</summary>
    public string ApiBaseUrl { get; set; } = "";

    public ServerSettings Settings => SettingsFile.Current;

    public TimeSpan TokenLifetime => Options.TokenLifetime ?? Settings.TokenLifetime;
    public TimeSpan TokenRenewalGrace => Options.TokenRenewalGrace ?? Settings.TokenRenewalGrace;
    public string PreLoginToken => string.IsNullOrEmpty(Options.PreLoginToken) ? Settings.PreLoginToken : Options.PreLoginToken;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Date-times in answers: UTC, ISO 8601 with a "Z".</summary>
    public static string FormatTime(DateTimeOffset m_time) =>
        m_time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The user of an ordinary request, or the answer that refuses it. An
    /// expired token gets the "jwt expired" answer that makes the client renew.
    /// </summary>
    public (UserRow? user, IResult? refusal) RequireUser(HttpContext m_context)
    {
        TokenCheck check = Tokens.Check(Caller.Bearer(m_context), Users.FindById);
        return check.Verdict switch
        {
            TokenVerdict.Valid when check.User!.Status <= 0 => (null, Answer.Fail("This account is blocked. Please contact support.", StatusCodes.Status403Forbidden)),
            TokenVerdict.Valid => (check.User, null),
            TokenVerdict.Missing => (null, Answer.Fail("Please login to continue.", StatusCodes.Status401Unauthorized)),
            TokenVerdict.Expired => (null, Answer.Fail("jwt expired", StatusCodes.Status401Unauthorized)),
            TokenVerdict.NotNewest => (null, Answer.Fail("You have logged in on another device. Please login again.", StatusCodes.Status401Unauthorized)),
            _ => (null, Answer.Fail("Invalid login token. Please login again.", StatusCodes.Status401Unauthorized)),
        };
    }

    /// <summary>
    /// For records that guests may read too (settings, rooms, pictures): no
    /// token is fine, an expired one still gets the renewal answer.
    /// </summary>
    public IResult? RefuseExpiredOnly(HttpContext m_context)
    {
        string token = Caller.Bearer(m_context);
        if (token.Length == 0) return null;
        TokenCheck check = Tokens.Check(token, Users.FindById);
        return check.Verdict == TokenVerdict.Expired ? Answer.Fail("jwt expired", StatusCodes.Status401Unauthorized) : null;
    }

    /// <summary>The three login calls carry the fixed pre-login token.</summary>
    public IResult? RequirePreLoginToken(HttpContext m_context)
    {
        byte[] given = System.Text.Encoding.UTF8.GetBytes(Caller.Bearer(m_context));
        byte[] expected = System.Text.Encoding.UTF8.GetBytes(PreLoginToken);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, expected)
            ? null
            : Answer.Fail("Invalid app token.", StatusCodes.Status401Unauthorized);
    }

    /// <summary>The user record as the client maps it (never with a token).</summary>
    public JsonObject UserJson(UserRow m_user) => new()
    {
        ["id"] = m_user.Id.ToString(CultureInfo.InvariantCulture),
        ["mobile"] = m_user.Mobile,
        ["user_name"] = m_user.UserName,
        ["email_id"] = m_user.Email,
        ["profile_img"] = m_user.ProfileImg,
        ["referal_code"] = m_user.ReferralCode,
        ["kyc_status"] = m_user.KycStatus,
        ["status"] = m_user.Status,
        ["lastTableId"] = m_user.LastTableId,
        ["totalWin"] = m_user.TotalWin,
        ["totalLoss"] = m_user.TotalLoss,
        ["isFacebookLike"] = m_user.IsFacebookLike,
        ["isTwitterLike"] = m_user.IsTwitterLike,
        ["isYoutubeLike"] = m_user.IsYoutubeLike,
        ["mainWallet"] = Money.FromPaise(m_user.MainPaise),
        ["winWallet"] = Money.FromPaise(m_user.WinPaise),
        ["bonusWallet"] = Money.FromPaise(m_user.BonusPaise),
        ["TDSLiability"] = Money.Format(Money.FromPaise(m_user.TdsLiabilityPaise)),
        ["TDSPaid"] = Money.Format(Money.FromPaise(m_user.TdsPaidPaise)),
        ["tdsDeposit"] = Money.FromPaise(m_user.TdsDepositPaise),
        ["lastSpinClaimedDateTime"] = m_user.LastSpinAtMs is long spin ? FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(spin)) : "",
        ["created"] = FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(m_user.CreatedAtMs)),
    };

    /// <summary>Replaces the base-URL placeholder in settings text.</summary>
    public string Expand(string m_text) => m_text.Replace(DefaultGameSettings.API_BASE_URL_PLACEHOLDER, ApiBaseUrl, StringComparison.Ordinal);
}
