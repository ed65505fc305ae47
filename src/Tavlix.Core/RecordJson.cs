using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavlix;

/// <summary>
/// The one JSON mapping of every record that is stored or sent: one member per
/// public field and property, named exactly as in the code, enumerations as
/// their numbers. Reading never throws: bad text gives false.
/// </summary>
public static class RecordJson
{
    /// <summary>The shared options. Do not modify; copy them when different settings are needed.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // The records written while a match starts have their mapping made at build time,
            // which spares start-up the reflection and the code made at run time; every other
            // type is mapped by reflection the same way.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(PrebuiltRecordJson.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The record as JSON text.</summary>
    public static string Serialize<T>(T m_value) => JsonSerializer.Serialize(m_value, Options);

    /// <summary>Reads a record from JSON text; false (and null) for empty, malformed or mismatched text.</summary>
    public static bool TryDeserialize<T>(string? m_text, [NotNullWhen(true)] out T? m_value)
        where T : class
    {
        m_value = null;
        if (string.IsNullOrWhiteSpace(m_text))
        {
            return false;
        }

        try
        {
            m_value = JsonSerializer.Deserialize<T>(m_text, Options);
            return m_value != null;
        }
        catch (JsonException)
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
}

/// <summary>The build-time mapping of the records <see cref="RecordJson"/> writes at the start of a match, with the same settings.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(MatchDetails))]
internal sealed partial class PrebuiltRecordJson : JsonSerializerContext;
