using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The pictures of the room selection and private-table screens, painted once
/// and shared by every game: room cards, the selection badge, arrows, the
/// wallet pill and the bottom sheet.
/// </summary>
public static class RoomArt
{
    private static readonly PaintedSprites Sprites = new();

    private static Sprite Cached(string key, int w, int h, Action<IPaintCanvas> paint) => Sprites.Get(key, w, h, paint);

    /// <summary>A room card: a dark gradient, a faint coin pattern and a band for the prize; gold-rimmed when selected.</summary>
    public static Sprite RoomCard(int width, int height, bool selected) =>
        Cached("room/card/" + width + "x" + height + (selected ? "/on" : "/off"), width, height, c =>
        {
            const float m = 10f;
            const float r = 36f;
            float w = width - 2 * m;
            float h = height - 2 * m;
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 14f, 0f, 6f);
            c.FillRoundRect(m, m, w, h, r, Brush.Linear(new Vector2(0, m), new Vector2(0, m + h),
                selected ? Theme.RowHighlight : Theme.NightCardTop, Theme.NightCardBottom));
            c.ClearShadow();
            c.Save();
            c.ClipRoundRect(m, m, w, h, r);
            // The prize band along the bottom.
            c.FillRect(m, m + h * 0.64f, w, h * 0.36f, Theme.RoomPrizeBand);
            c.FillCircle(m + w * 0.9f, m + h * 0.12f, h * 0.34f, Theme.HeaderGlowFaint);
            c.Restore();
            if (selected)
            {
                c.SetShadow(Theme.Gold.WithAlpha(0.6f), 12f, 0f, 0f);
                c.StrokeRoundRect(m + 3, m + 3, w - 6, h - 6, r - 3, Theme.Gold, 6f);
                c.ClearShadow();
            }
            else
            {
                c.StrokeRoundRect(m + 1.5f, m + 1.5f, w - 3, h - 3, r - 1.5f, Theme.NightCardEdge, 3f);
            }
        });

    /// <summary>The gold check badge on the selected room.</summary>
    public static Sprite CheckBadge() =>
        Cached("room/check", 72, 72, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 6f, 0f, 2f);
            c.FillCircle(36, 36, 30, Brush.Linear(new Vector2(0, 6), new Vector2(0, 66), Theme.Gold, Theme.GoldDeep));
            c.ClearShadow();
            var tick = new PaintPath().MoveTo(22, 37).LineTo(32, 47).LineTo(51, 27);
            c.StrokePath(tick, Theme.InkOnGold, 7f);
        });

    /// <summary>A round arrow button pointing left or right.</summary>
    public static Sprite Arrow(bool right) =>
        Cached("room/arrow/" + (right ? "r" : "l"), 110, 110, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(Theme.NightCardShadow, 8f, 0f, 3f);
            c.FillCircle(55, 55, 48, Brush.Linear(new Vector2(0, 7), new Vector2(0, 103), Theme.NightCardTop, Theme.NightCardBottom));
            c.ClearShadow();
            c.StrokeCircle(55, 55, 47, Theme.NightCardEdge, 3f);
            var d = right ? 1f : -1f;
            var chevron = new PaintPath().MoveTo(55 - 10 * d, 33).LineTo(55 + 12 * d, 55).LineTo(55 - 10 * d, 77);
            c.StrokePath(chevron, Theme.Gold, 9f);
        });

    /// <summary>The back arrow of a screen's top bar.</summary>
    public static Sprite Back() =>
        Cached("room/back", 110, 110, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircle(55, 55, 48, Theme.RowFill);
            c.StrokeCircle(55, 55, 47, Theme.NightCardEdge, 3f);
            var arrow = new PaintPath().MoveTo(62, 32).LineTo(40, 55).LineTo(62, 78);
            c.StrokePath(arrow, Theme.OnAccent, 9f);
        });

    /// <summary>The wallet pill behind a balance.</summary>
    public static Sprite WalletPill(int width, int height) =>
        Cached("room/pill/" + width + "x" + height, width, height, c =>
        {
            float r = height / 2f - 4;
            c.Clear(Color.Clear);
            c.FillRoundRect(4, 4, width - 8, height - 8, r, Theme.WalletPill);
            c.StrokeRoundRect(4, 4, width - 8, height - 8, r, Theme.Gold.WithAlpha(0.7f), 3f);
            // A small wallet at the left end.
            float cx = 4 + r;
            float cy = height / 2f;
            c.FillRoundRect(cx - 22, cy - 16, 44, 32, 7, Theme.Gold);
            c.FillRoundRect(cx + 4, cy - 7, 18, 14, 4, Theme.GoldDeep);
            c.FillCircle(cx + 12, cy, 3, Theme.Gold);
        });

    /// <summary>The bottom sheet: a light card whose top corners are rounded, with a grab handle.</summary>
    public static Sprite Sheet(int width, int height) =>
        Cached("room/sheet/" + width + "x" + height, width, height, c =>
        {
            const float r = 56f;
            c.Clear(Color.Clear);
            c.SetShadow(Theme.CardShadow, 30, 0, -6);
            c.FillRoundRect(0, 24, width, height + r, r, Brush.Linear(new Vector2(0, 24), new Vector2(0, height), Theme.CardTop, Theme.CardBottom));
            c.ClearShadow();
            c.FillRoundRect(width / 2f - 60, 44, 120, 12, 6, Theme.SheetHandle);
        });

    /// <summary>A token-coloured board chip for the private-table code screen.</summary>
    public static Sprite CodeBox(int width, int height) =>
        Cached("room/code/" + width + "x" + height, width, height, c =>
        {
            c.Clear(Color.Clear);
            c.FillRoundRect(4, 4, width - 8, height - 8, 28, Theme.CodeBoxFill);
            c.StrokeRoundRect(4, 4, width - 8, height - 8, 28, Theme.Gold, 4f);
        });
}
