/*
 * Checks deposits from opening an order to the credited wallets: browser pages with buttons, app
 * orders claimed after the provider's answer, coupons, and recovery at a restart. Every test
 * starts its own server and signs up a player through PaymentClient, which remembers the balances
 * at sign-up. GainedAsync therefore returns differences in the order main, winnings, bonus and
 * tax-free deposit, whatever welcome balance the settings give. A repeated press or claim is
 * followed by a check that the wallets moved only once.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Payments;

namespace Tavlix.LocalServer.Tests.Payments;

public sealed class DepositTests
{
    private const string PAYU = "/Payu/pay_by_payu/";
    private const string QR = "/Cashfree/pay_by_qr/";
    private const string UPI = "/Cashfree/pay_by_upi/";

    /// <summary>
    /// The last two values of a row are the expected gains in the main and bonus wallets, and zeros
    /// mean that nothing was taken. The BIG15 row expects 37 for 250 rupees: 15 percent would be
    /// 37.5, and the half rupee is dropped.
    /// </summary>
    [Theory]
    [InlineData(PAYU, "pay", "", 500, 0)]
    [InlineData(QR, "pay", "WELCOME10", 500, 50)]
    [InlineData(UPI, "pay", "BIG15", 250, 37)]
    [InlineData(PAYU, "fail", "FLAT25", 0, 0)]
    [InlineData(QR, "cancel", "", 0, 0)]
    public async Task A_page_button_credits_only_a_payment_taken_and_a_second_press_moves_nothing(string m_page, string m_action, string m_coupon,
        decimal m_main, decimal m_bonus)
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        string order = PaymentClient.NewOrderId();
        // Rows that expect no credit still need a valid order, so they ask for 300, which also
        // meets the 200 minimum of FLAT25.
        long amount = m_main > 0 ? (long)m_main : 300;

        var page = await asha.OpenPageAsync(m_page, order, amount, m_coupon);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Equal("text/html", page.ContentType);
        // The page shows the mobile number with only its first and last two digits.
        Assert.Contains("90******01", page.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", page.Body, StringComparison.OrdinalIgnoreCase);
        string nonce = PaymentClient.NonceOf(page);

        // Another nonce: the first character changed (a fixed "0" would be the real one when it starts with it).
        string forged = (nonce[0] == '0' ? "1" : "0") + nonce[1..];
        // The wrong nonce is tried first, so the redirect that follows also proves that a refused
        // press does not use up the order.
        Assert.Equal(HttpStatusCode.BadRequest, (await asha.SubmitAsync(order, forged, m_action)).Status);
        var (status, location) = await asha.SubmitAsync(order, nonce, m_action);
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(m_action == "pay", location.Contains("payMentSuccess?order=" + order, StringComparison.Ordinal));
        // Follows the redirect without a login token, as a browser would.
        var landing = await t.SendAsync(HttpMethod.Get, location, null);
        Assert.Contains(m_action == "pay" ? "Payment successful" : "Nothing was taken", landing.Body, StringComparison.Ordinal);

        // The second press is "pay" whatever the first one was, so a failed or cancelled order
        // must not turn into a paid one.
        await asha.SubmitAsync(order, nonce, "pay");
        // The tax-free deposit grows by the amount paid and leaves the bonus out: the BIG15 row
        // expects 250, 0, 37 and 250.
        Assert.Equal((m_main, 0m, m_bonus, m_main), await asha.GainedAsync());
        Assert.Empty(MoneyAudit.Check(t.Server.Context.Database));
    }

    [Fact]
    public async Task An_order_is_opened_only_for_an_active_customer_a_valid_amount_and_a_coupon_of_its_own()
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        string used = PaymentClient.NewOrderId();
        Assert.Equal(HttpStatusCode.OK, (await asha.OpenPageAsync(PAYU, used, 100)).Status);
        // The same page opened again is the same order.
        Assert.Equal(HttpStatusCode.OK, (await asha.OpenPageAsync(PAYU, used, 100)).Status);
        // One order stays open and another is paid, because the cases below expect both to be
        // refused for reuse. The paid 100 also counts towards the deposit limit checked there.
        string paid = PaymentClient.NewOrderId();
        var page = await asha.OpenPageAsync(PAYU, paid, 100);
        await asha.SubmitAsync(paid, PaymentClient.NonceOf(page), "pay");

        // The expected maximum is 9900 less the starting balance, which fits a ceiling of 10000 on
        // the balance with 100 already paid in. The value 12345678 must fail as an amount, not as
        // one over the maximum. An open order cannot be reopened with another amount or coupon,
        // and a paid one cannot be reopened even with the same details.
        var cases = new (string Order, long Amount, string Coupon, long? Customer, string Why)[]
        {
            ("short", 100, "", null, "order id"),
            ("A' OR 1=1", 100, "", null, "order id"),
            (PaymentClient.NewOrderId(), 100, "", 99, "cannot make deposits"),
            (PaymentClient.NewOrderId(), 5, "", null, "Minimum amount to deposit is 10"),
            (PaymentClient.NewOrderId(), 10001, "", null, "Maximum amount to deposit is " + Money.Format(9900m - t.Server.Context.Settings.StartingBalance)),
            (PaymentClient.NewOrderId(), 12345678, "", null, "whole rupees"),
            (PaymentClient.NewOrderId(), 150, "NOSUCH", null, "not valid"),
            (PaymentClient.NewOrderId(), 150, "FLAT25", null, "at least 200"),
            (used, 200, "", null, "already been used"),
            (used, 100, "WELCOME10", null, "already been used"),
            (paid, 100, "", null, "already been used"),
        };
        foreach (var (order, amount, coupon, customer, why) in cases)
        {
            var reply = await asha.OpenPageAsync(PAYU, order, amount, coupon, customer);
            // NotFound is accepted too, since a malformed id may match no route at all. The reason
            // can only be checked when the server answers with BadRequest.
            Assert.True(reply.Status == HttpStatusCode.BadRequest || reply.Status == HttpStatusCode.NotFound, order + ": " + reply.Status);
            if (reply.Status == HttpStatusCode.BadRequest) Assert.Contains(why, reply.Body, StringComparison.Ordinal);
        }
        // A fractional amount never reaches the route's digits.
        Assert.NotEqual(HttpStatusCode.OK, (await t.SendAsync(HttpMethod.Get, PaymentClient.PREFIX + PAYU + PaymentClient.NewOrderId() + "/" + asha.Id + "/10.5", null)).Status);
        // Only the one paid order shows; the refused ones left no trace in the wallets.
        Assert.Equal((100m, 0m, 0m, 100m), await asha.GainedAsync());
    }

    /// <summary>
    /// Runs the same race over three claim routes. A null page means the server makes the order id;
    /// otherwise the client makes it and opens the order itself.
    /// </summary>
    [Theory]
    [InlineData(PaymentEndpoints.CLAIM_GATEWAY, "/Cashfree/pay_by_cashfree/")]
    [InlineData(PaymentEndpoints.CLAIM_UPI_INTENT, "/Cashfree/pay_by_upi_intent/")]
    [InlineData(PaymentEndpoints.CHECK_PAYMENT, null)]
    public async Task Twenty_claims_at_once_credit_once_from_the_providers_record(string m_claim, string? m_page)
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        var ravi = await PaymentClient.SignUpAsync(t, "9000000002");
        string order;
        if (m_page is null)
        {
            var generated = await asha.PostAsync("/payment/generateOrderId", new JsonObject { ["amount"] = "250", ["couponCode"] = "FLAT25" });
            Assert.Equal("True", generated.Json!["status"]!.GetValue<string>());
            order = generated.Json["OrderId"]!.GetValue<string>();
        }
        else
        {
            order = PaymentClient.NewOrderId();
            var opened = await asha.OpenPageAsync(m_page, order, 250, "FLAT25");
            Assert.Equal(1, opened.Success);
            // The two app flows hand over different fields, a token or a payment address, so
            // either one will do.
            Assert.False(string.IsNullOrEmpty((opened.Json!["cftoken"] ?? opened.Json["payment_url"])!.GetValue<string>()));
        }

        // The body already says SUCCESS, but the provider has no payment yet. The answer must stay
        // Pending, because the body is not what decides.
        var pending = await asha.ClaimAsync(m_claim, new JsonObject { ["orderId"] = order, ["txStatus"] = "SUCCESS" }, m_deviceOrder: order);
        Assert.Equal("Pending", pending.Json!["status"]!.GetValue<string>());
        Assert.DoesNotContain("Payment Done", pending.Body, StringComparison.Ordinal);

        var result = await asha.ProviderAsync(order, "pay");
        // Raises the amount in the claimed result. The credit below must still be 250, the amount
        // of the order, plus the 25 bonus of FLAT25.
        result["orderAmount"] = "99999.00";
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => asha.ClaimAsync(m_claim, result, m_deviceOrder: order)));
        // All twenty callers get the same body, so the game cannot tell which claim did the
        // crediting.
        Assert.All(replies, r => Assert.Equal(replies[0].Body, r.Body));
        Assert.Contains("Payment Done", replies[0].Body, StringComparison.Ordinal);
        Assert.Equal((250m, 0m, 25m, 250m), await asha.GainedAsync());

        // Someone else's order, or a body naming someone else, is refused and moves nothing.
        var foreign = await ravi.ClaimAsync(m_claim, result, m_deviceOrder: order);
        Assert.Equal(0, foreign.Success);
        if (m_claim != PaymentEndpoints.CHECK_PAYMENT)
        {
            // Ravi's login is combined with Asha's user id in the request, which must be refused
            // as Forbidden and not answered as an ordinary failed claim.
            var spoofed = await ravi.ClaimAsync(m_claim, result, m_userId: asha.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(HttpStatusCode.Forbidden, spoofed.Status);
        }
        Assert.Equal((0m, 0m, 0m, 0m), await ravi.GainedAsync());
        Assert.Empty(MoneyAudit.Check(t.Server.Context.Database));
    }

    [Fact]
    public async Task A_coupon_gives_its_bonus_once_even_when_two_orders_carry_it()
    {
        await using var t = await TestServer.StartAsync();
        var asha = await PaymentClient.SignUpAsync(t, "9000000001");
        var orders = new[] { PaymentClient.NewOrderId(), PaymentClient.NewOrderId() };
        var pages = new List<Reply>();
        // Both pages are opened before either is paid, so the coupon is still unused when each
        // order is accepted, and the single use has to be enforced at crediting. The lower-case
        // code also shows that case does not matter.
        foreach (string order in orders) pages.Add(await asha.OpenPageAsync(QR, order, 1000, "welcome10"));
        for (int i = 0; i < 2; i++) await asha.SubmitAsync(orders[i], PaymentClient.NonceOf(pages[i]), "pay");

        // Both payments of 1000 are credited in full, but the bonus is 50 and not 100. Since 500
        // rupees also earn 50 with this coupon, the amount is capped there.
        Assert.Equal((2000m, 0m, 50m, 2000m), await asha.GainedAsync());
        var coupons = (await asha.PostAsync("/game/getCoupons")).Json!["data"]!.AsArray();
        Assert.Equal("Yes", coupons.Single(c => c!["couponCode"]!.GetValue<string>() == "WELCOME10")!["isUsed"]!.GetValue<string>());
        Assert.Equal(0, (await asha.PostAsync("/game/checkCoupon", new JsonObject { ["couponCode"] = "WELCOME10", ["amount"] = "500" })).Success);
        Assert.Empty(MoneyAudit.Check(t.Server.Context.Database));
    }

    [Fact]
    public async Task A_payment_the_provider_took_before_a_crash_is_credited_at_the_next_start()
    {
        // A named folder lets the second server open the data of the first, and the random part
        // keeps runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "tavlix-server-tests", Guid.NewGuid().ToString("N"));
        string order = PaymentClient.NewOrderId();
        // The block ends the first server before the next one opens the same folder.
        await using (var t = await TestServer.StartAsync(folder))
        {
            var asha = await PaymentClient.SignUpAsync(t, "9000000001");
            await asha.OpenPageAsync(UPI, order, 100);
            // The provider took the money, but the operator heard nothing.
            t.Server.Context.Deposits!.Provider.Complete(order, ProviderStatus.Paid);
        }
        await using (var again = await TestServer.StartAsync(folder))
        {
            var asha = await PaymentClient.SignUpAsync(again, "9000000001");
            // Compares the full balance, not the gain: the credit happens during the start, so a
            // client signing in afterwards already has it in its remembered balance and would
            // report a gain of zero.
            Assert.Equal(100m + again.Server.Context.Settings.StartingBalance, (await asha.BalancesAsync()).Main);
            Assert.Empty(MoneyAudit.Check(again.Server.Context.Database));
        }
        Directory.Delete(folder, recursive: true);
    }
}
