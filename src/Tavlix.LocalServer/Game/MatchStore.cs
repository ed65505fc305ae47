/*
 * Keeps game tables, their seats and logs in SQLite and moves the staked money between player
 * wallets and two operator accounts. A table opens with OpenMatch, gathers seats through Stake and
 * StakeBot, which fill the pool, and is ended by either Settle or RefundAll, which empty its share
 * again. The private helpers take the connection and transaction of the public method that calls
 * them, so checks, ledger rows and seat rows commit together. The statuses 'settled' and
 * 'refunded' are final, and both ending methods go through TryEnd before they move money. Amounts
 * are whole paise until Money.FromPaise converts them for a player's ledger.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tavlix.LocalServer.Data;

namespace Tavlix.LocalServer.Game;

/// <summary>Why a player could not take a seat; nothing was charged.</summary>
internal enum JoinRefusal
{
    /// <summary>
    /// The stake was taken and the seat row written; the other values mean Stake returned before
    /// its first write.
    /// </summary>
    None,
    NoSuchUser,
    Blocked,
    InsufficientBalance,
    /// <summary>
    /// The user's last_table_id names a table other than the one being joined.
    /// </summary>
    UnfinishedMatch,
}

/// <summary>
/// Where tables, their stakes and their logs are kept, and the only place that
/// moves a table's money. Every method is one database transaction whose
/// ledger rows sum to zero over all accounts, the operator's own included.
/// </summary>
internal interface IMatchStore
{
    /// <summary>Opens a table and returns its id.</summary>
    long OpenMatch(TableRules m_rules);

    /// <summary>Takes the fee from a player's wallets into the table's pool and seats them.</summary>
    JoinRefusal Stake(long m_matchId, int m_seat, long m_userId, long m_feePaise, decimal m_bonusPercent);

    /// <summary>The house stakes the fee of a computer player.</summary>
    void StakeBot(long m_matchId, int m_seat, long m_feePaise);

    /// <summary>Gives a seat's stake back to where it came from (a leave before the start).</summary>
    void ReturnStake(long m_matchId, int m_seat, string m_reason);

    /// <summary>
    /// Changes nothing once the table is settled or refunded.
    /// </summary>
    void SetStatus(long m_matchId, string m_status);

    /// <summary>Appends lines to the table's log.</summary>
    void Record(long m_matchId, IReadOnlyList<string> m_lines);

    /// <summary>
    /// Ends a table once: the prize to the winner's winnings (or to the house
    /// when a computer player won), the rest of the pool to the house. Wins and
    /// losses are counted. False when the table was already ended.
    /// </summary>
    bool Settle(long m_matchId, int m_winnerSeat);

    /// <summary>Ends a table once with every stake given back. False when it was already ended.</summary>
    bool RefundAll(long m_matchId, string m_reason, bool m_countResults, int m_winnerSeat = -1);

    /// <summary>Gives back every stake of tables that were never ended (after a crash).</summary>
    int RefundUnfinished();

    /// <summary>Clears a player's unfinished-match marker when it names this table.</summary>
    void ClearLastTable(long m_userId, long m_matchId);

    /// <summary>The table's log lines, in order.</summary>
    IReadOnlyList<string> ReadLog(long m_matchId);
}

/// <summary>The tables on the server's SQLite database.</summary>
internal sealed class SqliteMatchStore : IMatchStore
{
    /// <summary>
    /// Holds stakes from the moment of seating until the table ends. The account is shared by all
    /// tables, so a table's part of it is found by summing its seat rows, not by reading the
    /// balance.
    /// </summary>
    public const string POOL = "pool";
    /// <summary>
    /// Pays the stakes of computer players, and receives commission, unclaimed pools and what
    /// computer players win.
    /// </summary>
    public const string HOUSE = "house";

    private readonly Database _database;
    private readonly TimeProvider _clock;

    public SqliteMatchStore(Database m_database, TimeProvider m_clock)
    {
        _database = m_database;
        _clock = m_clock;
    }

    /// <summary>
    /// Read once per money operation and passed down, so that the ledger rows of one operation
    /// carry the same timestamp.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The commission is stored as invariant-culture text, and ReadMoneyRules parses it back the
    /// same way. The 'waiting' status counts as unfinished, so RefundUnfinished also picks up a
    /// table that never started.
    /// </summary>
    public long OpenMatch(TableRules m_rules) => _database.Write((c, t) =>
    {
        Sql.Execute(c, t,
            """
            INSERT INTO matches (room_id, mode, players, fee_paise, commission, is_private, status, created_at_ms)
            VALUES ($room, $mode, $players, $fee, $commission, $private, 'waiting', $now)
            """,
            ("$room", m_rules.RoomId), ("$mode", m_rules.Mode.ToString()), ("$players", m_rules.Players),
            ("$fee", m_rules.FeePaise), ("$commission", m_rules.CommissionPercent.ToString(CultureInfo.InvariantCulture)),
            ("$private", m_rules.IsPrivate ? 1 : 0), ("$now", NowMs));
        // SQLite keeps this value per connection, so it has to be read on the connection that did
        // the insert, before another insert runs there.
        return (long)Sql.Scalar(c, t, "SELECT last_insert_rowid()")!;
    });

    /// <summary>
    /// The user is read in the same transaction that charges the wallets, so the split is worked
    /// out from the balances being debited. Every refusal comes before the first write, which is
    /// why returning early leaves nothing to undo.
    /// </summary>
    public JoinRefusal Stake(long m_matchId, int m_seat, long m_userId, long m_feePaise, decimal m_bonusPercent) => _database.Write((c, t) =>
    {
        var user = UserStore.FindById(c, t, m_userId);
        if (user is null)
        {
            return JoinRefusal.NoSuchUser;
        }
        if (user.Status <= 0)
        {
            return JoinRefusal.Blocked;
        }
        // An empty text or "0" means no marker. A marker naming this same table does not block the
        // player; one naming another table does.
        if (user.LastTableId is not ("" or "0") && user.LastTableId != Id(m_matchId))
        {
            return JoinRefusal.UnfinishedMatch;
        }
        var split = EntryFees.Split(m_feePaise, user.BonusPaise, user.MainPaise, user.WinPaise, m_bonusPercent);
        if (!split.Covers)
        {
            return JoinRefusal.InsufficientBalance;
        }
        var now = NowMs;
        var reference = Id(m_matchId);
        // Each part is taken from its own wallet, and the pool then receives the total. The three
        // parts must add up to split.Total, or the ledger rows would no longer sum to zero.
        Take(c, t, m_userId, Wallet.Bonus, split.Bonus, reference, now);
        Take(c, t, m_userId, Wallet.Main, split.Main, reference, now);
        Take(c, t, m_userId, Wallet.Win, split.Winnings, reference, now);
        Operator(c, t, POOL, split.Total, "match_fee", reference, now);
        // The parts are stored per wallet so that Return can later put each amount back where it
        // came from.
        Sql.Execute(c, t,
            """
            INSERT INTO match_seats (match_id, seat, user_id, bonus_paise, main_paise, win_paise, state)
            VALUES ($match, $seat, $user, $bonus, $main, $win, 'staked')
            """,
            ("$match", m_matchId), ("$seat", m_seat), ("$user", m_userId),
            ("$bonus", split.Bonus), ("$main", split.Main), ("$win", split.Winnings));
        Sql.Execute(c, t, "UPDATE users SET last_table_id = $table WHERE id = $id", ("$table", reference), ("$id", m_userId));
        return JoinRefusal.None;
    });

    /// <summary>
    /// The seat row has a NULL user_id and carries its stake in house_paise; that NULL is how the
    /// later steps recognise a computer player. The wallet columns are left to the table's
    /// defaults.
    /// </summary>
    public void StakeBot(long m_matchId, int m_seat, long m_feePaise) => _database.Write((c, t) =>
    {
        var now = NowMs;
        var reference = Id(m_matchId);
        Operator(c, t, HOUSE, -m_feePaise, "bot_fee", reference, now);
        Operator(c, t, POOL, m_feePaise, "bot_fee", reference, now);
        Sql.Execute(c, t,
            "INSERT INTO match_seats (match_id, seat, user_id, house_paise, state) VALUES ($match, $seat, NULL, $fee, 'staked')",
            ("$match", m_matchId), ("$seat", m_seat), ("$fee", m_feePaise));
        return 0;
    });

    public void ReturnStake(long m_matchId, int m_seat, string m_reason) => _database.Write((c, t) =>
    {
        // Only a row still 'staked' matches, so a second call for the same seat finds nothing and
        // moves no money. The player's table marker is not touched here; ClearLastTable does that.
        var seat = ReadSeats(c, t, m_matchId).FirstOrDefault(s => s.Seat == m_seat && s.Staked);
        if (seat is not null)
        {
            Return(c, t, m_matchId, seat, m_reason, NowMs);
        }
        return 0;
    });

    /// <summary>
    /// The status condition keeps an ended table ended. Without it a late update could reopen the
    /// table, and TryEnd would let it be paid out a second time.
    /// </summary>
    public void SetStatus(long m_matchId, string m_status) => _database.Write((c, t) =>
        Sql.Execute(c, t, "UPDATE matches SET status = $status WHERE id = $id AND status NOT IN ('settled', 'refunded')",
            ("$status", m_status), ("$id", m_matchId)));

    public void Record(long m_matchId, IReadOnlyList<string> m_lines)
    {
        // An empty batch returns before a write transaction is started.
        if (m_lines.Count == 0)
        {
            return;
        }
        _database.Write((c, t) =>
        {
            // Numbering continues from the highest stored line: after seq 7, two new lines get 8
            // and 9, and an empty log starts at 1. Reading the maximum inside the write
            // transaction ties it to the inserts that follow.
            var next = Convert.ToInt64(Sql.Scalar(c, t, "SELECT COALESCE(MAX(seq), 0) FROM match_events WHERE match_id = $id", ("$id", m_matchId)), CultureInfo.InvariantCulture);
            foreach (var line in m_lines)
            {
                Sql.Execute(c, t, "INSERT INTO match_events (match_id, seq, line) VALUES ($id, $seq, $line)",
                    ("$id", m_matchId), ("$seq", ++next), ("$line", line));
            }
            return 0;
        });
    }

    public bool Settle(long m_matchId, int m_winnerSeat) => _database.Write((c, t) =>
    {
        // This comes first because it claims the table: a repeated call changes no row, gets false
        // and leaves before any money moves.
        if (!TryEnd(c, t, m_matchId, "settled", m_winnerSeat))
        {
            return false;
        }
        var now = NowMs;
        var reference = Id(m_matchId);
        // Seats whose stake was already returned are left out, so they add nothing to the pool and
        // do not count as players for the prize.
        var seats = ReadSeats(c, t, m_matchId).Where(s => s.Staked).ToList();
        var (fee, commission) = ReadMoneyRules(c, t, m_matchId);
        var pool = seats.Sum(s => s.Total);
        // The cap keeps the house's share, pool minus prize, from going negative. With a pool of
        // 2000 and a prize of 1800, the rows are -2000 for the pool, +1800 for the winner and +200
        // for the house, which sum to zero.
        var prize = Math.Min(pool, EntryFees.PrizePaise(fee, seats.Count, commission));
        var winner = seats.FirstOrDefault(s => s.Seat == m_winnerSeat);

        Operator(c, t, POOL, -pool, "match_settled", reference, now);
        // Fails both when no staked seat has the winning number and when a computer player holds
        // it; in either case the house gets the whole pool and only the ledger type differs.
        if (winner?.UserId is long winnerId)
        {
            Ledger.Apply(c, t, winnerId, Wallet.Win, Money.FromPaise(prize), "match_prize", TableText("Prize won", reference), reference, now);
            Operator(c, t, HOUSE, pool - prize, "match_commission", reference, now);
        }
        else
        {
            Operator(c, t, HOUSE, pool, winner is null ? "match_unclaimed" : "bot_win", reference, now);
        }
        CountResults(c, t, seats, m_winnerSeat);
        ClearLastTables(c, t, seats, reference);
        return true;
    });

    /// <summary>
    /// The default winner seat of -1 matches no seat and is stored as NULL. If results are counted
    /// with it, every seated user gets a loss.
    /// </summary>
    public bool RefundAll(long m_matchId, string m_reason, bool m_countResults, int m_winnerSeat = -1) => _database.Write((c, t) =>
    {
        if (!TryEnd(c, t, m_matchId, "refunded", m_winnerSeat))
        {
            return false;
        }
        var now = NowMs;
        var seats = ReadSeats(c, t, m_matchId).Where(s => s.Staked).ToList();
        foreach (var seat in seats)
        {
            Return(c, t, m_matchId, seat, m_reason, now);
        }
        if (m_countResults)
        {
            CountResults(c, t, seats, m_winnerSeat);
        }
        ClearLastTables(c, t, seats, Id(m_matchId));
        return true;
    });

    public int RefundUnfinished()
    {
        // The ids are collected into a list first, so the reader is closed before the refunds
        // start writing.
        var open = _database.Read(c =>
        {
            using var command = Sql.Command(c, null, "SELECT id FROM matches WHERE status NOT IN ('settled', 'refunded') ORDER BY id");
            using var reader = command.ExecuteReader();
            var ids = new List<long>();
            while (reader.Read())
            {
                ids.Add(reader.GetInt64(0));
            }
            return ids;
        });
        var refunded = 0;
        foreach (var id in open)
        {
            // Each table is refunded in its own transaction, so an exception on one leaves the
            // earlier refunds in place. Wins and losses stay untouched because the game had no
            // result.
            if (RefundAll(id, "server restart", m_countResults: false))
            {
                refunded++;
            }
        }
        return refunded;
    }

    /// <summary>
    /// The marker is cleared only if it still names this table; one that has since moved to another
    /// table is kept.
    /// </summary>
    public void ClearLastTable(long m_userId, long m_matchId) => _database.Write((c, t) =>
        Sql.Execute(c, t, "UPDATE users SET last_table_id = '0' WHERE id = $id AND last_table_id = $table",
            ("$id", m_userId), ("$table", Id(m_matchId))));

    public IReadOnlyList<string> ReadLog(long m_matchId) => _database.Read(c =>
    {
        using var command = Sql.Command(c, null, "SELECT line FROM match_events WHERE match_id = $id ORDER BY seq", ("$id", m_matchId));
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            lines.Add(reader.GetString(0));
        }
        return lines;
    });

    /// <summary>An operator account's balance (the pool, the house).</summary>
    public long OperatorBalance(string m_account) => _database.Read(c => OperatorLedger.Balance(c, null, m_account));

    /// <summary>
    /// The same text serves as ledger reference and as last_table_id, and SQL compares it for
    /// equality, so both must be formatted here.
    /// </summary>
    private static string Id(long m_matchId) => m_matchId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One stake as stored, split by source. UserId is null for a computer player, whose stake sits
    /// in House.
    /// </summary>
    private sealed record SeatStake(int Seat, long? UserId, long Bonus, long Main, long Win, long House, bool Staked)
    {
        public long Total => Bonus + Main + Win + House;
    }

    /// <summary>
    /// Returns rows in every state, so a seat that was left and taken again can appear more than
    /// once. Callers filter on Staked.
    /// </summary>
    private static List<SeatStake> ReadSeats(SqliteConnection c, SqliteTransaction t, long m_matchId)
    {
        using var command = Sql.Command(c, t,
            "SELECT seat, user_id, bonus_paise, main_paise, win_paise, house_paise, state FROM match_seats WHERE match_id = $id ORDER BY seat, rowid",
            ("$id", m_matchId));
        using var reader = command.ExecuteReader();
        var seats = new List<SeatStake>();
        while (reader.Read())
        {
            seats.Add(new SeatStake(reader.GetInt32(0), reader.IsDBNull(1) ? null : reader.GetInt64(1),
                reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetString(6) == "staked"));
        }
        return seats;
    }

    /// <summary>
    /// The zero fallback is for a missing table; Settle calls this after TryEnd has updated the
    /// row, so it finds one there.
    /// </summary>
    private static (long Fee, decimal Commission) ReadMoneyRules(SqliteConnection c, SqliteTransaction t, long m_matchId)
    {
        using var command = Sql.Command(c, t, "SELECT fee_paise, commission FROM matches WHERE id = $id", ("$id", m_matchId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? (reader.GetInt64(0), decimal.Parse(reader.GetString(1), NumberStyles.Number, CultureInfo.InvariantCulture))
            : (0, 0m);
    }

    // The one place a table is ended: only a table still open moves to an end state.
    private bool TryEnd(SqliteConnection c, SqliteTransaction t, long m_matchId, string m_status, int m_winnerSeat) =>
        Sql.Execute(c, t,
            "UPDATE matches SET status = $status, winner_seat = $winner, ended_at_ms = $now WHERE id = $id AND status NOT IN ('settled', 'refunded')",
            ("$status", m_status), ("$winner", m_winnerSeat >= 0 ? m_winnerSeat : null), ("$now", NowMs), ("$id", m_matchId)) == 1;

    /// <summary>
    /// Takes the seat's total out of the pool and gives back the same amount in parts: 50 bonus,
    /// 300 main and 150 winnings make -500 for the pool and +50, +300, +150 for the user. Marking
    /// the row 'returned' then keeps it out of later refunds and settlements.
    /// </summary>
    private static void Return(SqliteConnection c, SqliteTransaction t, long m_matchId, SeatStake m_seat, string m_reason, long m_now)
    {
        var reference = Id(m_matchId);
        Operator(c, t, POOL, -m_seat.Total, "match_refund", reference, m_now);
        if (m_seat.UserId is long user)
        {
            Give(c, t, user, Wallet.Bonus, m_seat.Bonus, m_reason, reference, m_now);
            Give(c, t, user, Wallet.Main, m_seat.Main, m_reason, reference, m_now);
            Give(c, t, user, Wallet.Win, m_seat.Win, m_reason, reference, m_now);
        }
        if (m_seat.House != 0)
        {
            Operator(c, t, HOUSE, m_seat.House, "bot_refund", reference, m_now);
        }
        Sql.Execute(c, t, "UPDATE match_seats SET state = 'returned' WHERE match_id = $match AND seat = $seat AND state = 'staked'",
            ("$match", m_matchId), ("$seat", m_seat.Seat));
    }

    /// <summary>A ledger text naming its table: the app shows what follows the "#" as the table id.</summary>
    private static string TableText(string m_text, string m_table) => m_text + ", #" + m_table;

    /// <summary>
    /// Parts of zero are skipped, so a wallet that paid nothing gets no ledger row. The amount
    /// arrives positive and is negated here.
    /// </summary>
    private static void Take(SqliteConnection c, SqliteTransaction t, long m_userId, Wallet m_wallet, long m_paise, string m_reference, long m_now)
    {
        if (m_paise > 0)
        {
            Ledger.Apply(c, t, m_userId, m_wallet, -Money.FromPaise(m_paise), "match_fee", TableText("Entry fee paid", m_reference), m_reference, m_now);
        }
    }

    /// <summary>
    /// The reason ends up in the text the player's ledger keeps, for instance "Entry fee returned
    /// (server restart), #42".
    /// </summary>
    private static void Give(SqliteConnection c, SqliteTransaction t, long m_userId, Wallet m_wallet, long m_paise, string m_reason, string m_reference, long m_now)
    {
        if (m_paise > 0)
        {
            Ledger.Apply(c, t, m_userId, m_wallet, Money.FromPaise(m_paise), "match_refund", TableText("Entry fee returned (" + m_reason + ")", m_reference), m_reference, m_now);
        }
    }

    /// <summary>
    /// Computer seats are skipped, but when one of them wins, every user at the table still gets a
    /// loss.
    /// </summary>
    private static void CountResults(SqliteConnection c, SqliteTransaction t, List<SeatStake> m_seats, int m_winnerSeat)
    {
        foreach (var seat in m_seats)
        {
            if (seat.UserId is long user)
            {
                var column = seat.Seat == m_winnerSeat ? "total_win" : "total_loss";
                // The column name is one of the two above, never input.
                Sql.Execute(c, t, "UPDATE users SET " + column + " = " + column + " + 1 WHERE id = $id", ("$id", user));
            }
        }
    }

    /// <summary>
    /// Does the work of ClearLastTable for all users of a table, inside the caller's transaction,
    /// so the markers clear only if the ending commits.
    /// </summary>
    private static void ClearLastTables(SqliteConnection c, SqliteTransaction t, List<SeatStake> m_seats, string m_reference)
    {
        foreach (var seat in m_seats)
        {
            if (seat.UserId is long user)
            {
                Sql.Execute(c, t, "UPDATE users SET last_table_id = '0' WHERE id = $id AND last_table_id = $table", ("$id", user), ("$table", m_reference));
            }
        }
    }

    /// <summary>Moves an operator account, which may go below zero (the house pays bots' stakes).</summary>
    private static void Operator(SqliteConnection c, SqliteTransaction t, string m_account, long m_paise, string m_type, string m_reference, long m_now) =>
        OperatorLedger.Move(c, t, m_account, m_paise, m_type, m_reference, m_now);
}
