/*
 * Joins the game server to the socket hub in both directions. Incoming connections, disconnections
 * and client events are handed to the GameServer by user id, and what the game sends goes out
 * through HubGameChannel.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Realtime;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Game;

/// <summary>Reaches players through the socket transport, by user.</summary>
internal sealed class HubGameChannel(IRealtimeHub m_hub) : IGameChannel
{
    /// <summary>
    /// Addresses the user rather than one connection, as the game knows players only by id.
    /// </summary>
    public void Send(long m_userId, string m_eventName, JsonNode? m_argument) => m_hub.EmitToUser(m_userId, m_eventName, m_argument);

    public void Broadcast(string m_eventName, JsonNode? m_argument) => m_hub.EmitToAll(m_eventName, m_argument);
}

/// <summary>Puts the game server on the socket transport.</summary>
internal static class GameHosting
{
    /// <summary>The events a client sends to the game.</summary>
    public static readonly IReadOnlyList<string> ClientEvents = Enum.GetValues<SocketRequestEvents>()
        .Where(e => e != SocketRequestEvents.OnlinePlayers)
        .Select(SocketEventNames.Of)
        .ToArray();

    /// <summary>
    /// The handlers are in place before Start runs the clock. The caller owns the returned server
    /// and has to dispose of it.
    /// </summary>
    public static GameServer Attach(IRealtimeHub m_hub, IMatchStore m_store, Func<ServerSettings> m_settings,
        Func<long, UserRow?> m_findUser, TimeProvider m_clock, ILogger m_log, double m_pace = 1, ChangeNoticeQueue? m_notices = null)
    {
        var game = new GameServer(m_store, new HubGameChannel(m_hub), m_settings, m_findUser, m_clock, m_log, m_pace) { Notices = m_notices };
        m_hub.Connected += c => game.OnConnected(c.UserId);
        m_hub.Disconnected += (c, _) => game.OnDisconnected(c.UserId);
        foreach (var name in ClientEvents)
        {
            var eventName = name;
            // A missing payload arrives as an Undefined element and is passed on as null.
            m_hub.On(eventName, (connection, payload) =>
                game.OnEvent(connection.UserId, eventName, payload.ValueKind == JsonValueKind.Undefined ? null : payload));
        }
        game.Start();
        return game;
    }
}
