using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The pictures of the history screens, painted once and shared by every
/// game: the five type badges of the transaction rows, the row chevron, the
/// filter funnel and the calendar of the date buttons.
/// </summary>
public static class HistoryArt
{
    private static readonly PaintedSprites Sprites = new();

    /// <summary>Amount colours on the dark rows: money in, money out, waiting.</summary>
    public static readonly Color AmountAdd = Color.FromHex("#5BE37D");
    public static readonly Color AmountDeduct = Color.FromHex("#FF7A7A");
    public static readonly Color AmountPending = Color.FromHex("#FFB547");

    /// <summary>The fill and edge of a history row.</summary>
    public static readonly Color RowFill = Color.FromHex("#243070");
    public static readonly Color RowEdge = Color.FromHex("#3F4FA6");
    public static readonly Color RowDetailFill = new(0, 0, 0, 60);

    private static Sprite Cached(string key, int w, int h, Action<IPaintCanvas> paint) => Sprites.Get(key, w, h, paint);

    public static Color ColourOf(AmountColour m_colour) => m_colour switch
    {
        AmountColour.Add => AmountAdd,
        AmountColour.Deduct => AmountDeduct,
        AmountColour.Pending => AmountPending,
        _ => Theme.TextLight,
    };

    public static Color ColourOf(TransactionColor m_colour) => m_colour switch
    {
        TransactionColor.ApprovedColor => AmountAdd,
        TransactionColor.RejectedOrFailedColor => AmountDeduct,
        TransactionColor.PendingColor => AmountPending,
        _ => Theme.TextLight,
    };

    private static readonly (Color top, Color bottom)[] BadgeColours =
    [
        (Color.FromHex("#7B8BD8"), Color.FromHex("#4A5AAE")),
        (Color.FromHex("#4CD964"), Color.FromHex("#1E9E3E")),
        (Color.FromHex("#FF8AD0"), Color.FromHex("#C2448F")),
        (Color.FromHex("#5C8DFF"), Color.FromHex("#2F57C9")),
        (Color.FromHex("#FFB547"), Color.FromHex("#F07F13")),
    ];

    /// <summary>The badge of a row's type: 0 other, 1 deposit and withdrawal, 2 bonus, 3 games, 4 TDS.</summary>
    public static Sprite TypeBadge(int m_index)
    {
        var index = Math.Clamp(m_index, 0, BadgeColours.Length - 1);
        return Cached("history/type/" + index, 120, 120, c =>
        {
            var (top, bottom) = BadgeColours[index];
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 8f, 0f, 3f);
            c.FillCircle(60, 60, 52, Brush.Linear(new Vector2(0, 8), new Vector2(0, 112), top, bottom));
            c.ClearShadow();
            c.FillCircle(60, 44, 40, Theme.HeaderGlow);
            var ink = Color.White;
            switch (index)
            {
                case 1: // a wallet
                    c.FillRoundRect(30, 40, 60, 44, 9, ink);
                    c.FillRoundRect(64, 54, 28, 18, 6, bottom);
                    c.FillCircle(72, 63, 4, ink);
                    break;
                case 2: // a gift
                    c.FillRoundRect(32, 52, 56, 38, 5, ink);
                    c.FillRoundRect(28, 42, 64, 14, 4, ink);
                    c.FillRect(56, 42, 8, 48, bottom);
                    c.StrokeCircle(50, 36, 8, ink, 5f);
                    c.StrokeCircle(70, 36, 8, ink, 5f);
                    break;
                case 3: // a die
                    c.FillRoundRect(34, 34, 52, 52, 11, ink);
                    foreach (var (x, y) in new[] { (47f, 47f), (73f, 47f), (60f, 60f), (47f, 73f), (73f, 73f) })
                    {
                        c.FillCircle(x, y, 5, bottom);
                    }
                    break;
                case 4: // per cent
                    c.StrokeCircle(45, 44, 9, ink, 6f);
                    c.StrokeCircle(75, 76, 9, ink, 6f);
                    c.StrokePath(new PaintPath().MoveTo(78, 36).LineTo(42, 84), ink, 7f);
                    break;
                default: // a list
                    for (var i = 0; i < 3; i++)
                    {
                        c.FillCircle(40, 42 + i * 18, 5, ink);
                        c.FillRoundRect(52, 38 + i * 18, 34, 8, 4, ink);
                    }
                    break;
            }
        });
    }

    /// <summary>The chevron at a row's right end; turned down while the row is open.</summary>
    public static Sprite Chevron() =>
        Cached("history/chevron", 48, 48, c =>
        {
            c.Clear(Color.Clear);
            c.StrokePath(new PaintPath().MoveTo(18, 10).LineTo(32, 24).LineTo(18, 38), Theme.TextMuted, 6f);
        });

    /// <summary>A chevron pointing down, under a closed card; flipped while the card is open.</summary>
    public static Sprite ChevronDown() =>
        Cached("history/chevron-down", 48, 48, c =>
        {
            c.Clear(Color.Clear);
            c.StrokePath(new PaintPath().MoveTo(10, 18).LineTo(24, 32).LineTo(38, 18), Theme.Gold, 6f);
        });

    /// <summary>The funnel of the filter button.</summary>
    public static Sprite Funnel() =>
        Cached("history/funnel", 64, 64, c =>
        {
            c.Clear(Color.Clear);
            var funnel = new PaintPath().MoveTo(8, 12).LineTo(56, 12).LineTo(37, 34).LineTo(37, 54).LineTo(27, 48).LineTo(27, 34).Close();
            c.FillPath(funnel, Color.White);
        });

    /// <summary>A small calendar for the date buttons.</summary>
    public static Sprite CalendarIcon() =>
        Cached("history/calendar", 56, 56, c =>
        {
            c.Clear(Color.Clear);
            c.FillRoundRect(6, 10, 44, 40, 7, Theme.Gold);
            c.FillRect(6, 20, 44, 4, Theme.GoldDeep);
            c.FillRoundRect(14, 4, 6, 12, 3, Theme.InkOnGold);
            c.FillRoundRect(36, 4, 6, 12, 3, Theme.InkOnGold);
            for (var i = 0; i < 3; i++)
            {
                c.FillRect(13 + i * 12, 30, 7, 6, Theme.InkOnGold);
                c.FillRect(13 + i * 12, 40, 7, 6, Theme.InkOnGold);
            }
        });
}
