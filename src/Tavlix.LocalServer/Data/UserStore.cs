/*
 * Reads and writes the accounts in the users table, together with each player's saved progress and
 * the invitations noted per caller. The instance methods go through the Database for a connection,
 * while the static ones work on the caller's connection and transaction, so that looking up,
 * creating and logging in an account can be one unit of work. Account look-ups select the same
 * column list and end in QueryOne, which turns a row into a UserRow by column position. An account
 * has one newest token, and both token writers that change it also clear its forced expiry.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tavlix.LocalServer.Data;

/// <summary>One account as the database holds it.</summary>
internal sealed record UserRow
{
    /// <summary>
    /// The account's key; the other tables and the static methods refer to a user by it.
    /// </summary>
    public long Id { get; init; }
    public string Mobile { get; init; } = "";
    public string UserName { get; init; } = "";
    public string Email { get; init; } = "";
    public string ProfileImg { get; init; } = "user";
    public string ReferralCode { get; init; } = "";
    /// <summary>
    /// Id of the account that referred this one, or null when there was none.
    /// </summary>
    public long? ReferredBy { get; init; }
    public int Status { get; init; }
    public int KycStatus { get; init; }
    public int TotalWin { get; init; }
    public int TotalLoss { get; init; }
    public int IsFacebookLike { get; init; }
    public int IsTwitterLike { get; init; }
    public int IsYoutubeLike { get; init; }
    /// <summary>
    /// Money is kept as whole paise in a long, so sums stay exact; 12.50 rupees is 1250.
    /// </summary>
    public long MainPaise { get; init; }
    public long WinPaise { get; init; }
    public long BonusPaise { get; init; }
    public long TdsLiabilityPaise { get; init; }
    public long TdsPaidPaise { get; init; }
    public long TdsDepositPaise { get; init; }
    public string LastTableId { get; init; } = "0";
    public long? LastSpinAtMs { get; init; }
    /// <summary>
    /// Null as long as no token has been recorded for the account.
    /// </summary>
    public string? TokenId { get; init; }
    /// <summary>
    /// Belongs to the token in TokenId only: null means no expiry was forced, and storing a new
    /// token sets it back to null.
    /// </summary>
    public long? TokenForcedExpiryMs { get; init; }
    public long CreatedAtMs { get; init; }
}

/// <summary>Device facts sent with every login call.</summary>
internal sealed record DeviceFacts(string DeviceId, string FirebaseToken, string DeviceDetailsJson, int IsDownloadedFromStore);

/// <summary>
/// Holds no account data of its own: a UserRow is a snapshot, and a later write does not change one
/// already handed out.
/// </summary>
internal sealed class UserStore
{
    /// <summary>
    /// The order is a contract with QueryOne, which reads by position: id is 0, referred_by is 6
    /// and created_at_ms is 24. A column put in the middle shifts the ones after it, so add new
    /// ones at the end and extend QueryOne with them.
    /// </summary>
    private const string COLUMNS =
        "id, mobile, user_name, email, profile_img, referral_code, referred_by, status, kyc_status, " +
        "total_win, total_loss, is_facebook_like, is_twitter_like, is_youtube_like, main_paise, win_paise, " +
        "bonus_paise, tds_liability_paise, tds_paid_paise, tds_deposit_paise, last_table_id, last_spin_at_ms, " +
        "token_id, token_forced_expiry_ms, created_at_ms";

    /// <summary>
    /// Thirty-two characters, without I, O, 0 and 1. Eight of them give 32^8, about 1.1 trillion
    /// codes, so Create seldom has to draw twice.
    /// </summary>
    private const string CODE_ALPHABET = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly Database _database;

    public UserStore(Database m_database)
    {
        _database = m_database;
    }

    /// <summary>
    /// Inside a transaction use the static overload instead, which reads on that transaction's own
    /// connection and so sees its uncommitted changes.
    /// </summary>
    public UserRow? FindById(long m_id) =>
        _database.Read(c => FindById(c, null, m_id));

    public UserRow? FindByMobile(string m_mobile) =>
        _database.Read(c => QueryOne(c, null, "SELECT " + COLUMNS + " FROM users WHERE mobile = $mobile", ("$mobile", m_mobile)));

    public UserRow? FindByReferralCode(string m_code) =>
        _database.Read(c => FindByReferralCode(c, null, m_code));

    public static UserRow? FindById(SqliteConnection m_connection, SqliteTransaction? m_transaction, long m_id) =>
        QueryOne(m_connection, m_transaction, "SELECT " + COLUMNS + " FROM users WHERE id = $id", ("$id", m_id));

    public static UserRow? FindByMobile(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_mobile) =>
        QueryOne(m_connection, m_transaction, "SELECT " + COLUMNS + " FROM users WHERE mobile = $mobile", ("$mobile", m_mobile));

    /// <summary>
    /// NOCASE folds ASCII letters, so a code typed as "abcd2345" finds the account holding
    /// "ABCD2345".
    /// </summary>
    public static UserRow? FindByReferralCode(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_code) =>
        QueryOne(m_connection, m_transaction, "SELECT " + COLUMNS + " FROM users WHERE referral_code = $code COLLATE NOCASE", ("$code", m_code));

    /// <summary>Inserts a new account with a fresh referral code and returns it.</summary>
    public static UserRow Create(SqliteConnection m_connection, SqliteTransaction m_transaction, string m_mobile, long? m_referredBy, long m_nowMs)
    {
        string code;
        // Draws again until no account has the code. The check and the insert below share the
        // caller's transaction, which is why both must be given the same one.
        do
        {
            code = RandomNumberGenerator.GetString(CODE_ALPHABET, 8);
        }
        while (Sql.Scalar(m_connection, m_transaction, "SELECT 1 FROM users WHERE referral_code = $code", ("$code", code)) is not null);

        // Only four columns are set here; the rest come from the table's own defaults, and reading
        // the row back at the end returns them as stored.
        Sql.Execute(m_connection, m_transaction,
            "INSERT INTO users (mobile, referral_code, referred_by, created_at_ms) VALUES ($mobile, $code, $referredBy, $now)",
            ("$mobile", m_mobile), ("$code", code), ("$referredBy", m_referredBy), ("$now", m_nowMs));
        // last_insert_rowid belongs to the connection and names its latest insert, so no other
        // insert may come between the two statements.
        long id = (long)Sql.Scalar(m_connection, m_transaction, "SELECT last_insert_rowid()")!;
        return FindById(m_connection, m_transaction, id)!;
    }

    /// <summary>Makes <paramref name="m_tokenId"/> the account's newest token and notes the login.</summary>
    public static void RecordLogin(SqliteConnection m_connection, SqliteTransaction m_transaction, long m_userId, string m_tokenId, DeviceFacts m_device, long m_nowMs)
    {
        // Clearing token_forced_expiry_ms matters: an expiry forced on the previous token would
        // otherwise hit the new one at once. The device facts overwrite those of the last login,
        // and an unknown user id changes nothing and raises no error.
        Sql.Execute(m_connection, m_transaction,
            """
            UPDATE users SET token_id = $token, token_forced_expiry_ms = NULL, last_login_at_ms = $now,
                device_id = $deviceId, firebase_token = $firebase, device_details = $details,
                is_downloaded_from_store = $store
            WHERE id = $id
            """,
            ("$token", m_tokenId), ("$now", m_nowMs), ("$deviceId", m_device.DeviceId),
            ("$firebase", m_device.FirebaseToken), ("$details", m_device.DeviceDetailsJson),
            ("$store", m_device.IsDownloadedFromStore), ("$id", m_userId));
    }

    /// <summary>Replaces the newest token, but only while <paramref name="m_expectedTokenId"/> still is it.</summary>
    public bool ReplaceToken(long m_userId, string m_expectedTokenId, string m_newTokenId) =>
        _database.Write((c, t) => Sql.Execute(c, t,
            "UPDATE users SET token_id = $new, token_forced_expiry_ms = NULL WHERE id = $id AND token_id = $expected",
            ("$new", m_newTokenId), ("$id", m_userId), ("$expected", m_expectedTokenId)) == 1);

    /// <summary>Makes the account's newest token count as expired from <paramref name="m_atMs"/> on.</summary>
    public bool ForceTokenExpiry(long m_userId, long m_atMs) =>
        _database.Write((c, t) => Sql.Execute(c, t,
            "UPDATE users SET token_forced_expiry_ms = $at WHERE id = $id AND token_id IS NOT NULL",
            ("$at", m_atMs), ("$id", m_userId)) == 1);

    /// <summary>
    /// Overwrites the three fields together, so a caller changing one must pass the present values
    /// of the others. An unknown id is ignored without an error.
    /// </summary>
    public void UpdateProfile(long m_userId, string m_userName, string m_email, string m_profile) =>
        _database.Write((c, t) => Sql.Execute(c, t,
            "UPDATE users SET user_name = $name, email = $email, profile_img = $profile WHERE id = $id",
            ("$name", m_userName), ("$email", m_email), ("$profile", m_profile), ("$id", m_userId)));

    /// <summary>
    /// Keeps one row per user: the first save inserts, a later one replaces the whole text and its
    /// time. Nothing is merged, so the caller must pass the complete progress.
    /// </summary>
    public void SetProgress(long m_userId, string m_json, long m_nowMs) =>
        _database.Write((c, t) => Sql.Execute(c, t,
            """
            INSERT INTO player_progress (user_id, data, updated_at_ms) VALUES ($id, $data, $now)
            ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, updated_at_ms = excluded.updated_at_ms
            """,
            ("$id", m_userId), ("$data", m_json), ("$now", m_nowMs)));

    /// <summary>
    /// Null when the user has saved nothing yet.
    /// </summary>
    public string? GetProgress(long m_userId) =>
        _database.Read(c => Sql.Scalar(c, null, "SELECT data FROM player_progress WHERE user_id = $id", ("$id", m_userId)) as string);

    /// <summary>
    /// Keeps only the newest invitation of a caller. Repeating it also renews the time: with one
    /// noted at 1000 and another at 5000, a search from 4000 on finds the second code.
    /// </summary>
    public void RecordInvitation(string m_caller, string m_referralCode, long m_nowMs) =>
        _database.Write((c, t) => Sql.Execute(c, t,
            """
            INSERT INTO invitations (caller, referral_code, created_at_ms) VALUES ($caller, $code, $now)
            ON CONFLICT (caller) DO UPDATE SET referral_code = excluded.referral_code, created_at_ms = excluded.created_at_ms
            """,
            ("$caller", m_caller), ("$code", m_referralCode), ("$now", m_nowMs)));

    /// <summary>
    /// The bound is inclusive: an invitation made exactly at m_notBeforeMs still counts. An older
    /// one gives null, just like a caller without any.
    /// </summary>
    public string? FindInvitation(string m_caller, long m_notBeforeMs) =>
        _database.Read(c => Sql.Scalar(c, null,
            "SELECT referral_code FROM invitations WHERE caller = $caller AND created_at_ms >= $since",
            ("$caller", m_caller), ("$since", m_notBeforeMs)) as string);

    /// <summary>
    /// Expects SQL that selects COLUMNS, as the positions below depend on it. Values travel as
    /// parameters, never as part of the SQL text.
    /// </summary>
    private static UserRow? QueryOne(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_sql, params (string, object?)[] m_parameters)
    {
        using var command = Sql.Command(m_connection, m_transaction, m_sql, m_parameters);
        using var reader = command.ExecuteReader();
        // No row is an ordinary answer, not an error; if there were several, only the first would
        // be read.
        if (!reader.Read())
        {
            return null;
        }
        // Only positions 6, 21, 22 and 23 are tested for NULL. The typed getters throw on NULL, so
        // a column that may become NULL needs the same test here.
        return new UserRow
        {
            Id = reader.GetInt64(0),
            Mobile = reader.GetString(1),
            UserName = reader.GetString(2),
            Email = reader.GetString(3),
            ProfileImg = reader.GetString(4),
            ReferralCode = reader.GetString(5),
            ReferredBy = reader.IsDBNull(6) ? null : reader.GetInt64(6),
            Status = reader.GetInt32(7),
            KycStatus = reader.GetInt32(8),
            TotalWin = reader.GetInt32(9),
            TotalLoss = reader.GetInt32(10),
            IsFacebookLike = reader.GetInt32(11),
            IsTwitterLike = reader.GetInt32(12),
            IsYoutubeLike = reader.GetInt32(13),
            MainPaise = reader.GetInt64(14),
            WinPaise = reader.GetInt64(15),
            BonusPaise = reader.GetInt64(16),
            TdsLiabilityPaise = reader.GetInt64(17),
            TdsPaidPaise = reader.GetInt64(18),
            TdsDepositPaise = reader.GetInt64(19),
            LastTableId = reader.GetString(20),
            LastSpinAtMs = reader.IsDBNull(21) ? null : reader.GetInt64(21),
            TokenId = reader.IsDBNull(22) ? null : reader.GetString(22),
            TokenForcedExpiryMs = reader.IsDBNull(23) ? null : reader.GetInt64(23),
            CreatedAtMs = reader.GetInt64(24),
        };
    }
}
