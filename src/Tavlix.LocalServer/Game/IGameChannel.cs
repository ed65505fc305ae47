using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Game;

/// <summary>
/// How the game reaches players: by user, never by socket, since a seat
/// belongs to its user across reconnects. A user without a connection misses
/// what is sent; the next table state catches it up.
/// </summary>
internal interface IGameChannel
{
    /// <summary>Sends one event with one argument (a JSON object, array or text) to a user's current connection.</summary>
    void Send(long m_userId, string m_eventName, JsonNode? m_argument);

    /// <summary>Sends one event to every connected user.</summary>
    void Broadcast(string m_eventName, JsonNode? m_argument);
}
