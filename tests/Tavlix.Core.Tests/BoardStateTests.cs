/*
 * Pins down the rules that the Ludo board state enforces: legal moves, captures, finishing, turn
 * order and refusal of bad input. Most tests build a board from a seat mask, in which bit s stands
 * for seat s, set tokens directly, apply one roll and read both the returned result and the board.
 * Positions are counted from the seat's own start: 0 is base, 1 to 51 the shared track, 52 to 56
 * the home lane and 57 the finish. Tokens of different seats meet when their global squares agree,
 * each seat being shifted by 13 from the one before.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

public class BoardStateTests
{
    private static LudoBoardState Board4(bool pointMode = false) => new(0b1111, pointMode);

    /// <summary>
    /// Fills token slots from 0 upwards and leaves the remaining ones as they were, which on a new
    /// board is in base. The assertion stops a test whose setup the board refuses, such as a
    /// position above 57 or an empty seat.
    /// </summary>
    private static void Place(LudoBoardState board, int seat, params int[] positions)
    {
        for (var k = 0; k < positions.Length; k++)
        {
            Assert.True(board.SetTokenPosition(seat, k, positions[k]));
        }
    }

    [Fact]
    public void Movable_tokens_agree_with_the_single_token_rule_on_every_square()
    {
        var board = new LudoBoardState(0b1111);
        // The offsets modulo 58 keep the four tokens on different squares within 0 to 57, so one
        // pass takes each slot over the full range in mixed company.
        for (var pos = 0; pos <= 57; pos++)
        {
            // Every token slot visits every square.
            int[] squares = [pos, (pos + 13) % 58, (pos + 29) % 58, (pos + 41) % 58];
            Place(board, 2, squares);
            foreach (var dice in Enum.GetValues<DiceNumber>())
            {
                var expected = 0;
                for (var k = 0; k < 4; k++)
                {
                    // Bit k of the mask stands for token k, so tokens 0 and 2 being movable gives
                    // 0b0101.
                    expected |= LudoRules.CanMove(squares[k], dice) ? 1 << k : 0;
                }

                Assert.True(expected == board.LegalMoves(2, dice).Bits, $"squares {string.Join(",", squares)}, {dice}");
            }
        }
    }

    [Fact]
    public void Landing_on_a_plain_square_captures_every_opponent_token_there()
    {
        var board = Board4();
        Place(board, 0, 28);
        Place(board, 1, 17, 17, 5);   // global 30, 30, 18
        Place(board, 2, 4);           // global 30
        Place(board, 3, 0);

        // 28 plus 2 is 30, which for seat 0 is also the global square. Seat 1 reaches it with 13 +
        // 17 and seat 2 with 26 + 4.
        var result = board.Apply(0, 0, DiceNumber.TWO);

        Assert.True(result.isValid);
        Assert.Equal(30, result.to);
        Assert.Equal([new TokenRef(1, 0), new TokenRef(1, 1), new TokenRef(2, 0)], result.captures.ToList());
        // Captured tokens return to base, while the seat's third token, on global 18, keeps its
        // place.
        Assert.Equal([0, 0, 5, 0], board.GetPositions(1).ToArray());
        Assert.Equal(0, board.GetPos(2, 0));
        // A two grants no further turn by itself and nothing finished, so this one is earned by
        // the capture.
        Assert.True(result.extraTurn);
    }

    [Theory]
    // mover position, roll, opponent seat, opponent position
    [InlineData(12, DiceNumber.TWO, 1, 1)]     // global 14, a start square
    [InlineData(20, DiceNumber.TWO, 3, 35)]    // global 22, safe
    [InlineData(49, DiceNumber.THREE, 3, 13)]  // enters the home lane over global 52
    [InlineData(50, DiceNumber.SIX, 1, 43)]    // reaches the finish
    public void Safe_squares_and_home_lane_capture_nothing(int from, DiceNumber dice, int opponent, int opponentPos)
    {
        var board = Board4();
        Place(board, 0, from);
        Place(board, opponent, opponentPos);

        var result = board.Apply(0, 0, dice);

        Assert.True(result.isValid);
        Assert.True(result.captures.IsEmpty);
        Assert.Equal(opponentPos, board.GetPos(opponent, 0));
        // No capture happens here, so a further turn can come from a six or a finish. Moving 50 by
        // 6 gives 56, one short of 57, and there the six grants it.
        Assert.Equal(dice == DiceNumber.SIX || result.finishedToken, result.extraTurn);
    }

    [Fact]
    public void Own_tokens_are_never_captured()
    {
        var board = Board4();
        Place(board, 0, 10, 12);

        // Token 0 moves from 10 to 12, where token 1 of the same seat already stands; both stay
        // there.
        var result = board.Apply(0, 0, DiceNumber.TWO);

        Assert.True(result.captures.IsEmpty);
        Assert.Equal([12, 12, 0, 0], board.GetPositions(0).ToArray());
        Assert.False(result.extraTurn);
    }

    [Fact]
    public void Point_mode_capture_sends_the_token_to_its_start_square_where_it_needs_a_six()
    {
        var board = Board4(pointMode: true);
        Place(board, 0, 28);
        Place(board, 1, 17, 20);

        var capture = board.Apply(0, 0, DiceNumber.TWO);

        Assert.Equal(1, capture.captures.Count);
        // In point mode a captured token goes to position 1 instead of 0 and is marked as resting.
        // Until a six releases it, rolls of one to five cannot move it.
        Assert.Equal(1, board.GetPos(1, 0));
        Assert.True(board.IsResting(1, 0));
        for (var d = DiceNumber.ONE; d < DiceNumber.SIX; d++)
        {
            Assert.False(board.LegalMoves(1, d).Contains(0));
        }

        // The six moves the token its full six squares, from 1 to 7, unlike leaving base, where a
        // six moves it from 0 to 1.
        var leave = board.Apply(1, 0, DiceNumber.SIX);
        Assert.Equal(7, leave.to);
        Assert.False(board.IsResting(1, 0));
        Assert.True(board.LegalMoves(1, DiceNumber.ONE).Contains(0));
    }

    [Fact]
    public void Leaving_base_goes_to_square_one_and_a_six_plays_again()
    {
        var board = Board4();

        Assert.Equal(4, board.LegalMoves(0, DiceNumber.SIX).Count);
        Assert.True(board.LegalMoves(0, DiceNumber.FIVE).IsEmpty);

        var result = board.Apply(0, 2, DiceNumber.SIX);
        Assert.Equal((0, 1, true), (result.from, result.to, result.extraTurn));
    }

    [Theory]
    [InlineData(new[] { 54, 0, 0, 0 }, DiceNumber.FOUR)]
    [InlineData(new[] { 52, 57, 57, 57 }, DiceNumber.SIX)]
    public void No_legal_move(int[] positions, DiceNumber dice)
    {
        var board = Board4();
        Place(board, 0, positions);

        Assert.True(board.LegalMoves(0, dice).IsEmpty);
        // The finish needs an exact roll: 54 + 4 and 52 + 6 both give 58, past 57. The other
        // tokens are in base without a six or already finished. A refused move must leave the
        // positions as they were.
        Assert.False(board.TryApply(0, 0, dice, out var result));
        Assert.False(result.isValid);
        Assert.Equal(positions, board.GetPositions(0).ToArray());
    }

    [Fact]
    public void Exact_finish_plays_again_until_the_last_token_wins_the_place()
    {
        var board = new LudoBoardState(0b0101);
        Place(board, 0, 54, 57, 57, 56);

        // 54 + 3 lands exactly on 57. Token 3 is still on 56, so the seat has not won yet and
        // plays again.
        var first = board.Apply(0, 0, DiceNumber.THREE);
        Assert.True(first.finishedToken);
        Assert.True(first.extraTurn);
        Assert.False(first.seatWon);

        // With the fourth token home the seat takes first place and gets no further turn. The mask
        // 0b0101 seats two players, so one winner also ends the match.
        var last = board.Apply(0, 3, DiceNumber.ONE);
        Assert.True(last.seatWon);
        Assert.Equal(1, last.place);
        Assert.False(last.extraTurn);
        Assert.True(last.matchOver);
        Assert.True(board.IsPass(0));
        Assert.Equal([0], board.FinishingOrder.ToArray());
        Assert.True(board.LegalMoves(0, DiceNumber.SIX).IsEmpty);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, DiceNumber.SIX, 0)]
    [InlineData(new[] { 0, 20, 0, 0 }, DiceNumber.SIX, -1)]
    [InlineData(new[] { 0, 20, 0, 0 }, DiceNumber.TWO, 1)]
    [InlineData(new[] { 57, 30, 30, 0 }, DiceNumber.THREE, 1)]
    [InlineData(new[] { 54, 0, 0, 0 }, DiceNumber.FOUR, -1)]
    public void Default_token_moves_only_when_the_choice_does_not_matter(int[] positions, DiceNumber dice, int expected)
    {
        var board = Board4();
        Place(board, 0, positions);

        // A token is picked when the movable ones share a square, and the lowest index wins: two
        // tokens on 30 with a three give token 1. -1 covers two cases, no legal move and a real
        // choice, such as leaving base or moving from 20 on a six.
        Assert.Equal(expected, board.GetDefaultTokenToMove(0, dice));
    }

    [Theory]
    // seats, finished, left, current => next
    [InlineData(0b1111, 0, 0, 0, 1)]
    [InlineData(0b1111, 0, 0, 3, 0)]
    [InlineData(0b0101, 0, 0, 0, 2)]
    [InlineData(0b0101, 0, 0, 2, 0)]
    [InlineData(0b1011, 0, 0, 1, 3)]
    [InlineData(0b1111, 0b0010, 0b0100, 0, 3)]
    [InlineData(0b1111, 0b1110, 0, 0, 0)]
    [InlineData(0b0101, 0b0101, 0, 0, -1)]
    public void Next_turn_skips_empty_finished_and_left_seats(int seats, int finished, int left, int current, int expected)
    {
        var board = new LudoBoardState(seats);
        for (var s = 0; s < 4; s++)
        {
            if ((finished & (1 << s)) != 0)
            {
                Place(board, s, 57, 57, 57, 57);
                Assert.True(board.CheckIfWin(s));
            }

            if ((left & (1 << s)) != 0)
            {
                board.MarkLeft(s);
            }
        }

        // The search goes upwards and wraps after seat 3. With seat 1 finished and seat 2 gone, 0
        // passes to 3. A sole remaining seat gets the turn again, and -1 means nobody can play.
        Assert.Equal(expected, board.GetNextTurn(current));
    }

    [Fact]
    public void Outside_values_are_refused_without_change()
    {
        var board = new LudoBoardState(0b0101);

        Assert.False(board.SetTokenPosition(0, 0, 58));
        Assert.False(board.SetTokenPosition(0, 0, -1));
        // Seat 1 is empty under mask 0b0101, so even a valid position is refused there.
        Assert.False(board.SetTokenPosition(1, 0, 5));
        Assert.False(board.SetTokenPosition(0, 4, 5));
        Assert.False(board.TryApply(0, 0, (DiceNumber)9, out _));
        Assert.False(board.TryApply(5, 0, DiceNumber.SIX, out _));
        Assert.True(board.LegalMoves(1, DiceNumber.SIX).IsEmpty);
        Assert.Equal(0, board.GetPos(0, 0));
    }

    [Fact]
    public void A_player_who_leaves_takes_the_tokens_off_and_can_end_the_match()
    {
        var board = new LudoBoardState(0b0101);
        Place(board, 2, 30, 5);

        board.MarkLeft(2);

        Assert.Equal([0, 0, 0, 0], board.GetPositions(2).ToArray());
        Assert.True(board.LegalMoves(2, DiceNumber.SIX).IsEmpty);
        // One of the two seats has left, which is enough to end the match without a winner's move.
        Assert.True(board.IsMatchOver);
    }
}
