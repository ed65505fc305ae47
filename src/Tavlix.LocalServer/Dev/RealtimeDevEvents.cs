using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Realtime;

namespace Tavlix.LocalServer;

/// <summary>
/// Socket events of the development controls, for checking a client's
/// connection end to end: "devEcho" comes straight back to the sender as
/// "devEcho", and as the acknowledgement when one is asked for, with the
/// payload and the user the server took the sender for.
/// </summary>
internal static class RealtimeDevEvents
{
    public const string ECHO = "devEcho";

    public static void Register(IRealtimeHub m_hub)
    {
        m_hub.OnRequest(ECHO, (connection, payload) =>
        {
            var answer = new JsonObject
            {
                ["userId"] = connection.UserId.ToString(CultureInfo.InvariantCulture),
                ["payload"] = ToNode(payload),
            };
            m_hub.Emit(connection, ECHO, answer.DeepClone());
            return answer;
        });
    }

    private static JsonNode? ToNode(JsonElement m_payload) =>
        m_payload.ValueKind == JsonValueKind.Undefined ? null : JsonNode.Parse(m_payload.GetRawText());
}
