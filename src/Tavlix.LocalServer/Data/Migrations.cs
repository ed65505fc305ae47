/*
 * Holds the SQL that builds the database schema, one string for each version. Database.Migrate
 * uses the file's version as an index into the list and runs every step from there to the end,
 * each in its own transaction, while Database.CurrentVersion is simply the length of the list.
 * Position is therefore the version number: a step added anywhere but at the end would shift the
 * others, and files already past that point would never run it. The CHECK constraints and unique
 * indexes also guard money and state rules, so a wrong write fails in SQLite even if the C# code
 * lets it through.
 */
namespace Tavlix.LocalServer.Data;

/// <summary>
/// Schema steps in order. Step i brings the file from version i to i + 1.
/// Never edit a step that has shipped; add a new one.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Steps run inside a transaction with foreign keys on, so a step cannot use VACUUM or its own
    /// BEGIN, and a column added with REFERENCES must default to NULL, like operation_id in step 4;
    /// ledger rows from before that step keep NULL there. Columns ending in _paise hold whole
    /// paise, but the coupon amounts are in rupees: min_amount 100 means Rs 100. Partial unique
    /// indexes limit only matching rows: a user may have many withdrawals but one pending. A
    /// withdrawal's parts must add up: 10000 paise with 500 tds and 200 commission needs net 9300.
    /// Wallet names must match Ledger.Name.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        // 1: accounts, their ledger, pending OTPs, progress records and invitations.
        """
        CREATE TABLE users (
            id                      INTEGER PRIMARY KEY AUTOINCREMENT,
            mobile                  TEXT    NOT NULL UNIQUE,
            user_name               TEXT    NOT NULL DEFAULT '',
            email                   TEXT    NOT NULL DEFAULT '',
            profile_img             TEXT    NOT NULL DEFAULT 'user',
            referral_code           TEXT    NOT NULL UNIQUE,
            referred_by             INTEGER NULL REFERENCES users(id),
            status                  INTEGER NOT NULL DEFAULT 1,
            kyc_status              INTEGER NOT NULL DEFAULT 0,
            total_win               INTEGER NOT NULL DEFAULT 0,
            total_loss              INTEGER NOT NULL DEFAULT 0,
            is_facebook_like        INTEGER NOT NULL DEFAULT 0,
            is_twitter_like         INTEGER NOT NULL DEFAULT 0,
            is_youtube_like         INTEGER NOT NULL DEFAULT 0,
            main_paise              INTEGER NOT NULL DEFAULT 0 CHECK (main_paise >= 0),
            win_paise               INTEGER NOT NULL DEFAULT 0 CHECK (win_paise >= 0),
            bonus_paise             INTEGER NOT NULL DEFAULT 0 CHECK (bonus_paise >= 0),
            tds_liability_paise     INTEGER NOT NULL DEFAULT 0,
            tds_paid_paise          INTEGER NOT NULL DEFAULT 0,
            tds_deposit_paise       INTEGER NOT NULL DEFAULT 0,
            last_table_id           TEXT    NOT NULL DEFAULT '0',
            last_spin_at_ms         INTEGER NULL,
            token_id                TEXT    NULL,
            token_forced_expiry_ms  INTEGER NULL,
            device_id               TEXT    NOT NULL DEFAULT '',
            firebase_token          TEXT    NOT NULL DEFAULT '',
            device_details          TEXT    NOT NULL DEFAULT '',
            is_downloaded_from_store INTEGER NOT NULL DEFAULT 0,
            created_at_ms           INTEGER NOT NULL,
            last_login_at_ms        INTEGER NULL
        );

        CREATE TABLE ledger (
            id                  INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id             INTEGER NOT NULL REFERENCES users(id),
            wallet              TEXT    NOT NULL CHECK (wallet IN ('main', 'win', 'bonus')),
            amount_paise        INTEGER NOT NULL,
            balance_after_paise INTEGER NOT NULL CHECK (balance_after_paise >= 0),
            type                TEXT    NOT NULL,
            description         TEXT    NOT NULL,
            reference           TEXT    NULL,
            created_at_ms       INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_user ON ledger(user_id, id);

        CREATE TABLE pending_otps (
            mobile          TEXT    PRIMARY KEY,
            otp_hash        BLOB    NOT NULL,
            expires_at_ms   INTEGER NOT NULL,
            attempts        INTEGER NOT NULL DEFAULT 0,
            last_sent_at_ms INTEGER NOT NULL,
            referral_code   TEXT    NOT NULL DEFAULT ''
        );

        CREATE TABLE player_progress (
            user_id        INTEGER PRIMARY KEY REFERENCES users(id),
            data           TEXT    NOT NULL,
            updated_at_ms  INTEGER NOT NULL
        );

        CREATE TABLE invitations (
            caller          TEXT    PRIMARY KEY,
            referral_code   TEXT    NOT NULL,
            created_at_ms   INTEGER NOT NULL
        );
        """,

        // 2: the game server's tables, their stakes and logs, and the operator's own accounts.
        """
        CREATE TABLE operator_accounts (
            account         TEXT    PRIMARY KEY,
            balance_paise   INTEGER NOT NULL DEFAULT 0
        );

        CREATE TABLE operator_ledger (
            id                  INTEGER PRIMARY KEY AUTOINCREMENT,
            account             TEXT    NOT NULL REFERENCES operator_accounts(account),
            amount_paise        INTEGER NOT NULL,
            balance_after_paise INTEGER NOT NULL,
            type                TEXT    NOT NULL,
            reference           TEXT    NULL,
            created_at_ms       INTEGER NOT NULL
        );

        CREATE TABLE matches (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            room_id         TEXT    NOT NULL,
            mode            TEXT    NOT NULL,
            players         INTEGER NOT NULL,
            fee_paise       INTEGER NOT NULL CHECK (fee_paise >= 0),
            commission      TEXT    NOT NULL,
            is_private      INTEGER NOT NULL DEFAULT 0,
            status          TEXT    NOT NULL CHECK (status IN ('waiting', 'running', 'quiz', 'settled', 'refunded')),
            winner_seat     INTEGER NULL,
            created_at_ms   INTEGER NOT NULL,
            ended_at_ms     INTEGER NULL
        );

        CREATE TABLE match_seats (
            match_id        INTEGER NOT NULL REFERENCES matches(id),
            seat            INTEGER NOT NULL CHECK (seat BETWEEN 0 AND 3),
            user_id         INTEGER NULL REFERENCES users(id),
            bonus_paise     INTEGER NOT NULL DEFAULT 0,
            main_paise      INTEGER NOT NULL DEFAULT 0,
            win_paise       INTEGER NOT NULL DEFAULT 0,
            house_paise     INTEGER NOT NULL DEFAULT 0,
            state           TEXT    NOT NULL CHECK (state IN ('staked', 'returned')),
            PRIMARY KEY (match_id, seat)
        );
        CREATE UNIQUE INDEX match_seat_per_user ON match_seats(match_id, user_id) WHERE user_id IS NOT NULL AND state = 'staked';

        CREATE TABLE match_events (
            match_id        INTEGER NOT NULL REFERENCES matches(id),
            seq             INTEGER NOT NULL,
            line            TEXT    NOT NULL,
            PRIMARY KEY (match_id, seq)
        );
        """,

        // 3: OTP messages sent and wrong guesses, counted per mobile over rolling windows;
        // the referral bonuses of a referrer are counted from the ledger.
        """
        CREATE TABLE otp_events (
            id      INTEGER PRIMARY KEY AUTOINCREMENT,
            mobile  TEXT    NOT NULL,
            kind    TEXT    NOT NULL CHECK (kind IN ('sms', 'wrong')),
            at_ms   INTEGER NOT NULL
        );
        CREATE INDEX otp_events_by_mobile ON otp_events(mobile, kind, at_ms);
        CREATE INDEX ledger_by_type ON ledger(user_id, type, created_at_ms);
        """,

        // 4: operations (every ledger row names the one it belongs to), deposit orders and their coupons,
        // the simulated payment provider's own records, payout destinations and withdrawals.
        """
        CREATE TABLE operations (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            kind            TEXT    NOT NULL,
            reference       TEXT    NULL,
            created_at_ms   INTEGER NOT NULL
        );
        CREATE INDEX operations_by_reference ON operations(reference);
        ALTER TABLE ledger ADD COLUMN operation_id INTEGER NULL REFERENCES operations(id);
        ALTER TABLE operator_ledger ADD COLUMN operation_id INTEGER NULL REFERENCES operations(id);
        CREATE INDEX ledger_by_operation ON ledger(operation_id);
        CREATE INDEX operator_ledger_by_operation ON operator_ledger(operation_id);

        CREATE TABLE coupons (
            id                  INTEGER PRIMARY KEY AUTOINCREMENT,
            code                TEXT    NOT NULL UNIQUE COLLATE NOCASE,
            title               TEXT    NOT NULL,
            description         TEXT    NOT NULL,
            discount_type       TEXT    NOT NULL CHECK (discount_type IN ('fixed', 'percent')),
            discount            INTEGER NOT NULL CHECK (discount > 0),
            min_amount          INTEGER NOT NULL CHECK (min_amount >= 0),
            max_discount        INTEGER NOT NULL CHECK (max_discount >= 0),
            expires_at_ms       INTEGER NOT NULL
        );
        INSERT INTO coupons (code, title, description, discount_type, discount, min_amount, max_discount, expires_at_ms) VALUES
            ('WELCOME10', 'Welcome bonus', '10% extra bonus on deposits of Rs 100 or more, up to Rs 50', 'percent', 10, 100, 50, 4102444800000),
            ('FLAT25', 'Flat bonus', 'Rs 25 bonus on deposits of Rs 200 or more', 'fixed', 25, 200, 25, 4102444800000),
            ('BIG15', 'Big deposit', '15% extra bonus on deposits of Rs 250 or more, up to Rs 40', 'percent', 15, 250, 40, 4102444800000);

        CREATE TABLE deposit_orders (
            id              TEXT    PRIMARY KEY,
            user_id         INTEGER NOT NULL REFERENCES users(id),
            amount_paise    INTEGER NOT NULL CHECK (amount_paise > 0),
            coupon_id       INTEGER NULL REFERENCES coupons(id),
            mode            TEXT    NOT NULL,
            nonce           TEXT    NOT NULL,
            status          TEXT    NOT NULL CHECK (status IN ('open', 'paid', 'credited', 'failed', 'cancelled')),
            bonus_paise     INTEGER NOT NULL DEFAULT 0,
            operation_id    INTEGER NOT NULL REFERENCES operations(id),
            created_at_ms   INTEGER NOT NULL,
            updated_at_ms   INTEGER NOT NULL
        );
        CREATE INDEX deposit_orders_by_user ON deposit_orders(user_id, created_at_ms);

        CREATE TABLE coupon_uses (
            user_id         INTEGER NOT NULL REFERENCES users(id),
            coupon_id       INTEGER NOT NULL REFERENCES coupons(id),
            order_id        TEXT    NOT NULL REFERENCES deposit_orders(id),
            PRIMARY KEY (user_id, coupon_id)
        );

        CREATE TABLE provider_payments (
            order_id        TEXT    PRIMARY KEY,
            amount_paise    INTEGER NOT NULL CHECK (amount_paise > 0),
            status          TEXT    NOT NULL CHECK (status IN ('pending', 'paid', 'failed', 'cancelled')),
            token           TEXT    NOT NULL,
            reference       TEXT    NULL,
            created_at_ms   INTEGER NOT NULL,
            updated_at_ms   INTEGER NOT NULL
        );

        CREATE TABLE payout_destinations (
            user_id         INTEGER PRIMARY KEY REFERENCES users(id),
            upi             TEXT    NOT NULL DEFAULT '',
            account_no      TEXT    NOT NULL DEFAULT '',
            ifsc            TEXT    NOT NULL DEFAULT '',
            holder          TEXT    NOT NULL DEFAULT ''
        );

        CREATE TABLE withdrawals (
            id                  INTEGER PRIMARY KEY AUTOINCREMENT,
            order_id            TEXT    NOT NULL UNIQUE,
            user_id             INTEGER NOT NULL REFERENCES users(id),
            amount_paise        INTEGER NOT NULL CHECK (amount_paise > 0),
            tds_paise           INTEGER NOT NULL CHECK (tds_paise >= 0),
            commission_paise    INTEGER NOT NULL CHECK (commission_paise >= 0),
            net_paise           INTEGER NOT NULL CHECK (net_paise >= 0),
            deposit_before_paise INTEGER NOT NULL,
            payment_type        TEXT    NOT NULL CHECK (payment_type IN ('UPI', 'Bank')),
            destination         TEXT    NOT NULL,
            status              TEXT    NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            operation_id        INTEGER NOT NULL REFERENCES operations(id),
            created_at_ms       INTEGER NOT NULL,
            modified_at_ms      INTEGER NULL,
            CHECK (net_paise + tds_paise + commission_paise = amount_paise)
        );
        CREATE UNIQUE INDEX one_pending_withdrawal ON withdrawals(user_id) WHERE status = 'pending';
        CREATE INDEX withdrawals_by_user ON withdrawals(user_id, id);
        """,
    ];
}
