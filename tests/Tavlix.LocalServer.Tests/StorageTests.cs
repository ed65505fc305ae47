/*
 * Checks what the server stores and how it guards it: ledger rows against wallet balances, rupees
 * as whole paise, accounts over a restart, the schema version, the progress record and the profile
 * rules. Tests that need an account start an in-process TestServer, sign a player up with
 * LoginAsync and read the result back over HTTP or from the ledger, while the Money tests need no
 * server. A test that passes its own data folder deletes it in a finally block, because TestServer
 * removes only a folder it chose itself.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task Ledger_rows_always_add_up_to_the_balances_on_the_user_record()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.LoginAsync("9000000001");
        long id = t.Server.Context.Users.FindByMobile("9000000001")!.Id;
        var ledger = t.Server.Context.Ledger;
        // The fixed seed repeats the same 300 changes, so a failure can be reproduced.
        var random = new Random(1234);
        int refused = 0;
        for (int i = 0; i < 300; i++)
        {
            var wallet = (Wallet)random.Next(3);
            // Gives -50.00 to 49.99 rupees in steps of one paisa, so no amount is too fine to
            // store; zero goes in as a credit.
            decimal amount = random.Next(-5000, 5000) / 100m;
            try
            {
                ledger.Change(id, wallet, amount, amount >= 0 ? "Credit" : "Debit", "test change " + i);
            }
            catch (InsufficientBalanceException)
            {
                // A refused debit may leave neither a row nor a changed balance, or the sums below
                // would differ.
                refused++;
            }
        }
        // With no refusal the overdraft rule would go untested, and with 300 the ledger would have
        // taken none of the changes.
        Assert.InRange(refused, 1, 299);

        var entries = ledger.Entries(id);
        var user = (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!;
        foreach (var (wallet, member) in new[] { (Wallet.Main, "mainWallet"), (Wallet.Win, "winWallet"), (Wallet.Bonus, "bonusWallet") })
        {
            var rows = entries.Where(e => e.Wallet == wallet).ToList();
            // The sign-up grants are ledger rows too, so the sum starts from zero and needs no
            // opening balance.
            decimal sum = rows.Sum(e => e.Amount);
            Assert.Equal(sum, user[member]!.GetValue<decimal>());
            Assert.All(rows, r => Assert.True(r.BalanceAfter >= 0));
            // Relies on Entries giving the oldest row first: amounts 10, 5.25 and -3 leave 10,
            // 15.25 and 12.25, and the last equals the sum.
            if (rows.Count > 0) Assert.Equal(sum, rows[^1].BalanceAfter);
        }
    }

    /// <summary>
    /// Rupees come in as text because an attribute argument cannot be a decimal. A rupee is 100
    /// paise, so -2.5 becomes -250 and must turn back into -2.5.
    /// </summary>
    [Theory]
    [InlineData("10", 1000L)]
    [InlineData("0.01", 1L)]
    [InlineData("-2.5", -250L)]
    public void Amounts_become_whole_paise(string m_rupees, long m_paise)
    {
        decimal rupees = decimal.Parse(m_rupees, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(m_paise, Money.ToPaise(rupees));
        Assert.Equal(rupees, Money.FromPaise(m_paise));
    }

    /// <summary>
    /// 0.001 rupee is a tenth of a paisa; it must throw, not round to 0.
    /// </summary>
    [Fact]
    public void An_amount_finer_than_a_paisa_is_refused() =>
        Assert.Throws<ArgumentException>(() => Money.ToPaise(0.001m));

    [Fact]
    public async Task An_empty_folder_is_migrated_and_a_reopened_database_keeps_accounts_and_tokens()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"), "nested");
        // Both servers share this clock, so time does not jump back at the restart and the first
        // server's token keeps its age.
        var clock = new ManualClock();
        try
        {
            string token;
            // The inner block disposes the first server before the second opens the same folder.
            await using (var first = await TestServer.StartAsync(m_dataDir: dir, m_clock: clock))
            {
                Assert.Equal(Database.CurrentVersion, first.Server.SchemaVersion);
                token = await first.LoginAsync("9000000001");
                await first.PostAsync("/user/profileUpdate", new JsonObject { ["userName"] = "Asha", ["email"] = "", ["profile"] = "3" }, token);
            }
            Assert.True(File.Exists(Path.Combine(dir, Database.FILE_NAME)));
            if (!OperatingSystem.IsWindows())
            {
                // The key file must be readable and writable by its owner alone; Windows has no
                // such file modes, hence the check above.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "signing.key")));
            }

            await using (var second = await TestServer.StartAsync(m_dataDir: dir, m_clock: clock))
            {
                Assert.Equal(Database.CurrentVersion, second.Server.SchemaVersion);
                var user = await second.PostAsync("/user/getUserDetails", null, token);
                Assert.Equal(1, user.Success);
                Assert.Equal("Asha", user.Json!["data"]!["user_name"]!.GetValue<string>());
                Assert.Equal(10m, user.Json["data"]!["bonusWallet"]!.GetValue<decimal>());
            }
        }
        finally
        {
            // Deletes the GUID folder above "nested", which would otherwise stay behind empty.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_not_opened()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Opening creates the database file. Without pooling, disposing the connection really
            // closes it, so no handle is left to hinder the server or the delete below.
            using (var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, Database.FILE_NAME) + ";Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA user_version = " + (Database.CurrentVersion + 1);
                command.ExecuteNonQuery();
            }
            var error = await Assert.ThrowsAsync<ServerStartException>(() => TestServer.StartAsync(m_dataDir: dir));
            Assert.Contains("newer", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_progress_record_round_trips_and_is_empty_before_the_first_upload()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.LoginAsync("9000000001");
        var empty = await t.PostAsync("/user/playerProgressGet", null, token);
        Assert.Equal(1, empty.Success);
        // Holds for a JSON null as well as for a missing "data" member.
        Assert.Null(empty.Json!["data"]);

        var progress = JsonNode.Parse("""{"data":{"matchDetails":{"roomId":"classic-2p-10","tableId":"T1","gameMode":1,"entryAmount":10.0}}}""")!.AsObject();
        Assert.Equal(1, (await t.PostAsync("/user/playerProgressSet", progress, token)).Success);
        var back = await t.PostAsync("/user/playerProgressGet", null, token);
        Assert.Equal("T1", back.Json!["data"]!["matchDetails"]!["tableId"]!.GetValue<string>());
        // "data" must be an object, so plain text is refused.
        Assert.Equal(0, (await t.PostAsync("/user/playerProgressSet", new JsonObject { ["data"] = "text" }, token)).Success);
    }

    [Theory]
    [InlineData("Asha", "asha@mail.example", "2", 1)]
    [InlineData("Asha", "", "", 1)]
    [InlineData("", "asha@mail.example", "2", 0)]
    [InlineData("A name that is far too long for the field", "", "2", 0)]
    [InlineData("Asha", "not-an-address", "2", 0)]
    [InlineData("Asha", "a@b", "2", 0)]
    public async Task Profile_updates_are_checked(string m_name, string m_email, string m_profile, int m_success)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.LoginAsync("9000000001");
        var reply = await t.PostAsync("/user/profileUpdate", new JsonObject { ["userName"] = m_name, ["email"] = m_email, ["profile"] = m_profile }, token);
        Assert.Equal(m_success, reply.Success);
        var user = (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!;
        // A refused update must change nothing, so the name stays empty as it was after sign-up.
        Assert.Equal(m_success == 1 ? m_name : "", user["user_name"]!.GetValue<string>());
        // An accepted update with an empty profile, as in the second case, keeps the picture
        // "user".
        Assert.Equal(m_success == 1 && m_profile.Length > 0 ? m_profile : "user", user["profile_img"]!.GetValue<string>());
    }
}
