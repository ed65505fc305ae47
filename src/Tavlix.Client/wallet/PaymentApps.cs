namespace Tavlix;

/// <summary>The ways a deposit can be paid: a UPI app, the gateway page, or the QR page.</summary>
public enum PaymentApps
{
    PhonePe = 0,
    GooglePay = 1,
    Paytm = 2,
    AmazonPay = 3,
    Bhim = 4,
    Other = 5,
    qr = 6,
}
