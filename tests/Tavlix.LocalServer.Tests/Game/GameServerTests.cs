/*
 * Plays matches on a GameServer with a manual clock and checks money, turns, the quiz, private
 * tables, chat and reconnecting; a second class checks the delivery of change notices. xUnit makes
 * a new instance for each test, so each has its own fixture, database and clock. A test funds
 * players, seats them, acts through Send or lets time pass with Run, then reads balances, match
 * status, sent messages or the match log. Requests take effect before Send returns, so checks can
 * follow at once.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Game;
using Tavlix.Rules;

namespace Tavlix.LocalServer.Tests.Game;

public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// The last entry uses a pattern only to name the new room and hand it to Closed. "is var"
    /// matches whatever it is given, so the null branch is never taken.
    /// </summary>
    private readonly GameFixture _game = new(
        GameFixture.Room("classic-2", "Classic", 2, 10m),
        GameFixture.Room("quick-4", "Quick", 4, 5m),
        GameFixture.Room("lonely-2", "Classic", 2, 10m, m_bots: false),
        GameFixture.Room("turns-2", "PointTurn", 2, 10m, m_point: 6),
        GameFixture.Room("closed-2", "Classic", 2, 10m) is var closed ? Closed(closed) : null!);

    /// <summary>
    /// Changes the room it is given and returns the same object.
    /// </summary>
    private static Settings.RoomDefinition Closed(Settings.RoomDefinition m_room)
    {
        m_room.RoomId = "closed-2";
        m_room.Status = "InActive";
        return m_room;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The value and the number of players in the request are only the client's claims: 0.01 is
    /// sent, yet a "classic-2" join costs the room's fee of 10. A refused join throws here, so a
    /// failed setup does not show up later as a missing table.
    /// </summary>
    private GameTable JoinedTable(long m_user, string m_room = "classic-2")
    {
        _game.Send(m_user, "joinRoom", $$"""{"roomId":"{{m_room}}","value":"0.01","players":"2"}""");
        return _game.Server.TableOf(m_user) ?? throw new InvalidOperationException("not seated");
    }

    [Fact]
    public void A_whole_match_against_a_bot_moves_no_money_but_between_its_players()
    {
        var player = _game.Player(100);
        var before = _game.TotalMoney();
        var table = JoinedTable(player);
        Assert.Equal((90m, 0m, 0m), _game.Balances(player));

        // Nobody else joins, so a bot takes the second seat once the wait is over. The player acts
        // after each tick for up to 900 seconds of game time.
        _game.Run(900, () => _game.PlayFor(player));

        Assert.True(table.IsClosed, "the match did not end in 15 minutes of play");
        // The total covers the operator's accounts as well as the wallets, so fees held or kept by
        // the house count too.
        Assert.Equal(before, _game.TotalMoney());
        var status = _game.MatchStatus(table.Id);
        var (main, win, _) = _game.Balances(player);
        // Won and answered nobody: the quiz ran out, so the fee came back; or the bot won.
        Assert.True(status is "refunded" or "settled", status);
        Assert.Equal(status == "refunded" ? 100m : 90m, main + win);
        // Balances alone would not show an illegal move, so the stored log is also put through the
        // rules checker.
        var report = MatchLogChecker.Check(_game.Store.ReadLog(table.Id), MatchLogSetup.ForOnline(0b0101));
        Assert.True(report.IsValid, report.ToString());
        Assert.True(report.ended);
    }

    [Fact]
    public void The_die_shows_the_number_announced_with_the_turn()
    {
        var player = _game.Player(100);
        JoinedTable(player);
        // Gets past the 5 seconds of waiting for players, so that the match is running.
        _game.Run(6);
        var table = _game.Server.TableOf(player)!;
        _game.Run(30, () =>
        {
            if (table.CurrentTurn().Seat == table.SeatOf(player) && !table.CurrentTurn().MustMove)
            {
                // Read before the roll: the number in the player's own entry of the last state
                // sent is the one that the roll must show.
                var announced = _game.Channel.LastState(player)!.Single(s => (string?)s!["userId"] == player.ToString())!["nextturndice"]!.GetValue<int>();
                // Claims a 1, so a server that took the client's number would be caught whenever
                // another one was announced.
                _game.Send(player, "diceRoll", """{"diceNumber":1}""");
                var result = JsonNode.Parse(_game.Channel.To(player, "diceResult").Last())!;
                Assert.Equal(announced, result["diceNumber"]!.GetValue<int>());
            }
            _game.PlayFor(player);
        });
        // Without a single roll the check in the loop would never have run, and the test would
        // pass for nothing.
        Assert.NotEmpty(_game.Channel.To(player, "diceResult"));
    }

    /// <summary>
    /// The first row has 5 against a fee of 10. The last value only labels the case in a failure
    /// message and is not compared with anything sent.
    /// </summary>
    [Theory]
    [InlineData("classic-2", 5, "InsufficientBalance")]
    [InlineData("no-such-room", 100, "no room")]
    [InlineData("closed-2", 100, "room not Active")]
    public void A_refused_join_charges_nothing_and_ends_the_wait(string room, int balance, string why)
    {
        var player = _game.Player(balance);

        _game.Send(player, "joinRoom", $$"""{"roomId":"{{room}}"}""");

        Assert.Null(_game.Server.TableOf(player));
        Assert.Equal(((decimal)balance, 0m, 0m), _game.Balances(player));
        var alone = _game.Channel.LastState(player);
        // The refused player is sent a state with one entry and a waiting time of "0". The time
        // goes out as a JSON string, hence the quotes in the check.
        Assert.True(alone is { Count: 1 }, why);
        Assert.Equal("\"0\"", _game.Channel.To(player, "startRoundWaiting").Last());
    }

    /// <summary>
    /// A fee of 10 is taken as 1 from the bonus and 9 from the main wallet, which leaves 91 and 49.
    /// A second charge would show in both.
    /// </summary>
    [Fact]
    public void A_repeated_join_is_one_join_and_one_fee()
    {
        var player = _game.Player(100, 0, 50);
        JoinedTable(player);
        JoinedTable(player);
        _game.Send(player, "joinRoom", """{"roomId":"classic-2"}""");

        // Bonus pays 10 % of the fee, then the main wallet the rest.
        Assert.Equal((91m, 0m, 49m), _game.Balances(player));
        Assert.Single(_game.Server.Tables);
    }

    [Fact]
    public void Requests_out_of_turn_or_for_another_table_change_nothing()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        var table = JoinedTable(a);
        // The second join fills the table and starts play at once, without the clock moving.
        JoinedTable(b);
        var (seat, _, _) = table.CurrentTurn();
        // The test does not assume who begins, so it asks the table.
        var mover = table.SeatOf(a) == seat ? a : b;
        var other = mover == a ? b : a;
        var rolls = _game.Channel.To(a, "diceResult").Count();

        // Three requests that must not roll: one by the player whose turn it is not, one naming
        // another table, and a move before any roll.
        _game.Send(other, "diceRoll", "{}");
        _game.Send(mover, "diceRoll", """{"tableId":"999"}""");
        _game.Send(mover, "moveToken", """{"tokenIndex":0}""");
        Assert.Equal(rolls, _game.Channel.To(a, "diceResult").Count());

        _game.Send(mover, "diceRoll", "{\"tableId\":\"" + table.TableId + "\"}");
        // A second roll before any move must add nothing, so the count goes up by 1 and not by 2.
        _game.Send(mover, "diceRoll", "{}");
        Assert.Equal(rolls + 1, _game.Channel.To(a, "diceResult").Count());
    }

    [Fact]
    public void Leaving_in_matchmaking_gives_the_fee_back()
    {
        var player = _game.Player(100);
        var table = JoinedTable(player);

        _game.Send(player, "leftFromTable", "{}");

        Assert.Equal((100m, 0m, 0m), _game.Balances(player));
        Assert.Contains(_game.Channel.To(player, "successEvent"), j => j.Contains("leftFromTable"));
        Assert.True(table.IsClosed);
        // A last table of "0" means that the player is tied to no table.
        Assert.Equal("0", _game.Users.FindById(player)!.LastTableId);
    }

    /// <summary>
    /// The room allows no bots, so when the 5 seconds of waiting are over the table closes instead
    /// of filling up.
    /// </summary>
    [Fact]
    public void A_lone_player_without_computer_opponents_times_out_and_is_refunded()
    {
        var player = _game.Player(100);
        var table = JoinedTable(player, "lonely-2");

        _game.Run(6);

        Assert.True(table.IsClosed);
        Assert.Equal((100m, 0m, 0m), _game.Balances(player));
        Assert.Equal("\"0\"", _game.Channel.To(player, "startRoundWaiting").Last());
    }

    /// <summary>
    /// Two players start a match and the second leaves, so the first has won but is not paid yet:
    /// the table waits in the quiz phase. The clock has not moved, so a caller's Run counts from
    /// the moment of the win.
    /// </summary>
    private (long Winner, long Loser, GameTable Table) WinnerByForfeit()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        var table = JoinedTable(a);
        JoinedTable(b);
        Assert.Equal(TablePhase.Playing, table.Phase);
        _game.Send(b, "leftFromTable", "{}");
        Assert.Equal(TablePhase.Quiz, table.Phase);
        return (a, b, table);
    }

    [Fact]
    public void The_winner_gets_a_quiz_after_three_seconds_and_a_right_answer_pays_once()
    {
        var (winner, loser, table) = WinnerByForfeit();
        // Checks both sides of the limit: nothing after 2.5 seconds, the quiz after 3.5.
        _game.Run(2.5);
        Assert.Empty(_game.Channel.To(winner, "quiz"));
        _game.Run(1);
        var quiz = JsonNode.Parse(_game.Channel.To(winner, "quiz").Single())!;
        // Single also demands that exactly one option is right.
        var right = new[] { "optionA", "optionB", "optionC", "optionD" }.Single(k =>
            quiz[k]!.GetValue<string>() == Sum(quiz["queTitle"]!.GetValue<string>()));

        _game.Send(winner, "submitQuizAns", $$"""{"option":"{{right}}"}""");
        // The same right answer again has to be turned down, or the prize would be paid twice.
        _game.Send(winner, "submitQuizAns", $$"""{"option":"{{right}}"}""");

        // Two fees of 10 make a pot of 20. The house keeps 10 %, which is 2, and the winner gets
        // 18 in the winnings wallet, so the pool is empty again and the total is still 200.
        Assert.Equal((90m, 18m, 0m), _game.Balances(winner));
        Assert.Equal((90m, 0m, 0m), _game.Balances(loser));
        Assert.Equal(2 * 100_00, _game.TotalMoney());
        Assert.Equal(2_00, _game.Store.OperatorBalance(SqliteMatchStore.HOUSE));
        Assert.Equal(0, _game.Store.OperatorBalance(SqliteMatchStore.POOL));
        var answers = _game.Channel.To(winner, "submitQuizAnsRes").Select(j => JsonNode.Parse(j)!["success"]!.GetValue<int>()).ToList();
        Assert.Equal([1, 0], answers);
        Assert.Equal(1, _game.Users.FindById(winner)!.TotalWin);
        Assert.Equal(1, _game.Users.FindById(loser)!.TotalLoss);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData("late")]
    [InlineData("leave")]
    public void A_quiz_lost_gives_every_fee_back(string how)
    {
        var (winner, loser, table) = WinnerByForfeit();
        // Past the three seconds, so the quiz is already on show in all three cases.
        _game.Run(3.5);
        switch (how)
        {
            case "wrong":
                var quiz = JsonNode.Parse(_game.Channel.To(winner, "quiz").Single())!;
                var wrong = new[] { "optionA", "optionB", "optionC", "optionD" }.First(k =>
                    quiz[k]!.GetValue<string>() != Sum(quiz["queTitle"]!.GetValue<string>()));
                _game.Send(winner, "submitQuizAns", $$"""{"option":"{{wrong}}"}""");
                break;
            case "late":
                // The time for answering is over before the answer is sent, so even a lucky right
                // one must not pay.
                _game.Run(GameTable.QUIZ_SECONDS + 1);
                _game.Send(winner, "submitQuizAns", """{"option":"optionA"}""");
                break;
            default:
                _game.Send(winner, "leftFromTable", "{}");
                break;
        }

        // Both fees come back, the loser's too: without a right answer the match pays nobody.
        Assert.Equal((100m, 0m, 0m), _game.Balances(winner));
        Assert.Equal((100m, 0m, 0m), _game.Balances(loser));
        Assert.Equal("refunded", _game.MatchStatus(table.Id));
        Assert.True(table.IsClosed);
    }

    /// <summary>
    /// With 10 seconds to roll, three lost turns for each of two seats take about 60 seconds, so
    /// 200 are plenty.
    /// </summary>
    [Fact]
    public void Turns_left_to_the_clock_cost_lives_until_the_seat_is_out()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        var table = JoinedTable(a);
        JoinedTable(b);

        // Nobody plays: every turn runs out, and after three each a seat is out.
        _game.Run(200);

        // By now the quiz may have run out as well, so the test only rules out that play is still
        // going on.
        Assert.NotEqual(TablePhase.Playing, table.Phase);
        var report = MatchLogChecker.Check(_game.Store.ReadLog(table.Id), MatchLogSetup.ForOnline(0b0101));
        Assert.True(report.IsValid, report.ToString());
        var lives = _game.Channel.LastState(a)!.Select(s => s!["totalLifes"]!.GetValue<int>()).ToList();
        Assert.Contains(0, lives);
        Assert.Contains(_game.Store.ReadLog(table.Id), l => l.Contains("\"out\""));
    }

    /// <summary>
    /// The fixture disposes the same server again at the end of this test, so GameServer.Dispose
    /// has to stand a second call.
    /// </summary>
    [Fact]
    public void A_restart_refunds_every_unfinished_table()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        JoinedTable(a);
        JoinedTable(b);
        Assert.Equal((90m, 0m, 0m), _game.Balances(a));

        // The server stops without ending its tables, and a new one starts on the same data.
        _game.Server.Dispose();
        // Returns how many tables were refunded. The second call finds none, so running it again
        // cannot pay a fee back twice.
        Assert.Equal(1, _game.Store.RefundUnfinished());
        Assert.Equal(0, _game.Store.RefundUnfinished());

        Assert.Equal((100m, 0m, 0m), _game.Balances(a));
        Assert.Equal((100m, 0m, 0m), _game.Balances(b));
        Assert.Equal("0", _game.Users.FindById(a)!.LastTableId);
    }

    [Fact]
    public void A_player_at_an_unfinished_table_cannot_join_another()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        JoinedTable(a);
        JoinedTable(b);

        _game.Send(a, "joinRoom", """{"roomId":"quick-4"}""");

        // Still 90: the fee of 5 for "quick-4" was not taken on top of the first one.
        Assert.Equal((90m, 0m, 0m), _game.Balances(a));
        Assert.Equal("classic-2", _game.Server.TableOf(a)!.Rules.RoomId);
    }

    [Fact]
    public void Private_tables_are_joined_by_their_code_and_guessing_is_limited()
    {
        var host = _game.Player(100);
        var guest = _game.Player(100);
        var guesser = _game.Player(100);

        // Claims a bet of 0.01 and four players. The details must show the room's own 10 and 2
        // instead.
        _game.Send(host, "createPrivateRoom", """{"roomId":"classic-2","betValue":"0.01","players":"4"}""");
        var details = JsonNode.Parse(_game.Channel.To(host, "getPrivateRoomDetails").Single())![0]!;
        var code = details["tableId"]!.GetValue<string>();
        // The code's alphabet leaves out I, O, 0 and 1, which are easily mistaken for one another.
        Assert.Matches("^[A-HJ-NP-Z2-9]{8}$", code);
        Assert.Equal(10m, details["betValue"]!.GetValue<decimal>());
        Assert.Equal(2, details["players"]!.GetValue<int>());

        // The clock stands still, so all these wrong lookups fall within one minute and use up the
        // allowance.
        for (var i = 0; i < GameServer.FAILED_LOOKUPS_PER_MINUTE; i++)
        {
            _game.Send(guesser, "getPrivateRoomDetails", """{"tableId":"AAAAAAAA"}""");
        }
        _game.Send(guesser, "getPrivateRoomDetails", "{\"tableId\":\"" + code + "\"}");
        // Covers the last lookup too: once the limit is reached, even the right code is answered
        // with success 0, so a guesser cannot tell that it was a hit.
        Assert.All(_game.Channel.To(guesser, "getPrivateRoomDetails"), j => Assert.Contains("\"success\":0", j));

        // A code in lower case is accepted, and the guesser's limit does not keep another player
        // from joining.
        _game.Send(guest, "joinPrivateRoom", "{\"tableId\":\"" + code.ToLowerInvariant() + "\"}");
        Assert.Equal(TablePhase.Playing, _game.Server.TableOf(guest)!.Phase);
        Assert.Equal((90m, 0m, 0m), _game.Balances(guest));
    }

    /// <summary>
    /// The room allows bots, yet a private table is not filled with one; it closes after the 5
    /// seconds and gives the fee back.
    /// </summary>
    [Fact]
    public void An_unfilled_private_table_times_out_and_refunds()
    {
        var host = _game.Player(100);
        _game.Send(host, "createPrivateRoom", """{"roomId":"classic-2"}""");
        var table = _game.Server.TableOf(host)!;

        _game.Run(6);

        Assert.True(table.IsClosed);
        Assert.Equal((100m, 0m, 0m), _game.Balances(host));
    }

    [Fact]
    public void Chat_stays_at_the_table_from_its_sender_and_is_paced()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        var c = _game.Player(100);
        JoinedTable(a);
        JoinedTable(b);

        _game.Send(a, "sendMessage", """{"from":"999","title":"m","desc":"hi"}""");
        // Sent at the same moment as "hi", so the pacing drops it. The next two fail for other
        // reasons: one sender sits at no table, the other's text is 201 characters long.
        _game.Send(a, "sendMessage", """{"title":"m","desc":"again"}""");
        _game.Send(c, "sendMessage", """{"title":"m","desc":"not seated"}""");
        _game.Send(b, "sendMessage", "{\"title\":\"m\",\"desc\":\"" + new string('x', 201) + "\"}");
        // After 2.1 seconds the same sender may speak again, so "3" arrives.
        _game.Run(2.1);
        _game.Send(a, "sendMessage", """{"title":"e","desc":"3"}""");

        var got = _game.Channel.To(b, "sendMessage").Select(j => JsonNode.Parse(j)!).ToList();
        Assert.Equal(["hi", "3"], got.Select(m => m["desc"]!.GetValue<string>()));
        // The first message claimed to come from "999"; the server puts in the real sender's id.
        Assert.All(got, m => Assert.Equal(a.ToString(System.Globalization.CultureInfo.InvariantCulture), m["from"]!.GetValue<string>()));
    }

    [Fact]
    public void Coming_back_to_a_running_match_gets_its_state_and_to_an_ended_one_another_answer()
    {
        var a = _game.Player(100);
        var b = _game.Player(100);
        JoinedTable(a);
        JoinedTable(b);

        _game.Send(a, "userReconnect", "{}");
        Assert.Contains("reconnect success", _game.Channel.To(a, "userReconnectMsg").Last());

        // Leaving gives up the match for this player, so the reconnect that follows must not be
        // told it succeeded, although the other one still has the quiz ahead.
        _game.Send(b, "leftFromTable", "{}");
        _game.Send(b, "userReconnect", "{}");
        Assert.DoesNotContain("reconnect success", _game.Channel.To(b, "userReconnectMsg").Last());
    }

    /// <summary>
    /// The room's point value of 6 is the number of turns for each seat. The match is settled as
    /// soon as they are played, so no quiz is sent and nobody has to answer one.
    /// </summary>
    [Fact]
    public void A_point_match_by_turns_ends_after_its_turns_and_pays_without_a_quiz()
    {
        var player = _game.Player(100);
        var before = _game.TotalMoney();
        var table = JoinedTable(player, "turns-2");

        _game.Run(600, () => _game.PlayFor(player));

        Assert.True(table.IsClosed);
        Assert.Empty(_game.Channel.To(player, "quiz"));
        Assert.Equal("settled", _game.MatchStatus(table.Id));
        Assert.Equal(before, _game.TotalMoney());
        var final = _game.Channel.LastState(player)!;
        // Every seat in the last state, the bot's too, must have had its 6 turns, so neither side
        // got one more.
        Assert.All(final, s => Assert.Equal(6, s!["turnCount"]!.GetValue<int>()));
        Assert.All(final, s => Assert.NotNull(s!["winLossAmount"]));
    }

    // "What is 7 + 5?" → "12"
    private static string Sum(string m_question)
    {
        // Anything but two numbers joined by " + " makes the parsing or the caller's search for an
        // option fail, so a new wording of the question shows up in the quiz tests.
        var parts = m_question.Replace("What is ", "", StringComparison.Ordinal).TrimEnd('?').Split(" + ");
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture))
            .ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Checks the way from the notice queue to the players: the server takes queued notices during a
/// tick and sends each as an "updateEvent".
/// </summary>
public sealed class ChangeNoticeDeliveryTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Queued_change_notices_go_out_as_update_events_to_everyone_or_to_their_player()
    {
        var queue = new ChangeNoticeQueue();
        // The fixture's own server was built without this queue. It is stopped before the new one
        // takes its place, because the fixture will later dispose only the server it holds then.
        _game.Server.Dispose();
        _game.Server = new GameServer(_game.Store, _game.Channel, () => new Settings.ServerSettings(), _game.Users.FindById, _game.Clock,
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance) { Notices = queue };
        // No user id means everyone, recorded as user -1; "7" goes to that player alone. The id
        // need not belong to a player in the database.
        queue.Push("settings", null, null, _game.Clock.GetUtcNow());
        queue.Push("user", "7", new JsonObject { ["reason"] = "kyc" }, _game.Clock.GetUtcNow());

        // A single tick sends both notices, without the clock moving on.
        _game.Server.Tick();

        var sent = _game.Channel.Sent.Where(s => s.Event == "updateEvent").ToList();
        // The event name is added after the payload's own members, so {"reason":"kyc"} goes out
        // with "event":"user" at its end. A notice without a payload carries the event name alone.
        Assert.Equal([(-1L, """{"event":"settings"}"""), (7L, """{"reason":"kyc","event":"user"}""")], sent.Select(s => (s.User, s.Json)));
        // Sent notices have left the queue, so the next tick does not repeat them.
        Assert.Empty(queue.Peek());
    }
}
