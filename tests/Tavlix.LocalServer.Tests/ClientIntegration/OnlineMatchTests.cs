using System.Globalization;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// The app itself plays online against the in-process server: it joins a room
/// from the command line's options, the computer plays the local seat, the
/// winner answers the quiz, and the app quits once the server has settled.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class OnlineMatchTests
{
    private const string ROOM = "it-quick-2";
    private const decimal FEE = 5m;

    // A quick two-player room (two tokens home win) filled by a computer player after a second; the
    // server keeps none of its pauses.
    private static readonly string Settings = """
        {"rooms": [{"roomId": "it-quick-2", "mode": "Quick", "players": 2, "entryFee": 5, "commision": 10,
                    "startRoundTime": 1, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": true}]}
        """;

    [Fact]
    public async Task The_app_plays_a_whole_match_against_a_computer_player_and_its_balance_moves_by_the_outcome()
    {
        await using var h = await ClientHarness.StartAsync(settingsJson: Settings, gamePace: 0);
        using var scope = h.Enter();
        h.Login("9000000001");
        var logPath = Path.Combine(Path.GetTempPath(), "tavlix-online-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var output = new StringWriter();
        try
        {
            var host = h.Game;
            GameApp.SetOutput(host, output);
            GameApp.Start(host, new GameLaunchOptions
            {
                OnlineRoomId = ROOM,
                Autoplay = true,
                QuitAfterMatch = true,
                MatchLogPath = logPath,
                // Animations at five times their speed; the connection's own timers run on real time.
                Speed = 5f,
            });
            RunUntilExit(h, host, TimeSpan.FromSeconds(90), () => File.Exists(logPath) ? File.ReadLines(logPath).Count() + " log lines" : "no log");

            Assert.Equal(0, GameApp.ExitCodeOf(host));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("winners: ", lines[0], StringComparison.Ordinal);
            var balance = lines[1].Split(' ');
            Assert.Equal("balance:", balance[0]);
            var before = decimal.Parse(balance[1], CultureInfo.InvariantCulture);
            var after = decimal.Parse(balance[2], CultureInfo.InvariantCulture);
            // A win pays the prize less the fee, a loss costs the fee, a quiz gone wrong refunds it.
            var prize = EntryFees.Prize(FEE, 2, 10m);
            Assert.Contains(after - before, new[] { prize - FEE, -FEE, 0m });

            // The app's log, written from the server's events, and the server's own export both replay.
            var setup = MatchLogSetup.ForOnline(0b0101);
            var mine = File.ReadAllLines(logPath);
            Assert.True(MatchLogChecker.Check(mine, setup).IsValid, MatchLogChecker.Check(mine, setup).ToString());
            Assert.Contains(mine, l => l.Contains("\"end\"", StringComparison.Ordinal));
            var table = long.Parse(InGameManager.instance!.matchDetails.tableId, CultureInfo.InvariantCulture);
            var export = h.Server.Context.Matches!.ReadLog(table);
            Assert.True(MatchLogChecker.Check(export, MatchLogSetup.ForOnline(0b0101)).IsValid);
            Assert.Equal(export.Count(l => l.Contains("\"move\"", StringComparison.Ordinal)), mine.Count(l => l.Contains("\"move\"", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(logPath);
        }
    }

    /// <summary>
    /// Runs the game's frames, with the request layer's callbacks in between,
    /// until it asks to quit. Its clock runs at three times real time: the
    /// connection reads five events a real second, which would make a match
    /// take minutes, while its waits (4 s for an echo, 7 s of silence against
    /// a beat every second) keep a wide margin.
    /// </summary>
    private static void RunUntilExit(ClientHarness h, GameHost host, TimeSpan limit, Func<string> progress)
    {
        const double CLOCK_FACTOR = 3;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (GameApp.ExitCodeOf(host) is null)
        {
            if (clock.Elapsed > limit) throw new TimeoutException("The online match did not end in time: " + progress());
            h.Main.Drain(0.005);
            var now = clock.Elapsed;
            host.Update((now - last).TotalSeconds * CLOCK_FACTOR);
            last = now;
        }
    }
}
