/*
 * Turns the actions of one player into HTTP requests to the local operator server and returns the
 * answers for the drill to judge. Signing up comes first, because it yields the token and id that
 * later calls carry. A page deposit then opens a page under a new order id, reads the nonce from
 * its HTML and submits it with an action. An app deposit has the provider answer for the order and
 * sends that result back as a claim. Players share one HTTP client and one order counter, while
 * tokens are attached per request.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavlix.LocalServer;

namespace Tavlix.MoneyDrill;

/// <summary>The three balances of a player, in paise.</summary>
internal readonly record struct Wallets(long Main, long Win, long Bonus)
{
    /// <summary>
    /// The fixed widths align the amounts to the right, so an expected and an actual line can be
    /// compared column by column.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"main {Rupees(Main),9}  winnings {Rupees(Win),8}  bonus {Rupees(Bonus),7}");

    /// <summary>
    /// Dividing by a decimal keeps the paise: 12345 becomes 123.45, where a whole-number division
    /// would give 123.
    /// </summary>
    public static string Rupees(long m_paise) => (m_paise / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>An answer as the game would see it: status, body text and the JSON object when it is one.</summary>
internal sealed record HttpAnswer(HttpStatusCode Status, string Body, JsonObject? Json, string Location, string? ContentType = null)
{
    /// <summary>
    /// Gives -1 when the body is no JSON object, or when success is absent or not a whole number,
    /// so a comparison with 1 fails for HTML pages and broken answers too.
    /// </summary>
    public int Success => Json?["success"] is JsonValue v && v.TryGetValue(out int n) ? n : -1;
    public string Message => Json?["message"]?.GetValue<string>() ?? "";
}

/// <summary>
/// One player of an operator on this machine, speaking to it over HTTP as
/// the game, its web view and the payer's app would.
/// </summary>
internal sealed partial class DrillPlayer
{
    public const string PREFIX = "/tavlixtesting/restPhp1/index.php";

    /// <summary>
    /// Matches just this attribute order and lowercase hex digits; a page that writes the field
    /// differently counts as having no nonce.
    /// </summary>
    [GeneratedRegex("name=\"nonce\" value=\"([0-9a-f]+)\"")]
    private static partial Regex NoncePattern();

    /// <summary>
    /// Redirects are not followed because the drill reads the outcome of a checkout from the
    /// Location header, which would be lost once the client had moved on to the target.
    /// </summary>
    private static readonly HttpClient NO_REDIRECTS = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };
    private static int _orders;

    private readonly LocalOperatorServer _server;

    internal DrillPlayer(LocalOperatorServer m_server, string m_name, string m_mobile, string m_token, long m_id)
    {
        _server = m_server;
        Name = m_name;
        Mobile = m_mobile;
        Token = m_token;
        Id = m_id;
    }

    public string Name { get; }
    public string Mobile { get; }
    public string Token { get; }
    public long Id { get; }
    public string IdText => Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Signs up with the OTP from the operator's SMS outbox.</summary>
    public static async Task<DrillPlayer> SignUpAsync(LocalOperatorServer m_server, string m_name, string m_mobile)
    {
        // The order of these calls is fixed: the sign-up sends the OTP, the outbox gives it,
        // verifying it returns the player's token, and that token fetches the id.
        var signUp = await SendAsync(m_server, HttpMethod.Post, "/auth/signup", new JsonObject { ["mobile"] = m_mobile, ["referalCode"] = "" }, m_server.PreLoginToken);
        if (signUp.Success != 1) throw new InvalidOperationException("Sign-up of " + m_name + " refused: " + signUp.Message);
        string otp = m_server.SmsOutbox.Latest(m_mobile)?.Otp ?? throw new InvalidOperationException("No OTP was sent to " + m_name + ".");
        var verified = await SendAsync(m_server, HttpMethod.Post, "/auth/otpVerify",
            new JsonObject { ["mobile"] = m_mobile, ["otp"] = otp, ["isNewUser"] = "1" }, m_server.PreLoginToken);
        string token = verified.Json?["token"]?.GetValue<string>() ?? throw new InvalidOperationException("OTP of " + m_name + " refused: " + verified.Message);
        var me = await SendAsync(m_server, HttpMethod.Post, "/user/getUserDetails", [], token);
        // The id arrives as text in the user details, so it is read as a string and then parsed.
        return new DrillPlayer(m_server, m_name, m_mobile, token, long.Parse(me.Json!["data"]!["id"]!.GetValue<string>(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The seventh order starts with A00007, followed by ten random hex digits. The atomic counter
    /// keeps ids apart within a run, even when they are requested in parallel, and the random part
    /// does so between runs. Beyond 99999 the number simply grows longer.
    /// </summary>
    public static string NewOrderId() =>
        "A" + Interlocked.Increment(ref _orders).ToString("D5", CultureInfo.InvariantCulture) + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));

    /// <summary>
    /// Without a body this sends an empty JSON object rather than no content.
    /// </summary>
    public Task<HttpAnswer> PostAsync(string m_path, JsonObject? m_body = null) => SendAsync(_server, HttpMethod.Post, m_path, m_body ?? [], Token);

    /// <summary>Opens a payment page (or a flow's page call) and gives the answer.</summary>
    public Task<HttpAnswer> OpenPageAsync(string m_page, string m_orderId, long m_rupees, string m_coupon = "", long? m_customer = null) =>
        SendAsync(_server, HttpMethod.Get, PREFIX + m_page + m_orderId + "/" + (m_customer ?? Id).ToString(CultureInfo.InvariantCulture) + "/"
            + m_rupees.ToString(CultureInfo.InvariantCulture)
            + (m_coupon.Length > 0 ? "/" + m_coupon : ""), null, null);

    public static string NonceOf(HttpAnswer m_page) => NonceOf(m_page.Body);

    /// <summary>
    /// An empty result means that no nonce was found, which the drill takes as a page that did not
    /// open.
    /// </summary>
    public static string NonceOf(string m_html) => NoncePattern().Match(m_html) is { Success: true } m ? m.Groups[1].Value : "";

    /// <summary>Presses a page's button; the answer's location is where the browser goes next.</summary>
    public async Task<HttpAnswer> SubmitAsync(string m_orderId, string m_nonce, string m_action)
    {
        // The button is a form post without a bearer token; the order in the path and the nonce
        // identify the payment.
        using var content = new FormUrlEncodedContent([new("nonce", m_nonce), new("action", m_action)]);
        using var response = await NO_REDIRECTS.PostAsync(new Uri(new Uri(_server.ApiBaseUrl), PREFIX.TrimStart('/') + "/checkout/" + m_orderId), content);
        // Json stays null here, so Success is -1 even for an accepted press; judge the answer by
        // its Location.
        return new HttpAnswer(response.StatusCode, await response.Content.ReadAsStringAsync(), null, response.Headers.Location?.ToString() ?? "");
    }

    /// <summary>What the payer's app does: answers the provider, and gets the result object the game forwards.</summary>
    public async Task<JsonObject> ProviderAsync(string m_orderId, string m_outcome)
    {
        var reply = await SendAsync(_server, HttpMethod.Post, "/provider/pay", new JsonObject { ["orderId"] = m_orderId, ["outcome"] = m_outcome }, null);
        // An answer without a data object throws, as there would be no result to forward in a
        // claim.
        return reply.Json?["data"] as JsonObject ?? throw new InvalidOperationException("The provider refused " + m_orderId + ": " + reply.Message);
    }

    /// <summary>Sends the same payment check several times at once, as a game resending it would.</summary>
    public async Task<HttpAnswer[]> ClaimAsync(string m_path, JsonObject m_result, string m_deviceOrderId, int m_times, string? m_userId = null)
    {
        // The fields added below go into a copy, so the caller's result stays as the provider gave
        // it.
        var body = m_result.DeepClone().AsObject();
        // The UPI app's own check is sent as received; the others carry the user and the payment in progress.
        if (!m_path.StartsWith("/payment/", StringComparison.Ordinal))
        {
            body["userId"] = m_userId ?? IdText;
            body["orderid"] = m_deviceOrderId;
        }
        // The requests are all started before their answers are awaited, so they overlap at the
        // server. The answers come back in the order of sending, not of arrival.
        return await Task.WhenAll(Enumerable.Range(0, m_times).Select(_ => PostAsync(m_path, body)));
    }

    public async Task<Wallets> WalletsAsync()
    {
        var data = (await PostAsync("/user/getUserDetails")).Json!["data"]!;
        return new Wallets(Paise(data["mainWallet"]), Paise(data["winWallet"]), Paise(data["bonusWallet"]));
    }

    /// <summary>
    /// Decimal arithmetic keeps the amount exact: 1.15 gives 115, whereas a double would give
    /// 114.99... and be cut to 114. The cast drops any fraction of a paisa. The wallet must be a
    /// JSON number, as text would throw.
    /// </summary>
    private static long Paise(JsonNode? m_value) => (long)(m_value!.GetValue<decimal>() * 100m);

    public Task<HttpAnswer> WithdrawAsync(long m_rupees, string m_type, string m_upi) =>
        PostAsync("/payment/addWithdrawRequest", new JsonObject { ["amount"] = m_rupees.ToString(CultureInfo.InvariantCulture), ["paymentType"] = m_type, ["upi"] = m_upi });

    /// <summary>A development control (KYC, withdrawal decisions), with this run's secret.</summary>
    public static Task<HttpAnswer> DevAsync(LocalOperatorServer m_server, string m_path, JsonObject m_body) =>
        SendAsync(m_server, HttpMethod.Post, m_path, m_body, null, m_server.DevSecret);

    private static async Task<HttpAnswer> SendAsync(LocalOperatorServer m_server, HttpMethod m_method, string m_path, JsonObject? m_body, string? m_token,
        string? m_devSecret = null)
    {
        // The leading slash is trimmed because a rooted path would replace the path of the base
        // address instead of extending it.
        using var request = new HttpRequestMessage(m_method, new Uri(new Uri(m_server.ApiBaseUrl), m_path.TrimStart('/')));
        if (m_token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
        if (m_devSecret is not null) request.Headers.Add("X-Tavlix-Dev-Secret", m_devSecret);
        // A null body sends no content at all, as the page requests need, while an empty object is
        // still sent as JSON.
        if (m_body is not null) request.Content = new StringContent(m_body.ToJsonString(), Encoding.UTF8, "application/json");
        // An error status does not throw here, so a refusal reaches the caller as an ordinary
        // answer with its message.
        using var response = await NO_REDIRECTS.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonObject? json = null;
        // Payment pages answer with HTML, which fails to parse; Json then stays null and the text
        // remains in Body for NonceOf. Valid JSON that is not an object, such as an array, also
        // gives null.
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return new HttpAnswer(response.StatusCode, text, json, response.Headers.Location?.ToString() ?? "", response.Content.Headers.ContentType?.MediaType);
    }
}
