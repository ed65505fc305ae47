using Tavlix.Engine;

namespace Tavlix.Desktop.Fonts;

/// <summary>A stretch of one line with one style.</summary>
internal readonly record struct LinePiece(string Text, bool Bold, bool HasColor, Color Color);

/// <summary>One laid-out line: its pieces and its width in reference units.</summary>
internal sealed record LaidLine(IReadOnlyList<LinePiece> Pieces, float Width);

/// <summary>
/// Breaks styled runs into lines the same way the engine measures them: at line
/// feeds, and greedily at spaces when a line would pass the wrap width (at least
/// one word per line). Widths come from the same shaper the renderer draws with.
/// </summary>
internal static class LineBreaker
{
    public static List<LaidLine> Layout(TextShaper shaper, IReadOnlyList<TextRun> runs, float fontSize, bool bold, float wrapWidth)
    {
        // Flatten the runs: one string, and the run each character came from.
        var total = 0;
        foreach (var r in runs)
        {
            total += r.Text.Length;
        }

        var chars = new char[total];
        var owner = new int[total];
        var at = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            var t = runs[i].Text;
            t.CopyTo(0, chars, at, t.Length);
            Array.Fill(owner, i, at, t.Length);
            at += t.Length;
        }

        var text = new string(chars);
        var lines = new List<LaidLine>();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            LayoutParagraph(start, TrimCr(start, end));
            if (nl < 0)
            {
                break;
            }

            start = nl + 1;
        }

        return lines;

        int TrimCr(int from, int to) => to > from && text[to - 1] == '\r' ? to - 1 : to;

        void LayoutParagraph(int from, int to)
        {
            if (wrapWidth <= 0 || Width(from, to) <= wrapWidth)
            {
                Emit(from, to);
                return;
            }

            var lineStart = from;
            while (lineStart < to)
            {
                var lineEnd = -1;
                var search = lineStart;
                while (true)
                {
                    var space = text.IndexOf(' ', search, to - search);
                    var wordEnd = space < 0 ? to : space;
                    if (lineEnd >= 0 && Width(lineStart, wordEnd) > wrapWidth)
                    {
                        break;
                    }

                    lineEnd = wordEnd;
                    if (space < 0)
                    {
                        break;
                    }

                    search = wordEnd + 1;
                }

                Emit(lineStart, lineEnd);
                lineStart = lineEnd < to ? lineEnd + 1 : to;
            }
        }

        float Width(int from, int to)
        {
            var w = 0f;
            foreach (var (s, e, run) in Segments(from, to))
            {
                w += shaper.MeasureWidth(text.AsSpan(s, e - s), fontSize, bold || runs[run].Bold);
            }

            return w;
        }

        void Emit(int from, int to)
        {
            var pieces = new List<LinePiece>();
            foreach (var (s, e, run) in Segments(from, to))
            {
                var r = runs[run];
                pieces.Add(new LinePiece(text[s..e], bold || r.Bold, r.HasColor, r.Color));
            }

            lines.Add(new LaidLine(pieces, Width(from, to)));
        }

        IEnumerable<(int Start, int End, int Run)> Segments(int from, int to)
        {
            var s = from;
            while (s < to)
            {
                var e = s + 1;
                while (e < to && owner[e] == owner[s])
                {
                    e++;
                }

                yield return (s, e, owner[s]);
                s = e;
            }
        }
    }
}
