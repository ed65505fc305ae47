/*
 * Pins the text exchanged with the game server: event names, request ids, outgoing payloads and
 * the parsing of what comes in. Outgoing cases build a payload and compare its fields or its whole
 * JSON. Incoming cases follow two stages: QueuedText turns a received element into text, or null
 * when its form is refused, and a Read or Is method then interprets such text. Every test works on
 * literal input without a connection and shares no state with the others, so they can run in any
 * order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix.Client.Tests.Socket;

public sealed class SocketPayloadTests
{
    /// <summary>
    /// Values outside the named events, here 12 and -1 made by a cast, must give an empty name
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(SocketRequestEvents.Login, "doLogin")]
    [InlineData(SocketRequestEvents.LeaveTable, "leftFromTable")]
    [InlineData(SocketRequestEvents.SendReconnectRequest, "userReconnect")]
    [InlineData(SocketRequestEvents.SubmitQuizAns, "submitQuizAns")]
    [InlineData((SocketRequestEvents)12, "")]
    [InlineData((SocketRequestEvents)(-1), "")]
    public void Outgoing_event_names(SocketRequestEvents value, string name)
    {
        Assert.Equal(name, GameConstant.GetEvent(value));
    }

    /// <summary>
    /// Connection events such as CONNECT and RECONNECT_ATTEMPT have no name of their own, so they
    /// map to an empty string just as NULL and the undefined value 20 do.
    /// </summary>
    [Theory]
    [InlineData(SocketResponseEvents.CONNECT, "")]
    [InlineData(SocketResponseEvents.RECONNECT_ATTEMPT, "")]
    [InlineData(SocketResponseEvents.PLAY_GAME, "playerObject")]
    [InlineData(SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND, "gameOverTime")]
    [InlineData(SocketResponseEvents.NULL, "")]
    [InlineData(SocketResponseEvents.ON_POINT_GAME_TIMER_FOUND, "pointGameTimer")]
    [InlineData((SocketResponseEvents)20, "")]
    public void Incoming_event_names(SocketResponseEvents value, string name)
    {
        Assert.Equal(name, GameConstant.GetEvent(value));
    }

    [Fact]
    public void Sixteen_incoming_events_are_queued_by_name()
    {
        // Adding or removing a named incoming event changes this count, so the number has to be
        // updated together with the name table.
        Assert.Equal(16, SocketEventNames.NamedResponses.Count);
        Assert.DoesNotContain(SocketResponseEvents.DISCONNECT, SocketEventNames.NamedResponses);
    }

    [Fact]
    public void Request_ids_count_rolls_and_moves_after_the_user_id()
    {
        // One counter serves both kinds of request. The id is the user id followed directly by the
        // count, so "U1" gives "U11" for the roll and "U12" for the move, and Current stays at the
        // last number handed out.
        var ids = new SocketRequestIds();
        var roll = SocketPayloads.DiceRoll(4, "T9", ids.Next("U1"));
        var move = SocketPayloads.MoveToken(2, "T9", ids.Next("U1"));

        Assert.Equal("U11", (string?)roll["requestId"]);
        Assert.Equal("U12", (string?)move["requestId"]);
        Assert.Equal(2, ids.Current);
    }

    [Theory]
    [InlineData("10", "10")]
    [InlineData("2.50", "2.5")]
    [InlineData("12.90", "12.9")]
    [InlineData("0.05", "0.05")]
    [InlineData("0.00", "0")]
    [InlineData("100000.0", "100000")]
    public void Amounts_are_sent_in_their_shortest_form(string amount, string sent)
    {
        // A decimal remembers its trailing zeros, so 2.50 would print as "2.50" by default; the
        // expected text drops them. Parsing with the invariant culture keeps the point a decimal
        // separator on any machine.
        Assert.Equal(sent, SocketPayloads.DecimalText(decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Join_carries_the_match_description_in_order()
    {
        var details = new MatchDetails
        {
            roomId = "R7", numberOfPlayers = 4, isQuickMode = true, userChoosenColor = BoardColors.GREEN, entryAmount = 2.50m,
        };

        var json = SocketPayloads.JoinRoom(details).ToJsonString();

        // Comparing the whole string pins the order of the properties as well as their values. It
        // also shows that numbers travel as text: 4 players become "4" and 2.50 becomes "2.5".
        Assert.Equal(
            """{"roomId":"R7","players":"4","playerType":"Real","gameMode":"Quick","isFree":"No","color":"Green","type":"Real","value":"2.5"}""",
            json);
    }

    [Fact]
    public void A_table_state_sent_as_an_array_rather_than_as_text_is_refused()
    {
        const string seats = """[{"tableId":"T1","userId":"5","status":"Active","fourToken":[]}]""";
        // Serializing the string wraps it in a JSON string element, whereas the next line parses
        // the same characters into an actual array. The two elements differ only in their JSON
        // kind.
        var asText = JsonDocument.Parse(JsonSerializer.Serialize(seats)).RootElement;
        var asArray = JsonDocument.Parse(seats).RootElement;

        // PLAY_GAME accepts only the text form and returns its content unescaped. The rule depends
        // on the event: QUIZ takes an object and passes on its JSON text.
        Assert.Equal(seats, SocketPayloadReader.QueuedText(SocketResponseEvents.PLAY_GAME, asText));
        Assert.Null(SocketPayloadReader.QueuedText(SocketResponseEvents.PLAY_GAME, asArray));
        Assert.Equal("""{"a":1}""", SocketPayloadReader.QueuedText(SocketResponseEvents.QUIZ, JsonDocument.Parse("""{"a":1}""").RootElement));
    }

    [Fact]
    public void Table_state_reads_numbers_and_texts_alike()
    {
        // The first seat mixes quoted and bare numbers on purpose. The second leaves out most
        // fields and puts a text where the token array belongs.
        const string text = """
            [{"tableId":"T1","userId":"5","userName":"Asha","image":"3","moverPosition":"0","status":"Active","isStart":1,
              "isturn":"1","nextturndice":6,"isWin":0,"totalLifes":"3","fourToken":[{"tokenIndex":0,"position":"12","score":4},{"tokenIndex":"1","position":0,"score":"0"}]},
             {"tableId":"T1","userId":"BOT2","status":"InActive","fourToken":"bad"}]
            """;

        var seats = SocketPayloadReader.ReadPlayerObject(text);

        Assert.NotNull(seats);
        Assert.Equal(2, seats.Count);
        Assert.True(seats[0].IsActive);
        Assert.False(seats[1].IsActive);
        Assert.Equal((1, 1, 6, 3), (seats[0].isStart, seats[0].isturn, seats[0].nextturndice, seats[0].totalLifes));
        Assert.Equal([new SocketToken(0, 12, 4), new SocketToken(1, 0, 0)], seats[0].fourToken);
        // A fourToken value that is not an array yields an empty list, so one bad field does not
        // cost the seat or the table.
        Assert.Empty(seats[1].fourToken);
        // Null is the answer when the table itself is unusable: an object instead of an array,
        // entries that are not objects, or text that is not JSON.
        Assert.Null(SocketPayloadReader.ReadPlayerObject("""{"tableId":"T1"}"""));
        Assert.Null(SocketPayloadReader.ReadPlayerObject("[1,2]"));
        Assert.Null(SocketPayloadReader.ReadPlayerObject("not json"));
    }

    [Theory]
    [InlineData("""[3,"4",-10]""", 0)]
    [InlineData("""[3,"4"]""", 7)]
    [InlineData("""[]""", 0)]
    [InlineData("""["x",2.5,2]""", 2)]
    [InlineData("""{"count":3}""", 0)]
    public void Online_players_are_the_sum_of_the_counts_never_below_zero(string text, int shown)
    {
        // Quoted and bare whole numbers both count, so 3 + 4 - 10 = -3 is raised to 0 and 3 + 4
        // stays 7. Entries such as "x" and 2.5 add nothing, and an object in place of the array
        // gives 0.
        Assert.Equal(shown, SocketPayloadReader.ReadOnlinePlayerCount(text));
    }

    [Theory]
    [InlineData("""[{"success":"1","roomId":"R1","betValue":"12.5","players":4,"gameMode":"Classic","tableId":"ABCD1234"}]""", true)]
    [InlineData("""[{"success":1,"roomId":"R1","betValue":10,"players":"2","gameMode":"Quick","tableId":"ABCD1234"}]""", true)]
    [InlineData("""[{"success":"0","roomId":"R1","betValue":10,"players":2}]""", false)]
    [InlineData("""[{"success":"1","roomId":"R1","betValue":10,"players":3}]""", false)]
    [InlineData("""[{"success":"11","roomId":"R1","betValue":10,"players":2}]""", false)]
    public void Private_room_details_are_found_only_for_a_real_room(string text, bool found)
    {
        var details = SocketPayloadReader.ReadRoomDetails(text);

        // A refused room still returns an object, with success false; null is kept for text
        // without any entry, such as an empty array. The refused rows have success "0" or "11", or
        // 3 players, and none of them carries gameMode or tableId.
        Assert.NotNull(details);
        Assert.Equal(found, details.success);
        Assert.Null(SocketPayloadReader.ReadRoomDetails("[]"));
    }

    [Theory]
    [InlineData("""{"userId":"5","diceNumber":6}""", 6)]
    [InlineData("""{"userId":"5","diceNumber":"3"}""", 3)]
    [InlineData("""{"userId":"5","diceNumber":7}""", null)]
    [InlineData("""{"userId":"5","diceNumber":0}""", null)]
    [InlineData("""{"userId":"5","diceNumber":2.5}""", null)]
    [InlineData("""[6]""", null)]
    public void Rolls_from_the_server_are_one_to_six(string text, int? number)
    {
        // The null-conditional access lets one comparison cover both outcomes: a number from 1 to
        // 6, or no result at all for 0, 7, 2.5 and a payload that is not an object.
        Assert.Equal(number, SocketPayloadReader.ReadDiceResult(text)?.diceNumber);
    }

    [Fact]
    public void Short_notices_are_read_by_their_markers()
    {
        // The notices arrive as JSON, so a plain text still has its quotes around it, while a
        // leave notice is an object judged by its type field.
        Assert.True(SocketPayloadReader.IsReconnectSuccess("\"Reconnect Success\""));
        Assert.False(SocketPayloadReader.IsReconnectSuccess("\"match over\""));
        Assert.True(SocketPayloadReader.IsLeaveConfirmed("""{"type":"LeftFromTable"}"""));
        Assert.False(SocketPayloadReader.IsLeaveConfirmed("""{"type":"joined"}"""));
        Assert.True(SocketPayloadReader.IsBotWinner("\"Yes\""));
        Assert.Equal(12.5m, SocketPayloadReader.ReadSeconds("12.5"));
        Assert.Null(SocketPayloadReader.ReadSeconds("soon"));
        // Equality here goes by value, so the flag and the answer are checked together; success
        // given as the number 1 reads as true.
        Assert.Equal(new SocketQuizResult(true, "optionC"), SocketPayloadReader.ReadQuizResult("""{"success":1,"answer":"optionC"}"""));
    }
}
