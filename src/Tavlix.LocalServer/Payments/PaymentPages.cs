/*
 * Serves the HTML checkout and result pages, and two JSON answers that give an app a payment token
 * or a UPI link. A GET opens the order through Deposits.Open; Checkout then draws a form whose
 * buttons post to Submit. Submit records the chosen outcome with the provider, reconciles the
 * order and redirects to Outcome, which shows the order's recorded status. Markup is built as
 * plain strings: values go through Text, Notice or Checkout builds the card, and Page wraps it
 * with the style and the response headers.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlix.LocalServer.Api;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Payments;

/// <summary>
/// The payment pages that open in the game's web view or hand a payment to
/// an app. They carry no token: an order is opened only for an active
/// customer and a valid amount and coupon, and a page's buttons post back
/// the order's own nonce.
/// </summary>
internal static class PaymentPages
{
    /// <summary>
    /// The five opening routes share this tail. The coupon may be left out, and the handlers then
    /// pass Open an empty text instead of null.
    /// </summary>
    private const string SEGMENTS = "{orderId}/{customerId}/{amount}/{coupon?}";

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        var deposits = m_server.Deposits!;
        var pages = m_routes.MapGroup(PaymentEndpoints.PAYMENT_PREFIX).AllowAnonymous();

        // The three page routes differ just in the mode they pass on, which sets the method's name
        // and the extra block that Checkout shows.
        pages.MapGet("/Payu/pay_by_payu/" + SEGMENTS, (string orderId, string customerId, string amount, string? coupon) =>
            Checkout(m_server, orderId, customerId, amount, coupon, PaymentModes.PAYU));
        pages.MapGet("/Cashfree/pay_by_qr/" + SEGMENTS, (string orderId, string customerId, string amount, string? coupon) =>
            Checkout(m_server, orderId, customerId, amount, coupon, PaymentModes.QR));
        pages.MapGet("/Cashfree/pay_by_upi/" + SEGMENTS, (string orderId, string customerId, string amount, string? coupon) =>
            Checkout(m_server, orderId, customerId, amount, coupon, PaymentModes.UPI_PAGE));
        pages.MapGet("/Cashfree/pay_by_cashfree/" + SEGMENTS, (string orderId, string customerId, string amount, string? coupon) =>
        {
            var (order, refusal) = deposits.Open(orderId, customerId, amount, coupon ?? "", PaymentModes.GATEWAY_UPI);
            if (order is null) return Answer.Fail(refusal!.Message);
            // The null-forgiving mark relies on the provider holding a payment for an order that
            // Open has accepted.
            var payment = deposits.Provider.Find(order.Id)!;
            return Answer.Ok("", null, new JsonObject { ["cftoken"] = payment.Token });
        });
        // This route also answers with JSON: the app opens the link itself, so no page is drawn.
        pages.MapGet("/Cashfree/pay_by_upi_intent/" + SEGMENTS, (string orderId, string customerId, string amount, string? coupon) =>
        {
            var (order, refusal) = deposits.Open(orderId, customerId, amount, coupon ?? "", PaymentModes.UPI_INTENT);
            if (order is null) return Answer.Fail(refusal!.Message);
            return Answer.Ok("", null, new JsonObject { ["payment_url"] = UpiUrl(m_server, order) });
        });

        // The buttons send an HTML form instead of JSON, so this route carries the marker that
        // allows a form body.
        pages.MapPost("/checkout/{orderId}", (HttpContext c, string orderId) => Submit(c, deposits, orderId)).WithMetadata(FormBody.ALLOWED);
        // Both result paths run the same handler, so the order's status decides what is shown, not
        // the path. The success path with an unpaid order shows "Payment pending".
        pages.MapGet("/Cashfree/payMentSuccess", (HttpContext c) => Outcome(c, deposits));
        pages.MapGet("/Cashfree/paymentNotTaken", (HttpContext c) => Outcome(c, deposits));
    }

    /// <summary>The payee name a UPI app shows, the same as in the app's own UPI requests.</summary>
    public const string PAYEE_NAME = "Orvento Enterprises";

    /// <summary>The UPI payment link an app opens for an order.</summary>
    public static string UpiUrl(ServerContext m_server, DepositOrder m_order)
    {
        // A missing or empty upiId setting falls back to the fixed payee address.
        string payee = m_server.Settings.GameSettings["upiId"]?.ToString() is { Length: > 0 } id ? id : "tavlix@upi";
        // The amount is divided as a decimal to keep the paise, and written with a point whatever
        // the server's culture: 12550 paise becomes "125.50". The tr field carries the order id,
        // which ties the payment to the order.
        return "upi://pay?pa=" + Uri.EscapeDataString(payee) + "&pn=" + Uri.EscapeDataString(PAYEE_NAME) + "&tr=" + Uri.EscapeDataString(m_order.Id)
            + "&am=" + (m_order.AmountPaise / 100m).ToString("0.00", CultureInfo.InvariantCulture) + "&cu=INR&tn=" + Uri.EscapeDataString("Tavlix deposit");
    }

    private static IResult Checkout(ServerContext m_server, string m_orderId, string m_customerId, string m_amount, string? m_coupon, string m_mode)
    {
        var deposits = m_server.Deposits!;
        // Open runs on each GET, so refreshing the page calls it again with the same order id. A
        // null order comes with a refusal that explains why.
        var (order, refusal) = deposits.Open(m_orderId, m_customerId, m_amount, m_coupon ?? "", m_mode);
        if (order is null)
        {
            // Notice inserts its last argument as raw HTML, so the refusal's message is encoded
            // here before markup is joined to it.
            return Page("Payment not started", Notice(Icons.WARN, "warn", "This payment cannot be started",
                Text(refusal!.Message) + "<p class=\"muted\">No money has been taken. Go back to the game and try again.</p>"), StatusCodes.Status400BadRequest);
        }
        // Open has accepted the order's customer by now, which is what the null-forgiving mark
        // relies on.
        var user = m_server.Users.FindById(order.UserId)!;
        var coupon = deposits.CouponOf(order);
        // The bonus is worked out in whole rupees: 50000 paise is passed as 500. Without a coupon
        // it is zero.
        long bonus = coupon?.BonusRupees(order.AmountPaise / 100) ?? 0;
        string amount = Money.Format(Money.FromPaise(order.AmountPaise));
        var body = new StringBuilder();
        body.Append("<div class=\"card\"><div class=\"head\"><div class=\"brand\">Tavlix</div><div class=\"secure\">").Append(Icons.LOCK).Append(" Secure checkout</div></div>");
        body.Append("<div class=\"amount\"><span>Amount to pay</span><strong>&#8377;").Append(Text(amount)).Append("</strong></div>");
        body.Append("<dl><dt>Order</dt><dd>").Append(Text(order.Id)).Append("</dd><dt>Mobile</dt><dd>").Append(Text(Caller.Mask(user.Mobile))).Append("</dd>");
        body.Append("<dt>Method</dt><dd>").Append(Text(Method(m_mode))).Append("</dd>");
        if (coupon is not null)
        {
            // A coupon that gives no bonus at this amount is still listed, but without the
            // bracketed sum.
            body.Append("<dt>Coupon</dt><dd>").Append(Text(coupon.Code)).Append(bonus > 0 ? " (bonus &#8377;" + bonus.ToString(CultureInfo.InvariantCulture) + ")" : "").Append("</dd>");
        }
        body.Append("</dl>");
        // The picture is for show; on this page too, the payment is made with the buttons below.
        if (m_mode == PaymentModes.QR) body.Append("<div class=\"qr\">").Append(QrPicture(order.Id)).Append("<p class=\"muted\">Scan with any UPI app</p></div>");
        if (m_mode == PaymentModes.UPI_PAGE) body.Append("<p class=\"muted\">Approve the request in your UPI app to complete the payment.</p>");
        body.Append("<form method=\"post\" action=\"").Append(Text(PaymentEndpoints.CHECKOUT + "/" + order.Id)).Append("\">");
        // Submit compares this hidden value with the order's nonce and refuses the post if they
        // differ, so the form does not work without it.
        body.Append("<input type=\"hidden\" name=\"nonce\" value=\"").Append(Text(order.Nonce)).Append("\">");
        // A browser sends the name and value of the pressed button alone, so one form can serve
        // three actions. The values pay, fail and cancel must match the switch in Submit.
        body.Append("<button class=\"pay\" name=\"action\" value=\"pay\">Pay &#8377;").Append(Text(amount)).Append("</button>");
        body.Append("<div class=\"row\"><button class=\"alt\" name=\"action\" value=\"fail\">Fail</button>");
        body.Append("<button class=\"alt\" name=\"action\" value=\"cancel\">Cancel</button></div></form>");
        body.Append("<p class=\"foot\">Test payment: no real money moves on this machine.</p></div>");
        return Page("Pay ₹" + amount + " · Tavlix", body.ToString());
    }

    private static async Task<IResult> Submit(HttpContext m_context, Deposits m_deposits, string m_orderId)
    {
        var order = m_deposits.Find(m_orderId);
        // The content type is tested before the form is read, because ReadFormAsync throws on a
        // body that is not a form.
        if (!m_context.Request.HasFormContentType || order is null) return Refused();
        var form = await m_context.Request.ReadFormAsync(m_context.RequestAborted).ConfigureAwait(false);
        if (!Access.SameText(form["nonce"].ToString(), order.Nonce)) return Refused();
        // The words are matched exactly, and null stands for an unknown or missing action, which
        // is refused below.
        ProviderStatus? outcome = form["action"].ToString() switch
        {
            "pay" => ProviderStatus.Paid,
            "fail" => ProviderStatus.Failed,
            "cancel" => ProviderStatus.Cancelled,
            _ => null,
        };
        if (outcome is null) return Refused();
        // Just an open order is sent to the provider, so a second press or a post from the
        // browser's back page changes nothing. After a successful Pay, a later Cancel skips this
        // line and leads to the success page again.
        if (order.Status == "open") m_deposits.Pay(order.Id, outcome.Value);
        order = m_deposits.Reconcile(order.Id)!;
        // The reconciled status picks the page, not the button that was pressed.
        string target = order.Status == "credited" ? PaymentEndpoints.SUCCESS_PAGE : PaymentEndpoints.NOT_TAKEN_PAGE;
        // Redirecting after the post means that a refresh of the result page repeats a GET and
        // does not send the form again.
        return Results.Redirect(target + "?order=" + Uri.EscapeDataString(order.Id));
    }

    /// <summary>
    /// An unknown order, a body that is not a form, a wrong nonce and an unknown action all get
    /// this same page, so the answer does not tell which check failed.
    /// </summary>
    private static IResult Refused() => Page("Payment not accepted", Notice(Icons.WARN, "warn", "This payment was not accepted",
        "<p>The page has expired or the order is not known. No money has been taken.</p>"), StatusCodes.Status400BadRequest);

    /// <summary>
    /// Shows the order named in the query that Submit adds. It finds the order without reconciling
    /// it, so it reports the status already recorded and moves no money.
    /// </summary>
    private static IResult Outcome(HttpContext m_context, Deposits m_deposits)
    {
        var order = m_deposits.Find(m_context.Request.Query["order"].ToString());
        if (order is null) return Page("Unknown order", Notice(Icons.WARN, "warn", "Unknown order", "<p>No money has been taken.</p>"), StatusCodes.Status404NotFound);
        // This is finished HTML with the rupee sign as an entity. Passing it through Text again
        // would show the entity's code instead of the sign.
        string amount = "&#8377;" + Text(Money.Format(Money.FromPaise(order.AmountPaise)));
        // Failed and cancelled orders share a layout and differ in the heading. Any status not
        // listed is shown as pending.
        return order.Status switch
        {
            "credited" => Page("Payment successful", Notice(Icons.OK, "ok", "Payment successful",
                "<p>" + amount + " has been added to your wallet" + (order.BonusPaise > 0 ? ", with a bonus of &#8377;" + Text(Money.Format(Money.FromPaise(order.BonusPaise))) : "")
                + ".</p><p class=\"muted\">Order " + Text(order.Id) + ". You can go back to the game.</p>")),
            "failed" or "cancelled" => Page("Payment not completed", Notice(Icons.BAD, "bad", order.Status == "failed" ? "Payment failed" : "Payment cancelled",
                "<p>Nothing was taken: " + amount + " was not charged.</p><p class=\"muted\">Order " + Text(order.Id) + ". Go back to the game to try again.</p>")),
            _ => Page("Payment pending", Notice(Icons.PENDING, "warn", "Payment pending",
                "<p>The payment of " + amount + " is not complete yet. Your wallet is credited as soon as it is.</p>")),
        };
    }

    /// <summary>
    /// Three modes reach Checkout, and the default covers the UPI page. A new page mode needs its
    /// own case here unless "UPI" describes it.
    /// </summary>
    private static string Method(string m_mode) => m_mode switch
    {
        PaymentModes.PAYU => "Card or net banking",
        PaymentModes.QR => "UPI QR code",
        _ => "UPI",
    };

    /// <summary>Small pictures drawn inline, so that a page needs no emoji font and no outside file.</summary>
    private static class Icons
    {
        /// <summary>
        /// The shared opening tag draws in white, to stand out on the coloured circle that the icon
        /// style puts behind it. It is left unclosed, so each picture that starts with it must end
        /// the svg element.
        /// </summary>
        private const string OPEN = "<svg viewBox=\"0 0 24 24\" width=\"34\" height=\"34\" fill=\"none\" stroke=\"#fff\" stroke-width=\"2.6\" stroke-linecap=\"round\" stroke-linejoin=\"round\" aria-hidden=\"true\">";
        public const string OK = OPEN + "<path d=\"M5 12.5l4.5 4.5L19 7.5\"/></svg>";
        public const string BAD = OPEN + "<path d=\"M6.5 6.5l11 11M17.5 6.5l-11 11\"/></svg>";
        public const string WARN = OPEN + "<path d=\"M12 6.5v7\"/><path d=\"M12 17.5v.01\"/></svg>";
        public const string PENDING = OPEN + "<circle cx=\"12\" cy=\"12\" r=\"8\"/><path d=\"M12 7.5V12l3 2\"/></svg>";
        /// <summary>
        /// The lock has its own opening tag because it is smaller and takes the colour of the text
        /// beside it.
        /// </summary>
        public const string LOCK = "<svg viewBox=\"0 0 24 24\" width=\"14\" height=\"14\" fill=\"none\" stroke=\"currentColor\" stroke-width=\"2.4\" stroke-linecap=\"round\" aria-hidden=\"true\"><rect x=\"5\" y=\"11\" width=\"14\" height=\"10\" rx=\"2\"/><path d=\"M8 11V8a4 4 0 0 1 8 0v3\"/></svg>";
    }

    /// <summary>
    /// The title is encoded, but the icon, the class and the body go in as they are, so callers
    /// must encode values inside the body. The class must be ok, bad or warn, the ones that STYLE
    /// gives a background.
    /// </summary>
    private static string Notice(string m_icon, string m_class, string m_title, string m_html) =>
        "<div class=\"card\"><div class=\"icon " + m_class + "\">" + m_icon + "</div><h1>" + Text(m_title) + "</h1>" + m_html + "</div>";

    /// <summary>
    /// Encodes text for use in HTML content and in double-quoted attributes, as in the form's
    /// action and nonce. Leave it out for markup that is already built.
    /// </summary>
    private static string Text(string m_text) => WebUtility.HtmlEncode(m_text);

    /// <summary>A QR-like picture of the order, drawn as SVG from a hash of its id (the stand-in has no real UPI link to encode).</summary>
    private static string QrPicture(string m_orderId)
    {
        // Hashing makes the pattern depend on the order id alone, so the same order shows the same
        // picture each time it is drawn.
        byte[] bits = SHA256.HashData(Encoding.UTF8.GetBytes(m_orderId));
        // Twenty-one cells a side is the smallest standard QR size. The view box is two units
        // wider, which leaves a white margin of one cell on each side.
        const int N = 21;
        var svg = new StringBuilder("<svg viewBox=\"0 0 " + (N + 2) + " " + (N + 2) + "\" width=\"180\" height=\"180\" shape-rendering=\"crispEdges\"><rect width=\"100%\" height=\"100%\" fill=\"#fff\"/>");
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                // Marks the 7 by 7 squares in three corners; the bottom right corner is left to
                // the hash, as in a real QR code.
                bool finder = (x < 7 && y < 7) || (x >= N - 7 && y < 7) || (x < 7 && y >= N - 7);
                // The remainder by 14 folds columns and rows 14 to 20 onto 0 to 6, so one formula
                // draws all three squares. The distance from the centre cell 3 is 3 on the dark
                // outer ring, 2 on the white ring and 0 or 1 in the dark middle. Other cells take
                // one hash bit each: there are 441 cells and 256 bits, so the bits start over, and
                // cell x=4, y=12 (index 256) reads byte 0 again.
                bool on = finder
                    ? (Math.Max(Math.Abs((x % (N - 7)) - 3), Math.Abs((y % (N - 7)) - 3)) is 3 or <= 1)
                    : ((bits[(y * N + x) / 8 % bits.Length] >> ((y * N + x) % 8)) & 1) == 1;
                if (on) svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 1}\" y=\"{y + 1}\" width=\"1\" height=\"1\"/>");
            }
        }
        return svg.Append("</svg>").ToString();
    }

    // The game's colours: a deep blue night, gold accents, a white card that reads at phone width.
    private const string STYLE =
        "*{box-sizing:border-box}html{-webkit-text-size-adjust:100%}body{margin:0;min-height:100vh;font-family:system-ui,-apple-system,'Segoe UI',Roboto,'Noto Sans',sans-serif;" +
        "background:radial-gradient(circle at 50% 0,#3b4a96 0,#1b2340 55%,#0d1230 100%);color:#1d1d2b;display:flex;align-items:center;justify-content:center;padding:16px}" +
        ".card{background:#fff;border-radius:20px;box-shadow:0 18px 40px rgba(0,0,0,.45);border-top:5px solid #ffc94a;width:100%;max-width:440px;padding:24px 22px}" +
        ".head{display:flex;justify-content:space-between;align-items:center;margin-bottom:18px}.brand{font-weight:800;font-size:24px;color:#23195e;letter-spacing:.5px}" +
        ".brand:after{content:'';display:inline-block;width:8px;height:8px;border-radius:50%;background:#ffc94a;margin-left:4px}" +
        ".secure{font-size:13px;color:#2b9348;display:flex;align-items:center;gap:4px}" +
        ".amount{background:linear-gradient(135deg,#2e3a78,#18204a);color:#fff;border-radius:14px;padding:16px 18px;display:flex;justify-content:space-between;align-items:center;gap:12px}" +
        ".amount span{color:#aeb6d8;font-size:15px}.amount strong{font-size:32px;color:#ffc94a;white-space:nowrap}" +
        "dl{display:grid;grid-template-columns:auto 1fr;gap:8px 14px;margin:18px 2px;font-size:16px}" +
        "dt{color:#6b6f86}dd{margin:0;text-align:right;font-weight:600;word-break:break-all}.qr{text-align:center;margin:8px 0 4px}" +
        ".qr svg{border:1px solid #ddd;border-radius:8px;padding:6px;background:#fff}" +
        "button{font:inherit;border:0;border-radius:14px;cursor:pointer;width:100%;min-height:56px;padding:14px;touch-action:manipulation}" +
        ".pay{background:linear-gradient(#35b35a,#23883f);color:#fff;font-size:20px;font-weight:700;margin-top:6px;box-shadow:0 4px 0 #17652c}" +
        ".pay:hover{background:linear-gradient(#2fa552,#1f7a38)}.pay:active{transform:translateY(2px);box-shadow:0 2px 0 #17652c}" +
        ".row{display:flex;gap:12px;margin-top:14px}.alt{background:#eef0f7;color:#2b2440;font-size:17px;font-weight:600;border:1px solid #d8dcea}" +
        ".alt:hover{background:#e2e5f0}.muted{color:#6b6f86;font-size:14px}.foot{color:#8a8fa6;font-size:12px;text-align:center;margin:18px 0 0}" +
        "h1{font-size:23px;margin:12px 0 6px;text-align:center;color:#23195e}.card p{text-align:center;font-size:16px;line-height:1.45}" +
        ".icon{width:68px;height:68px;border-radius:50%;margin:0 auto;display:flex;align-items:center;justify-content:center}" +
        ".ok{background:#2b9348}.bad{background:#d32f2f}.warn{background:#f48c06}";

    /// <summary>
    /// Wraps a finished body in a full document. The title is encoded here, so callers pass it
    /// plain; the body is inserted as it is and must already be encoded.
    /// </summary>
    private static IResult Page(string m_title, string m_body, int m_status = StatusCodes.Status200OK)
    {
        string page = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">"
            + "<title>" + Text(m_title) + "</title><style>" + STYLE + "</style></head><body>" + m_body + "</body></html>";
        return new HtmlPage(page, m_status);
    }

    /// <summary>An HTML answer that allows no script, no outside resource and no form target but this server.</summary>
    private sealed class HtmlPage(string m_html, int m_status) : IResult
    {
        /// <summary>
        /// The status and headers are set before the write, because they can no longer be changed
        /// once the body has started to go out.
        /// </summary>
        public Task ExecuteAsync(HttpContext m_context)
        {
            m_context.Response.StatusCode = m_status;
            m_context.Response.ContentType = "text/html; charset=utf-8";
            // Everything is blocked unless named here. The inline style permission is what lets
            // the page's own style block work, and the form may post just to this server. A
            // script, web font or outside picture added to a page will not load until this policy
            // is changed too.
            m_context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'";
            // The pages hold the order's nonce and a status that can change, so the browser is
            // told to keep no copy.
            m_context.Response.Headers.CacheControl = "no-store";
            m_context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return m_context.Response.WriteAsync(m_html, m_context.RequestAborted);
        }
    }
}
