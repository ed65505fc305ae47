/*
 * Checks how LanguageManager looks up, formats and encodes texts, using a small JSON table in
 * place of the game's own. Load replaces the static table and language at the start of a test, so
 * no test depends on what another left behind. In Hindi the string overload of
 * ConvertToLocalLanguage returns the Kruti Dev encoding, which is why expected values pass through
 * UnicodeToKrutidev, and ToDisplayText leads back to readable Unicode.
 */
namespace Tavlix.Tests.Shell;

public class TranslationTests
{
    /// <summary>
    /// The odd rows are deliberate: the Hindi text with parameters uses {1} before {0}, "Broken"
    /// has a number where text belongs, and the last row repeats the first key with another
    /// translation that must not be used.
    /// </summary>
    private const string Table = """
        [
          { "English": "Please login to continue.", "Hindi": "जारी रखने के लिए कृपया लॉगिन करें।" },
          { "English": "Win Amount :", "Hindi": "जीत राशि :" },
          { "English": "You won {0} of {1}", "Hindi": "आपने {1} में से {0} जीते" },
          { "English": "Broken", "Hindi": 5 },
          { "English": "Please login to continue.", "Hindi": "दूसरी पंक्ति" }
        ]
        """;

    private static void Load(Language language) =>
        LanguageManager.Init(new LocalizationData { localizationFile = Table, language = language });

    [Theory]
    [InlineData("Please login to continue.")]
    [InlineData("PLEASE LOGIN TO CONTINUE.")]
    [InlineData("please Login to Continue.")]
    public void Lookup_ignores_case_and_the_first_row_wins(string key)
    {
        Load(Language.Hindi);
        var expected = UnicodeToKrutidev.UnicodeToKrutiDev("जारी रखने के लिए कृपया लॉगिन करें।");
        Assert.Equal(expected, LanguageManager.ConvertToLocalLanguage(key));
    }

    [Fact]
    public void The_games_table_has_one_row_per_key()
    {
        // Lookup ignores case and takes the first row, so a second row of the same key is never shown.
        var rows = System.Text.Json.JsonDocument.Parse(LanguageManager.ReadBuiltInTable()).RootElement.EnumerateArray()
            .Select(r => r.GetProperty("English").GetString()!.ToLowerInvariant());
        // Grouping after lower-casing finds keys that differ only in case, and a failure lists the
        // repeated keys themselves.
        Assert.Empty(rows.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void Colons_leave_fixed_rows_before_conversion()
    {
        Load(Language.Hindi);
        var legacy = LanguageManager.ConvertToLocalLanguage("Win Amount :");
        Assert.DoesNotContain(":", legacy);
        // Decoding the result shows that just the colon is gone; the space before it stays at the
        // end.
        Assert.Equal("जीत राशि ", UnicodeToKrutidev.KrutiDevToUnicode(legacy));
    }

    [Fact]
    public void Rows_with_parameters_are_formatted_then_converted_and_missing_arguments_never_throw()
    {
        Load(Language.Hindi);
        // Arguments go by number and not by position in the sentence: with 5 and 20 the Hindi row,
        // which has {1} first, reads 20 and then 5.
        Assert.Equal(UnicodeToKrutidev.UnicodeToKrutiDev("आपने 20 में से 5 जीते"),
            LanguageManager.ConvertToLocalLanguage("You won {0} of {1}", 5, 20));
        // The missing {1} becomes empty text, which leaves two spaces in a row.
        Assert.Equal(UnicodeToKrutidev.UnicodeToKrutiDev("आपने  में से 5 जीते"),
            LanguageManager.ConvertToLocalLanguage("You won {0} of {1}", 5));

        Load(Language.English);
        Assert.Equal("You won 5 of ", LanguageManager.ConvertToLocalLanguage("You won {0} of {1}", 5));
        Assert.Equal("You won 2.5 of 3", LanguageManager.ConvertToLocalLanguage("You won {0} of {1}", 2.5, 3));
        // An unclosed brace is no valid format string, so the key comes back unchanged even though
        // an argument was given.
        Assert.Equal("Bad {0", LanguageManager.ConvertToLocalLanguage("Bad {0", 1));
    }

    [Fact]
    public void Texts_handed_out_in_the_legacy_form_turn_back_into_what_they_came_from()
    {
        Load(Language.Hindi);
        string Shown(string key) => LanguageManager.ToDisplayText(LanguageManager.ConvertToLocalLanguage(key), true);
        // The legacy text has lost its colon, so decoding alone could not bring it back.
        // ToDisplayText has to recognise a text that was handed out earlier and return the row it
        // came from.
        Assert.Equal("जीत राशि :", Shown("Win Amount :"));    // the row's own text, colon kept
        Assert.Equal("Not In Table", Shown("Not In Table")); // no row: stays English
        // "fd" was not handed out by a lookup here, so it is decoded character by character. With
        // false, as below, the text is taken as already readable and returned as it is.
        Assert.Equal("कि", LanguageManager.ToDisplayText("fd", true)); // anything else is decoded
        Assert.Equal("OK", LanguageManager.ToDisplayText("OK", false));
    }

    [Fact]
    public void Unknown_keys_and_empty_text_pass_through_and_a_bad_table_leaves_english()
    {
        Load(Language.Hindi);
        Assert.Equal("Not In Table", LanguageManager.ConvertToLocalLanguage("Not In Table"));
        // A row whose Hindi value is not text counts as untranslated and shows its key, while the
        // other rows of the table stay usable.
        Assert.Equal("Broken", LanguageManager.ConvertToLocalLanguage("Broken"));
        Assert.Equal("", LanguageManager.ConvertToLocalLanguage(""));

        LanguageManager.Init(new LocalizationData { localizationFile = "{ not json", language = Language.Hindi });
        // This key had a Hindi row in the table loaded before. Getting English now shows that an
        // unreadable table replaces the old rows and does not leave them in use.
        Assert.Equal("Please login to continue.", LanguageManager.ConvertToLocalLanguage("Please login to continue."));
    }
}
