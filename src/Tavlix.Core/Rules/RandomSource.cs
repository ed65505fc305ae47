namespace Tavlix.Rules;

/// <summary>A source of uniform whole numbers, injected wherever the rules draw.</summary>
public interface IRandomSource
{
    /// <summary>A uniform whole number from 0 to <paramref name="m_maxExclusive"/> − 1; 0 when the bound is 1 or less.</summary>
    int Next(int m_maxExclusive);
}

/// <summary>Draws from a <see cref="System.Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(Random m_random)
    {
        ArgumentNullException.ThrowIfNull(m_random);
        _random = m_random;
    }

    public SystemRandomSource(int m_seed)
        : this(new Random(m_seed))
    {
    }

    public int Next(int m_maxExclusive) => m_maxExclusive <= 1 ? 0 : _random.Next(m_maxExclusive);
}

/// <summary>
/// A small, fast, seeded generator (xoshiro128**) for simulations: the same
/// seed always gives the same numbers, on every platform.
/// </summary>
public sealed class FastRandom : IRandomSource
{
    private Xoshiro128 _state;

    public FastRandom(ulong m_seed)
    {
        Reset(m_seed);
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reset(ulong m_seed) => _state = new Xoshiro128(m_seed);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public uint NextUInt() => _state.NextUInt();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Next(int m_maxExclusive) => _state.Next(m_maxExclusive);
}

/// <summary>
/// The state and steps of <see cref="FastRandom"/> as a value, so that a hot
/// loop can keep it in a local (and in registers) instead of on the heap.
/// Copies continue the same sequence independently.
/// </summary>
internal struct Xoshiro128 : IRandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public Xoshiro128(ulong m_seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        var x = m_seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        var result = System.Numerics.BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = System.Numerics.BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform whole number from 0 to <paramref name="m_maxExclusive"/> − 1; 0 (with no draw) when the bound is 1 or less.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Next(int m_maxExclusive)
    {
        if (m_maxExclusive <= 1)
        {
            return 0;
        }

        // Lemire's multiply-shift; the rare low products are redrawn so that
        // every bound is unbiased. The redraw stays inline: a call would take
        // the state's address and keep it out of registers.
        var bound = (uint)m_maxExclusive;
        var m = (ulong)NextUInt() * bound;
        if ((uint)m < bound)
        {
            var threshold = (0u - bound) % bound;
            while ((uint)m < threshold)
            {
                m = (ulong)NextUInt() * bound;
            }
        }

        return (int)(m >> 32);
    }

    /// <summary>
    /// The same draw as <see cref="Next"/> for a bound of 1 or more, without a
    /// branch on the bound: a bound of 1 gives 0 and leaves the state as it is.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int NextFlat(int m_maxExclusive)
    {
        var next = this;
        var bound = (uint)m_maxExclusive;
        var m = (ulong)next.NextUInt() * bound;
        if ((uint)m < bound)
        {
            // A product that may need redrawing (or a bound of 1 or less): the plain draw.
            return Next(m_maxExclusive);
        }

        var keep = 0u - (bound > 1 ? 1u : 0u);
        _s0 = (next._s0 & keep) | (_s0 & ~keep);
        _s1 = (next._s1 & keep) | (_s1 & ~keep);
        _s2 = (next._s2 & keep) | (_s2 & ~keep);
        _s3 = (next._s3 & keep) | (_s3 & ~keep);
        return (int)(m >> 32);
    }

    /// <summary>The four words of the state, in order (for generators run side by side in vector lanes).</summary>
    internal readonly void CopyState(Span<uint> m_words)
    {
        m_words[0] = _s0;
        m_words[1] = _s1;
        m_words[2] = _s2;
        m_words[3] = _s3;
    }

    private static ulong SplitMix(ref ulong m_state)
    {
        var z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
