namespace Tavlix;

/// <summary>The game server's event names.</summary>
public static partial class GameConstant
{
    /// <summary>The name of an outgoing event, or empty text for a value without one.</summary>
    public static string GetEvent(SocketRequestEvents m_value) => SocketEventNames.Of(m_value);

    /// <summary>The name of an incoming event, or empty text for a value without one.</summary>
    public static string GetEvent(SocketResponseEvents m_value) => SocketEventNames.Of(m_value);
}
