/*
 * Takes a deposit from the player's request to the credited wallet. Open and Generate check the
 * request, insert the order inside one database write, and tell the payment provider about it
 * after that write returns. Pay hands the payer's answer to the provider and then calls Reconcile,
 * which sets the order by the provider's record; ReconcileAll does the same for orders left
 * behind. An order's status goes from open to paid to credited, or from open to failed or
 * cancelled, and the conditional updates depend on those words. A coupon is checked when the order
 * is made and again when it is credited. Request amounts are whole rupees, stored amounts are
 * paise, 100 to the rupee.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Payments;

/// <summary>How an order is paid: the page or app flow that made it.</summary>
internal static class PaymentModes
{
    /// <summary>
    /// These values are stored in deposit_orders.mode. Changing one would make existing rows read
    /// as a plain "payment" in Label, and Open would no longer recognise an open order made with
    /// the old value.
    /// </summary>
    public const string PAYU = "payu";
    public const string QR = "qr";
    public const string UPI_PAGE = "upi";
    public const string GATEWAY_UPI = "cashfree";
    public const string UPI_INTENT = "upi_intent";
    public const string UPI_APP = "upi_app";

    /// <summary>
    /// Ends up in ledger descriptions and in the history, as in "Deposit by QR code". An unknown
    /// mode gets a neutral word instead of an exception, so a stored row can still be shown.
    /// </summary>
    public static string Label(string m_mode) => m_mode switch
    {
        PAYU => "card or net banking",
        QR => "QR code",
        UPI_PAGE or GATEWAY_UPI or UPI_INTENT or UPI_APP => "UPI",
        _ => "payment",
    };
}

/// <summary>A deposit order as the operator keeps it.</summary>
internal sealed record DepositOrder(string Id, long UserId, long AmountPaise, long? CouponId, string Mode, string Nonce, string Status,
    long BonusPaise, long OperationId, long CreatedAtMs);

/// <summary>One coupon of the catalogue.</summary>
internal sealed record Coupon(long Id, string Code, string Title, string Description, bool IsFixed, long Discount, long MinAmount, long MaxDiscount, long ExpiresAtMs)
{
    /// <summary>The bonus in whole rupees for a deposit of whole rupees: floor(discount × amount ÷ 100), capped; 0 below the minimum.</summary>
    public long BonusRupees(long m_amountRupees)
    {
        // A deposit of exactly the minimum earns the bonus; one rupee less earns nothing.
        if (m_amountRupees < MinAmount) return 0;
        // A fixed coupon gives its discount as a number of rupees; the percentage and the cap
        // below belong to the other kind.
        if (IsFixed) return Discount;
        // Integer division drops the fraction: 10 percent of 255 rupees is 2550 / 100 = 25 rupees.
        // A product too large for a long throws instead of wrapping into a wrong bonus.
        long bonus = checked(Discount * m_amountRupees) / 100;
        // With a cap of 20 the 25 rupees above become 20. A cap of 0 means no bonus, not "no
        // limit".
        return Math.Min(bonus, MaxDiscount);
    }
}

/// <summary>Why an order or a claim was refused, in the player's words; null when accepted.</summary>
internal sealed record Refusal(string Message);

/// <summary>
/// Deposits: orders bound to a user, an amount, a coupon and a mode; their
/// payment at the provider; and the credit, once, from the provider's record.
/// </summary>
internal sealed partial class Deposits
{
    /// <summary>
    /// Open answers with this when a known id comes back with different details or when its order
    /// is no longer open.
    /// </summary>
    public const string ORDER_REUSED = "This order id has already been used. Please start the payment again.";
    public const string NO_SUCH_ORDER = "No such order.";

    /// <summary>
    /// Ids that Generate makes, "U" and 19 letters or digits, must keep fitting this pattern,
    /// because the public Find returns null for an id that does not match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{6,32}$")]
    private static partial Regex OrderIdPattern();

    /// <summary>
    /// Seven digits stop at 9,999,999 rupees, so the later multiplication by 100 to get paise is
    /// far from overflowing a long.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,7}$")]
    private static partial Regex WholeRupeesPattern();

    /// <summary>
    /// Any number of 18 digits fits a long, whose largest value has 19.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,18}$")]
    private static partial Regex UserIdPattern();

    private readonly Database _database;
    private readonly IPaymentProvider _provider;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Called at each use instead of being kept as a value, so a limit comes from the settings the
    /// function returns at that moment.
    /// </summary>
    private readonly Func<ServerSettings> _settings;

    public Deposits(Database m_database, IPaymentProvider m_provider, TimeProvider m_clock, Func<ServerSettings> m_settings)
    {
        _database = m_database;
        _provider = m_provider;
        _clock = m_clock;
        _settings = m_settings;
    }

    public IPaymentProvider Provider => _provider;

    /// <summary>
    /// The current time from the injected clock, in the same unit as the expiry and creation
    /// columns it is compared with or written to.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static bool IsOrderId(string m_text) => OrderIdPattern().IsMatch(m_text);

    /// <summary>Whole rupees as the pages and the order call send them: digits only, at most seven.</summary>
    public static bool TryWholeRupees(string m_text, out long m_rupees)
    {
        // Signs, spaces, separators and decimals fail the pattern, so callers that accept padded
        // text trim it first. Leading zeros pass ("0050" is 50), and so does "0": whether an
        // amount is large enough is left to CheckAmount.
        m_rupees = 0;
        return WholeRupeesPattern().IsMatch(m_text) && long.TryParse(m_text, NumberStyles.None, CultureInfo.InvariantCulture, out m_rupees);
    }

    public static bool TryUserId(string m_text, out long m_id)
    {
        // Accepts digits only and says nothing about whether the user exists; Open looks that up
        // afterwards.
        m_id = 0;
        return UserIdPattern().IsMatch(m_text) && long.TryParse(m_text, NumberStyles.None, CultureInfo.InvariantCulture, out m_id);
    }

    /// <summary>The most a user may deposit now, in paise: the deposit ceiling less main and winnings (bonus not counted).</summary>
    public long HeadroomPaise(UserRow m_user)
    {
        // With a ceiling of 10,000 rupees, 6,000 in main and 1,500 in winnings, the result is
        // 250,000 paise. A user at or above the ceiling gets 0, not a negative number.
        long max = Money.ToPaise(ServerSettings.ReadMoney(_settings().GameSettings, "maxDepositAmount"));
        long held = m_user.MainPaise + m_user.WinPaise;
        return held < max ? max - held : 0;
    }

    /// <summary>
    /// In rupees and possibly with a fraction, unlike HeadroomPaise, which is in paise.
    /// </summary>
    private decimal MinDeposit => ServerSettings.ReadMoney(_settings().GameSettings, "minDepositAmount");

    // ---- coupons ----

    public IReadOnlyList<(Coupon Coupon, bool Used)> CouponsOf(long m_userId) => _database.Read(c =>
    {
        // The EXISTS column is read by position as number 9, right after the nine columns of
        // COUPON_COLUMNS; a column added there moves it. Expired coupons are listed too, since
        // nothing here filters by date.
        using var command = Sql.Command(c, null,
            "SELECT " + COUPON_COLUMNS + ", EXISTS (SELECT 1 FROM coupon_uses u WHERE u.coupon_id = coupons.id AND u.user_id = $user) FROM coupons ORDER BY id",
            ("$user", m_userId));
        using var reader = command.ExecuteReader();
        var list = new List<(Coupon, bool)>();
        while (reader.Read()) list.Add((ReadCoupon(reader), reader.GetInt64(9) != 0));
        return list;
    });

    /// <summary>The coupon of that code when this user may use it on this amount; otherwise the reason.</summary>
    public static (Coupon? Coupon, Refusal? Refusal) CheckCoupon(SqliteConnection c, SqliteTransaction? t, long m_userId, string m_code, long m_amountRupees, long m_nowMs)
    {
        // Runs on the caller's connection and transaction, so Open, Generate and Credit check the
        // coupon in the same transaction in which they write. A malformed code is refused before
        // the table is queried, with the same words as an unknown one.
        if (m_code.Length is 0 or > 32 || !m_code.All(char.IsAsciiLetterOrDigit)) return (null, new Refusal("This coupon code is not valid."));
        Coupon? coupon = FindCoupon(c, t, "code = $key", m_code);
        if (coupon is null) return (null, new Refusal("This coupon code is not valid."));
        // The expiry moment itself already counts as expired.
        if (coupon.ExpiresAtMs <= m_nowMs) return (null, new Refusal("This coupon has expired."));
        // The scalar is null when no row matches, so any row for this user and coupon means it was
        // used. Those rows are written by Credit, not when an order is opened.
        bool used = Sql.Scalar(c, t, "SELECT 1 FROM coupon_uses WHERE user_id = $user AND coupon_id = $coupon", ("$user", m_userId), ("$coupon", coupon.Id)) is not null;
        if (used) return (null, new Refusal("You have already used this coupon."));
        // Both sides are whole rupees; callers that hold paise must divide by 100 first.
        if (m_amountRupees < coupon.MinAmount)
        {
            return (null, new Refusal("To use this coupon the amount should be at least " + coupon.MinAmount.ToString(CultureInfo.InvariantCulture) + "."));
        }
        return (coupon, null);
    }

    /// <summary>
    /// Answers for a player who is still filling in the form. It reserves nothing, so Open and
    /// Generate check the coupon again in their own write.
    /// </summary>
    public (Coupon? Coupon, Refusal? Refusal) CheckCoupon(long m_userId, string m_code, string m_amountText)
    {
        if (!TryWholeRupees(m_amountText.Trim(), out long amount)) return (null, new Refusal("Please enter a whole amount in rupees."));
        return _database.Read(c => CheckCoupon(c, null, m_userId, m_code.Trim(), amount, NowMs));
    }

    /// <summary>
    /// ReadCoupon reads these columns by index, so their order must match it.
    /// </summary>
    private const string COUPON_COLUMNS = "id, code, title, description, discount_type, discount, min_amount, max_discount, expires_at_ms";

    /// <summary>
    /// The condition becomes part of the SQL text, so pass only fixed text from the code; the value
    /// to look for goes in through $key.
    /// </summary>
    private static Coupon? FindCoupon(SqliteConnection c, SqliteTransaction? t, string m_condition, object m_key)
    {
        using var command = Sql.Command(c, t, "SELECT " + COUPON_COLUMNS + " FROM coupons WHERE " + m_condition, ("$key", m_key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadCoupon(reader) : null;
    }

    /// <summary>
    /// Any discount_type other than "fixed" is treated as a percentage.
    /// </summary>
    private static Coupon ReadCoupon(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4) == "fixed", r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8));

    // ---- orders ----

    /// <summary>
    /// Opens the order of a payment page or app flow: an active customer, a
    /// whole-rupee amount from the minimum to the headroom, and a coupon this
    /// user may use. The same page opened again gets the same open order; any
    /// other use of a known id is refused before anything is paid.
    /// </summary>
    public (DepositOrder? Order, Refusal? Refusal) Open(string m_orderId, string m_customerId, string m_amountText, string m_couponCode, string m_mode)
    {
        // The three format checks come before the write, so a malformed request costs no
        // transaction.
        if (!IsOrderId(m_orderId)) return (null, new Refusal("The order id is not valid."));
        if (!TryUserId(m_customerId, out long userId)) return (null, new Refusal("The customer id is not valid."));
        if (!TryWholeRupees(m_amountText, out long rupees)) return (null, new Refusal("The amount must be whole rupees."));
        var outcome = _database.Write((c, t) =>
        {
            var user = UserStore.FindById(c, t, userId);
            // A missing user and one whose status is zero or below get the same answer.
            if (user is null || user.Status <= 0) return ((DepositOrder?)null, new Refusal("This account cannot make deposits."));
            var existing = Find(c, t, m_orderId);
            Coupon? coupon = null;
            if (m_couponCode.Length > 0)
            {
                var check = CheckCoupon(c, t, userId, m_couponCode, rupees, NowMs);
                // A coupon problem stops a new order only. For a known id the coupon may have
                // expired since the first visit, and the comparison below, which goes by the
                // stored coupon, must still recognise the same page.
                if (existing is null && check.Refusal is not null) return (null, check.Refusal);
                coupon = check.Coupon;
            }
            if (existing is not null)
            {
                // Every detail has to match. An order of 50,000 paise matches "500" from the same
                // user in the same mode while it is open; "501", another mode or an added coupon
                // does not. Coupon codes are compared without regard to case.
                bool same = existing.UserId == userId && existing.AmountPaise == rupees * 100 && existing.Mode == m_mode && existing.Status == "open"
                    && (m_couponCode.Length == 0 ? existing.CouponId is null : existing.CouponId is not null && CouponCodeOf(c, t, existing.CouponId.Value)
                        .Equals(m_couponCode, StringComparison.OrdinalIgnoreCase));
                // A matching order is returned before CheckAmount runs, so limits that changed
                // since it was made do not block reopening it.
                return same ? (existing, null) : (null, new Refusal(ORDER_REUSED));
            }
            var refusal = CheckAmount(user, rupees);
            if (refusal is not null) return (null, refusal);
            return (Insert(c, t, m_orderId, userId, rupees * 100, coupon?.Id, m_mode), (Refusal?)null);
        });
        // Called after the write has returned, so the provider hears of an order only once its row
        // is there. A reopened order comes through here too, so the provider can be given the same
        // id and amount more than once.
        if (outcome.Item1 is { } order) _provider.Open(order.Id, order.AmountPaise);
        return outcome;
    }

    /// <summary>The order of the app's own UPI flow, with an id the server makes.</summary>
    public (DepositOrder? Order, Refusal? Refusal) Generate(long m_userId, string m_amountText, string m_couponCode)
    {
        // The mode is fixed to the app flow and the id is made below, so there is no existing
        // order to compare with, as there is in Open.
        if (!TryWholeRupees(m_amountText.Trim(), out long rupees)) return (null, new Refusal("Please enter a whole amount in rupees."));
        string code = m_couponCode.Trim();
        var outcome = _database.Write((c, t) =>
        {
            var user = UserStore.FindById(c, t, m_userId);
            if (user is null || user.Status <= 0) return ((DepositOrder?)null, new Refusal("This account cannot make deposits."));
            var refusal = CheckAmount(user, rupees);
            if (refusal is not null) return (null, refusal);
            Coupon? coupon = null;
            if (code.Length > 0)
            {
                var check = CheckCoupon(c, t, m_userId, code, rupees, NowMs);
                // Unlike Open, a coupon problem stops the order in every case, because the order
                // is new.
                if (check.Refusal is not null) return (null, check.Refusal);
                coupon = check.Coupon;
            }
            // The alphabet leaves out characters that are easily mistaken for each other, such as
            // I, l, 1, O and 0. With the leading "U" the id has 20 characters, within the 6 to 32
            // that IsOrderId accepts.
            string id = "U" + RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789", 19);
            return (Insert(c, t, id, m_userId, rupees * 100, coupon?.Id, PaymentModes.UPI_APP), (Refusal?)null);
        });
        // As in Open, the provider is told after the row is written, and a refused request, which
        // has no order, is not passed on.
        if (outcome.Item1 is { } order) _provider.Open(order.Id, order.AmountPaise);
        return outcome;
    }

    /// <summary>
    /// Needs the user row read in the same transaction as the insert, so that the headroom is
    /// worked out from the balances of that moment.
    /// </summary>
    private Refusal? CheckAmount(UserRow m_user, long m_rupees)
    {
        decimal min = MinDeposit;
        // The minimum may have a fraction: with 99.50 an amount of 99 is refused and 100 is
        // accepted.
        if (m_rupees < min) return new Refusal("Minimum amount to deposit is " + Money.Format(min) + ".");
        long headroom = HeadroomPaise(m_user);
        // No headroom at all gets its own message, since "maximum amount is 0" would not tell the
        // player why.
        if (headroom <= 0)
        {
            return new Refusal("You cannot add more amount. Your main wallet + win wallet should be less than "
                + Money.Format(ServerSettings.ReadMoney(_settings().GameSettings, "maxDepositAmount")) + ".");
        }
        // Compared in paise so a fraction of a rupee counts: with a headroom of 250,050 paise,
        // 2,500 rupees fit and 2,501 do not.
        if (m_rupees * 100 > headroom) return new Refusal("Maximum amount to deposit is " + Money.Format(Money.FromPaise(headroom)) + ".");
        return null;
    }

    private DepositOrder Insert(SqliteConnection c, SqliteTransaction t, string m_id, long m_userId, long m_amountPaise, long? m_couponId, string m_mode)
    {
        long now = NowMs;
        // The operation comes first because the order row stores its id. Credit later uses the
        // same operation, which ties the ledger rows to this order in the history.
        long operation = Operations.Begin(c, t, Operations.DEPOSIT, m_id, now);
        // The nonce is 16 random bytes written as 32 hex digits. bonus_paise is not listed here;
        // Credit sets it once a bonus is paid.
        Sql.Execute(c, t,
            """
            INSERT INTO deposit_orders (id, user_id, amount_paise, coupon_id, mode, nonce, status, operation_id, created_at_ms, updated_at_ms)
            VALUES ($id, $user, $amount, $coupon, $mode, $nonce, 'open', $op, $now, $now)
            """,
            ("$id", m_id), ("$user", m_userId), ("$amount", m_amountPaise), ("$coupon", m_couponId), ("$mode", m_mode),
            ("$nonce", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))), ("$op", operation), ("$now", now));
        // Read back from the table, so the caller also gets the columns that the insert did not
        // name.
        return Find(c, t, m_id)!;
    }

    /// <summary>
    /// Credit turns the stored id back into a code this way, because CheckCoupon looks coupons up
    /// by code.
    /// </summary>
    private static string CouponCodeOf(SqliteConnection c, SqliteTransaction? t, long m_couponId) =>
        Sql.Scalar(c, t, "SELECT code FROM coupons WHERE id = $id", ("$id", m_couponId)) as string ?? "";

    public Coupon? CouponOf(DepositOrder m_order) => m_order.CouponId is long id ? _database.Read(c => FindCoupon(c, null, "id = $key", id)) : null;

    /// <summary>
    /// A malformed id gives null without a query, the same answer as an unknown one.
    /// </summary>
    public DepositOrder? Find(string m_orderId) => IsOrderId(m_orderId) ? _database.Read(c => Find(c, null, m_orderId)) : null;

    private static DepositOrder? Find(SqliteConnection c, SqliteTransaction? t, string m_orderId)
    {
        // The columns are read by position below and follow the parameters of DepositOrder; change
        // both together.
        using var command = Sql.Command(c, t,
            "SELECT id, user_id, amount_paise, coupon_id, mode, nonce, status, bonus_paise, operation_id, created_at_ms FROM deposit_orders WHERE id = $id",
            ("$id", m_orderId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new DepositOrder(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9))
            : null;
    }

    // ---- payment and credit ----

    /// <summary>The payer's answer at the provider (a page button or an app's dialog), then the credit when it paid.</summary>
    public ProviderPayment? Pay(string m_orderId, ProviderStatus m_outcome)
    {
        // An unknown order ends here, before the provider is asked to complete anything.
        var order = Find(m_orderId);
        if (order is null) return null;
        var payment = _provider.Complete(order.Id, m_outcome);
        // Reconcile reads the provider's record again and does not take the caller's outcome, so
        // the credit follows what the provider stored. The returned payment does not tell whether
        // the order was credited.
        if (payment is not null) Reconcile(order.Id);
        return payment;
    }

    /// <summary>
    /// Brings an order in line with the provider's record: a paid order is
    /// credited once, a failed or cancelled one is closed. Returns the order as
    /// it now stands.
    /// </summary>
    public DepositOrder? Reconcile(string m_orderId)
    {
        // Read before the write starts. Without a provider record there is nothing to apply, and
        // the order is returned as it stands.
        var payment = _provider.Find(m_orderId);
        if (payment is null) return Find(m_orderId);
        long now = NowMs;
        return _database.Write((c, t) =>
        {
            var order = Find(c, t, m_orderId);
            if (order is null) return null;
            // There is no default case: a pending payment leaves the order untouched.
            switch (payment.Status)
            {
                // The amounts must be equal. A payment of 40,000 paise for an order of 50,000
                // changes neither the status nor the wallet.
                case ProviderStatus.Paid when payment.AmountPaise == order.AmountPaise:
                    // Does nothing for an order that is already paid, which the next update can
                    // still pick up, or for one that is credited, failed or cancelled, which
                    // neither update matches.
                    Sql.Execute(c, t, "UPDATE deposit_orders SET status = 'paid', updated_at_ms = $now WHERE id = $id AND status = 'open'",
                        ("$now", now), ("$id", order.Id));
                    // The one guard against a second credit: only a paid order becomes credited.
                    if (Sql.Execute(c, t, "UPDATE deposit_orders SET status = 'credited', updated_at_ms = $now WHERE id = $id AND status = 'paid'",
                            ("$now", now), ("$id", order.Id)) == 1)
                    {
                        // Runs in the transaction of the status change, so an exception here must
                        // also undo the step to credited; otherwise the order would count as
                        // credited without the money.
                        Credit(c, t, order, now);
                    }
                    break;
                case ProviderStatus.Failed or ProviderStatus.Cancelled:
                    // Only an open order can be closed, so a failure reported late cannot
                    // overwrite a paid or credited one.
                    Sql.Execute(c, t, "UPDATE deposit_orders SET status = $status, updated_at_ms = $now WHERE id = $id AND status = 'open'",
                        ("$status", payment.Status == ProviderStatus.Failed ? "failed" : "cancelled"), ("$now", now), ("$id", order.Id));
                    break;
            }
            return Find(c, t, m_orderId);
        });
    }

    private static void Credit(SqliteConnection c, SqliteTransaction t, DepositOrder m_order, long m_now)
    {
        // Has to come before the ledger calls: the history finds a deposit's ledger rows through
        // the order's operation.
        Operations.Use(t, m_order.OperationId);
        decimal amount = Money.FromPaise(m_order.AmountPaise);
        string label = PaymentModes.Label(m_order.Mode);
        // Takes the amount in rupees as a decimal, while OperatorLedger.Move below takes paise;
        // mixing them up would be wrong by a factor of 100.
        Ledger.Apply(c, t, m_order.UserId, Wallet.Main, amount, "deposit", "Deposit by " + label, m_order.Id, m_now);
        // The operator's side of the same deposit, with the opposite sign.
        OperatorLedger.Move(c, t, OperatorLedger.GATEWAY, -m_order.AmountPaise, "deposit", m_order.Id, m_now);
        // Adds up deposited money only; the bonus further down is not counted.
        Sql.Execute(c, t, "UPDATE users SET tds_deposit_paise = tds_deposit_paise + $amount WHERE id = $id", ("$amount", m_order.AmountPaise), ("$id", m_order.UserId));

        if (m_order.CouponId is not long couponId) return;
        string code = CouponCodeOf(c, t, couponId);
        // Checked again: another order may have used the coupon since. The deposit stands either way.
        var (coupon, _) = CheckCoupon(c, t, m_order.UserId, code, m_order.AmountPaise / 100, m_now);
        // The money is already in the main wallet, so from here on a return only means that there
        // is no bonus.
        if (coupon is null) return;
        // Orders are made from whole rupees, so the division loses nothing. For 25,000 paise and
        // 10 percent: 250 rupees, a bonus of 25 rupees, 2,500 paise.
        long bonus = coupon.BonusRupees(m_order.AmountPaise / 100) * 100;
        // Leaves before the use is recorded, so a coupon that gives nothing is not used up.
        if (bonus <= 0) return;
        // The use is claimed before the bonus is paid. On a conflict the insert changes no row,
        // and a count other than 1 ends the method without a bonus.
        if (Sql.Execute(c, t, "INSERT INTO coupon_uses (user_id, coupon_id, order_id) VALUES ($user, $coupon, $order) ON CONFLICT DO NOTHING",
                ("$user", m_order.UserId), ("$coupon", couponId), ("$order", m_order.Id)) != 1)
        {
            return;
        }
        Ledger.Apply(c, t, m_order.UserId, Wallet.Bonus, Money.FromPaise(bonus), "deposit_bonus", "Bonus of coupon " + coupon.Code, m_order.Id, m_now);
        // The bonus is taken from the promotions account, not from the gateway, because no payer
        // sent this money.
        OperatorLedger.Move(c, t, OperatorLedger.PROMOTIONS, -bonus, "deposit_bonus", m_order.Id, m_now);
        // The history reads this value to mention the bonus in the deposit's description.
        Sql.Execute(c, t, "UPDATE deposit_orders SET bonus_paise = $bonus WHERE id = $id", ("$bonus", bonus), ("$id", m_order.Id));
    }

    /// <summary>Credits every order the provider paid that is not credited yet (after a crash between the two).</summary>
    public int ReconcileAll()
    {
        var open = _database.Read(c =>
        {
            // 'paid' is included for orders that stopped short of the credit. Failed and cancelled
            // payments are selected as well, so their orders get closed.
            using var command = Sql.Command(c, null,
                "SELECT o.id FROM deposit_orders o JOIN provider_payments p ON p.order_id = o.id WHERE o.status IN ('open', 'paid') AND p.status <> 'pending'");
            using var reader = command.ExecuteReader();
            var ids = new List<string>();
            while (reader.Read()) ids.Add(reader.GetString(0));
            return ids;
        });
        // The ids were collected first, so the read is over before the writes start. Each order
        // gets its own write, and an exception ends the loop but leaves the earlier orders done.
        foreach (string id in open) Reconcile(id);
        // Counts the orders looked at, which includes closed ones and those left alone because the
        // amounts differ.
        return open.Count;
    }
}
