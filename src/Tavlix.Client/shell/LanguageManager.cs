using Tavlix.Engine;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlix;

/// <summary>The interface languages.</summary>
public enum Language
{
    English = 0,
    Hindi = 1,
}

/// <summary>A font the window draws a language in, by family name.</summary>
public sealed record LanguageFont(string family, string boldFamily);

/// <summary>What the global manager hands to localisation at start-up.</summary>
public sealed class LocalizationData
{
    /// <summary>The language table: a JSON array of {"English", "Hindi"} objects.</summary>
    public string localizationFile = "";

    /// <summary>Fonts indexed by <see cref="Language"/>.</summary>
    public LanguageFont[] languageFonts = [LanguageManager.ENGLISH_FONT, LanguageManager.HINDI_FONT];

    /// <summary>The language to start in (the player's stored choice).</summary>
    public Language language = Language.English;

    /// <summary>The language table built into the game.</summary>
    public static LocalizationData FromBuiltInTable(Language m_language = Language.English) => new()
    {
        localizationFile = LanguageManager.ReadBuiltInTable(),
        language = m_language,
    };
}

/// <summary>
/// English/Hindi texts. The English text is the key; in Hindi it is looked
/// up, case-insensitively, in the language table.
/// </summary>
public static partial class LanguageManager
{
    public const float HINDI_TEXT_BOTTOM_MOVE_PERCENT = 0.003136f;
    public const float HINDI_TEXT_SCALE_FACTOR = 1.2f;
    public const string BUILT_IN_TABLE_RESOURCE = "Tavlix.lang.language.json";

    public static readonly LanguageFont ENGLISH_FONT = new("Noto Sans", "Noto Sans Bold");
    public static readonly LanguageFont HINDI_FONT = new("Noto Sans Devanagari", "Noto Sans Devanagari Bold");

    /// <summary>One row of the language table.</summary>
    public sealed class LanguageCollection
    {
        /// <summary>The key, lower-cased once loaded.</summary>
        public string English = "";

        /// <summary>The Hindi text in Unicode Devanagari.</summary>
        public string Hindi = "";

        /// <summary>The Hindi text in the legacy font encoding (for a row with parameters: the last one formatted).</summary>
        public string Unicode = "";

        /// <summary>The English text holds "{0}".</summary>
        public bool IsParam;
    }

    /// <summary>The language, table and fonts of one game; every game (host) has its own.</summary>
    private sealed class State
    {
        public Language currentLanguage = Language.English;
        public List<LanguageCollection> languageCollection = [];
        public Dictionary<string, LanguageCollection> rowsByKey = new(StringComparer.Ordinal);
        public LanguageFont[] fonts = [ENGLISH_FONT, HINDI_FONT];
        public float hindiTextBottomMoveAmount;
        public bool useLegacyFontPlacement;
        public Action<Language>? languageChanged;
        public readonly Dictionary<string, string> displayOfHandedOut = new(StringComparer.Ordinal);
        public readonly Lock displayGate = new();
    }

    private static State S => HostServices.Ambient.GetOrAdd(static () => new State());

    /// <summary>How far Hindi texts move down (reference units; negative is down in the legacy layout).</summary>
    public static float hindiTextBottomMoveAmount
    {
        get => S.hindiTextBottomMoveAmount;
        set => S.hindiTextBottomMoveAmount = value;
    }

    /// <summary>
    /// Whether the global Hindi placement (move down, anchor shift, 1.2 scale)
    /// applies. Those rules exist for a legacy display font that sits low on
    /// the line; our Devanagari font shares the Latin font's metrics, so they
    /// are off. The per-element offsets always apply.
    /// </summary>
    public static bool useLegacyFontPlacement
    {
        get => S.useLegacyFontPlacement;
        set => S.useLegacyFontPlacement = value;
    }

    /// <summary>Raised after the running game's language changed; live text elements re-translate themselves.</summary>
    public static event Action<Language>? LanguageChanged
    {
        add => S.languageChanged += value;
        remove => S.languageChanged -= value;
    }

    /// <summary>Reference height the placement rule measures against.</summary>
    public const float REFERENCE_SCREEN_HEIGHT = 1920f;

    public static IReadOnlyList<LanguageCollection> Rows => S.languageCollection;

    /// <summary>Loads fonts, language and table. A table that cannot be read leaves an empty table (English keys then show).</summary>
    public static void Init(LocalizationData m_data)
    {
        ArgumentNullException.ThrowIfNull(m_data);
        if (m_data.languageFonts is { Length: >= 2 })
        {
            S.fonts = m_data.languageFonts;
        }
        S.currentLanguage = m_data.language;
        S.hindiTextBottomMoveAmount = REFERENCE_SCREEN_HEIGHT * -HINDI_TEXT_BOTTOM_MOVE_PERCENT;

        var rows = ParseTable(m_data.localizationFile);
        var byKey = new Dictionary<string, LanguageCollection>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            row.IsParam = row.English.Contains("{0}", StringComparison.Ordinal);
            if (!row.IsParam)
            {
                row.Unicode = UnicodeToKrutidev.UnicodeToKrutiDev(StripForLegacyFont(row.Hindi));
            }
            row.English = row.English.ToLowerInvariant();
            byKey.TryAdd(row.English, row);
        }
        S.languageCollection = rows;
        S.rowsByKey = byKey;
        S.languageChanged?.Invoke(S.currentLanguage);
    }

    /// <summary>The ':' and the nukta sign have no place in the legacy font's encoding of a fixed text.</summary>
    public static string StripForLegacyFont(string m_hindi) =>
        UnicodeToKrutidev.RemoveNukta(m_hindi.Replace(":", "", StringComparison.Ordinal));

    private static List<LanguageCollection> ParseTable(string m_json)
    {
        var rows = new List<LanguageCollection>();
        if (string.IsNullOrWhiteSpace(m_json))
        {
            return rows;
        }
        try
        {
            using var doc = JsonDocument.Parse(m_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return rows;
            }
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("English", out var en) || en.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("Hindi", out var hi) || hi.ValueKind != JsonValueKind.String)
                {
                    continue;
                }
                var english = en.GetString() ?? "";
                if (english.Length == 0)
                {
                    continue;
                }
                rows.Add(new LanguageCollection { English = english, Hindi = hi.GetString() ?? "" });
            }
        }
        catch (JsonException)
        {
            rows.Clear();
        }
        return rows;
    }

    /// <summary>The language table embedded in the game.</summary>
    public static string ReadBuiltInTable()
    {
        using var stream = typeof(LanguageManager).Assembly.GetManifestResourceStream(BUILT_IN_TABLE_RESOURCE);
        if (stream is null)
        {
            return "[]";
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static Language GetCurrentLanguage() => S.currentLanguage;

    public static bool IsHindi => S.currentLanguage == Language.Hindi;

    public static LanguageFont GetLanguageFont() => GetLanguageFont(S.currentLanguage);

    public static LanguageFont GetLanguageFont(Language m_language)
    {
        var index = (int)m_language;
        return index >= 0 && index < S.fonts.Length ? S.fonts[index] : S.fonts[0];
    }

    /// <summary>The text scale of the current language.</summary>
    public static float GetScaleFactor() =>
        S.currentLanguage == Language.Hindi && useLegacyFontPlacement ? HINDI_TEXT_SCALE_FACTOR : 1.0f;

    /// <summary>Sets the language and re-translates every live text element.</summary>
    public static void ChangeLanguage(Language m_language)
    {
        S.currentLanguage = m_language;
        S.languageChanged?.Invoke(m_language);
    }

    /// <summary>The row for a key, or null.</summary>
    public static LanguageCollection? FindRow(string m_key)
    {
        if (string.IsNullOrEmpty(m_key))
        {
            return null;
        }
        return S.rowsByKey.GetValueOrDefault(m_key.ToLowerInvariant());
    }

    /// <summary>
    /// The text of <paramref name="str"/> in the current language, for places
    /// that draw text themselves. Hindi comes back in the legacy font
    /// encoding; <see cref="ToDisplayText"/> turns it into drawable Unicode.
    /// </summary>
    public static string ConvertToLocalLanguage(string str, params object?[]? param) =>
        ConvertToLocalLanguage(str, S.currentLanguage, param);

    public static string ConvertToLocalLanguage(string str, Language m_language, params object?[]? param)
    {
        if (string.IsNullOrEmpty(str))
        {
            return str ?? "";
        }
        var result = Translate(str, m_language, param);
        if (m_language != Language.Hindi)
        {
            return result.unicode;
        }
        var handedOut = result.isHindi ? result.legacy : result.unicode;
        RememberDisplay(handedOut, result.unicode);
        return handedOut;
    }

    private const int DISPLAY_CACHE_LIMIT = 1024;

    /// <summary>
    /// Remembers how a Hindi text handed out in the legacy form is drawn, so
    /// that turning it back gives exactly the Unicode it came from (and a key
    /// without a row, handed out in English, stays English).
    /// </summary>
    internal static void RememberDisplay(string m_handedOut, string m_display)
    {
        lock (S.displayGate)
        {
            if (S.displayOfHandedOut.Count >= DISPLAY_CACHE_LIMIT)
            {
                S.displayOfHandedOut.Clear();
            }
            S.displayOfHandedOut[m_handedOut] = m_display;
        }
    }

    /// <summary>
    /// One translation: the Unicode text to draw, the legacy-encoded form
    /// (Hindi rows only), and whether a Hindi row was found.
    /// </summary>
    internal readonly record struct Translation(string unicode, string legacy, bool isHindi);

    internal static Translation Translate(string str, Language m_language, object?[]? param)
    {
        var hasParams = param is { Length: > 0 };
        if (m_language == Language.Hindi)
        {
            var row = FindRow(str);
            if (row is not null)
            {
                if (row.IsParam)
                {
                    var formatted = FormatSafe(row.Hindi, param);
                    row.Unicode = UnicodeToKrutidev.UnicodeToKrutiDev(formatted);
                    return new Translation(formatted, row.Unicode, true);
                }
                return new Translation(row.Hindi, row.Unicode, true);
            }
        }
        var english = hasParams ? FormatSafe(str, param) : str;
        return new Translation(english, english, false);
    }

    // Made at build time: the game starts without parsing it, and never needs it in most runs.
    [GeneratedRegex(@"(?<!\{)\{(\d{1,3})\s*[,:}]", RegexOptions.CultureInvariant)]
    private static partial Regex PlaceholderIndex();

    /// <summary>
    /// Composite formatting in the invariant culture that never throws: a
    /// placeholder without an argument becomes empty, and a malformed format
    /// gives the text unchanged.
    /// </summary>
    public static string FormatSafe(string m_format, object?[]? m_args)
    {
        if (string.IsNullOrEmpty(m_format))
        {
            return m_format ?? "";
        }
        var args = m_args ?? [];
        var needed = 0;
        foreach (Match m in PlaceholderIndex().Matches(m_format))
        {
            if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                needed = Math.Max(needed, index + 1);
            }
        }
        if (needed > args.Length)
        {
            var padded = new object?[needed];
            Array.Copy(args, padded, args.Length);
            for (var i = args.Length; i < needed; i++)
            {
                padded[i] = "";
            }
            args = padded;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, m_format, args);
        }
        catch (FormatException)
        {
            return m_format;
        }
    }

    /// <summary>
    /// Turns a text in the legacy Hindi encoding into Unicode for drawing.
    /// English texts, and Hindi already in Unicode, pass unchanged.
    /// </summary>
    public static string ToDisplayText(string m_text, bool m_isLegacyHindi)
    {
        if (!m_isLegacyHindi || string.IsNullOrEmpty(m_text))
        {
            return m_text ?? "";
        }
        lock (S.displayGate)
        {
            if (S.displayOfHandedOut.TryGetValue(m_text, out var display))
            {
                return display;
            }
        }
        return UnicodeToKrutidev.KrutiDevToUnicode(m_text);
    }
}
