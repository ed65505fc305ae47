using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Settings;

/// <summary>
/// What the operator steers from the settings file. Immutable: a new
/// snapshot replaces the old one when the file changes.
/// </summary>
internal sealed class ServerSettings
{
    /// <summary>Pre-login token of a fresh settings file; the client's build settings carry the same value.</summary>
    public const string DEFAULT_PRE_LOGIN_TOKEN =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJzdWIiOiJwcmUtbG9naW4iLCJhcHAiOiJ0YXZsaXgiLCJpYXQiOjE3NjY0NDgwMDB9.rTJY4XKB8ZnHLBTcuecz4MLw52Dih1xecyOHJaj_bSk";

    public static readonly TimeSpan DEFAULT_TOKEN_LIFETIME = TimeSpan.FromDays(1);
    public static readonly TimeSpan DEFAULT_RENEWAL_GRACE = TimeSpan.FromDays(30);

    public string PreLoginToken { get; init; } = DEFAULT_PRE_LOGIN_TOKEN;
    public TimeSpan TokenLifetime { get; init; } = DEFAULT_TOKEN_LIFETIME;
    public TimeSpan TokenRenewalGrace { get; init; } = DEFAULT_RENEWAL_GRACE;
    public IReadOnlyList<string> BanStates { get; init; } = ["as", "or", "tg", "ap", "nl", "sk"];
    public string CurrState { get; init; } = "dl";
    /// <summary>The full settings record: defaults overlaid with the file's members.</summary>
    public JsonObject GameSettings { get; init; } = DefaultGameSettings.Create();
    public IReadOnlyList<RoomDefinition> Rooms { get; init; } = RoomDefinition.Defaults();

    public int SignupBonus => ReadInt(GameSettings, "signupBonus");
    public int ReferralBonus => ReadInt(GameSettings, "referralBonus");

    /// <summary>The settings file that a first start writes: every member with its default.</summary>
    public static JsonObject DefaultFile()
    {
        var defaults = new ServerSettings();
        return new JsonObject
        {
            ["preLoginToken"] = defaults.PreLoginToken,
            ["tokenLifetimeSeconds"] = (long)defaults.TokenLifetime.TotalSeconds,
            ["tokenRenewalGraceSeconds"] = (long)defaults.TokenRenewalGrace.TotalSeconds,
            ["banStates"] = new JsonArray(defaults.BanStates.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
            ["currState"] = defaults.CurrState,
            ["gameSettings"] = DefaultGameSettings.Create(),
            ["rooms"] = JsonSerializer.SerializeToNode(defaults.Rooms),
        };
    }

    /// <summary>Reads a settings file; members it lacks keep their defaults.</summary>
    public static ServerSettings Parse(string m_json)
    {
        JsonObject root = JsonNode.Parse(m_json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException("The settings file must hold a JSON object.");
        var defaults = new ServerSettings();

        JsonObject game = DefaultGameSettings.Create();
        if (root["gameSettings"] is JsonObject fileGame)
        {
            foreach (var (name, value) in fileGame)
            {
                // A known member keeps its kind (number or text), so the client can always map the record.
                if (game[name] is JsonValue known && value is not null && Kind(known) != Kind(value))
                {
                    throw new FormatException($"\"gameSettings.{name}\" must be a {Kind(known)}, like its default.");
                }
                game[name] = value?.DeepClone();
            }
        }
        else if (root["gameSettings"] is not null)
        {
            throw new FormatException("\"gameSettings\" must be an object.");
        }

        IReadOnlyList<RoomDefinition> rooms = defaults.Rooms;
        if (root["rooms"] is JsonArray fileRooms)
        {
            var list = fileRooms.Deserialize<List<RoomDefinition>>() ?? [];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var room in list)
            {
                string? problem = room.Problem();
                if (problem is not null) throw new FormatException("Settings file: " + problem + ".");
                if (!seen.Add(room.RoomId)) throw new FormatException($"Settings file: room {room.RoomId} appears twice.");
            }
            rooms = list;
        }

        IReadOnlyList<string> banStates = defaults.BanStates;
        if (root["banStates"] is JsonArray bans)
        {
            banStates = bans.Select(b => b?.GetValue<string>() ?? "").Where(s => s.Length > 0).ToList();
        }

        return new ServerSettings
        {
            PreLoginToken = Text(root, "preLoginToken") is { Length: > 0 } token ? token : defaults.PreLoginToken,
            TokenLifetime = Seconds(root, "tokenLifetimeSeconds") ?? defaults.TokenLifetime,
            TokenRenewalGrace = Seconds(root, "tokenRenewalGraceSeconds") ?? defaults.TokenRenewalGrace,
            BanStates = banStates,
            CurrState = root["currState"] is null ? defaults.CurrState : Text(root, "currState"),
            GameSettings = game,
            Rooms = rooms,
        };
    }

    /// <summary>A member of a settings record as an integer: numbers and numeric text count, anything else is 0.</summary>
    public static int ReadInt(JsonObject m_record, string m_name)
    {
        switch (m_record[m_name])
        {
            case JsonValue value when value.TryGetValue(out int i):
                return i;
            case JsonValue value when value.TryGetValue(out double d):
                return (int)d;
            case JsonValue value when value.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            default:
                return 0;
        }
    }

    private static string Kind(JsonNode m_node) => m_node.GetValueKind() switch
    {
        JsonValueKind.Number => "number",
        JsonValueKind.String => "text",
        JsonValueKind.True or JsonValueKind.False => "flag",
        JsonValueKind.Array => "list",
        JsonValueKind.Object => "object",
        _ => "value",
    };

    private static string Text(JsonObject m_root, string m_name) =>
        m_root[m_name] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    private static TimeSpan? Seconds(JsonObject m_root, string m_name)
    {
        if (m_root[m_name] is not JsonValue value) return null;
        if (!value.TryGetValue(out double seconds) || seconds <= 0)
        {
            throw new FormatException($"Settings file: \"{m_name}\" must be a positive number of seconds.");
        }
        return TimeSpan.FromSeconds(seconds);
    }
}

/// <summary>
/// The settings file on disk. Written with every default on first start;
/// re-read when it changes, so the operator can edit it while the server runs.
/// A file that stops parsing keeps the last good settings in force.
/// </summary>
internal sealed class SettingsFile
{
    private readonly string _path;
    private readonly Action<string> _warn;
    private readonly Lock _lock = new();
    private ServerSettings _current;
    private (DateTime written, long length) _stamp;

    private SettingsFile(string m_path, ServerSettings m_current, (DateTime, long) m_stamp, Action<string> m_warn)
    {
        _path = m_path;
        _current = m_current;
        _stamp = m_stamp;
        _warn = m_warn;
    }

    public string Path => _path;

    /// <summary>Loads the file, first writing the defaults when it does not exist. A broken file stops the start.</summary>
    public static SettingsFile Load(string m_path, Action<string> m_warn)
    {
        if (!File.Exists(m_path))
        {
            string? folder = System.IO.Path.GetDirectoryName(m_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string text = ServerSettings.DefaultFile().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            string temp = m_path + ".tmp";
            File.WriteAllText(temp, text + "\n");
            File.Move(temp, m_path, overwrite: true);
        }
        var info = new FileInfo(m_path);
        ServerSettings settings;
        try
        {
            settings = ServerSettings.Parse(File.ReadAllText(m_path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidOperationException($"The settings file {m_path} cannot be read: {e.Message}", e);
        }
        return new SettingsFile(m_path, settings, (info.LastWriteTimeUtc, info.Length), m_warn);
    }

    /// <summary>The settings in force, re-read when the file has changed since the last look.</summary>
    public ServerSettings Current
    {
        get
        {
            lock (_lock)
            {
                try
                {
                    var info = new FileInfo(_path);
                    if (info.Exists && (info.LastWriteTimeUtc, info.Length) != _stamp)
                    {
                        _stamp = (info.LastWriteTimeUtc, info.Length);
                        _current = ServerSettings.Parse(File.ReadAllText(_path));
                    }
                }
                catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidOperationException or UnauthorizedAccessException)
                {
                    _warn($"The settings file changed but cannot be read ({e.Message}); the previous settings stay in force.");
                }
                return _current;
            }
        }
    }
}
