using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Auth;

internal enum TokenVerdict
{
    Valid,
    Missing,
    Malformed,
    Expired,
    NotNewest,
    UnknownUser,
}

/// <summary>The claims of a login token.</summary>
internal sealed record TokenClaims(long UserId, string TokenId, long IssuedAtSeconds, long ExpiresAtSeconds);

internal sealed record TokenCheck(TokenVerdict Verdict, TokenClaims? Claims, UserRow? User);

/// <summary>
/// Login tokens: compact JSON Web Tokens signed with HMAC-SHA-256. Each
/// carries the user's id, a random token id and its expiry. Only the
/// newest token of an account (its token id is on the user row) is accepted.
/// </summary>
internal sealed class TokenService
{
    private static readonly string HEADER = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));

    private readonly byte[] _key;
    private readonly TimeProvider _clock;
    private readonly Func<TimeSpan> _lifetime;

    public TokenService(byte[] m_key, TimeProvider m_clock, Func<TimeSpan> m_lifetime)
    {
        _key = m_key;
        _clock = m_clock;
        _lifetime = m_lifetime;
    }

    public (string token, TokenClaims claims) Issue(long m_userId)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        long lifetime = Math.Max(1, (long)Math.Ceiling(_lifetime().TotalSeconds));
        var claims = new TokenClaims(m_userId, Base64Url(RandomNumberGenerator.GetBytes(16)), now, now + lifetime);
        var payload = new JsonObject
        {
            ["id"] = m_userId.ToString(CultureInfo.InvariantCulture),
            ["jti"] = claims.TokenId,
            ["iat"] = claims.IssuedAtSeconds,
            ["exp"] = claims.ExpiresAtSeconds,
        };
        string body = HEADER + "." + Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return (body + "." + Base64Url(Sign(body)), claims);
    }

    /// <summary>Checks signature and shape only; says nothing about expiry or the account.</summary>
    public TokenClaims? ReadSigned(string? m_token)
    {
        if (string.IsNullOrEmpty(m_token) || m_token.Length > 2048) return null;
        string[] parts = m_token.Split('.');
        if (parts.Length != 3 || parts[0] != HEADER) return null;
        byte[]? signature = FromBase64Url(parts[2]);
        if (signature is null || !CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1]))) return null;
        byte[]? payloadBytes = FromBase64Url(parts[1]);
        if (payloadBytes is null) return null;
        try
        {
            if (JsonNode.Parse(payloadBytes) is not JsonObject payload) return null;
            if (!long.TryParse(payload["id"]?.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
            string? jti = payload["jti"]?.GetValue<string>();
            if (string.IsNullOrEmpty(jti)) return null;
            return new TokenClaims(id, jti, payload["iat"]!.GetValue<long>(), payload["exp"]!.GetValue<long>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>
    /// The moment the token stops being accepted: its own expiry, or earlier
    /// when the account's newest token was made to expire.
    /// </summary>
    public static DateTimeOffset EffectiveExpiry(TokenClaims m_claims, UserRow m_user)
    {
        var expiry = DateTimeOffset.FromUnixTimeSeconds(m_claims.ExpiresAtSeconds);
        if (m_user.TokenForcedExpiryMs is long forced && m_user.TokenId == m_claims.TokenId)
        {
            var forcedAt = DateTimeOffset.FromUnixTimeMilliseconds(forced);
            if (forcedAt < expiry) expiry = forcedAt;
        }
        return expiry;
    }

    /// <summary>Checks a bearer token for an ordinary request.</summary>
    public TokenCheck Check(string? m_token, Func<long, UserRow?> m_findUser)
    {
        if (string.IsNullOrEmpty(m_token)) return new TokenCheck(TokenVerdict.Missing, null, null);
        TokenClaims? claims = ReadSigned(m_token);
        if (claims is null) return new TokenCheck(TokenVerdict.Malformed, null, null);
        UserRow? user = m_findUser(claims.UserId);
        if (user is null) return new TokenCheck(TokenVerdict.UnknownUser, claims, null);
        if (_clock.GetUtcNow() >= EffectiveExpiry(claims, user)) return new TokenCheck(TokenVerdict.Expired, claims, user);
        if (user.TokenId != claims.TokenId) return new TokenCheck(TokenVerdict.NotNewest, claims, user);
        return new TokenCheck(TokenVerdict.Valid, claims, user);
    }

    /// <summary>HMAC of a text with the server key (also used to hash OTPs).</summary>
    public byte[] Sign(string m_text) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(m_text));

    private static string Base64Url(byte[] m_bytes) =>
        Convert.ToBase64String(m_bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string m_text)
    {
        string padded = m_text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
