using Tavlix.LocalServer.Payments;
using Tavlix.MoneyDrill;

namespace Tavlix.LocalServer.Tests.Payments;

/// <summary>
/// The money drill's online part on a real operator: a join and a leave, then
/// a whole match against the computer player over the socket, each balance
/// checked against the drill's own account and the books audited.
/// </summary>
public sealed class OnlineDrillTests
{
    private const string ROOM = "drill-quick-2";

    // A quick room for two whose countdown is a second, so the computer player sits down at once.
    private const string SETTINGS = """
        {"rooms": [{"roomId": "drill-quick-2", "mode": "Quick", "players": 2, "entryFee": 5, "commision": 10,
                    "startRoundTime": 1, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": true}]}
        """;

    [Fact]
    public async Task An_online_refund_and_a_whole_online_match_move_exactly_what_the_drill_expects()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tavlix-drill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var settings = Path.Combine(dataDir, "server-settings.json");
        File.WriteAllText(settings, SETTINGS);
        try
        {
            await using (var server = await LocalOperatorServer.StartAsync(new LocalServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                SettingsFilePath = settings,
                EnableDevControls = true,
                GamePace = 0,
                ConfigureLogging = _ => { },
            }))
            {
                var output = new StringWriter();
                var drill = new Drill(server, output);
                var player = await drill.SignUpAsync("Asha", "9300000001");
                var before = drill.Expected(player);

                await drill.OnlineRefundAsync(player, ROOM);
                Assert.Equal(before, drill.Expected(player));
                await drill.OnlineMatchAsync(player, ROOM);

                Assert.True(drill.Failures.Count == 0, output.ToString());
                // Whatever the dice gave, the seat cost the fee: the balance moved by the fee, the net prize or nothing.
                var after = drill.Expected(player);
                long moved = after.Main + after.Win + after.Bonus - (before.Main + before.Win + before.Bonus);
                Assert.Contains(moved, new[] { -500L, EntryFees.PrizePaise(500, 2, 10m) - 500, 0L });
                Assert.Empty(MoneyAudit.Check(server.Context.Database));
                Assert.Equal(0L, MoneyAudit.Total(server.Context.Database));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
