using System.Numerics;

namespace Tavlix.Engine;

/// <summary>Measures text in reference units. The desktop host supplies one backed by real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-free estimate for headless runs: every character is a fixed fraction of
/// the font size wide (narrow ones less). Good enough for layout decisions in tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float units = 0;
        foreach (var c in text)
        {
            units += c switch
            {
                ' ' or 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.3f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
                >= 'A' and <= 'Z' => 0.65f,
                _ => 0.55f,
            };
        }
        return units * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: the characters from <see cref="Start"/> up to <see cref="End"/> of the visible text, and its width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// The one text layout of the game: the engine measures with it and the desktop
/// renderer draws what it lays out, each with its own measurer. Text breaks at
/// line feeds (a carriage return before one is dropped) and, when a line would
/// pass the wrap width, greedily at spaces, with at least one word on a line.
/// Styled runs are measured in their own weight.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Size of text broken into lines: at line breaks, and at spaces when a line would
    /// pass <paramref name="wrapWidth"/> (0 or less: no wrapping).
    /// </summary>
    public static Vector2 Measure(ITextMeasurer measurer, ReadOnlySpan<char> text, float fontSize, bool bold, float wrapWidth) =>
        Measure(measurer, text, null, fontSize, bold, wrapWidth);

    /// <summary>
    /// Size of styled text: <paramref name="visible"/> is the runs' characters one after
    /// another; each run is measured bold when it or <paramref name="bold"/> is.
    /// </summary>
    public static Vector2 Measure(ITextMeasurer measurer, ReadOnlySpan<char> visible, IReadOnlyList<TextRun>? runs, float fontSize, bool bold,
        float wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = Break(measurer, visible, runs, fontSize, bold, wrapWidth, null, out var widest);
        return new Vector2(widest, lines * measurer.LineHeight(fontSize));
    }

    /// <summary>
    /// Adds the lines of <paramref name="visible"/> to <paramref name="lines"/> (it is
    /// cleared first) and gives their count. Empty text is one empty line.
    /// </summary>
    public static int BreakLines(ITextMeasurer measurer, ReadOnlySpan<char> visible, IReadOnlyList<TextRun>? runs, float fontSize, bool bold,
        float wrapWidth, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        return Break(measurer, visible, runs, fontSize, bold, wrapWidth, lines, out _);
    }

    /// <summary>Width of the characters from <paramref name="from"/> up to <paramref name="to"/>, each run in its own weight.</summary>
    public static float MeasureRange(ITextMeasurer measurer, ReadOnlySpan<char> visible, IReadOnlyList<TextRun>? runs, int from, int to,
        float fontSize, bool bold)
    {
        if (to <= from) return 0f;
        if (runs is null || runs.Count <= 1)
        {
            var runBold = bold || runs is { Count: 1 } && runs[0].Bold;
            return measurer.MeasureWidth(visible[from..to], fontSize, runBold);
        }
        var width = 0f;
        var runStart = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var runEnd = runStart + run.Text.Length;
            var s = Math.Max(from, runStart);
            var e = Math.Min(to, runEnd);
            if (e > s) width += measurer.MeasureWidth(visible[s..e], fontSize, bold || run.Bold);
            if (runEnd >= to) break;
            runStart = runEnd;
        }
        return width;
    }

    private static int Break(ITextMeasurer m, ReadOnlySpan<char> text, IReadOnlyList<TextRun>? runs, float size, bool bold, float wrap,
        List<TextLine>? lines, out float widest)
    {
        widest = 0f;
        var count = 0;
        var start = 0;
        while (true)
        {
            var nl = text[start..].IndexOf('\n');
            var end = nl < 0 ? text.Length : start + nl;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            count += BreakParagraph(m, text, runs, start, paragraphEnd, size, bold, wrap, lines, ref widest);
            if (nl < 0) break;
            start = end + 1;
        }
        return count;
    }

    private static int BreakParagraph(ITextMeasurer m, ReadOnlySpan<char> text, IReadOnlyList<TextRun>? runs, int from, int to, float size,
        bool bold, float wrap, List<TextLine>? lines, ref float widest)
    {
        var full = MeasureRange(m, text, runs, from, to, size, bold);
        if (wrap <= 0 || full <= wrap)
        {
            Emit(lines, from, to, full, ref widest);
            return 1;
        }
        var count = 0;
        var lineStart = from;
        while (lineStart < to)
        {
            // greedy: as many whole words as fit, at least one
            var lineEnd = -1;
            var lineWidth = 0f;
            var search = lineStart;
            while (true)
            {
                var space = text[search..to].IndexOf(' ');
                var wordEnd = space < 0 ? to : search + space;
                var width = MeasureRange(m, text, runs, lineStart, wordEnd, size, bold);
                if (lineEnd >= 0 && width > wrap) break;
                lineEnd = wordEnd;
                lineWidth = width;
                if (space < 0) break;
                search = wordEnd + 1;
            }
            Emit(lines, lineStart, lineEnd, lineWidth, ref widest);
            count++;
            lineStart = lineEnd < to ? lineEnd + 1 : to;
        }
        return Math.Max(count, 1);
    }

    private static void Emit(List<TextLine>? lines, int from, int to, float width, ref float widest)
    {
        widest = Math.Max(widest, width);
        lines?.Add(new TextLine(from, to, width));
    }
}
