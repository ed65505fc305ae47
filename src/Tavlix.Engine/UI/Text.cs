namespace Tavlix.Engine;

/// <summary>
/// A text. With <see cref="richText"/> on (the default) the content may carry
/// colour and bold tags; pass outside text through <see cref="Escape"/> first.
/// Wrapping uses the node's width.
/// </summary>
public class Text : Graphic
{
    // Room for one run from the start: showing a plain text for the first time makes nothing.
    private readonly List<TextRun> _runs = new(1);
    private string _text = "";
    private string _visible = "";
    private bool _richText = true;
    private bool _dirty = true;
    private float _fontSize = 40f;
    private float _fittedSize;
    private string? _fittedFor;
    private System.Numerics.Vector2 _fittedBox;
    private float _fittedFontSize;

    public Text()
    {
        color = new Color(50, 50, 50);
        raycastTarget = false;
    }

    /// <summary>Makes outside text (a name, a server message) show literally inside rich text.</summary>
    public static string Escape(string? untrusted) => RichText.Escape(untrusted);

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    public bool richText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _dirty = true;
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1f, value);
    }

    public bool bold { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the node's width.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits the node.</summary>
    public bool autoSize { get; set; }

    public float minFontSize { get; set; } = 16f;

    /// <summary>The styled runs of the content.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>The characters shown, without markup.</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _visible;
        }
    }

    /// <summary>The size the text needs with the current font (wrapped at the node's width when wrapping).</summary>
    public System.Numerics.Vector2 PreferredSize => MeasureAt(_fontSize);

    public float preferredWidth => PreferredSize.X;
    public float preferredHeight => PreferredSize.Y;

    /// <summary>The font size drawn: <see cref="fontSize"/>, or less when auto-sized.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!autoSize) return _fontSize;
            EnsureParsed();
            var box = node?.Size ?? default;
            if (_fittedFor == _text && _fittedBox == box && _fittedFontSize == _fontSize) return _fittedSize;
            var size = _fontSize;
            while (size > minFontSize)
            {
                var need = MeasureAt(size);
                if (need.X <= box.X + 0.5f && need.Y <= box.Y + 0.5f) break;
                size = Math.Max(minFontSize, size - 1f);
            }
            _fittedFor = _text;
            _fittedBox = box;
            _fittedFontSize = _fontSize;
            _fittedSize = size;
            return size;
        }
    }

    private System.Numerics.Vector2 MeasureAt(float size)
    {
        var measurer = node?.Host?.Text ?? ApproximateTextMeasurer.Instance;
        var wrapWidth = wrap && node is not null ? node.Size.X : 0f;
        EnsureParsed();
        var m = TextLayout.Measure(measurer, _visible, _runs, size, bold, wrapWidth);
        return m with { Y = m.Y * lineSpacing };
    }

    private void EnsureParsed()
    {
        if (!_dirty) return;
        _dirty = false;
        _fittedFor = null;
        if (_richText)
        {
            RichText.Parse(_text, _runs);
        }
        else
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(_text, false, default, false));
        }
        _visible = _runs.Count switch
        {
            0 => "",
            1 => _runs[0].Text,
            _ => string.Concat(_runs.Select(r => r.Text)),
        };
    }

    protected internal override void Populate(DrawList list, DrawItem common)
    {
        EnsureParsed();
        if (_runs.Count == 0) return;
        var item = Colored(common);
        if (item.Color.A == 0 && item.Tint.A == 0) return;
        item.Kind = DrawKind.Text;
        item.Runs = _runs;
        item.FontSize = EffectiveFontSize;
        item.Bold = bold;
        item.Alignment = alignment;
        item.Wrap = wrap;
        item.LineSpacing = lineSpacing;
        list.Add(item);
    }
}
