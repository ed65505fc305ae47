using Tavlix.Engine;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tavlix;

/// <summary>Small functions shared by every screen. Every number is written in the invariant culture.</summary>
public static partial class UtilityScript
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Number of built-in avatar pictures ("usericon/1" … "usericon/N").</summary>
    public const int AVATAR_COUNT = 8;
    public const string AVATAR_FOLDER = "usericon/";
    public const string DEBUG_LOG_COLOR = "#F17FFF";

    /// <summary>The installed app's version, compared with the server's required version.</summary>
    public static string applicationVersion
    {
        get => AppLinks.Current.version;
        set => AppLinks.Current.version = value ?? DefaultApplicationVersion();
    }

    /// <summary>The running game's app version and link opener.</summary>
    private sealed class AppLinks
    {
        public string version = DefaultApplicationVersion();
        public IUrlOpener urlOpener = new DesktopUrlOpener();

        public static AppLinks Current => HostServices.Ambient.GetOrAdd(static () => new AppLinks());
    }

    private static string DefaultApplicationVersion()
    {
        var v = (Assembly.GetEntryAssembly() ?? typeof(UtilityScript).Assembly).GetName().Version;
        return v is null ? "1.0.0" : string.Create(Invariant, $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}");
    }

    // ---- Money ----

    /// <summary>
    /// A money amount: whole amounts without decimals, others with exactly
    /// two (to the nearest hundredth). An amount that rounds to zero reads
    /// "0", never "-0.00".
    /// </summary>
    public static string MakeString(decimal m_amount)
    {
        if (m_amount % 1m == 0m)
        {
            return m_amount == 0m ? "0" : m_amount.ToString("0", Invariant);
        }
        var rounded = Math.Round(m_amount, 2, MidpointRounding.AwayFromZero);
        return rounded == 0m ? "0" : rounded.ToString("0.00", Invariant);
    }

    public static string MakeString(double m_amount)
    {
        if (double.IsNaN(m_amount) || double.IsInfinity(m_amount))
        {
            return "0";
        }
        if (Math.Abs(m_amount) >= 7.9e27)
        {
            return m_amount.ToString("0", Invariant);
        }
        return MakeString((decimal)m_amount);
    }

    /// <summary>The single-precision form: the whole-number test is made on the float's own digits.</summary>
    public static string MakeString(float m_amount)
    {
        if (float.IsNaN(m_amount) || float.IsInfinity(m_amount))
        {
            return "0";
        }
        if (Math.Abs(m_amount) >= 7.9e27f)
        {
            return m_amount.ToString("0", Invariant);
        }
        return MakeString((decimal)m_amount);
    }

    /// <summary>
    /// The whole part of an amount in groups of three ("1,234,567"), padded
    /// with leading zeros to at least <paramref name="minLength"/> digits.
    /// </summary>
    public static string AddComma(double m_amount, int minLength = 0)
    {
        long whole;
        if (double.IsNaN(m_amount))
        {
            whole = 0;
        }
        else if (m_amount >= long.MaxValue)
        {
            whole = long.MaxValue;
        }
        else if (m_amount <= long.MinValue)
        {
            whole = long.MinValue + 1;
        }
        else
        {
            whole = (long)Math.Truncate(m_amount);
        }
        var negative = whole < 0;
        var digits = Math.Abs(whole).ToString(Invariant);
        if (digits.Length < minLength)
        {
            digits = new string('0', minLength - digits.Length) + digits;
        }
        var sb = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (negative)
        {
            sb.Append('-');
        }
        for (var i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0)
            {
                sb.Append(',');
            }
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    public static string AddComma(float m_amount, int minLength = 0) => AddComma((double)m_amount, minLength);

    // ---- Time ----

    /// <summary>"HH:MM:SS", after "N Day " / "N Days " when the span holds a whole day.</summary>
    public static string ConvertToStringTime(TimeSpan m_time)
    {
        var sb = new StringBuilder();
        if (m_time.Days >= 1)
        {
            sb.Append(m_time.Days.ToString(Invariant)).Append(m_time.Days == 1 ? " Day " : " Days ");
        }
        sb.Append(TwoDigits(m_time.Hours)).Append(':')
          .Append(TwoDigits(m_time.Minutes)).Append(':')
          .Append(TwoDigits(m_time.Seconds));
        return sb.ToString();
    }

    private static string TwoDigits(int m_value) => m_value <= 0 ? "00" : m_value.ToString("00", Invariant);

    // ---- Versions ----

    private static string RemoveBlanks(string? m_text)
    {
        if (string.IsNullOrEmpty(m_text))
        {
            return "";
        }
        var sb = new StringBuilder(m_text.Length);
        foreach (var c in m_text)
        {
            if (!char.IsWhiteSpace(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>Digits and dots only, not empty, no empty component ("1..2", ".5" and "3." are not versions).</summary>
    public static bool IsValidVersion(string? str)
    {
        var s = RemoveBlanks(str);
        if (s.Length == 0)
        {
            return false;
        }
        foreach (var c in s)
        {
            if (c is not (>= '0' and <= '9') and not '.')
            {
                return false;
            }
        }
        return s.Split('.').All(part => part.Length > 0);
    }

    /// <summary>Whether the installed version is at least <paramref name="targetVersion"/>. Anything unreadable counts as up to date.</summary>
    public static bool IsAppUpToDate(string? targetVersion) => IsVersionUpToDate(applicationVersion, targetVersion);

    /// <summary>Compares two versions part by part as numbers; "1.2" is up to date against "1.2.0", outdated against "1.2.1".</summary>
    public static bool IsVersionUpToDate(string? m_installed, string? m_target)
    {
        if (!IsValidVersion(m_installed) || !IsValidVersion(m_target))
        {
            return true;
        }
        var installed = ParseParts(RemoveBlanks(m_installed));
        var target = ParseParts(RemoveBlanks(m_target));
        if (installed is null || target is null)
        {
            return true;
        }
        var shared = Math.Min(installed.Length, target.Length);
        for (var i = 0; i < shared; i++)
        {
            if (installed[i] > target[i])
            {
                return true;
            }
            if (installed[i] < target[i])
            {
                return false;
            }
        }
        if (installed.Length >= target.Length)
        {
            return true;
        }
        for (var i = shared; i < target.Length; i++)
        {
            if (target[i] > 0)
            {
                return false;
            }
        }
        return true;
    }

    private static long[]? ParseParts(string m_version)
    {
        var parts = m_version.Split('.');
        var values = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.None, Invariant, out values[i]))
            {
                return null;
            }
        }
        return values;
    }

    // ---- Strings ----

    /// <summary>"PlayerProfile" → "Player profile".</summary>
    public static string AddSpaceInWords(string? m_text)
    {
        if (string.IsNullOrEmpty(m_text))
        {
            return "";
        }
        var sb = new StringBuilder(m_text.Length + 8);
        sb.Append(m_text[0]);
        for (var i = 1; i < m_text.Length; i++)
        {
            var c = m_text[i];
            if (char.IsUpper(c) && m_text[i - 1] != ' ')
            {
                sb.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>Letters and digits only.</summary>
    public static string RemoveSpecialCharacters(string? m_text)
    {
        if (string.IsNullOrEmpty(m_text))
        {
            return "";
        }
        var sb = new StringBuilder(m_text.Length);
        foreach (var c in m_text)
        {
            if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>Wraps a text in colour mark-up.</summary>
    public static string ApplyColor(string st, string colorCode) => "<color=" + colorCode + ">" + st + "</color>";

    /// <summary>A server switch sent as a number is on when above 0.</summary>
    public static bool IsEnabled(int intValue) => intValue > 0;

    // ---- Avatars ----

    /// <summary>
    /// The built-in avatar number a name stands for: a plain number from 1 to
    /// <see cref="AVATAR_COUNT"/>; anything else is avatar 1.
    /// </summary>
    public static int GetAvatarIndex(string? m_spriteName)
    {
        var name = m_spriteName?.Trim() ?? "";
        if (name.Length is > 0 and <= 3
            && name.All(c => c is >= '0' and <= '9')
            && int.TryParse(name, NumberStyles.None, Invariant, out var index)
            && index >= 1 && index <= AVATAR_COUNT)
        {
            return index;
        }
        return 1;
    }

    /// <summary>The resource path of an avatar: "usericon/" and its number.</summary>
    public static string GetAvatarPath(string? m_spriteName) =>
        AVATAR_FOLDER + GetAvatarIndex(m_spriteName).ToString(Invariant);
}

public static partial class UtilityScript
{
    private static readonly string[] AllowedUrlSchemes = ["http", "https", "mailto"];

    /// <summary>Opens links; tests replace it so nothing is launched.</summary>
    public static IUrlOpener urlOpener
    {
        get => AppLinks.Current.urlOpener;
        set => AppLinks.Current.urlOpener = value ?? new DesktopUrlOpener();
    }

    /// <summary>
    /// Opens an http, https or mailto address with the platform's default
    /// handler. Anything else (files, other schemes, relative or malformed
    /// addresses) is refused; the return value tells whether it was handed on.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryGetOpenableUrl(url, out var address))
        {
            return false;
        }
        return urlOpener.Open(address);
    }

    internal static bool TryGetOpenableUrl(string? m_url, out Uri address)
    {
        address = null!;
        var text = m_url?.Trim() ?? "";
        if (text.Length == 0 || text.Any(char.IsControl))
        {
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            return false;
        }
        if (!AllowedUrlSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        address = uri;
        return true;
    }
}

public static partial class UtilityScript
{
    /// <summary>
    /// The match caption. English: "Vs Computer" for practice, otherwise e.g.
    /// "Fast 55-7  Win Amount : 36". Hindi comes back in the legacy font
    /// encoding (with "&amp;" for the hyphen and "-" for the full stop);
    /// <see cref="GetTableIdDisplayText"/> gives the drawable form.
    /// </summary>
    public static string GetTableIdText(MatchDetails m_matchDetails)
    {
        var text = BuildTableIdText(m_matchDetails, legacy: true);
        if (LanguageManager.GetCurrentLanguage() == Language.Hindi)
        {
            LanguageManager.RememberDisplay(text, BuildTableIdText(m_matchDetails, legacy: false));
        }
        return text;
    }

    private static string BuildTableIdText(MatchDetails m_matchDetails, bool legacy)
    {
        ArgumentNullException.ThrowIfNull(m_matchDetails);
        var hindi = LanguageManager.GetCurrentLanguage() == Language.Hindi;
        // The legacy Hindi font draws "&" as a hyphen and "-" as a full stop.
        var hindiLegacy = hindi && legacy;
        string Word(string english) => !hindi ? english
            : legacy ? LanguageManager.ConvertToLocalLanguage(english)
            : LanguageManager.ConvertToDisplayText(english);

        if (m_matchDetails.gameMode == GameMode.OFFLINE)
        {
            return Word("Vs Computer");
        }
        var amount = MakeString(m_matchDetails.winnigAmount);
        var separator = hindiLegacy ? "&" : "-";
        if (hindiLegacy)
        {
            amount = amount.Replace('.', '-');
        }
        var prefix = m_matchDetails.gameMode switch
        {
            GameMode.TOURNAMENT => Word("Tournament") + " ",
            GameMode.PlAY_WITH_FRIENDS => Word("Private Table") + " ",
            _ => "",
        };
        // One caption for a private table: no second "Online"/"Fast" block.
        var speed = m_matchDetails.gameMode == GameMode.PlAY_WITH_FRIENDS ? ""
            : Word(m_matchDetails.isQuickMode ? "Fast" : "Online") + " ";
        var winAmount = Word("Win Amount :");
        if (hindi && !winAmount.EndsWith(' '))
        {
            winAmount += " ";
        }
        return prefix + speed + m_matchDetails.tableId + separator + m_matchDetails.roomId + "  " + winAmount
            + (hindi ? "" : " ") + amount;
    }

    /// <summary>The match caption as Unicode text, ready to draw in either language.</summary>
    public static string GetTableIdDisplayText(MatchDetails m_matchDetails) => BuildTableIdText(m_matchDetails, legacy: false);
}

public static partial class UtilityScript
{
    /// <summary>A diagnostic line in the debug log, coloured so it stands out.</summary>
    public static void MyDebugLog(string m_message) => Tavlix.Engine.Debug.Log(ApplyColor(m_message, DEBUG_LOG_COLOR));

    /// <summary>Keeps a graphic's colour and replaces its alpha (0…1).</summary>
    public static void SetAlpha(Tavlix.Engine.Graphic m_graphic, float alpha)
    {
        ArgumentNullException.ThrowIfNull(m_graphic);
        m_graphic.color = m_graphic.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Removes every child of a container from index <paramref name="offset"/> on (0 removes all).</summary>
    public static void DestroyAllChild(Tavlix.Engine.Node m_container, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(m_container);
        var children = m_container.Children.ToArray();
        for (var i = Math.Max(0, offset); i < children.Length; i++)
        {
            children[i].Destroy();
        }
    }

    /// <summary>The built-in avatar picture for a name; anything but a known number gives avatar 1.</summary>
    public static Tavlix.Engine.Sprite LoadLocalSprite(string? m_spriteName) => AvatarArt.Get(GetAvatarIndex(m_spriteName));
}
