using System.Globalization;
using Tavlix.Desktop.Fonts;

namespace Tavlix.Desktop.Tests;

public sealed class TextShaperTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.Load(FontSet.DefaultFolder);
    private readonly TextShaper _shaper;

    public TextShaperTests()
    {
        _shaper = new TextShaper(_fonts);
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _fonts.Dispose();
    }

    [Theory]
    [InlineData("क्षेत्र")]
    [InlineData("नमस्ते")]
    [InlineData("प्रति")]
    public void Devanagari_conjuncts_shape_to_fewer_glyphs_than_code_points(string word)
    {
        var line = _shaper.Shape(word, 40f, bold: false);

        Assert.All(line.Runs, r => Assert.Equal("NotoSansDevanagari-Regular", r.Face.Name));
        Assert.InRange(line.GlyphCount, 1, word.EnumerateRunes().Count() - 1);
        Assert.DoesNotContain((ushort)0, line.Runs.SelectMany(r => r.Glyphs));
    }

    [Fact]
    public void Mixed_text_is_split_by_script_and_every_character_has_a_real_glyph()
    {
        var line = _shaper.Shape("नमस्ते क्षेत्र ₹1,250 Win", 40f, bold: true);

        var faces = line.Runs.Select(r => r.Face.Name).ToArray();
        Assert.Equal(["NotoSansDevanagari-Bold", "NotoSans-Bold"], faces);
        var rupee = line.Runs[1];
        Assert.Equal('₹', "नमस्ते क्षेत्र ₹1,250 Win"[rupee.Start]);
        Assert.DoesNotContain((ushort)0, line.Runs.SelectMany(r => r.Glyphs));
        Assert.True(line.Width > 0f);
    }

    [Fact]
    public void Width_grows_with_size_and_text_and_is_zero_for_nothing()
    {
        var small = _shaper.MeasureWidth("₹1,250", 20f, bold: false);
        var large = _shaper.MeasureWidth("₹1,250", 40f, bold: false);
        var longer = _shaper.MeasureWidth("₹1,250.50", 20f, bold: false);

        Assert.Equal(small * 2f, large, 0.5f);
        Assert.True(longer > small, longer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0f, _shaper.MeasureWidth("", 20f, bold: false));
    }
}
