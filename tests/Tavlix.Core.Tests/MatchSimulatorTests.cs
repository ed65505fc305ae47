/*
 * Plays whole matches from fixed seeds with MatchSimulator and hands them to MatchLogChecker, so
 * that each serves as a test of the other. Legal matches must pass with the same finishing order,
 * equal seeds must give equal events, and a simulated log with one altered line must fail. The
 * setup given to the checker must have the same players and colour as the simulated match.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

public class MatchSimulatorTests
{
    [Fact]
    public void Two_hundred_seeded_matches_end_with_all_but_one_finished_and_pass_the_checker()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            // Players run from 2 to 4 and colours from 0 to 3; as 3 and 4 share no factor, each of
            // the 12 pairs turns up within 12 seeds.
            var players = 2 + seed % 3;
            var colour = (BoardColors)(seed % 4);
            var match = MatchSimulator.SimulateMatch(seed, players, colour);

            Assert.True(match.completed, $"seed {seed}");
            Assert.Equal(players - 1, match.finishingOrder.Count);
            Assert.Equal(players - 1, match.finishingOrder.Distinct().Count());
            Assert.Equal(MatchEventKind.End, match.events[^1].kind);

            var setup = MatchLogSetup.ForOffline(players, colour);
            // Every tenth match goes through its text lines, which also tests writing and parsing;
            // the others are checked as events.
            var report = seed % 10 == 0
                ? MatchLogChecker.Check(match.ToLogLines().ToList(), setup)
                : MatchLogChecker.Check(match.events, setup);
            Assert.True(report.IsValid, $"seed {seed}: {report}");
            Assert.Equal(match.finishingOrder, report.finishingOrder);
        }
    }

    [Fact]
    public void Same_seed_same_match()
    {
        var a = MatchSimulator.SimulateMatch(42, 4);
        var b = new MatchSimulator();
        var events = new List<MatchEvent>();
        // Playing seed 1 first shows that a used simulator carries nothing over into the next
        // match.
        b.Run(1, 4, events);
        events.Clear();
        b.Run(42, 4, events);

        Assert.Equal(a.events, events);
        Assert.NotEqual(a.events, MatchSimulator.SimulateMatch(43, 4).events);
    }

    [Fact]
    public void A_simulated_log_with_a_dropped_capture_or_a_changed_roll_is_rejected()
    {
        var match = Enumerable.Range(0, 50).Select(s => MatchSimulator.SimulateMatch(s, 4))
            .First(m => m.events.Any(e => e.kind == MatchEventKind.Capture));
        var lines = match.ToLogLines().ToList();
        var setup = MatchLogSetup.ForOffline(4);

        var dropped = lines.ToList();
        // An event's index serves as its line's index, so ToLogLines must give one line per event
        // in the same order.
        dropped.RemoveAt(match.events.ToList().FindIndex(e => e.kind == MatchEventKind.Capture));
        Assert.Contains(MatchLogChecker.Check(dropped, setup).errors, e => e.message.Contains("missing capture", StringComparison.Ordinal));

        // A roll of 1 to 5 that moved a token: one more pip lands it elsewhere.
        var events = match.events.ToList();
        var rollIndex = -1;
        for (var i = 0; i < events.Count - 1 && rollIndex < 0; i++)
        {
            if (events[i].kind == MatchEventKind.Roll && events[i].number < 6 && events[i + 1].kind == MatchEventKind.Move)
            {
                rollIndex = i;
            }
        }

        var changed = lines.ToList();
        var roll = match.events[rollIndex];
        changed[rollIndex] = MatchEvent.Roll(roll.seat, roll.number + 1).ToJson();
        // The move follows the roll at index rollIndex + 1, which is line rollIndex + 2 when
        // counted from 1.
        Assert.Contains(MatchLogChecker.Check(changed, setup).errors, e => e.line == rollIndex + 2 && e.message.Contains("lands on", StringComparison.Ordinal));
    }
}
