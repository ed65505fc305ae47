/*
 * Moves money out of a player's winnings in two steps. Request takes the whole amount from the win
 * wallet and books it as net payout, tax and commission under a new order id; Approve or Reject
 * later settles that order through Decide. The withdrawals row keeps the split and the deposit
 * figure from request time, so a decision works from stored numbers and not from the current
 * settings. Each step is one database write, and the row's pending status is the gate that lets a
 * single decision through. SetKyc and LinkedDestination handle the KYC state and destination that
 * Request checks.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Payments;

/// <summary>One withdrawal request; every amount in paise, N + T + C = A.</summary>
internal sealed record Withdrawal(long Id, string OrderId, long UserId, long AmountPaise, long TdsPaise, long CommissionPaise, long NetPaise,
    long DepositBeforePaise, string PaymentType, string Destination, string Status, long CreatedAtMs, long? ModifiedAtMs);

/// <summary>
/// Withdrawals from the winnings to a destination linked on the server, with
/// the server's own KYC. Each request, approval and rejection is one
/// transaction, and a request is decided once.
/// </summary>
internal sealed class Withdrawals
{
    /// <summary>
    /// The one users.kyc_status value that lets Request go on. A status of 2 gets the "rejected"
    /// wording, any other value the "not approved" one.
    /// </summary>
    public const int KYC_APPROVED = 1;

    private readonly Database _database;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Called anew for each request or split, so limits and rates are those the delegate returns at
    /// that moment, not a copy taken at construction.
    /// </summary>
    private readonly Func<ServerSettings> _settings;

    public Withdrawals(Database m_database, TimeProvider m_clock, Func<ServerSettings> m_settings)
    {
        _database = m_database;
        _clock = m_clock;
        _settings = m_settings;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Sets a player's KYC state and payout destination (the development stand-in for the KYC screens).</summary>
    public void SetKyc(long m_userId, int m_status, string m_upi, string m_accountNo, string m_ifsc, string m_holder) => _database.Write((c, t) =>
    {
        Sql.Execute(c, t, "UPDATE users SET kyc_status = $status WHERE id = $id", ("$status", m_status), ("$id", m_userId));
        // Keeps one destination row per user and overwrites all four fields, so an empty text
        // passed in clears the earlier value.
        return Sql.Execute(c, t,
            """
            INSERT INTO payout_destinations (user_id, upi, account_no, ifsc, holder) VALUES ($id, $upi, $account, $ifsc, $holder)
            ON CONFLICT(user_id) DO UPDATE SET upi = excluded.upi, account_no = excluded.account_no, ifsc = excluded.ifsc, holder = excluded.holder
            """,
            ("$id", m_userId), ("$upi", m_upi), ("$account", m_accountNo), ("$ifsc", m_ifsc), ("$holder", m_holder));
    });

    /// <summary>
    /// Gathers the rates from the current settings and leaves the arithmetic to WithdrawalSplit.Of.
    /// Request passes the player's remaining tax-free deposits as m_depositPaise.
    /// </summary>
    public WithdrawalSplit Split(long m_amountPaise, long m_depositPaise)
    {
        var game = _settings().GameSettings;
        // ToString lets a text "1" and a number 1 both switch the deduction on; a null member
        // leaves it off.
        bool deduct = game["isTdsDeduct"]?.ToString() == "1";
        return WithdrawalSplit.Of(m_amountPaise, m_depositPaise, ServerSettings.ReadMoney(game, "tdsPercent"),
            ServerSettings.ReadMoney(game, "withdrawAdminComission"), deduct);
    }

    /// <summary>
    /// Returns either the stored request or a refusal, with the other member null. The form of the
    /// input is checked first, outside the database; the checks that depend on the player's rows
    /// run in the same transaction as the booking.
    /// </summary>
    public (Withdrawal? Request, Refusal? Refusal) Request(long m_userId, string m_amountText, string m_paymentType, string m_upi)
    {
        var game = _settings().GameSettings;
        decimal min = ServerSettings.ReadMoney(game, "withdrawMoney");
        decimal max = ServerSettings.ReadMoney(game, "withdrawMoneyMax");
        bool toUpi = m_paymentType.Trim().Equals("UPI", StringComparison.OrdinalIgnoreCase);
        if (!toUpi && !m_paymentType.Trim().Equals("Bank", StringComparison.OrdinalIgnoreCase))
        {
            return (null, new Refusal("Please select UPI or Bank."));
        }
        if (!Deposits.TryWholeRupees(m_amountText.Trim(), out long rupees) || rupees == 0)
        {
            return (null, new Refusal("Please enter a whole amount in rupees."));
        }
        // Read once, so the ledger entries and the withdrawals row of one request carry the same
        // time.
        long now = NowMs;
        return _database.Write((c, t) =>
        {
            var user = UserStore.FindById(c, t, m_userId);
            if (user is null || user.Status <= 0) return ((Withdrawal?)null, new Refusal("This account cannot make withdrawals."));
            if (user.KycStatus != KYC_APPROVED)
            {
                return (null, new Refusal(user.KycStatus == 2
                    ? "Your KYC details are rejected please submit again."
                    : "Your KYC details are not approved. Please add/update if not done."));
            }
            // The payout goes to the destination stored on the server. The UPI ID sent by the
            // client only has to match it.
            var (upi, account, _, _) = LinkedDestination(c, t, m_userId);
            string destination;
            if (toUpi)
            {
                if (upi.Length == 0) return (null, new Refusal("Please link a UPI ID first."));
                if (!upi.Equals(m_upi.Trim(), StringComparison.OrdinalIgnoreCase)) return (null, new Refusal("The UPI ID is not the one linked to your account."));
                destination = upi;
            }
            else
            {
                // Four characters are the least the slice below can take without throwing. An
                // account "1234567890" is stored as "****7890".
                if (account.Length < 4) return (null, new Refusal("Please link a bank account first."));
                destination = "****" + account[^4..];
            }
            // Limits are in rupees and inclusive: an amount equal to the minimum or the maximum
            // passes.
            if (rupees < min) return (null, new Refusal("Minimum amount to withdraw is " + Money.Format(min) + "."));
            if (rupees > max) return (null, new Refusal("Maximum amount to withdraw is " + Money.Format(max) + "."));
            // From here on amounts are in paise: 250 rupees become 25000. The maximum check above
            // has already bounded the number being multiplied.
            long amount = rupees * 100;
            if (amount > user.WinPaise) return (null, new Refusal("You can withdraw only from your winnings, which hold " + Money.Format(Money.FromPaise(user.WinPaise)) + "."));
            // Only a pending row blocks a new request; approved and rejected ones do not count.
            if (Sql.Scalar(c, t, "SELECT 1 FROM withdrawals WHERE user_id = $id AND status = 'pending'", ("$id", m_userId)) is not null)
            {
                return (null, new Refusal("You already have a withdrawal request waiting. Please wait until it is processed."));
            }
            // Uses the deposit figure as it stood before this request lowers it. The same figure
            // is stored as deposit_before_paise, which Decide needs to undo the request.
            var split = Split(amount, user.TdsDepositPaise);
            // Tax and commission together can exceed the amount. Refusing here, before the first
            // booking, leaves nothing to undo.
            if (split.NetPaise < 0) return (null, new Refusal("This amount cannot be withdrawn."));

            // The id joins the ledger entries to the withdrawals row. Its alphabet leaves out I,
            // O, 0 and 1, which are easily misread.
            string orderId = "W" + RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 15);
            long operation = Operations.Begin(c, t, Operations.WITHDRAW, orderId, now);
            // The wallet loses A and the three operator accounts below gain N, T and C, which add
            // up to A. With A = 100000, T = 8000 and C = 2000 paise, payouts receive 90000.
            Ledger.Apply(c, t, m_userId, Wallet.Win, -Money.FromPaise(amount), "withdraw", "Withdrawal to " + (toUpi ? "UPI" : "bank"), orderId, now);
            OperatorLedger.Move(c, t, OperatorLedger.PAYOUTS, split.NetPaise, "withdraw", orderId, now);
            OperatorLedger.Move(c, t, OperatorLedger.TAX, split.TdsPaise, "withdraw_tds", orderId, now);
            OperatorLedger.Move(c, t, OperatorLedger.HOUSE, split.CommissionPaise, "withdraw_commission", orderId, now);
            // The tax-free deposits shrink by the withdrawn amount but stop at zero: 30000 less
            // 50000 leaves 0. The tax withheld is added to the player's liability.
            Sql.Execute(c, t,
                "UPDATE users SET tds_deposit_paise = MAX(tds_deposit_paise - $amount, 0), tds_liability_paise = tds_liability_paise + $tds WHERE id = $id",
                ("$amount", amount), ("$tds", split.TdsPaise), ("$id", m_userId));
            Sql.Execute(c, t,
                """
                INSERT INTO withdrawals (order_id, user_id, amount_paise, tds_paise, commission_paise, net_paise, deposit_before_paise,
                                         payment_type, destination, status, operation_id, created_at_ms)
                VALUES ($order, $user, $amount, $tds, $commission, $net, $deposit, $type, $destination, 'pending', $op, $now)
                """,
                ("$order", orderId), ("$user", m_userId), ("$amount", amount), ("$tds", split.TdsPaise), ("$commission", split.CommissionPaise),
                ("$net", split.NetPaise), ("$deposit", user.TdsDepositPaise), ("$type", toUpi ? "UPI" : "Bank"), ("$destination", destination),
                ("$op", operation), ("$now", now));
            // Read back through the same transaction, which sees the new row before commit and
            // returns it with its database id.
            return (Find(c, t, orderId), (Refusal?)null);
        });
    }

    /// <summary>Pays a pending request out: N leaves through the provider, T becomes paid tax. False when it was decided already.</summary>
    public bool Approve(string m_orderId) => Decide(m_orderId, approve: true);

    /// <summary>Gives a pending request back: A to the winnings, the tax-free deposits and the liability as before. False when decided already.</summary>
    public bool Reject(string m_orderId) => Decide(m_orderId, approve: false);

    /// <summary>
    /// Shared by Approve and Reject. Returns false for an unknown order as well as for one already
    /// decided, and books nothing in either case.
    /// </summary>
    private bool Decide(string m_orderId, bool approve)
    {
        long now = NowMs;
        return _database.Write((c, t) =>
        {
            var request = Find(c, t, m_orderId);
            if (request is null) return false;
            // The status condition makes this update the gate, so it must come before any money
            // moves. A second decision changes no row and stops here.
            if (Sql.Execute(c, t, "UPDATE withdrawals SET status = $status, modified_at_ms = $now WHERE id = $id AND status = 'pending'",
                    ("$status", approve ? "approved" : "rejected"), ("$now", now), ("$id", request.Id)) != 1)
            {
                return false;
            }
            Operations.Begin(c, t, Operations.WITHDRAW, request.OrderId, now);
            if (approve)
            {
                // The net amount moves from payouts to the gateway, so the two entries cancel out.
                // Tax and commission need no entry, because Request already booked them to their
                // accounts.
                OperatorLedger.Move(c, t, OperatorLedger.PAYOUTS, -request.NetPaise, "withdraw_paid", request.OrderId, now);
                OperatorLedger.Move(c, t, OperatorLedger.GATEWAY, request.NetPaise, "withdraw_paid", request.OrderId, now);
                Sql.Execute(c, t, "UPDATE users SET tds_paid_paise = tds_paid_paise + $tds WHERE id = $id", ("$tds", request.TdsPaise), ("$id", request.UserId));
            }
            else
            {
                // Mirrors Request's four bookings with the signs reversed, using the stored split,
                // so each account gets back exactly what it gave or gives up what it received.
                Ledger.Apply(c, t, request.UserId, Wallet.Win, Money.FromPaise(request.AmountPaise), "withdraw_returned", "Withdrawal rejected: amount returned",
                    request.OrderId, now);
                OperatorLedger.Move(c, t, OperatorLedger.PAYOUTS, -request.NetPaise, "withdraw_returned", request.OrderId, now);
                OperatorLedger.Move(c, t, OperatorLedger.TAX, -request.TdsPaise, "withdraw_returned", request.OrderId, now);
                OperatorLedger.Move(c, t, OperatorLedger.HOUSE, -request.CommissionPaise, "withdraw_returned", request.OrderId, now);
                // What the request took from the tax-free deposits comes back, on top of any deposit made since.
                long taken = Math.Min(request.AmountPaise, request.DepositBeforePaise);
                // With 30000 of deposits before and 50000 withdrawn, the request took only 30000,
                // so 30000 returns. Adding the full 50000 would create 20000 of tax-free deposits
                // the player never had.
                Sql.Execute(c, t,
                    "UPDATE users SET tds_deposit_paise = tds_deposit_paise + $taken, tds_liability_paise = tds_liability_paise - $tds WHERE id = $id",
                    ("$taken", taken), ("$tds", request.TdsPaise), ("$id", request.UserId));
            }
            return true;
        });
    }

    public Withdrawal? Find(string m_orderId) => _database.Read(c => Find(c, null, m_orderId));

    /// <summary>
    /// Read picks these columns by position, so a change in their order or number must be made in
    /// both places.
    /// </summary>
    private const string COLUMNS =
        "id, order_id, user_id, amount_paise, tds_paise, commission_paise, net_paise, deposit_before_paise, payment_type, destination, status, created_at_ms, modified_at_ms";

    /// <summary>
    /// Inside a write, the caller's transaction is passed in so the query runs as part of it; plain
    /// reads pass null.
    /// </summary>
    private static Withdrawal? Find(SqliteConnection c, SqliteTransaction? t, string m_orderId)
    {
        using var command = Sql.Command(c, t, "SELECT " + COLUMNS + " FROM withdrawals WHERE order_id = $id", ("$id", m_orderId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>
    /// Only modified_at_ms, at position 12, may be null: it stays unset until the request is
    /// decided.
    /// </summary>
    private static Withdrawal Read(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
        r.GetInt64(6), r.GetInt64(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetInt64(11), r.IsDBNull(12) ? null : r.GetInt64(12));

    /// <summary>
    /// Lists one player's requests, newest first. m_first is the number of rows to skip, so the
    /// second page of 20 is (20, 20); a start past the end gives an empty list.
    /// </summary>
    public IReadOnlyList<Withdrawal> Page(long m_userId, int m_first, int m_count) => _database.Read(c =>
    {
        using var command = Sql.Command(c, null, "SELECT " + COLUMNS + " FROM withdrawals WHERE user_id = $user ORDER BY id DESC LIMIT $count OFFSET $first",
            ("$user", m_userId), ("$count", m_count), ("$first", m_first));
        using var reader = command.ExecuteReader();
        var list = new List<Withdrawal>();
        while (reader.Read()) list.Add(Read(reader));
        return list;
    });

    /// <summary>The payout destination linked on the server: UPI address, account number, IFSC and holder; empty texts when none.</summary>
    public (string Upi, string Account, string Ifsc, string Holder) LinkedDestination(long m_userId) => _database.Read(c => LinkedDestination(c, null, m_userId));

    /// <summary>
    /// Trimming makes a destination of blanks count as not linked, and keeps stray spaces out of
    /// Request's length checks and UPI comparison.
    /// </summary>
    private static (string Upi, string Account, string Ifsc, string Holder) LinkedDestination(SqliteConnection c, SqliteTransaction? t, long m_userId)
    {
        using var command = Sql.Command(c, t, "SELECT upi, account_no, ifsc, holder FROM payout_destinations WHERE user_id = $id", ("$id", m_userId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? (reader.GetString(0).Trim(), reader.GetString(1).Trim(), reader.GetString(2).Trim(), reader.GetString(3).Trim())
            : ("", "", "", "");
    }

    /// <summary>
    /// Any status other than the two decided ones reads as "Pending".
    /// </summary>
    public static string StatusText(string m_status) => m_status switch
    {
        "approved" => "Approved",
        "rejected" => "Rejected",
        _ => "Pending",
    };

    public static string Format(long m_paise) => Money.Format(Money.FromPaise(m_paise));
}
