/*
 * Checks when a match stands still under a covering screen and that the clock speed it had before
 * is given back. An offline match is paused by setting the host clock's timeScale to 0; an online
 * one keeps running because its opponents do not wait. Open and Close drive each cover named in
 * Covers mostly through real clicks, and the theory looks for a roll in the log as the sign that
 * time passed. The fixtures run at 2 or 3 times normal speed, so that a resume which merely sets 1
 * would be noticed.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Tests.Match;

public class MatchPauseTests
{
    /// <summary>
    /// Fetches the message screen that is open at the moment, and fails with a clear text when
    /// there is none.
    /// </summary>
    private static Node Question() =>
        InGameUiManager.instance!.GetScreen((int)InGameScreens.Message) ?? throw new InvalidOperationException("no question is open");

    /// <summary>How each of the covering screens is opened and closed again.</summary>
    public static TheoryData<string> Covers => ["menu", "settings", "exit question", "leave question"];

    /// <summary>
    /// Settings is reached through the menu, with a frame run in between, so that cover also checks
    /// that passing from one screen to the next does not lose the pause.
    /// </summary>
    private static void Open(MatchFixture f, string cover)
    {
        var ui = InGameUiManager.instance!;
        switch (cover)
        {
            case "menu":
                Assert.True(f.Host.Click("Match/Hud/MenuButton"));
                break;
            case "settings":
                Assert.True(f.Host.Click("Match/Hud/MenuButton"));
                f.Host.RunFrames(1);
                Assert.True(f.Host.Click("Match/Overlay/Menu/Card/Rows/Settings"));
                break;
            case "exit question":
                Assert.True(f.Host.PressBack());
                break;
            case "leave question":
                ui.OnClickOnButton("leaveRoom");
                break;
        }
    }

    private static void Close(MatchFixture f, string cover)
    {
        switch (cover)
        {
            case "menu":
                Assert.True(f.Host.Click("Match/Overlay/Menu/Card/Rows/Resume"));
                break;
            case "settings":
                Assert.True(f.Host.Click("Match/Overlay/Settings/Card/Close"));
                break;
            // Both questions are the same message screen and are closed by answering No, which
            // keeps the player in the match.
            default:
                Assert.True(f.Host.Click(Question().Find("Card/DoubleButton/No")!));
                break;
        }
    }

    private static bool Rolled(MatchFixture f) => f.LogLines.Any(l => l.Contains("\"roll\"", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Covers))]
    public void An_offline_match_stands_still_under_the_menu_and_the_leave_question(string cover)
    {
        // Twice the normal speed, which the pause must give back.
        using var f = new MatchFixture(players: 2, autoplay: false, timeScale: 2f);
        // At double speed this is 0.4 seconds of game time, well before the first roll can come.
        f.Host.Step(0.2);
        Assert.False(Rolled(f));
        Open(f, cover);

        // Unpaused, these 10 seconds would be 20 of game time, far more than the computer needs to
        // roll.
        f.Host.Step(10);

        // The computer would have rolled 1.5 to 2.5 s (game time) into the match.
        Assert.False(Rolled(f), "the match went on under the " + cover);
        if (cover is "menu" or "settings")
        {
            var card = f.Host.Find("Match/Overlay/" + (cover == "menu" ? "Menu" : "Settings") + "/Card");
            // The card has grown to full size although the game clock stands still, so its opening
            // animation must run on unscaled time.
            Assert.Equal(Vector2.One, card.Scale);
        }

        Close(f, cover);
        // Two seconds at double speed are 4 of game time, enough for what is left of the
        // computer's wait of at most 2.5. For settings, its single Close must be enough to resume.
        Assert.True(f.Host.RunUntil(() => Rolled(f), 2), "the match did not go on after the " + cover + " closed");
        Assert.Equal(2f, f.Host.Clock.timeScale);
    }

    [Fact]
    public void A_match_taken_away_under_its_menu_gives_the_clock_back()
    {
        using var f = new MatchFixture(players: 2, autoplay: false, timeScale: 3f);
        f.Host.Step(0.2);
        InGameUiManager.instance!.ShowMenu();
        f.Host.RunFrames(1);
        Assert.Equal(0f, f.Host.Clock.timeScale);

        // As when the app goes back to the menu half on a server notice.
        f.Manager.node.Destroy();
        // The menu was not closed first, so taking down the match itself has to restore the speed
        // of 3; otherwise the host would stay frozen at 0 for whatever comes next.
        f.Host.RunFrames(1);

        Assert.Equal(3f, f.Host.Clock.timeScale);
    }

    [Fact]
    public void A_match_against_people_does_not_wait_for_the_menu()
    {
        var host = new HeadlessHost(1);
        using var scope = host.Enter();
        // Built directly because MatchFixture starts practice matches only. This also means that
        // the test enters the host's scope and destroys the match itself.
        var manager = MatchScene.Build(host, new MatchDetails { gameMode = GameMode.ONLINE, numberOfPlayers = 2 }, new MatchSceneOptions());
        try
        {
            host.RunFrames(1);
            InGameUiManager.instance!.ShowMenu();
            host.Step(1);
            Assert.Equal(1f, host.Clock.timeScale);
            Assert.False(InGameUiManager.instance.IsMatchPaused);
        }
        finally
        {
            manager.node.Destroy();
            host.RunFrames(1);
        }
    }
}
