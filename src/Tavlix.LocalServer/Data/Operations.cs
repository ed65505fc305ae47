using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Tavlix.LocalServer.Data;

/// <summary>
/// One money operation: a deposit, a withdrawal, a table's fee, prize or
/// refund, a bonus. Every ledger row, the players' and the operator's, names
/// its operation, and an operation's rows sum to zero. A write transaction is
/// one operation unless its code names another one first.
/// </summary>
internal static class Operations
{
    public const string DEPOSIT = "Deposit";
    public const string WITHDRAW = "Withdraw";
    public const string GAME_PLAYED = "GamePlayed";
    public const string BONUS = "Bonus";
    public const string OTHER = "Other";

    /// <summary>The kinds a player can filter the history by, in the order the filter shows them.</summary>
    public static readonly IReadOnlyList<string> HISTORY_KINDS = [DEPOSIT, WITHDRAW, GAME_PLAYED, BONUS];

    private sealed class Current(long m_id)
    {
        public readonly long Id = m_id;
    }

    private static readonly ConditionalWeakTable<SqliteTransaction, Current> CURRENT = new();

    /// <summary>Starts a new operation for the rows this transaction writes from now on.</summary>
    public static long Begin(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_kind, string? m_reference, long m_nowMs)
    {
        Sql.Execute(m_connection, m_transaction, "INSERT INTO operations (kind, reference, created_at_ms) VALUES ($kind, $ref, $now)",
            ("$kind", m_kind), ("$ref", m_reference), ("$now", m_nowMs));
        long id = (long)Sql.Scalar(m_connection, m_transaction, "SELECT last_insert_rowid()")!;
        Use(m_transaction, id);
        return id;
    }

    /// <summary>Writes this transaction's next rows under an operation begun earlier (a deposit order's credit).</summary>
    public static void Use(SqliteTransaction m_transaction, long m_operationId) =>
        CURRENT.AddOrUpdate(m_transaction, new Current(m_operationId));

    /// <summary>The transaction's operation, begun now from the row's type when it has none yet.</summary>
    public static long Of(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_rowType, string? m_reference, long m_nowMs) =>
        CURRENT.TryGetValue(m_transaction, out var current)
            ? current.Id
            : Begin(m_connection, m_transaction, KindOf(m_rowType), m_reference, m_nowMs);

    /// <summary>The history kind of a ledger row's type.</summary>
    public static string KindOf(string m_rowType) => m_rowType switch
    {
        _ when m_rowType.StartsWith("match_", StringComparison.Ordinal) || m_rowType.StartsWith("bot_", StringComparison.Ordinal) => GAME_PLAYED,
        _ when m_rowType.Contains("bonus", StringComparison.OrdinalIgnoreCase) => BONUS,
        _ when m_rowType.StartsWith("deposit", StringComparison.Ordinal) => DEPOSIT,
        _ when m_rowType.StartsWith("withdraw", StringComparison.Ordinal) => WITHDRAW,
        _ => OTHER,
    };
}

/// <summary>
/// The operator's own accounts: "gateway" (money that came in through the
/// payment provider or went out through it), "payouts" (withdrawals approved
/// for paying but not yet paid), "tax" (TDS held), "house" (commissions and
/// computer players' stakes), "pool" (stakes of running tables) and
/// "promotions" (bonuses given away). They may go below zero.
/// </summary>
internal static class OperatorLedger
{
    public const string GATEWAY = "gateway";
    public const string PAYOUTS = "payouts";
    public const string TAX = "tax";
    public const string HOUSE = "house";
    public const string POOL = "pool";
    public const string PROMOTIONS = "promotions";

    public static void Move(SqliteConnection c, SqliteTransaction t, string m_account, long m_paise, string m_type, string? m_reference, long m_now)
    {
        if (m_paise == 0)
        {
            return;
        }
        long operation = Operations.Of(c, t, m_type, m_reference, m_now);
        Sql.Execute(c, t, "INSERT INTO operator_accounts (account, balance_paise) VALUES ($a, 0) ON CONFLICT(account) DO NOTHING", ("$a", m_account));
        Sql.Execute(c, t, "UPDATE operator_accounts SET balance_paise = balance_paise + $p WHERE account = $a", ("$p", m_paise), ("$a", m_account));
        var after = (long)Sql.Scalar(c, t, "SELECT balance_paise FROM operator_accounts WHERE account = $a", ("$a", m_account))!;
        Sql.Execute(c, t,
            """
            INSERT INTO operator_ledger (account, amount_paise, balance_after_paise, type, reference, created_at_ms, operation_id)
            VALUES ($a, $p, $after, $type, $ref, $now, $op)
            """,
            ("$a", m_account), ("$p", m_paise), ("$after", after), ("$type", m_type), ("$ref", m_reference), ("$now", m_now), ("$op", operation));
    }

    public static long Balance(SqliteConnection c, SqliteTransaction? t, string m_account) =>
        Convert.ToInt64(Sql.Scalar(c, t, "SELECT COALESCE((SELECT balance_paise FROM operator_accounts WHERE account = $a), 0)", ("$a", m_account)),
            System.Globalization.CultureInfo.InvariantCulture);
}
