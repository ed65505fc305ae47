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

    public int Count => _bitmaps.Count;

    /// <summary>Paints every code-painted picture of <paramref name="list"/> at the size it will be drawn in <paramref name="viewport"/>.</summary>
    public static Prepainted Paint(DrawList list, Viewport viewport, TextShaper shaper)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(viewport);
        var toWindow = Matrix3x2.CreateScale(viewport.Scale) * Matrix3x2.CreateTranslation(viewport.Offset);
        var jobs = new List<(Sprite Sprite, int Level, float Scale)>();
        var seen = new HashSet<(string, int)>();
        foreach (ref readonly var item in list.Items)
        {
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

        // Each picture paints on its own canvas; the shaper guards its own caches.
        var bitmaps = new SKBitmap[jobs.Count];
        Parallel.For(0, jobs.Count, i => bitmaps[i] = SpriteRaster.Paint(jobs[i].Sprite, jobs[i].Scale, shaper));
        var result = new Prepainted();
        for (var i = 0; i < jobs.Count; i++)
        {
            result._bitmaps[(jobs[i].Sprite.Key, jobs[i].Level)] = bitmaps[i];
        }

        return result;
    }

    /// <summary>The bitmap painted for this picture and size, now the caller's to dispose.</summary>
    public SKBitmap? Take(string key, int level) => _bitmaps.Remove((key, level), out var bitmap) ? bitmap : null;

    public void Dispose()
    {
        foreach (var bitmap in _bitmaps.Values)
        {
            bitmap.Dispose();
        }

        _bitmaps.Clear();
    }
}
