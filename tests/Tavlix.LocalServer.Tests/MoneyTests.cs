/*
 * Deserializes small JSON bodies with the server's own options to show which amounts are accepted
 * and which end in a JsonException.
 */
using System.Text.Json;
using Tavlix.LocalServer.Api;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Tests;

/// <summary>Amounts in requests and settings are read as decimals and never rounded.</summary>
public sealed class MoneyTests
{
    private sealed record AmountBody(decimal amount);

    /// <summary>
    /// A null expectation means the amount must be refused. 10.005 has three decimals, so it fails
    /// instead of becoming 10.00 or 10.01.
    /// </summary>
    [Theory]
    [InlineData("10", "10")]
    [InlineData("12.50", "12.5")]
    [InlineData("\"0.1\"", "0.1")]
    [InlineData("1e2", "100")]
    [InlineData("0.30000000000000004", null)]
    [InlineData("10.005", null)]
    [InlineData("1e15", null)]
    [InlineData("\"ten\"", null)]
    [InlineData("true", null)]
    public void A_request_amount_has_at_most_two_decimals_and_is_never_rounded(string m_json, string? m_expected)
    {
        // The value is pasted in raw, so a row with its own quotes becomes a JSON string.
        byte[] body = System.Text.Encoding.UTF8.GetBytes("{\"amount\":" + m_json + "}");
        if (m_expected is null)
        {
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<AmountBody>(body, JsonBody.OPTIONS));
            return;
        }
        var read = JsonSerializer.Deserialize<AmountBody>(body, JsonBody.OPTIONS)!;
        Assert.Equal(decimal.Parse(m_expected, System.Globalization.CultureInfo.InvariantCulture), read.amount);
        // An accepted amount must also convert to paise.
        Assert.True(Money.TryToPaise(read.amount, out _));
    }
}
