using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tavlix;

/// <summary>
/// JSON helpers shared by the request layer and the stored records. Records map
/// to JSON by member name (public fields and properties); enumerations are
/// written as numbers. Reading is lenient about the shape of scalars, since the
/// operator sends numbers as text and text as numbers: a value that still does
/// not fit makes the whole read fail softly (a null record, never an exception).
/// </summary>
public static class JsonUtility
{
    /// <summary>Options used for every record read and written by the client.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = false,
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new LenientBoolConverter());
        options.Converters.Add(new LenientEnumConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The JSON text of a record, one member per public field or property.</summary>
    public static string ParseIntoString(object? value)
    {
        if (value is null)
        {
            return "null";
        }
        if (value is JsonNode node)
        {
            return node.ToJsonString(Options);
        }
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    /// <summary>Maps JSON text onto a record; null when the text is empty or does not fit.</summary>
    public static T? ParseIntoObject<T>(string? text) where T : class
    {
        return TryParseIntoObject(text, out T? result) ? result : null;
    }

    /// <summary>Maps JSON text onto a record; false when the text is empty or does not fit.</summary>
    public static bool TryParseIntoObject<T>(string? text, out T? result) where T : class
    {
        result = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        try
        {
            result = JsonSerializer.Deserialize<T>(text, Options);
            return result is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Maps a tree node onto a record; null when it is missing or does not fit.</summary>
    public static T? ParseIntoObject<T>(JsonNode? node) where T : class
    {
        return node is null ? null : ParseIntoObject<T>(node.ToJsonString(Options));
    }

    /// <summary>Parses text into a generic tree; null for empty or malformed text.</summary>
    public static JsonNode? ParseIntoJsonObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 64,
            });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Parses JSON text and writes it out again in normalised form; empty text when it is not JSON.</summary>
    public static string ConvertToValidJson(string? text)
    {
        var node = ParseIntoJsonObject(text);
        return node is null ? "" : node.ToJsonString(Options);
    }

    /// <summary>True when the text, without white space, begins with "{" or "[".</summary>
    public static bool IsValidJson(string? text)
    {
        if (text is null)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                continue;
            }
            return c is '{' or '[';
        }
        return false;
    }

    /// <summary>
    /// True when the answer's <c>success</c> member, written as text, is "1": the
    /// number 1 or the text "1". The value true, 2 or "true" do not count. For
    /// an array answer only the first element counts.
    /// </summary>
    public static bool IsSuccess(JsonNode? tree) => IsOne(Envelope(tree)?["success"]);

    /// <summary>A flag the server sends as the number 1 or the text "1" (a <c>success</c> or a <c>status</c>).</summary>
    public static bool IsOne(JsonNode? m_value)
    {
        if (m_value is not JsonValue value)
        {
            return false;
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>() == "1";
            case JsonValueKind.Number:
                return value.ToJsonString() == "1";
            default:
                return false;
        }
    }

    /// <summary>True when the answer's <c>message</c> says the login token has expired.</summary>
    public static bool IsTokenExpired(JsonNode? tree)
    {
        return GetMessage(tree).ToLowerInvariant().Contains("jwt expi", StringComparison.Ordinal);
    }

    /// <summary>The answer's <c>data</c> member (first element of an array answer).</summary>
    public static JsonNode? ExtractData(JsonNode? tree) => Envelope(tree)?["data"];

    /// <summary>The answer's <c>message</c> member as text, or empty text.</summary>
    public static string GetMessage(JsonNode? tree) => GetStringValue(Envelope(tree)?["message"]);

    /// <summary>A member of the answer's envelope as text, or empty text.</summary>
    public static string GetMember(JsonNode? tree, string name) => GetStringValue(Envelope(tree)?[name]);

    /// <summary>The node as text, or empty text for a missing node.</summary>
    public static string GetStringValue(JsonNode? node)
    {
        if (node is null)
        {
            return "";
        }
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.String:
                    return value.GetValue<string>();
                case JsonValueKind.Null:
                    return "";
                default:
                    return value.ToJsonString();
            }
        }
        return node.ToJsonString(Options);
    }

    private static JsonObject? Envelope(JsonNode? tree)
    {
        if (tree is JsonArray array)
        {
            tree = array.Count > 0 ? array[0] : null;
        }
        return tree as JsonObject;
    }

    /// <summary>Reads text members whatever scalar the operator sent; null becomes empty text.</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString() ?? "";
                case JsonTokenType.Number:
                    return Encoding(reader);
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                case JsonTokenType.Null:
                    return "";
                default:
                    // An object or array where text was expected: keep its JSON text.
                    using (var document = JsonDocument.ParseValue(ref reader))
                    {
                        return document.RootElement.GetRawText();
                    }
            }
        }

        private static string Encoding(Utf8JsonReader reader)
        {
            return reader.HasValueSequence
                ? System.Text.Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence))
                : System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStringValue(value);
            }
        }
    }

    /// <summary>Reads flags sent as true/false, as numbers or as text.</summary>
    private sealed class LenientBoolConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                case JsonTokenType.Null:
                    return false;
                case JsonTokenType.Number:
                    return reader.TryGetDecimal(out var number) && number != 0m;
                case JsonTokenType.String:
                    var text = (reader.GetString() ?? "").Trim();
                    return text.Equals("true", StringComparison.OrdinalIgnoreCase)
                        || (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed != 0m);
                default:
                    throw new JsonException("Expected a flag.");
            }
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options)
        {
            writer.WriteBooleanValue(value);
        }
    }

    /// <summary>Enumerations travel as numbers; numbers written as text are read too.</summary>
    private sealed class LenientEnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            var converterType = typeof(LenientEnumConverter<>).MakeGenericType(typeToConvert);
            return (JsonConverter)Activator.CreateInstance(converterType)!;
        }
    }

    private sealed class LenientEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            long number;
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (!reader.TryGetInt64(out number))
                    {
                        throw new JsonException("Expected a whole number.");
                    }
                    break;
                case JsonTokenType.String:
                    var text = (reader.GetString() ?? "").Trim();
                    if (text.Length == 0)
                    {
                        return default;
                    }
                    if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
                    {
                        return Enum.TryParse<TEnum>(text, ignoreCase: true, out var named) ? named : throw new JsonException("Unknown value.");
                    }
                    break;
                case JsonTokenType.Null:
                    return default;
                default:
                    throw new JsonException("Expected a number.");
            }
            return (TEnum)Enum.ToObject(typeof(TEnum), number);
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
        {
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }
}
