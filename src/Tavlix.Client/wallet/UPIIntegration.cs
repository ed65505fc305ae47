namespace Tavlix;

/// <summary>The bridge between the game and the phone's payment apps (being built).</summary>
public sealed class UPIIntegration
{
    /// <summary>Order id of the gateway or intent payment in progress.</summary>
    public string orderid = "";

    /// <summary>The available UPI apps, in the order the deposit screen lists them.</summary>
    public List<PaymentApps> GetListOfAvailablePaymentApps() => [];

    public void callpayment(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) { }

    public void upiIndependentcall(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) { }

    public void callpaymentintent(PaymentApps m_app, int m_amount, string m_orderId, string m_customerId, string m_couponCode) { }
}
