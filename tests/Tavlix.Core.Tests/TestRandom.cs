using Tavlix.Rules;

namespace Tavlix.Core.Tests;

/// <summary>Gives scripted numbers in turn (each reduced below the bound asked for), then repeats the last.</summary>
internal sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private int _next;

    public List<int> Bounds { get; } = [];

    public int Next(int m_maxExclusive)
    {
        Bounds.Add(m_maxExclusive);
        var value = values.Length == 0 ? 0 : values[Math.Min(_next++, values.Length - 1)];
        return m_maxExclusive <= 1 ? 0 : value % m_maxExclusive;
    }
}
