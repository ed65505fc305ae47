/*
 * Turns the events of a match into one-line JSON text and back, as immutable values. The static
 * factories fill just the members their kind uses and leave the rest at their defaults; ToJson
 * picks the line shape by kind, and TryParse reads a line and builds its result through the same
 * factories, so a parsed event equals one built directly. Text that does not fit is reported by a
 * false return and a reason, not by an exception for malformed JSON. Parsing checks the shape of a
 * single line: number ranges, and whether events follow one another sensibly, are left to the
 * caller.
 */
using System.Globalization;
using System.Text.Json;

namespace Tavlix.Rules;

/// <summary>Kinds of line in a match log.</summary>
public enum MatchEventKind
{
    /// <summary>
    /// Being 0, this is also the kind of a default MatchEvent, which is what TryParse hands out
    /// when it fails; test its return value, not the kind.
    /// </summary>
    Turn = 0,
    Roll = 1,
    Move = 2,
    Capture = 3,
    Finish = 4,
    End = 5,

    /// <summary>Online: the seat's time ran out; <c>number</c> is the lives it has left.</summary>
    Timeout = 6,

    /// <summary>Online: the seat left the match or lost its last life.</summary>
    Out = 7,
}

/// <summary>
/// One event of a match, as written to a match log (one JSON object a line):
/// <code>
/// {"t":"turn","seat":s,"colour":"BLUE"}
/// {"t":"roll","seat":s,"number":n}              n 1..6
/// {"t":"move","seat":s,"token":k,"from":a,"to":b}  seat squares 0..57
/// {"t":"capture","seat":s,"token":k,"bySeat":c}  s, k the captured token, c the capturer
/// {"t":"finish","seat":s,"place":p}             p 1 = first
/// {"t":"end"}
/// {"t":"timeout","seat":s,"lives":n}           online: the clock ran out, n lives left
/// {"t":"out","seat":s}                          online: the seat no longer plays
/// </code>
/// Members that a kind does not use are 0.
/// </summary>
public readonly record struct MatchEvent(
    MatchEventKind kind,
    int seat = 0,
    int token = 0,
    int from = 0,
    int to = 0,
    int number = 0,
    int bySeat = 0,
    int place = 0,
    BoardColors colour = BoardColors.BLUE)
{
    /// <summary>
    /// Sets the colour explicitly; in the other kinds it stays at BLUE and means nothing, so check
    /// the kind before reading it.
    /// </summary>
    public static MatchEvent Turn(int m_seat, BoardColors m_colour) => new(MatchEventKind.Turn, seat: m_seat, colour: m_colour);

    /// <summary>A roll; <paramref name="m_number"/> is the number shown, 1 to 6.</summary>
    public static MatchEvent Roll(int m_seat, int m_number) => new(MatchEventKind.Roll, seat: m_seat, number: m_number);

    /// <summary>
    /// Converts the face to its step count first, so the log holds the number shown and not the
    /// enumeration's own value.
    /// </summary>
    public static MatchEvent Roll(int m_seat, DiceNumber m_dice) => Roll(m_seat, LudoRules.GetSteps(m_dice));

    public static MatchEvent Move(int m_seat, int m_token, int m_from, int m_to) =>
        new(MatchEventKind.Move, seat: m_seat, token: m_token, from: m_from, to: m_to);

    /// <summary>Token <paramref name="m_token"/> of <paramref name="m_seat"/> was captured by <paramref name="m_bySeat"/>.</summary>
    public static MatchEvent Capture(int m_seat, int m_token, int m_bySeat) =>
        new(MatchEventKind.Capture, seat: m_seat, token: m_token, bySeat: m_bySeat);

    public static MatchEvent Finish(int m_seat, int m_place) => new(MatchEventKind.Finish, seat: m_seat, place: m_place);

    /// <summary>
    /// ToJson has no arm for this kind: its default arm writes the line. A new kind therefore needs
    /// its own arm there, and a case in TryParse, or it would be logged as the end of the match.
    /// </summary>
    public static MatchEvent End() => new(MatchEventKind.End);

    /// <summary>
    /// The lives travel in the number member, which a roll uses for the dice, but are written as
    /// "lives"; TryParse maps that name back.
    /// </summary>
    public static MatchEvent Timeout(int m_seat, int m_livesLeft) => new(MatchEventKind.Timeout, seat: m_seat, number: m_livesLeft);

    public static MatchEvent Out(int m_seat) => new(MatchEventKind.Out, seat: m_seat);

    /// <summary>The event as one log line (without the line break).</summary>
    public string ToJson() => kind switch
    {
        MatchEventKind.Turn => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"turn\",\"seat\":{seat},\"colour\":\"{ColourName(colour)}\"}}"),
        MatchEventKind.Roll => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"roll\",\"seat\":{seat},\"number\":{number}}}"),
        MatchEventKind.Move => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"move\",\"seat\":{seat},\"token\":{token},\"from\":{from},\"to\":{to}}}"),
        MatchEventKind.Capture => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"capture\",\"seat\":{seat},\"token\":{token},\"bySeat\":{bySeat}}}"),
        MatchEventKind.Finish => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"finish\",\"seat\":{seat},\"place\":{place}}}"),
        MatchEventKind.Timeout => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"timeout\",\"seat\":{seat},\"lives\":{number}}}"),
        MatchEventKind.Out => string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"out\",\"seat\":{seat}}}"),
        _ => "{\"t\":\"end\"}",
    };

    /// <summary>The colour as written in a log: the enumeration name in capitals ("BLUE").</summary>
    public static string ColourName(BoardColors m_colour) => m_colour switch
    {
        BoardColors.BLUE => "BLUE",
        BoardColors.YELLOW => "YELLOW",
        BoardColors.GREEN => "GREEN",
        BoardColors.RED => "RED",
        _ => ((int)m_colour).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Reads one log line. False with a reason for text that is not one of the line shapes.</summary>
    public static bool TryParse(string? m_line, out MatchEvent m_event, out string m_error)
    {
        // Both outputs are set up front, so each early false return leaves a default event, and a
        // successful parse leaves the reason empty.
        m_event = default;
        m_error = "";
        if (string.IsNullOrWhiteSpace(m_line))
        {
            m_error = "empty line";
            return false;
        }

        try
        {
            // The elements read below point into the document's memory and are valid until it is
            // disposed, so just numbers, an enumeration value and new strings leave this block.
            // Parse takes exactly one JSON value: two objects on a line end up in the catch.
            using var doc = JsonDocument.Parse(m_line);
            var root = doc.RootElement;
            // Valid JSON such as 5 or [] gets this far, and TryGetProperty throws
            // InvalidOperationException on it, which the catch below does not cover.
            if (root.ValueKind != JsonValueKind.Object)
            {
                m_error = "not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
            {
                m_error = "no \"t\" member";
                return false;
            }

            // Kinds match exactly, including case: "Turn" falls to the default case, although
            // colours are accepted in any case.
            switch (t.GetString())
            {
                case "turn":
                    if (!TryInt(root, "seat", out var turnSeat, ref m_error))
                    {
                        return false;
                    }

                    // A missing colour, one that is not a string and an unknown name all give the
                    // same reason.
                    if (!root.TryGetProperty("colour", out var colour) || colour.ValueKind != JsonValueKind.String ||
                        !TryParseColour(colour.GetString(), out var parsedColour))
                    {
                        m_error = "turn without a known \"colour\"";
                        return false;
                    }

                    m_event = Turn(turnSeat, parsedColour);
                    return true;
                case "roll":
                    if (!TryInt(root, "seat", out var rollSeat, ref m_error) || !TryInt(root, "number", out var number, ref m_error))
                    {
                        return false;
                    }

                    m_event = Roll(rollSeat, number);
                    return true;
                case "move":
                    // The checks stop at the first failure, so the reason names the first bad
                    // member: {"t":"move","seat":1,"token":0} gives no whole number "from".
                    if (!TryInt(root, "seat", out var moveSeat, ref m_error) || !TryInt(root, "token", out var token, ref m_error) ||
                        !TryInt(root, "from", out var from, ref m_error) || !TryInt(root, "to", out var to, ref m_error))
                    {
                        return false;
                    }

                    m_event = Move(moveSeat, token, from, to);
                    return true;
                case "capture":
                    // As in the factory, "seat" and "token" name the captured piece; the capturer
                    // is "bySeat" alone.
                    if (!TryInt(root, "seat", out var capturedSeat, ref m_error) || !TryInt(root, "token", out var capturedToken, ref m_error) ||
                        !TryInt(root, "bySeat", out var bySeat, ref m_error))
                    {
                        return false;
                    }

                    m_event = Capture(capturedSeat, capturedToken, bySeat);
                    return true;
                case "finish":
                    if (!TryInt(root, "seat", out var finishSeat, ref m_error) || !TryInt(root, "place", out var place, ref m_error))
                    {
                        return false;
                    }

                    m_event = Finish(finishSeat, place);
                    return true;
                case "end":
                    m_event = End();
                    return true;
                case "timeout":
                    if (!TryInt(root, "seat", out var timeoutSeat, ref m_error) || !TryInt(root, "lives", out var lives, ref m_error))
                    {
                        return false;
                    }

                    m_event = Timeout(timeoutSeat, lives);
                    return true;
                case "out":
                    if (!TryInt(root, "seat", out var outSeat, ref m_error))
                    {
                        return false;
                    }

                    m_event = Out(outSeat);
                    return true;
                default:
                    m_error = "unknown kind \"" + t.GetString() + "\"";
                    return false;
            }
        }
        catch (JsonException)
        {
            m_error = "not valid JSON";
            return false;
        }
    }

    /// <summary>
    /// Ignores case but does not trim: "blue" is read as BLUE, " blue" is refused. Null matches no
    /// case and is refused too. The BLUE set on failure merely fills the out parameter.
    /// </summary>
    private static bool TryParseColour(string? m_text, out BoardColors m_colour)
    {
        switch (m_text?.ToUpperInvariant())
        {
            case "BLUE":
                m_colour = BoardColors.BLUE;
                return true;
            case "YELLOW":
                m_colour = BoardColors.YELLOW;
                return true;
            case "GREEN":
                m_colour = BoardColors.GREEN;
                return true;
            case "RED":
                m_colour = BoardColors.RED;
                return true;
            default:
                m_colour = BoardColors.BLUE;
                return false;
        }
    }

    private static bool TryInt(JsonElement m_root, string m_name, out int m_value, ref string m_error)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // It returns false for 1.5 or 3000000000, so these fail like a missing member, as does the
        // string "3".
        if (m_root.TryGetProperty(m_name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out m_value))
        {
            return true;
        }

        m_value = 0;
        // The reason is passed by ref and written on failure alone, so a chain of successful reads
        // leaves the caller's empty text as it was.
        m_error = "no whole number \"" + m_name + "\"";
        return false;
    }
}
