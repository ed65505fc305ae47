using Tavlix.Engine;

namespace Tavlix;

/// <summary>The local player as the match knows them; one per host.</summary>
public sealed class MatchPlayer
{
    /// <summary>Id used for the local seat when nobody is logged in (practice without an account).</summary>
    public const string GUEST_ID = "0";

    private string? _userId;
    private string? _avatar;

    /// <summary>The local player of <paramref name="host"/>.</summary>
    public static MatchPlayer For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new MatchPlayer());
    }

    private static MatchPlayer? Running => GameHost.Running is { } host ? For(host) : null;

    /// <summary>The logged-in player's id, or the guest id.</summary>
    public string UserId
    {
        get => string.IsNullOrEmpty(_userId) ? GUEST_ID : _userId;
        set => _userId = value;
    }

    /// <summary>The built-in avatar of the local player ("1" when none is known).</summary>
    public string Avatar
    {
        get => string.IsNullOrEmpty(_avatar) ? "1" : _avatar;
        set => _avatar = value;
    }

    public bool IsLocal(string? userId) => string.Equals(userId, UserId, StringComparison.Ordinal);

    /// <summary>The running game's local player id, or the guest id.</summary>
    public static string LocalUserId => Running?.UserId ?? GUEST_ID;

    /// <summary>The running game's local avatar ("1" when none is known).</summary>
    public static string LocalAvatar => Running?.Avatar ?? "1";

    public static bool IsLocalUser(string? userId) => string.Equals(userId, LocalUserId, StringComparison.Ordinal);

    /// <summary>True when <paramref name="userId"/> is the local player of <paramref name="host"/> (the guest outside a host).</summary>
    public static bool IsLocalUser(GameHost? host, string? userId) =>
        host is null ? string.Equals(userId, GUEST_ID, StringComparison.Ordinal) : For(host).IsLocal(userId);
}
