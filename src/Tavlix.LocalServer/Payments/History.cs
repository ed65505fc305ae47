/*
 * Checks the requests for a player's transaction and withdrawal histories and builds the rows that
 * answer them. ParseTransactions turns the request's texts into a HistoryQuery or a problem
 * message; Transactions runs that query inside one database read and then has BalanceAt work out
 * the wallet total for each row. ParseWithdrawals yields a first row and a page size, and
 * WithdrawalRow shapes one withdrawal. Amounts are stored in paise and leave as rupees. The class
 * keeps no data between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Api;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Payments;

/// <summary>A page of a history as asked: rows from <see cref="First"/>, at most <see cref="Count"/>.</summary>
internal sealed record HistoryQuery(int First, int Count, long FromMs, long ToMs, IReadOnlyList<string> Kinds);

/// <summary>
/// The player's histories: one transaction row per money operation, plus the
/// deposit orders that credited nothing (pending, failed, cancelled), newest first.
/// </summary>
internal static partial class History
{
    /// <summary>
    /// Shared by both parsers, and it also bounds the extra balance queries that Transactions makes
    /// for each row.
    /// </summary>
    public const int MAX_ROWS = 100;

    /// <summary>
    /// Nine digits stay below the largest int, so text that matches cannot overflow.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,9}$")]
    private static partial Regex IndexPattern();

    /// <summary>
    /// The group holds the kind without its quotes. Spaces are not allowed, so a list written with
    /// a blank after the comma is refused.
    /// </summary>
    [GeneratedRegex("^'([A-Za-z]{1,32})'$")]
    private static partial Regex QuotedKindPattern();

    public static bool TryIndex(string m_text, out int m_value)
    {
        m_value = 0;
        return IndexPattern().IsMatch(m_text) && int.TryParse(m_text, NumberStyles.None, CultureInfo.InvariantCulture, out m_value);
    }

    /// <summary>A "yyyy-MM-dd" day as UTC milliseconds of its start; empty text is no bound.</summary>
    public static bool TryDay(string m_text, long m_whenEmpty, out long m_startMs)
    {
        // Set before any check, so after a failure it holds the value for empty text; callers have
        // to look at the result first.
        m_startMs = m_whenEmpty;
        if (m_text.Length == 0) return true;
        // The day is read as UTC whatever the machine's time zone: "1970-01-02" gives 86,400,000.
        if (!DateTime.TryParseExact(m_text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day))
        {
            return false;
        }
        m_startMs = new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return true;
    }

    /// <summary>
    /// Reads the transaction history's request: <c>orders</c> the first row, <c>limit</c> the end index
    /// (at most 100 rows), the two days, and <c>type</c> as quoted kinds joined by commas (empty: all).
    /// </summary>
    public static (HistoryQuery? Query, string? Problem) ParseTransactions(string m_orders, string m_limit, string m_from, string m_to, string m_type)
    {
        // Both are positions here: "20" and "40" mean 20 rows starting at row 20. ParseWithdrawals
        // reads the same two names differently.
        if (!TryIndex(m_orders.Trim(), out int first) || !TryIndex(m_limit.Trim(), out int end)) return (null, "\"orders\" and \"limit\" must be whole numbers.");
        // 0 and 100 is the largest first page; 0 and 101 is refused, and so is an end at or before
        // the start.
        if (end <= first || end - first > MAX_ROWS) return (null, "A page holds 1 to " + MAX_ROWS.ToString(CultureInfo.InvariantCulture) + " rows.");
        // The extreme long values stand for "no bound", so the query can compare with both limits
        // in every case.
        if (!TryDay(m_from.Trim(), long.MinValue, out long from) || !TryDay(m_to.Trim(), long.MaxValue, out long toDay))
        {
            return (null, "Dates must be written as yyyy-MM-dd.");
        }
        // The upper bound is exclusive, so a day is added to take in the whole of the last day;
        // the same day in both fields covers 24 hours. "No bound" is left as it is, because adding
        // to it would overflow.
        long to = toDay == long.MaxValue ? long.MaxValue : toDay + (long)TimeSpan.FromDays(1).TotalMilliseconds;
        var kinds = new List<string>();
        string type = m_type.Trim();
        if (type.Length > 0)
        {
            foreach (string part in type.Split(','))
            {
                var match = QuotedKindPattern().Match(part);
                // The comparison is exact, including case, and the kept string is the one from the
                // known list, not the caller's.
                string? kind = match.Success ? Operations.HISTORY_KINDS.FirstOrDefault(k => k == match.Groups[1].Value) : null;
                // One unknown kind refuses the whole request instead of being dropped silently.
                if (kind is null) return (null, "Unknown transaction type.");
                // A repeated kind is kept once, so the query gets one parameter for each.
                if (!kinds.Contains(kind)) kinds.Add(kind);
            }
        }
        // The end index becomes a row count here. No chosen kind means all known kinds, which also
        // keeps the query's IN list from being empty.
        return (new HistoryQuery(first, end - first, from, to, kinds.Count == 0 ? Operations.HISTORY_KINDS : kinds), null);
    }

    /// <summary>The withdrawal history's request: <c>orders</c> the first row, <c>limit</c> the page size (at most 100).</summary>
    public static (int First, int Count, string? Problem) ParseWithdrawals(string m_orders, string m_limit)
    {
        // Here "limit" is a page size: "20" and "40" mean 40 rows starting at row 20.
        if (!TryIndex(m_orders.Trim(), out int first) || !TryIndex(m_limit.Trim(), out int count)) return (0, 0, "\"orders\" and \"limit\" must be whole numbers.");
        if (count is < 1 or > MAX_ROWS) return (0, 0, "A page holds 1 to " + MAX_ROWS.ToString(CultureInfo.InvariantCulture) + " rows.");
        return (first, count, null);
    }

    public static JsonArray Transactions(Database m_database, UserRow m_user, HistoryQuery m_query) => m_database.Read(c =>
    {
        var parameters = new List<(string, object?)>
        {
            ("$user", m_user.Id), ("$from", m_query.FromMs), ("$to", m_query.ToMs), ("$count", m_query.Count), ("$first", m_query.First),
        };
        var names = new List<string>();
        // Two kinds give the names $t0 and $t1, which are joined into the IN list while the kinds
        // themselves travel as parameters.
        for (int i = 0; i < m_query.Kinds.Count; i++)
        {
            names.Add("$t" + i.ToString(CultureInfo.InvariantCulture));
            parameters.Add((names[^1], m_query.Kinds[i]));
        }
        // Only parameter names are put into the text; every value is bound.
        string sql =
            """
            SELECT o.id, o.kind, o.created_at_ms,
                   (SELECT COALESCE(SUM(amount_paise), 0) FROM ledger WHERE operation_id = o.id AND user_id = $user),
                   (SELECT MAX(id) FROM ledger WHERE operation_id = o.id AND user_id = $user),
                   (SELECT type FROM ledger WHERE operation_id = o.id AND user_id = $user ORDER BY id LIMIT 1),
                   (SELECT description FROM ledger WHERE operation_id = o.id AND user_id = $user ORDER BY id LIMIT 1),
                   d.status, d.amount_paise, d.bonus_paise, d.mode, w.status
            FROM operations o
            LEFT JOIN deposit_orders d ON d.operation_id = o.id
            LEFT JOIN withdrawals w ON w.operation_id = o.id
            WHERE o.id IN (SELECT operation_id FROM ledger WHERE user_id = $user AND operation_id IS NOT NULL
                           UNION SELECT operation_id FROM deposit_orders WHERE user_id = $user)
              AND o.created_at_ms >= $from AND o.created_at_ms < $to
              AND o.kind IN (
            """ + string.Join(", ", names) + ") ORDER BY o.created_at_ms DESC, o.id DESC LIMIT $count OFFSET $first";
        var rows = new List<JsonObject>();
        // Keeps what BalanceAt needs until the reader is closed, because the totals take further
        // queries on the same connection.
        var lastRows = new List<(JsonObject Row, long? LastRow, long CreatedMs)>();
        // The ledger subqueries filter by user as well as by operation, so only this player's part
        // is summed. The union brings in deposit orders without a ledger row, and the operation id
        // settles the order of rows with equal times.
        using (var command = Sql.Command(c, null, sql, parameters.ToArray()))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                long sum = reader.GetInt64(3);
                // Null when the operation wrote no ledger row for this player, as with a deposit
                // that is still open.
                long? lastRow = reader.IsDBNull(4) ? null : reader.GetInt64(4);
                string firstType = reader.IsDBNull(5) ? "" : reader.GetString(5);
                string description = reader.IsDBNull(6) ? "" : reader.GetString(6);
                string? deposit = reader.IsDBNull(7) ? null : reader.GetString(7);
                string? withdrawal = reader.IsDBNull(11) ? null : reader.GetString(11);
                string kind = reader.GetString(1);
                string status;
                // The amount is shown without a sign and isAdd carries the direction. With -3,000
                // from main and -2,000 from bonus the row shows 50 and "Deducted".
                long coins = Math.Abs(sum);
                if (deposit is not null)
                {
                    // An open order, or a status not named here, is shown as pending.
                    status = deposit switch { "credited" or "paid" => "Success", "failed" => "Failed", "cancelled" => "Cancelled", _ => "Pending" };
                    if (lastRow is null)
                    {
                        // Without ledger rows the sum is 0, so the amount and the description come
                        // from the order itself.
                        coins = reader.GetInt64(8);
                        description = "Deposit by " + PaymentModes.Label(reader.GetString(10)) + (status == "Pending" ? " (waiting for the payment)" : " (nothing was taken)");
                    }
                    else if (reader.GetInt64(9) > 0)
                    {
                        // The sum already contains the bonus because both ledger rows share the
                        // operation: a deposit of 250 with a bonus of 25 shows 275, and this text
                        // explains the difference.
                        description += ", with a bonus of ₹" + Money.Format(Money.FromPaise(reader.GetInt64(9)));
                    }
                }
                else if (kind == Operations.WITHDRAW)
                {
                    // A withdrawal operation with no row in withdrawals is shown as rejected.
                    status = withdrawal is not null ? Withdrawals.StatusText(withdrawal) : "Rejected";
                }
                else
                {
                    // The type of the player's first ledger row in the operation decides, so an
                    // operation with several rows still gets one status.
                    status = firstType switch { "match_prize" => "Won", "match_refund" => "Refunded", "match_fee" => "Joined", _ => "Success" };
                }
                // totalWallet is filled in after the reader is closed. A sum of 0 counts as "Add",
                // which covers deposits that credited nothing.
                var row = new JsonObject
                {
                    ["allCoinsHistoryId"] = reader.GetInt64(0),
                    ["userName"] = m_user.UserName,
                    ["type"] = kind,
                    ["description"] = description,
                    ["gameStatus"] = status,
                    ["coins"] = Money.FromPaise(coins),
                    ["totalWallet"] = 0m,
                    // The app reads any "ded" as a deduction, so money in is "Add", never "Added".
                    ["isAdd"] = sum < 0 ? "Deducted" : "Add",
                    ["created"] = ServerContext.FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))),
                };
                rows.Add(row);
                lastRows.Add((row, lastRow, reader.GetInt64(2)));
            }
        }
        // Writes into the same row objects that the list holds, so the order of the page stays as
        // the query gave it.
        foreach (var (row, lastRow, created) in lastRows)
        {
            row["totalWallet"] = Money.FromPaise(BalanceAt(c, m_user.Id, lastRow, created));
        }
        return new JsonArray(rows.Select(r => (JsonNode?)r).ToArray());
    });

    /// <summary>The three wallets' total right after a ledger row (or as of a moment when the operation wrote none).</summary>
    private static long BalanceAt(SqliteConnection c, long m_userId, long? m_lastRow, long m_atMs)
    {
        // Without a ledger row the newest one up to that moment is the bound, including rows of
        // the same millisecond. A player with no rows gets 0, and all three wallets then count as
        // 0.
        long bound = m_lastRow ?? Convert.ToInt64(Sql.Scalar(c, null,
            "SELECT COALESCE(MAX(id), 0) FROM ledger WHERE user_id = $user AND created_at_ms <= $at", ("$user", m_userId), ("$at", m_atMs)), CultureInfo.InvariantCulture);
        // Each wallet takes its own latest row up to the bound, so wallets the operation did not
        // touch still count. With main at 10,000 in row 7, winnings at 2,500 in row 5, no bonus
        // row and a bound of 8, the total is 12,500 paise.
        return Convert.ToInt64(Sql.Scalar(c, null,
            """
            SELECT COALESCE((SELECT balance_after_paise FROM ledger WHERE user_id = $user AND wallet = 'main' AND id <= $bound ORDER BY id DESC LIMIT 1), 0)
                 + COALESCE((SELECT balance_after_paise FROM ledger WHERE user_id = $user AND wallet = 'win' AND id <= $bound ORDER BY id DESC LIMIT 1), 0)
                 + COALESCE((SELECT balance_after_paise FROM ledger WHERE user_id = $user AND wallet = 'bonus' AND id <= $bound ORDER BY id DESC LIMIT 1), 0)
            """, ("$user", m_userId), ("$bound", bound)), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// "balance" and "netAmount" both carry the net amount, not a wallet balance. The destination
    /// is given only for UPI withdrawals, and "modified" stays empty until the request has a
    /// modification time.
    /// </summary>
    public static JsonObject WithdrawalRow(Withdrawal m_request) => new()
    {
        ["orderId"] = m_request.OrderId,
        ["amount"] = Money.FromPaise(m_request.AmountPaise),
        ["balance"] = Money.FromPaise(m_request.NetPaise),
        ["UPI"] = m_request.PaymentType == "UPI" ? m_request.Destination : "",
        ["isUPIPayment"] = m_request.PaymentType == "UPI",
        ["paymentType"] = m_request.PaymentType,
        ["status"] = Withdrawals.StatusText(m_request.Status),
        ["tdsAmount"] = Money.FromPaise(m_request.TdsPaise),
        ["adminCommission"] = Money.FromPaise(m_request.CommissionPaise),
        ["netAmount"] = Money.FromPaise(m_request.NetPaise),
        ["created"] = ServerContext.FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(m_request.CreatedAtMs)),
        ["modified"] = m_request.ModifiedAtMs is long at ? ServerContext.FormatTime(DateTimeOffset.FromUnixTimeMilliseconds(at)) : "",
    };
}
