/*
 * Checks how tagged text is split into runs of one colour and weight, and how tags and entities
 * end up as visible text. Parse gives the runs and Strip only the visible characters, while
 * Text.Escape prepares a string so that parsing returns it unchanged. The last test checks that
 * the Text control follows its richText switch.
 */
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class RichTextTests
{
    private static List<TextRun> Parse(string s)
    {
        var runs = new List<TextRun>();
        RichText.Parse(s, runs);
        return runs;
    }

    [Fact]
    public void Colour_and_bold_tags_make_runs()
    {
        // Six digits give an opaque colour, and eight add the alpha: 80 is 128. The inner colour
        // tag keeps the bold of the tag around it, so "bonus" has both.
        var runs = Parse("You won <color=#F17FFF>₹50</color> and <b>a <color=#00FF0080>bonus</color></b>!");
        Assert.Equal(
            [
                new TextRun("You won ", false, default, false),
                new TextRun("₹50", true, new Color(0xF1, 0x7F, 0xFF), false),
                new TextRun(" and ", false, default, false),
                new TextRun("a ", false, default, true),
                new TextRun("bonus", true, new Color(0, 255, 0, 128), true),
                new TextRun("!", false, default, false),
            ],
            runs);
    }

    [Theory]
    [InlineData("a <i>b</i>", "a <i>b</i>")] // unknown tags stay
    [InlineData("x </color> y", "x </color> y")] // a closing tag without an opening one stays
    [InlineData("<color=#ZZZ>bad</color>", "<color=#ZZZ>bad</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b>open", "open")] // an unclosed tag runs to the end
    [InlineData("&lt;b&gt; &amp; &copy;", "<b> & &copy;")]
    public void Odd_markup_shows_as_expected(string markup, string visible) =>
        Assert.Equal(visible, RichText.Strip(markup));

    [Theory]
    [InlineData("<color=#FF0000>Free money</color>")]
    [InlineData("Raj <b>&lt;3</b> & co")]
    [InlineData("&amp;lt;")]
    [InlineData("")]
    public void Escaped_text_shows_literally_in_one_plain_run(string untrusted)
    {
        var runs = Parse(Text.Escape(untrusted));
        // Empty text yields no run at all, not a run with empty text, so Assert.Single would fail
        // on it.
        if (untrusted.Length == 0)
        {
            Assert.Empty(runs);
            return;
        }
        var run = Assert.Single(runs);
        Assert.Equal(untrusted, run.Text);
        Assert.False(run.HasColor || run.Bold);
    }

    [Fact]
    public void Escaped_text_inside_markup_keeps_the_markup()
    {
        // The escaped closing tag must not end the colour; only the real one at the end does.
        var runs = Parse("<color=#FF0000>" + Text.Escape("</color><b>x") + "</color>");
        var run = Assert.Single(runs);
        Assert.Equal("</color><b>x", run.Text);
        Assert.True(run.HasColor);
    }

    [Fact]
    public void A_text_without_rich_text_shows_tags_as_typed()
    {
        var t = new Node("T").AddComponent<Text>();
        t.text = "<b>x</b>";
        Assert.Equal("x", t.VisibleText);
        // The same text is read again after the switch, so VisibleText must follow richText
        // without the text being set anew.
        t.richText = false;
        Assert.Equal("<b>x</b>", t.VisibleText);
    }
}
