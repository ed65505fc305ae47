/*
 * Lets a wallet test open a history screen and decide when, and in which order, its server
 * requests are answered. FakeHistoryApi appends each request with its callback to one list and
 * stays silent until a test hands an entry to Answer or Fail. HistoryFixture registers that fake
 * before it spawns the screen, so the screen's first request is caught as well. The row builders
 * make the JSON objects that Answer wraps into a reply.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

/// <summary>Holds every history request until the test answers it, in any order.</summary>
internal sealed class FakeHistoryApi : IHistoryApi
{
    public sealed record Sent(WebRequestKey key, object? body, Action<ResponseData> callBack)
    {
        /// <summary>
        /// The cast throws when the entry holds another kind of request, so read the property that
        /// matches key.
        /// </summary>
        public TransactionHistoryRequest Transactions => (TransactionHistoryRequest)body!;
        public WithdrawalHistoryRequest Withdrawals => (WithdrawalHistoryRequest)body!;
    }

    public readonly List<Sent> sent = [];

    /// <summary>
    /// Evaluated afresh on each read, so a count taken earlier has to be stored to be compared
    /// later.
    /// </summary>
    public IEnumerable<Sent> Pages => sent.Where(s => s.key != WebRequestKey.GetTransactionTypes);

    /// <summary>
    /// Newest by order of sending, whether answered or not, since an answered entry stays in the
    /// list. Throws while no page has been asked for.
    /// </summary>
    public Sent LastPage => Pages.Last();

    public void GetTransactionTypes(Action<ResponseData> m_callBack) => sent.Add(new(WebRequestKey.GetTransactionTypes, null, m_callBack));

    public void GetTransactionHistory(TransactionHistoryRequest m_body, Action<ResponseData> m_callBack) =>
        sent.Add(new(WebRequestKey.GetTransactionHistory, m_body, m_callBack));

    public void GetWithdrawalHistory(WithdrawalHistoryRequest m_body, Action<ResponseData> m_callBack) =>
        sent.Add(new(WebRequestKey.GetWithdrawalHistory, m_body, m_callBack));

    public static void Answer(Sent m_request, IEnumerable<JsonObject> m_rows, int m_success = 1, string m_message = "")
    {
        // Rows are cloned because a JsonNode can have only one parent; without that, a row already
        // placed in one reply could not be used in another.
        var body = new JsonObject
        {
            ["success"] = m_success,
            ["message"] = m_message,
            ["data"] = new JsonArray([.. m_rows.Select(r => (JsonNode?)r.DeepClone())]),
        };
        // The callback runs inside this call, so a test can check its direct effects on the next
        // line. The status is 200 even when m_success is 0: a refusal is a reply that arrived,
        // unlike Fail.
        m_request.callBack(new ResponseData { requestKey = m_request.key, data = body.ToJsonString(), statusCode = 200 });
    }

    /// <summary>A reply that never arrived: the request layer's error text and nothing else.</summary>
    public static void Fail(Sent m_request, string m_error) =>
        m_request.callBack(new ResponseData { requestKey = m_request.key, errorMessage = m_error, failure = ResponseFailure.Transport });

    public static readonly string[] Types = ["Deposit", "Withdraw", "GamePlayed", "Bonus"];

    public static IEnumerable<JsonObject> TypeRows() => Types.Select(t => new JsonObject { ["type"] = t });

    public static JsonObject Movement(string m_type, decimal m_coins, string m_status = "Success", string m_isAdd = "Add", string m_description = "",
        string m_created = "2026-12-24T18:42:00", decimal m_balance = 100) => new()
    {
        ["allCoinsHistoryId"] = 1,
        ["type"] = m_type,
        ["description"] = m_description,
        ["gameStatus"] = m_status,
        ["coins"] = m_coins,
        ["totalWallet"] = m_balance,
        ["isAdd"] = m_isAdd,
        ["created"] = m_created,
    };

    /// <summary>
    /// Coins run from 1 to m_count, so the rows of one page differ by amount.
    /// </summary>
    public static IEnumerable<JsonObject> Movements(int m_count, string m_type = "Deposit") =>
        Enumerable.Range(0, m_count).Select(i => Movement(m_type, i + 1));

    /// <summary>
    /// The order id comes from the length of the status, so "Pending" gives WD7, while "Approved"
    /// and "Rejected" both give WD8.
    /// </summary>
    public static JsonObject Withdrawal(string m_status, string m_type = "UPI", string m_upi = "asha@okbank", string m_modified = "2026-12-20T10:00:00",
        decimal m_amount = 500) => new()
    {
        ["orderId"] = "WD" + m_status.Length.ToString(CultureInfo.InvariantCulture),
        ["amount"] = m_amount,
        ["balance"] = 0,
        ["UPI"] = m_upi,
        ["isUPIPayment"] = m_type == "UPI",
        ["paymentType"] = m_type,
        ["status"] = m_status,
        ["created"] = "2026-12-19T11:40:00",
        ["modified"] = m_modified,
    };
}

/// <summary>The menu half with a history screen open and its requests held by <see cref="FakeHistoryApi"/>.</summary>
internal sealed class HistoryFixture<T> : IDisposable where T : Component
{
    public readonly ShellFixture shell;
    public readonly FakeHistoryApi api = new();
    public readonly MainMenuScreens screenId;

    public HistoryFixture(MainMenuScreens m_screen, ScreenParameters? m_parameters = null, Language m_language = Language.English, Action? m_register = null)
    {
        shell = new ShellFixture(m_language, m_register);
        screenId = m_screen;
        // Must come before SpawnScreen, or the screen could ask for its service before the fake is
        // there.
        shell.host.Services.Set<IHistoryApi>(api);
        shell.Menu.SpawnScreen((int)m_screen, m_parameters);
        shell.host.RunUntil(() => Screen is not null, 5);
        // The screen's parts have slid into place.
        shell.host.Step(0.5);
    }

    public HeadlessHost host => shell.host;

    /// <summary>
    /// Looked up on each read and null until the spawn has finished, which is why the constructor
    /// waits on it.
    /// </summary>
    public T Screen => shell.Menu.GetScreenComponent<T>((int)screenId)!;

    public Node Root => Screen.node;

    public void Dispose() => shell.Dispose();
}
