/*
 * Compares OpponentLogic with slower but simpler equivalents on thousands of random boards.
 * Reference rebuilds the lists of each move kind one token at a time, and the first test expects
 * GetTokenStats to give the same lists, before and after moves are played. The second test holds
 * ChooseToken against the two-step path of GetTokenStats and GetBestTokenToMove, including the
 * random numbers used. Fixed seeds make a failure repeatable.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

/// <summary>
/// The classification is written for speed with bit masks; here it is checked
/// against a plain token-by-token version of the same rules on many boards.
/// </summary>
public class OpponentReferenceTests
{
    /// <summary>
    /// Returns a list for every kind, empty or not. Own tokens are visited in rising order and one
    /// is added again for each opposing token that fits; the comparison checks order and repeats,
    /// so the loops must keep both.
    /// </summary>
    internal static Dictionary<ActionStates, List<int>> Reference(LudoBoardState board, int seat, DiceNumber dice)
    {
        var lists = Enum.GetValues<ActionStates>().ToDictionary(k => k, _ => new List<int>());
        var steps = LudoRules.GetSteps(dice);
        var legal = board.LegalMoves(seat, dice);
        for (var k = 0; k < 4; k++)
        {
            if (!legal.Contains(k))
            {
                continue;
            }

            var pos = board.GetPos(seat, k);
            // A token in the base has no square on the track, so it can neither threaten nor be
            // threatened.
            if (pos == 0)
            {
                lists[ActionStates.Open].Add(k);
                lists[ActionStates.Movables].Add(k);
                continue;
            }

            // Beyond 51 lies the home lane, which opponents do not enter, so only reaching 57
            // exactly matters.
            if (pos > 51)
            {
                lists[ActionStates.Movables].Add(k);
                if (pos + steps == 57)
                {
                    lists[ActionStates.Pass].Add(k);
                }

                continue;
            }

            lists[ActionStates.Movables].Add(k);
            var landing = pos + steps;
            if (Tavlix.Rules.Board.IsOnStopPoint(landing))
            {
                // Only tokens up to 51 get here, so the left-hand choice means exactly 51: 57 - 51
                // = 6.
                lists[57 - pos <= 6 ? ActionStates.WinningTokenToSafe : ActionStates.NormalTokenToSafe].Add(k);
            }

            for (var other = 0; other < 4; other++)
            {
                if (other == seat || !board.HasSeat(other))
                {
                    continue;
                }

                for (var j = 0; j < 4; j++)
                {
                    var otherPos = board.GetPos(other, j);
                    // An opponent on a stop point can't be captured, and it is also left out as a
                    // target to chase and as a threat.
                    if (Tavlix.Rules.Board.IsOnStopPoint(otherPos))
                    {
                        continue;
                    }

                    var d = OpponentLogic.GetTokenDistance(seat, pos, other, otherPos);
                    // The limit of 51 matters because distances run round the whole ring, while
                    // this token leaves it after 51. A capture needs the exact roll; any other
                    // distance up to 7 is a Chase, as long as the target lies on the token's own
                    // path.
                    if (landing <= 51 && d > 0 && d == steps)
                    {
                        lists[ActionStates.Kill].Add(k);
                    }
                    else if (landing <= 51 && d > 0 && d <= 7 && pos + d <= 51)
                    {
                        lists[ActionStates.Chase].Add(k);
                    }

                    // Danger is measured the other way round, from the opponent to the square the
                    // token stands on now, so the roll plays no part in it.
                    var e = OpponentLogic.GetTokenDistance(other, otherPos, seat, pos);
                    if (e >= 1 && e <= 7)
                    {
                        lists[ActionStates.InDangerOnNormalPos].Add(k);
                        if (57 - pos <= 6)
                        {
                            lists[ActionStates.InDangerOnWinningPos].Add(k);
                        }
                    }
                }
            }
        }

        return lists;
    }

    private static LudoBoardState RandomBoard(FastRandom random)
    {
        // The masks seat all four players, seats 0 and 2, or three players with seat 3 or seat 2
        // left out.
        var seats = new[] { 0b1111, 0b0101, 0b0111, 0b1011 }[random.Next(4)];
        var board = new LudoBoardState(seats, random.Next(4) == 0);
        for (var s = 0; s < 4; s++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Crowd the main track so that shared squares and near tokens are common.
                var pos = random.Next(3) switch
                {
                    0 => random.Next(58),
                    1 => 0,
                    _ => 1 + random.Next(51),
                };
                board.SetTokenPosition(s, k, pos);
            }
        }

        return board;
    }

    [Fact]
    public void Classification_matches_the_plain_rules()
    {
        var random = new FastRandom(2024);
        // One TokenStats is filled again and again, so entries left over from an earlier call
        // would show up as a mismatch.
        var stats = new TokenStats();
        for (var i = 0; i < 20000; i++)
        {
            var board = RandomBoard(random);
            var seat = random.Next(4);
            var dice = (DiceNumber)random.Next(6);
            if (!board.HasSeat(seat))
            {
                continue;
            }

            // Classify, then play a few moves (captures included) and classify again.
            for (var step = 0; step < 4; step++)
            {
                OpponentLogic.GetTokenStats(board, seat, dice, stats);
                var expected = Reference(board, seat, dice);
                foreach (var kind in Enum.GetValues<ActionStates>())
                {
                    Assert.True(expected[kind].SequenceEqual(stats.ToList(kind)), $"board {i} step {step}, {kind}: expected {string.Join(",", expected[kind])}, got {string.Join(",", stats.ToList(kind))}");
                }

                var mover = random.Next(4);
                var roll = (DiceNumber)random.Next(6);
                var legal = board.LegalMoves(mover, roll);
                if (!legal.IsEmpty)
                {
                    // Playing on the same board also tests whatever Apply updates, which a board
                    // built only with SetTokenPosition would not reach.
                    board.Apply(mover, legal.First, roll);
                }

                dice = (DiceNumber)random.Next(6);
            }
        }
    }

    [Fact]
    public void Quick_choice_draws_exactly_like_the_full_choice()
    {
        var random = new FastRandom(77);
        var grid = ActionParameters.CreateDefault();
        var stats = new TokenStats();
        for (var i = 0; i < 20000; i++)
        {
            var board = RandomBoard(random);
            var seat = random.Next(4);
            // Every second roll is a six, so that opening a token is often among the choices.
            var dice = i % 2 == 0 ? DiceNumber.SIX : (DiceNumber)random.Next(6);
            var seed = (ulong)i;
            var a = new FastRandom(seed);
            var b = new FastRandom(seed);

            var full = OpponentLogic.GetBestTokenToMove(OpponentLogic.GetTokenStats(board, seat, dice), grid, a);
            var quick = OpponentLogic.ChooseToken(board, seat, dice, stats, grid, b);

            Assert.Equal(full, quick);
            // If the next numbers agree, both paths drew equally often. Without this, a quick path
            // that skips a draw could pick the same token here and still change the rest of a
            // seeded match.
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }
    }
}
