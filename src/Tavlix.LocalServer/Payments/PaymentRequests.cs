using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlix.LocalServer.Api;

namespace Tavlix.LocalServer.Payments;

internal sealed record CouponCheckRequest : IJsonBody<CouponCheckRequest>
{
    [JsonPropertyName("couponCode")] public string CouponCode { get; init; } = "";
    [JsonPropertyName("amount")] public string Amount { get; init; } = "";
}

internal sealed record GenerateOrderRequest : IJsonBody<GenerateOrderRequest>
{
    [JsonPropertyName("amount")] public string Amount { get; init; } = "";
    [JsonPropertyName("couponCode")] public string CouponCode { get; init; } = "";
}

/// <summary>
/// A payment check: the result object a payment page or app handed back, with
/// the app's own members. Only the order id is read from it; amounts and
/// statuses come from the provider's record.
/// </summary>
internal sealed record PaymentCheckRequest : IJsonBody<PaymentCheckRequest>
{
    [JsonPropertyName("userId")] public string UserId { get; init; } = "";
    /// <summary>The order of the payment in progress on the device (the UPI intent check adds it).</summary>
    [JsonPropertyName("orderid")] public string DeviceOrderId { get; init; } = "";
    /// <summary>The order the result itself names.</summary>
    [JsonPropertyName("orderId")] public string OrderId { get; init; } = "";
    [JsonExtensionData] public Dictionary<string, JsonElement> Rest { get; init; } = [];
}

internal sealed record WithdrawRequest : IJsonBody<WithdrawRequest>
{
    [JsonPropertyName("amount")] public string Amount { get; init; } = "";
    [JsonPropertyName("paymentType")] public string PaymentType { get; init; } = "";
    [JsonPropertyName("upi")] public string Upi { get; init; } = "";
}

internal sealed record TransactionHistoryRequest : IJsonBody<TransactionHistoryRequest>
{
    [JsonPropertyName("orders")] public string Orders { get; init; } = "";
    [JsonPropertyName("limit")] public string Limit { get; init; } = "";
    [JsonPropertyName("fromDate")] public string FromDate { get; init; } = "";
    [JsonPropertyName("toDate")] public string ToDate { get; init; } = "";
    [JsonPropertyName("type")] public string Type { get; init; } = "";
}

internal sealed record WithdrawalHistoryRequest : IJsonBody<WithdrawalHistoryRequest>
{
    [JsonPropertyName("orders")] public string Orders { get; init; } = "";
    [JsonPropertyName("limit")] public string Limit { get; init; } = "";
}

/// <summary>The payer's answer to the simulated provider (the desktop's UPI dialog, the drill).</summary>
internal sealed record ProviderPayRequest : IJsonBody<ProviderPayRequest>
{
    [JsonPropertyName("orderId")] public string OrderId { get; init; } = "";
    /// <summary>"pay", "decline" or "pending".</summary>
    [JsonPropertyName("outcome")] public string Outcome { get; init; } = "";
}

internal sealed record DevKycRequest : IJsonBody<DevKycRequest>
{
    [JsonPropertyName("mobile")] public string Mobile { get; init; } = "";
    [JsonPropertyName("status")] public int Status { get; init; } = 1;
    [JsonPropertyName("upi")] public string Upi { get; init; } = "";
    [JsonPropertyName("accountNo")] public string AccountNo { get; init; } = "";
    [JsonPropertyName("ifsc")] public string Ifsc { get; init; } = "";
    [JsonPropertyName("accountHolderName")] public string Holder { get; init; } = "";
}

internal sealed record DevWithdrawalRequest : IJsonBody<DevWithdrawalRequest>
{
    [JsonPropertyName("orderId")] public string OrderId { get; init; } = "";
}
