namespace Tavlix.LocalServer.Data;

/// <summary>
/// Schema steps in order. Step i brings the file from version i to i + 1.
/// Never edit a step that has shipped; add a new one.
/// </summary>
internal static class Migrations
{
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
    ];
}
