namespace Tavlix.Tests.Shell;

public class LegacyHindiEncodingTests
{
    [Theory]
    [InlineData("कि", "fd")]
    [InlineData("हिंदी", "fganh")]
    [InlineData("भारत", "Hkkjr")]
    [InlineData("प्रयास", "ç;kl")]
    [InlineData("शक्ति", "'kfDr")]          // short i moves in front of the half consonant too
    [InlineData("क्विक", "fDod")]
    [InlineData("धर्म", "/keZ")]            // reph goes behind its letter as Z
    [InlineData("कीर्ति", "dhfrZ")]         // reph and short i on one cluster
    [InlineData("टूर्नामेंट", "VwukZesaV")] // reph carries the vowel sign with it
    [InlineData("र्क", "j~d")]              // a reph at the very start stays
    [InlineData("रिकि रिकि", "fjfd fjfd")]  // a repeated syllable is moved where it stands
    [InlineData("त्रिपुरा", "f=iqjk")]
    [InlineData("हाँ।", "gk¡A")]
    [InlineData("१०.५-", "ƒå-‡&")]           // digits; full stop and hyphen swap their codes
    [InlineData("'क' \"ख\"", "^d* ß[kÞ")]   // straight quotes alternate open/close
    public void Converts_unicode_to_legacy_codes(string unicode, string legacy)
    {
        Assert.Equal(legacy, UnicodeToKrutidev.UnicodeToKrutiDev(unicode));
    }

    [Theory]
    [InlineData("fd", "कि")]
    [InlineData("'kfDr", "शक्ति")]
    [InlineData("dhfrZ", "कीर्ति")]
    [InlineData("/keZ", "धर्म")]
    [InlineData("fDod", "क्विक")]
    [InlineData("12&7", "12-7")]            // the caption's table-room separator
    [InlineData("36-50", "36.50")]
    public void Decodes_legacy_codes_back_to_unicode(string legacy, string unicode)
    {
        Assert.Equal(unicode, UnicodeToKrutidev.KrutiDevToUnicode(legacy));
    }

    [Fact]
    public void Every_fixed_row_of_the_built_in_table_survives_the_round_trip()
    {
        LanguageManager.Init(LocalizationData.FromBuiltInTable());
        var rows = LanguageManager.Rows.Where(r => !r.IsParam).ToList();
        Assert.NotEmpty(rows);
        var broken = rows
            .Select(r => (expected: LanguageManager.StripForLegacyFont(r.Hindi), actual: UnicodeToKrutidev.KrutiDevToUnicode(r.Unicode)))
            .Where(p => p.expected != p.actual)
            .Select(p => $"{p.expected} -> {p.actual}")
            .ToList();
        Assert.Empty(broken);
    }
}
