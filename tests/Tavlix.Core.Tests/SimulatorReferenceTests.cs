using Tavlix.Rules;

namespace Tavlix.Core.Tests;

/// <summary>
/// The simulator takes shortcuts for speed; here whole matches are replayed
/// with the public board and the plain token-by-token classification and
/// choice, and must come out event for event and draw for draw the same.
/// </summary>
public class SimulatorReferenceTests
{
    // The choice written out plainly: kinds in row order, each taken with its
    // probability, then one of its entries; otherwise the token furthest along.
    private static int PlainChoice(LudoBoardState board, int seat, DiceNumber dice, ActionParameters grid, IRandomSource random)
    {
        var lists = OpponentReferenceTests.Reference(board, seat, dice);
        for (var row = 0; row < (int)ActionStates.Movables; row++)
        {
            var list = lists[(ActionStates)row];
            if (list.Count == 0)
            {
                continue;
            }

            if (grid.GetProbability((ActionStates)row) >= random.Next(100))
            {
                return list[random.Next(list.Count)];
            }
        }

        var best = -1;
        foreach (var k in lists[ActionStates.Movables])
        {
            if (best < 0 || board.GetPos(seat, k) > board.GetPos(seat, best))
            {
                best = k;
            }
        }

        return best;
    }

    private static List<MatchEvent> PlainMatch(int seed, int players, BoardColors colour)
    {
        var random = new FastRandom((ulong)(uint)seed);
        var grid = ActionParameters.CreateDefault();
        var board = new LudoBoardState(LudoBoardState.OfflineSeatMask(players));
        var events = new List<MatchEvent>();
        var current = board.GetNextTurn(0);
        while (!board.IsMatchOver)
        {
            events.Add(MatchEvent.Turn(current, (BoardColors)(((int)colour + current) & 3)));
            var dice = board.RollOffline(current, random);
            events.Add(MatchEvent.Roll(current, dice));
            var legal = board.LegalMoves(current, dice);
            if (legal.IsEmpty)
            {
                current = board.GetNextTurn(current);
                continue;
            }

            var token = legal.Count == 1 ? legal.First : PlainChoice(board, current, dice, grid, random);
            var move = board.Apply(current, token, dice);
            Assert.True(move.isValid);
            events.Add(MatchEvent.Move(current, token, move.from, move.to));
            foreach (var captured in move.captures)
            {
                events.Add(MatchEvent.Capture(captured.seat, captured.token, current));
            }

            if (move.seatWon)
            {
                events.Add(MatchEvent.Finish(current, move.place));
            }

            if (!move.extraTurn)
            {
                current = board.GetNextTurn(current);
            }
        }

        events.Add(MatchEvent.End());
        return events;
    }

    [Fact]
    public void Simulated_matches_equal_plainly_played_ones()
    {
        var simulator = new MatchSimulator();
        var events = new List<MatchEvent>(4096);
        foreach (var players in new[] { 2, 3, 4 })
        {
            for (var seed = 0; seed < 300; seed++)
            {
                var colour = (BoardColors)(seed & 3);
                events.Clear();
                var run = simulator.Run(seed, players, events, colour);
                var plain = PlainMatch(seed, players, colour);

                Assert.True(run.completed);
                Assert.True(plain.SequenceEqual(events), $"{players} players, seed {seed}");
                Assert.Equal(players - 1, simulator.Board.FinishingOrder.Length);
            }
        }
    }

    // A fingerprint of 500 matches for each number of players, recorded from
    // the straightforward simulator before it was tuned: any change of rules,
    // dice or choice shows here.
    [Fact]
    public void Seeded_matches_keep_their_fingerprint()
    {
        var simulator = new MatchSimulator();
        var events = new List<MatchEvent>(4096);
        var all = 14695981039346656037UL;
        foreach (var players in new[] { 2, 3, 4 })
        {
            for (var seed = 0; seed < 500; seed++)
            {
                events.Clear();
                simulator.Run(seed, players, events);
                var h = 14695981039346656037UL;
                void Mix(int v)
                {
                    h ^= (uint)v;
                    h *= 1099511628211UL;
                }

                foreach (var e in events)
                {
                    Mix((int)e.kind);
                    Mix(e.seat);
                    Mix(e.token);
                    Mix(e.from);
                    Mix(e.to);
                    Mix(e.number);
                    Mix(e.bySeat);
                    Mix(e.place);
                    Mix((int)e.colour);
                }

                all ^= h;
                all *= 1099511628211UL;
            }
        }

        Assert.Equal(0x3530AEA9BF43BEE2UL, all);
    }

    // Batches play their matches side by side (in vector lanes where the
    // processor has them): each must come out as the same match played alone,
    // whatever the batch's length and wherever its seed stands in it.
    [Theory]
    [InlineData(4, 0, 500)]
    [InlineData(3, 0, 500)]
    [InlineData(2, 0, 500)]
    [InlineData(4, -3, 3)] // fewer matches than lanes, negative seeds
    [InlineData(4, 7, 1)]
    [InlineData(1, 0, 5)] // no match to play: over before it begins
    public void Batched_matches_equal_matches_played_alone(int players, int firstSeed, int count)
    {
        // Repeated seeds and a shuffled order put matches of very different lengths side by side.
        var seeds = Enumerable.Range(firstSeed, count).Select(i => i * 7919 % Math.Max(count, 1) + firstSeed).Concat([firstSeed]).ToArray();
        AssertBatchPlaysAsAlone(players, seeds);
    }

    // Seeds whose matches meet the generator's rarest paths: a number that is
    // drawn again because its product fell in the biased low range, and the
    // roll's or the rows' numbers made ahead when one of them would be.
    [Theory]
    [InlineData(4, 3837, 18033, 167268, 1055442)]
    [InlineData(2, 95658)]
    public void Batched_matches_with_rare_draws_equal_matches_played_alone(int players, params int[] seeds) =>
        AssertBatchPlaysAsAlone(players, [.. seeds, .. Enumerable.Range(0, 20)]);

    private static void AssertBatchPlaysAsAlone(int players, int[] seeds)
    {
        var simulator = new MatchSimulator();
        var results = new MatchRunResult[seeds.Length];
        simulator.PlayMany(seeds, players, results);
        simulator.PlayMany(seeds, players, results); // a second batch on the same simulator starts afresh

        var alone = new MatchSimulator();
        for (var i = 0; i < seeds.Length; i++)
        {
            var expected = alone.Run(seeds[i], players, null);
            Assert.True(expected == results[i], $"{players} players, seed {seeds[i]}: {results[i]} instead of {expected}");
            Assert.Equal(alone.Board.FinishingOrder.ToArray(), Enumerable.Range(0, expected.finishedSeats).Select(results[i].SeatAt).ToArray());
        }
    }

    [Fact]
    public void A_batch_with_fewer_results_than_seeds_is_refused()
    {
        var simulator = new MatchSimulator();
        Assert.Throws<ArgumentException>(() => simulator.PlayMany(new int[3], 4, new MatchRunResult[2]));
        simulator.PlayMany([], 4, []);
    }
}
