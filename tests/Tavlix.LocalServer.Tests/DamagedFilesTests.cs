/*
 * Checks how the server meets a damaged or too open data folder and a bad edit of its settings.
 * The damage test runs the built server as a separate process, because its exit code and error
 * stream show only from outside; the other tests host it through TestServer. Folders made by
 * NewFolder are deleted in a finally block, after the SQLite pools are cleared. The settings test
 * rewrites the file under a running server and counts on a later request to pick the edit up.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tavlix.LocalServer.Tests;

/// <summary>A damaged data folder stops the start with one clear line; the folder is kept from other users.</summary>
public sealed class DamagedFilesTests
{
    /// <summary>
    /// A new GUID in each path keeps tests apart, so they can run side by side without sharing a
    /// database or key. The folder exists on return, and the caller has to delete it.
    /// </summary>
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Damage of each kind, written into a fresh data folder; the exit code and a word of the message.</summary>
    public static TheoryData<string, int, string> Damage => new()
    {
        { "signing.key=not base64 at all!", 1, "signing key" },
        { "signing.key=c2hvcnQ=", 1, "too short" },
        { "tavlix-server.db=this is no database, only text that fills the first page of the file", 1, "database" },
        { "server-settings.json={\"tokenRenewalGraceSeconds\": 1e15}", 1, "tokenRenewalGraceSeconds" },
        { "server-settings.json={\"tokenLifetimeSeconds\": 1.5}", 1, "whole number" },
        { "server-settings.json={\"gameSettings\": {\"signupBonus\": 10.555}}", 1, "two decimals" },
        { "server-settings.json={\"limits\": {\"otpWrongGuesses\": 0}}", 1, "limits.otpWrongGuesses" },
        { "server-settings.json={\"limits\": 5}", 1, "limits" },
        { "/=the data folder is a file", 2, "cannot be read or written" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task The_server_program_says_what_is_damaged_in_one_line_and_exits_non_zero(string m_damage, int m_exitCode, string m_word)
    {
        string dir = NewFolder();
        try
        {
            // Splits at the first '=' only, so that one inside the content survives:
            // "signing.key=c2hvcnQ=" gives "signing.key" and "c2hvcnQ=".
            string[] parts = m_damage.Split('=', 2);
            string dataDir = dir;
            if (parts[0] == "/")
            {
                // The "/" case puts a plain file where the data folder is expected. It lies inside
                // the temporary folder, so the cleanup is the same for each case.
                dataDir = Path.Combine(dir, "data");
                File.WriteAllText(dataDir, parts[1]);
            }
            else
            {
                File.WriteAllText(Path.Combine(dir, parts[0]), parts[1]);
            }

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The server's assembly must lie beside the test assembly. ArgumentList passes each
            // argument as it is, so a path with spaces needs no quoting.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavlix.LocalServer.dll"));
            foreach (string arg in new[] { "--data-dir", dataDir, "--urls", "http://127.0.0.1:0" }) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Both streams are read while the process runs. A pipe that nobody empties can fill up
            // and block the server, and the wait below would then run into its timeout.
            Task<string> error = process.StandardError.ReadToEndAsync();
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            // A server that starts in spite of the damage would run on, so the wait is cancelled
            // after 60 seconds and the test fails.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);

            Assert.Equal(m_exitCode, process.ExitCode);
            string[] lines = (await error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A stack trace or a second message would make more than one line and fail here.
            string line = Assert.Single(lines);
            Assert.StartsWith("The server could not start: ", line, StringComparison.Ordinal);
            Assert.Contains(m_word, line, StringComparison.Ordinal);
            Assert.DoesNotContain("API ", await output, StringComparison.Ordinal);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_owner_only_even_when_they_were_not()
    {
        // Unix file modes cannot be set or read on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode OWNER_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder needs the execute bit to be entered, so owner-only means 0700 for the folder
        // and 0600 for a file.
        const UnixFileMode OWNER_FOLDER = OWNER_FILE | UnixFileMode.UserExecute;
        string dir = NewFolder();
        try
        {
            // A folder made by an older server: readable by everyone.
            await (await TestServer.StartAsync(m_dataDir: dir)).DisposeAsync();
            File.SetUnixFileMode(dir, OWNER_FOLDER | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            foreach (string file in Directory.GetFiles(dir)) File.SetUnixFileMode(file, OWNER_FILE | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            await using var t = await TestServer.StartAsync(m_dataDir: dir);
            // The modes are read while the server is still running, since SQLite normally removes
            // the "-wal" file when the last connection closes.
            await t.LoginAsync("9000000001");
            Assert.Equal(OWNER_FOLDER, File.GetUnixFileMode(dir));
            foreach (string name in new[] { "tavlix-server.db", "tavlix-server.db-wal", "signing.key", "server-settings.json", "dev-controls.secret" })
            {
                Assert.Equal(OWNER_FILE, File.GetUnixFileMode(Path.Combine(dir, name)));
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the server is gone, and
            // Windows refuses to delete an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }

        // A new folder is owner-only from the start.
        await using var fresh = await TestServer.StartAsync();
        Assert.Equal(OWNER_FOLDER, File.GetUnixFileMode(fresh.DataDir));
    }

    [Fact]
    public async Task A_settings_edit_that_cannot_be_used_is_refused_with_a_warning_and_unknown_members_are_named()
    {
        await using var t = await TestServer.StartAsync();
        // The file a first start writes names only known members.
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains("not a known member", StringComparison.Ordinal));
        string path = t.Server.SettingsFilePath;
        var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Parsed from text, so the number is written to the file just as it stands here.
        file["gameSettings"]!["signupBonus"] = JsonNode.Parse("12.5");
        file["gameSettings"]!["signupBonuss"] = 99;
        file["tokenLifetimeSecond"] = 5;
        File.WriteAllText(path, file.ToJsonString());

        // Read exactly, never through a binary fraction.
        string token = await t.LoginAsync("9000000001");
        // The player is created after the edit, so a bonus of 12.5 shows that the new file was
        // read without a restart.
        Assert.Equal(12.5m, (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!["bonusWallet"]!.GetValue<decimal>());
        Assert.Contains(t.Logs.Lines, l => l.Contains("\"gameSettings.signupBonuss\" is not a known member", StringComparison.Ordinal));
        Assert.Contains(t.Logs.Lines, l => l.Contains("\"tokenLifetimeSecond\" is not a known member", StringComparison.Ordinal));

        // Cleared so that the single warning expected below can only come from the second edit.
        t.Logs.Clear();
        file["tokenRenewalGraceSeconds"] = JsonNode.Parse("1e15");
        // This value is good in itself but shares the file with a bad one. The bonus must stay
        // 12.5 and not become 50: a file is taken whole or not at all.
        file["gameSettings"]!["signupBonus"] = 50;
        File.WriteAllText(path, file.ToJsonString());
        var settings = await t.PostAsync("/game/getSettings");
        Assert.Equal(1, settings.Success);
        Assert.Equal(12.5m, settings.Json!["data"]![0]!["signupBonus"]!.GetValue<decimal>());
        string warning = Assert.Single(t.Logs.Lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains("tokenRenewalGraceSeconds", warning, StringComparison.Ordinal);
        Assert.Contains("previous settings stay in force", warning, StringComparison.Ordinal);
    }
}
