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
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public FastRandom(ulong m_seed)
    {
        Reset(m_seed);
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reset(ulong m_seed)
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
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Next(int m_maxExclusive)
    {
        if (m_maxExclusive <= 1)
        {
            return 0;
        }

        // Lemire's multiply-shift; the rare low products are redrawn so that every bound is unbiased.
        var bound = (uint)m_maxExclusive;
        var m = (ulong)NextUInt() * bound;
        return (uint)m < bound ? Redraw(m, bound) : (int)(m >> 32);
    }

    private int Redraw(ulong m_product, uint m_bound)
    {
        var threshold = (0u - m_bound) % m_bound;
        while ((uint)m_product < threshold)
        {
            m_product = (ulong)NextUInt() * m_bound;
        }

        return (int)(m_product >> 32);
    }

    private static uint RotateLeft(uint m_value, int m_count) => System.Numerics.BitOperations.RotateLeft(m_value, m_count);

    private static ulong SplitMix(ref ulong m_state)
    {
        var z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// A <see cref="FastRandom"/> seen through a struct, so that generic rules code
/// specialised for it calls the generator directly.
/// </summary>
internal readonly struct FastRandomSource(FastRandom m_random) : IRandomSource
{
    public int Next(int m_maxExclusive) => m_random.Next(m_maxExclusive);
}
