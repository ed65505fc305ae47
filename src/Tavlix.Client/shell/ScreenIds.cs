namespace Tavlix;

/// <summary>Screens of the menu half (value 7 is not used).</summary>
public enum MainMenuScreens
{
    Splash = 0,
    Lobby = 1,
    ColorSelection = 2,
    Message = 3,
    LoadingScreen = 4,
    Profile = 5,
    Registration = 6,
    Settings = 8,
    KYC = 9,
    HowToPlay = 10,
    AddCash = 11,
    WithdrawCash = 12,
    TransactionsHistory = 13,
    WalletPopUP = 14,
    Leaderboard = 15,
    Rules = 16,
    Offers = 17,
    WithdrawalHistory = 18,
    SpinWheelScreen = 19,
    TDSHistory = 20,
    PromotionScreen = 21,
    DownloadLoadingScreen = 22,
    AddBank = 23,
    AddUPI = 24,
}

/// <summary>Screens of the match half.</summary>
public enum InGameScreens
{
    SocketMessage = 0,
    SearchingScreen = 1,
    LoadingScreen = 2,
    WinnerScreen = 3,
    Message = 4,
    Chat = 5,
    PlayWithFriends = 6,
    Settings = 7,
}

/// <summary>
/// Drawing layers of a half; a higher layer draws above a lower one, and
/// opening a screen closes every open screen on its own layer and above.
/// </summary>
public enum ScreenLayer
{
    Layer_1 = 0,
    Layer_2 = 1,
    Layer_3 = 2,
    Layer_4 = 3,
    Layer_5 = 4,
    LAYER_6 = 5,
}

/// <summary>The two halves of the game scene.</summary>
public enum GameScenes
{
    MainMenu = 0,
    InGame = 1,
}

/// <summary>What an opener hands to the screen it opens.</summary>
public sealed class ScreenParameters
{
    /// <summary>Values by index; each screen documents what it expects where.</summary>
    public object?[]? objectList;

    /// <summary>A screen the opened screen should open in turn; -1 for none.</summary>
    public int childScreenId = -1;

    public ScreenParameters()
    {
    }

    public ScreenParameters(params object?[]? m_objects)
    {
        objectList = m_objects;
    }

    /// <summary>Stores the child screen's id and returns the same record.</summary>
    public ScreenParameters SetChildScreen<T>(T m_screen) where T : struct, Enum
    {
        childScreenId = Convert.ToInt32(m_screen, System.Globalization.CultureInfo.InvariantCulture);
        return this;
    }

    /// <summary>The value at an index when it has the asked type.</summary>
    public bool TryGet<T>(int m_index, out T value)
    {
        if (objectList is not null && m_index >= 0 && m_index < objectList.Length && objectList[m_index] is T v)
        {
            value = v;
            return true;
        }
        value = default!;
        return false;
    }
}

/// <summary>A screen controller that reacts to the back key.</summary>
public interface BackClickHandller
{
    void OnClickedOnBackButton();
}
