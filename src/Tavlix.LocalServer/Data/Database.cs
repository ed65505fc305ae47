/*
 * Opens the SQLite file, upgrades its schema and gives the rest of the server short-lived
 * connections to it. Open is the way in: it prepares the file, runs Migrate and hands back a
 * Database only once the schema is current. After that, callers pass a delegate to Read or Write,
 * which opens a connection for that one call and disposes it afterwards. The Sql helpers build and
 * run the individual statements, here and in callers such as Ledger. The state a Database holds is
 * its file path and connection string, both fixed once Open has built it.
 */
using Microsoft.Data.Sqlite;

namespace Tavlix.LocalServer.Data;

/// <summary>
/// The server's SQLite file. Opening it brings the schema up to the newest
/// version; <c>PRAGMA user_version</c> holds the version the file is at.
/// </summary>
internal sealed class Database
{
    /// <summary>
    /// Open appends this name to the data folder, so changing it would make an existing
    /// installation start with a new, empty database.
    /// </summary>
    public const string FILE_NAME = "tavlix-server.db";

    /// <summary>
    /// Also the key of the connection pool: Close reaches the pooled connections only because it
    /// uses the same string as Connect.
    /// </summary>
    private readonly string _connectionString;

    /// <summary>
    /// Private so that a Database can only be made through Open, which does not return one before
    /// the schema is up to date.
    /// </summary>
    private Database(string m_connectionString)
    {
        _connectionString = m_connectionString;
    }

    /// <summary>
    /// Set in the object initialiser, before Migrate runs, because Migrate puts it in its error
    /// message.
    /// </summary>
    public string FilePath { get; private init; } = "";

    /// <summary>Schema version this build writes.</summary>
    public static int CurrentVersion => Migrations.All.Count;

    /// <summary>Opens (or creates) the database file, owner-only, and brings its schema up to date.</summary>
    public static Database Open(string m_dataDir)
    {
        // Only a missing folder is prepared here; one that already exists is left as it is.
        if (!Directory.Exists(m_dataDir)) OwnerOnly.PrepareFolder(m_dataDir, [], _ => { });
        string path = Path.Combine(m_dataDir, FILE_NAME);
        // Has to come before the first connection, because ReadWriteCreate would otherwise let
        // SQLite create the missing file itself with default permissions.
        OwnerOnly.Touch(path);
        // SQLite enforces foreign keys per connection, not per file, so ForeignKeys must be in the
        // string that every Connect uses; without it the REFERENCES clauses of the schema may go
        // unchecked. DefaultTimeout is in seconds and limits how long a command keeps retrying
        // while another connection holds the lock.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        var database = new Database(builder.ToString()) { FilePath = path };
        // Migrate makes the first real connection, so a file that is damaged or is not a database
        // shows up here as a SqliteException. The ServerStartException for a schema that is too
        // new is not caught and keeps its own message.
        try
        {
            database.Migrate();
        }
        catch (SqliteException e)
        {
            // Migrate's connection went back to the pool when it was disposed and may still hold
            // the file open. Clearing the pool lets the operator move the file aside, as the
            // message suggests.
            database.Close();
            throw new ServerStartException(
                $"The database {path} cannot be used ({e.Message.TrimEnd('.')}). Restore it from a backup, or move it aside to start with an empty one.", e);
        }
        // Runs after Migrate because switching to WAL mode is what brings the -wal and -shm files
        // into being next to the database, and they hold the same data.
        foreach (string companion in new[] { path, path + "-wal", path + "-shm" })
        {
            OwnerOnly.Tighten(companion, _ => { });
        }
        return database;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool rather than
    /// closing the file.
    /// </summary>
    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs <paramref name="m_work"/> inside one write transaction.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> m_work)
    {
        using var connection = Connect();
        // A non-deferred transaction takes the write lock at once. Work that reads and then
        // writes, such as Ledger.Apply with a balance, therefore cannot have another writer change
        // the row in between, nor fail halfway when it tries to turn a read lock into a write
        // lock.
        using var transaction = connection.BeginTransaction(deferred: false);
        T result = m_work(connection, transaction);
        // Reached only if m_work returned normally. When it throws, the transaction is disposed
        // without a commit and everything it wrote is rolled back, so throwing is how a caller
        // cancels.
        transaction.Commit();
        return result;
    }

    /// <summary>
    /// No transaction is opened, so two SELECTs in one m_work may see different states of the data.
    /// The connection is disposed on return, so m_work must hand back finished data, as
    /// Ledger.Entries does with its list, and not an open reader or a lazy query.
    /// </summary>
    public T Read<T>(Func<SqliteConnection, T> m_work)
    {
        using var connection = Connect();
        return m_work(connection);
    }

    public int ReadSchemaVersion() => Read(c => Convert.ToInt32(Sql.Scalar(c, null, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Releases pooled connections so the file can be moved or deleted.</summary>
    public void Close()
    {
        // This connection is never opened; it only identifies which pool to clear, by its
        // connection string.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private void Migrate()
    {
        using var connection = Connect();
        // Must run outside a transaction, since SQLite cannot switch to WAL inside one. The mode
        // is stored in the file, so later connections get it without asking. It lets readers carry
        // on while one writer is active.
        Sql.Execute(connection, null, "PRAGMA journal_mode = WAL");
        int version = Convert.ToInt32(Sql.Scalar(connection, null, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        // Without this check the loop below would simply do nothing, and the server would go on to
        // use a schema it does not know.
        if (version > CurrentVersion)
        {
            throw new ServerStartException(
                $"The database {FilePath} has schema version {version}, newer than this server understands ({CurrentVersion}).");
        }
        // The version is also the index of the next step to run. A new file reports 0 and gets all
        // the steps; with four steps, a file at version 2 runs All[2] and becomes 3, then All[3]
        // and becomes 4; a file at 4 skips the loop.
        for (int next = version; next < CurrentVersion; next++)
        {
            // Each step commits together with its version number. If a step fails or the process
            // stops midway, both roll back, and the next start repeats that step from a clean
            // state while earlier steps stay in place.
            using var transaction = connection.BeginTransaction(deferred: false);
            Sql.Execute(connection, transaction, Migrations.All[next]);
            // PRAGMA takes no parameters; the value is our own integer.
            Sql.Execute(connection, transaction, "PRAGMA user_version = " + (next + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            transaction.Commit();
        }
    }
}

/// <summary>Small helpers that keep every statement parameterised.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller must dispose the returned command. Values belong in m_parameters; m_sql is sent
    /// as it stands, so any text joined into it must come from the code itself, like the column
    /// names in Ledger.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_sql, params (string name, object? value)[] m_parameters)
    {
        var command = m_connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command that does not carry the transaction open
        // on its connection, so code inside Write must pass its transaction along; null is for use
        // outside one.
        command.Transaction = m_transaction;
        command.CommandText = m_sql;
        foreach (var (name, value) in m_parameters)
        {
            // The provider rejects a parameter whose value is a plain null, so it is turned into
            // DBNull, which stores SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed by an INSERT, UPDATE or DELETE, so a caller can tell that
    /// an UPDATE matched nothing. One call may hold several statements, which is how a whole
    /// migration step runs.
    /// </summary>
    public static int Execute(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_sql, params (string name, object? value)[] m_parameters)
    {
        using var command = Command(m_connection, m_transaction, m_sql, m_parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection m_connection, SqliteTransaction? m_transaction, string m_sql, params (string name, object? value)[] m_parameters)
    {
        using var command = Command(m_connection, m_transaction, m_sql, m_parameters);
        object? value = command.ExecuteScalar();
        // No row and a NULL column both come back as null, so a caller cannot tell them apart.
        // Integers arrive as a boxed long, which is why Ledger.Apply tests for long and the
        // version reads go through Convert.
        return value is DBNull ? null : value;
    }
}
