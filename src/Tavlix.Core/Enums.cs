namespace Tavlix;

/// <summary>The four token colours. The value is stored and sent as its number.</summary>
public enum BoardColors
{
    BLUE = 0,
    YELLOW = 1,
    GREEN = 2,
    RED = 3,
}

/// <summary>A roll held as an index: the number of squares moved is the index plus one.</summary>
public enum DiceNumber
{
    ONE = 0,
    TWO = 1,
    THREE = 2,
    FOUR = 3,
    FIVE = 4,
    SIX = 5,
}

/// <summary>How a match is played.</summary>
public enum GameMode
{
    /// <summary>Against the computer on this device.</summary>
    OFFLINE = 0,

    /// <summary>Public table with an entry fee.</summary>
    ONLINE = 1,

    /// <summary>Private table shared as a room code.</summary>
    PlAY_WITH_FRIENDS = 2,

    /// <summary>Online mode that no lobby entry selects.</summary>
    TOURNAMENT = 3,
}
