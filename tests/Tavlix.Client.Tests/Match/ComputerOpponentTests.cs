/*
 * Covers the life of the computer opponent's learned numbers: AIManager reads them from the
 * preference store when a match is built, adds to them as the local seat moves, and writes them
 * back when the table is left. Both tests put text under AI_DATA_KEY before building the fixture,
 * because that is when it is read.
 */
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class ComputerOpponentTests
{
    /// <summary>
    /// Null here means that the key is not written at all. The other rows fail in different ways:
    /// empty text, no JSON, a single pair, a first pair ending in 0, and a wrong property name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"actions\":[[1,2]]}")]
    [InlineData("{\"actions\":[[10,0],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,10]]}")]
    [InlineData("{\"other\":1}")]
    public void Missing_or_unreadable_learning_falls_back_to_the_defaults(string? stored)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored != null) prefs.SetString(AIManager.AI_DATA_KEY, stored);
        using var f = new MatchFixture(prefs: prefs, autoplay: false);
        // Building the match also replaces the stored text with the defaults, so an unreadable
        // value does not survive to the next start.
        Assert.Equal(ActionParameters.DEFAULT_TEXT, prefs.GetString(AIManager.AI_DATA_KEY, ""));
        Assert.Equal(ActionParameters.DEFAULT_TEXT, f.Host.Services.Get<AIManager>()!.Grid.ToJson());
    }

    [Fact]
    public void Stored_learning_is_used_and_the_local_players_moves_add_to_it()
    {
        const string stored = "{\"actions\":[[3,4],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,10]]}";
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(AIManager.AI_DATA_KEY, stored);
        // Autoplay makes the local seat's moves, and the 200-fold clock brings the match to its
        // end within the frame limit.
        using var f = new MatchFixture(players: 2, seed: 3, prefs: prefs, autoplay: true, timeScale: 200f);
        Assert.Equal(stored, f.Host.Services.Get<AIManager>()!.Grid.ToJson());
        Assert.True(f.RunToEnd(120_000));
        // Every move of the local seat was learned from.
        int localMoves = f.LogLines.Count(l => l.StartsWith("{\"t\":\"move\",\"seat\":0,", StringComparison.Ordinal));
        // The count starts from the stored 10 and grows by one for each move line of seat 0; the
        // opponent's moves must not change it.
        Assert.Equal(10 + localMoves, f.Host.Services.Get<AIManager>()!.Grid.GetAvailable(ActionStates.Movables));
        // Leaving the table stores it.
        var learned = f.Host.Services.Get<AIManager>()!.Grid.ToJson();
        // The grid is copied to text before the home button is pressed, so the comparison shows
        // that leaving stores exactly what was learned.
        f.Host.Services.Get<PracticeResultScreen>()!.OnClickOnButton("home");
        f.Host.Step(1);
        Assert.Equal(learned, prefs.GetString(AIManager.AI_DATA_KEY, ""));
        Assert.NotEqual(stored, learned);
    }
}
