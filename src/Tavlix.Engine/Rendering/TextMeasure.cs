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

/// <summary>Layout helpers built on a measurer.</summary>
public static class TextLayout
{
    /// <summary>
    /// Size of text broken into lines: at line breaks, and at spaces when a line would
    /// pass <paramref name="wrapWidth"/> (0 or less: no wrapping).
    /// </summary>
    public static Vector2 Measure(ITextMeasurer measurer, ReadOnlySpan<char> text, float fontSize, bool bold, float wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float widest = 0;
        var lines = 0;
        while (true)
        {
            var nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            lines += MeasureParagraph(measurer, line, fontSize, bold, wrapWidth, ref widest);
            if (nl < 0) break;
            text = text[(nl + 1)..];
        }
        return new Vector2(widest, lines * measurer.LineHeight(fontSize));
    }

    private static int MeasureParagraph(ITextMeasurer m, ReadOnlySpan<char> text, float size, bool bold, float wrap, ref float widest)
    {
        var full = m.MeasureWidth(text, size, bold);
        if (wrap <= 0 || full <= wrap)
        {
            widest = Math.Max(widest, full);
            return 1;
        }
        var lines = 0;
        while (!text.IsEmpty)
        {
            // greedy: as many whole words as fit, at least one
            var lineEnd = -1;
            var search = 0;
            while (true)
            {
                var space = text[search..].IndexOf(' ');
                var wordEnd = space < 0 ? text.Length : search + space;
                if (lineEnd >= 0 && m.MeasureWidth(text[..wordEnd], size, bold) > wrap) break;
                lineEnd = wordEnd;
                if (space < 0) break;
                search = wordEnd + 1;
            }
            widest = Math.Max(widest, m.MeasureWidth(text[..lineEnd], size, bold));
            lines++;
            text = lineEnd < text.Length ? text[(lineEnd + 1)..] : [];
        }
        return Math.Max(lines, 1);
    }
}
