using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Tests;

/// <summary>Until deposits exist a new player starts with money that the operator's promotions account pays.</summary>
public sealed class StartingBalanceTests
{
    public static TheoryData<string?, decimal> Files => new()
    {
        { null, 100m },
        { """{"startingBalance": 25.5}""", 25.5m },
        { """{"gameSettings": {"startingBalance": "40"}, "startingBalance": 25}""", 40m },
        { """{"startingBalance": 0}""", 0m },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Sign_up_credits_the_starting_balance_once_and_the_promotions_account_pays_it(string? m_file, decimal m_expected)
    {
        await using var t = await TestServer.StartAsync(m_settingsFile: m_file is null ? null : dir =>
        {
            var path = Path.Combine(dir, "settings.json");
            File.WriteAllText(path, m_file);
            return path;
        });
        var token = await t.LoginAsync("9000000001");
        // A second login of the same player is no sign-up.
        token = await t.LoginAsync("9000000001");
        var data = (await t.PostAsync("/user/getUserDetails", null, token)).Json!["data"]!;
        Assert.Equal(m_expected, data["mainWallet"]!.GetValue<decimal>());
        // The promotions account pays the starting balance beside the sign-up bonus.
        var bonus = t.Server.Context.Settings.SignupBonus;
        Assert.Equal(-(long)((m_expected + bonus) * 100), t.Server.Context.Matches!.OperatorBalance(Data.OperatorLedger.PROMOTIONS));
        // The player's history lists each grant as a bonus, the newest first.
        var page = new JsonObject { ["orders"] = "0", ["limit"] = "20", ["fromDate"] = "", ["toDate"] = "", ["type"] = "" };
        var rows = (await t.PostAsync("/user/getTransactionHistory", page, token)).Json!["data"]!.AsArray();
        Assert.Equal(new[] { bonus, m_expected }.Where(a => a > 0).Select(a => ("Bonus", a)),
            rows.Select(r => (r!["type"]!.GetValue<string>(), r["coins"]!.GetValue<decimal>())));
    }

    [Theory]
    [InlineData("""{"startingBalance": -1}""")]
    [InlineData("""{"startingBalance": 10.005}""")]
    [InlineData("""{"startingBalance": "lots"}""")]
    public void A_starting_balance_that_is_no_amount_is_refused(string m_file) =>
        Assert.Throws<FormatException>(() => Settings.ServerSettings.Parse(m_file));
}
