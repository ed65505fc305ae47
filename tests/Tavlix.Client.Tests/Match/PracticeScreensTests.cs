namespace Tavlix.Tests.Match;

public class PracticeScreensTests
{
    [Fact]
    public void From_the_result_home_leads_to_the_setup_and_play_starts_the_chosen_match()
    {
        using var f = new MatchFixture(players: 2, seed: 5, timeScale: 200f);
        Assert.True(f.RunToEnd(120_000));
        f.Host.Clock.timeScale = 1f;
        Assert.True(f.Host.Click("PracticeResult/Content/Home"));
        Assert.True(f.Host.RunUntil(() => f.Host.TryFind("PracticeSetup") != null, 3));
        Assert.True(f.Manager.node.IsDestroyed);

        f.Host.RunFrames(2);
        Assert.True(f.Host.Click("PracticeSetup/Card/Players3"));
        Assert.True(f.Host.Click("PracticeSetup/Card/ColourRED"));
        Assert.True(f.Host.Click("PracticeSetup/Card/Play"));
        f.Host.RunFrames(2);
        var next = InGameManager.instance!;
        Assert.NotSame(f.Manager, next);
        Assert.Equal(3, next.matchDetails.numberOfPlayers);
        Assert.Equal(BoardColors.RED, next.playersScript[0]!.boardColor);
        Assert.Equal(3, next.playersScript.Count(p => p != null));
        next.node.Destroy();
        f.Host.RunFrames(1);
    }

    [Fact]
    public void Leaving_the_match_by_the_back_key_asks_first()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        f.Host.Step(2);
        Assert.True(f.Host.PressBack());
        f.Host.Step(0.5);
        Assert.False(f.Manager.node.IsDestroyed);
        Assert.False(InGameUiManager.instance!.CanClickOnToken(), "the question covers the board");
    }
}
