/*
 * Plays whole matches by autoplay to check that they finish, that their logs obey the rules, and
 * that a seed alone decides the course of play. The first test spreads 200 seeds over the
 * processor cores, each with its own host and fixture, and gathers the problems instead of
 * stopping at the first. The second compares complete log texts.
 */
using System.Collections.Concurrent;

namespace Tavlix.Tests.Match;

public class LongRunTests
{
    private const int MATCHES = 200;
    private const int MAX_FRAMES = 120_000;

    [Fact]
    public void Seeded_autoplayed_matches_all_end_with_valid_logs()
    {
        // Several threads add failures at once, so the collection must be a concurrent one.
        var failures = new ConcurrentBag<string>();
        Parallel.For(1, MATCHES + 1, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, seed =>
        {
            // Players and colour come from the seed, so a failing seed can be replayed: seed 5
            // gives 4 players and colour 1. The pairs repeat after 12 seeds, which covers the 3
            // player counts with the 4 colours.
            int players = 2 + seed % 3;
            var colour = (BoardColors)(seed % 4);
            try
            {
                using var f = new MatchFixture(players, seed, colour: colour, timeScale: 200f);
                if (!f.RunToEnd(MAX_FRAMES))
                {
                    failures.Add($"seed {seed}: no result after {MAX_FRAMES} frames; last: {f.LogLines.LastOrDefault()}");
                    // Leaves this seed only; the other matches go on.
                    return;
                }
                int winners = f.Manager.matchDetails.winnersList!.Count;
                // The match ends when one seat is left, so that seat is not listed: 4 players give
                // 3 finishers.
                if (winners != players - 1) failures.Add($"seed {seed}: {winners} finishers of {players}");
                var report = f.CheckLog();
                if (!report.IsValid) failures.Add($"seed {seed}: {report}");
                if (!report.ended) failures.Add($"seed {seed}: the log has no end line");
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed}: {e}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_whatever_the_frame_rate()
    {
        string Play(int fps)
        {
            using var f = new MatchFixture(players: 3, seed: 11, timeScale: 50f);
            Assert.True(f.RunToEnd(MAX_FRAMES, fps));
            return f.LogText.ToString();
        }

        var at60 = Play(60);
        Assert.Equal(at60, Play(60));
        // Longer frames must not change the order of events or of random draws, or the log at 24
        // frames a second would differ.
        Assert.Equal(at60, Play(24));
    }
}
