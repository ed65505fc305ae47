using System.Numerics;

namespace Tavlix;

/// <summary>One square of a seat's path: where it is on the board and the drawing order of a token there.</summary>
public sealed class WayPoint
{
    public Vector3 pos;
    public int layer;

    public WayPoint(Vector3 m_pos, int m_layer)
    {
        pos = m_pos;
        layer = m_layer;
    }

    public Vector2 Pos2 => new(pos.X, pos.Y);
}

/// <summary>Tokens standing on one square, spread so that all stay visible.</summary>
public sealed class PlayersOnSamePos
{
    /// <summary>Global square, or for a home lane the seat square + offset + 100.</summary>
    public int tokenGlobalPos;
    public List<TokenScript> tokens = new(16);
    public bool isOnHorizontalLane;
}

/// <summary>Kinds of effect played on the board.</summary>
public enum EffectType
{
    Winning = 0,
    SafeArea = 1,
    GetKill = 2,
    Killing = 3,
}
