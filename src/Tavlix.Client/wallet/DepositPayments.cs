using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// What the deposit screen asks of the phone's payment bridge: which UPI apps
/// can pay, the three app flows, and the order id of the flow in progress.
/// The running game's <see cref="UPIIntegration"/> answers unless the host
/// holds another (sample scenes list their apps through one).
/// </summary>
public interface IDepositPayments
{
    List<PaymentApps> GetListOfAvailablePaymentApps();

    /// <summary>Order id of the gateway or intent payment in progress.</summary>
    string orderid { get; }

    void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode);

    void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode);

    void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode);
}

/// <summary>The payment bridge of the running game, as the deposit screen sees it.</summary>
internal sealed class UpiBridgePayments : IDepositPayments
{
    public static readonly UpiBridgePayments Instance = new();

    private static UPIIntegration Bridge => UPIIntegration.SharedInstance;

    public string orderid => Bridge.orderid ?? "";

    public List<PaymentApps> GetListOfAvailablePaymentApps() => Bridge.GetListOfAvailablePaymentApps();

    public void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        Bridge.callpayment(m_app, m_amount, m_orderId, m_customerId, m_couponCode);

    public void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        Bridge.upiIndependentcall(m_app, m_amount, m_orderId, m_customerId, m_couponCode);

    public void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) =>
        Bridge.callpaymentintent(m_app, m_amount, m_orderId, m_customerId, m_couponCode);
}
