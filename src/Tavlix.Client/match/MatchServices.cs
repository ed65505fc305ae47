using Tavlix.Engine;

namespace Tavlix;

/// <summary>The local player as the match knows them.</summary>
public static class MatchPlayer
{
    /// <summary>Id used for the local seat when nobody is logged in (practice without an account).</summary>
    public const string GUEST_ID = "0";

    [ThreadStatic] private static string? _localUserId;

    /// <summary>The logged-in player's id, or the guest id.</summary>
    public static string LocalUserId
    {
        get => string.IsNullOrEmpty(_localUserId) ? GUEST_ID : _localUserId;
        set => _localUserId = value;
    }

    [ThreadStatic] private static string? _localAvatar;

    /// <summary>The built-in avatar of the local player ("1" when none is known).</summary>
    public static string LocalAvatar
    {
        get => string.IsNullOrEmpty(_localAvatar) ? "1" : _localAvatar;
        set => _localAvatar = value;
    }

    public static bool IsLocalUser(string? userId) => string.Equals(userId, LocalUserId, StringComparison.Ordinal);
}
