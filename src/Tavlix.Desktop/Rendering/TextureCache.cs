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

    /// <summary>Textures added since the cache was made.</summary>
    public long Made { get; private set; }

    public CachedTexture GetOrAdd(TKey key, Func<TKey, CachedTexture> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        return TryGet(key, out var entry) ? entry : Add(key, create(key));
    }

    /// <summary>Whether a texture is kept under <paramref name="key"/> (without marking it drawn).</summary>
    public bool Contains(TKey key) => _entries.ContainsKey(key);

    /// <summary>The texture under <paramref name="key"/>, marked as drawn this frame.</summary>
    public bool TryGet(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out CachedTexture entry)
    {
        if (!_entries.TryGetValue(key, out entry))
        {
            return false;
        }

        entry.LastUsedFrame = _frame;
        return true;
    }

    /// <summary>Keeps a texture just made under <paramref name="key"/>.</summary>
    public CachedTexture Add(TKey key, CachedTexture entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_entries.Remove(key, out var old))
        {
            Raylib.UnloadTexture(old.Texture);
        }

        _entries[key] = entry;
        entry.LastUsedFrame = _frame;
        Made++;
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

        // Removing while enumerating is allowed for a dictionary, and makes no list.
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsedFrame > _idleFrames)
            {
                Raylib.UnloadTexture(entry.Texture);
                _entries.Remove(key);
            }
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
