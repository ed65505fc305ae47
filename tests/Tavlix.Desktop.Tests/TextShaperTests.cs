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

public sealed class LineBreakerTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.Load(FontSet.DefaultFolder);
    private readonly TextShaper _shaper;
    private readonly SkiaTextMeasurer _measurer;

    public LineBreakerTests()
    {
        _shaper = new TextShaper(_fonts);
        _measurer = new SkiaTextMeasurer(_shaper);
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _fonts.Dispose();
    }

    [Theory]
    [InlineData("Win amount: ₹1,250.50 after a TDS of ₹12 and a commission of 10%.", 0f)]
    [InlineData("Win amount: ₹1,250.50 after a TDS of ₹12 and a commission of 10%.", 400f)]
    [InlineData("प्रतियोगिता में जीतें ₹50,000 तक, हर दिन नए इनाम", 300f)]
    [InlineData("first line\nsecond line that is rather longer than the box", 250f)]
    [InlineData("Unbreakablewordthatisfarwiderthanthebox and more", 120f)]
    [InlineData("", 200f)]
    public void Breaks_lines_where_the_engine_measures_them(string text, float wrapWidth)
    {
        var runs = new List<Tavlix.Engine.TextRun> { new(text, false, default, false) };

        var lines = LineBreaker.Layout(_shaper, runs, 40f, bold: false, wrapWidth);
        var measured = Tavlix.Engine.TextLayout.Measure(_measurer, text, 40f, bold: false, wrapWidth);

        Assert.Equal(measured.Y, lines.Count * _measurer.LineHeight(40f), 0.01f);
        Assert.Equal(measured.X, lines.Max(l => l.Width), 0.01f);
    }
}
