using System.Globalization;
using System.Security.Cryptography;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Payments;

/// <summary>Where a payment stands at the provider.</summary>
internal enum ProviderStatus
{
    Pending,
    Paid,
    Failed,
    Cancelled,
}

/// <summary>The provider's own record of one order's payment.</summary>
internal sealed record ProviderPayment(string OrderId, long AmountPaise, ProviderStatus Status, string Token, string? Reference);

/// <summary>
/// The payment provider as the operator sees it: it is told of an order
/// before the player pays, and it is the only word on whether money was taken.
/// </summary>
internal interface IPaymentProvider
{
    /// <summary>Registers an order's payment (again: the same record) and returns it.</summary>
    ProviderPayment Open(string m_orderId, long m_amountPaise);

    ProviderPayment? Find(string m_orderId);

    /// <summary>
    /// Ends a pending payment once with the given outcome, for exactly the
    /// order's amount. Returns the record as it now stands (unchanged when it
    /// was already ended), or null for an unknown order.
    /// </summary>
    ProviderPayment? Complete(string m_orderId, ProviderStatus m_outcome);
}

/// <summary>
/// A stand-in for the outside provider on this machine. Its records live in
/// a table of their own that only this class touches.
/// </summary>
internal sealed class SimulatedPaymentProvider : IPaymentProvider
{
    private readonly Database _database;
    private readonly TimeProvider _clock;

    public SimulatedPaymentProvider(Database m_database, TimeProvider m_clock)
    {
        _database = m_database;
        _clock = m_clock;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public ProviderPayment Open(string m_orderId, long m_amountPaise) => _database.Write((c, t) =>
    {
        Sql.Execute(c, t,
            """
            INSERT INTO provider_payments (order_id, amount_paise, status, token, created_at_ms, updated_at_ms)
            VALUES ($id, $amount, 'pending', $token, $now, $now) ON CONFLICT(order_id) DO NOTHING
            """,
            ("$id", m_orderId), ("$amount", m_amountPaise), ("$token", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))), ("$now", NowMs));
        return Read(c, t, m_orderId)!;
    });

    public ProviderPayment? Find(string m_orderId) => _database.Read(c => Read(c, null, m_orderId));

    public ProviderPayment? Complete(string m_orderId, ProviderStatus m_outcome) => _database.Write((c, t) =>
    {
        if (m_outcome != ProviderStatus.Pending)
        {
            Sql.Execute(c, t,
                "UPDATE provider_payments SET status = $status, reference = $ref, updated_at_ms = $now WHERE order_id = $id AND status = 'pending'",
                ("$status", Name(m_outcome)), ("$ref", m_outcome == ProviderStatus.Paid ? "SIM" + RandomNumberGenerator.GetHexString(12) : null),
                ("$now", NowMs), ("$id", m_orderId));
        }
        return Read(c, t, m_orderId);
    });

    public static string Name(ProviderStatus m_status) => m_status switch
    {
        ProviderStatus.Pending => "pending",
        ProviderStatus.Paid => "paid",
        ProviderStatus.Failed => "failed",
        ProviderStatus.Cancelled => "cancelled",
        _ => throw new ArgumentOutOfRangeException(nameof(m_status)),
    };

    private static ProviderPayment? Read(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? t, string m_orderId)
    {
        using var command = Sql.Command(c, t, "SELECT order_id, amount_paise, status, token, reference FROM provider_payments WHERE order_id = $id", ("$id", m_orderId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var status = reader.GetString(2) switch
        {
            "pending" => ProviderStatus.Pending,
            "paid" => ProviderStatus.Paid,
            "failed" => ProviderStatus.Failed,
            "cancelled" => ProviderStatus.Cancelled,
            _ => throw new InvalidDataException("A provider record has an unknown status."),
        };
        return new ProviderPayment(reader.GetString(0), reader.GetInt64(1), status, reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4));
    }

    /// <summary>The result object a payer's app hands back, as the game forwards it to the payment checks.</summary>
    public static System.Text.Json.Nodes.JsonObject ResultJson(ProviderPayment m_payment)
    {
        string status = m_payment.Status switch
        {
            ProviderStatus.Paid => "SUCCESS",
            ProviderStatus.Failed => "FAILED",
            ProviderStatus.Cancelled => "CANCELLED",
            _ => "PENDING",
        };
        return new()
        {
            ["orderId"] = m_payment.OrderId,
            ["orderAmount"] = (m_payment.AmountPaise / 100m).ToString("0.00", CultureInfo.InvariantCulture),
            ["referenceId"] = m_payment.Reference ?? "",
            ["txStatus"] = status,
            ["Status"] = status,
            ["paymentMode"] = "UPI",
        };
    }
}
