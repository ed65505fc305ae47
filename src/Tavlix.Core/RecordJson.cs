using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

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
