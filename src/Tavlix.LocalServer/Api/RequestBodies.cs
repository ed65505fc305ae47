/*
 * Turns the raw bytes of a request into a typed record, or into a BadHttpRequestException that
 * carries the status to answer with. Route binding enters at IJsonBody.BindAsync, which calls
 * JsonBody.ReadAsync; that reads the bytes under a size cap, walks them with Validate and then
 * deserializes them with the shared OPTIONS. The walk comes first because the serializer by
 * default accepts a repeated member and keeps the last value. The converters in OPTIONS decide how
 * texts and amounts are read, and the records' initializers fill in what the client left out.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Request bodies are read whole and checked before a handler runs: valid
/// UTF-8, one JSON object, no member twice, no broken escapes, then mapped
/// onto a typed record. Anything else is refused with 400 in the usual
/// envelope, so a handler never meets a half-read body.
/// </summary>
internal static class JsonBody
{
    /// <summary>
    /// Inclusive: a body of exactly 262,144 bytes passes, one byte more is answered with 413.
    /// </summary>
    public const int MAX_BYTES = 256 * 1024;
    public const string INVALID = "Invalid request body.";

    /// <summary>
    /// Member names match case-sensitively, and int members also take numeric text, so "3" works as
    /// a count. Validate sets the same depth of 64; if the two differ, the smaller one decides.
    /// </summary>
    internal static readonly JsonSerializerOptions OPTIONS = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LooseTextConverter(), new RupeesConverter() },
        MaxDepth = 64,
    };

    /// <summary>The body as <typeparamref name="T"/>; an empty body is a record of defaults.</summary>
    public static async ValueTask<T> ReadAsync<T>(HttpContext m_context) where T : new()
    {
        byte[] bytes = await ReadBytesAsync(m_context.Request).ConfigureAwait(false);
        // Validate would refuse an empty body as invalid JSON, so it is handled before. The four
        // trimmed bytes are JSON's whitespace, so a body of nothing but line breaks counts as
        // empty too.
        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty) return new T();
        Validate(bytes);
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, OPTIONS) ?? new T();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            // The amount message is the one converter text passed on to the caller; any other
            // parser message is replaced by INVALID. RupeesConverter must therefore keep PROBLEM
            // at the start of its exception message.
            throw Malformed(e is JsonException { Message: { } message } && message.StartsWith(RupeesConverter.PROBLEM, StringComparison.Ordinal)
                ? RupeesConverter.PROBLEM
                : INVALID);
        }
    }

    private static async Task<byte[]> ReadBytesAsync(HttpRequest m_request)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await m_request.Body.ReadAsync(chunk, m_request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each chunk, so the buffer holds at most 262,144 + 8,192 bytes before
            // the request is refused, whatever length the client declared.
            if (buffer.Length > MAX_BYTES)
            {
                throw new BadHttpRequestException("The request is too large.", StatusCodes.Status413PayloadTooLarge);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Walks the whole document: throws for invalid UTF-8, a broken escape, a repeated member or anything but one object.</summary>
    internal static void Validate(ReadOnlySpan<byte> m_json)
    {
        if (!Utf8.IsValid(m_json)) throw Malformed(INVALID);
        try
        {
            // With these options a comment, a trailing comma, a cut-off document or a second
            // top-level value makes Read throw.
            var reader = new Utf8JsonReader(m_json, new JsonReaderOptions { MaxDepth = 64 });
            // One entry per open container: the names seen so far for an object, null for an
            // array. In {"a":[{"a":1}]} the inner object gets its own set, so its "a" is no
            // repeat; {"a":1,"a":2} is refused at the second "a".
            var members = new Stack<HashSet<string>?>();
            bool first = true;
            while (reader.Read())
            {
                if (first && reader.TokenType != JsonTokenType.StartObject) throw Malformed(INVALID);
                first = false;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        members.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        members.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        members.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!members.Peek()!.Add(reader.GetString()!)) throw Malformed(INVALID);
                        break;
                    case JsonTokenType.String:
                        _ = reader.GetString();
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The refusals thrown inside the try pass this filter untouched, as
            // BadHttpRequestException is an IOException.
            throw Malformed(INVALID);
        }
    }

    internal static BadHttpRequestException Malformed(string m_message) => new(m_message, StatusCodes.Status400BadRequest);
}

/// <summary>Texts as the old clients send them: a string, or a number or flag written out; null is empty.</summary>
internal sealed class LooseTextConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serializer would put null into the member without calling Read, and
    /// handlers that call Trim on it would throw.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// A number keeps the exact characters sent: 1.50 becomes "1.50" and a long mobile number loses
    /// no digit. The token's bytes may lie in several segments, hence the ValueSequence branch.
    /// </summary>
    public override string Read(ref Utf8JsonReader m_reader, Type m_type, JsonSerializerOptions m_options) => m_reader.TokenType switch
    {
        JsonTokenType.String => m_reader.GetString() ?? "",
        JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(m_reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(m_reader.ValueSequence) : m_reader.ValueSpan.ToArray()),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "",
        _ => throw new JsonException("A text member holds a list or an object."),
    };

    public override void Write(Utf8JsonWriter m_writer, string m_value, JsonSerializerOptions m_options) => m_writer.WriteStringValue(m_value);
}

/// <summary>
/// A rupee amount of a request: a number or numeric text read as a decimal
/// (never through a binary fraction), with at most two decimals. More
/// decimals are refused, never rounded.
/// </summary>
internal sealed class RupeesConverter : JsonConverter<decimal>
{
    public const string PROBLEM = "An amount may have at most two decimals.";

    /// <summary>
    /// The number 12.5 and the text "12.5" both reach Money.TryParse as the same characters. Any
    /// other token, null included, fails with PROBLEM, which ReadAsync recognises.
    /// </summary>
    public override decimal Read(ref Utf8JsonReader m_reader, Type m_type, JsonSerializerOptions m_options)
    {
        string text = m_reader.TokenType switch
        {
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(m_reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(m_reader.ValueSequence) : m_reader.ValueSpan.ToArray()),
            JsonTokenType.String => m_reader.GetString() ?? "",
            _ => throw new JsonException(PROBLEM),
        };
        return Money.TryParse(text, out decimal amount) ? amount : throw new JsonException(PROBLEM);
    }

    public override void Write(Utf8JsonWriter m_writer, decimal m_value, JsonSerializerOptions m_options) => m_writer.WriteNumberValue(m_value);
}

/// <summary>A typed body that minimal-API routes bind through <see cref="JsonBody"/>.</summary>
internal interface IJsonBody<TSelf> : IBindableFromHttpContext<TSelf> where TSelf : class, IJsonBody<TSelf>, new()
{
    /// <summary>
    /// Shared by the records: naming itself as TSelf tells a record's binding which type to read.
    /// The result is never null, since ReadAsync falls back to a record of defaults.
    /// </summary>
    static async ValueTask<TSelf?> IBindableFromHttpContext<TSelf>.BindAsync(HttpContext m_context, ParameterInfo m_parameter) =>
        await JsonBody.ReadAsync<TSelf>(m_context).ConfigureAwait(false);
}

/// <summary>
/// A missing member, a null and an empty text all arrive as "", so a handler cannot tell them
/// apart.
/// </summary>
internal sealed record SignUpRequest : IJsonBody<SignUpRequest>
{
    [JsonPropertyName("mobile")] public string Mobile { get; init; } = "";
    /// <summary>
    /// The wire name has a single "r". A member under any other spelling is ignored without an
    /// error and leaves this empty.
    /// </summary>
    [JsonPropertyName("referalCode")] public string ReferralCode { get; init; } = "";
}

internal sealed record ResendOtpRequest : IJsonBody<ResendOtpRequest>
{
    [JsonPropertyName("mobile")] public string Mobile { get; init; } = "";
}

internal sealed record OtpVerifyRequest : IJsonBody<OtpVerifyRequest>
{
    [JsonPropertyName("mobile")] public string Mobile { get; init; } = "";
    [JsonPropertyName("otp")] public string Otp { get; init; } = "";
    [JsonPropertyName("deviceId")] public string DeviceId { get; init; } = "";
    [JsonPropertyName("firebaseToken")] public string FirebaseToken { get; init; } = "";
    /// <summary>
    /// Kept as a node, so any JSON value is accepted; null when the member is missing or null.
    /// </summary>
    [JsonPropertyName("deviceDetails")] public JsonNode? DeviceDetails { get; init; }
    /// <summary>
    /// Text rather than bool: true, "true" and 1 arrive as "true", "true" and "1".
    /// </summary>
    [JsonPropertyName("isDownloadedFromStore")] public string IsDownloadedFromStore { get; init; } = "";
}

internal sealed record ProfileUpdateRequest : IJsonBody<ProfileUpdateRequest>
{
    [JsonPropertyName("userName")] public string UserName { get; init; } = "";
    [JsonPropertyName("email")] public string Email { get; init; } = "";
    [JsonPropertyName("profile")] public string Profile { get; init; } = "";
}

internal sealed record ProgressSetRequest : IJsonBody<ProgressSetRequest>
{
    /// <summary>
    /// Any JSON value binds here; the handler does the check that it is an object.
    /// </summary>
    [JsonPropertyName("data")] public JsonNode? Data { get; init; }
}

internal sealed record DelayRequest : IJsonBody<DelayRequest>
{
    /// <summary>
    /// The default of -1 keeps a missing value distinct from an explicit 0. Unlike the texts, an
    /// int member sent as null is refused with 400.
    /// </summary>
    [JsonPropertyName("milliseconds")] public int Milliseconds { get; init; } = -1;
    [JsonPropertyName("count")] public int Count { get; init; } = 1;
    [JsonPropertyName("path")] public string Path { get; init; } = "";
}

internal sealed record FailRequest : IJsonBody<FailRequest>
{
    [JsonPropertyName("mode")] public string Mode { get; init; } = "";
    [JsonPropertyName("count")] public int Count { get; init; } = 1;
    [JsonPropertyName("path")] public string Path { get; init; } = "";
    [JsonPropertyName("message")] public string Message { get; init; } = "";
}

internal sealed record ExpireTokenRequest : IJsonBody<ExpireTokenRequest>
{
    [JsonPropertyName("mobile")] public string Mobile { get; init; } = "";
    [JsonPropertyName("userId")] public string UserId { get; init; } = "";
    [JsonPropertyName("pastGrace")] public string PastGrace { get; init; } = "";
}

/// <summary>
/// Since names match by case, "Event" would land in Extra and leave the event empty. Values in
/// Extra bypass LooseTextConverter, so a number stays a number.
/// </summary>
internal sealed record NotifyRequest : IJsonBody<NotifyRequest>
{
    [JsonPropertyName("event")] public string Event { get; init; } = "";
    [JsonPropertyName("userId")] public string UserId { get; init; } = "";
    /// <summary>Every other member, passed on with the notice.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement> Extra { get; init; } = [];
}
