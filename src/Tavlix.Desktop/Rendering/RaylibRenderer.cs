using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using Tavlix.Desktop.Fonts;
using Tavlix.Engine;
using EngineColor = Tavlix.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tavlix.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list in the window. Sprites, texts and rounded
/// rectangles become textures (painted with Skia at the size they appear on
/// screen, cached, and released when unused); every item is a textured quad
/// under its world transform, letterboxed into the window.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int RL_TRIANGLES = 0x0004;

    /// <summary>Largest side of a text texture.</summary>
    private const float MAX_TEXT_TEXELS = 8000f;

    private readonly TextShaper _shaper;
    private readonly SkiaTextMeasurer _measurer;
    private readonly List<TextLine> _lines = [];
    private readonly TextureCache<(string Key, int Level)> _sprites = new(idleFrames: 600);
    private readonly SpriteLevels _levels;
    private readonly TextureCache<TextKey> _texts = new(idleFrames: 120);
    private readonly TextureCache<(int Radius, int Outline)> _shapes = new(idleFrames: 600);
    private readonly HashSet<string> _reported = [];
    private readonly StringBuilder _keyBuilder = new();
    private readonly Dictionary<string, string> _contentKeys = new(StringComparer.Ordinal);
    private char[] _keyChars = new char[256];
    private Rectangle _gameArea;
    private Rectangle? _scissor;

    /// <summary>Everything a text's texture depends on.</summary>
    internal readonly record struct TextKey(string Content, float FontSize, bool Bold, float WrapWidth, float AlignX, float LineSpacing, int Level, uint Base, uint TagTint);

    /// <summary>How a text item is rasterised: its key without the content, and the colours and scale behind it.</summary>
    internal readonly record struct TextStyle(float FontSize, bool Bold, float WrapWidth, float AlignX, float LineSpacing, int Level, float LevelScale,
        EngineColor Base, EngineColor TagTint, bool AnyTag, byte Alpha)
    {
        public TextKey KeyFor(string content) => new(content, FontSize, Bold, WrapWidth, AlignX, LineSpacing, Level, Pack(Base), Pack(TagTint));
    }

    /// <summary>A text rasterised, not yet uploaded: the bitmap and how it maps back to the text.</summary>
    internal readonly record struct TextPicture(SKBitmap Bitmap, float Scale, int PadX, int PadY, float Width, float Height);

    public RaylibRenderer(TextShaper shaper)
    {
        _shaper = shaper;
        _levels = new SpriteLevels((key, level) => _sprites.Contains((key, level)));
        _measurer = new SkiaTextMeasurer(shaper);
        // Every picture is painted once and kept as a texture, so Skia's own caches of
        // masks, mipmaps and glyphs only hold copies; keep them small.
        SKGraphics.SetResourceCacheTotalByteLimit(RESOURCE_CACHE_BYTES);
        SKGraphics.SetFontCacheLimit(FONT_CACHE_BYTES);
    }

    private const long RESOURCE_CACHE_BYTES = 2 * 1024 * 1024;
    private const long FONT_CACHE_BYTES = 1024 * 1024;

    /// <summary>The viewport for lists that do not carry one.</summary>
    public Viewport? DefaultViewport { get; set; }

    /// <summary>Textures held now, for the benchmark and diagnostics.</summary>
    public int TextureCount => _sprites.Count + _texts.Count + _shapes.Count;

    /// <summary>Textures made so far (pictures painted, texts laid out, shapes drawn); a frame that makes none is a steady one.</summary>
    public long TexturesMade => _sprites.Made + _texts.Made + _shapes.Made;

    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var viewport = list.Viewport ?? DefaultViewport;
        var scale = viewport?.Scale ?? 1f;
        var offset = viewport?.Offset ?? Vector2.Zero;
        _gameArea = Snap(new Rectangle(offset.X, offset.Y, Engine.Viewport.ReferenceWidth * scale, Engine.Viewport.ReferenceHeight * scale));
        var toWindow = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);

        _sprites.NextFrame();
        _levels.NextFrame();
        _texts.NextFrame();
        _shapes.NextFrame();
        _scissor = null;

        foreach (ref readonly var item in list.Items)
        {
            if (item.Tint.A == 0)
            {
                continue;
            }

            SetScissor(item.HasClip ? ClipToWindow(item.Clip, scale, offset) : _gameArea);
            var m = item.World * toWindow;
            try
            {
                switch (item.Kind)
                {
                    case DrawKind.Rect:
                        DrawRect(item, m);
                        break;
                    case DrawKind.RoundedRect:
                        DrawRoundedRect(item, m);
                        break;
                    case DrawKind.Sprite:
                        DrawSprite(item, m);
                        break;
                    case DrawKind.Text:
                        DrawText(item, m);
                        break;
                }
            }
#pragma warning disable CA1031 // one bad item must not blank the window
            catch (Exception e)
#pragma warning restore CA1031
            {
                var what = item.Node?.ToString() ?? item.Kind.ToString();
                if (_reported.Add(what + e.GetType().Name))
                {
                    Debug.LogError($"Could not draw {what}: {e.Message}");
                }
            }
        }

        SetScissor(null);
        if (_prepainted is not null)
        {
            _prepainted.Dispose();
            _prepainted = null;
        }
    }

    public void Dispose()
    {
        _prepainted?.Dispose();
        _sprites.Dispose();
        _texts.Dispose();
        _shapes.Dispose();
    }

    // ---- items ----

    private static void DrawRect(in DrawItem item, in Matrix3x2 m)
    {
        if (item.Color.A == 0)
        {
            return;
        }

        var (x0, y0, x1, y1) = LocalRect(item);
        if (item.ImageType == ImageType.Filled)
        {
            // An image without a sprite: a solid rectangle that can still be partly filled.
            DrawFilled(item, null, default, x0, y0, x1, y1, m);
            return;
        }

        Gpu.Solid(P(x0, y0, m), P(x1, y0, m), P(x1, y1, m), P(x0, y1, m), Pm(item.Color));
    }

    private void DrawRoundedRect(in DrawItem item, in Matrix3x2 m)
    {
        var (x0, y0, x1, y1) = LocalRect(item);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var k = AxisScale(m);
        var radius = Math.Clamp(item.CornerRadius, 0f, Math.Min(w, h) / 2f);
        var radiusPx = (int)MathF.Round(radius * k);
        if (item.Color.A > 0)
        {
            if (radiusPx <= 0)
            {
                DrawRect(item, m);
            }
            else
            {
                DrawRoundedTexture(radiusPx, 0, x0, y0, x1, y1, k, m, item.Color);
            }
        }

        if (item.OutlineColor.A > 0 && item.OutlineWidth > 0)
        {
            var outlinePx = Math.Max(1, (int)MathF.Round(Math.Min(item.OutlineWidth, Math.Min(w, h) / 2f) * k));
            DrawRoundedTexture(radiusPx, outlinePx, x0, y0, x1, y1, k, m, item.OutlineColor);
        }
    }

    /// <summary>A white rounded rectangle (or its outline) painted once per radius and stretched as nine slices.</summary>
    private void DrawRoundedTexture(int radiusPx, int outlinePx, float x0, float y0, float x1, float y1, float k, in Matrix3x2 m, EngineColor color)
    {
        var entry = _shapes.GetOrAdd((radiusPx, outlinePx), key =>
        {
            // [clear border | corner | stretch | corner | clear border]; the shape's edge never meets the quad's.
            const int pad = SpriteRaster.PAD;
            var corner = Math.Max(key.Radius, key.Outline) + 1;
            var side = 2 * (pad + corner) + 2;
            var size = side - 2 * pad;
            using var bitmap = Gpu.NewBitmap(side, side);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
            {
                if (key.Outline == 0)
                {
                    canvas.DrawRoundRect(pad, pad, size, size, key.Radius, key.Radius, paint);
                }
                else
                {
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = key.Outline;
                    var inset = key.Outline / 2f;
                    var r = Math.Max(0f, key.Radius - inset);
                    canvas.DrawRoundRect(pad + inset, pad + inset, size - 2 * inset, size - 2 * inset, r, r, paint);
                }
            }

            // Here the origin fields carry the clear border (X) and the slice border (Y), in texels.
            return new CachedTexture(Gpu.Upload(bitmap), 1f, pad, pad + corner, side, side);
        });

        var grow = entry.OriginX / k;
        var borderTexels = entry.OriginY;
        var all = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height);
        DrawNineSlice(entry.Texture, all, new Vector4(borderTexels), new Vector4(borderTexels / k), x0 - grow, y0 - grow, x1 + grow, y1 + grow, m, Pm(color));
    }

    private void DrawSprite(in DrawItem item, in Matrix3x2 m)
    {
        if (item.Color.A == 0)
        {
            return;
        }

        var (x0, y0, x1, y1) = LocalRect(item);
        var sprite = item.Sprite;
        if (sprite is null)
        {
            DrawFilled(item, null, default, x0, y0, x1, y1, m);
            return;
        }

        var entry = SpriteTexture(sprite, item, m);
        if (sprite.Width <= 0 || sprite.Height <= 0)
        {
            return;
        }

        if (item.PreserveAspect && item.ImageType != ImageType.Sliced)
        {
            (x0, y0, x1, y1) = Fit(x0, y0, x1, y1, sprite.Width / (float)sprite.Height);
        }

        // The picture without its clear border.
        var pad = entry.OriginX;
        var inner = new Rectangle(pad, pad, entry.Texture.Width - 2 * pad, entry.Texture.Height - 2 * pad);
        if (item.ImageType == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            var texelsPerPixel = inner.Width / sprite.Width;
            DrawNineSlice(entry.Texture, inner, sprite.Border * texelsPerPixel, sprite.Border, x0, y0, x1, y1, m, Pm(item.Color));
        }
        else if (item.ImageType == ImageType.Filled)
        {
            DrawFilled(item, entry.Texture, inner, x0, y0, x1, y1, m);
        }
        else if (IsUpright(m))
        {
            // Upright: the picture's edges fall on pixel rows and columns; keep them exact so
            // pictures laid edge to edge show no seam.
            Gpu.Quad(entry.Texture, inner, P(x0, y0, m), P(x1, y0, m), P(x1, y1, m), P(x0, y1, m), Pm(item.Color));
        }
        else
        {
            // Turned: draw the clear border too, widening the quad to match, so its edges are soft.
            var ex = pad * (x1 - x0) / inner.Width;
            var ey = pad * (y1 - y0) / inner.Height;
            var all = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height);
            Gpu.Quad(entry.Texture, all, P(x0 - ex, y0 - ey, m), P(x1 + ex, y0 - ey, m), P(x1 + ex, y1 + ey, m), P(x0 - ex, y1 + ey, m), Pm(item.Color));
        }
    }

    private CachedTexture SpriteTexture(Sprite sprite, in DrawItem item, in Matrix3x2 m)
    {
        if (sprite.Paint is null)
        {
            return _sprites.TryGet((sprite.Key, 0), out var decoded) ? decoded : _sprites.Add((sprite.Key, 0), DecodeSprite(sprite));
        }

        var (wanted, wantedScale) = SpriteLevel(sprite, item, m);
        if (_sprites.TryGet((sprite.Key, wanted), out var painted))
        {
            return painted;
        }

        if (_prepainted?.Take(sprite.Key, wanted) is { } ahead)
        {
            using (ahead)
            {
                return _sprites.Add((sprite.Key, wanted), new CachedTexture(Gpu.Upload(ahead), wantedScale, SpriteRaster.PAD, SpriteRaster.PAD, sprite.Width, sprite.Height));
            }
        }

        var (level, paint) = _levels.Choose(sprite.Key, wanted, MaxLevel(sprite));
        if (!paint && _sprites.TryGet((sprite.Key, level), out var larger))
        {
            return larger;
        }

        return _sprites.Add((sprite.Key, level), PaintSprite(sprite, LevelScale(sprite, level)));
    }

    /// <summary>The largest texture side a picture is painted at, as a scale of its own size.</summary>
    private static float MaxScale(Sprite sprite)
    {
        var scale = SpriteRaster.MAX_SIDE / (float)Math.Max(1, Math.Max(sprite.Width, sprite.Height));
        // Never below the smallest level a picture is painted at.
        return sprite.MaxTexelsPerPixel > 0f ? Math.Min(scale, Math.Max(sprite.MaxTexelsPerPixel, 1f / 16f)) : scale;
    }

    /// <summary>The highest level whose scale is not cut to <see cref="MaxScale"/>.</summary>
    private static int MaxLevel(Sprite sprite) => (int)MathF.Floor(MathF.Log2(MaxScale(sprite)) * 8f);

    /// <summary>Texels per sprite pixel of a level.</summary>
    internal static float LevelScale(Sprite sprite, int level) => Math.Min(MathF.Pow(2f, level / 8f), MaxScale(sprite));

    /// <summary>
    /// The size a code-painted sprite is painted at: the size it takes in the window, in
    /// steps of an eighth of an octave. Returns the step and its scale.
    /// </summary>
    internal static (int Level, float Scale) SpriteLevel(Sprite sprite, in DrawItem item, in Matrix3x2 m)
    {
        var (x0, y0, x1, y1) = LocalRect(item);
        var axis = AxisScales(m);
        var wanted = item.ImageType == ImageType.Sliced
            ? Math.Max(axis.X, axis.Y)
            : Math.Max(axis.X * Math.Abs(x1 - x0) / sprite.Width, axis.Y * Math.Abs(y1 - y0) / sprite.Height);
        wanted = Math.Clamp(wanted, 1f / 16f, MaxScale(sprite));
        var level = (int)MathF.Round(MathF.Log2(wanted) * 8f);
        return (level, LevelScale(sprite, level));
    }

    private Prepainted? _prepainted;

    /// <summary>Pictures painted ahead for the next frame; what it does not draw is let go after it.</summary>
    public void UsePrepainted(Prepainted? pictures)
    {
        _prepainted?.Dispose();
        _prepainted = pictures;
    }

    private static CachedTexture DecodeSprite(Sprite sprite)
    {
        using var bitmap = SpriteRaster.Decode(sprite);
        return new CachedTexture(Gpu.Upload(bitmap), 1f, SpriteRaster.PAD, SpriteRaster.PAD, sprite.Width, sprite.Height);
    }

    private CachedTexture PaintSprite(Sprite sprite, float levelScale)
    {
        using var bitmap = SpriteRaster.Paint(sprite, levelScale, _shaper);
        return new CachedTexture(Gpu.Upload(bitmap), levelScale, SpriteRaster.PAD, SpriteRaster.PAD, sprite.Width, sprite.Height);
    }

    private void DrawText(in DrawItem item, in Matrix3x2 m)
    {
        if (item.Runs is not { Count: > 0 } runs || !(item.FontSize > 0))
        {
            return;
        }

        if (!StyleOf(item, m, out var style))
        {
            return;
        }

        var (x0, y0, x1, y1) = LocalRect(item);
        var (ax, ay) = SkiaPaintCanvas.Anchor(item.Alignment);
        var key = style.KeyFor(ContentKey(runs));
        if (!_texts.TryGet(key, out var entry))
        {
            var ahead = _prepainted?.TakeText(key);
            var picture = ahead ?? RasterText(_shaper, _measurer, _lines, runs, style);
            using (picture.Bitmap)
            {
                entry = _texts.Add(key, new CachedTexture(Gpu.Upload(picture.Bitmap), picture.Scale, picture.PadX, picture.PadY, picture.Width, picture.Height));
            }
        }

        var anyTag = style.AnyTag;
        var alpha = style.Alpha;
        var bx = x0 + ((x1 - x0) - entry.Width) * ax;
        var by = y0 + ((y1 - y0) - entry.Height) * ay;
        var tint = anyTag ? Gpu.Premultiply(255, 255, 255, alpha) : Pm(item.Color);
        var texture = entry.Texture;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);

        if (IsUpright(m) && MathF.Abs(m.M11 / entry.Scale - 1f) < 0.03f && MathF.Abs(m.M22 / entry.Scale - 1f) < 0.03f)
        {
            // Texel for pixel, on whole pixels: the sharpest text.
            var origin = Vector2.Transform(new Vector2(bx, by), m);
            var left = MathF.Round(origin.X - entry.OriginX);
            var top = MathF.Round(origin.Y - entry.OriginY);
            float w = texture.Width, h = texture.Height;
            Gpu.Quad(texture, source, new(left, top), new(left + w, top), new(left + w, top + h), new(left, top + h), tint);
            return;
        }

        var lx = bx - entry.OriginX / entry.Scale;
        var ly = by - entry.OriginY / entry.Scale;
        var lw = texture.Width / entry.Scale;
        var lh = texture.Height / entry.Scale;
        Gpu.Quad(texture, source, P(lx, ly, m), P(lx + lw, ly, m), P(lx + lw, ly + lh, m), P(lx, ly + lh, m), tint);
    }

    /// <summary>How a text item is rasterised; false when it shows nothing.</summary>
    internal static bool StyleOf(in DrawItem item, in Matrix3x2 m, out TextStyle style)
    {
        style = default;
        if (item.Runs is not { Count: > 0 } runs || !(item.FontSize > 0))
        {
            return false;
        }

        var anyTag = false;
        for (var i = 0; i < runs.Count; i++)
        {
            anyTag |= runs[i].HasColor;
        }

        if (!anyTag && item.Color.A == 0)
        {
            return false;
        }

        var (x0, _, x1, _) = LocalRect(item);
        var (ax, _) = SkiaPaintCanvas.Anchor(item.Alignment);
        var wrapWidth = item.Wrap ? x1 - x0 : 0f;
        var spacing = item.LineSpacing > 0 ? item.LineSpacing : 1f;

        // Glyphs are rasterised at their size on screen, in steps of 1/32 octave.
        var k = Math.Clamp(AxisScale(m), 1f / 32f, 64f);
        var level = (int)MathF.Round(MathF.Log2(k) * 32f);
        var levelScale = MathF.Pow(2f, level / 32f);

        // Plain text is drawn white and tinted; tagged colours are baked, with the shared alpha left to the tint.
        var alpha = anyTag ? item.Tint.A : (byte)255;
        var baseColor = anyTag ? Unfade(item.Color, alpha) : EngineColor.White;
        var tagTint = anyTag ? Unfade(item.Tint, alpha) : EngineColor.White;
        style = new TextStyle(item.FontSize, item.Bold, wrapWidth, ax, spacing, level, levelScale, baseColor, tagTint, anyTag, alpha);
        return true;
    }

    /// <summary>Lays out and rasterises a text (any thread, given its own <paramref name="lines"/>).</summary>
    internal static TextPicture RasterText(TextShaper shaper, ITextMeasurer measurer, List<TextLine> lines, IReadOnlyList<TextRun> runs, in TextStyle style)
    {
        // The engine's own layout, so that what is drawn is what was measured.
        var visible = runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
        var fontSize = style.FontSize;
        TextLayout.BreakLines(measurer, visible, runs, fontSize, style.Bold, style.WrapWidth, lines);
        var lineHeight = measurer.LineHeight(fontSize);
        var blockWidth = 0f;
        foreach (var l in lines)
        {
            blockWidth = Math.Max(blockWidth, l.Width);
        }

        // Every line takes the line height times the spacing.
        var blockHeight = lines.Count * lineHeight * style.LineSpacing;
        // A very long text is rasterised smaller rather than made into a texture the GPU cannot hold.
        var rasterScale = Math.Min(style.LevelScale, MAX_TEXT_TEXELS / Math.Max(1f, Math.Max(blockWidth, blockHeight) * 1.2f));
        var bitmap = TextRaster.Render(shaper, visible, runs, lines, fontSize, style.Bold, rasterScale, blockWidth, style.AlignX, lineHeight * style.LineSpacing,
            TextRaster.ToSk(style.Base), style.TagTint, Gpu.NewBitmap);
        var (padX, padY) = TextRaster.Padding(fontSize * rasterScale);
        return new TextPicture(bitmap, rasterScale, padX, padY, blockWidth, blockHeight);
    }

    /// <summary>
    /// The runs as one string for the texture key. A plain run is its own text; the key
    /// of styled runs is spelled out in a reused buffer and looked up among the keys
    /// already made, so a text that has not changed makes no new string.
    /// </summary>
    private string ContentKey(IReadOnlyList<TextRun> runs)
    {
        if (runs.Count == 1 && !runs[0].HasColor && !runs[0].Bold)
        {
            return runs[0].Text;
        }

        var sb = SpellContentKey(runs, _keyBuilder.Clear());

        var length = sb.Length;
        if (_keyChars.Length < length)
        {
            _keyChars = new char[Math.Max(length, _keyChars.Length * 2)];
        }

        sb.CopyTo(0, _keyChars, 0, length);
        var chars = new ReadOnlySpan<char>(_keyChars, 0, length);
        var known = _contentKeys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (known.TryGetValue(chars, out var key))
        {
            return key;
        }

        if (_contentKeys.Count >= MAX_CONTENT_KEYS)
        {
            // Texts that change all the time (timers) would otherwise pile up here.
            _contentKeys.Clear();
        }

        key = sb.ToString();
        _contentKeys.Add(key, key);
        return key;
    }

    private const int MAX_CONTENT_KEYS = 512;

    /// <summary>The content key of styled runs, spelled into <paramref name="sb"/>.</summary>
    internal static StringBuilder SpellContentKey(IReadOnlyList<TextRun> runs, StringBuilder sb)
    {
        if (runs.Count == 1 && !runs[0].HasColor && !runs[0].Bold)
        {
            return sb.Append(runs[0].Text);
        }

        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            sb.Append(r.Text).Append('\u0001').Append(r.Bold ? 'b' : '-');
            if (r.HasColor)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{Pack(r.Color):X8}");
            }

            sb.Append('\u0002');
        }

        return sb;
    }

    // ---- filled images ----

    private static void DrawFilled(in DrawItem item, Texture2D? texture, Rectangle source, float x0, float y0, float x1, float y1, in Matrix3x2 m)
    {
        var tint = Pm(item.Color);
        var amount = item.ImageType == ImageType.Filled ? Math.Clamp(item.FillAmount, 0f, 1f) : 1f;
        if (amount <= 0f)
        {
            return;
        }

        var tex = texture ?? Raylib.GetShapesTexture();
        var src = texture is null ? ShapesTexel() : source;

        if (amount >= 1f || item.ImageType != ImageType.Filled)
        {
            Gpu.Quad(tex, src, P(x0, y0, m), P(x1, y0, m), P(x1, y1, m), P(x0, y1, m), tint);
            return;
        }

        if (item.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(item, tex, src, x0, y0, x1, y1, amount, m, tint);
            return;
        }

        // Horizontal: origin 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (item.FillMethod == FillMethod.Horizontal)
        {
            if (item.FillOrigin == FillOrigin.Origin1)
            {
                u0 = 1 - amount;
            }
            else
            {
                u1 = amount;
            }
        }
        else if (item.FillOrigin == FillOrigin.Origin1)
        {
            v1 = amount;
        }
        else
        {
            v0 = 1 - amount;
        }

        var w = x1 - x0;
        var h = y1 - y0;
        var sub = new Rectangle(src.X + src.Width * u0, src.Y + src.Height * v0, src.Width * (u1 - u0), src.Height * (v1 - v0));
        var lx0 = x0 + w * u0;
        var lx1 = x0 + w * u1;
        var ly0 = y0 + h * v0;
        var ly1 = y0 + h * v1;
        Gpu.Quad(tex, sub, P(lx0, ly0, m), P(lx1, ly0, m), P(lx1, ly1, m), P(lx0, ly1, m), tint);
    }

    /// <summary>A pie of the rectangle from its origin side, as triangles from the centre.</summary>
    private static void DrawRadial(in DrawItem item, Texture2D tex, Rectangle src, float x0, float y0, float x1, float y1, float amount, in Matrix3x2 m, RlColor tint)
    {
        var cx = (x0 + x1) / 2f;
        var cy = (y0 + y1) / 2f;
        var hw = (x1 - x0) / 2f;
        var hh = (y1 - y0) / 2f;
        // Angles in y-down space: increasing angle turns clockwise on screen.
        var start = item.FillOrigin switch
        {
            FillOrigin.Origin1 => 0f,
            FillOrigin.Origin2 => -MathF.PI / 2f,
            FillOrigin.Origin3 => MathF.PI,
            _ => MathF.PI / 2f,
        };
        var sweep = amount * MathF.PI * 2f * (item.FillClockwise ? 1f : -1f);

        // The start, every corner the sweep passes (at most 4 corners in 5 turns) and the end.
        Span<float> angleBuffer = stackalloc float[22];
        var count = 0;
        angleBuffer[count++] = 0f;
        Span<float> cornerAngles = [MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw), MathF.Atan2(-hh, hw)];
        foreach (var corner in cornerAngles)
        {
            for (var turn = -2; turn <= 2; turn++)
            {
                var rel = (corner + turn * 2f * MathF.PI - start) * MathF.Sign(sweep);
                if (rel > 0f && rel < MathF.Abs(sweep))
                {
                    angleBuffer[count++] = rel;
                }
            }
        }

        angleBuffer[count++] = MathF.Abs(sweep);
        var angles = angleBuffer[..count];
        angles.Sort();

        float tw = tex.Width, th = tex.Height;
        var world = m;
        var centre = P(cx, cy, m);
        var cu = (src.X + src.Width * 0.5f) / tw;
        var cv = (src.Y + src.Height * 0.5f) / th;
        Rlgl.CheckRenderBatchLimit(3 * angles.Length);
        // Begin first: a change of mode resets the batch's texture.
        Rlgl.Begin(RL_TRIANGLES);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < angles.Length; i++)
        {
            var a = Edge(start + angles[i] * MathF.Sign(sweep));
            var b = Edge(start + angles[i + 1] * MathF.Sign(sweep));
            Rlgl.TexCoord2f(cu, cv);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Emit(a);
            Emit(b);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        (float X, float Y) Edge(float angle)
        {
            var dx = MathF.Cos(angle);
            var dy = MathF.Sin(angle);
            var t = Math.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return (cx + dx * t, cy + dy * t);
        }

        void Emit((float X, float Y) local)
        {
            var fu = (local.X - x0) / (x1 - x0);
            var fv = (local.Y - y0) / (y1 - y0);
            Rlgl.TexCoord2f((src.X + src.Width * fu) / tw, (src.Y + src.Height * fv) / th);
            var p = P(local.X, local.Y, world);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // ---- nine slices ----

    /// <summary>
    /// Draws a texture as nine slices: corners keep their size (<paramref name="borderLocal"/>,
    /// left/top/right/bottom in local units), edges and centre stretch.
    /// </summary>
    private static void DrawNineSlice(Texture2D texture, Rectangle area, Vector4 borderTexels, Vector4 borderLocal, float x0, float y0, float x1, float y1, in Matrix3x2 m, RlColor tint)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        // Borders shrink together when the rectangle is smaller than they are.
        var fx = borderLocal.X + borderLocal.Z > w && borderLocal.X + borderLocal.Z > 0 ? w / (borderLocal.X + borderLocal.Z) : 1f;
        var fy = borderLocal.Y + borderLocal.W > h && borderLocal.Y + borderLocal.W > 0 ? h / (borderLocal.Y + borderLocal.W) : 1f;
        Span<float> xs = [x0, x0 + borderLocal.X * fx, x1 - borderLocal.Z * fx, x1];
        Span<float> ys = [y0, y0 + borderLocal.Y * fy, y1 - borderLocal.W * fy, y1];
        var ax = area.X;
        var ay = area.Y;
        var ar = area.X + area.Width;
        var ab = area.Y + area.Height;
        Span<float> us = [ax, ax + borderTexels.X, ar - borderTexels.Z, ar];
        Span<float> vs = [ay, ay + borderTexels.Y, ab - borderTexels.W, ab];

        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }

                var src = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                Gpu.Quad(texture, src,
                    P(xs[col], ys[row], m), P(xs[col + 1], ys[row], m),
                    P(xs[col + 1], ys[row + 1], m), P(xs[col], ys[row + 1], m), tint);
            }
        }
    }

    // ---- helpers ----

    private void SetScissor(Rectangle? rect)
    {
        if (rect.HasValue == _scissor.HasValue && (rect is not { } a || _scissor is not { } b || Same(a, b)))
        {
            return;
        }

        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
        }

        _scissor = rect;
        if (rect is { } r)
        {
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private Rectangle ClipToWindow(RectF clip, float scale, Vector2 offset)
    {
        var r = Snap(new Rectangle(clip.X * scale + offset.X, clip.Y * scale + offset.Y, clip.Width * scale, clip.Height * scale));
        var x = Math.Max(r.X, _gameArea.X);
        var y = Math.Max(r.Y, _gameArea.Y);
        var right = Math.Min(r.X + r.Width, _gameArea.X + _gameArea.Width);
        var bottom = Math.Min(r.Y + r.Height, _gameArea.Y + _gameArea.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static Rectangle Snap(Rectangle r)
    {
        var x = MathF.Round(r.X);
        var y = MathF.Round(r.Y);
        return new Rectangle(x, y, MathF.Round(r.X + r.Width) - x, MathF.Round(r.Y + r.Height) - y);
    }

    private static (float X0, float Y0, float X1, float Y1) LocalRect(in DrawItem item)
    {
        var x0 = -item.Pivot.X * item.Size.X;
        var y0 = -item.Pivot.Y * item.Size.Y;
        return (x0, y0, x0 + item.Size.X, y0 + item.Size.Y);
    }

    private static (float, float, float, float) Fit(float x0, float y0, float x1, float y1, float aspect)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || !(aspect > 0))
        {
            return (x0, y0, x1, y1);
        }

        if (w / h > aspect)
        {
            var nw = h * aspect;
            var cx = x0 + (w - nw) / 2f;
            return (cx, y0, cx + nw, y1);
        }

        var nh = w / aspect;
        var cy = y0 + (h - nh) / 2f;
        return (x0, cy, x1, cy + nh);
    }

    /// <summary>No rotation, skew or mirroring.</summary>
    private static bool IsUpright(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;

    private static Vector2 P(float x, float y, in Matrix3x2 m) => Vector2.Transform(new Vector2(x, y), m);

    /// <summary>Window pixels per local unit along each axis.</summary>
    private static Vector2 AxisScales(in Matrix3x2 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    private static float AxisScale(in Matrix3x2 m)
    {
        var s = AxisScales(m);
        var k = Math.Max(s.X, s.Y);
        return k > 0 && float.IsFinite(k) ? k : 1f;
    }

    private static RlColor Pm(EngineColor c) => Gpu.Premultiply(c.R, c.G, c.B, c.A);

    /// <summary>The colour with <paramref name="alpha"/> taken out of its own alpha.</summary>
    private static EngineColor Unfade(EngineColor c, byte alpha) =>
        alpha is 0 or 255 ? c : c with { A = (byte)Math.Min(255, (c.A * 255 + alpha / 2) / alpha) };

    private static uint Pack(EngineColor c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    private static Rectangle ShapesTexel()
    {
        var r = Raylib.GetShapesTextureRectangle();
        return new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f, 0f);
    }
}
