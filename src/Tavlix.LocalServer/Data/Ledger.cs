using Microsoft.Data.Sqlite;

namespace Tavlix.LocalServer.Data;

/// <summary>The three balances of an account.</summary>
internal enum Wallet
{
    Main,
    Win,
    Bonus,
}

/// <summary>A change that would take a balance below zero.</summary>
internal sealed class InsufficientBalanceException : Exception
{
    public InsufficientBalanceException(string m_message) : base(m_message) { }
    public InsufficientBalanceException() { }
    public InsufficientBalanceException(string m_message, Exception m_inner) : base(m_message, m_inner) { }
}

/// <summary>One ledger row.</summary>
internal sealed record LedgerEntry(long Id, long UserId, Wallet Wallet, decimal Amount, decimal BalanceAfter, string Type, string Description, string? Reference, long CreatedAtMs,
    long? OperationId = null);

/// <summary>
/// Every balance change goes through here: the balance column and its ledger
/// row are written in the same transaction, so the two never disagree.
/// </summary>
internal sealed class Ledger
{
    private readonly Database _database;
    private readonly TimeProvider _clock;

    public Ledger(Database m_database, TimeProvider m_clock)
    {
        _database = m_database;
        _clock = m_clock;
    }

    public static string Column(Wallet m_wallet) => m_wallet switch
    {
        Wallet.Main => "main_paise",
        Wallet.Win => "win_paise",
        Wallet.Bonus => "bonus_paise",
        _ => throw new ArgumentOutOfRangeException(nameof(m_wallet)),
    };

    public static string Name(Wallet m_wallet) => m_wallet switch
    {
        Wallet.Main => "main",
        Wallet.Win => "win",
        Wallet.Bonus => "bonus",
        _ => throw new ArgumentOutOfRangeException(nameof(m_wallet)),
    };

    /// <summary>The wallet a ledger row names; a name this server never writes is a damaged row, not a bonus.</summary>
    public static Wallet Parse(string m_name) => m_name switch
    {
        "main" => Wallet.Main,
        "win" => Wallet.Win,
        "bonus" => Wallet.Bonus,
        _ => throw new InvalidDataException("A ledger row names an unknown wallet."),
    };

    /// <summary>Applies one change in its own transaction; returns the new balance.</summary>
    public decimal Change(long m_userId, Wallet m_wallet, decimal m_amount, string m_type, string m_description, string? m_reference = null)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.Write((c, t) => Apply(c, t, m_userId, m_wallet, m_amount, m_type, m_description, m_reference, now));
    }

    /// <summary>Applies one change inside the caller's transaction; returns the new balance.</summary>
    public static decimal Apply(SqliteConnection m_connection, SqliteTransaction m_transaction, long m_userId, Wallet m_wallet,
        decimal m_amount, string m_type, string m_description, string? m_reference, long m_nowMs)
    {
        long paise = Money.ToPaise(m_amount);
        string column = Column(m_wallet);
        // The column name comes from the enum above, never from input.
        object? current = Sql.Scalar(m_connection, m_transaction, "SELECT " + column + " FROM users WHERE id = $id", ("$id", m_userId));
        if (current is not long balance)
        {
            throw new InvalidOperationException("No such account.");
        }
        long after = checked(balance + paise);
        if (after < 0)
        {
            throw new InsufficientBalanceException("Insufficient balance.");
        }
        long operation = Operations.Of(m_connection, m_transaction, m_type, m_reference, m_nowMs);
        Sql.Execute(m_connection, m_transaction, "UPDATE users SET " + column + " = $after WHERE id = $id",
            ("$after", after), ("$id", m_userId));
        Sql.Execute(m_connection, m_transaction,
            """
            INSERT INTO ledger (user_id, wallet, amount_paise, balance_after_paise, type, description, reference, created_at_ms, operation_id)
            VALUES ($user, $wallet, $amount, $after, $type, $description, $reference, $now, $op)
            """,
            ("$user", m_userId), ("$wallet", Name(m_wallet)), ("$amount", paise), ("$after", after),
            ("$type", m_type), ("$description", m_description), ("$reference", m_reference), ("$now", m_nowMs), ("$op", operation));
        return Money.FromPaise(after);
    }

    /// <summary>How many rows of one type the account got since a moment (e.g. referral bonuses in the last day).</summary>
    public static int CountSince(SqliteConnection m_connection, SqliteTransaction? m_transaction, long m_userId, string m_type, long m_sinceMs) =>
        Convert.ToInt32(Sql.Scalar(m_connection, m_transaction,
            "SELECT COUNT(*) FROM ledger WHERE user_id = $user AND type = $type AND created_at_ms > $since",
            ("$user", m_userId), ("$type", m_type), ("$since", m_sinceMs)), System.Globalization.CultureInfo.InvariantCulture);

    public IReadOnlyList<LedgerEntry> Entries(long m_userId) => _database.Read(c =>
    {
        using var command = Sql.Command(c, null,
            "SELECT id, user_id, wallet, amount_paise, balance_after_paise, type, description, reference, created_at_ms, operation_id FROM ledger WHERE user_id = $id ORDER BY id",
            ("$id", m_userId));
        using var reader = command.ExecuteReader();
        var list = new List<LedgerEntry>();
        while (reader.Read())
        {
            Wallet wallet = Parse(reader.GetString(2));
            list.Add(new LedgerEntry(reader.GetInt64(0), reader.GetInt64(1), wallet,
                Money.FromPaise(reader.GetInt64(3)), Money.FromPaise(reader.GetInt64(4)),
                reader.GetString(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7), reader.GetInt64(8),
                reader.IsDBNull(9) ? null : reader.GetInt64(9)));
        }
        return list;
    });
}
