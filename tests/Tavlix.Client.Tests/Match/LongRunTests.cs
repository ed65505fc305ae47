namespace Tavlix.Tests.Match;

public class LongRunTests
{
    [Fact]
    public void One_autoplayed_match_ends_with_a_valid_log()
    {
        using var f = new MatchFixture(players: 4, seed: 7, timeScale: 100f);
        Assert.True(f.RunToEnd(200_000), "the match did not end; log tail:\n" + string.Join("\n", f.LogLines.TakeLast(10)));
        var report = f.CheckLog();
        Assert.True(report.IsValid, report.ToString());
        Assert.Equal(3, f.Manager.matchDetails.winnersList!.Count);
    }
}
