/*
 * Tests how the computer player sorts its possible moves into kinds, picks a token, learns from a
 * chosen move and scores a position. Board sets up the tokens, GetTokenStats lists the tokens
 * under each kind, and the choice and learning tests feed those lists to GetBestTokenToMove or
 * LearnPlayerAction together with an ActionParameters grid. That grid holds a chosen and an
 * available count per kind, and its stored text is tested here too. Scripted random numbers make
 * each choice predictable.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

/// <summary>
/// Positions count from each seat's own start, 13 squares apart. Seat 2 on 39 is therefore on
/// global 39 + 26 - 52 = 13, three squares ahead of a seat 0 token on 10.
/// </summary>
public class OpponentLogicTests
{
    // Seat 0 is the computer. "others" lists seat:position pairs for token 0, 1, ... of each seat.
    private static LudoBoardState Board(int[] own, string others)
    {
        var board = new LudoBoardState(0b1111);
        for (var k = 0; k < own.Length; k++)
        {
            board.SetTokenPosition(0, k, own[k]);
        }

        // Holds the next free token index for each seat, so "2:39 2:39" places tokens 0 and 1 of
        // seat 2 on the same square.
        var next = new int[4];
        // Empty entries are dropped so that an empty string means no opponents instead of failing
        // in int.Parse.
        foreach (var pair in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            var seat = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            board.SetTokenPosition(seat, next[seat]++, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        return board;
    }

    /// <summary>
    /// Gives one text per result, such as "Kill=00;Movables=0". Kinds come in enum order and empty
    /// ones are left out. Token indexes are single digits, so they can be joined without a
    /// separator, and a repeated digit means one entry per opposing token.
    /// </summary>
    private static string Describe(TokenStats stats) =>
        string.Join(";", Enum.GetValues<ActionStates>()
            .Where(k => stats.Count(k) > 0)
            .Select(k => k + "=" + string.Concat(stats.ToList(k))));

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, "", DiceNumber.SIX, "Open=0123;Movables=0123")]
    [InlineData(new[] { 10 }, "2:39", DiceNumber.THREE, "Kill=0;Movables=0")]                             // opponent on global 13
    [InlineData(new[] { 6 }, "2:35", DiceNumber.THREE, "NormalTokenToSafe=0;Movables=0")]                 // opponent safe on global 9
    [InlineData(new[] { 49 }, "3:13", DiceNumber.THREE, "NormalTokenToSafe=0;Movables=0")]                // roll enters the home lane
    [InlineData(new[] { 10 }, "2:39 2:39", DiceNumber.THREE, "Kill=00;Movables=0")]
    [InlineData(new[] { 20 }, "1:12 2:42", DiceNumber.ONE, "InDangerOnNormalPos=0;Chase=0;Movables=0")]
    [InlineData(new[] { 47 }, "3:13 1:37", DiceNumber.ONE, "NormalTokenToSafe=0;Chase=0;Movables=0")]     // global 52 is off its path
    [InlineData(new[] { 54, 57 }, "", DiceNumber.THREE, "Pass=0;Movables=0")]
    [InlineData(new[] { 51 }, "1:34", DiceNumber.ONE, "InDangerOnWinningPos=0;WinningTokenToSafe=0;InDangerOnNormalPos=0;Movables=0")]
    [InlineData(new[] { 52, 57, 57, 57 }, "1:30", DiceNumber.SIX, "")]
    public void Kinds_of_move(int[] own, string others, DiceNumber dice, string expected)
    {
        var stats = OpponentLogic.GetTokenStats(Board(own, others), 0, dice);

        // The whole text is compared, so a kind too many fails as well. With a token on 47, an
        // opponent on global 50 is a Chase, but one on global 52 is not, because seat 0 turns into
        // its home lane after 51.
        Assert.Equal(expected, Describe(stats));
    }

    [Fact]
    public void Point_mode_resting_token_is_not_offered_without_a_six()
    {
        var board = new LudoBoardState(0b0101, m_isPointMode: true);
        board.SetTokenPosition(2, 0, 17);   // global 43
        board.SetTokenPosition(0, 0, 41);   // global 41
        board.SetTokenPosition(0, 1, 5);
        // The token goes from 41 to 43, where seat 2 stands on 17 + 26 = 43. The captured token
        // now rests on square 1 and needs a six, so a three leaves seat 2 without a move and the
        // choice is -1.
        board.Apply(0, 0, DiceNumber.TWO);  // captures: seat 2's token waits on its start square

        var stats = OpponentLogic.GetTokenStats(board, 2, DiceNumber.THREE);

        Assert.Equal(0, stats.Count(ActionStates.Movables));
        Assert.Equal(-1, OpponentLogic.GetBestTokenToMove(stats, ActionParameters.CreateDefault(), new ScriptedRandom(0)));
    }

    [Theory]
    // own tokens, others, roll, random draws, expected token
    [InlineData(new[] { 0, 0, 0, 0 }, "", DiceNumber.SIX, new[] { 99, 2 }, 2)]          // Open is taken at 100 %
    [InlineData(new[] { 10, 0 }, "2:39", DiceNumber.THREE, new[] { 99, 0 }, 0)]          // Kill at 100 %
    [InlineData(new[] { 12, 30, 30 }, "3:21", DiceNumber.ONE, new[] { 50 }, 1)]          // danger 10 % not taken: furthest, first of equals
    [InlineData(new[] { 12, 30, 30 }, "3:21", DiceNumber.ONE, new[] { 10, 0 }, 0)]       // danger taken when r ≤ 10
    [InlineData(new[] { 54, 57, 57, 57 }, "", DiceNumber.FOUR, new[] { 0 }, -1)]
    public void Choice_with_fixed_draws(int[] own, string others, DiceNumber dice, int[] draws, int expected)
    {
        var stats = OpponentLogic.GetTokenStats(Board(own, others), 0, dice);

        // The first draw is compared with the kind's percentage and the second picks an entry from
        // its list. In the danger case a 50 is above 10, so the kind is passed over and the
        // furthest token moves; a 10 still counts as a hit, and the next draw, 0, takes the first
        // entry.
        Assert.Equal(expected, OpponentLogic.GetBestTokenToMove(stats, ActionParameters.CreateDefault(), new ScriptedRandom(draws)));
    }

    [Fact]
    public void Learning_counts_every_entry_of_the_chosen_token_and_each_available_kind_once()
    {
        var grid = ActionParameters.CreateDefault();
        // Token 0 can capture both tokens on global 13, so it stands twice under Kill, while
        // Movables holds 0 and 1 once each.
        var stats = OpponentLogic.GetTokenStats(Board([10, 20], "2:39 2:39"), 0, DiceNumber.THREE);

        OpponentLogic.LearnPlayerAction(stats, 0, grid);
        // Kill starts at 10 of 10. Two entries for token 0 add 2 to the chosen count, but the kind
        // was on offer only once, so chosen can exceed available.
        Assert.Equal((12, 11), (grid.GetChosen(ActionStates.Kill), grid.GetAvailable(ActionStates.Kill)));
        Assert.Equal((6, 11), (grid.GetChosen(ActionStates.Movables), grid.GetAvailable(ActionStates.Movables)));
        Assert.Equal((7, 10), (grid.GetChosen(ActionStates.Chase), grid.GetAvailable(ActionStates.Chase)));

        OpponentLogic.LearnPlayerAction(stats, 1, grid);
        // Token 1 has no Kill entry, so only the available count rises, from 11 to 12.
        Assert.Equal((12, 12), (grid.GetChosen(ActionStates.Kill), grid.GetAvailable(ActionStates.Kill)));
        Assert.Equal((7, 12), (grid.GetChosen(ActionStates.Movables), grid.GetAvailable(ActionStates.Movables)));
    }

    [Fact]
    public void Stored_text_round_trips()
    {
        var grid = ActionParameters.CreateDefault();
        Assert.Equal(ActionParameters.DEFAULT_TEXT, grid.ToJson());
        // Serializing the bare actions property must give the same text, so its name and layout
        // are part of the stored format.
        Assert.Equal(ActionParameters.DEFAULT_TEXT, RecordJson.Serialize(new { grid.actions }));

        OpponentLogic.LearnPlayerAction(OpponentLogic.GetTokenStats(Board([0], ""), 0, DiceNumber.SIX), 0, grid);
        Assert.True(ActionParameters.TryParse(grid.ToJson(), out var back));
        Assert.Equal(grid.ToJson(), back.ToJson());
        Assert.Equal((11, 11), (back.GetChosen(ActionStates.Open), back.GetAvailable(ActionStates.Open)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"actions\":[[10,10]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,10,1]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,0]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[-7,10],[5,10]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[\"5\",10]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5.5,10]]}")]
    [InlineData("{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,1e20]]}")]
    public void Unreadable_stored_text_falls_back_to_the_defaults(string? text)
    {
        // The cases cover a wrong number of pairs or of values in a pair, a zero available count,
        // a negative, quoted or fractional count, and one too large for an integer. Even on
        // failure the out value is a usable grid with the defaults.
        Assert.False(ActionParameters.TryParse(text, out var grid));
        Assert.Equal(ActionParameters.DEFAULT_TEXT, grid.ToJson());
        Assert.Equal(ActionParameters.DEFAULT_TEXT, ActionParameters.ParseOrDefault(text).ToJson());
    }

    [Theory]
    [InlineData(0, 10, 0, 10, 0)]
    [InlineData(0, 50, 0, 2, 4)]
    [InlineData(0, 10, 2, 39, 3)]
    [InlineData(0, 0, 1, 5, -1)]
    [InlineData(0, 10, 1, 52, -1)]
    public void Token_distance_on_the_main_track(int fromSeat, int fromPos, int toSeat, int toPos, int expected)
    {
        // The distance runs forward only and wraps after 52: from 50 to 2 is 4. It is -1 when
        // either token is off the main track, in the base on 0 or in the home lane from 52 on.
        Assert.Equal(expected, OpponentLogic.GetTokenDistance(fromSeat, fromPos, toSeat, toPos));
    }

    [Fact]
    public void Position_score()
    {
        // 10 + 0 + 57 + 53, +7 home, +5 home lane, +3 for global 15 five ahead, −4 for global 6 four behind;
        // the token on the safe global 14 counts for nothing.
        var board = Board([10, 0, 57, 53], "2:40 1:2 3:19");

        // The sum is 120 for the positions, then 120 + 7 + 5 + 3 - 4 = 131.
        Assert.Equal(131, OpponentLogic.GetWinningProbabilityPoint(board, 0));
    }
}
