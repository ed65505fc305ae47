using Raylib_cs;

namespace Tavlix.Desktop.Rendering;

/// <summary>A texture and how it maps back to the thing it was made from.</summary>
internal sealed class CachedTexture
{
    public CachedTexture(Texture2D texture, float scale, float originX, float originY, float width, float height)
    {
        Texture = texture;
        Scale = scale;
        OriginX = originX;
        OriginY = originY;
        Width = width;
        Height = height;
    }

    public Texture2D Texture { get; }

    /// <summary>Texels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Where, in texels, the content's origin sits inside the texture (padding).</summary>
    public float OriginX { get; }

    public float OriginY { get; }

    /// <summary>Content size in reference units.</summary>
    public float Width { get; }

    public float Height { get; }

    public int LastUsedFrame { get; set; }
}

/// <summary>
/// Textures cached by key; those not drawn for a while are released, so
/// changing texts (timers, counters) do not pile up on the GPU.
/// </summary>
internal sealed class TextureCache<TKey> : IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, CachedTexture> _entries = [];
    private readonly int _idleFrames;
    private int _frame;

    public TextureCache(int idleFrames)
    {
        _idleFrames = idleFrames;
    }

    public int Count => _entries.Count;

    public CachedTexture GetOrAdd(TKey key, Func<TKey, CachedTexture> create)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = create(key);
            _entries[key] = entry;
        }

        entry.LastUsedFrame = _frame;
        return entry;
    }

    /// <summary>Starts a new frame; every so often releases what was not drawn lately.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        List<TKey>? stale = null;
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsedFrame > _idleFrames)
            {
                (stale ??= []).Add(key);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var key in stale)
        {
            Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
    }

    public void Dispose() => Clear();
}
