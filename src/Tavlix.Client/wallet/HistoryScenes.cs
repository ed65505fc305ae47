/*
 * Fills the history screens with fixed sample data so that each can be shown without a server.
 * Every scene goes through Open, which sets the player, puts SampleHistoryApi into the host's
 * services and spawns the screen; the scene then clicks or steps it into the state to show. The
 * screens' requests reach the sample API, which builds the rows, filters or skips them as asked
 * and posts a JSON reply to the main thread. Replies therefore come only as frames run, and a
 * scene must step before it reads rows.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Sample data of the history scenes, answered by a stand-in for the server.</summary>
internal static class HistoryScenes
{
    /// <summary>
    /// The end of the date range in Transactions, and the day of the newest sample movement.
    /// </summary>
    public static readonly DateTime SAMPLE_TODAY = new(2026, 12, 24);

    /// <summary>
    /// Spelled exactly as in the movements' "type", because filtering and the scene's own lookups
    /// compare case-sensitively.
    /// </summary>
    private static readonly string[] Types = ["Deposit", "Withdraw", "GamePlayed", "Bonus"];

    /// <summary>The transaction list, Deposit and Games chosen, from 1 September; the second row opened.</summary>
    public static void Transactions(SceneContext c, bool m_panelOpen)
    {
        var screen = Open<TransactionHistoryUiManager>(c, MainMenuScreens.TransactionsHistory);
        screen.SetDates(new DateTime(2026, 9, 1), SAMPLE_TODAY);
        if (!m_panelOpen)
        {
            // ToList copies the matches first, so a click that changes the filter list cannot
            // break the loop.
            foreach (var filter in screen._filterTypes.listOfFilters.Where(f => f.type is "Deposit" or "GamePlayed").ToList())
            {
                screen.OnClickOnFilterTypes(filter);
            }
        }
        // Lets the posted replies arrive, since the rows are read below.
        c.Step(0.2);
        if (m_panelOpen)
        {
            screen.HandleClickEvent("filter");
            screen.OnClickOnFilterTypes(screen._filterTypes.listOfFilters.First(f => f.type == "Bonus"));
            return;
        }
        // With fewer than two rows, or a row without a button, the scene is left with nothing
        // opened.
        if (screen.List.Rows.Skip(1).FirstOrDefault() is { } row && row.GetComponent<Button>() is { } button)
        {
            button.onClick.Invoke();
        }
    }

    public static void Withdrawals(SceneContext c) => Open<WithdrawalHistoryUiManager>(c, MainMenuScreens.WithdrawalHistory);

    public static void Tds(SceneContext c)
    {
        // Both calls below only start the half-second tweens; the cards grow on the frames that
        // follow.
        var screen = Open<TDSHistoryUIManager>(c, MainMenuScreens.TDSHistory);
        screen.AddListenerToButtons(screen.TDSLiability);
        screen.AddListenerToButtons(screen.TDSPaid);
    }

    private static T Open<T>(SceneContext c, MainMenuScreens m_screen) where T : Component
    {
        // Set before the screen exists, because it reads the record as it starts. The three
        // wallets add up to the newest movement's balance: 740 + 1266.5 + 25 = 2031.5.
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails
        {
            id = "7",
            playerName = "Aarav",
            mainWallet = 740,
            winWallet = 1266.5m,
            bonusWallet = 25,
            TDSLiability = "1250.5",
            TDSPaid = "800",
        });
        // Must precede the spawn: HistoryUi.Api takes this service when the host has it and
        // otherwise falls back to the web requests.
        c.Host.Services.Set<IHistoryApi>(new SampleHistoryApi(c.Host));
        var loader = c.OpenMenuHalf();
        loader.SpawnScreen((int)m_screen);
        c.RunUntil(() => loader.GetScreenComponent<T>((int)m_screen) is not null, 5);
        c.Step(0.2);
        return loader.GetScreenComponent<T>((int)m_screen)!;
    }

    /// <summary>
    /// The balance is the one after the movement. "Deducted" contains the "ded" that
    /// HistoryRows.IsAmountAdded looks for, and "Add" does not, so the wording decides the sign.
    /// </summary>
    private static JsonObject Movement(int m_id, string m_type, string m_description, string m_status, decimal m_coins, decimal m_balance, bool m_add,
        string m_created) => new()
    {
        ["allCoinsHistoryId"] = m_id,
        ["userName"] = "Aarav",
        ["type"] = m_type,
        ["description"] = m_description,
        ["gameStatus"] = m_status,
        ["coins"] = m_coins,
        ["totalWallet"] = m_balance,
        ["isAdd"] = m_add ? "Add" : "Deducted",
        ["created"] = m_created,
    };

    /// <summary>A player's movements, newest first, as the server sends them.</summary>
    public static List<JsonObject> SampleMovements()
    {
        // Balances run upwards from the bottom of this list: 2023.5 less the fee of 10 gives
        // 2013.5, and the prize of 18 makes 2031.5. Pending deposits and rejected, failed or
        // cancelled rows leave the balance unchanged.
        List<JsonObject> rows =
        [
            Movement(31, "GamePlayed", "Prize won, #T4821", "Won", 18, 2031.5m, true, "2026-12-24T18:42:00"),
            Movement(30, "GamePlayed", "Entry fee paid, #T4821", "Joined", 10, 2013.5m, false, "2026-12-24T18:31:00"),
            Movement(29, "Withdraw", "Withdrawal to UPI", "Pending", 500, 2023.5m, false, "2026-12-23T21:05:00"),
            Movement(28, "Deposit", "Deposit by UPI", "Pending", 200, 2523.5m, true, "2026-12-22T09:14:00"),
            Movement(27, "Deposit", "Deposit by card, with a bonus of ₹25", "Success", 500, 2523.5m, true, "2026-12-21T20:02:00"),
            Movement(26, "Bonus", "Bonus of coupon WELCOME25", "Success", 25, 2023.5m, true, "2026-12-21T20:02:00"),
            Movement(25, "Withdraw", "Withdrawal to bank", "Rejected", 300, 1998.5m, false, "2026-12-19T11:40:00"),
            Movement(24, "Withdraw", "Withdrawal to UPI", "Approved", 1200, 1998.5m, false, "2026-12-12T16:25:00"),
            Movement(23, "GamePlayed", "Entry fee returned (table closed), #T4710", "Refunded", 25, 3198.5m, true, "2026-12-10T13:07:00"),
            Movement(22, "Deposit", "Deposit by net banking (nothing was taken)", "Failed", 1000, 3173.5m, true, "2026-11-30T08:51:00"),
            Movement(21, "Deposit", "Deposit by card (nothing was taken)", "Cancelled", 300, 3173.5m, true, "2026-11-29T22:15:00"),
        ];
        // Older tables, so that the chosen types fill more than a page.
        for (var day = 16; day >= 1; day--)
        {
            // Every third day is a win, so day 15 gives "Prize won, #T4015" with 18 added and a
            // balance of 3120. Counting down keeps the list newest first, and the ids 16 to 1 stay
            // below those above.
            var won = day % 3 == 0;
            rows.Add(Movement(day, "GamePlayed", won ? "Prize won, #T40" + day.ToString("00", CultureInfo.InvariantCulture) : "Entry fee paid, #T40" + day.ToString("00", CultureInfo.InvariantCulture),
                won ? "Won" : "Joined", won ? 18 : 10, 3000 + day * 8, won, "2026-11-" + day.ToString("00", CultureInfo.InvariantCulture) + "T19:30:00"));
        }
        return rows;
    }

    /// <summary>
    /// The first three match movements 29, 25 and 24 in amount, status and creation time. The
    /// pending one has an empty "modified".
    /// </summary>
    public static List<JsonObject> SampleWithdrawals() =>
    [
        Withdrawal("WD8F3K2Q9A", 500, "UPI", "aarav@okbank", "Pending", "2026-12-23T21:05:00", ""),
        Withdrawal("WD7C1M4X2B", 300, "Bank", "", "Rejected", "2026-12-19T11:40:00", "2026-12-20T10:00:00"),
        Withdrawal("WD5R8T6Y1C", 1200, "UPI", "aarav@okbank", "Approved", "2026-12-12T16:25:00", "2026-12-13T09:30:00"),
        Withdrawal("WD2N9P3L7D", 750.5m, "Bank", "", "Approved", "2026-11-28T10:12:00", "2026-11-29T12:00:00"),
    ];

    /// <summary>
    /// "isUPIPayment" is true only for the exact type "UPI", so "Bank" rows carry false.
    /// </summary>
    private static JsonObject Withdrawal(string m_order, decimal m_amount, string m_type, string m_upi, string m_status, string m_created, string m_modified) => new()
    {
        ["orderId"] = m_order,
        ["amount"] = m_amount,
        ["balance"] = 0,
        ["UPI"] = m_upi,
        ["isUPIPayment"] = m_type == "UPI",
        ["paymentType"] = m_type,
        ["status"] = m_status,
        ["created"] = m_created,
        ["modified"] = m_modified,
    };

    /// <summary>Answers the history requests from the samples, on the next frame, as the server would.</summary>
    private sealed class SampleHistoryApi(GameHost m_host) : IHistoryApi
    {
        public void GetTransactionTypes(Action<ResponseData> m_callBack) =>
            Answer(WebRequestKey.GetTransactionTypes, new JsonArray([.. Types.Select(t => (JsonNode?)new JsonObject { ["type"] = t })]), m_callBack);

        public void GetTransactionHistory(TransactionHistoryRequest m_body, Action<ResponseData> m_callBack)
        {
            // The types come as a quoted list: "'Deposit','GamePlayed'" becomes a set of two
            // names. Empty text gives an empty set, which lets every row through.
            var chosen = m_body.type.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => t.Trim('\'')).ToHashSet();
            // The number of matching rows to skip, not a page number; text that is no whole number
            // throws.
            var first = int.Parse(m_body.orders, CultureInfo.InvariantCulture);
            // Builds new rows for each request, because a JsonNode can have only one parent and
            // these go into a new array. Deposit and GamePlayed match 23 rows, so "0" returns 20
            // and "20" the last 3. The request's other fields are not read.
            var rows = SampleMovements()
                .Where(r => chosen.Count == 0 || chosen.Contains(r["type"]!.GetValue<string>()))
                .Skip(first)
                .Take(20)
                .Select(r => (JsonNode?)r);
            Answer(WebRequestKey.GetTransactionHistory, new JsonArray([.. rows]), m_callBack);
        }

        public void GetWithdrawalHistory(WithdrawalHistoryRequest m_body, Action<ResponseData> m_callBack)
        {
            // Skips like the transactions but without a page limit: "0" returns all four rows and
            // "4" an empty array.
            var first = int.Parse(m_body.orders, CultureInfo.InvariantCulture);
            Answer(WebRequestKey.GetWithdrawalHistory, new JsonArray([.. SampleWithdrawals().Skip(first).Select(r => (JsonNode?)r)]), m_callBack);
        }

        private void Answer(WebRequestKey m_key, JsonArray m_data, Action<ResponseData> m_callBack)
        {
            // The rows are wrapped in the reply's envelope and turned into text at once; only the
            // callback waits for the main thread, so the caller finishes its own code first.
            var body = new JsonObject { ["success"] = 1, ["message"] = "", ["data"] = m_data }.ToJsonString();
            m_host.MainThread.Post(() => m_callBack(new ResponseData { requestKey = m_key, data = body, statusCode = 200 }));
        }
    }
}
