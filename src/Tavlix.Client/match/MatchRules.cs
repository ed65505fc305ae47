using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// The rule questions the board components ask, answered by the shared rules
/// from the logical state (square numbers), never from where a token is drawn.
/// </summary>
internal static class MatchRules
{
    public const int END_POS = Board.END_POS;
    public const int LAST_MAIN_SQUARE = Board.LAST_MAIN_TRACK_POS;

    /// <summary>Global square (1..52) of a seat square, or -1 off the main track.</summary>
    public static int GlobalSquare(int currentPos, int globalValue) => Board.GetGlobalPos(currentPos, globalValue);

    /// <summary>Safe squares, home-lane squares and the finish.</summary>
    public static bool IsStopPoint(int pos) => Board.IsOnStopPoint(pos);

    /// <summary>Whether a token may move for a roll (index 0..5).</summary>
    public static bool CanMove(int currentPos, int diceIndex, bool isResting) =>
        LudoRules.CanMove(currentPos, (DiceNumber)diceIndex, isResting);

    public static bool IsOnHorizontalLane(bool isGlobalPos, int pos, int globalValue) =>
        Board.IsOnHorizontalLane(isGlobalPos, pos, globalValue);

    /// <summary>Colour of seat s when the local player chose <paramref name="chosen"/>.</summary>
    public static BoardColors SeatColour(BoardColors chosen, int seat) => (BoardColors)(((int)chosen + seat) & 3);
}
