using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavlix.LocalServer.Api;

/// <summary>
/// Endpoints of the catalogue whose service is not built yet: they exist,
/// check the login like the others, and refuse plainly instead of pretending
/// (the KYC record answers the server's KYC state and linked destination, with no documents).
/// </summary>
internal static class PendingEndpoints
{
    public const string PAYMENT_PREFIX = "/tavlixtesting/restPhp1/index.php";

    public static readonly IReadOnlyList<string> API_PATHS =
    [
        "/kyc/setKycDetails",
        "/user/socialLikes",
        "/game/leaderboard",
        "/user/claimDailySpin",
        "/kyc/getAadharOtp",
        "/kyc/aadharOtpVerify",
        "/kyc/panVerificationImage",
        "/kyc/setBankDetails",
        "/kyc/setUPIDetails",
    ];

    public const string KYC_DETAILS = "/kyc/getKycDetails";

    /// <summary>The KYC record of a player who has sent nothing yet: every text empty, every state 0.</summary>
    public static JsonObject EmptyKycRecord()
    {
        var record = new JsonObject();
        foreach (string name in new[]
        {
            "accountNo", "ifsc", "bankName", "accountHolderName", "upi", "kycImage", "panImage", "panNumber", "panName",
            "aadharImage", "aadharImageBack", "aadharNumber", "aadharName", "kycRejectionReason",
        })
        {
            record[name] = "";
        }
        record["isAadharVerified"] = 0;
        record["isPanVerified"] = 0;
        record["isKycVerified"] = 0;
        record["status"] = 0;
        return record;
    }

    public static void Map(IEndpointRouteBuilder m_routes, ServerContext m_server)
    {
        var player = m_routes.MapGroup("").RequireAuthorization(Access.PLAYER);
        foreach (string path in API_PATHS)
        {
            var route = player.MapPost(path, () => Answer.Fail(Answer.NOT_AVAILABLE));
            // The KYC forms carry pictures.
            if (path.StartsWith("/kyc/", StringComparison.Ordinal)) route.WithMetadata(FormBody.ALLOWED);
        }
        // A player with no KYC yet has an empty record; a refusal here would log the player out.
        player.MapPost(KYC_DETAILS, (HttpContext c) => Answer.Ok("", KycRecord(m_server, c.Player())));
    }

    /// <summary>
    /// The KYC record as far as the server keeps one: its KYC state and the payout
    /// destination linked on it (set by the development controls until the KYC
    /// forms exist); the documents stay empty.
    /// </summary>
    private static JsonObject KycRecord(ServerContext m_server, Data.UserRow m_user)
    {
        var record = EmptyKycRecord();
        record["isKycVerified"] = m_user.KycStatus;
        record["status"] = m_user.KycStatus;
        if (m_server.Withdrawals is { } withdrawals)
        {
            var (upi, account, ifsc, holder) = withdrawals.LinkedDestination(m_user.Id);
            record["upi"] = upi;
            record["accountNo"] = account;
            record["ifsc"] = ifsc;
            record["accountHolderName"] = holder;
        }
        return record;
    }
}
