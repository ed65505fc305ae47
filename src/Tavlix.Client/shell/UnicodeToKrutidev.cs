using System.Text;

namespace Tavlix;

/// <summary>
/// Converts Unicode Devanagari to the 8-bit encoding of the legacy Hindi
/// display font, and back. Stored Hindi texts use the legacy encoding; the
/// window draws Unicode, so <see cref="KrutiDevToUnicode"/> turns a legacy
/// text back into Devanagari just before it is drawn.
/// </summary>
public static class UnicodeToKrutidev
{
    private const char SHORT_I = '\u093F';
    private const char VIRAMA = '\u094D';
    private const char NUKTA = '\u093C';
    private const string REPH = "\u0930\u094D";
    private const string REPH_FOLLOWERS = "ािीुूृेैोौं:ँॅ";

    // Private-use markers for the short i and the reph while decoding.
    private const char SHORT_I_MARK = '\uE000';
    private const char REPH_MARK = '\uE001';

    /// <summary>Consonant + nukta pairs and their precomposed letters.</summary>
    private static readonly (string pair, string single)[] NuktaLetters =
    [
        ("न\u093C", "\u0929"), ("र\u093C", "\u0931"), ("क\u093C", "\u0958"), ("ख\u093C", "\u0959"),
        ("ग\u093C", "\u095A"), ("ज\u093C", "\u095B"), ("ड\u093C", "\u095C"), ("ढ\u093C", "\u095D"),
        ("फ\u093C", "\u095E"), ("य\u093C", "\u095F"),
    ];

    /// <summary>
    /// The font's character map, applied in this order; a sequence comes
    /// before its own parts.
    /// </summary>
    internal static readonly (string unicode, string legacy)[] CharacterMap =
    [
        // Quotes, brackets and punctuation.
        ("‘", "^"), ("’", "*"), ("“", "Þ"), ("”", "ß"), ("(", "¼"), (")", "½"), ("{", "¿"), ("}", "À"),
        ("=", "¾"), ("।", "A"), ("?", "\\"), ("-", "&"), ("॰", "Œ"), (",", "]"), (".", "-"), ("् ", "~ "),
        // Digits.
        ("०", "å"), ("१", "ƒ"), ("२", "„"), ("३", "…"), ("४", "†"), ("५", "‡"), ("६", "ˆ"), ("७", "‰"),
        ("८", "Š"), ("९", "‹"),
        // Nukta letters.
        ("\u095E्", "¶"), ("\u0958", "d"), ("\u0959", "[k"), ("\u095A", "x"), ("\u095B्", "T"), ("\u095B", "t"),
        ("\u095C", "M+"), ("\u095D", "<+"), ("\u095E", "Q"), ("\u095F", ";"), ("\u0931", "j"), ("\u0929", "u"),
        // Conjuncts and half forms.
        ("त्त्", "Ù"), ("त्त", "Ùk"), ("क्त", "Dr"), ("दृ", "–"), ("कृ", "—"), ("ह्न", "à"), ("ह्य", "á"),
        ("हृ", "â"), ("ह्म", "ã"), ("ह्र", "ºz"), ("ह्", "º"), ("द्द", "í"), ("क्ष्", "{"), ("क्ष", "{k"),
        ("त्र्", "«"), ("त्र", "="), ("ज्ञ", "K"), ("छ्य", "Nî"), ("ट्य", "Vî"), ("ठ्य", "Bî"), ("ड्य", "Mî"),
        ("ढ्य", "<î"), ("द्य", "|"), ("द्व", "}"), ("श्र", "J"), ("ट्र", "Vª"), ("ड्र", "Mª"), ("ढ्र", "<ª"),
        ("छ्र", "Nª"), ("क्र", "Ø"), ("फ्र", "Ý"), ("द्र", "æ"), ("प्र", "ç"), ("ग्र", "xz"), ("रु", "#"),
        ("रू", ":"), ("्र", "z"),
        // Independent vowels.
        ("ओ", "vks"), ("औ", "vkS"), ("आ", "vk"), ("अ", "v"), ("ई", "bZ"), ("इ", "b"), ("उ", "m"), ("ऊ", "Å"),
        ("ऐ", ",s"), ("ए", ","), ("ऋ", "_"),
        // Consonants, half form before full form.
        ("क्क", "ô"), ("क्", "D"), ("क", "d"), ("ख्", "["), ("ख", "[k"), ("ग्", "X"), ("ग", "x"), ("घ्", "?"),
        ("घ", "?k"), ("ङ", "³"), ("च्", "P"), ("च", "p"), ("छ", "N"), ("ज्", "T"), ("ज", "t"), ("झ्", "÷"),
        ("झ", ">"), ("ञ", "¥"), ("ट्ट", "ê"), ("ट्ठ", "ë"), ("ट", "V"), ("ठ", "B"), ("ड्ड", "ì"), ("ड्ढ", "ï"),
        ("ड", "M"), ("ढ", "<"), ("ण्", "."), ("ण", ".k"), ("त्", "R"), ("त", "r"), ("थ्", "F"), ("थ", "Fk"),
        ("द्ध", ")"), ("द", "n"), ("ध्", "/"), ("ध", "/k"), ("न्", "U"), ("न", "u"), ("प्", "I"), ("प", "i"),
        ("फ्", "¶"), ("फ", "Q"), ("ब्", "C"), ("ब", "c"), ("भ्", "H"), ("भ", "Hk"), ("म्", "E"), ("म", "e"),
        ("य्", "¸"), ("य", ";"), ("र", "j"), ("ल्", "Y"), ("ल", "y"), ("ळ", "G"), ("व्", "O"), ("व", "o"),
        ("श्", "'"), ("श", "'k"), ("ष्", "\""), ("ष", "\"k"), ("स्", "L"), ("स", "l"), ("ह", "g"),
        // Vowel signs and marks, the virama last.
        ("ऑ", "v‚"), ("ॉ", "‚"), ("ो", "ks"), ("ौ", "kS"), ("ा", "k"), ("ी", "h"), ("ु", "q"), ("ू", "w"),
        ("ृ", "`"), ("े", "s"), ("ै", "S"), ("ं", "a"), ("ँ", "¡"), ("ः", "%"), ("ॅ", "W"), ("ऽ", "·"),
        ("्", "~"),
    ];

    /// <summary>Legacy code → Unicode, for decoding; the plain letter wins over its nukta form.</summary>
    private static readonly Dictionary<string, string> DecodeMap = BuildDecodeMap();
    private static readonly int LongestCode = DecodeMap.Keys.Max(k => k.Length);

    private static Dictionary<string, string> BuildDecodeMap()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (unicode, legacy) in CharacterMap)
        {
            // Later rows are the plain letters; they take the code over.
            map[legacy] = unicode;
        }
        map["f"] = SHORT_I_MARK.ToString();
        map["Z"] = REPH_MARK.ToString();
        map["bZ"] = "ई";
        return map;
    }

    /// <summary>Unicode Devanagari to the legacy font encoding.</summary>
    public static string UnicodeToKrutiDev(string m_text)
    {
        if (string.IsNullOrEmpty(m_text))
        {
            return m_text ?? "";
        }
        var s = AlternateQuotes(m_text, '\'', "^", "*");
        s = AlternateQuotes(s, '"', "ß", "Þ");
        foreach (var (pair, single) in NuktaLetters)
        {
            s = s.Replace(pair, single, StringComparison.Ordinal);
        }
        var sb = new StringBuilder(s);
        MoveShortI(sb);
        MoveReph(sb);
        s = sb.ToString();
        foreach (var (unicode, legacy) in CharacterMap)
        {
            s = s.Replace(unicode, legacy, StringComparison.Ordinal);
        }
        return s;
    }

    private static string AlternateQuotes(string s, char quote, string first, string second)
    {
        if (!s.Contains(quote, StringComparison.Ordinal))
        {
            return s;
        }
        var sb = new StringBuilder(s.Length);
        var opening = true;
        foreach (var c in s)
        {
            if (c == quote)
            {
                sb.Append(opening ? first : second);
                opening = !opening;
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The short i is drawn before its consonant, and before the half
    /// consonants joined to it: "f" goes in front of the whole cluster.
    /// Each occurrence is moved where it stands, so a repeated syllable is
    /// moved with its own cluster.
    /// </summary>
    private static void MoveShortI(StringBuilder sb)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (sb[i] != SHORT_I)
            {
                continue;
            }
            if (i == 0)
            {
                sb[0] = 'f';
                continue;
            }
            // "Xि" → "fX"
            sb[i] = sb[i - 1];
            sb[i - 1] = 'f';
            var f = i - 1;
            // "C्fX" → "fC्X" while a half consonant stands before the f.
            while (f >= 2 && sb[f - 1] == VIRAMA)
            {
                var consonant = sb[f - 2];
                sb[f - 2] = 'f';
                sb[f - 1] = consonant;
                sb[f] = VIRAMA;
                f -= 2;
            }
        }
    }

    /// <summary>
    /// The reph (र + virama) is drawn after the syllable it sits on: it moves
    /// behind the next letter and that letter's vowel signs as "Z". A reph at
    /// the very start of the text stays.
    /// </summary>
    private static void MoveReph(StringBuilder sb)
    {
        sb.Append("  ");
        var from = 1;
        while (true)
        {
            var r = IndexOf(sb, REPH, from);
            if (r < 0)
            {
                break;
            }
            var end = r + 3; // one letter after the reph, then its signs
            while (end < sb.Length && REPH_FOLLOWERS.Contains(sb[end], StringComparison.Ordinal))
            {
                end++;
            }
            end = Math.Min(end, sb.Length);
            var group = sb.ToString(r + 2, end - r - 2);
            sb.Remove(r, end - r);
            sb.Insert(r, group + "Z");
            from = r + 1;
        }
        sb.Length -= 2;
    }

    private static int IndexOf(StringBuilder sb, string value, int from)
    {
        for (var i = Math.Max(0, from); i + value.Length <= sb.Length; i++)
        {
            var match = true;
            for (var j = 0; j < value.Length && match; j++)
            {
                match = sb[i + j] == value[j];
            }
            if (match)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Legacy font encoding back to Unicode Devanagari, for drawing with a
    /// Unicode font. Characters that are no code of the font pass through.
    /// </summary>
    public static string KrutiDevToUnicode(string m_legacy)
    {
        if (string.IsNullOrEmpty(m_legacy))
        {
            return m_legacy ?? "";
        }
        var sb = new StringBuilder(m_legacy.Length * 2);
        var i = 0;
        while (i < m_legacy.Length)
        {
            var matched = false;
            for (var len = Math.Min(LongestCode, m_legacy.Length - i); len > 0; len--)
            {
                if (DecodeMap.TryGetValue(m_legacy.Substring(i, len), out var unicode))
                {
                    sb.Append(unicode);
                    i += len;
                    matched = true;
                    break;
                }
            }
            if (!matched)
            {
                sb.Append(m_legacy[i]);
                i++;
            }
        }
        RestoreReph(sb);
        RestoreShortI(sb);
        return sb.ToString();
    }

    /// <summary>"XsignsZ" → "र्Xsigns".</summary>
    private static void RestoreReph(StringBuilder sb)
    {
        for (var z = 0; z < sb.Length; z++)
        {
            if (sb[z] != REPH_MARK)
            {
                continue;
            }
            var start = z - 1;
            while (start > 0 && REPH_FOLLOWERS.Contains(sb[start], StringComparison.Ordinal))
            {
                start--;
            }
            sb.Remove(z, 1);
            if (start < 0)
            {
                z--;
                continue;
            }
            sb.Insert(start, REPH);
            z++;
        }
    }

    /// <summary>"fC्C्X" → "C्C्Xि".</summary>
    private static void RestoreShortI(StringBuilder sb)
    {
        for (var f = 0; f < sb.Length; f++)
        {
            if (sb[f] != SHORT_I_MARK)
            {
                continue;
            }
            var p = f + 1;
            while (p + 1 < sb.Length && IsConsonant(sb[p]) && sb[p + 1] == VIRAMA)
            {
                p += 2;
            }
            if (p < sb.Length && IsConsonant(sb[p]))
            {
                sb.Remove(f, 1);
                sb.Insert(p, SHORT_I);
            }
            else
            {
                sb[f] = SHORT_I;
            }
        }
    }

    private static bool IsConsonant(char c) =>
        c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F';

    /// <summary>Removes the nukta sign, as the table loader does before converting.</summary>
    internal static string RemoveNukta(string s) => s.Replace(NUKTA.ToString(), "", StringComparison.Ordinal);
}
