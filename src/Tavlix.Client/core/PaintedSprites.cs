using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Pictures painted from code, made once per key and then shared by every
/// game: painted sprites are immutable, so one copy serves all hosts.
/// </summary>
public sealed class PaintedSprites
{
    private readonly Dictionary<string, Sprite> _cache = [];
    private readonly Lock _gate = new();

    /// <summary>
    /// The sprite of <paramref name="key"/>, made with <paramref name="paint"/> the first time it is
    /// asked for (see <see cref="Sprite.MaxTexelsPerPixel"/> for <paramref name="maxTexelsPerPixel"/>).
    /// </summary>
    public Sprite Get(string key, int width, int height, Action<IPaintCanvas> paint, float maxTexelsPerPixel = 0f)
    {
        lock (_gate)
        {
            if (!_cache.TryGetValue(key, out var sprite))
            {
                sprite = new Sprite(key, width, height, paint) { MaxTexelsPerPixel = maxTexelsPerPixel };
                _cache[key] = sprite;
            }
            return sprite;
        }
    }
}
