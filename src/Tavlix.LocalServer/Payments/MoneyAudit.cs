using System.Globalization;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Payments;

/// <summary>
/// Checks that money was only ever moved, never made or lost: every wallet
/// equals its rows, every operation sums to zero over all accounts, every
/// paid order is credited once for the provider's amount, every withdrawal is
/// debited once and returned at most once, and every ended table paid out
/// what it took. Returns one line per fault; none means the books balance.
/// </summary>
internal static class MoneyAudit
{
    public static IReadOnlyList<string> Check(Database m_database) => m_database.Read(c =>
    {
        var faults = new List<string>();
        // (a) each wallet equals the sum of its rows, and none is below zero.
        Collect(c, faults,
            """
            SELECT 'user ' || w.id || ' ' || w.name || ' holds ' || w.balance || ' but its rows sum to ' || COALESCE(
                (SELECT SUM(amount_paise) FROM ledger l WHERE l.user_id = w.id AND l.wallet = w.name), 0)
            FROM (SELECT id, 'main' AS name, main_paise AS balance FROM users UNION ALL SELECT id, 'win', win_paise FROM users
                  UNION ALL SELECT id, 'bonus', bonus_paise FROM users) w
            WHERE w.balance < 0 OR w.balance <> COALESCE((SELECT SUM(amount_paise) FROM ledger l WHERE l.user_id = w.id AND l.wallet = w.name), 0)
            """);
        Collect(c, faults,
            """
            SELECT 'operator account ' || a.account || ' holds ' || a.balance_paise || ' but its rows sum to ' || COALESCE(
                (SELECT SUM(amount_paise) FROM operator_ledger o WHERE o.account = a.account), 0)
            FROM operator_accounts a
            WHERE a.balance_paise <> COALESCE((SELECT SUM(amount_paise) FROM operator_ledger o WHERE o.account = a.account), 0)
            """);
        // (b) every operation sums to zero, so all rows do.
        Collect(c, faults,
            """
            SELECT 'operation ' || COALESCE(op, 'without id') || ' sums to ' || SUM(p) FROM (
                SELECT operation_id AS op, amount_paise AS p FROM ledger UNION ALL SELECT operation_id, amount_paise FROM operator_ledger)
            GROUP BY op HAVING SUM(p) <> 0
            """);
        Collect(c, faults,
            """
            SELECT 'all rows sum to ' || ((SELECT COALESCE(SUM(amount_paise), 0) FROM ledger) + (SELECT COALESCE(SUM(amount_paise), 0) FROM operator_ledger))
            WHERE (SELECT COALESCE(SUM(amount_paise), 0) FROM ledger) + (SELECT COALESCE(SUM(amount_paise), 0) FROM operator_ledger) <> 0
            """);
        // (c) each order has at most one credit, equal to the provider's paid amount, and every paid order is credited.
        Collect(c, faults,
            """
            SELECT 'order ' || d.id || ' was credited ' || COUNT(l.id) || ' time(s), ' || COALESCE(SUM(l.amount_paise), 0) || ' paise; the provider took '
                   || CASE WHEN p.status = 'paid' THEN p.amount_paise ELSE 0 END
            FROM deposit_orders d
            LEFT JOIN provider_payments p ON p.order_id = d.id
            LEFT JOIN ledger l ON l.reference = d.id AND l.type = 'deposit'
            GROUP BY d.id
            HAVING COUNT(l.id) <> (CASE WHEN p.status = 'paid' THEN 1 ELSE 0 END)
                OR COALESCE(SUM(l.amount_paise), 0) <> (CASE WHEN p.status = 'paid' THEN p.amount_paise ELSE 0 END)
                OR (d.status = 'credited') <> (p.status = 'paid')
            """);
        // (d) each withdrawal is debited once, returned at most once (exactly when rejected), and N + T + C = A.
        Collect(c, faults,
            """
            SELECT 'withdrawal ' || w.order_id || ' was debited ' ||
                   (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw' AND amount_paise = -w.amount_paise) || ' and returned ' ||
                   (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw_returned' AND amount_paise = w.amount_paise) || ' time(s) (' || w.status || ')'
            FROM withdrawals w
            WHERE (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw') <> 1
               OR (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw' AND amount_paise = -w.amount_paise) <> 1
               OR (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw_returned' AND amount_paise = w.amount_paise)
                  <> (CASE WHEN w.status = 'rejected' THEN 1 ELSE 0 END)
               OR (SELECT COUNT(*) FROM ledger WHERE reference = w.order_id AND type = 'withdraw_returned') > 1
               OR w.net_paise + w.tds_paise + w.commission_paise <> w.amount_paise
            """);
        // (e) each ended table's fees equal its prizes, refunds and commission: its pool is empty.
        Collect(c, faults,
            """
            SELECT 'table ' || m.id || ' (' || m.status || ') keeps ' || COALESCE(SUM(o.amount_paise), 0) || ' paise in its pool'
            FROM matches m LEFT JOIN operator_ledger o ON o.reference = CAST(m.id AS TEXT) AND o.account = 'pool'
            WHERE m.status IN ('settled', 'refunded')
            GROUP BY m.id HAVING COALESCE(SUM(o.amount_paise), 0) <> 0
            """);
        return faults;
    });

    /// <summary>The sum of every row, the players' and the operator's: zero when the books balance.</summary>
    public static long Total(Database m_database) => m_database.Read(c => Convert.ToInt64(Sql.Scalar(c, null,
        "SELECT (SELECT COALESCE(SUM(amount_paise), 0) FROM ledger) + (SELECT COALESCE(SUM(amount_paise), 0) FROM operator_ledger)"),
        CultureInfo.InvariantCulture));

    private static void Collect(SqliteConnection c, List<string> m_faults, string m_sql)
    {
        using var command = Sql.Command(c, null, m_sql);
        using var reader = command.ExecuteReader();
        while (reader.Read()) m_faults.Add(reader.IsDBNull(0) ? "(fault)" : reader.GetString(0));
    }
}
