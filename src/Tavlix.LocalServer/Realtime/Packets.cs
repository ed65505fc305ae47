using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Realtime;

/// <summary>Packet types of the socket layer, carried inside transport messages.</summary>
internal enum SocketPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>One decoded socket packet. Owns its parsed data until disposed.</summary>
internal sealed class SocketPacket : IDisposable
{
    public required SocketPacketType Type { get; init; }

    /// <summary>"/" unless the packet names another namespace.</summary>
    public required string Namespace { get; init; }

    public long? AckId { get; init; }

    public JsonDocument? Data { get; init; }

    public void Dispose() => Data?.Dispose();
}

/// <summary>
/// Reads and writes the two layers of the wire format: transport packets
/// (a type digit, then the data) and, inside a transport "message", socket
/// packets (a type digit, an optional "/namespace,", an optional
/// acknowledgement id, then JSON).
/// </summary>
internal static class Packets
{
    public const byte OPEN = (byte)'0';
    public const byte CLOSE = (byte)'1';
    public const byte PING = (byte)'2';
    public const byte PONG = (byte)'3';
    public const byte MESSAGE = (byte)'4';
    public const byte UPGRADE = (byte)'5';
    public const byte NOOP = (byte)'6';

    /// <summary>Longest acknowledgement id we read; longer ones are malformed.</summary>
    private const int MAX_ACK_DIGITS = 15;

    private static readonly JsonDocumentOptions PARSE_OPTIONS = new() { MaxDepth = 32 };

    /// <summary>
    /// Text goes out as UTF-8 rather than as escapes: the frames are never
    /// embedded in HTML, and chat in Hindi stays a third of the size.
    /// </summary>
    private static readonly JsonWriterOptions WRITER_OPTIONS = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly byte[] PING_FRAME = [PING];
    public static readonly byte[] DISCONNECT_FRAME = [MESSAGE, (byte)'1'];

    /// <summary>
    /// Parses the socket packet of a transport message (the bytes after the
    /// leading "4"). Null, with the reason, when the packet is malformed or of
    /// a kind this server does not take (binary packets).
    /// </summary>
    public static SocketPacket? Parse(ReadOnlyMemory<byte> m_packet, out string? m_problem)
    {
        m_problem = null;
        ReadOnlySpan<byte> span = m_packet.Span;
        if (span.Length == 0 || span[0] < (byte)'0' || span[0] > (byte)'6')
        {
            m_problem = "unknown packet type";
            return null;
        }
        var type = (SocketPacketType)(span[0] - (byte)'0');
        if (type is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
        {
            m_problem = "binary packets are not accepted";
            return null;
        }
        if (type == SocketPacketType.ConnectError)
        {
            m_problem = "a client cannot send a connect error";
            return null;
        }

        int i = 1;
        string nsp = "/";
        if (i < span.Length && span[i] == (byte)'/')
        {
            int comma = span[i..].IndexOf((byte)',');
            int end = comma < 0 ? span.Length : i + comma;
            nsp = Encoding.UTF8.GetString(span[i..end]);
            i = comma < 0 ? span.Length : end + 1;
        }

        long? ackId = null;
        int digitsStart = i;
        while (i < span.Length && span[i] >= (byte)'0' && span[i] <= (byte)'9')
        {
            if (i - digitsStart >= MAX_ACK_DIGITS)
            {
                m_problem = "acknowledgement id too long";
                return null;
            }
            ackId = (ackId ?? 0) * 10 + (span[i] - (byte)'0');
            i++;
        }

        JsonDocument? data = null;
        if (i < span.Length)
        {
            try
            {
                data = JsonDocument.Parse(m_packet[i..], PARSE_OPTIONS);
            }
            catch (JsonException)
            {
                m_problem = "the packet's data is not JSON";
                return null;
            }
        }

        string? shapeProblem = type switch
        {
            SocketPacketType.Connect when data is not null && data.RootElement.ValueKind != JsonValueKind.Object => "connect data must be an object",
            SocketPacketType.Disconnect when data is not null => "disconnect carries no data",
            SocketPacketType.Event when data is null || data.RootElement.ValueKind != JsonValueKind.Array
                || data.RootElement.GetArrayLength() == 0 || data.RootElement[0].ValueKind != JsonValueKind.String => "an event must be an array starting with its name",
            SocketPacketType.Ack when ackId is null || data is null || data.RootElement.ValueKind != JsonValueKind.Array => "an acknowledgement needs an id and an array",
            _ => null,
        };
        if (shapeProblem is not null)
        {
            data?.Dispose();
            m_problem = shapeProblem;
            return null;
        }
        return new SocketPacket { Type = type, Namespace = nsp, AckId = ackId, Data = data };
    }

    /// <summary>The transport's opening packet: session id, heartbeat timings and the payload limit.</summary>
    public static byte[] EncodeOpen(string m_sessionId, TimeSpan m_pingInterval, TimeSpan m_pingTimeout, int m_maxPayload) =>
        Write(OPEN, null, w =>
        {
            w.WriteStartObject();
            w.WriteString("sid", m_sessionId);
            w.WriteStartArray("upgrades");
            w.WriteEndArray();
            w.WriteNumber("pingInterval", (long)m_pingInterval.TotalMilliseconds);
            w.WriteNumber("pingTimeout", (long)m_pingTimeout.TotalMilliseconds);
            w.WriteNumber("maxPayload", m_maxPayload);
            w.WriteEndObject();
        });

    /// <summary>"40{"sid":...}": the namespace accepted the connection.</summary>
    public static byte[] EncodeConnect(string m_socketId) =>
        Write(MESSAGE, "0", w =>
        {
            w.WriteStartObject();
            w.WriteString("sid", m_socketId);
            w.WriteEndObject();
        });

    /// <summary>"44{"message":...}": the connection was refused (for another namespace, "44/name,{...}").</summary>
    public static byte[] EncodeConnectError(string m_message, string m_namespace = "/") =>
        Write(MESSAGE, m_namespace == "/" ? "4" : "4" + m_namespace + ",", w =>
        {
            w.WriteStartObject();
            w.WriteString("message", m_message);
            w.WriteEndObject();
        });

    /// <summary>"42["name",payload]", or "42["name"]" without a payload.</summary>
    public static byte[] EncodeEvent(string m_name, JsonNode? m_payload) =>
        Write(MESSAGE, "2", w =>
        {
            w.WriteStartArray();
            w.WriteStringValue(m_name);
            if (m_payload is not null) m_payload.WriteTo(w);
            w.WriteEndArray();
        });

    /// <summary>"43ID[payload]", or "43ID[]" without one.</summary>
    public static byte[] EncodeAck(long m_ackId, JsonNode? m_payload) =>
        Write(MESSAGE, "3" + m_ackId.ToString(System.Globalization.CultureInfo.InvariantCulture), w =>
        {
            w.WriteStartArray();
            if (m_payload is not null) m_payload.WriteTo(w);
            w.WriteEndArray();
        });

    /// <summary>The transport's answer to a ping from the client: "3" with the same data.</summary>
    public static byte[] EncodePong(ReadOnlySpan<byte> m_data)
    {
        byte[] frame = new byte[m_data.Length + 1];
        frame[0] = PONG;
        m_data.CopyTo(frame.AsSpan(1));
        return frame;
    }

    private static byte[] Write(byte m_transportType, string? m_prefix, Action<Utf8JsonWriter> m_body)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        buffer.GetSpan(1)[0] = m_transportType;
        buffer.Advance(1);
        if (m_prefix is not null)
        {
            int written = Encoding.UTF8.GetBytes(m_prefix, buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(m_prefix.Length)));
            buffer.Advance(written);
        }
        using (var writer = new Utf8JsonWriter(buffer, WRITER_OPTIONS))
        {
            m_body(writer);
        }
        return buffer.WrittenSpan.ToArray();
    }
}
