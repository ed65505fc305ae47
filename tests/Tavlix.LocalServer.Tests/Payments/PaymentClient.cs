using System.Net;
using System.Text.Json.Nodes;
using Tavlix.MoneyDrill;

namespace Tavlix.LocalServer.Tests.Payments;

/// <summary>A player on a test server who pays through the pages, the provider and the checks, with the money drill's player underneath.</summary>
internal sealed class PaymentClient
{
    public const string PREFIX = DrillPlayer.PREFIX;

    private readonly TestServer _server;
    private readonly DrillPlayer _player;
    private (decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit) _start;

    private PaymentClient(TestServer m_server, DrillPlayer m_player)
    {
        _server = m_server;
        _player = m_player;
    }

    public string Mobile => _player.Mobile;
    public string Token => _player.Token;
    public long Id => _player.Id;

    public static async Task<PaymentClient> SignUpAsync(TestServer m_server, string m_mobile)
    {
        string token = await m_server.LoginAsync(m_mobile);
        var me = await m_server.PostAsync("/user/getUserDetails", null, token);
        long id = long.Parse(me.Json!["data"]!["id"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        var client = new PaymentClient(m_server, new DrillPlayer(m_server.Server, m_mobile, m_mobile, token, id));
        client._start = await client.BalancesAsync();
        return client;
    }

    public static string NewOrderId() => DrillPlayer.NewOrderId();

    private static Reply From(HttpAnswer m_answer) => new(m_answer.Status, m_answer.Body, m_answer.Json, m_answer.ContentType);

    public async Task<Reply> OpenPageAsync(string m_page, string m_orderId, long m_amount, string m_coupon = "", long? m_customer = null) =>
        From(await _player.OpenPageAsync(m_page, m_orderId, m_amount, m_coupon, m_customer));

    public static string NonceOf(Reply m_page) => DrillPlayer.NonceOf(m_page.Body);

    /// <summary>Presses a page button; returns the status and where the browser was sent.</summary>
    public async Task<(HttpStatusCode Status, string Location)> SubmitAsync(string m_orderId, string m_nonce, string m_action)
    {
        var answer = await _player.SubmitAsync(m_orderId, m_nonce, m_action);
        return (answer.Status, answer.Location);
    }

    /// <summary>Pays an order at the provider (what the payer's app does) and gives its result object.</summary>
    public Task<JsonObject> ProviderAsync(string m_orderId, string m_outcome) => _player.ProviderAsync(m_orderId, m_outcome);

    public async Task<Reply> ClaimAsync(string m_path, JsonObject m_result, string? m_userId = null, string? m_deviceOrder = null) =>
        From((await _player.ClaimAsync(m_path, m_result, m_deviceOrder ?? "", 1, m_userId))[0]);

    public Task<Reply> PostAsync(string m_path, JsonObject? m_body = null) => _server.PostAsync(m_path, m_body, Token);

    public async Task<(decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit)> BalancesAsync()
    {
        var data = (await PostAsync("/user/getUserDetails")).Json!["data"]!;
        return (data["mainWallet"]!.GetValue<decimal>(), data["winWallet"]!.GetValue<decimal>(), data["bonusWallet"]!.GetValue<decimal>(),
            data["tdsDeposit"]!.GetValue<decimal>());
    }

    /// <summary>What the wallets gained since sign-up (which may carry a welcome balance).</summary>
    public async Task<(decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit)> GainedAsync()
    {
        var now = await BalancesAsync();
        return (now.Main - _start.Main, now.Win - _start.Win, now.Bonus - _start.Bonus, now.TdsDeposit - _start.TdsDeposit);
    }

    /// <summary>Links a destination and sets the KYC state through the development controls.</summary>
    public async Task LinkAsync(int m_kyc = 1, string m_upi = "asha@okbank", string m_account = "123456789")
    {
        var reply = await _server.PostAsync("/dev/kyc", new JsonObject
        {
            ["mobile"] = Mobile, ["status"] = m_kyc, ["upi"] = m_upi, ["accountNo"] = m_account, ["ifsc"] = "SBIN0000001", ["accountHolderName"] = "Asha",
        });
        Assert.Equal(1, reply.Success);
    }
}
