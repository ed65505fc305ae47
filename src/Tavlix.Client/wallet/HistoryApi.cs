namespace Tavlix;

/// <summary>
/// The requests of the history screens. The game uses the request layer; a
/// host may set another (sample scenes, tests) as a service of its own.
/// </summary>
public interface IHistoryApi
{
    void GetTransactionTypes(Action<ResponseData> m_callBack);

    void GetTransactionHistory(TransactionHistoryRequest m_body, Action<ResponseData> m_callBack);

    void GetWithdrawalHistory(WithdrawalHistoryRequest m_body, Action<ResponseData> m_callBack);
}

/// <summary>The history requests through the request layer.</summary>
public sealed class WebHistoryApi : IHistoryApi
{
    public static readonly WebHistoryApi Instance = new();

    public void GetTransactionTypes(Action<ResponseData> m_callBack) =>
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetTransactionTypes, m_callBack);

    public void GetTransactionHistory(TransactionHistoryRequest m_body, Action<ResponseData> m_callBack) =>
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(m_body), WebRequestKey.GetTransactionHistory, m_callBack);

    public void GetWithdrawalHistory(WithdrawalHistoryRequest m_body, Action<ResponseData> m_callBack) =>
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(m_body), WebRequestKey.GetWithdrawalHistory, m_callBack);
}
