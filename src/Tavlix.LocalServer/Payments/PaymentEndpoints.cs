/*
 * Binds the HTTP money routes to the deposit, withdrawal and history code and turns each result
 * into an Answer. Map captures the server's Deposits and Withdrawals in its handlers, so both must
 * be set before it is called. Most handlers get back either a value or a refusal, and answer with
 * the refusal's message when the value is null. A deposit runs through order creation, a payment
 * recorded at the provider, then Claim, which reconciles the order before it reports a status. The
 * page addresses declared here are also used by PaymentPages for its form and redirects.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Api;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Payments;

/// <summary>
/// The money routes: coupons, deposit orders and their checks, the payment
/// pages, the simulated provider, withdrawals and the histories. Every player
/// route takes the user from the token alone.
/// </summary>
internal static class PaymentEndpoints
{
    public const string PAYMENT_PREFIX = PendingEndpoints.PAYMENT_PREFIX;
    /// <summary>
    /// Both gateway paths and CHECK_PAYMENT lead to Claim, so the three give the same answer for
    /// the same order.
    /// </summary>
    public const string CLAIM_GATEWAY = PAYMENT_PREFIX + "/Cashfree/checkPaymentcashfree";
    public const string CLAIM_UPI_INTENT = PAYMENT_PREFIX + "/Cashfree/checkPaymentupiintent";
    public const string CHECK_PAYMENT = "/payment/checkPayment";
    /// <summary>
    /// PaymentPages redirects here but maps the route from its own literal text under the same
    /// prefix, so a change to this path, to NOT_TAKEN_PAGE or to CHECKOUT has to be made in both
    /// classes.
    /// </summary>
    public const string SUCCESS_PAGE = PAYMENT_PREFIX + "/Cashfree/payMentSuccess";
    public const string NOT_TAKEN_PAGE = PAYMENT_PREFIX + "/Cashfree/paymentNotTaken";
    public const string CHECKOUT = PAYMENT_PREFIX + "/checkout";
    public const string PROVIDER_PAY = "/provider/pay";

    /// <summary>The three payment checks, which all need the player's token.</summary>
    public static readonly IReadOnlyList<string> CLAIM_PATHS = [CLAIM_GATEWAY, CLAIM_UPI_INTENT, CHECK_PAYMENT];

    /// <summary>
    /// Claim sends these three texts, together with a separate status field of Success, Pending or
    /// Failed.
    /// </summary>
    public const string PAYMENT_DONE = "Payment Done";
    public const string PAYMENT_PENDING = "Your payment is not complete yet. The wallet is credited as soon as it is.";
    public const string PAYMENT_FAILED = "The payment did not go through. No money was taken.";

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        var deposits = m_server.Deposits!;
        var withdrawals = m_server.Withdrawals!;
        // The empty prefix leaves the paths unchanged; the group exists to put the player policy
        // on its routes. A route mapped on m_routes instead does not get that policy.
        var player = m_routes.MapGroup("").RequireAuthorization(Access.PLAYER);

        player.MapPost("/game/getCoupons", (HttpContext c) => Coupons(c, m_server));
        player.MapPost("/game/checkCoupon", (HttpContext c, CouponCheckRequest body) =>
        {
            var (coupon, refusal) = deposits.CheckCoupon(c.Player().Id, body.CouponCode, body.Amount);
            if (coupon is null) return Answer.Fail(refusal!.Message);
            // BonusRupees takes whole rupees, while the body holds the amount as text, so it is
            // parsed here once the coupon has been accepted.
            Deposits.TryWholeRupees(body.Amount.Trim(), out long amount);
            return Answer.Ok("Coupon applied. You get a bonus of ₹" + coupon.BonusRupees(amount).ToString(CultureInfo.InvariantCulture) + ".");
        });
        player.MapPost("/payment/generateOrderId", (HttpContext c, GenerateOrderRequest body) =>
        {
            // A null order means a refusal. On success the status is the text "True", not a JSON
            // boolean, and the id sits beside it in the extra object.
            var (order, refusal) = deposits.Generate(c.Player().Id, body.Amount, body.CouponCode);
            return order is null
                ? Answer.Fail(refusal!.Message)
                : Answer.Ok("", null, new JsonObject { ["status"] = "True", ["OrderId"] = order.Id });
        });
        player.MapPost(CLAIM_GATEWAY, (HttpContext c, PaymentCheckRequest body) => Claim(c, deposits, body));
        player.MapPost(CLAIM_UPI_INTENT, (HttpContext c, PaymentCheckRequest body) => Claim(c, deposits, body));
        player.MapPost(CHECK_PAYMENT, (HttpContext c, PaymentCheckRequest body) => Claim(c, deposits, body));

        player.MapPost("/payment/addWithdrawRequest", (HttpContext c, WithdrawRequest body) =>
        {
            // The user id comes from the token and the rest from the body. Amounts in the result
            // are in paise, and the books require net, TDS and commission to add up to the
            // requested amount.
            var (request, refusal) = withdrawals.Request(c.Player().Id, body.Amount, body.PaymentType, body.Upi);
            if (request is null) return Answer.Fail(refusal!.Message);
            // A UPI destination is shown as it stands; any other payment type is worded as a bank
            // account.
            string message = "Your withdrawal request of ₹" + Withdrawals.Format(request.AmountPaise) + " is submitted. ₹" + Withdrawals.Format(request.NetPaise)
                + " will be paid to " + (request.PaymentType == "UPI" ? request.Destination : "your bank account " + request.Destination)
                + " (TDS ₹" + Withdrawals.Format(request.TdsPaise) + ", fee ₹" + Withdrawals.Format(request.CommissionPaise) + ").";
            return Answer.Ok(message, History.WithdrawalRow(request));
        });
        player.MapPost("/game/getTrasactionTypes", () =>
            Answer.Ok("", new JsonArray(Operations.HISTORY_KINDS.Select(k => (JsonNode?)new JsonObject { ["type"] = k }).ToArray())));
        player.MapPost("/user/getTransactionHistory", (HttpContext c, TransactionHistoryRequest body) =>
        {
            // A null query is the sign of bad paging, dates or type, and the problem text then
            // says which to the player.
            var (query, problem) = History.ParseTransactions(body.Orders, body.Limit, body.FromDate, body.ToDate, body.Type);
            return query is null ? Answer.Fail(problem!) : Answer.Ok("", History.Transactions(m_server.Database, c.Player(), query));
        });
        player.MapPost("/user/getUsersWithdraw", (HttpContext c, WithdrawalHistoryRequest body) =>
        {
            // Here the problem text, not the two numbers, tells whether parsing succeeded, so it
            // must be tested before first and count are used.
            var (first, count, problem) = History.ParseWithdrawals(body.Orders, body.Limit);
            if (problem is not null) return Answer.Fail(problem);
            var rows = withdrawals.Page(c.Player().Id, first, count).Select(w => (JsonNode?)History.WithdrawalRow(w)).ToArray();
            return Answer.Ok("", new JsonArray(rows));
        });

        // The pages are mapped on the outer routes, not on the player group, because a web view
        // opens them without a token.
        PaymentPages.Map(m_routes, m_server);

        // The simulated provider's own door: what the payer's app would tell the provider.
        m_routes.MapPost(PROVIDER_PAY, (HttpContext c, ProviderPayRequest body) => ProviderPay(c, deposits, body)).AllowAnonymous();

        // The switch is read while routes are being mapped. When it is off the /dev routes do not
        // exist at all, and changing the option later has no effect on them.
        if (m_server.Options.EnableDevControls)
        {
            var dev = m_routes.MapGroup("/dev").RequireAuthorization(Access.DEV);
            dev.MapPost("/kyc", (DevKycRequest body) =>
            {
                // The user is looked up before the status is checked, so an unknown mobile with a
                // status of 9 is answered with "No such user."
                var user = m_server.Users.FindByMobile(body.Mobile.Trim());
                if (user is null) return Answer.Fail("No such user.");
                if (body.Status is < 0 or > 3) return Answer.Fail("\"status\" must be 0 to 3.");
                withdrawals.SetKyc(user.Id, body.Status, body.Upi.Trim(), body.AccountNo.Trim(), body.Ifsc.Trim(), body.Holder.Trim());
                return Answer.Ok("KYC and payout destination set.");
            });
            // Approve and Reject return false when they find no pending withdrawal with the id,
            // which becomes a failed answer.
            dev.MapPost("/withdrawals/approve", (DevWithdrawalRequest body) =>
                withdrawals.Approve(body.OrderId.Trim()) ? Answer.Ok("Withdrawal approved.") : Answer.Fail("No pending withdrawal with that id."));
            // The audit expects a rejected withdrawal to have exactly one ledger row returning the
            // full amount, and any other withdrawal to have none.
            dev.MapPost("/withdrawals/reject", (DevWithdrawalRequest body) =>
                withdrawals.Reject(body.OrderId.Trim()) ? Answer.Ok("Withdrawal rejected; the amount is back in the winnings.") : Answer.Fail("No pending withdrawal with that id."));
        }
    }

    private static IResult Coupons(HttpContext m_context, ServerContext m_server)
    {
        // The clock is read once, so every coupon in the list, and both of its expiry fields, are
        // judged at the same instant.
        long now = m_server.NowMs;
        var list = new JsonArray();
        foreach (var (coupon, used) in m_server.Deposits!.CouponsOf(m_context.Player().Id))
        {
            // Days left are rounded up and held at zero or more: 36 hours left is 1.5 days and
            // gives 2, while 36 hours past gives -1 and so 0. A coupon expiring exactly now
            // already counts as expired.
            var expires = DateTimeOffset.FromUnixTimeMilliseconds(coupon.ExpiresAtMs);
            list.Add(new JsonObject
            {
                ["id"] = coupon.Id,
                ["title"] = coupon.Title,
                ["description"] = coupon.Description,
                ["isExpired"] = coupon.ExpiresAtMs <= now ? "Yes" : "No",
                ["isUsed"] = used ? "Yes" : "No",
                ["expiredDate"] = expires.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                ["discountType"] = coupon.IsFixed ? "Fixed" : "Percentage",
                ["discount"] = coupon.Discount,
                ["minAmount"] = coupon.MinAmount,
                ["maxDiscountAmount"] = coupon.MaxDiscount,
                ["expireInDays"] = (int)Math.Max(0, Math.Ceiling((expires - DateTimeOffset.FromUnixTimeMilliseconds(now)).TotalDays)),
                ["couponCode"] = coupon.Code,
            });
        }
        return Answer.Ok("", list);
    }

    /// <summary>
    /// A payment check. The body only names the order; whether and how much was
    /// paid comes from the provider's record, and a check repeated gets the same
    /// answer without moving anything.
    /// </summary>
    private static IResult Claim(HttpContext m_context, Deposits m_deposits, PaymentCheckRequest m_body)
    {
        var user = m_context.Player();
        string userId = m_body.UserId.Trim();
        // The user id in the body is optional. When given, it must equal the token's id as text,
        // so "007" does not match user 7.
        if (userId.Length > 0 && userId != user.Id.ToString(CultureInfo.InvariantCulture))
        {
            return Answer.Fail("This payment belongs to another account.", StatusCodes.Status403Forbidden);
        }
        // The device's order id is used just when the main one is empty.
        string orderId = (m_body.OrderId.Length > 0 ? m_body.OrderId : m_body.DeviceOrderId).Trim();
        var order = m_deposits.Find(orderId);
        // Another player's order gets the same answer as an unknown one, so the reply does not
        // reveal that it exists.
        if (order is null || order.UserId != user.Id) return Answer.Fail(Deposits.NO_SUCH_ORDER);
        // Reconcile brings the order in line with the provider's record, so the status must be
        // read from the order it returns, not from the one found above.
        order = m_deposits.Reconcile(order.Id)!;
        // Failed and pending payments are still answered with HTTP 200, and the caller tells them
        // apart by the status field. Any status not listed, such as "open", is reported as
        // pending.
        return order.Status switch
        {
            "credited" => Answer.Ok(PAYMENT_DONE, null, new JsonObject { ["status"] = "Success" }),
            "failed" or "cancelled" => Answer.Fail(PAYMENT_FAILED, StatusCodes.Status200OK, new JsonObject { ["status"] = "Failed" }),
            _ => Answer.Fail(PAYMENT_PENDING, StatusCodes.Status200OK, new JsonObject { ["status"] = "Pending" }),
        };
    }

    private static IResult ProviderPay(HttpContext m_context, Deposits m_deposits, ProviderPayRequest m_body)
    {
        // This route asks for no token, so the caller's address is the gate: it is checked before
        // the body is used, and anything but a loopback caller gets 403.
        if (!Caller.IsLoopback(m_context)) return Answer.Fail("Forbidden.", StatusCodes.Status403Forbidden);
        // Case and outer blanks are ignored, so " PAY " means Paid. An unknown word gives null,
        // which keeps it apart from a real "pending" and gets it refused with 400.
        ProviderStatus? outcome = m_body.Outcome.Trim().ToLowerInvariant() switch
        {
            "pay" => ProviderStatus.Paid,
            "decline" => ProviderStatus.Failed,
            "cancel" => ProviderStatus.Cancelled,
            "pending" => ProviderStatus.Pending,
            _ => null,
        };
        if (outcome is null) return Answer.Fail("\"outcome\" must be pay, decline, cancel or pending.", StatusCodes.Status400BadRequest);
        var payment = m_deposits.Pay(m_body.OrderId.Trim(), outcome.Value);
        // A null payment means the provider's side has no such order, answered here with 404,
        // unlike the player's check.
        if (payment is null) return Answer.Fail(Deposits.NO_SUCH_ORDER, StatusCodes.Status404NotFound);
        return Answer.Ok("", SimulatedPaymentProvider.ResultJson(payment));
    }
}
