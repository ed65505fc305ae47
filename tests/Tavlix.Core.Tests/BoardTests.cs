/*
 * Checks the board geometry and the seating of players around it. The geometry tests cover the
 * conversion from a seat's own position to a shared global square, the stopping squares and the
 * direction of a lane. The seating tests first compare the layout built from plain values with a
 * table, then build one from a match record, which also writes colours back into that record. Both
 * halves rest on the same seat offsets of 0, 13, 26 and 39.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

public class BoardTests
{
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 51, 51)]
    [InlineData(1, 51, 12)]
    [InlineData(1, 39, 52)]
    [InlineData(2, 1, 27)]
    [InlineData(3, 13, 52)]
    [InlineData(3, 14, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(2, 52, -1)]
    [InlineData(1, 57, -1)]
    [InlineData(3, -2, -1)]
    public void Global_squares(int seat, int pos, int expected)
    {
        // Global squares run from 1 to 52, so seat 1 at 51 gives 13 + 51 - 52 = 12, while a sum of
        // exactly 52 stays 52. Base, the home lane and negative positions are off the shared track
        // and give -1.
        Assert.Equal(expected, Board.GetGlobalPos(pos, Board.GetGlobalValue(seat)));
    }

    [Fact]
    public void Safe_squares_and_stop_points()
    {
        int[] safe = [1, 9, 14, 22, 27, 35, 40, 48];
        // The range runs past both ends of the board, so values outside it are covered too.
        // Positions above 51 are stop points without being safe squares.
        for (var pos = -1; pos <= 60; pos++)
        {
            Assert.Equal(safe.Contains(pos), Board.IsSafeSquare(pos));
            Assert.Equal(safe.Contains(pos) || pos > 51, Board.IsOnStopPoint(pos));
        }

        Assert.Equal(safe, GameConstants.SAFE_SQUARES.ToArray());
    }

    [Theory]
    [InlineData(true, 1, 0, true)]
    [InlineData(true, 5, 0, true)]
    [InlineData(true, 6, 0, false)]
    [InlineData(true, 22, 0, true)]
    [InlineData(true, 25, 0, false)]
    [InlineData(true, 26, 0, true)]
    [InlineData(true, 51, 0, false)]
    [InlineData(true, 52, 0, true)]
    [InlineData(false, 54, 0, true)]
    [InlineData(false, 54, 13, false)]
    [InlineData(false, 54, 26, true)]
    [InlineData(false, 54, 39, false)]
    public void Lane_direction(bool isGlobal, int pos, int globalValue, bool expected)
    {
        // The last rows keep local position 54 and vary the offset: the home lanes at offsets 0
        // and 26 are horizontal, those at 13 and 39 are not.
        Assert.Equal(expected, Board.IsOnHorizontalLane(isGlobal, pos, globalValue));
    }

    [Theory]
    // players, local index, colour, mode, player per seat ('-' empty)
    [InlineData(4, 0, BoardColors.GREEN, GameMode.ONLINE, "0123")]
    [InlineData(4, 2, BoardColors.BLUE, GameMode.ONLINE, "2301")]
    [InlineData(2, 0, BoardColors.RED, GameMode.OFFLINE, "0-1-")]
    [InlineData(2, 1, BoardColors.RED, GameMode.ONLINE, "1-0-")]
    [InlineData(3, 0, BoardColors.BLUE, GameMode.OFFLINE, "012-")]
    [InlineData(3, 0, BoardColors.BLUE, GameMode.ONLINE, "012-")]
    [InlineData(3, 1, BoardColors.BLUE, GameMode.ONLINE, "12-0")]
    [InlineData(3, 2, BoardColors.BLUE, GameMode.PlAY_WITH_FRIENDS, "2-01")]
    [InlineData(1, 0, BoardColors.BLUE, GameMode.OFFLINE, "0---")]
    [InlineData(0, 0, BoardColors.BLUE, GameMode.OFFLINE, "----")]
    [InlineData(5, 0, BoardColors.BLUE, GameMode.ONLINE, "----")]
    public void Seating_table(int players, int local, BoardColors colour, GameMode mode, string expected)
    {
        var layout = Seating.InitializeBoard(players, local, colour, mode);

        // The character's place is the seat and its digit the player. The local player takes seat
        // 0 and the others follow in order: with three players online and local index 1, player 2
        // gets seat 1, seat 2 stays empty and player 0 gets seat 3, giving "12-0".
        var actual = string.Concat(layout.Seats.Select(s => s.exists ? s.playerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
        Assert.Equal(expected, actual);
        for (var s = 0; s < 4; s++)
        {
            // Colours and offsets are filled in for empty seats as well, even when the player
            // count is refused and nobody is seated.
            Assert.Equal((BoardColors)(((int)colour + s) % 4), layout.Seats[s].color);
            Assert.Equal(13 * s, layout.Seats[s].globalValue);
        }

        Assert.Equal(expected.Count(c => c != '-'), layout.SeatCount);
    }

    [Fact]
    public void Seating_from_a_match_record_uses_the_last_entry_of_the_local_user_and_writes_colours()
    {
        var match = new MatchDetails
        {
            gameMode = GameMode.ONLINE,
            userChoosenColor = BoardColors.RED,
            playerDetails =
            [
                new PlayerDetails { userId = "me" },
                new PlayerDetails { userId = "me" },
                new PlayerDetails { userId = "c" },
            ],
        };

        var layout = Seating.InitializeBoard(match, "me");

        // "me" occurs at 0 and 1, and the later entry counts. The player at 0 is then seated like
        // any opponent, on seat 3.
        Assert.Equal(1, layout.localPlayerIndex);
        Assert.Equal(0, layout.GetSeatOfPlayer(1));
        Assert.Equal(1, layout.GetSeatOfPlayer(2));
        Assert.Equal(3, layout.GetSeatOfPlayer(0));
        Assert.Equal(BoardColors.RED, match.playerDetails[1].boardColor);
        // Colours run on from the chosen one and wrap: red is 3, so seat 1 gets 0, blue, and seat
        // 3 gets 2, green. Yellow belongs to the empty seat 2.
        Assert.Equal(BoardColors.BLUE, match.playerDetails[2].boardColor);
        Assert.Equal(BoardColors.GREEN, match.playerDetails[0].boardColor);

        Assert.Equal(0, Seating.InitializeBoard(new MatchDetails(), "me").SeatCount);
        // An unknown user gives index 0, which cannot be told apart from a real match on the first
        // entry.
        Assert.Equal(0, Seating.FindLocalPlayerIndex(match.playerDetails, "nobody"));
    }
}
