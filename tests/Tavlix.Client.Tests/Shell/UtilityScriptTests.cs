/*
 * Pins down the text helpers in UtilityScript with tables of inputs and expected outputs, then the
 * match captions and avatar pictures built on them. The helpers are static and mostly need no
 * setup. Two tests touch shared state: the address test swaps the static opener and restores it,
 * and the caption test loads the built-in language table and ends in English.
 */
namespace Tavlix.Tests.Shell;

public class UtilityScriptTests
{
    /// <summary>
    /// Whether an amount is whole is decided before rounding, so 9.999 becomes "10.00" and not
    /// "10". Amounts that round to zero are the exception: 0.004 and -0.004 both give a plain "0".
    /// A half cent rounds up, 10.005 to 10.01.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("10", "10")]
    [InlineData("-3", "-3")]
    [InlineData("0.5", "0.50")]
    [InlineData("12.5", "12.50")]
    [InlineData("10.005", "10.01")]
    [InlineData("9.999", "10.00")]
    [InlineData("-0.004", "0")]      // never "-0.00"
    [InlineData("0.004", "0")]
    [InlineData("-2.25", "-2.25")]
    [InlineData("123456789.1", "123456789.10")]
    public void MakeString_writes_whole_amounts_plainly_and_others_with_two_decimals(string amount, string expected)
    {
        // Attributes cannot hold decimal values, so the amount travels as text and is parsed with
        // a fixed culture. The double overload must then agree with the decimal one on each row.
        var value = decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, UtilityScript.MakeString(value));
        Assert.Equal(expected, UtilityScript.MakeString((double)value));
    }

    [Fact]
    public void MakeString_of_float_tests_in_single_precision_and_survives_non_numbers()
    {
        // 0.1f is slightly more than 0.1 once widened to double, yet it must still print as
        // "0.10". NaN and infinity have no decimal equivalent, so they print as "0".
        Assert.Equal("0.10", UtilityScript.MakeString(0.1f));
        Assert.Equal("36", UtilityScript.MakeString(36f));
        Assert.Equal("0", UtilityScript.MakeString(float.NaN));
        Assert.Equal("0", UtilityScript.MakeString(double.PositiveInfinity));
    }

    /// <summary>
    /// The fraction is cut off and not rounded: 999.99 gives 999 and -1234.5 gives -1,234. The
    /// minimum length pads with leading zeros, so 5 with length 3 becomes 005.
    /// </summary>
    [Theory]
    [InlineData(1234567, 0, "1,234,567")]
    [InlineData(5, 3, "005")]
    [InlineData(999.99, 0, "999")]
    [InlineData(-1234.5, 0, "-1,234")]
    public void AddComma_groups_digits_and_pads(double amount, int minLength, string expected)
    {
        Assert.Equal(expected, UtilityScript.AddComma(amount, minLength));
    }

    /// <summary>
    /// The hours are what remains after whole days, so 1 day and 12 hours gives 12 and not 36. The
    /// day part is left out at zero days, takes an "s" from the plural on, and a negative span is
    /// written as zero.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "1 Day 02:03:04")]
    [InlineData(0, 0, 0, 59, "00:00:59")]
    [InlineData(1, 12, 0, 0, "1 Day 12:00:00")]
    [InlineData(3, 0, 0, 0, "3 Days 00:00:00")]
    [InlineData(0, 0, 0, -5, "00:00:00")]
    public void ConvertToStringTime_writes_days_then_two_digit_parts(int d, int h, int m, int s, string expected)
    {
        Assert.Equal(expected, UtilityScript.ConvertToStringTime(new TimeSpan(d, h, m, s)));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.0.10 is newer than 1.0.5 although it would sort before it as
    /// text. Missing parts count as 0: 1.2 equals 1.2.0 but is older than 1.2.1. Spaces are
    /// ignored. If either side cannot be read the answer is true, so a garbled version never
    /// reports the game as outdated.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.5", true)]
    [InlineData("1.0.10", "1.1", false)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1 . 2", "1.2", true)]
    [InlineData("1.2", "", true)]
    [InlineData("1.2", "v1.3", true)]
    [InlineData("1.2", "1..3", true)]
    [InlineData("1.2", ".5", true)]
    [InlineData("1.2", "3.", true)]
    [InlineData("1.2", "1.99999999999999999999999", true)] // a part too large to read never crashes
    [InlineData("1.2", "1.٣", true)]                       // non-ASCII digits are no version
    [InlineData("garbage", "9.9", true)]
    public void Version_comparison_is_numeric_and_anything_unreadable_is_up_to_date(string installed, string target, bool upToDate)
    {
        Assert.Equal(upToDate, UtilityScript.IsVersionUpToDate(installed, target));
    }

    /// <summary>
    /// A capital inside a word starts a new word and is lowered, while a capital that already
    /// follows a space is kept.
    /// </summary>
    [Theory]
    [InlineData("PlayerProfile", "Player profile")]
    [InlineData("Add Cash", "Add Cash")]
    [InlineData("", "")]
    public void AddSpaceInWords_splits_at_capitals(string input, string expected)
    {
        Assert.Equal(expected, UtilityScript.AddSpaceInWords(input));
    }

    [Fact]
    public void Small_string_helpers()
    {
        // Only the letters and digits of the input remain; the hyphen, space, underscore and
        // exclamation mark go.
        Assert.Equal("ab12", UtilityScript.RemoveSpecialCharacters("a-b 1_2!"));
        Assert.Equal("<color=#FF0000>x</color>", UtilityScript.ApplyColor("x", "#FF0000"));
        Assert.True(UtilityScript.IsEnabled(1));
        Assert.False(UtilityScript.IsEnabled(0));
    }

    /// <summary>
    /// The whole name has to be a known number. "3abc" is not read as 3, 99 is outside the known
    /// avatars, and null is accepted; these all end at avatar 1, so text from the name never
    /// reaches the path.
    /// </summary>
    [Theory]
    [InlineData("3", "usericon/3")]
    [InlineData("abc", "usericon/1")]
    [InlineData("", "usericon/1")]
    [InlineData(null, "usericon/1")]
    [InlineData("3abc", "usericon/1")]
    [InlineData("../../etc/passwd", "usericon/1")]
    [InlineData("99", "usericon/1")]
    public void Avatar_names_become_paths_only_when_they_are_known_numbers(string? name, string expected)
    {
        Assert.Equal(expected, UtilityScript.GetAvatarPath(name));
    }

    /// <summary>
    /// The address must be absolute with the scheme http, https or mailto, in any letter case.
    /// Other schemes, relative paths, option-like text and an address with a space or line break
    /// are turned down.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("HTTPS://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)]
    [InlineData("https://exa mple.org\n; rm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_hands_on_only_web_and_mail_addresses(string? url, bool opened)
    {
        var recorder = new RecordingUrlOpener();
        // The opener is static, so the previous one is kept and put back in the finally block,
        // even if an assertion fails.
        var previous = UtilityScript.urlOpener;
        UtilityScript.urlOpener = recorder;
        try
        {
            Assert.Equal(opened, UtilityScript.OpenURL(url));
            // The return value and the recorded calls are checked together, so a refused address
            // must not reach the opener and an accepted one reaches it once.
            Assert.Equal(opened ? 1 : 0, recorder.opened.Count);
        }
        finally
        {
            UtilityScript.urlOpener = previous;
        }
    }
}

public class MatchCaptionTests
{
    [Fact]
    public void Captions_in_english_and_in_the_legacy_hindi_form()
    {
        var online = new MatchDetails { gameMode = GameMode.ONLINE, isQuickMode = true, tableId = "55", roomId = "7", winnigAmount = 36m };
        var practice = new MatchDetails { gameMode = GameMode.OFFLINE };
        var tournament = new MatchDetails { gameMode = GameMode.TOURNAMENT, tableId = "9", roomId = "2", winnigAmount = 12.5m };
        var friends = new MatchDetails { gameMode = GameMode.PlAY_WITH_FRIENDS, tableId = "4", roomId = "1", winnigAmount = 18m };

        LanguageManager.Init(LocalizationData.FromBuiltInTable(Language.English));
        Assert.Equal("Fast 55-7  Win Amount : 36", UtilityScript.GetTableIdText(online));
        // A match against the computer shows its title alone, without table number or amount.
        Assert.Equal("Vs Computer", UtilityScript.GetTableIdText(practice));
        Assert.Equal("Tournament Online 9-2  Win Amount : 12.50", UtilityScript.GetTableIdText(tournament));
        Assert.Equal("Private Table 4-1  Win Amount : 18", UtilityScript.GetTableIdText(friends));

        LanguageManager.ChangeLanguage(Language.Hindi);
        var legacy = UtilityScript.GetTableIdText(tournament);
        // In the Kruti Dev encoding a hyphen is written as & and a decimal point as a hyphen, so
        // 9-2 becomes 9&2 and 12.50 becomes 12-50. This text is readable only in that font;
        // GetTableIdDisplayText gives the Unicode version.
        Assert.Contains("9&2", legacy);
        Assert.EndsWith("12-50", legacy);
        Assert.Equal("टूर्नामेंट ऑनलाइन 9-2  जीत राशि : 12.50", UtilityScript.GetTableIdDisplayText(tournament));
        var lettered = online with { tableId = "T5b", roomId = "x" };
        // Latin letters in an id must stay as they are. Decoding the whole legacy caption would
        // turn "T5b" into Hindi characters, so the id has to be kept apart from the translated
        // words.
        Assert.Equal("तेज़ T5b-x  जीत राशि : 36", UtilityScript.GetTableIdDisplayText(lettered));
        Assert.Equal("कंप्यूटर के विरुद्ध", UtilityScript.GetTableIdDisplayText(practice));
        LanguageManager.ChangeLanguage(Language.English);
    }
}

public class AvatarTests
{
    [Fact]
    public void Avatar_pictures_are_painted_once_per_number_and_unknown_names_share_avatar_one()
    {
        // Same compares references, so "abc" must return the very picture object that "1" returned
        // and not an equal copy.
        Assert.Same(UtilityScript.LoadLocalSprite("1"), UtilityScript.LoadLocalSprite("abc"));
        Assert.Equal("usericon/3", UtilityScript.LoadLocalSprite("3").Key);
        Assert.NotSame(UtilityScript.LoadLocalSprite("3"), UtilityScript.LoadLocalSprite("4"));
    }
}
