using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.Payments;

/// <summary>A player on a test server who pays through the pages, the provider and the checks, as the game and the payer's app would.</summary>
internal sealed partial class PaymentClient
{
    public const string PREFIX = "/tavlixtesting/restPhp1/index.php";

    [GeneratedRegex("name=\"nonce\" value=\"([0-9a-f]+)\"")]
    private static partial Regex NoncePattern();

    private readonly TestServer _server;
    private static int _next;

    public PaymentClient(TestServer m_server, string m_mobile, string m_token, long m_id)
    {
        _server = m_server;
        Mobile = m_mobile;
        Token = m_token;
        Id = m_id;
    }

    public string Mobile { get; }
    public string Token { get; }
    public long Id { get; }

    public static async Task<PaymentClient> SignUpAsync(TestServer m_server, string m_mobile)
    {
        string token = await m_server.LoginAsync(m_mobile);
        var me = await m_server.PostAsync("/user/getUserDetails", null, token);
        var client = new PaymentClient(m_server, m_mobile, token, long.Parse(me.Json!["data"]!["id"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        client._start = await client.BalancesAsync();
        return client;
    }

    private (decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit) _start;

    /// <summary>What the wallets gained since sign-up (which may carry a welcome bonus).</summary>
    public async Task<(decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit)> GainedAsync()
    {
        var now = await BalancesAsync();
        return (now.Main - _start.Main, now.Win - _start.Win, now.Bonus - _start.Bonus, now.TdsDeposit - _start.TdsDeposit);
    }

    public static string NewOrderId() => "A" + Interlocked.Increment(ref _next).ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..8];

    public string PageUrl(string m_page, string m_orderId, long m_amount, string m_coupon = "", long? m_customer = null) =>
        PREFIX + m_page + m_orderId + "/" + (m_customer ?? Id).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
        + m_amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + (m_coupon.Length > 0 ? "/" + m_coupon : "");

    public Task<Reply> OpenPageAsync(string m_page, string m_orderId, long m_amount, string m_coupon = "", long? m_customer = null) =>
        _server.SendAsync(HttpMethod.Get, PageUrl(m_page, m_orderId, m_amount, m_coupon, m_customer), null);

    public static string NonceOf(Reply m_page) => NoncePattern().Match(m_page.Body) is { Success: true } m ? m.Groups[1].Value : "";

    /// <summary>Presses a page button; returns the status and where the browser was sent.</summary>
    public async Task<(HttpStatusCode Status, string Location)> SubmitAsync(string m_orderId, string m_nonce, string m_action)
    {
        using var handler = new HttpClientHandler { AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = _server.Http.BaseAddress };
        using var content = new FormUrlEncodedContent([new("nonce", m_nonce), new("action", m_action)]);
        using var response = await http.PostAsync((PREFIX + "/checkout/" + m_orderId).TrimStart('/'), content);
        return (response.StatusCode, response.Headers.Location?.ToString() ?? "");
    }

    /// <summary>Pays an order at the provider (what the payer's app does) and gives its result object.</summary>
    public async Task<JsonObject> ProviderAsync(string m_orderId, string m_outcome)
    {
        var reply = await _server.PostAsync(PaymentEndpoints.PROVIDER_PAY, new JsonObject { ["orderId"] = m_orderId, ["outcome"] = m_outcome });
        Assert.Equal(1, reply.Success);
        return reply.Json!["data"]!.AsObject();
    }

    public Task<Reply> ClaimAsync(string m_path, JsonObject m_result, string? m_userId = null, string? m_deviceOrder = null)
    {
        var body = m_result.DeepClone().AsObject();
        if (m_path != PaymentEndpoints.CHECK_PAYMENT) body["userId"] = m_userId ?? Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_deviceOrder is not null) body["orderid"] = m_deviceOrder;
        return _server.PostAsync(m_path, body, Token);
    }

    public Task<Reply> PostAsync(string m_path, JsonObject? m_body = null) => _server.PostAsync(m_path, m_body, Token);

    public async Task<(decimal Main, decimal Win, decimal Bonus, decimal TdsDeposit)> BalancesAsync()
    {
        var data = (await PostAsync("/user/getUserDetails")).Json!["data"]!;
        return (data["mainWallet"]!.GetValue<decimal>(), data["winWallet"]!.GetValue<decimal>(), data["bonusWallet"]!.GetValue<decimal>(),
            data["tdsDeposit"]!.GetValue<decimal>());
    }

    /// <summary>Links a destination and approves KYC through the development controls.</summary>
    public async Task LinkAsync(int m_kyc = 1, string m_upi = "asha@okbank", string m_account = "123456789")
    {
        var reply = await _server.PostAsync("/dev/kyc", new JsonObject
        {
            ["mobile"] = Mobile, ["status"] = m_kyc, ["upi"] = m_upi, ["accountNo"] = m_account, ["ifsc"] = "SBIN0000001", ["accountHolderName"] = "Asha",
        });
        Assert.Equal(1, reply.Success);
    }
}
