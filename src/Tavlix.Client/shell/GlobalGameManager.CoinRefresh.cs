namespace Tavlix;

/// <summary>The wait between refreshes of the balances, owned and run by the app-wide manager for the whole run.</summary>
public partial class GlobalGameManager
{
    /// <summary>The refresh countdown of this game; the wallet pop-up only listens to it.</summary>
    public readonly CoinRefreshRoutineData coinRefreshRoutineData = new();

    public CoinRefreshRoutineData GetCoinRefreshRoutineData() => coinRefreshRoutineData;

    /// <summary>Starts the countdown unless one is running.</summary>
    public void StartCoinRefreshRoutine()
    {
        if (coinRefreshRoutineData.isRoutineRunning)
        {
            return;
        }
        StartCoroutine(coinRefreshRoutineData.WaitAndStartCoinRefreshRoutine());
    }
}
