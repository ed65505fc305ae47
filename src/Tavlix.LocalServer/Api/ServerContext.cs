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

    /// <summary>Deposit orders, their payment at the provider and their credit.</summary>
    public Payments.Deposits? Deposits { get; set; }

    /// <summary>Withdrawal requests and their decisions.</summary>
    public Payments.Withdrawals? Withdrawals { get; set; }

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

    /// <summary>This run's secret of the development controls; empty when they are off.</summary>
    public string DevSecret { get; init; } = "";

    /// <summary>Login calls per mobile and minute.</summary>
    public System.Threading.RateLimiting.PartitionedRateLimiter<(string mobile, int limit)> MobileLimiter { get; } = RateLimits.CreateMobileLimiter();

    /// <summary>The answer for a mobile that made too many login calls this minute, or null.</summary>
    public IResult? RefuseBusyMobile(string m_mobile)
    {
        using var lease = MobileLimiter.AttemptAcquire((m_mobile, Settings.Limits.LoginCallsPerMobilePerMinute));
        if (lease.IsAcquired) return null;
        Log.LogWarning("Too many login calls for {Mobile}; refused", Caller.Mask(m_mobile));
        return Answer.Fail(RateLimits.TOO_MANY, StatusCodes.Status429TooManyRequests);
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
