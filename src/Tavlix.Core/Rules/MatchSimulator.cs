using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlix.Rules;

/// <summary>A finished simulated match.</summary>
public sealed class SimulatedMatch
{
    internal SimulatedMatch(int m_players, int m_seatMask, int[] m_finishingOrder, List<MatchEvent> m_events, int m_turns, bool m_completed)
    {
        players = m_players;
        seatMask = m_seatMask;
        finishingOrder = m_finishingOrder;
        events = m_events;
        turns = m_turns;
        completed = m_completed;
    }

    public int players { get; }

    /// <summary>Bit s set when seat s played.</summary>
    public int seatMask { get; }

    /// <summary>Seats in finishing order (all but the last seat).</summary>
    public IReadOnlyList<int> finishingOrder { get; }

    /// <summary>Every event, in the match log's order.</summary>
    public IReadOnlyList<MatchEvent> events { get; }

    public int turns { get; }

    /// <summary>The match reached its end (false only if the turn limit stopped it).</summary>
    public bool completed { get; }

    /// <summary>The events as match log lines.</summary>
    public IEnumerable<string> ToLogLines() => events.Select(e => e.ToJson());
}

/// <summary>Summary of one run of <see cref="MatchSimulator.Run"/>.</summary>
/// <remarks><paramref name="finishingOrder"/> holds the seats in finishing order, the seat of place p (0 first) in bits 4p to 4p + 3.</remarks>
public readonly record struct MatchRunResult(bool completed, int turns, int finishedSeats, int finishingOrder = 0)
{
    /// <summary>The seat that finished in place <paramref name="m_place"/> (0 first), or −1.</summary>
    public int SeatAt(int m_place) => m_place >= 0 && m_place < finishedSeats ? (finishingOrder >> (4 * m_place)) & 0xF : -1;
}

/// <summary>
/// Plays whole offline matches between computer seats with the rules alone
/// (no animation, no timing): the offline dice for every seat and the
/// computer opponent's choice with the default grid. Reuse one instance to
/// play many matches without allocation.
/// </summary>
public sealed class MatchSimulator
{
    /// <summary>A match stops after this many turns (it never needs so many).</summary>
    public const int MAX_TURNS = 100_000;

    private readonly LudoBoardState _board = new(0);

    /// <summary>The board as the last match left it.</summary>
    public LudoBoardState Board => _board;

    /// <summary>Plays one match of <paramref name="m_players"/> computer seats and returns its finishing order and events.</summary>
    public static SimulatedMatch SimulateMatch(int m_seed, int m_players, BoardColors m_seat0Colour = BoardColors.BLUE)
    {
        var simulator = new MatchSimulator();
        var events = new List<MatchEvent>(1024);
        var result = simulator.Run(m_seed, m_players, events, m_seat0Colour);
        return new SimulatedMatch(m_players, simulator._board.SeatMask, simulator._board.FinishingOrder.ToArray(), events, result.turns, result.completed);
    }

    /// <summary>
    /// Plays one match. Seats are those of an offline match; the seat after
    /// seat 0 plays first. Events are appended to <paramref name="m_events"/>
    /// when it is given.
    /// </summary>
    public MatchRunResult Run(int m_seed, int m_players, List<MatchEvent>? m_events, BoardColors m_seat0Colour = BoardColors.BLUE) =>
        m_events == null
            ? Play(m_seed, m_players, default(NoEvents), m_seat0Colour)
            : Play(m_seed, m_players, new ListEvents(m_events), m_seat0Colour);

    private MatchLanes? _lanes;

    /// <summary>
    /// Plays one match of <paramref name="m_players"/> computer seats for each
    /// seed, rules only, and writes each one's result at its seed's index:
    /// the same matches as <see cref="Run"/> without events, about twice as
    /// fast where the processor can play eight side by side in its vector
    /// lanes (AVX-512), one by one elsewhere.
    /// </summary>
    public void PlayMany(ReadOnlySpan<int> m_seeds, int m_players, Span<MatchRunResult> m_results)
    {
        if (m_results.Length < m_seeds.Length)
        {
            throw new ArgumentException("There must be a result for every seed.", nameof(m_results));
        }

        var seatMask = LudoBoardState.OfflineSeatMask(m_players);
        if (MatchLanes.IsSupported && BitOperations.PopCount((uint)seatMask) >= 2)
        {
            (_lanes ??= new MatchLanes()).Play(m_seeds, seatMask, m_results);
            return;
        }

        for (var i = 0; i < m_seeds.Length; i++)
        {
            m_results[i] = Run(m_seeds[i], m_players, null);
        }
    }

    // Where a match's events go. As struct type arguments they give one
    // compiled loop that records and one with no trace of recording.
    private interface IEventSink
    {
        bool IsOn { get; }

        void Add(MatchEvent m_event);
    }

    private readonly struct NoEvents : IEventSink
    {
        public bool IsOn => false;

        public void Add(MatchEvent m_event)
        {
        }
    }

    private readonly struct ListEvents(List<MatchEvent> m_list) : IEventSink
    {
        public bool IsOn => true;

        public void Add(MatchEvent m_event) => m_list.Add(m_event);
    }

    private MatchRunResult Play<TEvents>(int m_seed, int m_players, TEvents m_events, BoardColors m_seat0Colour)
        where TEvents : struct, IEventSink
    {
        var board = _board;
        board.Reset(LudoBoardState.OfflineSeatMask(m_players));
        var turns = 0;
        var current = board.GetNextTurn(0);
        if (board.IsMatchOver || current < 0)
        {
            m_events.Add(MatchEvent.End());
            return new MatchRunResult(true, turns, board.FinishedCount, PackOrder(board));
        }

        // The loop works on the board's arrays directly: seats are 0 to 3 and
        // positions 0 to 57 throughout, so no index needs a check.
        var random = new Xoshiro128((ulong)(uint)m_seed);
        ref var positions = ref MemoryMarshal.GetArrayDataReference(board.Positions);
        ref var rings = ref MemoryMarshal.GetArrayDataReference(board.Rings);
        ref var sixCounts = ref MemoryMarshal.GetArrayDataReference(board.SixCounts);
        while (true)
        {
            if (turns == MAX_TURNS)
            {
                return new MatchRunResult(false, turns, board.FinishedCount, PackOrder(board));
            }

            turns++;
            if (m_events.IsOn)
            {
                m_events.Add(MatchEvent.Turn(current, (BoardColors)(((int)m_seat0Colour + current) & 3)));
            }

            var dice = OfflineDice.GetDiceNumber(ref Unsafe.Add(ref sixCounts, current), false, false, ref random);
            if (m_events.IsOn)
            {
                m_events.Add(MatchEvent.Roll(current, dice));
            }

            ref var own = ref Unsafe.Add(ref positions, current * Rules.Board.TOKENS_PER_SEAT);
            var legal = LudoBoardState.MovableBits(ref own, dice);
            if (legal == 0)
            {
                current = board.GetNextTurn(current);
                continue;
            }

            // With one movable token the choice is forced; the opponent logic would give the same token.
            var token = BitOperations.TrailingZeroCount(legal);
            if ((legal & (legal - 1)) != 0)
            {
                token = OpponentLogic.ChooseForSimulation(ref rings, ref own, current, dice, legal, ref random);
            }

            var from = Unsafe.Add(ref own, token);
            var captures = 0;
            if (LudoBoardState.MoveLegal(ref positions, ref rings, current, token, dice, out var to) != 0)
            {
                captures = board.CaptureAt(current, Rules.Board.GetRingBit(current, to));
            }

            var won = to == Rules.Board.END_POS && board.CheckIfWin(current);
            if (m_events.IsOn)
            {
                m_events.Add(MatchEvent.Move(current, token, from, to));
                foreach (var captured in new CaptureSet(captures))
                {
                    m_events.Add(MatchEvent.Capture(captured.seat, captured.token, current));
                }

                if (won)
                {
                    m_events.Add(MatchEvent.Finish(current, board.FinishedCount));
                }
            }

            if (won)
            {
                if (board.IsMatchOver)
                {
                    break;
                }

                current = board.GetNextTurn(current);
            }
            else if (dice != DiceNumber.SIX && captures == 0 && to != Rules.Board.END_POS)
            {
                current = board.GetNextTurn(current);
            }
        }

        m_events.Add(MatchEvent.End());
        return new MatchRunResult(true, turns, board.FinishedCount, PackOrder(board));
    }

    // The seats of the finishing order, place p in bits 4p to 4p + 3.
    private static int PackOrder(LudoBoardState m_board)
    {
        var order = m_board.FinishingOrder;
        var packed = 0;
        for (var place = 0; place < order.Length; place++)
        {
            packed |= order[place] << (4 * place);
        }

        return packed;
    }
}
