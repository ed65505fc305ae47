using System.Globalization;

namespace Tavlix.Engine;

/// <summary>
/// The invariant text of whole numbers, made once for the small numbers a game
/// shows again and again (scores, counts, steps), so showing one allocates nothing.
/// </summary>
public static class NumberText
{
    private const int CACHED = 1024;

    // Filled on first use; two threads may both fill a slot, with equal strings.
    private static readonly string?[] _texts = new string?[CACHED];

    public static string Of(int value)
    {
        if ((uint)value >= CACHED) return value.ToString(CultureInfo.InvariantCulture);
        return _texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
