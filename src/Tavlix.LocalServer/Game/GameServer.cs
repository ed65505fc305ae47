/*
 * Routes each player's socket events to the table where that player sits, and opens, fills and
 * forgets those tables. OnEvent is the way in for requests; joins and private-table creation check
 * and take a seat under one lock, so a player cannot end up at two tables. A timer created by
 * Start calls Tick, which moves the tables on, drops closed ones from the maps, and sends the
 * online count and queued notices. The maps are concurrent because ticks, departures and look-ups
 * use them without that lock. A closed table stays in them until a tick forgets it, so readers
 * check IsClosed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Game;

/// <summary>
/// The game server behind the socket connection: it takes each player's
/// events, seats players at tables of the server's own rooms, runs the tables'
/// clocks and tells everyone how many players are online. It trusts nothing a
/// client names but its own seat: fees, modes and rooms come from the room
/// records, dice from a cryptographic generator.
/// </summary>
internal sealed class GameServer : IDisposable
{
    /// <summary>
    /// Eight characters out of thirty-two give 32^8, about 1.1 trillion codes.
    /// </summary>
    public const int PRIVATE_CODE_LENGTH = 8;

    /// <summary>Thirty-two characters that cannot be mistaken for one another.</summary>
    public const string PRIVATE_CODE_ALPHABET = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Private-table look-ups that may fail per player in a minute.</summary>
    public const int FAILED_LOOKUPS_PER_MINUTE = 5;

    /// <summary>
    /// Real time between ticks; the pace factor is handed to the tables and does not change it.
    /// </summary>
    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// The shortest gap between two broadcasts of the online count, however often it changes.
    /// </summary>
    private static readonly TimeSpan OnlineCountInterval = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Held from checking that a player has no table until the seat is taken. Leave and Tick do not
    /// take it.
    /// </summary>
    private readonly object _gate = new();
    private readonly IMatchStore _store;
    private readonly IGameChannel _channel;
    private readonly Func<ServerSettings> _settings;
    private readonly Func<long, UserRow?> _findUser;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    /// <summary>
    /// By match id, as given out by the store.
    /// </summary>
    private readonly ConcurrentDictionary<long, GameTable> _tables = new();
    /// <summary>
    /// The one record of where a player sits. It is written only after the table has accepted the
    /// join, and may still name a closed table; TableOf hides such an entry.
    /// </summary>
    private readonly ConcurrentDictionary<long, GameTable> _tableOfUser = new();
    /// <summary>
    /// By upper-case code. The comparison is exact, so FindPrivate changes what a player typed to
    /// upper case first.
    /// </summary>
    private readonly ConcurrentDictionary<string, GameTable> _privateTables = new(StringComparer.Ordinal);
    /// <summary>
    /// Open connections per user, so its Count is the number of users online, not of sockets.
    /// </summary>
    private readonly ConcurrentDictionary<long, int> _connections = new();
    /// <summary>
    /// Times of each player's recent failed look-ups, oldest first. Each queue also serves as the
    /// lock for itself.
    /// </summary>
    private readonly ConcurrentDictionary<long, Queue<DateTimeOffset>> _failedLookups = new();
    private readonly double _pace;
    private ITimer? _timer;
    /// <summary>
    /// No real count is -1, so the first tick sends the count even when it is 0.
    /// </summary>
    private int _lastOnlineCount = -1;
    /// <summary>
    /// The earliest possible time, so the first broadcast need not wait for the interval.
    /// </summary>
    private DateTimeOffset _lastOnlineSent = DateTimeOffset.MinValue;
    /// <summary>
    /// 1 while a tick is running, otherwise 0. It also keeps the two online fields above to one
    /// thread at a time.
    /// </summary>
    private int _ticking;

    public GameServer(IMatchStore m_store, IGameChannel m_channel, Func<ServerSettings> m_settings,
        Func<long, UserRow?> m_findUser, TimeProvider m_clock, ILogger m_log, double m_pace = 1)
    {
        _pace = m_pace;
        _store = m_store;
        _channel = m_channel;
        _settings = m_settings;
        _findUser = m_findUser;
        _clock = m_clock;
        _log = m_log;
    }

    /// <summary>Gives back the stakes of tables a previous run left open, then starts the clock.</summary>
    public void Start()
    {
        // The timer is created last, so if the refund throws, the clock does not start. Call Start
        // once, since a second call would create another timer and lose hold of the first.
        var refunded = _store.RefundUnfinished();
        if (refunded > 0)
        {
            _log.LogWarning("Refunded {Count} table(s) left unfinished by the previous run.", refunded);
        }
        _timer = _clock.CreateTimer(_ => Tick(), null, TickInterval, TickInterval);
    }

    public void Dispose()
    {
        // Only stops the clock. Open tables keep their stakes unless AbandonAll is called as well.
        _timer?.Dispose();
        _timer = null;
    }

    /// <summary>Operator change notices to deliver as "updateEvent" (the development controls queue them).</summary>
    public ChangeNoticeQueue? Notices { get; init; }

    /// <summary>Tables that are still open.</summary>
    public IReadOnlyCollection<GameTable> Tables => _tables.Values.Where(t => !t.IsClosed).ToList();

    /// <summary>
    /// Null both for a player without a seat and for one whose table has closed but is not yet
    /// forgotten.
    /// </summary>
    public GameTable? TableOf(long m_userId) =>
        _tableOfUser.TryGetValue(m_userId, out var table) && !table.IsClosed ? table : null;

    /// <summary>
    /// Unlike TableOf, this may return a closed table until the next tick removes it.
    /// </summary>
    public GameTable? FindTable(long m_tableId) => _tables.TryGetValue(m_tableId, out var table) ? table : null;

    // ---- connections -------------------------------------------------------------

    public void OnConnected(long m_userId) => _connections.AddOrUpdate(m_userId, 1, (_, n) => n + 1);

    /// <summary>
    /// A user with two devices goes from 2 to 1 and stays online; only the last disconnection takes
    /// the entry away.
    /// </summary>
    public void OnDisconnected(long m_userId)
    {
        // The floor of zero keeps a disconnection without a matching connection from making the
        // count negative.
        if (_connections.AddOrUpdate(m_userId, 0, (_, n) => Math.Max(0, n - 1)) == 0)
        {
            // Removes the entry only if it still holds 0, so a connection made in between is not
            // lost.
            _connections.TryRemove(new KeyValuePair<long, int>(m_userId, 0));
        }
    }

    /// <summary>One event from an authenticated player. A payload of the wrong shape changes nothing.</summary>
    public void OnEvent(long m_userId, string m_event, JsonElement? m_argument)
    {
        // Anything but an object becomes an Undefined element, from which Str reads "" and Int
        // reads null. The handlers below therefore need no checks of their own.
        var args = m_argument is { ValueKind: JsonValueKind.Object } o ? o : default;
        try
        {
            switch (m_event)
            {
                // Accepted without any action, so that it is not logged as unknown.
                case "doLogin":
                    break;
                case "joinRoom":
                    JoinPublic(m_userId, Str(args, "roomId"));
                    break;
                case "diceRoll":
                    if (OwnTable(m_userId, args) is { } rollTable)
                    {
                        rollTable.Roll(m_userId);
                    }
                    break;
                case "moveToken":
                    // The index may come as 2 or "2". A missing one, text or 4 fails the pattern,
                    // and the move is dropped without an answer.
                    if (OwnTable(m_userId, args) is { } moveTable && Int(args, "tokenIndex") is int token and >= 0 and <= 3)
                    {
                        moveTable.Move(m_userId, token);
                    }
                    break;
                case "leftFromTable":
                    Leave(m_userId);
                    break;
                case "sendMessage":
                    TableOf(m_userId)?.Chat(m_userId, Str(args, "title"), Str(args, "desc"));
                    break;
                case "createPrivateRoom":
                    CreatePrivate(m_userId, Str(args, "roomId"));
                    break;
                case "getPrivateRoomDetails":
                    LookUpPrivate(m_userId, Str(args, "tableId"));
                    break;
                case "joinPrivateRoom":
                    JoinPrivate(m_userId, Str(args, "tableId"));
                    break;
                case "userReconnect":
                    Reconnect(m_userId);
                    break;
                case "submitQuizAns":
                    // Every answer is answered: a table that has just ended says it is too late.
                    if (_tableOfUser.TryGetValue(m_userId, out var quizTable))
                    {
                        // The map is read directly because TableOf would hide a table that has
                        // closed but is still in it.
                        quizTable.Answer(m_userId, Str(args, "option"));
                    }
                    else
                    {
                        _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_QUIZ_RESULT_FOUND),
                            new JsonObject { ["success"] = 0, ["answer"] = "" });
                    }
                    break;
                default:
                    _log.LogInformation("Ignored an unknown game event from user {User}.", m_userId);
                    break;
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // Ends only this event, so the player's next one is handled as usual. Exceptions of
            // other types go on to the caller.
            _log.LogError("A game event of user {User} failed: {Message}", m_userId, e.Message);
        }
    }

    // A request acts on the sender's own table only; a table id naming another is ignored.
    private GameTable? OwnTable(long m_userId, JsonElement m_args)
    {
        var table = TableOf(m_userId);
        var named = Str(m_args, "tableId");
        // The id is optional: a player at table "12" may send "12" or nothing, while "13" is
        // logged and ignored.
        if (table is null || (named.Length > 0 && named != table.TableId))
        {
            _log.LogInformation("Ignored a request of user {User} for a table that is not theirs.", m_userId);
            return null;
        }
        return table;
    }

    // ---- joining ----------------------------------------------------------------

    private void JoinPublic(long m_userId, string m_roomId)
    {
        // Settings are fetched for each join, so a changed room applies to the next one. An
        // unknown room and a room that yields no rules are refused alike.
        var room = _settings().Rooms.FirstOrDefault(r => r.RoomId == m_roomId);
        var rules = room is null ? null : TableRules.FromRoom(room);
        if (rules is null)
        {
            Refuse(m_userId, "no such room");
            return;
        }
        // Finding a table and sitting down must be one step. Otherwise two joins at once could
        // each open a table for the same room, or seat one player twice.
        lock (_gate)
        {
            if (TableOf(m_userId) is { } current)
            {
                // A repeated join of the table being filled is the same join.
                if (current.Phase == TablePhase.Waiting && current.Rules.RoomId == rules.RoomId && !current.Rules.IsPrivate)
                {
                    // The seat map already points at this table, so Seat is not needed and the
                    // result is not looked at.
                    current.Join(m_userId, "", "");
                    return;
                }
                Refuse(m_userId, "unfinished match");
                return;
            }
            // Takes a waiting public table of the same room with a free seat, and opens a new one
            // only when there is none. Private tables are left out, as they are reached by code
            // alone.
            var table = _tables.Values.FirstOrDefault(t =>
                !t.IsClosed && !t.Rules.IsPrivate && t.Phase == TablePhase.Waiting && t.Rules.RoomId == rules.RoomId && !t.IsFull)
                ?? OpenTable(rules, "");
            Seat(table, m_userId);
        }
    }

    /// <summary>
    /// Call it with _gate held and after checking the player's present table, because it overwrites
    /// the seat entry without looking.
    /// </summary>
    private void Seat(GameTable m_table, long m_userId)
    {
        var user = _findUser(m_userId);
        if (user is null)
        {
            Refuse(m_userId, "no such user");
            return;
        }
        // A player without a name is shown by id, for example "Player 42".
        var name = user.UserName.Length > 0 ? user.UserName : "Player " + m_userId.ToString(CultureInfo.InvariantCulture);
        var refusal = m_table.Join(m_userId, name, user.ProfileImg);
        if (refusal == JoinRefusal.None)
        {
            // Written only on success, so a refused player stays free to join elsewhere.
            _tableOfUser[m_userId] = m_table;
        }
        else
        {
            Refuse(m_userId, refusal.ToString());
        }
    }

    /// <summary>
    /// The store opens the match first because its id becomes the table's id; if that throws, no
    /// map has been touched. An empty code makes a table that cannot be found by code.
    /// </summary>
    private GameTable OpenTable(TableRules m_rules, string m_code)
    {
        var id = _store.OpenMatch(m_rules);
        // BonusPercent is passed as a method, not as a value, so the percentage can be read from
        // the settings when the table asks for it.
        var table = new GameTable(id, m_rules, _channel, _store, _clock, _log, BonusPercent, m_code, _pace);
        _tables[id] = table;
        if (m_code.Length > 0)
        {
            _privateTables[m_code] = table;
        }
        return table;
    }

    /// <summary>
    /// Only a JSON number counts: 12.5 gives 12.5, while a missing setting, the text "12.5" or a
    /// number too large for decimal gives 0. Going through the JSON text works whatever number type
    /// the node holds, and the invariant culture keeps the point as decimal sign.
    /// </summary>
    private decimal BonusPercent()
    {
        var value = _settings().GameSettings["bonusWalletPercentage"];
        return value is JsonValue { } v && v.GetValueKind() == JsonValueKind.Number
            && decimal.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0m;
    }

    /// <summary>
    /// A join that cannot be served: the caller alone in the table state and a
    /// finished countdown, so the device stops waiting. Nothing is charged.
    /// </summary>
    private void Refuse(long m_userId, string m_why)
    {
        // The reason goes to the log only; the player receives the same two messages for any
        // refusal.
        _log.LogInformation("Refused a join of user {User}: {Why}.", m_userId, m_why);
        var user = _findUser(m_userId);
        var alone = new JsonArray
        {
            new JsonObject
            {
                // An empty table id, as no table stands behind this state.
                ["tableId"] = "",
                ["userId"] = m_userId.ToString(CultureInfo.InvariantCulture),
                ["userName"] = user?.UserName ?? "",
                ["image"] = user?.ProfileImg ?? "",
                ["moverPosition"] = "1",
                ["status"] = "Active",
                ["isStart"] = 0,
                ["isturn"] = 0,
                ["nextturndice"] = 0,
                ["isWin"] = 0,
                ["totalLifes"] = TableRules.LIVES,
                ["turnCount"] = 0,
                ["totalScore"] = 0,
                ["fourToken"] = new JsonArray(),
            },
        };
        // The array is sent as a JSON string holding JSON text, not as a nested array, so the
        // receiver has to parse it a second time.
        _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.PLAY_GAME), JsonValue.Create(alone.ToJsonString()));
        _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.MATCH_MAKING_COUNT_DOWN), JsonValue.Create("0"));
    }

    /// <summary>
    /// The table decides first what leaving means, and only then is the seat entry judged by the
    /// state it is left in.
    /// </summary>
    private void Leave(long m_userId)
    {
        if (TableOf(m_userId) is { } table)
        {
            table.Leave(m_userId);
            // The entry stays only if the player still sits at an open table that is waiting. Once
            // play has begun it goes even if the table still lists the player, who may then join
            // another.
            if (!table.HasUser(m_userId) || table.IsClosed || table.Phase != TablePhase.Waiting)
            {
                // Removes the entry only if it still names this table, so a newer seat is kept.
                _tableOfUser.TryRemove(new KeyValuePair<long, GameTable>(m_userId, table));
            }
            return;
        }
        // Leaving without a table is confirmed too, so a repeated request still gets an answer.
        _channel.Send(m_userId, SocketEventNames.SUCCESS_EVENT, new JsonObject { ["type"] = "leftFromTable" });
    }

    private void Reconnect(long m_userId)
    {
        if (TableOf(m_userId) is { } table)
        {
            table.Reconnect(m_userId);
            return;
        }
        // Tells a returning player that there is nothing to resume, whether the table has closed
        // or there never was one.
        _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_RECONNECTED), JsonValue.Create("match is over"));
    }

    // ---- private tables -------------------------------------------------------------

    private void CreatePrivate(long m_userId, string m_roomId)
    {
        var room = _settings().Rooms.FirstOrDefault(r => r.RoomId == m_roomId);
        var rules = room is null ? null : TableRules.FromRoom(room, m_private: true);
        // Point mode is not offered for private tables. The answer is room details with success 0,
        // not the refusal used for joins.
        if (rules is null || rules.IsPointMode)
        {
            SendRoomDetails(m_userId, null);
            return;
        }
        lock (_gate)
        {
            if (TableOf(m_userId) is not null)
            {
                Refuse(m_userId, "unfinished match");
                return;
            }
            string code;
            // A code counts as taken while its table is in the map, closed or not. Holding _gate
            // keeps two creators from drawing the same code at once.
            do
            {
                code = RandomNumberGenerator.GetString(PRIVATE_CODE_ALPHABET, PRIVATE_CODE_LENGTH);
            }
            while (_privateTables.ContainsKey(code));
            var table = OpenTable(rules, code);
            Seat(table, m_userId);
            // Seat returns nothing, so the seat map shows whether it worked; the code is sent only
            // if the creator really sits at the new table.
            SendRoomDetails(m_userId, TableOf(m_userId) == table ? table : null);
        }
    }

    private void LookUpPrivate(long m_userId, string m_code)
    {
        SendRoomDetails(m_userId, FindPrivate(m_userId, m_code));
    }

    private void JoinPrivate(long m_userId, string m_code)
    {
        // Looked up before _gate is taken, so the phase is checked again below: the table may have
        // started in the meantime.
        var table = FindPrivate(m_userId, m_code);
        lock (_gate)
        {
            // A table already playing is refused with the same words as an unknown code.
            if (table is null || table.Phase != TablePhase.Waiting)
            {
                Refuse(m_userId, "no such private table");
                return;
            }
            // Being seated at this very table is no obstacle; the repeated join is passed on and
            // the table decides.
            if (TableOf(m_userId) is { } current && current != table)
            {
                Refuse(m_userId, "unfinished match");
                return;
            }
            Seat(table, m_userId);
        }
    }

    // Failed look-ups are limited per player, so codes cannot be guessed by trying them.
    private GameTable? FindPrivate(long m_userId, string m_code)
    {
        var now = _clock.GetUtcNow();
        var failures = _failedLookups.GetOrAdd(m_userId, _ => new Queue<DateTimeOffset>());
        // One lock per player, so one player's look-ups do not hold up another's.
        lock (failures)
        {
            // The oldest failure is at the head, so the loop can stop at the first one still
            // inside the minute. One that is exactly a minute old still counts.
            while (failures.Count > 0 && now - failures.Peek() > TimeSpan.FromMinutes(1))
            {
                failures.Dequeue();
            }
            // With failures at 0, 10, 20, 30 and 40 seconds, a try at 50 gets null even for a
            // right code, and one at 61 is looked up again. Blocked tries are not recorded, so
            // they do not lengthen the wait.
            if (failures.Count >= FAILED_LOOKUPS_PER_MINUTE)
            {
                return null;
            }
            // Spaces and lower case are forgiven: " abcd2345 " is looked up as "ABCD2345".
            var code = (m_code ?? "").Trim().ToUpperInvariant();
            if (_privateTables.TryGetValue(code, out var table) && !table.IsClosed)
            {
                // A success leaves earlier failures in the queue; only time clears them.
                return table;
            }
            failures.Enqueue(now);
            return null;
        }
    }

    private void SendRoomDetails(long m_userId, GameTable? m_table)
    {
        // A null table means not found or not allowed, and the client learns no more than success
        // 0.
        var details = m_table is null
            ? new JsonObject { ["success"] = 0 }
            : new JsonObject
            {
                ["success"] = 1,
                ["roomId"] = m_table.Rules.RoomId,
                ["betValue"] = EntryFees.ToRupees(m_table.Rules.FeePaise),
                ["players"] = m_table.Rules.Players,
                ["gameMode"] = m_table.Rules.GameModeText,
                ["tableId"] = m_table.PrivateCode,
            };
        // The details travel as the only element of an array.
        _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_ROOM_DETAILS_FOUND), new JsonArray { details });
    }

    // ---- time -----------------------------------------------------------------------

    /// <summary>Moves every table's clock on, forgets ended tables and pushes the online count.</summary>
    public void Tick()
    {
        // Timer callbacks may overlap when a tick runs long; one at a time is enough.
        if (Interlocked.Exchange(ref _ticking, 1) == 1)
        {
            // The skipped tick is not made up for; the next one comes a tenth of a second later.
            return;
        }
        try
        {
            // Values is a snapshot, so Forget may remove tables during the loop, and a table
            // opened meanwhile waits for the next tick.
            foreach (var table in _tables.Values)
            {
                // Caught per table, so one that fails does not stop the clocks of those after it.
                try
                {
                    table.Tick();
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    _log.LogError("Table {Table} failed: {Message}", table.TableId, e.Message);
                }
                if (table.IsClosed)
                {
                    Forget(table);
                }
            }
            PushOnlineCount();
            DeliverNotices();
        }
        finally
        {
            // Must run even after an exception, or later ticks would all return at the check above
            // and the tables would stand still.
            Volatile.Write(ref _ticking, 0);
        }
    }

    private void Forget(GameTable m_table)
    {
        // The removals here match key and value, so an entry that by now names another table is
        // left alone.
        _tables.TryRemove(new KeyValuePair<long, GameTable>(m_table.Id, m_table));
        if (m_table.PrivateCode.Length > 0)
        {
            _privateTables.TryRemove(new KeyValuePair<string, GameTable>(m_table.PrivateCode, m_table));
        }
        // Frees the players still recorded at this table. A concurrent dictionary allows removal
        // while it is being enumerated.
        foreach (var pair in _tableOfUser)
        {
            if (pair.Value == m_table)
            {
                _tableOfUser.TryRemove(pair);
            }
        }
    }

    private void PushOnlineCount()
    {
        var count = _connections.Count;
        var now = _clock.GetUtcNow();
        // If 3 was sent at second 0 and the count becomes 4 at second 2, the 4 goes out at the
        // first tick from second 5 on. If it is 3 again by then, nothing is sent.
        if (count != _lastOnlineCount && now - _lastOnlineSent >= OnlineCountInterval)
        {
            _lastOnlineCount = count;
            _lastOnlineSent = now;
            _channel.Broadcast(SocketEventNames.Of(SocketResponseEvents.ONLINE_PLAYER_COUNT), new JsonArray { count });
        }
    }

    private void DeliverNotices()
    {
        if (Notices is null)
        {
            return;
        }
        var name = SocketEventNames.Of(SocketResponseEvents.ON_ADMIN_VALUE_CHANGED);
        // Drain empties the queue before anything is sent, so a notice is tried once and not
        // repeated.
        foreach (var notice in Notices.Drain())
        {
            var payload = JsonNode.Parse(notice.PayloadJson);
            if (notice.UserId is null)
            {
                _channel.Broadcast(name, payload);
            }
            else if (long.TryParse(notice.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var user))
            {
                // Only ids made of plain digits get here; a notice with any other user id is
                // dropped.
                _channel.Send(user, name, payload);
            }
        }
    }

    /// <summary>Ends every open table with its stakes given back (the server is stopping).</summary>
    public void AbandonAll()
    {
        // Closes the tables without clearing the maps, which is left to Tick.
        foreach (var table in _tables.Values)
        {
            table.Abandon();
        }
    }

    /// <summary>
    /// Reads text and numbers alike, so 12 and "12" both give "12". A missing member, null, true or
    /// an object gives "", which callers treat as not given.
    /// </summary>
    private static string Str(JsonElement m_args, string m_name)
    {
        if (m_args.ValueKind != JsonValueKind.Object || !m_args.TryGetProperty(m_name, out var v))
        {
            return "";
        }
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
    }

    /// <summary>
    /// Null when the text is not a whole number in int range: "2" gives 2, but "2.0" and "" give
    /// null.
    /// </summary>
    private static int? Int(JsonElement m_args, string m_name) =>
        int.TryParse(Str(m_args, m_name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}
