using System.Text;
using HarfBuzzSharp;
using SkiaSharp;

namespace Tavlix.Desktop.Fonts;

/// <summary>A run of glyphs from one face, positioned from the start of its line.</summary>
internal sealed class ShapedRun
{
    public ShapedRun(FontFace face, ushort[] glyphs, SKPoint[] positions, uint[] clusters, int start, int length, float x, float advance)
    {
        Face = face;
        Glyphs = glyphs;
        Positions = positions;
        Clusters = clusters;
        Start = start;
        Length = length;
        X = x;
        Advance = advance;
    }

    public FontFace Face { get; }

    /// <summary>Glyph ids in drawing order.</summary>
    public ushort[] Glyphs { get; }

    /// <summary>Glyph origins relative to the run's start.</summary>
    public SKPoint[] Positions { get; }

    /// <summary>For each glyph, the index in the source text of the character it came from.</summary>
    public uint[] Clusters { get; }

    /// <summary>Start of the run in the source text (UTF-16 units).</summary>
    public int Start { get; }

    public int Length { get; }

    /// <summary>Where the run starts on its line.</summary>
    public float X { get; }

    public float Advance { get; }
}

/// <summary>A single line of shaped text.</summary>
internal sealed class ShapedLine
{
    public static readonly ShapedLine Empty = new([], 0f);

    public ShapedLine(IReadOnlyList<ShapedRun> runs, float width)
    {
        Runs = runs;
        Width = width;
    }

    public IReadOnlyList<ShapedRun> Runs { get; }

    public float Width { get; }

    public int GlyphCount => Runs.Sum(r => r.Glyphs.Length);
}

/// <summary>Vertical metrics shared by every face at one size, so mixed-script lines sit on one baseline.</summary>
internal readonly record struct LineMetrics(float Ascent, float Descent)
{
    public float Height => Ascent + Descent;
}

/// <summary>
/// Shapes text with HarfBuzz: splits it into runs by script, picks the face
/// that has the characters (Devanagari face for Devanagari, Latin face for
/// Latin letters, digits and the rupee sign; neutral characters stay with
/// their neighbours), and shapes each run with its context.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private const int MAX_CACHED = 4096;

    private readonly FontSet _fonts;
    private readonly Dictionary<(float Size, bool Bold), Dictionary<string, ShapedLine>> _cache = [];
    private readonly Dictionary<(float Size, bool Bold), LineMetrics> _metrics = [];
    private int _cachedCount;
    private readonly Lock _gate = new();

    public TextShaper(FontSet fonts)
    {
        _fonts = fonts;
    }

    public FontSet Fonts => _fonts;

    /// <summary>
    /// Line box at <paramref name="sizePx"/>: the Latin face's ascent and descent.
    /// Devanagari marks reach a little past it; the rasteriser pads for them.
    /// </summary>
    public LineMetrics Metrics(float sizePx, bool bold)
    {
        lock (_gate)
        {
            if (_metrics.TryGetValue((sizePx, bold), out var known))
            {
                return known;
            }
        }

        using var latin = _fonts.Latin(bold).CreateFont(sizePx);
        latin.GetFontMetrics(out var m);
        var metrics = new LineMetrics(-m.Ascent, m.Descent);
        lock (_gate)
        {
            if (_metrics.Count > MAX_CACHED)
            {
                _metrics.Clear();
            }

            _metrics[(sizePx, bold)] = metrics;
        }

        return metrics;
    }

    /// <summary>Shapes one line of text (no line breaks are made here). Results are cached.</summary>
    public ShapedLine Shape(string text, float sizePx, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Shape(text.AsSpan(), sizePx, bold, text);
    }

    /// <summary>Shapes one line of text given as characters; cached results are found without allocating.</summary>
    public ShapedLine Shape(ReadOnlySpan<char> text, float sizePx, bool bold) => Shape(text, sizePx, bold, null);

    /// <summary>The advance width of <paramref name="text"/> on one line.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float sizePx, bool bold) => Shape(text, sizePx, bold, null).Width;

    private ShapedLine Shape(ReadOnlySpan<char> text, float sizePx, bool bold, string? asString)
    {
        if (text.IsEmpty || !(sizePx > 0f) || !float.IsFinite(sizePx))
        {
            return ShapedLine.Empty;
        }

        Dictionary<string, ShapedLine>? bucket;
        lock (_gate)
        {
            if (!_cache.TryGetValue((sizePx, bold), out bucket))
            {
                bucket = new Dictionary<string, ShapedLine>(StringComparer.Ordinal);
                _cache[(sizePx, bold)] = bucket;
            }

            if (bucket.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var cached))
            {
                return cached;
            }
        }

        var key = asString ?? text.ToString();
        var line = ShapeUncached(key, sizePx, bold);
        lock (_gate)
        {
            if (_cachedCount >= MAX_CACHED)
            {
                foreach (var b in _cache.Values)
                {
                    b.Clear();
                }

                _cachedCount = 0;
            }

            if (bucket.TryAdd(key, line))
            {
                _cachedCount++;
            }
        }

        return line;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _cache.Clear();
        }
    }

    private ShapedLine ShapeUncached(string text, float sizePx, bool bold)
    {
        var runs = new List<ShapedRun>();
        var x = 0f;
        foreach (var (start, length, face, script) in Itemize(text, bold))
        {
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text, start, length);
            buffer.Direction = Direction.LeftToRight;
            buffer.Script = script;
            using var font = face.CreateFont(sizePx);
            var result = face.Shaper.Shape(buffer, 0f, 0f, font);
            var glyphs = new ushort[result.Codepoints.Length];
            for (var i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = (ushort)result.Codepoints[i];
            }

            runs.Add(new ShapedRun(face, glyphs, result.Points, result.Clusters, start, length, x, result.Width));
            x += result.Width;
        }

        return new ShapedLine(runs, x);
    }

    /// <summary>Splits text into runs of one face and script.</summary>
    private List<(int Start, int Length, FontFace Face, Script Script)> Itemize(string text, bool bold)
    {
        var latin = _fonts.Latin(bold);
        var deva = _fonts.Devanagari(bold);
        var items = new List<(int, int, FontFace, Script)>();

        FontFace? current = null;
        var runStart = 0;
        var index = 0;
        var pendingNeutral = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var kind = Classify(rune);
            FontFace face;
            if (kind == CharKind.Neutral)
            {
                if (current is not null && current.HasGlyph(rune.Value))
                {
                    face = current;
                }
                else if (current is null)
                {
                    // Leading neutral characters join whatever run follows.
                    pendingNeutral = true;
                    index += rune.Utf16SequenceLength;
                    continue;
                }
                else
                {
                    face = latin.HasGlyph(rune.Value) ? latin : deva;
                }
            }
            else
            {
                var preferred = kind == CharKind.Devanagari ? deva : latin;
                var other = ReferenceEquals(preferred, deva) ? latin : deva;
                face = preferred.HasGlyph(rune.Value) || !other.HasGlyph(rune.Value) ? preferred : other;
            }

            if (current is null)
            {
                current = face;
                runStart = 0;
            }
            else if (!ReferenceEquals(face, current))
            {
                items.Add((runStart, index - runStart, current, ScriptOf(current, deva)));
                current = face;
                runStart = index;
            }

            pendingNeutral = false;
            index += rune.Utf16SequenceLength;
        }

        if (current is null && pendingNeutral)
        {
            current = latin;
        }

        if (current is not null && index > runStart)
        {
            items.Add((runStart, index - runStart, current, ScriptOf(current, deva)));
        }

        return items;
    }

    private static Script ScriptOf(FontFace face, FontFace deva) => ReferenceEquals(face, deva) ? Script.Devanagari : Script.Latin;

    private enum CharKind
    {
        Neutral,
        Latin,
        Devanagari,
    }

    private static CharKind Classify(Rune rune)
    {
        var v = rune.Value;
        if (v is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF or >= 0x11B00 and <= 0x11B5F)
        {
            return CharKind.Devanagari;
        }

        if (v == 0x20B9 || Rune.IsLetterOrDigit(rune))
        {
            return CharKind.Latin;
        }

        return CharKind.Neutral;
    }
}
