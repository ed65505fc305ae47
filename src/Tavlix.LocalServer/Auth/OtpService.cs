using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Auth;

internal enum OtpVerdict
{
    Accepted,
    NoneRequested,
    Expired,
    TooManyAttempts,
    Wrong,
    /// <summary>Too many wrong guesses for this mobile in the rolling window, whatever the resends.</summary>
    Locked,
}

internal sealed record OtpVerifyResult(OtpVerdict Verdict, int AttemptsLeft, string ReferralCode);

/// <summary>
/// One-time passwords: four random digits, kept only as an HMAC, valid for
/// five minutes and five tries, and sent again at most once every 30 seconds.
/// Wrong guesses and messages sent are also counted per mobile over rolling
/// windows (<see cref="ServerLimits"/>), so resends never reset them.
/// </summary>
internal sealed class OtpService
{
    public static readonly TimeSpan LIFETIME = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan RESEND_INTERVAL = TimeSpan.FromSeconds(30);
    public const int MAX_ATTEMPTS = 5;

    private static readonly TimeSpan SMS_WINDOW = TimeSpan.FromDays(1);

    private readonly TokenService _signer;
    private readonly TimeProvider _clock;
    private readonly Func<ServerLimits> _limits;

    public OtpService(TokenService m_signer, TimeProvider m_clock, Func<ServerLimits> m_limits)
    {
        _signer = m_signer;
        _clock = m_clock;
        _limits = m_limits;
    }

    /// <summary>True while the mobile has used up its wrong guesses of the rolling window.</summary>
    public bool IsLocked(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile) =>
        WrongGuesses(m_connection, m_transaction, m_mobile) >= _limits().OtpWrongGuesses;

    /// <summary>True when the mobile has been sent its daily number of OTP messages.</summary>
    public bool SmsCapReached(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile) =>
        Count(m_connection, m_transaction, m_mobile, "sms", SMS_WINDOW) >= _limits().SmsPerMobilePerDay;

    private int WrongGuesses(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile) =>
        Count(m_connection, m_transaction, m_mobile, "wrong", _limits().OtpGuessWindow);

    private int Count(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile, string m_kind, TimeSpan m_window) =>
        Convert.ToInt32(Sql.Scalar(m_connection, m_transaction,
            "SELECT COUNT(*) FROM otp_events WHERE mobile = $mobile AND kind = $kind AND at_ms > $since",
            ("$mobile", m_mobile), ("$kind", m_kind), ("$since", Now() - (long)m_window.TotalMilliseconds)), CultureInfo.InvariantCulture);

    private void Record(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_mobile, string m_kind) =>
        Sql.Execute(m_connection, m_transaction, "INSERT INTO otp_events (mobile, kind, at_ms) VALUES ($mobile, $kind, $now)",
            ("$mobile", m_mobile), ("$kind", m_kind), ("$now", Now()));

    public static string NewOtp() => RandomNumberGenerator.GetInt32(0, 10000).ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Seconds until another OTP may be sent to this number; 0 when one may be sent now.</summary>
    public int SecondsUntilResend(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile)
    {
        object? lastSent = Sql.Scalar(m_connection, m_transaction, "SELECT last_sent_at_ms FROM pending_otps WHERE mobile = $mobile", ("$mobile", m_mobile));
        if (lastSent is not long last) return 0;
        long wait = last + (long)RESEND_INTERVAL.TotalMilliseconds - Now();
        return wait <= 0 ? 0 : (int)Math.Ceiling(wait / 1000.0);
    }

    public bool HasPending(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile) =>
        Sql.Scalar(m_connection, m_transaction, "SELECT 1 FROM pending_otps WHERE mobile = $mobile", ("$mobile", m_mobile)) is not null;

    /// <summary>Stores a new OTP for the number (replacing any older one) and returns it for the SMS.</summary>
    public string Issue(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_mobile, string? m_referralCode)
    {
        string otp = NewOtp();
        long now = Now();
        Sql.Execute(m_connection, m_transaction,
            """
            INSERT INTO pending_otps (mobile, otp_hash, expires_at_ms, attempts, last_sent_at_ms, referral_code)
            VALUES ($mobile, $hash, $expires, 0, $now, $referral)
            ON CONFLICT (mobile) DO UPDATE SET otp_hash = excluded.otp_hash, expires_at_ms = excluded.expires_at_ms,
                attempts = 0, last_sent_at_ms = excluded.last_sent_at_ms,
                referral_code = CASE WHEN $keepReferral THEN pending_otps.referral_code ELSE excluded.referral_code END
            """,
            ("$mobile", m_mobile), ("$hash", Hash(m_mobile, otp)), ("$expires", now + (long)LIFETIME.TotalMilliseconds),
            ("$now", now), ("$referral", m_referralCode ?? ""), ("$keepReferral", m_referralCode is null));
        Record(m_connection, m_transaction, m_mobile, "sms");
        // Events older than every window count for nothing any more.
        long keep = (long)Math.Max(SMS_WINDOW.TotalMilliseconds, _limits().OtpGuessWindow.TotalMilliseconds);
        Sql.Execute(m_connection, m_transaction, "DELETE FROM otp_events WHERE at_ms <= $before", ("$before", now - keep));
        return otp;
    }

    /// <summary>Checks a typed OTP. A correct one is used up; a wrong one costs an attempt.</summary>
    public OtpVerifyResult Verify(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_mobile, string m_otp)
    {
        using var command = Sql.Command(m_connection, m_transaction,
            "SELECT otp_hash, expires_at_ms, attempts, referral_code FROM pending_otps WHERE mobile = $mobile", ("$mobile", m_mobile));
        byte[] hash;
        long expires;
        int attempts;
        string referral;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return new OtpVerifyResult(OtpVerdict.NoneRequested, 0, "");
            hash = (byte[])reader.GetValue(0);
            expires = reader.GetInt64(1);
            attempts = reader.GetInt32(2);
            referral = reader.GetString(3);
        }

        int limit = _limits().OtpWrongGuesses;
        int wrongSoFar = WrongGuesses(m_connection, m_transaction, m_mobile);
        if (wrongSoFar >= limit) return new OtpVerifyResult(OtpVerdict.Locked, 0, referral);
        if (Now() >= expires) return new OtpVerifyResult(OtpVerdict.Expired, 0, referral);
        if (attempts >= MAX_ATTEMPTS) return new OtpVerifyResult(OtpVerdict.TooManyAttempts, 0, referral);

        if (CryptographicOperations.FixedTimeEquals(hash, Hash(m_mobile, m_otp.Trim())))
        {
            Sql.Execute(m_connection, m_transaction, "DELETE FROM pending_otps WHERE mobile = $mobile", ("$mobile", m_mobile));
            return new OtpVerifyResult(OtpVerdict.Accepted, 0, referral);
        }

        Sql.Execute(m_connection, m_transaction, "UPDATE pending_otps SET attempts = attempts + 1 WHERE mobile = $mobile", ("$mobile", m_mobile));
        Record(m_connection, m_transaction, m_mobile, "wrong");
        int leftInWindow = limit - wrongSoFar - 1;
        if (leftInWindow <= 0) return new OtpVerifyResult(OtpVerdict.Locked, 0, referral);
        int left = Math.Min(MAX_ATTEMPTS - attempts - 1, leftInWindow);
        return new OtpVerifyResult(MAX_ATTEMPTS - attempts - 1 <= 0 ? OtpVerdict.TooManyAttempts : OtpVerdict.Wrong, left, referral);
    }

    private byte[] Hash(string m_mobile, string m_otp) => _signer.Sign("otp:" + m_mobile + ":" + m_otp);

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();
}
