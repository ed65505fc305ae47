/*
 * Checks line breaking, text measuring and the row layout with numbers that can be worked out by
 * hand. A fixed measurer replaces real glyph widths, so a line's width follows from its length and
 * weight. BreakLines fills a list with start and end offsets into the text, and Measure must agree
 * with those lines. The layout group is checked on a row of two children, before and after one is
 * scaled.
 */
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Every character is 10 wide (20 when bold) and lines are 12 apart, so breaks are easy to predict.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Font size is ignored, so the 10f passed by the tests has no effect on widths.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * (bold ? 20f : 10f);
        public float LineHeight(float fontSize) => 12f;
    }

    private static readonly FixedMeasurer Fixed = new();

    /// <summary>
    /// A wrap of 0 means no limit, and a line may fill the limit exactly: 13 characters fit in 130.
    /// At 75, "one two" takes 70 and adding " three" would make 130, so it breaks there. A word
    /// wider than the limit stays whole, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 0f, "one two three")]
    [InlineData("one two three", 130f, "one two three")]
    [InlineData("one two three", 75f, "one two|three")]
    [InlineData("one two three", 40f, "one|two|three")]
    [InlineData("unbreakable word", 30f, "unbreakable|word")]
    [InlineData("first\r\nsecond line", 0f, "first|second line")]
    [InlineData("a\n\nb", 0f, "a||b")]
    [InlineData("", 100f, "")]
    public void Breaks_at_line_feeds_and_greedily_at_spaces(string text, float wrap, string expected)
    {
        var lines = new List<TextLine>();

        var count = TextLayout.BreakLines(Fixed, text, null, 10f, false, wrap, lines);

        Assert.Equal(count, lines.Count);
        Assert.Equal(expected, string.Join('|', lines.Select(l => text[l.Start..l.End])));
        // The space at a break belongs to neither line, so each width is just the characters
        // between the offsets.
        Assert.All(lines, l => Assert.Equal((l.End - l.Start) * 10f, l.Width));
        var size = TextLayout.Measure(Fixed, text, 10f, false, wrap);
        Assert.Equal(lines.Max(l => l.Width), size.X);
        Assert.Equal(lines.Count * 12f, size.Y);
    }

    [Fact]
    public void Bold_runs_are_measured_bold_where_they_cross_a_line()
    {
        // "ab <b>cd ef</b> gh": the bold words take twice the room.
        TextRun[] runs = [new("ab ", false, default, false), new("cd ef", false, default, true), new(" gh", false, default, false)];
        var visible = string.Concat(runs.Select(r => r.Text));
        var lines = new List<TextLine>();

        TextLayout.BreakLines(Fixed, visible, runs, 10f, false, 100f, lines);

        // "ab " takes 30 and bold "cd" 40, making 70. Adding bold " ef" would need 60 more and
        // pass 100, so the break falls inside the bold run.
        Assert.Equal(["ab cd", "ef gh"], lines.Select(l => visible[l.Start..l.End]));
        // The second line starts in the middle of the bold run: "ef" takes 40 and the plain " gh"
        // 30.
        Assert.Equal([30f + 40f, 40f + 30f], lines.Select(l => l.Width));
        // With the whole text bold every run is bold.
        Assert.Equal(20f * visible.Length, TextLayout.Measure(Fixed, visible, runs, 10f, true, 0f).X);
    }

    [Fact]
    public void A_text_control_measures_its_tagged_runs_in_their_weight()
    {
        var host = new HeadlessHost();
        var node = new Node("T") { Size = new System.Numerics.Vector2(1000, 100) };
        host.Root.AddChild(node);
        var text = node.AddComponent<Text>();
        text.text = "ab <b>cd</b>";
        var plain = ApproximateTextMeasurer.Instance.MeasureWidth("ab ", text.fontSize, false);
        var strong = ApproximateTextMeasurer.Instance.MeasureWidth("cd", text.fontSize, true);

        Assert.Equal("ab cd", text.VisibleText);
        // The space before the tag belongs to the plain run, so the width is the sum of two
        // measurements. The tolerance allows for float rounding.
        Assert.Equal(plain + strong, text.preferredWidth, 0.01f);
    }
}

/// <summary>
/// Checks the positions a LayoutGroup gives to children in a row.
/// </summary>
public class LayoutGroupTests
{
    [Fact]
    public void A_row_centres_its_children_across_and_ignores_a_child_scaled_for_a_moment()
    {
        var host = new HeadlessHost();
        var row = new Node("Row") { Position = new System.Numerics.Vector2(540, 500), Size = new System.Numerics.Vector2(0, 100) };
        host.Root.AddChild(row);
        var layout = row.AddComponent<LayoutGroup>();
        layout.horizontalLayout = true;
        layout.spacing = 20;
        layout.stretchChildren = false;
        // With this off, a child's scale does not count towards its width, so a brief enlargement
        // does not push its neighbours aside.
        layout.useChildScale = false;
        layout.crossAlignment = 0.5f;
        var a = new Node("A", row) { Size = new System.Numerics.Vector2(200, 60) };
        var b = new Node("B", row) { Size = new System.Numerics.Vector2(100, 100) };

        layout.Rebuild();
        var before = (a.Position, b.Position);
        a.Scale = new System.Numerics.Vector2(1.1f, 1.1f);
        host.RunFrames(1);

        // 200 + 20 + 100 = 320. The row is centred on its own position and starts at −160, so A's
        // centre is at −160 + 100 = −60 and B's at −160 + 220 + 50 = 110.
        Assert.Equal(320, row.Size.X);
        Assert.Equal(new System.Numerics.Vector2(-60, 0), a.Position);
        Assert.Equal(new System.Numerics.Vector2(110, 0), b.Position);
        // A frame has run with A at 1.1 times its size; counting the scale would have made it 220
        // wide and moved both.
        Assert.Equal(before, (a.Position, b.Position));
    }
}
