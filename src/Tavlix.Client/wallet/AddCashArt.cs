using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The pictures of the deposit screen, painted from code once and cached by key.</summary>
public static class AddCashArt
{
    private static readonly PaintedSprites Sprites = new();

    private static Sprite Cached(string key, int width, int height, Action<IPaintCanvas> paint) => Sprites.Get(key, width, height, paint);

    /// <summary>The colour and the short mark of a UPI app's round button.</summary>
    public static (Color Top, Color Bottom, string Mark) AppLook(PaymentApps m_app) => m_app switch
    {
        PaymentApps.GooglePay => (Color.FromHex("#4C8DF6"), Color.FromHex("#1A5FD0"), "G"),
        PaymentApps.PhonePe => (Color.FromHex("#8A4FE0"), Color.FromHex("#5A26A8"), "Pe"),
        PaymentApps.Paytm => (Color.FromHex("#26B7F0"), Color.FromHex("#0A7FBF"), "P"),
        PaymentApps.AmazonPay => (Color.FromHex("#FFB547"), Color.FromHex("#E07A10"), "a"),
        PaymentApps.Bhim => (Color.FromHex("#2FBF71"), Color.FromHex("#17894D"), "B"),
        _ => (Color.FromHex("#8C879E"), Color.FromHex("#66617A"), "?"),
    };

    /// <summary>A UPI app's round button: a glossy disc with the app's mark.</summary>
    public static Sprite AppButton(PaymentApps m_app, int m_size) =>
        Cached("addcash/app/" + m_app + "/" + m_size, m_size, m_size, c =>
        {
            var (top, bottom, _) = AppLook(m_app);
            float s = m_size;
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 10f, 0f, 4f);
            c.FillCircle(s / 2, s / 2, s / 2 - 8, Brush.Linear(new Vector2(0, 8), new Vector2(0, s - 8), top, bottom));
            c.ClearShadow();
            c.FillEllipse(s / 2, s * 0.32f, s * 0.3f, s * 0.14f, Theme.GlossTop.WithAlpha(0.25f));
            c.StrokeCircle(s / 2, s / 2, s / 2 - 9, Theme.OnAccent.WithAlpha(0.55f), 3f);
        });

    /// <summary>The card of one coupon: a light ticket with a notch on each side and a dashed fold.</summary>
    public static Sprite CouponCard(int m_width, int m_height) =>
        Cached("addcash/coupon/" + m_width + "x" + m_height, m_width, m_height, c =>
        {
            float w = m_width;
            float h = m_height;
            c.Clear(Color.Clear);
            c.FillRoundRect(4, 4, w - 8, h - 8, 26, Brush.Linear(new Vector2(0, 4), new Vector2(0, h - 4), Theme.RowHighlight, Theme.NightCardBottom));
            c.StrokeRoundRect(4, 4, w - 8, h - 8, 26, Theme.Gold.WithAlpha(0.55f), 3f);
            // The fold between the text and the button.
            var fold = w - 300;
            for (float y = 22; y < h - 22; y += 20)
            {
                c.DrawLine(fold, y, fold, y + 10, Theme.Gold.WithAlpha(0.45f), 3f);
            }
            c.FillCircle(fold, 4, 16, Theme.NightCardBottom);
            c.FillCircle(fold, h - 4, 16, Theme.NightCardBottom);
        });

    /// <summary>The wide button of a non-UPI payment mode: a dark card with a gold edge and an icon disc at its left.</summary>
    public static Sprite ModeButton(int m_width, int m_height) =>
        Cached("addcash/mode/" + m_width + "x" + m_height, m_width, m_height, c =>
        {
            float w = m_width;
            float h = m_height;
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 8f, 0f, 4f);
            c.FillRoundRect(6, 6, w - 12, h - 14, 30, Brush.Linear(new Vector2(0, 6), new Vector2(0, h - 8), Theme.NightCardTop, Theme.RowHighlight));
            c.ClearShadow();
            c.StrokeRoundRect(6, 6, w - 12, h - 14, 30, Theme.Gold.WithAlpha(0.7f), 3f);
            c.FillCircle(h / 2 + 4, (h - 8) / 2 + 3, (h - 8) / 2 - 16, Theme.Gold);
        });

    /// <summary>A QR code mark for the QR button: three corner squares and a few modules.</summary>
    public static Sprite QrMark(int m_size) =>
        Cached("addcash/qr/" + m_size, m_size, m_size, c =>
        {
            float s = m_size;
            var ink = Theme.InkOnGold;
            c.Clear(Color.Clear);
            void Finder(float x, float y)
            {
                c.StrokeRect(x + 2, y + 2, s * 0.3f - 4, s * 0.3f - 4, ink, s * 0.06f);
                c.FillRect(x + s * 0.09f, y + s * 0.09f, s * 0.12f, s * 0.12f, ink);
            }
            Finder(0, 0);
            Finder(s * 0.7f, 0);
            Finder(0, s * 0.7f);
            foreach (var (x, y) in new[] { (0.45f, 0.1f), (0.45f, 0.45f), (0.6f, 0.55f), (0.8f, 0.45f), (0.75f, 0.8f), (0.45f, 0.8f), (0.1f, 0.45f) })
            {
                c.FillRect(s * x, s * y, s * 0.12f, s * 0.12f, ink);
            }
        });

    /// <summary>A bank card mark for the other-methods button.</summary>
    public static Sprite CardMark(int m_size) =>
        Cached("addcash/card/" + m_size, m_size, m_size, c =>
        {
            float s = m_size;
            var ink = Theme.InkOnGold;
            c.Clear(Color.Clear);
            c.StrokeRoundRect(s * 0.06f, s * 0.2f, s * 0.88f, s * 0.6f, s * 0.1f, ink, s * 0.07f);
            c.FillRect(s * 0.06f, s * 0.34f, s * 0.88f, s * 0.1f, ink);
            c.FillRect(s * 0.18f, s * 0.6f, s * 0.26f, s * 0.07f, ink);
        });
}
