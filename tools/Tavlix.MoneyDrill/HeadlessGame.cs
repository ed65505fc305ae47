using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlix.LocalServer;
using Tavlix.LocalServer.Game;
using Tavlix.LocalServer.Settings;

namespace Tavlix.MoneyDrill;

/// <summary>A clock the drill moves by hand, so a match's waits take no real time.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan m_step) => Interlocked.Add(ref _ticks, m_step.Ticks);
}

/// <summary>
/// The online match without sockets: a game server on the operator's own
/// tables and ledger, driven by the events a player's game would send.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    private sealed class Channel : IGameChannel
    {
        public readonly ConcurrentQueue<(long User, string Event, string Json)> Sent = new();

        public void Send(long m_userId, string m_eventName, JsonNode? m_argument) => Sent.Enqueue((m_userId, m_eventName, m_argument?.ToJsonString() ?? "null"));

        public void Broadcast(string m_eventName, JsonNode? m_argument) { }
    }

    private readonly Channel _channel = new();
    private readonly SteppedClock _clock = new();
    private readonly GameServer _game;
    private readonly object _lock = new();

    public HeadlessGame(LocalOperatorServer m_operator, string m_roomId)
    {
        var context = m_operator.Context;
        Room = context.Settings.Rooms.FirstOrDefault(r => r.RoomId == m_roomId)
            ?? throw new ArgumentException("The operator has no room " + m_roomId + ".", nameof(m_roomId));
        _game = new GameServer(context.Matches!, _channel, () => context.Settings, context.Users.FindById, _clock, NullLogger.Instance);
        BonusPercent = ServerSettings.ReadMoney(context.Settings.GameSettings, "bonusWalletPercentage");
    }

    public RoomDefinition Room { get; }

    public decimal BonusPercent { get; }

    public long FeePaise => EntryFees.FeePaise(Room.EntryFee);

    public long PrizePaise => EntryFees.PrizePaise(FeePaise, Room.Players, Room.Commision);

    private void Send(long m_user, string m_event, string m_json) => _game.OnEvent(m_user, m_event, JsonDocument.Parse(m_json).RootElement);

    private void Run(double m_seconds)
    {
        for (double t = 0; t < m_seconds; t += 0.1)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(100));
            _game.Tick();
        }
    }

    private GameTable? Join(long m_user)
    {
        Send(m_user, "joinRoom", "{\"roomId\":\"" + Room.RoomId + "\"}");
        return _game.TableOf(m_user);
    }

    /// <summary>Joins and leaves before the match starts: the fee comes back. False when the join was refused.</summary>
    public bool JoinAndLeave(long m_user)
    {
        lock (_lock)
        {
            if (Join(m_user) is null) return false;
            Send(m_user, "leftFromTable", "{}");
            return true;
        }
    }

    /// <summary>
    /// Two players join one table; the loser leaves, and the winner answers the
    /// quiz right and takes the prize. False when a join was refused (both fees back).
    /// </summary>
    public bool Win(long m_winner, long m_loser)
    {
        lock (_lock)
        {
            var table = Join(m_winner);
            if (table is null) return false;
            if (Join(m_loser) != table || table.Phase != TablePhase.Playing)
            {
                Send(m_winner, "leftFromTable", "{}");
                Send(m_loser, "leftFromTable", "{}");
                return false;
            }
            Send(m_loser, "leftFromTable", "{}");
            Run(3.5);
            var quiz = _channel.Sent.LastOrDefault(s => s.User == m_winner && s.Event == "quiz");
            if (quiz.Json is null) return false;
            var question = JsonNode.Parse(quiz.Json)!;
            string answer = Sum(question["queTitle"]!.GetValue<string>());
            string option = new[] { "optionA", "optionB", "optionC", "optionD" }.First(k => question[k]?.GetValue<string>() == answer);
            Send(m_winner, "submitQuizAns", "{\"option\":\"" + option + "\"}");
            return table.IsClosed;
        }
    }

    /// <summary>The answer to a quiz question "What is A + B?".</summary>
    internal static string Sum(string m_question)
    {
        var parts = m_question.Replace("What is ", "", StringComparison.Ordinal).TrimEnd('?').Split(" + ");
        return (int.Parse(parts[0], CultureInfo.InvariantCulture) + int.Parse(parts[1], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose() => _game.Dispose();
}
