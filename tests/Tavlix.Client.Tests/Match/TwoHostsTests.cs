/*
 * Shows that games sharing a process do not leak state into one another. Seeds 21 and 22 are first
 * played alone to get reference logs, then launched again side by side and advanced a frame at a
 * time in turn. Any shared random source, clock or static service would make a log differ from its
 * solo run or make a lookup return the other game's object.
 */
using Tavlix.Engine;

namespace Tavlix.Tests.Match;

/// <summary>Two games in one process, each with its own shell and match, ticked in turn on one thread.</summary>
public sealed class TwoHostsTests : IDisposable
{
    private const int MAX_FRAMES = 120_000;
    private readonly List<string> _logs = [];

    private sealed class Game
    {
        public required HeadlessHost Host { get; init; }
        public required string LogPath { get; init; }

        public InGameManager Match => Host.Services.Get<InGameManager>()!;

        /// <summary>
        /// The result screen may be registered before it is built, so both are required.
        /// </summary>
        public bool Ended => Host.Services.Get<PracticeResultScreen>() is { IsBuilt: true };

        public string Log => File.ReadAllText(LogPath);
    }

    /// <summary>A practice launch of four autoplayed seats; <paramref name="hindi"/> stores Hindi as the player's language.</summary>
    private Game Launch(int seed, bool hindi = false)
    {
        var prefs = new MemoryPreferenceStore();
        if (hindi) prefs.SetString(PreferenceShellSettings.SETTINGS_KEY, "{\"language\":1}");
        var host = new HeadlessHost(seed, prefs);
        var path = Path.Combine(Path.GetTempPath(), "tavlix-two-hosts-" + Guid.NewGuid().ToString("N") + ".log");
        _logs.Add(path);
        GameApp.Start(host, new GameLaunchOptions { Practice = 4, Autoplay = true, Speed = 50f, MatchLogPath = path });
        return new Game { Host = host, LogPath = path };
    }

    /// <summary>
    /// Closes the match log; this has to happen before the file is read and before Dispose deletes
    /// it.
    /// </summary>
    private static void Finish(Game game)
    {
        game.Match.matchLog?.Dispose();
        game.Match.matchLog = null;
    }

    private string Solo(int seed)
    {
        var game = Launch(seed);
        // The frame limit turns a match that never ends into a failed assertion instead of a hang.
        for (var i = 0; i < MAX_FRAMES && !game.Ended; i++) game.Host.RunFrames(1);
        Assert.True(game.Ended, "the solo match of seed " + seed + " did not end");
        Finish(game);
        return game.Log;
    }

    [Fact]
    public void Two_games_ticked_in_turn_play_exactly_their_solo_matches_and_see_only_their_own_services()
    {
        var soloA = Solo(21);
        var soloB = Solo(22);
        // The two references must differ, or swapped games would go unnoticed.
        Assert.NotEqual(soloA, soloB);

        // Game a runs in Hindi although its solo run was in English, so equal logs also show that
        // the language does not affect play.
        var a = Launch(21, hindi: true);
        var b = Launch(22);
        for (var i = 0; i < MAX_FRAMES && !(a.Ended && b.Ended); i++)
        {
            // A finished game is no longer ticked, so it stops on the same condition as in its
            // solo run.
            if (!a.Ended) a.Host.RunFrames(1);
            if (!b.Ended) b.Host.RunFrames(1);
        }
        Assert.True(a.Ended && b.Ended, "both matches end");

        Assert.NotSame(a.Match, b.Match);
        Assert.NotSame(a.Host.Services.Get<GlobalGameManager>(), b.Host.Services.Get<GlobalGameManager>());
        Assert.Same(a.Host, a.Match.host);
        Assert.Same(b.Host, b.Match.host);
        // Static accessors such as InGameManager.instance resolve to the host that has been
        // entered, so the same expressions are checked once inside each host.
        using (a.Host.Enter())
        {
            Assert.Same(a.Match, InGameManager.instance);
            Assert.Equal(Language.Hindi, LanguageManager.GetCurrentLanguage());
            Assert.Same(a.Host.Services.Get<SoundManager>(), SoundManager.instance);
        }
        using (b.Host.Enter())
        {
            Assert.Same(b.Match, InGameManager.instance);
            Assert.Equal(Language.English, LanguageManager.GetCurrentLanguage());
            Assert.Same(b.Host.Services.Get<SoundManager>(), SoundManager.instance);
        }
        // the seat names were translated in each game's own language
        Assert.NotEqual(a.Match.playersScript[0]!.playerDetails.userName, b.Match.playersScript[0]!.playerDetails.userName);

        Finish(a);
        Finish(b);
        Assert.Equal(soloA, a.Log);
        Assert.Equal(soloB, b.Log);
    }

    public void Dispose()
    {
        // File.Delete accepts a file that does not exist, so a launch that never wrote its log
        // causes no error here.
        foreach (var path in _logs) File.Delete(path);
    }
}
