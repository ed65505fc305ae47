/*
 * Drives the practice screens through a headless host: a finished match's result screen, the setup
 * it returns to, and the leave question. The first class plays matches in a MatchFixture and
 * presses buttons by node path. The second starts a match or the setup inside the shell, where
 * pop-ups must be drawn over the scene and labels must follow the language. A match or setup
 * opened during a test is not the fixture's own, so the test destroys it and runs a frame before
 * the fixture is disposed.
 */
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class PracticeScreensTests
{
    [Fact]
    public void From_the_result_home_leads_to_the_setup_and_play_starts_the_chosen_match()
    {
        using var f = new MatchFixture(players: 2, seed: 5, timeScale: 200f);
        Assert.True(f.RunToEnd(120_000));
        // The match ran at 200 times speed, so the clock goes back to normal before the screens
        // are driven.
        f.Host.Clock.timeScale = 1f;
        Assert.True(f.Host.Click("PracticeResult/Content/Home"));
        Assert.True(f.Host.RunUntil(() => f.Host.TryFind("PracticeSetup") != null, 3));
        Assert.True(f.Manager.node.IsDestroyed);

        // Lets the new setup run two frames before its buttons are pressed.
        f.Host.RunFrames(2);
        Assert.True(f.Host.Click("PracticeSetup/Card/Players3"));
        Assert.True(f.Host.Click("PracticeSetup/Card/ColourRED"));
        Assert.True(f.Host.Click("PracticeSetup/Card/Play"));
        f.Host.RunFrames(2);
        var next = f.Host.Services.Get<InGameManager>()!;
        // Play has to build a new match; the old manager still being registered would make the
        // checks below read the finished game.
        Assert.NotSame(f.Manager, next);
        Assert.Equal(3, next.matchDetails.numberOfPlayers);
        // Seat 0 is the local player's, so it carries the colour picked on the card.
        Assert.Equal(BoardColors.RED, next.playersScript[0]!.boardColor);
        // Seats without a player are null in the array, so the filled ones are counted instead of
        // taking its length.
        Assert.Equal(3, next.playersScript.Count(p => p != null));
        next.node.Destroy();
        f.Host.RunFrames(1);
    }

    [Fact]
    public void Play_again_keeps_the_options_of_the_match_that_ended()
    {
        using var f = new MatchFixture(players: 2, seed: 5, timeScale: 200f);
        Assert.True(f.RunToEnd(120_000));
        // Counted before the click, because the replay appends to the same log. With 300 lines
        // here, Take(300) is the first match and Skip(300) the second.
        int firstMatch = f.LogLines.Length;
        Assert.True(f.Host.Click("PracticeResult/Content/PlayAgain"));
        f.Host.RunFrames(2);
        var next = f.Host.Services.Get<InGameManager>()!;
        Assert.NotSame(f.Manager, next);
        try
        {
            // Still autoplayed: the computer plays the local seat to the end again,
            // and the second match's events follow the first one's in the same log.
            Assert.True(f.Host.RunUntil(() => f.Host.Services.Get<PracticeResultScreen>() is { IsBuilt: true } && next.IsGameEnded(), 600));
            var lines = f.LogLines;
            Assert.True(lines.Length > firstMatch + 10, "the replay was not logged");
            // One setup, two players with blue as the local colour, checks both halves of the log;
            // the replay passes against it when it kept the first match's options.
            var setup = MatchLogSetup.ForOffline(2, BoardColors.BLUE);
            Assert.True(MatchLogChecker.Check(lines.Take(firstMatch), setup).IsValid);
            var replay = MatchLogChecker.Check(lines.Skip(firstMatch), setup);
            Assert.True(replay.IsValid && replay.ended, string.Join("; ", replay.errors.Select(e => e.ToString())));
        }
        finally
        {
            // Runs even when an assertion above fails, so the second match is gone before the
            // fixture is disposed.
            next.node.Destroy();
            f.Host.RunFrames(1);
        }
    }

    [Fact]
    public void Leaving_the_match_by_the_back_key_asks_first()
    {
        // Without autoplay the local seat waits for input, as in a game played by hand.
        using var f = new MatchFixture(players: 2, autoplay: false);
        f.Host.Step(2);
        Assert.True(f.Host.PressBack());
        f.Host.Step(0.5);
        Assert.False(f.Manager.node.IsDestroyed);
        Assert.False(f.Host.Services.Get<InGameUiManager>()!.CanClickOnToken(), "the question covers the board");
    }
}

public class PracticeUnderShellTests
{
    /// <summary>True when every drawn part of the pop-up comes after every drawn part of <paramref name="scene"/>.</summary>
    private static bool PopUpDrawnAbove(Tavlix.Tests.Shell.ShellFixture f, Tavlix.Engine.Node scene)
    {
        // A missing pop-up throws here, which keeps "nothing is open" apart from "drawn in the
        // wrong order".
        var message = f.MessageNode ?? throw new InvalidOperationException("No pop-up is open.");
        var items = f.host.BuildDrawList().Items.ToArray();
        // The draw list runs from back to front, so the scene's last item is compared with the
        // pop-up's first. Scene items at 0 to 40 and a pop-up starting at 41 pass; one scene item
        // at 45 would fail. A pop-up that draws nothing gives -1 and fails.
        int lastOfScene = Array.FindLastIndex(items, i => i.Node.IsDescendantOf(scene) || i.Node == scene);
        int firstOfPopUp = Array.FindIndex(items, i => i.Node.IsDescendantOf(message) || i.Node == message);
        return firstOfPopUp >= 0 && firstOfPopUp > lastOfScene;
    }

    [Fact]
    public void The_shells_pop_ups_show_above_a_practice_match_and_the_setup_it_returns_to()
    {
        using var f = new Tavlix.Tests.Shell.ShellFixture();
        var match = MatchScene.StartPractice(f.host, 2, BoardColors.BLUE, new MatchSceneOptions());
        f.host.Step(2);

        Assert.True(f.host.PressBack());
        f.host.Step(0.5);
        Assert.Contains("exit", f.MessageText);
        Assert.True(PopUpDrawnAbove(f, match.node), "the leave question is hidden under the board");

        // Yes ends the match and brings up the setup, whose own back question is then tested the
        // same way.
        Assert.True(f.ClickPopUp("Yes"));
        Assert.True(f.host.RunUntil(() => f.host.TryFind(PracticeSetupScreen.NODE_NAME) != null, 5));
        var setup = f.host.Find(PracticeSetupScreen.NODE_NAME);
        f.host.Step(1);

        Assert.True(f.host.PressBack());
        f.host.Step(0.5);
        Assert.Contains("exit", f.MessageText);
        Assert.True(PopUpDrawnAbove(f, setup), "the exit question is hidden under the setup");
        setup.Destroy();
        f.host.RunFrames(1);
    }

    [Fact]
    public void The_setup_follows_a_language_loaded_after_it_was_built()
    {
        using var f = new Tavlix.Tests.Shell.ShellFixture();
        var setup = PracticeSetupScreen.Open(f.host);
        f.host.RunFrames(1);
        Assert.Equal("Play", f.host.TextOf("PracticeSetup/Card/Play/Label"));

        // The setup is already open with English labels, so they can change only if it reacts to
        // the switch.
        LanguageManager.ChangeLanguage(Language.Hindi);
        f.host.RunFrames(1);
        foreach (var (path, key) in new[] { ("PracticeSetup/Title", "Practice"), ("PracticeSetup/Subtitle", "Vs Computer"),
                     ("PracticeSetup/Card/PlayersLabel", "Players"), ("PracticeSetup/Card/ColourLabel", "Colour"), ("PracticeSetup/Card/Play/Label", "Play") })
        {
            var shown = f.host.TextOf(path);
            // Needed beside the equality below: if the conversion handed the key back
            // untranslated, an unchanged label would still match it.
            Assert.NotEqual(key, shown);
            Assert.Equal(LanguageManager.ConvertToDisplayText(key), shown);
        }
        setup.node.Destroy();
        f.host.RunFrames(1);
    }
}
