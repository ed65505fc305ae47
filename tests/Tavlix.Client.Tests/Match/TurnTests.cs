/*
 * Checks whose turn comes next, when dice are rolled and when a match counts as over. The tests
 * put a MatchFixture into a chosen state, by placing tokens, reporting wins or setting a token's
 * walking flag, then step the clock and read the match log or the result screen. The log's first
 * line is the opening turn event, so a roll is recognised by the lines that come after it.
 */
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class TurnTests
{
    /// <summary>
    /// Brings all four tokens of a seat home without playing. The board state and the token objects
    /// hold positions separately, so both are set, and the win check runs after the fourth token is
    /// in place.
    /// </summary>
    private static void FinishSeat(MatchFixture f, int s)
    {
        var seat = f.Seat(s);
        for (int k = 0; k < 4; k++)
        {
            f.Manager.BoardState.SetTokenPosition(s, k, Board.END_POS);
            seat.tokens[k].ValidatePos(Board.END_POS);
        }
        f.Manager.BoardState.CheckIfWin(s);
        seat.isPass = true;
    }

    /// <summary>
    /// Two players sit at seats 0 and 2, so the turn passes 0 to 2 and back. With seats 1 and 2
    /// finished, seat 0 hands over to 3; after seat 3 the search wraps round. When the other three
    /// have finished, seat 0 gets the turn again.
    /// </summary>
    [Theory]
    [InlineData(4, new int[0], 0, 1)]
    [InlineData(4, new[] { 1 }, 0, 2)]
    [InlineData(4, new[] { 1, 2 }, 0, 3)]
    [InlineData(4, new[] { 0 }, 3, 1)]
    [InlineData(4, new[] { 1, 2, 3 }, 0, 0)]
    [InlineData(2, new int[0], 0, 2)]
    [InlineData(2, new int[0], 2, 0)]
    [InlineData(3, new[] { 2 }, 1, 0)]
    public void Next_turn_skips_empty_and_finished_seats(int players, int[] finished, int current, int expected)
    {
        using var f = new MatchFixture(players, autoplay: false);
        foreach (var s in finished) FinishSeat(f, s);
        f.Manager.currentPlayer = f.Seat(current);
        Assert.Equal(expected, f.Manager.GetNextTurn()?.SeatIndex);
    }

    [Fact]
    public void The_computer_seat_after_the_local_player_rolls_first()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        // Early in the match nothing may have been rolled yet; the time range at the end includes
        // this 0.45.
        f.Host.Step(0.45);
        Assert.DoesNotContain(f.LogLines, l => l.Contains("\"roll\""));
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length >= 2, 3));
        Assert.Equal("{\"t\":\"turn\",\"seat\":2,\"colour\":\"GREEN\"}", f.LogLines[0]);
        Assert.InRange(f.Host.Clock.time, 1.5, 2.55);
    }

    [Fact]
    public void Result_opens_only_when_all_but_one_have_finished()
    {
        using var f = new MatchFixture(players: 4, autoplay: false);
        f.Host.RunFrames(1);
        f.Manager.OnPlayerWin(f.Seat(0).playerDetails.userId);
        f.Host.Step(3);
        Assert.False(f.ResultShown);
        Assert.True(f.Host.IsShown("Match/Hud/LeaveButton"), "the local player who finished may leave early");

        f.Manager.OnPlayerWin(f.Seat(2).playerDetails.userId);
        // Reporting the same win twice must not count twice: seats 0, 2 and 2 would otherwise make
        // three finishers and open the result too early.
        f.Manager.OnPlayerWin(f.Seat(2).playerDetails.userId);
        f.Host.Step(3);
        Assert.False(f.ResultShown);

        f.Manager.OnPlayerWin(f.Seat(1).playerDetails.userId);
        // Stops just short of the two seconds; the next 0.2 brings the wait to 2.1 and the result
        // must be there.
        f.Host.Step(1.9);
        Assert.False(f.ResultShown, "the result waits two seconds");
        f.Host.Step(0.2);
        Assert.True(f.ResultShown);
        Assert.True(f.Manager.IsGameEnded());
        var result = f.Host.Services.Get<PracticeResultScreen>()!;
        Assert.True(result.IsWon);
        // The order follows the reported wins, seats 0, 2 and 1, and the seat left over comes
        // last.
        Assert.Equal([BoardColors.BLUE, BoardColors.GREEN, BoardColors.YELLOW, BoardColors.RED], result.Order);
    }

    [Fact]
    public void A_roll_waits_while_a_token_of_the_seat_walks_home()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length == 1, 2));
        var seat = f.Seat(2);
        // Sets the flag by hand, so the walk lasts exactly as long as the test wants.
        seat.tokens[3].isMovingTokenToHome = true;
        f.Host.Step(5);
        Assert.Single(f.LogLines);

        seat.tokens[3].isMovingTokenToHome = false;
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length >= 2, 1));
        Assert.Contains("\"roll\",\"seat\":2", f.LogLines[1]);
        // Plays the rest at high speed to show that the held roll left the match able to finish
        // with a valid log.
        f.Manager.IsAutoplay = true;
        f.Host.Clock.timeScale = 200f;
        Assert.True(f.RunToEnd(120_000), "the match went on to its end");
        Assert.True(f.CheckLog().IsValid);
    }

    [Fact]
    public void A_tap_on_the_die_while_a_token_walks_home_rolls_once_it_is_back()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        // The computer seat plays until the turn reaches the local player.
        Assert.True(f.Host.RunUntil(() => f.LogLines.LastOrDefault() == "{\"t\":\"turn\",\"seat\":0,\"colour\":\"BLUE\"}", 60));
        int lines = f.LogLines.Length;
        f.Seat(0).tokens[0].isMovingTokenToHome = true;
        // The tap falls while rolling is blocked. It is not repeated later, so the roll below
        // proves that it was remembered.
        f.Host.Click("Match/Hud/Panel0/Dice/DiceImage");
        f.Host.Step(2);
        Assert.Equal(lines, f.LogLines.Length);
        f.Seat(0).tokens[0].isMovingTokenToHome = false;
        f.Host.Step(0.1);
        // The count taken before the tap is also the index of the first line added after it.
        Assert.Contains("\"roll\",\"seat\":0", f.LogLines[lines]);
    }
}
