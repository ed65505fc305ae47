/*
 * Checks how OnlineMatchLogWriter turns server events into log lines that the log checker accepts.
 * The server sends no timeout event here: the writer has to find one by comparing the lives in
 * successive table states, and to put its line where the rules expect it. Script plays the server,
 * holding the current lives and sending states built from them. Begin must come first, then rolls,
 * moves and states in the order in which the server would send them.
 */
using System.Text.Json.Nodes;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

/// <summary>The log of an online match, written from the server's events in the server's seats.</summary>
public sealed class OnlineMatchLogTests
{
    private const string ME = "7";
    private const string BOT = "bot1-1";

    /// <summary>
    /// Sends table states and keeps the lives between them, so that a test names only what changes.
    /// </summary>
    private sealed class Script
    {
        public readonly StringWriter Text = new();
        public readonly OnlineMatchLogWriter Writer;
        private int _myLives = 3;
        private int _botLives = 3;

        public Script()
        {
            Writer = new OnlineMatchLogWriter(new MatchLog(Text));
            // The opening state names no turn, so the first turn line has to come from a later
            // table state.
            Writer.Begin(Seats(null), ME, 2);
        }

        /// <summary>
        /// The seats go through JSON text and SocketPayloadReader, so the writer gets them in the
        /// form that the reader produces from a server message.
        /// </summary>
        public IReadOnlyList<SocketSeat> Seats(string? turn, string? winner = null, bool botOut = false) =>
            SocketPayloadReader.ReadPlayerObject(new JsonArray(
                Seat(ME, turn == ME, _myLives, "Active", winner == ME),
                Seat(BOT, turn == BOT, _botLives, botOut ? "InActive" : "Active", winner == BOT)).ToJsonString())!;

        private static JsonObject Seat(string id, bool turn, int lives, string status, bool won) => new()
        {
            ["userId"] = id, ["isturn"] = turn ? 1 : 0, ["nextturndice"] = turn ? 1 : 0, ["totalLifes"] = lives,
            ["status"] = status, ["isWin"] = won ? 1 : 0, ["isStart"] = 1, ["fourToken"] = new JsonArray(),
        };

        public Script Turn(string id, string? winner = null, bool botOut = false)
        {
            Writer.OnTableState(Seats(id, winner, botOut));
            return this;
        }

        /// <summary>
        /// Changes the count only. The writer learns of the lost life with the next Turn call, so
        /// the two belong together in that order.
        /// </summary>
        public Script LoseLife(string id)
        {
            if (id == ME) _myLives--;
            else _botLives--;
            return this;
        }

        public string[] Lines => Text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_turn_repeated_by_the_server_writes_one_turn_line_and_timeouts_go_where_the_server_wrote_them()
    {
        var s = new Script();
        s.Turn(ME).Turn(ME);                              // the same state twice (a rejoin): one turn
        s.Writer.OnRoll(ME, 6);
        s.Writer.OnMove(ME, 0, 6);                        // out of the base: an extra turn
        s.Turn(ME);
        s.Writer.OnRoll(ME, 3);
        s.Writer.OnMove(ME, 0, 3);
        s.Turn(BOT);                                      // the computer's time runs out before it rolls
        // The bot lost a life without having rolled, so the timeout stands directly after its turn
        // line, at index 7.
        s.LoseLife(BOT).Turn(ME);
        s.Writer.OnRoll(ME, 2);
        s.Writer.OnMove(ME, 0, 2);                        // the local player's move was made by the server's clock
        // The lost life becomes known only after the move was reported, yet the timeout must stand
        // between roll and move. The writer therefore can't write the move at once but has to wait
        // for the next state.
        s.LoseLife(ME).Turn(BOT);
        s.Writer.OnRoll(BOT, 5);
        // The state still names the local player's turn, but with a winner set it must give an out
        // line and the end line, not another turn.
        s.Turn(ME, winner: ME, botOut: true);              // out of lives: the last seat playing wins

        var lines = s.Lines;
        var kinds = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("t").GetString() ?? "").ToArray();
        Assert.Equal(
            new[] { "turn", "roll", "move", "turn", "roll", "move", "turn", "timeout", "turn", "roll", "timeout", "move", "turn", "roll", "out", "end" },
            kinds);
        // The bot is second in the server's list but is logged as seat 2, across from the local
        // player at seat 0.
        Assert.Contains("\"seat\":2", lines[7], StringComparison.Ordinal);
        Assert.Contains("\"seat\":0", lines[10], StringComparison.Ordinal);
        // The checker gets the same seat mask that the writer uses, so a line for seat 1 or 3
        // would count as invalid.
        var report = MatchLogChecker.Check(lines, MatchLogSetup.ForOnline(OnlineMatchLogWriter.SeatMask(2)));
        Assert.True(report.IsValid, report.ToString());
    }

    /// <summary>
    /// Each bit stands for one board seat, the lowest for seat 0: 0b0101 is seats 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0b0101)]
    [InlineData(3, 0b0111)]
    [InlineData(4, 0b1111)]
    public void The_server_seats_two_players_across_the_board(int players, int mask) =>
        Assert.Equal(mask, OnlineMatchLogWriter.SeatMask(players));
}
