/*
 * Runs a GameServer inside the test process, without a network and on a clock that the test moves.
 * GameFixture opens a fresh database, builds the store, users and server on it, and passes player
 * events straight to the server through Send. What the server sends back is kept by
 * RecordingChannel for the test to read. Run moves the clock and ticks the server, so time limits
 * pass without real waiting. Dispose has to be called at the end to stop the server and remove the
 * folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlix.LocalServer.Data;
using Tavlix.LocalServer.Game;
using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Tests.Game;

/// <summary>What the game sent to whom, in order.</summary>
internal sealed class RecordingChannel : IGameChannel
{
    /// <summary>
    /// The argument is kept as text, so a node that is changed later cannot alter the record. A
    /// missing argument is kept as "null".
    /// </summary>
    public readonly ConcurrentQueue<(long User, string Event, string Json)> Sent = new();

    public void Send(long m_userId, string m_eventName, JsonNode? m_argument) =>
        Sent.Enqueue((m_userId, m_eventName, m_argument?.ToJsonString() ?? "null"));

    /// <summary>
    /// User -1 marks a message to everyone, so To with a real user's id does not return broadcasts.
    /// </summary>
    public void Broadcast(string m_eventName, JsonNode? m_argument) =>
        Sent.Enqueue((-1, m_eventName, m_argument?.ToJsonString() ?? "null"));

    public IEnumerable<string> To(long m_user, string m_event) =>
        Sent.Where(s => s.User == m_user && s.Event == m_event).Select(s => s.Json);

    /// <summary>The last table state a user was sent, parsed.</summary>
    public JsonArray? LastState(long m_user)
    {
        // The argument is a JSON string that itself holds JSON: Deserialize takes off the outer
        // string, then Parse reads the array inside. The result is null if the user was never sent
        // a state.
        var last = To(m_user, "playerObject").LastOrDefault();
        return last is null ? null : JsonNode.Parse(JsonSerializer.Deserialize<string>(last)!) as JsonArray;
    }
}

/// <summary>A game server on a fresh database with a manual clock and funded players.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "tavlix-game-" + Guid.NewGuid().ToString("N"));
    public readonly ManualClock Clock = new();
    public readonly Database Database;
    public readonly SqliteMatchStore Store;
    public readonly RecordingChannel Channel = new();
    public readonly UserStore Users;
    /// <summary>
    /// Can be replaced, so a test may dispose this server and put another in its place; Dispose
    /// stops the one held at the end.
    /// </summary>
    public GameServer Server;
    public List<RoomDefinition> Rooms;

    public GameFixture(params RoomDefinition[] m_rooms)
    {
        // The order counts: the store and the users need the open database, and NewServer needs
        // all of them.
        Database = Database.Open(Folder);
        Store = new SqliteMatchStore(Database, Clock);
        Users = new UserStore(Database);
        Rooms = m_rooms.Length > 0 ? m_rooms.ToList() : [Room("classic-2", "Classic", 2, 10m)];
        Server = NewServer();
    }

    /// <summary>
    /// The settings are built from Rooms at each call, so a changed list reaches a running server
    /// the next time it asks for them.
    /// </summary>
    public GameServer NewServer() => new(Store, Channel, () => new ServerSettings { Rooms = Rooms }, Users.FindById, Clock, NullLogger.Instance);

    /// <summary>
    /// The commission is in percent: two fees of 10 make 20, of which 2 go to the house and 18 to
    /// the winner. StartRoundTime is 5 seconds, so tests run 6 to get past the wait for players.
    /// </summary>
    public static RoomDefinition Room(string m_id, string m_mode, int m_players, decimal m_fee, bool m_bots = true, int m_point = 0) => new()
    {
        RoomId = m_id, Mode = m_mode, Players = m_players, EntryFee = m_fee, Commision = 10, StartRoundTime = 5,
        RollDiceTime = 10, TokenMoveTime = 10, PointTimeOrTurn = m_point, Bots = m_bots,
    };

    /// <summary>A player with the given balances (main, winnings, bonus).</summary>
    public long Player(decimal m_main, decimal m_win = 0, decimal m_bonus = 0)
    {
        var id = Database.Write((c, t) =>
        {
            // A 9 and nine random digits make a ten-digit number, so players of one test hardly
            // ever collide.
            var user = UserStore.Create(c, t, "9" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(CultureInfo.InvariantCulture), null, 0);
            foreach (var (wallet, amount) in new[] { (Wallet.Main, m_main), (Wallet.Win, m_win), (Wallet.Bonus, m_bonus) })
            {
                // An empty wallet gets no ledger entry.
                if (amount > 0)
                {
                    Ledger.Apply(c, t, user.Id, wallet, amount, "test", "test funds", null, 0);
                }
            }
            return user.Id;
        });
        return id;
    }

    public (decimal Main, decimal Win, decimal Bonus) Balances(long m_user)
    {
        var u = Users.FindById(m_user)!;
        // Wallets are stored in paise: 9000 reads back as 90.
        return (u.MainPaise / 100m, u.WinPaise / 100m, u.BonusPaise / 100m);
    }

    public void Send(long m_user, string m_event, string m_json = "{}") =>
        Server.OnEvent(m_user, m_event, JsonDocument.Parse(m_json).RootElement);

    /// <summary>Moves the clock on in small steps, ticking the server each time.</summary>
    public void Run(double m_seconds, Action? m_eachStep = null)
    {
        // Ten times 0.1 adds up to slightly less than 1 in binary, so Run(1) takes 11 steps. Tests
        // should leave some room around a time limit.
        for (var t = 0.0; t < m_seconds; t += 0.1)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(100));
            Server.Tick();
            // Runs after the tick, so it sees the table as the tick left it.
            m_eachStep?.Invoke();
        }
    }

    /// <summary>Plays the user's turns at once with the first legal token.</summary>
    public void PlayFor(long m_user)
    {
        var table = Server.TableOf(m_user);
        if (table is null || table.Phase != TablePhase.Playing)
        {
            return;
        }
        // One call makes at most one request, a roll or a move. Run calls this at each step, so
        // the move follows in a later step.
        var (seat, _, mustMove) = table.CurrentTurn();
        if (seat != table.SeatOf(m_user))
        {
            return;
        }
        if (!mustMove)
        {
            Send(m_user, "diceRoll", """{"diceNumber":6,"isTest":"Yes"}""");
        }
        else if (table.LegalTokens() is { Count: > 0 } legal)
        {
            Send(m_user, "moveToken", "{\"tokenIndex\":" + legal[0].ToString(CultureInfo.InvariantCulture) + "}");
        }
    }

    /// <summary>All money, players' and operator's, in paise: a table only ever moves it around.</summary>
    public long TotalMoney() => Database.Read(c =>
        Convert.ToInt64(Sql.Scalar(c, null,
            "SELECT (SELECT COALESCE(SUM(main_paise + win_paise + bonus_paise), 0) FROM users) + (SELECT COALESCE(SUM(balance_paise), 0) FROM operator_accounts)"),
            CultureInfo.InvariantCulture));

    public string MatchStatus(long m_tableId) => Database.Read(c =>
        (string)Sql.Scalar(c, null, "SELECT status FROM matches WHERE id = $id", ("$id", m_tableId))!);

    public void Dispose()
    {
        // The server goes first because it works on the database, and the database is closed
        // before its files are deleted. A folder that still cannot be deleted is left behind and
        // does not fail the test.
        Server.Dispose();
        Database.Close();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
