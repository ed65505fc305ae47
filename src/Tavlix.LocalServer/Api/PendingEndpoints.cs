using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Endpoints of the catalogue whose service is not built yet: they exist,
/// check the login like the others, and refuse plainly instead of pretending.
/// </summary>
internal static class PendingEndpoints
{
    public const string PAYMENT_PREFIX = "/tavlixtesting/restPhp1/index.php";

    public static readonly IReadOnlyList<string> API_PATHS =
    [
        "/kyc/setKycDetails",
        "/kyc/getKycDetails",
        "/user/socialLikes",
        "/payment/addWithdrawRequest",
        "/game/getCoupons",
        "/user/getTransactionHistory",
        "/game/getTrasactionTypes",
        "/game/checkCoupon",
        "/game/leaderboard",
        "/user/getUsersWithdraw",
        "/payment/generateOrderId",
        "/payment/checkPayment",
        "/user/claimDailySpin",
        "/kyc/getAadharOtp",
        "/kyc/aadharOtpVerify",
        "/kyc/panVerificationImage",
        "/kyc/setBankDetails",
        "/kyc/setUPIDetails",
    ];

    public static readonly IReadOnlyList<string> PAYMENT_PATHS =
    [
        PAYMENT_PREFIX + "/Cashfree/checkPaymentcashfree",
        PAYMENT_PREFIX + "/Cashfree/checkPaymentupiintent",
    ];

    private static readonly string[] PAYMENT_PAGES =
    [
        "/Payu/pay_by_payu/",
        "/Cashfree/pay_by_cashfree/",
        "/Cashfree/pay_by_upi/",
        "/Cashfree/pay_by_upi_intent/",
        "/Cashfree/pay_by_qr/",
    ];

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        foreach (string path in API_PATHS)
        {
            m_routes.MapPost(path, (HttpContext c) =>
            {
                var (_, refusal) = m_server.RequireUser(c);
                return refusal ?? Answer.Fail(Answer.NOT_AVAILABLE);
            });
        }
        foreach (string path in PAYMENT_PATHS)
        {
            m_routes.MapPost(path, () => Answer.Fail(Answer.NOT_AVAILABLE));
        }
        foreach (string page in PAYMENT_PAGES)
        {
            m_routes.MapGet(PAYMENT_PREFIX + page + "{**rest}", () =>
                Answer.Html("Payments are not available yet", "<p>Deposits cannot be made yet. No money has been taken.</p>", StatusCodes.Status503ServiceUnavailable));
        }
    }
}
