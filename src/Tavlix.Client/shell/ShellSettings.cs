using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The player's local choices the shell reads: music, sound effects and the
/// interface language. The player data store may put its own record behind
/// <see cref="ShellSettings.current"/>.
/// </summary>
public interface IShellSettings
{
    bool isMusicOn { get; set; }
    bool isSfxOn { get; set; }
    Language language { get; set; }
}

/// <summary>Where the shell finds the player's settings.</summary>
public static class ShellSettings
{
    /// <summary>The running game's settings; until a store is attached, defaults held in memory.</summary>
    public static IShellSettings current
    {
        get => HostServices.Ambient.GetOrAdd<IShellSettings>(static () => new MemoryShellSettings());
        set => HostServices.Ambient.Set(value ?? new MemoryShellSettings());
    }
}

/// <summary>Settings held in memory (music and effects on, English).</summary>
public sealed class MemoryShellSettings : IShellSettings
{
    public bool isMusicOn { get; set; } = true;
    public bool isSfxOn { get; set; } = true;
    public Language language { get; set; } = Language.English;
}

/// <summary>
/// Settings kept in the preference store as the JSON record under
/// "SettingsData" (members "isMusicOn", "isSfxOn", "language"). Only these
/// members are written; the record's other members are kept as they are.
/// </summary>
public sealed class PreferenceShellSettings : IShellSettings
{
    public const string SETTINGS_KEY = "SettingsData";

    private readonly IPreferenceStore _store;

    public PreferenceShellSettings(IPreferenceStore m_store)
    {
        _store = m_store ?? throw new ArgumentNullException(nameof(m_store));
    }

    public bool isMusicOn
    {
        get => ReadBool("isMusicOn", true);
        set => Write("isMusicOn", value);
    }

    public bool isSfxOn
    {
        get => ReadBool("isSfxOn", true);
        set => Write("isSfxOn", value);
    }

    public Language language
    {
        get
        {
            var node = Read()?["language"];
            if (node is JsonValue v && v.TryGetValue<int>(out var n) && Enum.IsDefined((Language)n))
            {
                return (Language)n;
            }
            return Language.English;
        }
        set => Write("language", (int)value);
    }

    private JsonObject? Read()
    {
        if (!_store.HasKey(SETTINGS_KEY))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(_store.GetString(SETTINGS_KEY)) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private bool ReadBool(string m_member, bool m_default)
    {
        var node = Read()?[m_member];
        return node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : m_default;
    }

    private void Write(string m_member, JsonNode? m_value)
    {
        var record = Read() ?? new JsonObject
        {
            ["isMusicOn"] = true,
            ["isSfxOn"] = true,
            ["isVibrationsOn"] = false,
            ["language"] = 0,
        };
        record[m_member] = m_value;
        _store.SetString(SETTINGS_KEY, record.ToJsonString());
        _store.Save();
    }
}

/// <summary>
/// The player's settings with the language asked for on the command line put
/// over the stored one for this run. The stored language stays as it was;
/// once the player picks a language, that choice is stored and used.
/// </summary>
public sealed class RunLanguageShellSettings : IShellSettings
{
    private readonly IShellSettings _stored;
    private readonly GlobalGameManager _manager;

    public RunLanguageShellSettings(IShellSettings m_stored, GlobalGameManager m_manager)
    {
        _stored = m_stored ?? throw new ArgumentNullException(nameof(m_stored));
        _manager = m_manager ?? throw new ArgumentNullException(nameof(m_manager));
    }

    public bool isMusicOn
    {
        get => _stored.isMusicOn;
        set => _stored.isMusicOn = value;
    }

    public bool isSfxOn
    {
        get => _stored.isSfxOn;
        set => _stored.isSfxOn = value;
    }

    public Language language
    {
        get => _manager.runLanguage ?? _stored.language;
        set
        {
            _manager.runLanguage = null;
            _stored.language = value;
        }
    }
}
