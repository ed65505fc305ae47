using System.Globalization;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Realtime;

namespace Tavlix.LocalServer.Auth;

/// <summary>
/// Who a game-server socket belongs to: its handshake's <c>token</c> must be
/// the user's newest valid login token and its <c>playerId</c> that user's id.
/// </summary>
internal sealed class HandshakeAuthenticator : IRealtimeAuthenticator
{
    public const string TOKEN = "token";
    public const string PLAYER_ID = "playerId";

    private readonly TokenService _tokens;
    private readonly Func<long, UserRow?> _findUser;

    public HandshakeAuthenticator(TokenService m_tokens, Func<long, UserRow?> m_findUser)
    {
        _tokens = m_tokens;
        _findUser = m_findUser;
    }

    public RealtimeAuthResult Authenticate(RealtimeHandshake m_handshake)
    {
        TokenCheck check = _tokens.Check(m_handshake.Get(TOKEN), _findUser);
        string? refusal = TokenRefusal.For(check);
        if (refusal is not null) return RealtimeAuthResult.Refuse(refusal);
        string claimed = m_handshake.Get(PLAYER_ID) ?? "";
        if (claimed != check.User!.Id.ToString(CultureInfo.InvariantCulture)) return RealtimeAuthResult.Refuse(TokenRefusal.INVALID);
        return RealtimeAuthResult.Accept(check.User.Id);
    }
}

/// <summary>What a caller is told when its login token is not accepted, by the API and by the game server alike.</summary>
internal static class TokenRefusal
{
    public const string EXPIRED = "jwt expired";
    public const string MISSING = "Please login to continue.";
    public const string INVALID = "Invalid login token. Please login again.";
    public const string NOT_NEWEST = "You have logged in on another device. Please login again.";
    public const string BLOCKED = "This account is blocked. Please contact support.";

    /// <summary>Null when the token is valid and the account may play.</summary>
    public static string? For(TokenCheck m_check) => m_check.Verdict switch
    {
        TokenVerdict.Valid when m_check.User!.Status <= 0 => BLOCKED,
        TokenVerdict.Valid => null,
        TokenVerdict.Missing => MISSING,
        TokenVerdict.Expired => EXPIRED,
        TokenVerdict.NotNewest => NOT_NEWEST,
        _ => INVALID,
    };
}
