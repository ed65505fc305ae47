/*
 * Checks the rules that the board and the values fed into it must keep: which seats exist and in
 * which colour, the shape of each seat's 57-square path, how tokens on one square are drawn, and
 * which positions, dice numbers and avatar names are accepted. Each test that needs a match builds
 * its own MatchFixture with autoplay off, so a seat is not played for the test. Square numbers are
 * one-based while the path arrays are zero-based, so square n of a seat is path index n - 1. A
 * seat's squares turn into global ones by adding 13 times the seat number.
 */
using System.Numerics;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class BoardTests
{
    /// <summary>
    /// In the expected arrays -1 marks a seat that must not exist. Colours follow the cycle GREEN,
    /// RED, BLUE, YELLOW from the chosen one: BLUE for three players gives BLUE, YELLOW, then GREEN
    /// again. Two players sit opposite each other, so RED takes seat 0, YELLOW takes seat 2, and
    /// seats 1 and 3 are empty.
    /// </summary>
    [Theory]
    [InlineData(4, BoardColors.GREEN, new[] { BoardColors.GREEN, BoardColors.RED, BoardColors.BLUE, BoardColors.YELLOW })]
    [InlineData(2, BoardColors.RED, new[] { BoardColors.RED, (BoardColors)(-1), BoardColors.YELLOW, (BoardColors)(-1) })]
    [InlineData(3, BoardColors.BLUE, new[] { BoardColors.BLUE, BoardColors.YELLOW, BoardColors.GREEN, (BoardColors)(-1) })]
    public void Seats_take_colours_from_the_chosen_one_and_unused_seats_are_removed(int players, BoardColors colour, BoardColors[] expected)
    {
        using var f = new MatchFixture(players, colour: colour, autoplay: false);
        f.Host.RunFrames(1);
        for (int s = 0; s < 4; s++)
        {
            var seat = f.Manager.playersScript[s];
            if ((int)expected[s] < 0)
            {
                // An unused seat has to be gone from the manager's array and from the HUD, so code
                // that walks playersScript must expect null entries.
                Assert.Null(seat);
                Assert.Null(f.Host.TryFind("Match/Hud/Panel" + s));
                continue;
            }
            Assert.NotNull(seat);
            Assert.Equal(expected[s], seat.boardColor);
            // The offset that turns a seat's own squares into global ones: seat 2 has 26, so its
            // square 34 wraps around the 52 shared squares to global 8.
            Assert.Equal(13 * s, seat.globalValue);
        }
        Assert.True(f.Seat(0).IsMe());
    }

    [Fact]
    public void Every_path_is_57_distinct_squares_ending_on_the_seat_lane()
    {
        using var f = new MatchFixture(autoplay: false);
        for (int s = 0; s < 4; s++)
        {
            var path = f.Manager.GetWayPoint(s);
            Assert.Equal(57, path.Length);
            // Comparing positions as well as the length catches a path that has 57 entries but
            // visits one square twice.
            Assert.Equal(57, path.Select(w => w.pos).Distinct().Count());
            // Square 1 is the seat's start, global square 13 s + 1.
            Assert.Equal(BoardLayout.MainTrack[13 * s].pos, path[0].pos);
            // The limit of 1.6 cells lets through a straight step (1 cell) and a diagonal one
            // (about 1.41), while a skipped square in a straight line (2 cells) fails.
            for (int i = 1; i < 57; i++)
                Assert.True(Vector3.Distance(path[i].pos, path[i - 1].pos) < BoardLayout.CELL * 1.6f, $"seat {s} square {i + 1} is not next to the one before");
        }
    }

    [Fact]
    public void Tokens_sharing_a_square_are_spread_apart()
    {
        using var f = new MatchFixture(players: 4, autoplay: false);
        f.Host.RunFrames(1);
        // Seat 0 square 14 and seat 1 square 1 are both global square 14 (a safe square).
        var tokens = new[] { f.Seat(0).tokens[0], f.Seat(0).tokens[1], f.Seat(1).tokens[0] };
        tokens[0].ValidatePos(14);
        tokens[1].ValidatePos(14);
        tokens[2].ValidatePos(1);
        // ValidatePos only places each token; the regrouping is asked for here, and the second
        // that follows gives the tokens time to reach their spread places before they are
        // measured.
        f.Manager.ValidateTokensOnSamePos();
        f.Host.Step(1);
        var positions = tokens.Select(t => t.node.Position).ToArray();
        Assert.Equal(3, positions.Distinct().Count());
        // Index 13 is seat 0's square 14. Staying within half a cell of it keeps the spread tokens
        // recognisable as standing on that square.
        var square = f.Manager.GetWayPoint(0)[13].Pos2;
        Assert.All(positions, p => Assert.True(Vector2.Distance(p, square) < BoardLayout.CELL / 2f));
        Assert.All(tokens, t => Assert.True(t.node.Scale.X < 1f));
        // The lookup takes a global square, so it finds seat 1's token, whose own position is 1,
        // together with the two of seat 0.
        Assert.Equal(3, f.Manager.GetTokensAtPos(14).Count);
    }

    /// <summary>
    /// A position out of range is turned into 0, not clamped to the nearest end: 58 gives 0, not
    /// 57. The end square 57 itself is still accepted.
    /// </summary>
    [Theory]
    [InlineData(58, 0)]
    [InlineData(1000, 0)]
    [InlineData(-3, 0)]
    [InlineData(57, 57)]
    [InlineData(20, 20)]
    public void Positions_from_outside_are_taken_only_from_0_to_57(int position, int expected)
    {
        using var f = new MatchFixture(autoplay: false);
        var token = f.Seat(0).tokens[0];
        token.ValidatePos(position);
        Assert.Equal(expected, token.currentPos);
        // The drawn token and the rules' board state must agree after one call, since moves are
        // worked out from the latter.
        Assert.Equal(expected, f.Manager.BoardState.GetPos(0, 0));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(7, 4)]
    [InlineData(-1, 4)]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    public void Server_dice_numbers_are_taken_only_from_1_to_6(int number, int expected)
    {
        using var f = new MatchFixture(autoplay: false);
        // A valid 4 goes in first, so a refused number shows by leaving the 4 in place instead of
        // resetting it.
        f.Manager.SERVER_GIVEN_DICE_NUMBER = 4;
        f.Manager.SERVER_GIVEN_DICE_NUMBER = number;
        Assert.Equal(expected, f.Manager.SERVER_GIVEN_DICE_NUMBER);
        Assert.True(f.Manager.TryGetServerDice(out var dice));
        // The dice enum counts from zero, so the number 6 comes back as the enum value 5.
        Assert.Equal(expected - 1, (int)dice);
    }

    /// <summary>
    /// Names that are not exactly a built-in number, including null, empty text and one with a path
    /// behind a valid digit, end at picture 1. The name therefore can't steer the resource key to
    /// another place.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("8", 8)]
    [InlineData("9", 1)]
    [InlineData("abc", 1)]
    [InlineData("3/../../secret", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void Avatar_names_select_only_built_in_pictures(string? name, int avatar)
    {
        Assert.Equal("usericon/" + avatar, UtilityScript.LoadLocalSprite(name).Key);
    }

    [Fact]
    public void A_tapped_die_and_token_play_the_local_move()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        // The exact turn line is awaited because the other seat may play before the local one gets
        // its turn.
        Assert.True(f.Host.RunUntil(() => f.LogLines.LastOrDefault() == "{\"t\":\"turn\",\"seat\":0,\"colour\":\"BLUE\"}", 60));
        var seat = f.Seat(0);
        // Two tokens out on different squares make the choice the player's.
        for (int k = 0; k < 2; k++)
        {
            // Rules and board are set to the same squares, 5 and 15. With two tokens able to move,
            // the match has to wait for a tap instead of moving the sole candidate itself.
            f.Manager.BoardState.SetTokenPosition(0, k, 5 + k * 10);
            seat.tokens[k].ValidatePos(5 + k * 10);
        }
        f.Host.Step(0.5);
        // Remembers the log length before the tap, so that index `lines` is the roll and `lines +
        // 1` the move that follows it.
        int lines = f.LogLines.Length;
        Assert.True(f.Host.Click("Match/Hud/Panel0/Dice/DiceImage"));
        Assert.True(f.Host.RunUntil(() => !seat.dice!.IsAnimationRunning(), 2));
        f.Host.RunFrames(2);
        Assert.Contains("\"roll\",\"seat\":0", f.LogLines[lines]);
        var movable = seat.tokens.Where(t => t.canMoveThisToken).ToList();
        Assert.NotEmpty(movable);
        // The tapped token is the last movable one, and its id is then looked for in the log,
        // which shows that the player's choice decided the move.
        Assert.True(f.Host.Click(movable[^1].node));
        f.Host.Step(3);
        Assert.Contains($"\"move\",\"seat\":0,\"token\":{movable[^1].tokenId}", f.LogLines[lines + 1]);
        // Once the move is played the choice must be closed, or a second tap could move another
        // token on the same roll.
        Assert.All(seat.tokens, t => Assert.False(t.canMoveThisToken));
    }
}
