using System.Numerics;
using SkiaSharp;
using Tavlix.Desktop.Fonts;
using Tavlix.Engine;

namespace Tavlix.Desktop.Rendering;

/// <summary>
/// Pictures of a frame painted ahead of drawing it, on any thread and without the GPU:
/// the game's thread paints the first frame's pictures while the window is still
/// opening, and the renderer only uploads them. A picture painted for another size than
/// the frame asks for is painted again as usual.
/// </summary>
internal sealed class Prepainted : IDisposable
{
    private readonly Dictionary<(string Key, int Level), SKBitmap> _bitmaps = [];
    private readonly Dictionary<RaylibRenderer.TextKey, RaylibRenderer.TextPicture> _texts = [];

    /// <summary>Pictures and texts made ahead.</summary>
    public int Count => _bitmaps.Count + _texts.Count;

    /// <summary>Paints every code-painted picture and text of <paramref name="list"/> at the size it will be drawn in <paramref name="viewport"/>.</summary>
    public static Prepainted Paint(DrawList list, Viewport viewport, TextShaper shaper)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(viewport);
        var toWindow = Matrix3x2.CreateScale(viewport.Scale) * Matrix3x2.CreateTranslation(viewport.Offset);
        var jobs = new List<(Sprite Sprite, int Level, float Scale)>();
        var seen = new HashSet<(string, int)>();
        var texts = new List<(RaylibRenderer.TextKey Key, IReadOnlyList<TextRun> Runs, RaylibRenderer.TextStyle Style)>();
        var seenTexts = new HashSet<RaylibRenderer.TextKey>();
        foreach (ref readonly var item in list.Items)
        {
            if (item.Kind == DrawKind.Text && item.Tint.A != 0 && RaylibRenderer.StyleOf(item, item.World * toWindow, out var style))
            {
                var key = style.KeyFor(RaylibRenderer.SpellContentKey(item.Runs!, new System.Text.StringBuilder()).ToString());
                if (seenTexts.Add(key))
                {
                    texts.Add((key, item.Runs!, style));
                }

                continue;
            }

            if (item.Kind != DrawKind.Sprite || item.Tint.A == 0 || item.Color.A == 0 || item.Sprite is not { Paint: not null } sprite)
            {
                continue;
            }

            var (level, scale) = RaylibRenderer.SpriteLevel(sprite, item, item.World * toWindow);
            if (seen.Add((sprite.Key, level)))
            {
                jobs.Add((sprite, level, scale));
            }
        }

        // Each picture paints on its own canvas; the shaper guards its own caches. Workers on
        // the thread pool and this thread take the next picture until none is left.
        var bitmaps = new SKBitmap[jobs.Count];
        var pictures = new RaylibRenderer.TextPicture[texts.Count];
        var count = jobs.Count + texts.Count;
        var next = -1;
        void PaintRest()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                if (i < jobs.Count)
                {
                    bitmaps[i] = SpriteRaster.Paint(jobs[i].Sprite, jobs[i].Scale, shaper);
                    continue;
                }

                var (_, runs, style) = texts[i - jobs.Count];
                pictures[i - jobs.Count] = RaylibRenderer.RasterText(shaper, new SkiaTextMeasurer(shaper), [], runs, style);
            }
        }

        var helpers = new Task[Math.Max(0, Math.Min(Environment.ProcessorCount, count) - 1)];
        for (var h = 0; h < helpers.Length; h++)
        {
            helpers[h] = Task.Run(PaintRest);
        }

        PaintRest();
        Task.WaitAll(helpers);
        var result = new Prepainted();
        for (var i = 0; i < jobs.Count; i++)
        {
            result._bitmaps[(jobs[i].Sprite.Key, jobs[i].Level)] = bitmaps[i];
        }

        for (var i = 0; i < texts.Count; i++)
        {
            result._texts[texts[i].Key] = pictures[i];
        }

        return result;
    }

    /// <summary>The bitmap painted for this picture and size, now the caller's to dispose.</summary>
    public SKBitmap? Take(string key, int level) => _bitmaps.Remove((key, level), out var bitmap) ? bitmap : null;

    /// <summary>The text rasterised for this key, now the caller's to dispose.</summary>
    public RaylibRenderer.TextPicture? TakeText(in RaylibRenderer.TextKey key) => _texts.Remove(key, out var picture) ? picture : null;

    public void Dispose()
    {
        foreach (var bitmap in _bitmaps.Values)
        {
            bitmap.Dispose();
        }

        foreach (var picture in _texts.Values)
        {
            picture.Bitmap.Dispose();
        }

        _bitmaps.Clear();
        _texts.Clear();
    }
}
