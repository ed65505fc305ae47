/*
 * Checks the match record: its prize calculation, the colour names it produces and its passage
 * through JSON. The prize tests call the update method and read the amount it stores on the
 * record. The JSON tests go through the shared serializer wrapper, comparing text after a round
 * trip and using reflection-based options as a reference for the prebuilt mapping. The remaining
 * ones fix the defaults of an empty object and the refusal of unusable text.
 */
using System.Text.Json;
using Tavlix;

namespace Tavlix.Core.Tests;

public class MatchDetailsTests
{
    [Theory]
    [InlineData("10", 4, "10", "36")]
    [InlineData("10", 2, "0", "20")]
    [InlineData("25", 4, "12.5", "87.5")]
    [InlineData("0.1", 4, "10", "0.36")]
    public void Prize_is_the_pool_less_commission(string entry, int seats, string commission, string expected)
    {
        var match = new MatchDetails
        {
            entryAmount = decimal.Parse(entry, System.Globalization.CultureInfo.InvariantCulture),
            commission = decimal.Parse(commission, System.Globalization.CultureInfo.InvariantCulture),
            playerDetails = Enumerable.Range(0, seats).Select(i => new PlayerDetails { userId = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToList(),
        };

        match.UpdateWinningAmount();

        Assert.Equal(decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), match.winnigAmount);
    }

    [Fact]
    public void Prize_before_the_seats_exist_is_zero()
    {
        var match = new MatchDetails { entryAmount = 10, commission = 10, numberOfPlayers = 4, winnigAmount = 5 };

        // The player list is still missing, so numberOfPlayers = 4 does not help, and the earlier
        // amount of 5 must be overwritten with zero rather than kept.
        match.UpdateWinningAmount();

        Assert.Equal(0m, match.winnigAmount);
    }

    [Theory]
    [InlineData(BoardColors.BLUE, "Blue")]
    [InlineData(BoardColors.YELLOW, "Yellow")]
    [InlineData(BoardColors.GREEN, "Green")]
    [InlineData(BoardColors.RED, "Red")]
    [InlineData((BoardColors)9, "Red")]
    public void Colour_names_sent_to_the_server(BoardColors color, string expected)
    {
        // A value outside the enum, such as 9, falls back to "Red" instead of failing.
        Assert.Equal(expected, new MatchDetails { userChoosenColor = color }.GetChoosenColor());
    }

    [Fact]
    public void Json_round_trip_keeps_names_and_enums_as_numbers_and_drops_pictures()
    {
        var match = new MatchDetails
        {
            roomId = "r1",
            tableId = "t9",
            userChoosenColor = BoardColors.GREEN,
            numberOfPlayers = 4,
            entryAmount = 2.5m,
            gameMode = GameMode.PlAY_WITH_FRIENDS,
            commission = 10,
            isPointModeTime = true,
            winnersList = ["a"],
            playerDetails =
            [
                new PlayerDetails { userId = "a", userName = "You", boardColor = BoardColors.RED, profileImage = new object(), playerLife = 3 },
                new PlayerDetails { userId = "b", boardColor = BoardColors.YELLOW, isPlayerLeft = true },
            ],
        };

        // The JSON is examined as a raw document first, because a round trip alone would also pass
        // if names or number formats changed on both sides.
        var text = RecordJson.Serialize(match);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;

        Assert.Equal(JsonValueKind.Number, root.GetProperty("gameMode").ValueKind);
        Assert.Equal(2, root.GetProperty("gameMode").GetInt32());
        Assert.Equal(2, root.GetProperty("userChoosenColor").GetInt32());
        Assert.Equal(2.5m, root.GetProperty("entryAmount").GetDecimal());
        var seat = root.GetProperty("playerDetails")[0];
        Assert.Equal(3, seat.GetProperty("boardColor").GetInt32());
        // The picture is a runtime object and IsPointMode is not stored data, so neither may
        // appear in the text.
        Assert.False(seat.TryGetProperty("profileImage", out _));
        Assert.False(root.TryGetProperty("IsPointMode", out _));

        Assert.True(RecordJson.TryDeserialize<MatchDetails>(text, out var back));
        // Comparing the text again covers the written members at once. The picture is outside that
        // comparison, so its loss is checked separately below.
        Assert.Equal(text, RecordJson.Serialize(back));
        Assert.Null(back.playerDetails![0].profileImage);
        Assert.Equal(BoardColors.RED, back.playerDetails[0].boardColor);
    }

    [Fact]
    public void The_prebuilt_mapping_reads_and_writes_as_reflection_does()
    {
        // Copies the shared options and swaps the resolver alone, so any difference in the output
        // comes from the mapping and not from other settings.
        var reflection = new JsonSerializerOptions(RecordJson.Options) { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
        var match = new MatchDetails
        {
            roomId = "r1",
            playerDetails = [new PlayerDetails { userId = "a", boardColor = BoardColors.RED, playerLife = 2 }],
            userChoosenColor = BoardColors.GREEN,
            entryAmount = 2.50m,
            winnersList = ["a", "b"],
            gameMode = GameMode.PlAY_WITH_FRIENDS,
            isPointModeTurn = true,
            turnOrTimePoint = 7,
        };
        // Proves that the shared options really take this type from a prebuilt context. Without it
        // the comparison below could be reflection against reflection.
        Assert.IsAssignableFrom<System.Text.Json.Serialization.JsonSerializerContext>(RecordJson.Options.GetTypeInfo(typeof(MatchDetails)).OriginatingResolver);
        Assert.Equal(JsonSerializer.Serialize(match, reflection), RecordJson.Serialize(match));

        // Lenient reading: numbers in strings, comments, trailing commas, unknown members.
        const string LENIENT = "{/* saved */ \"numberOfPlayers\": \"4\", \"entryAmount\": \"1.5\", \"extra\": 1, \"playerDetails\": [{\"playerLife\": \"3\",},],}";
        Assert.True(RecordJson.TryDeserialize<MatchDetails>(LENIENT, out var prebuilt));
        // Both readers get the same lenient text, and their results are written out again to
        // compare them member by member. "4" and "1.5" must become numbers, and the unknown member
        // "extra" must be ignored.
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<MatchDetails>(LENIENT, reflection), reflection), RecordJson.Serialize(prebuilt));
    }

    [Fact]
    public void New_record_defaults()
    {
        // An empty object sets nothing, so these are the values a record has when a member is
        // absent from the text. The lists stay null rather than empty, and readers have to allow
        // for that.
        Assert.True(RecordJson.TryDeserialize<MatchDetails>("{}", out var match));
        Assert.Equal(2, match.numberOfPlayers);
        Assert.Equal(GameMode.OFFLINE, match.gameMode);
        Assert.Equal(BoardColors.BLUE, match.userChoosenColor);
        Assert.Equal("", match.tableId);
        Assert.Null(match.playerDetails);
        Assert.Null(match.winnersList);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"numberOfPlayers\":\"four\"}")]
    [InlineData("{\"entryAmount\":1e400}")]
    [InlineData("null")]
    public void Bad_text_is_refused_without_throwing(string? text)
    {
        // The rows fail in different ways: no text, broken syntax, an array in place of an object,
        // a word for a number, and 1e400, which is too large for a decimal. The literal null
        // parses as JSON but yields no record, so it is refused too.
        Assert.False(RecordJson.TryDeserialize<MatchDetails>(text, out var match));
        Assert.Null(match);
    }
}
