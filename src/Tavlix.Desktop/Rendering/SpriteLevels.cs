namespace Tavlix.Desktop.Rendering;

/// <summary>
/// Chooses which painted size of a picture draws it. Pictures are painted at the size
/// they take in the window, in eighth-octave steps (levels); a picture whose size is
/// animated (a burst that grows, a token that hops, a bubble that shrinks) would need a
/// new texture at every step. Instead a texture up to half an octave larger than wanted
/// draws it, scaled down; a picture that has changed size is painted a little larger
/// (<see cref="AHEAD"/>), so the next steps find it; and a picture that settles at a size
/// drawn from a larger texture gets its own after <see cref="STEADY_FRAMES"/>, so what
/// stands still looks as sharp as before.
/// </summary>
internal sealed class SpriteLevels
{
    /// <summary>Levels a larger texture may be above the wanted one: half an octave, at most 1.41 texels a pixel.</summary>
    public const int HEADROOM = 4;

    /// <summary>
    /// Levels above the wanted one a picture that changes size is painted at: a quarter of an
    /// octave, room for the next steps of a growing picture at 1.19 texels a pixel, where a
    /// pop or a punch of a fifth of the size does not make a texture much larger than it needs.
    /// </summary>
    public const int AHEAD = 2;

    /// <summary>How far around the wanted level a texture of the same picture shows that it changes size.</summary>
    public const int NEARBY = 16;

    /// <summary>Frames in a row a level is drawn from a larger texture before it is painted at its own size.</summary>
    public const int STEADY_FRAMES = 30;

    /// <summary>Levels drawn from a larger texture, tracked at once; made once so that drawing never allocates.</summary>
    private const int TRACKED = 256;

    private readonly Func<string, int, bool> _isPainted;
    private readonly Dictionary<(string Key, int Level), (int Since, int Last)> _borrowed = new(TRACKED);
    private int _frame;

    /// <param name="isPainted">Whether a texture of the picture at the level exists.</param>
    public SpriteLevels(Func<string, int, bool> isPainted)
    {
        _isPainted = isPainted;
    }

    /// <summary>Starts a new frame; now and then forgets levels no longer drawn.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        foreach (var (key, seen) in _borrowed)
        {
            if (seen.Last < _frame - 1)
            {
                _borrowed.Remove(key);
            }
        }
    }

    /// <summary>
    /// The level that draws <paramref name="key"/> wanted at <paramref name="wanted"/>, and
    /// whether it must be painted first (it has no texture yet). <paramref name="maxLevel"/>
    /// is the largest level the picture is ever painted at.
    /// </summary>
    public (int Level, bool Paint) Choose(string key, int wanted, int maxLevel)
    {
        if (_isPainted(key, wanted))
        {
            return (wanted, false);
        }

        for (var level = wanted + 1; level <= wanted + HEADROOM; level++)
        {
            if (_isPainted(key, level))
            {
                return Settled(key, wanted) ? (wanted, true) : (level, false);
            }
        }

        for (var level = wanted - NEARBY; level <= wanted + NEARBY; level++)
        {
            if (level != wanted && _isPainted(key, level))
            {
                // Drawn at another size before: it is changing size, so leave room for the next steps.
                return (Math.Max(wanted, Math.Min(wanted + AHEAD, maxLevel)), true);
            }
        }

        return (wanted, true);
    }

    /// <summary>Counts one more frame of the level drawn from a larger texture; true once it has stayed there long enough.</summary>
    private bool Settled(string key, int level)
    {
        if (_borrowed.TryGetValue((key, level), out var seen))
        {
            if (seen.Last >= _frame - 1)
            {
                if (_frame - seen.Since >= STEADY_FRAMES)
                {
                    _borrowed.Remove((key, level));
                    return true;
                }

                _borrowed[(key, level)] = (seen.Since, _frame);
                return false;
            }

            _borrowed[(key, level)] = (_frame, _frame);
            return false;
        }

        if (_borrowed.Count < TRACKED)
        {
            _borrowed[(key, level)] = (_frame, _frame);
        }

        return false;
    }
}
