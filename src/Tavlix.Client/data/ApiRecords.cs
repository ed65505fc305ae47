using System.Collections;
using Tavlix.Engine;
using System.Globalization;

namespace Tavlix;

/// <summary>One table type offered by the server.</summary>
public sealed class RoomData
{
    public string roomId = "";
    public decimal commision;
    public decimal entryFee;
    public int players;
    public string mode = "";
    public int startRoundTime;
    public int tokenMoveTime;
    public int rollDiceTime;
    public int numberOfOnlinePlayers;
    public int pointTimeOrTurn;
    public string status = "";
    public bool isQuickMode;
    public bool isPointMode;

    /// <summary>Derives the mode flags after reading.</summary>
    public void Init()
    {
        isQuickMode = mode == "Quick";
        isPointMode = mode is "PointTime" or "PointTurn";
    }

    /// <summary>The pot of entry fees less the commission.</summary>
    public decimal GetWinningAmount()
    {
        var pot = entryFee * players;
        return pot - pot * commision / 100m;
    }
}

/// <summary>A deposit coupon.</summary>
public sealed class CouponData
{
    public int id;
    public string title = "";
    public string description = "";
    public string isExpired = "";
    public string isUsed = "";
    public string expiredDate = "";
    public string discountType = "";
    public int discount;
    public int minAmount;
    public int maxDiscountAmount;
    public int expireInDays;
    public string couponCode = "";

    /// <summary>Client state: this coupon is the one applied to the deposit.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool isBonusApplied;

    /// <summary>When the coupon stops counting; the smallest date when it has none or it cannot be read.</summary>
    public DateTime GetExpiryDate() =>
        !string.IsNullOrWhiteSpace(expiredDate)
        && DateTime.TryParse(expiredDate.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var date)
            ? date
            : DateTime.MinValue;

    public bool IsExpired() => isExpired.Contains("ye", StringComparison.OrdinalIgnoreCase);
    public bool IsUsed() => isUsed.Contains("ye", StringComparison.OrdinalIgnoreCase);
    public bool IsFixedBonus() => discountType.Contains("fix", StringComparison.OrdinalIgnoreCase);
}

/// <summary>One row of the transaction history.</summary>
public sealed class TransactionHistoryData
{
    public int allCoinsHistoryId;
    public string userName = "";
    public string type = "";
    public string description = "";
    public string gameStatus = "";
    public decimal coins;
    public decimal totalWallet;
    public string isAdd = "";
    public string created = "";

    public bool IsDeduction() => isAdd.Contains("ded", StringComparison.OrdinalIgnoreCase);
}

/// <summary>How the server names the state of a request.</summary>
public enum ServerStatus
{
    Unknown = 0,
    Approved = 1,
    Rejected = 2,
    Pending = 3,
}

/// <summary>One row of the withdrawal history.</summary>
public sealed class WithdrawalHistoryData
{
    public string orderId = "";
    public decimal amount;
    public decimal balance;
    public string UPI = "";
    public bool isUPIPayment;
    public string paymentType = "";
    public string status = "";
    public string created = "";
    public string modified = "";

    public ServerStatus GetStatus() => ClassifyStatus(status);

    /// <summary>Status texts by lower-case substring: "app"/"succ", "rej"/"fai", "pen".</summary>
    public static ServerStatus ClassifyStatus(string? text)
    {
        var s = (text ?? "").ToLowerInvariant();
        if (s.Contains("app", StringComparison.Ordinal) || s.Contains("succ", StringComparison.Ordinal)) return ServerStatus.Approved;
        if (s.Contains("rej", StringComparison.Ordinal) || s.Contains("fai", StringComparison.Ordinal)) return ServerStatus.Rejected;
        if (s.Contains("pen", StringComparison.Ordinal)) return ServerStatus.Pending;
        return ServerStatus.Unknown;
    }
}

/// <summary>One row of the leaderboard.</summary>
public sealed class LeaderBoardData
{
    public string user_name = "";
    public decimal winCoins;
    public string profile_img = "";
}

/// <summary>A promotion banner.</summary>
public sealed class BannerData
{
    public int bannerImgId;
    public string image = "";
    public string type = "";
}

/// <summary>One room of the private-table list (numbers may come as text).</summary>
public sealed class PrivateRoomData
{
    public string isPrivate = "";
    public string roomId = "";
    public decimal entryFee;
    public decimal commision;
}

/// <summary>The balance refresh countdown shared by every opening of the wallet pop-up.</summary>
public sealed class CoinRefreshRoutineData
{
    public const int MAX_WAITING_TIME_FOR_REFRESH = 5;

    public int remainingCountDown = MAX_WAITING_TIME_FOR_REFRESH;
    public bool isRoutineRunning;
    public Action<int, bool>? callBackMethod;

    private bool Running => isRoutineRunning && remainingCountDown > 0;

    /// <summary>Installs the one listener and tells it the state at once.</summary>
    public void SetActionMethod(Action<int, bool>? callback)
    {
        callBackMethod = callback;
        callback?.Invoke(remainingCountDown, Running);
    }

    /// <summary>One second less; true while the count is above 0.</summary>
    public bool DeductCount()
    {
        remainingCountDown--;
        callBackMethod?.Invoke(remainingCountDown, Running);
        return remainingCountDown > 0;
    }

    public void ResetCountDown()
    {
        remainingCountDown = MAX_WAITING_TIME_FOR_REFRESH;
        isRoutineRunning = false;
    }

    /// <summary>
    /// The countdown as a timed routine: reset and running, then one second less
    /// each second. The listener hears (4, running) at once, then (3, running) to
    /// (1, running) a second apart, and (0, not running) 4 s after the start.
    /// </summary>
    public IEnumerator WaitAndStartCoinRefreshRoutine()
    {
        ResetCountDown();
        isRoutineRunning = true;
        while (DeductCount())
        {
            yield return new WaitForSecondsRealtime(1f);
        }
        isRoutineRunning = false;
    }

    public override string ToString() => remainingCountDown.ToString(CultureInfo.InvariantCulture) + (isRoutineRunning ? " running" : " idle");
}
