using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Data;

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
    public static readonly TimeSpan DEFAULT_RENEWAL_GRACE = TimeSpan.FromDays(7);

    /// <summary>The longest token lifetime or renewal grace the file may set: one year.</summary>
    public const long MAX_SECONDS = 365L * 24 * 3600;

    /// <summary>Members of the settings record that are rupee amounts: at most two decimals, never negative.</summary>
    public static readonly IReadOnlyList<string> MONEY_MEMBERS =
        ["referralBonus", "signupBonus", "withdrawMoney", "withdrawMoneyMax", "minDepositAmount", "maxDepositAmount"];

    private static readonly string[] KNOWN_MEMBERS =
        ["preLoginToken", "tokenLifetimeSeconds", "tokenRenewalGraceSeconds", "banStates", "currState", "limits", "gameSettings", "rooms", "startingBalance"];

    /// <summary>What sign-up credits to a new player's main balance until deposits exist.</summary>
    public const decimal DEFAULT_STARTING_BALANCE = 100m;

    public string PreLoginToken { get; init; } = DEFAULT_PRE_LOGIN_TOKEN;
    public TimeSpan TokenLifetime { get; init; } = DEFAULT_TOKEN_LIFETIME;
    public TimeSpan TokenRenewalGrace { get; init; } = DEFAULT_RENEWAL_GRACE;
    public IReadOnlyList<string> BanStates { get; init; } = ["as", "or", "tg", "ap", "nl", "sk"];
    public string CurrState { get; init; } = "dl";
    public ServerLimits Limits { get; init; } = new();
    /// <summary>The full settings record: defaults overlaid with the file's members.</summary>
    public JsonObject GameSettings { get; init; } = DefaultGameSettings.Create();
    public IReadOnlyList<RoomDefinition> Rooms { get; init; } = RoomDefinition.Defaults();

    public decimal SignupBonus => ReadMoney(GameSettings, "signupBonus");

    /// <summary>
    /// The starting main balance of a new player: "startingBalance" of the
    /// settings record, else the file's top-level member, else ₹100.
    /// </summary>
    public decimal StartingBalance { get; init; } = DEFAULT_STARTING_BALANCE;
    public decimal ReferralBonus => ReadMoney(GameSettings, "referralBonus");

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
            ["limits"] = defaults.Limits.ToJson(),
            ["gameSettings"] = DefaultGameSettings.Create(),
            ["rooms"] = JsonSerializer.SerializeToNode(defaults.Rooms),
        };
    }

    /// <summary>
    /// Reads a settings file; members it lacks keep their defaults. A value that
    /// cannot be used throws <see cref="FormatException"/> with a message for the
    /// operator; members that are not known go to <paramref name="m_warn"/>.
    /// </summary>
    public static ServerSettings Parse(string m_json, Action<string>? m_warn = null)
    {
        JsonObject root = JsonNode.Parse(m_json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException("The settings file must hold a JSON object.");
        var defaults = new ServerSettings();
        foreach (var (name, _) in root)
        {
            if (!KNOWN_MEMBERS.Contains(name)) m_warn?.Invoke($"Settings file: \"{name}\" is not a known member and is ignored.");
        }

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
                if (!game.ContainsKey(name))
                {
                    m_warn?.Invoke($"Settings file: \"gameSettings.{name}\" is not a known member; the client is sent it as it is.");
                }
                game[name] = value?.DeepClone();
            }
        }
        else if (root["gameSettings"] is not null)
        {
            throw new FormatException("\"gameSettings\" must be an object.");
        }
        foreach (string name in MONEY_MEMBERS)
        {
            if (!TryReadMoney(game[name], out _))
            {
                throw new FormatException($"\"gameSettings.{name}\" must be an amount of rupees of 0 or more with at most two decimals.");
            }
        }

        decimal startingBalance = DEFAULT_STARTING_BALANCE;
        var startingNode = game["startingBalance"] ?? root["startingBalance"];
        if (startingNode is not null && !TryReadMoney(startingNode, out startingBalance))
        {
            throw new FormatException("\"startingBalance\" must be an amount of rupees of 0 or more with at most two decimals.");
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
            foreach (var name in fileRooms.OfType<JsonObject>().SelectMany(r => r.Select(m => m.Key)).Distinct(StringComparer.Ordinal))
            {
                if (!RoomDefinition.MEMBERS.Contains(name)) m_warn?.Invoke($"Settings file: \"rooms[].{name}\" is not a known member and is ignored.");
            }
            rooms = list;
        }
        else if (root["rooms"] is not null)
        {
            throw new FormatException("\"rooms\" must be a list.");
        }

        IReadOnlyList<string> banStates = defaults.BanStates;
        if (root["banStates"] is JsonArray bans)
        {
            banStates = bans.Select(b => b is JsonValue v && v.TryGetValue(out string? s) ? s : throw new FormatException("\"banStates\" must be a list of texts."))
                .Where(s => s.Length > 0).ToList();
        }

        return new ServerSettings
        {
            PreLoginToken = Text(root, "preLoginToken") is { Length: > 0 } token ? token : defaults.PreLoginToken,
            TokenLifetime = Seconds(root, "tokenLifetimeSeconds", 1) ?? defaults.TokenLifetime,
            TokenRenewalGrace = Seconds(root, "tokenRenewalGraceSeconds", 0) ?? defaults.TokenRenewalGrace,
            BanStates = banStates,
            CurrState = root["currState"] is null ? defaults.CurrState : Text(root, "currState"),
            Limits = ServerLimits.Parse(root["limits"], m_warn),
            GameSettings = game,
            Rooms = rooms,
            StartingBalance = startingBalance,
        };
    }

    /// <summary>A rupee amount of a settings record; 0 when the member is missing.</summary>
    public static decimal ReadMoney(JsonObject m_record, string m_name) => TryReadMoney(m_record[m_name], out decimal amount) ? amount : 0m;

    /// <summary>
    /// Reads an amount as written (never through a binary fraction): a number or
    /// numeric text of 0 or more with at most two decimals. A missing member is 0.
    /// </summary>
    public static bool TryReadMoney(JsonNode? m_node, out decimal m_amount)
    {
        m_amount = 0m;
        if (m_node is null) return true;
        if (m_node is not JsonValue value) return false;
        bool parsed = value.GetValueKind() switch
        {
            JsonValueKind.Number => Money.TryParse(value.ToJsonString(), out m_amount),
            JsonValueKind.String => Money.TryParse(value.GetValue<string>(), out m_amount),
            _ => false,
        };
        return parsed && m_amount >= 0;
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

    private static TimeSpan? Seconds(JsonObject m_root, string m_name, long m_min)
    {
        if (m_root[m_name] is null) return null;
        long seconds = WholeNumber(m_root[m_name], m_name, m_min, MAX_SECONDS);
        return TimeSpan.FromSeconds(seconds);
    }

    /// <summary>A whole number between the bounds, or a <see cref="FormatException"/> that names the member and its range.</summary>
    internal static long WholeNumber(JsonNode? m_node, string m_name, long m_min, long m_max)
    {
        if (m_node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && long.TryParse(value.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number)
            && number >= m_min && number <= m_max)
        {
            return number;
        }
        throw new FormatException(string.Create(CultureInfo.InvariantCulture,
            $"Settings file: \"{m_name}\" must be a whole number from {m_min} to {m_max}."));
    }
}

/// <summary>
/// Limits against guessing and flooding. Counts of OTP guesses, SMS and
/// referral bonuses are kept in the database over rolling windows; the
/// per-minute request limits are in memory.
/// </summary>
internal sealed record ServerLimits
{
    /// <summary>Wrong OTP guesses a mobile may make in <see cref="OtpGuessWindowSeconds"/>, across resends.</summary>
    public int OtpWrongGuesses { get; init; } = 10;
    public int OtpGuessWindowSeconds { get; init; } = 24 * 3600;
    /// <summary>OTP messages one mobile may be sent in 24 hours.</summary>
    public int SmsPerMobilePerDay { get; init; } = 10;
    /// <summary>Referral bonuses one referrer may be paid in 24 hours.</summary>
    public int ReferralBonusesPerDay { get; init; } = 10;
    /// <summary>Sign-up, resend and verify calls for one mobile in a minute.</summary>
    public int LoginCallsPerMobilePerMinute { get; init; } = 10;
    /// <summary>Sign-up, resend and verify calls from one caller address in a minute.</summary>
    public int LoginCallsPerCallerPerMinute { get; init; } = 60;

    private static readonly (string name, int min, int max)[] MEMBERS =
    [
        ("otpWrongGuesses", 1, 1000),
        ("otpGuessWindowSeconds", 60, 30 * 24 * 3600),
        ("smsPerMobilePerDay", 1, 1000),
        ("referralBonusesPerDay", 0, 100_000),
        ("loginCallsPerMobilePerMinute", 1, 100_000),
        ("loginCallsPerCallerPerMinute", 1, 1_000_000),
    ];

    public TimeSpan OtpGuessWindow => TimeSpan.FromSeconds(OtpGuessWindowSeconds);

    public JsonObject ToJson() => new()
    {
        ["otpWrongGuesses"] = OtpWrongGuesses,
        ["otpGuessWindowSeconds"] = OtpGuessWindowSeconds,
        ["smsPerMobilePerDay"] = SmsPerMobilePerDay,
        ["referralBonusesPerDay"] = ReferralBonusesPerDay,
        ["loginCallsPerMobilePerMinute"] = LoginCallsPerMobilePerMinute,
        ["loginCallsPerCallerPerMinute"] = LoginCallsPerCallerPerMinute,
    };

    public static ServerLimits Parse(JsonNode? m_node, Action<string>? m_warn)
    {
        if (m_node is null) return new ServerLimits();
        if (m_node is not JsonObject limits) throw new FormatException("\"limits\" must be an object.");
        foreach (var (name, _) in limits)
        {
            if (!MEMBERS.Any(m => m.name == name)) m_warn?.Invoke($"Settings file: \"limits.{name}\" is not a known member and is ignored.");
        }
        var defaults = new ServerLimits().ToJson();
        int Read(string m_name)
        {
            var (_, min, max) = MEMBERS.Single(m => m.name == m_name);
            return (int)ServerSettings.WholeNumber(limits[m_name] ?? defaults[m_name], "limits." + m_name, min, max);
        }
        return new ServerLimits
        {
            OtpWrongGuesses = Read("otpWrongGuesses"),
            OtpGuessWindowSeconds = Read("otpGuessWindowSeconds"),
            SmsPerMobilePerDay = Read("smsPerMobilePerDay"),
            ReferralBonusesPerDay = Read("referralBonusesPerDay"),
            LoginCallsPerMobilePerMinute = Read("loginCallsPerMobilePerMinute"),
            LoginCallsPerCallerPerMinute = Read("loginCallsPerCallerPerMinute"),
        };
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
            Data.OwnerOnly.WriteAllText(temp, text + "\n");
            File.Move(temp, m_path, overwrite: true);
        }
        Data.OwnerOnly.Tighten(m_path, m_warn);
        var info = new FileInfo(m_path);
        ServerSettings settings;
        try
        {
            settings = ServerSettings.Parse(File.ReadAllText(m_path), m_warn);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            throw new ServerStartException($"The settings file {m_path} cannot be used: {e.Message}", e);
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
                        _current = ServerSettings.Parse(File.ReadAllText(_path), _warn);
                    }
                }
                catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidOperationException or UnauthorizedAccessException
                    or ArgumentException or OverflowException)
                {
                    _warn($"The edit of the settings file was refused ({e.Message}); the previous settings stay in force.");
                }
                return _current;
            }
        }
    }
}
