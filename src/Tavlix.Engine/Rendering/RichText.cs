using System.Text;

namespace Tavlix.Engine;

/// <summary>
/// One stretch of text with one style. A run without its own colour uses the
/// text's colour.
/// </summary>
public readonly record struct TextRun(string Text, bool HasColor, Color Color, bool Bold);

/// <summary>
/// Parses the markup of texts: <c>&lt;color=#RRGGBB&gt;..&lt;/color&gt;</c> (also
/// #RRGGBBAA and #RGB), <c>&lt;b&gt;..&lt;/b&gt;</c>, and the escapes
/// <c>&amp;lt;</c>, <c>&amp;gt;</c> and <c>&amp;amp;</c>. Anything else that looks
/// like a tag is shown as it stands.
/// </summary>
public static class RichText
{
    /// <summary>Makes outside text (a player's name, a server message) show literally.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0) return text;
        return text.Replace("&", "&amp;", StringComparison.Ordinal)
            .Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
    }

    /// <summary>The visible characters of marked-up text, tags removed and escapes resolved.</summary>
    public static string Strip(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Clears <paramref name="runs"/> and fills it with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string? text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (text.AsSpan().IndexOfAny('<', '&') < 0)
        {
            // No tag and no escape: one plain run of the text itself.
            runs.Add(new TextRun(text, false, default, false));
            return;
        }
        ParseMarkup(text, runs);
    }

    // Apart from Parse: its closure would otherwise be made on every call, plain texts too.
    private static void ParseMarkup(string text, List<TextRun> runs)
    {
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var hasColor = colors.Count > 0;
            var run = new TextRun(sb.ToString(), hasColor, hasColor ? colors.Peek() : default, boldDepth > 0);
            // merge with the previous run when the style is the same
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (last.HasColor == run.HasColor && last.Color == run.Color && last.Bold == run.Bold)
                {
                    runs[^1] = last with { Text = last.Text + run.Text };
                    sb.Clear();
                    return;
                }
            }
            runs.Add(run);
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '&')
            {
                var rest = text.AsSpan(i);
                if (rest.StartsWith("&lt;", StringComparison.Ordinal)) { sb.Append('<'); i += 4; continue; }
                if (rest.StartsWith("&gt;", StringComparison.Ordinal)) { sb.Append('>'); i += 4; continue; }
                if (rest.StartsWith("&amp;", StringComparison.Ordinal)) { sb.Append('&'); i += 5; continue; }
                sb.Append(c);
                i++;
                continue;
            }
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int boldDepth, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            flush();
            boldDepth--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"');
            if (!TryNamedOrHex(value, out var color)) return false;
            flush();
            colors.Push(color);
            return true;
        }
        return false;
    }

    private static bool TryNamedOrHex(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = value switch
        {
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ => default,
        };
        return color != default;
    }
}
