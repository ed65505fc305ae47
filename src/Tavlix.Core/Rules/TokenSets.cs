using System.Numerics;

namespace Tavlix.Rules;

/// <summary>One token of the board: its seat and its index.</summary>
public readonly record struct TokenRef(int seat, int token);

/// <summary>A set of a seat's tokens (bit k = token k), without allocation.</summary>
public readonly struct TokenMask : IEquatable<TokenMask>
{
    public TokenMask(int m_bits)
    {
        Bits = m_bits & 0xF;
    }

    public int Bits { get; }

    public int Count => BitOperations.PopCount((uint)Bits);

    public bool IsEmpty => Bits == 0;

    /// <summary>The lowest token in the set, or −1.</summary>
    public int First => Bits == 0 ? -1 : BitOperations.TrailingZeroCount(Bits);

    public bool Contains(int m_token) => Board.IsValidToken(m_token) && (Bits & (1 << m_token)) != 0;

    public Enumerator GetEnumerator() => new(Bits);

    public bool Equals(TokenMask other) => Bits == other.Bits;

    public override bool Equals(object? obj) => obj is TokenMask other && Equals(other);

    public override int GetHashCode() => Bits;

    public static bool operator ==(TokenMask left, TokenMask right) => left.Equals(right);

    public static bool operator !=(TokenMask left, TokenMask right) => !left.Equals(right);

    /// <summary>Token indices in ascending order.</summary>
    public struct Enumerator
    {
        private int _rest;

        internal Enumerator(int m_bits)
        {
            _rest = m_bits;
            Current = -1;
        }

        public int Current { get; private set; }

        public bool MoveNext()
        {
            if (_rest == 0)
            {
                return false;
            }

            Current = BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            return true;
        }
    }
}

/// <summary>The tokens captured by one move (bit 4 × seat + token), in seat then token order.</summary>
public readonly struct CaptureSet : IEquatable<CaptureSet>
{
    public CaptureSet(int m_bits)
    {
        Bits = m_bits & 0xFFFF;
    }

    public int Bits { get; }

    public int Count => BitOperations.PopCount((uint)Bits);

    public bool IsEmpty => Bits == 0;

    public bool Contains(int m_seat, int m_token) =>
        Board.IsValidSeat(m_seat) && Board.IsValidToken(m_token) && (Bits & (1 << (m_seat * 4 + m_token))) != 0;

    /// <summary>The captured tokens of one seat.</summary>
    public TokenMask OfSeat(int m_seat) => Board.IsValidSeat(m_seat) ? new TokenMask(Bits >> (m_seat * 4)) : default;

    public Enumerator GetEnumerator() => new(Bits);

    /// <summary>The captured tokens as a new list.</summary>
    public List<TokenRef> ToList()
    {
        var list = new List<TokenRef>(Count);
        foreach (var t in this)
        {
            list.Add(t);
        }

        return list;
    }

    public bool Equals(CaptureSet other) => Bits == other.Bits;

    public override bool Equals(object? obj) => obj is CaptureSet other && Equals(other);

    public override int GetHashCode() => Bits;

    public static bool operator ==(CaptureSet left, CaptureSet right) => left.Equals(right);

    public static bool operator !=(CaptureSet left, CaptureSet right) => !left.Equals(right);

    public struct Enumerator
    {
        private int _rest;

        internal Enumerator(int m_bits)
        {
            _rest = m_bits;
            Current = default;
        }

        public TokenRef Current { get; private set; }

        public bool MoveNext()
        {
            if (_rest == 0)
            {
                return false;
            }

            var bit = BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            Current = new TokenRef(bit >> 2, bit & 3);
            return true;
        }
    }
}

/// <summary>What one move did.</summary>
public readonly record struct MoveResult
{
    /// <summary>False when the move was not legal; nothing was changed then.</summary>
    public bool isValid { get; init; }

    public int seat { get; init; }

    public int token { get; init; }

    public DiceNumber dice { get; init; }

    /// <summary>Seat square before the move.</summary>
    public int from { get; init; }

    /// <summary>Seat square after the move.</summary>
    public int to { get; init; }

    /// <summary>The tokens of other seats sent back by this move.</summary>
    public CaptureSet captures { get; init; }

    /// <summary>The moved token reached the finish.</summary>
    public bool finishedToken { get; init; }

    /// <summary>The move brought the seat's last token to the finish.</summary>
    public bool seatWon { get; init; }

    /// <summary>The seat's finishing place (1 = first) when it won with this move, else 0.</summary>
    public int place { get; init; }

    /// <summary>The seat plays again (offline rule).</summary>
    public bool extraTurn { get; init; }

    /// <summary>The match ended with this move.</summary>
    public bool matchOver { get; init; }
}
