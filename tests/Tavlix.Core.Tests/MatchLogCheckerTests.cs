/*
 * Checks that MatchLogChecker accepts a legal match log and names the broken rule in a corrupted
 * one, and that MatchEvent survives the trip to text and back. The offline tests share one short
 * legal log and a matching setup; a test copies the log, changes a line or two and looks for a
 * phrase in the reported errors. The online tests put short endings after a common opening turn,
 * because timeouts, seats that leave and an early end are legal there. The log lines and the start
 * positions depend on each other, so a change to one must keep the match legal.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

public class MatchLogCheckerTests
{
    // Two players, seat 0 BLUE and seat 2 GREEN. Seat 2 captures on global
    // square 25, plays again, walks home and finishes first.
    private static readonly string[] s_legal =
    [
        """{"t":"turn","seat":2,"colour":"GREEN"}""",
        """{"t":"roll","seat":2,"number":6}""",
        """{"t":"move","seat":2,"token":0,"from":45,"to":51}""",
        """{"t":"capture","seat":0,"token":0,"bySeat":2}""",
        """{"t":"turn","seat":2,"colour":"GREEN"}""",
        """{"t":"roll","seat":2,"number":1}""",
        """{"t":"move","seat":2,"token":0,"from":51,"to":52}""",
        """{"t":"turn","seat":0,"colour":"BLUE"}""",
        """{"t":"roll","seat":0,"number":3}""",
        """{"t":"turn","seat":2,"colour":"GREEN"}""",
        """{"t":"roll","seat":2,"number":5}""",
        """{"t":"move","seat":2,"token":0,"from":52,"to":57}""",
        """{"t":"finish","seat":2,"place":1}""",
        """{"t":"end"}""",
    ];

    /// <summary>
    /// Seat 2 has three tokens home on 57 and one on 45, which a 6 brings to 51. That is global 25,
    /// as 51 + 26 - 52 = 25, where seat 0 has its only token outside the base. Once it is captured,
    /// seat 0 can move nothing with its 3, so the log needs no move for that turn.
    /// </summary>
    private static MatchLogSetup Setup() =>
        MatchLogSetup.ForOffline(2, BoardColors.BLUE)
            .WithStartPositions(0, 25, 0, 0, 0)
            .WithStartPositions(2, 45, 57, 57, 57);

    [Fact]
    public void Legal_log_passes()
    {
        var report = MatchLogChecker.Check(s_legal, Setup());

        Assert.True(report.IsValid, report.ToString());
        Assert.True(report.ended);
        // One seat is enough here, since a match of two ends as soon as all but one have finished.
        Assert.Equal([2], report.finishingOrder);
    }

    [Theory]
    // op: r = replace line, d = delete line, i = insert before line (1-based)
    [InlineData('r', 1, """{"t":"turn","seat":2,"colour":"RED"}""", "plays GREEN, not RED")]
    [InlineData('r', 5, """{"t":"turn","seat":0,"colour":"BLUE"}""", "had an extra turn but seat 0 played")]
    [InlineData('r', 8, """{"t":"turn","seat":2,"colour":"GREEN"}""", "played again without an extra turn")]
    [InlineData('r', 6, """{"t":"roll","seat":2,"number":7}""", "outside 1 to 6")]
    [InlineData('r', 6, """{"t":"roll","seat":2,"number":6}""", "six right after a six")]
    [InlineData('r', 6, """{"t":"roll","seat":0,"number":1}""", "roll by seat 0 during seat 2's turn")]
    [InlineData('r', 3, """{"t":"move","seat":2,"token":0,"from":45,"to":50}""", "lands on 51")]
    [InlineData('r', 3, """{"t":"move","seat":2,"token":1,"from":57,"to":63}""", "cannot move with a roll of 6")]
    [InlineData('r', 3, """{"t":"move","seat":2,"token":0,"from":44,"to":51}""", "stands on 45")]
    [InlineData('d', 4, "", "missing capture of seat 0 token 0")]
    [InlineData('i', 8, """{"t":"capture","seat":0,"token":1,"bySeat":2}""", "spurious capture")]
    [InlineData('r', 4, """{"t":"capture","seat":0,"token":0,"bySeat":0}""", "capture by seat 0 but seat 2 moved")]
    [InlineData('d', 12, "", "with a movable token but did not move")]
    [InlineData('i', 10, """{"t":"move","seat":0,"token":0,"from":0,"to":1}""", "no movable token")]
    [InlineData('d', 13, "", "missing finish of seat 2")]
    [InlineData('r', 13, """{"t":"finish","seat":2,"place":2}""", "place 1, not 2")]
    [InlineData('i', 8, """{"t":"finish","seat":2,"place":1}""", "spurious finish")]
    [InlineData('i', 10, """{"t":"end"}""", "end before all seats but one finished")]
    [InlineData('d', 14, "", "without an end line")]
    [InlineData('i', 15, """{"t":"turn","seat":0,"colour":"BLUE"}""", "after the end")]
    [InlineData('r', 2, "{\"t\":\"roll\",", "not valid JSON")]
    [InlineData('r', 2, """{"t":"jump","seat":2}""", "unknown kind")]
    [InlineData('r', 2, """{"t":"roll","seat":2,"number":"6"}""", "no whole number \"number\"")]
    [InlineData('d', 9, "", "turn ended without a roll")]
    public void Corrupted_logs_are_rejected(char op, int line, string text, string expected)
    {
        // The array is static and shared by the tests, so the change is made on a copy, which as a
        // list can also shrink and grow.
        var lines = s_legal.ToList();
        switch (op)
        {
            case 'r':
                lines[line - 1] = text;
                break;
            case 'd':
                lines.RemoveAt(line - 1);
                break;
            default:
                lines.Insert(line - 1, text);
                break;
        }

        var report = MatchLogChecker.Check(lines, Setup());

        Assert.False(report.IsValid);
        // One change can upset later lines too, so it is enough that one of the errors holds the
        // phrase.
        Assert.Contains(report.errors, e => e.message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_illegal_event_is_reported_not_only_the_first()
    {
        var lines = s_legal.ToList();
        // Replace before removing: index 5 is the second roll only while the capture still stands
        // at index 3.
        lines[5] = """{"t":"roll","seat":2,"number":2}""";      // 51 + 2 = 53, so the move to 52 is wrong
        lines.RemoveAt(3);                                     // and the capture is missing

        var report = MatchLogChecker.Check(lines, Setup());

        Assert.Contains(report.errors, e => e.line == 4 && e.message.Contains("missing capture", StringComparison.Ordinal));
        Assert.Contains(report.errors, e => e.line == 6 && e.message.Contains("lands on 53", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_round_trip_through_log_lines()
    {
        MatchEvent[] events =
        [
            MatchEvent.Turn(3, BoardColors.YELLOW),
            MatchEvent.Roll(3, DiceNumber.FOUR),
            MatchEvent.Move(3, 2, 0, 1),
            MatchEvent.Capture(1, 3, 3),
            MatchEvent.Finish(3, 2),
            MatchEvent.End(),
        ];

        foreach (var e in events)
        {
            Assert.True(MatchEvent.TryParse(e.ToJson(), out var back, out var error), error);
            // The second event is built from text alone, so this needs MatchEvent to compare by
            // content.
            Assert.Equal(e, back);
        }

        // Exact text pins the property names and their order; a round trip would still pass if
        // writer and reader changed together.
        Assert.Equal("""{"t":"move","seat":3,"token":2,"from":0,"to":1}""", events[2].ToJson());
        Assert.Equal("""{"t":"turn","seat":3,"colour":"YELLOW"}""", events[0].ToJson());
    }
}

public class OnlineMatchLogTests
{
    private const string T0 = """{"t":"turn","seat":0,"colour":"BLUE"}""";
    private const string T2 = """{"t":"turn","seat":2,"colour":"GREEN"}""";

    // Each case: the lines after the opening turn of seat 0, and whether the log is legal online.
    [Theory]
    [InlineData(true, """{"t":"timeout","seat":0,"lives":2}""", T2, """{"t":"roll","seat":2,"number":3}""", """{"t":"end"}""")]
    [InlineData(true, """{"t":"roll","seat":0,"number":6}""", """{"t":"timeout","seat":0,"lives":2}""", """{"t":"move","seat":0,"token":0,"from":0,"to":1}""", T0, """{"t":"end"}""")]
    [InlineData(true, """{"t":"out","seat":2}""", """{"t":"end"}""")]
    [InlineData(true, """{"t":"roll","seat":0,"number":6}""", """{"t":"move","seat":0,"token":0,"from":0,"to":1}""", """{"t":"out","seat":0}""", """{"t":"end"}""")]
    [InlineData(false, """{"t":"roll","seat":0,"number":6}""", """{"t":"move","seat":0,"token":0,"from":0,"to":1}""", """{"t":"out","seat":0}""", T2, """{"t":"end"}""")]
    [InlineData(false, """{"t":"timeout","seat":2,"lives":2}""", """{"t":"end"}""")]
    [InlineData(false, """{"t":"out","seat":2}""", T2, """{"t":"end"}""")]
    [InlineData(false, """{"t":"roll","seat":0,"number":6}""", """{"t":"move","seat":0,"token":0,"from":0,"to":1}""", T2, """{"t":"end"}""")]
    public void Timeouts_and_seats_out_follow_the_turn(bool legal, params string[] lines)
    {
        // The mask 0b0101 seats players 0 and 2. Only the seat on turn may time out, and its turn
        // can go on: after a six and a timeout the token still moves and the extra turn still
        // follows. Once one of the two seats is out, no turn may follow, not even for the seat
        // that remains.
        var report = MatchLogChecker.Check([T0, .. lines], MatchLogSetup.ForOnline(0b0101));

        Assert.True(legal == report.IsValid, report.ToString());
    }

    [Fact]
    public void An_offline_log_may_neither_time_out_nor_end_early()
    {
        // Both errors are expected from one run, so the refused timeout must not stop the checker
        // before it reaches the end line.
        var report = MatchLogChecker.Check([T0, """{"t":"timeout","seat":0,"lives":2}""", """{"t":"end"}"""], MatchLogSetup.ForOffline(2));

        Assert.Contains(report.errors, e => e.message.Contains("timeout", StringComparison.Ordinal));
        Assert.Contains(report.errors, e => e.message.Contains("end before", StringComparison.Ordinal));
    }

    [Fact]
    public void Timeout_and_out_lines_round_trip()
    {
        foreach (var e in new[] { MatchEvent.Timeout(2, 1), MatchEvent.Out(3) })
        {
            Assert.True(MatchEvent.TryParse(e.ToJson(), out var back, out var error), error);
            Assert.Equal(e, back);
        }
    }
}
