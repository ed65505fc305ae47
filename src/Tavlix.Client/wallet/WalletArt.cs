using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The pictures of the wallet screens, painted once and shared by every game:
/// the balance badges, the close cross, the destination marks and the cards
/// of the withdrawal screen.
/// </summary>
public static class WalletArt
{
    /// <summary>What a balance badge stands for.</summary>
    public enum Kind
    {
        Deposit,
        Winnings,
        Bonus,
        Total,
    }

    private static readonly PaintedSprites Sprites = new();

    private static Sprite Cached(string key, int w, int h, Action<IPaintCanvas> paint) => Sprites.Get(key, w, h, paint);

    private static Vector2 V(float x, float y) => new(x, y);

    private static (Color Top, Color Bottom) Colors(Kind m_kind) => m_kind switch
    {
        Kind.Deposit => (Color.FromHex("#5C8DFF"), Color.FromHex("#2F57C9")),
        Kind.Winnings => (Color.FromHex("#4CD964"), Color.FromHex("#1E9E3E")),
        Kind.Bonus => (Color.FromHex("#C58BFF"), Color.FromHex("#7A3FD9")),
        _ => (Theme.Gold, Theme.GoldDeep),
    };

    /// <summary>A round coin of the balance's colour with a rupee sign.</summary>
    public static Sprite Badge(Kind m_kind) =>
        Cached("wallet/badge/" + m_kind, 96, 96, c =>
        {
            var (top, bottom) = Colors(m_kind);
            c.Clear(Color.Clear);
            c.SetShadow(new Color(0, 0, 0, 70), 6, 0, 3);
            c.FillCircle(48, 46, 42, Brush.Linear(V(0, 4), V(0, 88), top, bottom));
            c.ClearShadow();
            c.StrokeCircle(48, 46, 36, Color.White.WithAlpha(0.45f), 3f);
            c.DrawText("₹", 48, 46, 48, Color.White, bold: true);
        });

    /// <summary>A white cross on a soft dark disc: closes a pop-up.</summary>
    public static Sprite Close() =>
        Cached("wallet/close", 88, 88, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircle(44, 44, 40, new Color(0, 0, 0, 70));
            c.StrokeCircle(44, 44, 38, Color.White.WithAlpha(0.6f), 3f);
            c.DrawLine(30, 30, 58, 58, Color.White, 7f);
            c.DrawLine(58, 30, 30, 58, Color.White, 7f);
        });

    /// <summary>A radio mark: a gold ring, filled in the middle when chosen.</summary>
    public static Sprite Radio(bool m_on) =>
        Cached("wallet/radio/" + (m_on ? "on" : "off"), 72, 72, c =>
        {
            c.Clear(Color.Clear);
            c.StrokeCircle(36, 36, 30, m_on ? Theme.Gold : Theme.TextMuted.WithAlpha(0.7f), 5f);
            if (m_on)
            {
                c.FillCircle(36, 36, 18, Theme.Gold);
            }
        });

    /// <summary>A destination row: a dark card, gold-rimmed when chosen.</summary>
    public static Sprite DestinationCard(int m_width, int m_height, bool m_on) =>
        Cached("wallet/destination/" + m_width + "x" + m_height + (m_on ? "/on" : "/off"), m_width, m_height, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 10f, 0f, 5f);
            c.FillRoundRect(6, 6, m_width - 12, m_height - 12, 36,
                Brush.Linear(V(0, 6), V(0, m_height - 6), Theme.NightCardTop, Theme.NightCardBottom));
            c.ClearShadow();
            c.StrokeRoundRect(6, 6, m_width - 12, m_height - 12, 36, m_on ? Theme.Gold : Theme.NightCardEdge, m_on ? 5f : 3f);
        });

    /// <summary>The icon of a destination: a bank front or a phone with an arrow.</summary>
    public static Sprite DestinationIcon(bool m_bank) =>
        Cached("wallet/destination-icon/" + (m_bank ? "bank" : "upi"), 96, 96, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircle(48, 48, 46, Theme.Gold.WithAlpha(0.18f));
            if (m_bank)
            {
                c.FillPolygon([V(48, 16), V(80, 34), V(16, 34)], Theme.Gold);
                for (var i = 0; i < 4; i++)
                {
                    c.FillRect(22 + i * 15, 38, 8, 28, Theme.Gold);
                }
                c.FillRect(16, 68, 64, 8, Theme.Gold);
            }
            else
            {
                c.StrokeRoundRect(32, 14, 32, 62, 8, Theme.Gold, 5f);
                c.FillCircle(48, 68, 3.5f, Theme.Gold);
                var arrow = new PaintPath().MoveTo(40, 40).LineTo(56, 40).MoveTo(50, 33).LineTo(57, 40).LineTo(50, 47);
                c.StrokePath(arrow, Theme.Gold, 4f);
            }
        });

    /// <summary>The "i" disc in front of the link to the tax calculation.</summary>
    public static Sprite Info() =>
        Cached("wallet/info", 64, 64, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircle(32, 32, 28, Theme.Gold);
            c.DrawText("i", 32, 33, 40, Theme.InkOnGold, bold: true);
        });
}
