/*
 * Tests text shaping and line breaking with the fonts from the default folder instead of made-up
 * metrics. TextShaperTests looks at the chosen faces, the glyphs and the widths of single lines.
 * RealFontLayoutTests passes the same kind of shaper through SkiaTextMeasurer to the engine's
 * BreakLines and checks the resulting lines against the shaper's own widths. Each test loads its
 * fonts anew and disposes them after the shaper that uses them.
 */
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
        // A conjunct joins several code points into one glyph: the first word has 7 code points,
        // so at most 6 glyphs may come out.
        Assert.InRange(line.GlyphCount, 1, word.EnumerateRunes().Count() - 1);
        // Glyph 0 is what a font gives for a character it lacks.
        Assert.DoesNotContain((ushort)0, line.Runs.SelectMany(r => r.Glyphs));
    }

    [Fact]
    public void Mixed_text_is_split_by_script_and_every_character_has_a_real_glyph()
    {
        var line = _shaper.Shape("नमस्ते क्षेत्र ₹1,250 Win", 40f, bold: true);

        var faces = line.Runs.Select(r => r.Face.Name).ToArray();
        // Exactly two runs are expected, so the space between the Hindi words must not split the
        // first, and the rupee sign, digits and Latin letters share the second.
        Assert.Equal(["NotoSansDevanagari-Bold", "NotoSans-Bold"], faces);
        var rupee = line.Runs[1];
        // Start is an index into the string, and the space before the rupee sign belongs to the
        // first run.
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

        // Doubling the size doubles the width, to within half a pixel.
        Assert.Equal(small * 2f, large, 0.5f);
        Assert.True(longer > small, longer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0f, _shaper.MeasureWidth("", 20f, bold: false));
    }
}

public sealed class RealFontLayoutTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.Load(FontSet.DefaultFolder);
    private readonly TextShaper _shaper;
    private readonly SkiaTextMeasurer _measurer;

    public RealFontLayoutTests()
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
    [InlineData("Win amount: ₹1,250.50 after a TDS of ₹12 and a commission of 10%.", 400f)]
    [InlineData("प्रतियोगिता में जीतें ₹50,000 तक, हर दिन नए इनाम", 300f)]
    [InlineData("first line\nsecond line that is rather longer than the box", 250f)]
    [InlineData("Unbreakablewordthatisfarwiderthanthebox and more", 120f)]
    public void Lines_keep_within_the_wrap_width_unless_one_word_is_wider(string text, float wrapWidth)
    {
        var lines = new List<Tavlix.Engine.TextLine>();

        Tavlix.Engine.TextLayout.BreakLines(_measurer, text, null, 40f, bold: false, wrapWidth, lines);

        // Each sample is too long for its box or holds a line break, so a single line would mean
        // that nothing was broken.
        Assert.True(lines.Count > 1);
        foreach (var line in lines)
        {
            // End is exclusive and leaves out the character at which the line was broken.
            var shown = text[line.Start..line.End];
            Assert.Equal(_shaper.MeasureWidth(shown, 40f, bold: false), line.Width, 0.01f);
            // A line may be too wide only if it has no space, as there was then no place to break
            // it.
            Assert.True(line.Width <= wrapWidth || !shown.Contains(' '), shown);
        }

        // Nothing is lost: the lines with their break characters give the text back.
        var rejoined = string.Concat(lines.Select((l, i) => text[l.Start..l.End] + (i + 1 < lines.Count ? text[l.End].ToString() : "")));
        // Each break may drop just one character, the one at End: "first line" plus the newline
        // leads on to "second". A word cut in the middle would repeat a letter here and fail.
        Assert.Equal(text, rejoined);
    }
}
