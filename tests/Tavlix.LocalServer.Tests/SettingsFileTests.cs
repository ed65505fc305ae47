/*
 * Checks how the server creates, reads and rereads its JSON settings file, seen through its HTTP
 * replies. One test lets the first start write the defaults, then edits the file under the running
 * server. The others hand TestServer a file prepared before the start, either broken, which must
 * prevent it, or partial, which must be completed from the defaults.
 */
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

public sealed class SettingsFileTests
{
    [Fact]
    public async Task A_first_start_writes_every_default_and_edits_apply_while_running()
    {
        await using var t = await TestServer.StartAsync();
        string path = Path.Combine(t.DataDir, LocalOperatorServer.SETTINGS_FILE_NAME);
        Assert.Equal(path, t.Server.SettingsFilePath);
        var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal(t.PreLoginToken, file["preLoginToken"]!.GetValue<string>());
        Assert.Equal(10, file["gameSettings"]!["signupBonus"]!.GetValue<int>());
        Assert.NotEmpty(file["rooms"]!.AsArray());

        // Edits the parsed defaults rather than building a new file, so the untouched keys keep
        // their written values.
        file["gameSettings"]!["signupBonus"] = 25;
        file["gameSettings"]!["maintenance"] = 1;
        file["currState"] = "tg";
        file["rooms"] = JsonNode.Parse("""[{"roomId":"only","mode":"Quick","players":4,"entryFee":12.5,"commision":5}]""");
        File.WriteAllText(path, file.ToJsonString());

        // No restart or pause comes between the write and this request, so the edit must already
        // count for the next reply.
        var settings = (await t.PostAsync("/game/getSettings")).Json!["data"]![0]!;
        Assert.Equal(1, settings["maintenance"]!.GetValue<int>());
        var rooms = (await t.PostAsync("/game/getRooms")).Json!["data"]!.AsArray();
        Assert.Equal("only", Assert.Single(rooms)!["roomId"]!.GetValue<string>());
        Assert.Equal(12.5m, rooms[0]!["entryFee"]!.GetValue<decimal>());
        Assert.Equal("tg", (await t.PostAsync("/game/getBanStates")).Json!["currState"]!.GetValue<string>());

        // The login must come after the edit: the new account is credited with the edited bonus of
        // 25 instead of the default 10.
        string token = await t.LoginAsync("9000000001");
        Assert.Equal(25m, (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!["bonusWallet"]!.GetValue<decimal>());

        // A broken edit keeps the last good settings in force, with a warning.
        File.WriteAllText(path, "{ not json");
        // Still 1, the edited value, so a fallback to the defaults would be noticed.
        Assert.Equal(1, (await t.PostAsync("/game/getSettings")).Json!["data"]![0]!["maintenance"]!.GetValue<int>());
        Assert.Contains(t.Logs.Lines, l => l.Contains("previous settings stay in force", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers text that is not JSON, a refused room mode, a refused player count, a room id used
    /// twice, a negative lifetime and values of a refused type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"rooms":[{"roomId":"a","mode":"Blitz","players":2,"entryFee":10}]}""")]
    [InlineData("""{"rooms":[{"roomId":"a","mode":"Classic","players":3,"entryFee":10}]}""")]
    [InlineData("""{"rooms":[{"roomId":"a","mode":"Classic","players":2,"entryFee":10},{"roomId":"a","mode":"Quick","players":2,"entryFee":10}]}""")]
    [InlineData("""{"tokenLifetimeSeconds":-5}""")]
    [InlineData("""{"gameSettings":{"maintenance":"yes"}}""")]
    [InlineData("""{"gameSettings":{"aadharMandatory":1}}""")]
    public async Task A_broken_settings_file_stops_the_start_with_a_clear_message(string m_content)
    {
        // The start fails, so no server is returned to clean up after itself. The test makes its
        // own uniquely named directory and deletes it in the finally block.
        string dir = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "custom.json");
            File.WriteAllText(file, m_content);
            var error = await Assert.ThrowsAsync<ServerStartException>(() => TestServer.StartAsync(m_dataDir: dir, m_settingsFile: _ => file));
            // The message must name the file, so the operator knows which one to correct.
            Assert.Contains("custom.json", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_partial_settings_file_keeps_defaults_for_what_it_lacks()
    {
        string? file = null;
        // The callback receives the data directory and writes the file before the server reads it.
        await using var t = await TestServer.StartAsync(m_settingsFile: dir =>
        {
            file = Path.Combine(dir, "partial.json");
            File.WriteAllText(file, """{"preLoginToken":"custom-token","gameSettings":{"version":"1.2.0"}}""");
            return file;
        });
        var signUp = await t.PostAsync("/auth/signup", new JsonObject { ["mobile"] = "9000000001" }, "custom-token");
        Assert.Equal(1, signUp.Success);
        var settings = (await t.PostAsync("/game/getSettings")).Json!["data"]![0]!;
        Assert.Equal("1.2.0", settings["version"]!.GetValue<string>());
        // The file has a gameSettings object without this key, so defaults are filled in member by
        // member and not only for absent sections.
        Assert.Equal(10, settings["signupBonus"]!.GetValue<int>());
        Assert.NotEmpty((await t.PostAsync("/game/getRooms")).Json!["data"]!.AsArray());
    }
}
