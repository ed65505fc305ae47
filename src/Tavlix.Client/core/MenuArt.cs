/*
 * Paints the pictures of the menu screens from shapes, gradients and text rather than loading
 * image files. Each public method builds a cache key from its name and arguments and hands it,
 * with a paint callback, to Cached, which returns the sprite already stored under that key or
 * makes a new one. Icon adds a step: it scales the canvas so that PaintIcon can draw every symbol
 * on one fixed 128 by 128 grid. ModeCard takes its gradient from ModeColours unless the card is
 * disabled. The only shared mutable state is the sprite cache, whose lookups run under its own
 * lock. MenuUi places several of these sprites in its controls.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The icons of the lobby's modes and shortcuts.</summary>
public enum MenuIcon
{
    /// <summary>
    /// Member names become part of the cache keys of Icon and ModeCard. A new member also needs its
    /// own case in PaintIcon, or its icon stays empty; in ModeColours it falls back to the blue
    /// pair.
    /// </summary>
    Classic,
    Quick,
    PointTurn,
    PointTime,
    Friends,
    Practice,
    Wallet,
    AddCash,
    Withdraw,
    Leaderboard,
    Spin,
    HowToPlay,
    Share,
    Support,
    Transactions,
    Gear,
    Plus,
    Back,
}

/// <summary>
/// The pictures of the menu screens (splash, login, lobby), painted from code
/// once and cached by key; immutable, so shared by every host.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Entries are never removed, so each new size or colour asked for keeps one more sprite for
    /// the life of the process. Ui has a separate instance, so keys need to be unique only within
    /// this class.
    /// </summary>
    private static readonly PaintedSprites Sprites = new();

    public static readonly Color HeaderTop = Color.FromHex("#3A2C8C");
    public static readonly Color HeaderBottom = Color.FromHex("#23195E");
    public static readonly Color Online = Color.FromHex("#4CD964");
    public static readonly Color FieldFill = Color.FromHex("#FFFFFF");
    public static readonly Color FieldEdge = Color.FromHex("#C9C2E8");
    /// <summary>
    /// Same value as Theme.Gold but written out here, so a change to the theme does not reach it.
    /// </summary>
    public static readonly Color FieldFocus = Color.FromHex("#FFC94A");

    /// <summary>
    /// When the key is already cached, the size and the callback are ignored and the first sprite
    /// comes back. Whatever changes the picture must therefore be in the key.
    /// </summary>
    private static Sprite Cached(string key, int width, int height, Action<IPaintCanvas> paint) => Sprites.Get(key, width, height, paint);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A soft round glow behind the splash's board.</summary>
    public static Sprite Glow() =>
        Cached("menu/glow", 256, 256, c => c.FillCircle(128, 128, 128, Brush.Radial(V(128, 128), 128,
            new GradientStop(0f, new Color(255, 201, 74, 120)), new GradientStop(0.5f, new Color(138, 92, 246, 60)), new GradientStop(1f, new Color(138, 92, 246, 0)))));

    /// <summary>The gold bar of a progress track.</summary>
    public static Sprite ProgressFill() =>
        Cached("menu/progress", 560, 18, c => c.FillRoundRect(0, 0, 560, 18, 9, Brush.Linear(V(0, 0), V(560, 0), Color.FromHex("#FFE27A"), Color.FromHex("#F0A21A"))));

    /// <summary>The lobby's header band.</summary>
    public static Sprite Header(int width, int height) =>
        Cached("menu/header/" + width + "x" + height, width, height, c =>
        {
            // The band stops 16 short of the sprite's bottom to leave its shadow room to fade;
            // drawn to full height, the shadow would be cut off.
            c.SetShadow(new Color(0, 0, 0, 120), 16, 0, 6);
            c.FillRect(0, 0, width, height - 16, Brush.Linear(V(0, 0), V(0, height - 16), HeaderTop, HeaderBottom));
            c.ClearShadow();
            // Covers the last 4 units of the band: at height 150 the band ends at 134 and the line
            // runs from 130 to 134.
            c.FillRect(0, height - 20, width, 4, Theme.Gold.WithAlpha(0.8f));
        });

    /// <summary>A dark pill (wallet, online players).</summary>
    public static Sprite Pill(int width, int height) =>
        Cached("menu/pill/" + width + "x" + height, width, height, c =>
        {
            // A radius of half the inner height makes the ends full semicircles: a 260 by 96 pill
            // has an inner box of 256 by 92 and a radius of 46.
            c.FillRoundRect(2, 2, width - 4, height - 4, (height - 4) / 2f, new Color(8, 6, 30, 150));
            c.StrokeRoundRect(2, 2, width - 4, height - 4, (height - 4) / 2f, new Color(255, 255, 255, 50), 2);
        });

    /// <summary>A round frame for the player's picture.</summary>
    public static Sprite AvatarFrame(int size) =>
        Cached("menu/avatarframe/" + size, size, size, c =>
        {
            // The path lies 5 inside the sprite's edge, which leaves the outer part of the 8 wide
            // line room.
            c.StrokeCircle(size / 2f, size / 2f, size / 2f - 5, Brush.Linear(V(0, 0), V(0, size), Color.FromHex("#FFE27A"), Color.FromHex("#E0A21A")), 8);
        });

    /// <summary>A small filled circle (the online dot).</summary>
    public static Sprite Dot(Color color) =>
        Cached("menu/dot/" + color, 40, 40, c =>
        {
            // The wide faint disc goes first, so the solid one on top leaves it visible only as a
            // halo from radius 11 to 18.
            c.FillCircle(20, 20, 18, color.WithAlpha(0.35f));
            c.FillCircle(20, 20, 11, color);
        });

    /// <summary>A white input box with a rim; <paramref name="focus"/> draws the gold rim of a box being typed in.</summary>
    public static Sprite Field(int width, int height, bool focus = false) =>
        Cached("menu/field/" + width + "x" + height + (focus ? "/f" : ""), width, height, c =>
        {
            // The radius stops growing at 28: a box 96 tall gets 28, one 40 tall gets 20.
            var r = Math.Min(28f, height / 2f);
            c.SetShadow(new Color(0, 0, 0, 60), 8, 0, 3);
            c.FillRoundRect(4, 4, width - 8, height - 8, r, FieldFill);
            c.ClearShadow();
            // Focus changes only the rim's colour and width. The white box keeps its geometry, so
            // swapping the two sprites does not shift it.
            c.StrokeRoundRect(4, 4, width - 8, height - 8, r, focus ? FieldFocus : FieldEdge, focus ? 5 : 3);
        });

    /// <summary>The face of a lobby mode card: a rounded gradient in the mode's colours with a soft glossy arc.</summary>
    public static Sprite ModeCard(MenuIcon mode, int width, int height, bool disabled) =>
        Cached("menu/mode/" + mode + "/" + width + "x" + height + (disabled ? "/off" : ""), width, height, c =>
        {
            // Disabled cards share one grey pair, but the key still holds the mode, so each mode
            // caches its own grey copy.
            var (top, bottom) = disabled ? (Color.FromHex("#6E6A80"), Color.FromHex("#45415A")) : ModeColours(mode);
            c.SetShadow(new Color(0, 0, 0, 120), 14, 0, 8);
            // The margin is 8 on three sides and 12 at the bottom, where the shadow falls. A 300
            // by 200 card has its face from 8 to 292 across and 8 to 188 down, and the gradient
            // spans the same height.
            c.FillRoundRect(8, 8, width - 16, height - 20, 40, Brush.Linear(V(0, 8), V(0, height - 12), top, bottom));
            c.ClearShadow();
            c.Save();
            // The gloss circles run past the face; on a 300 by 200 card the first reaches x = 365.
            // The clip trims them to the rounded shape, and Restore must lift it before the rim is
            // stroked.
            c.ClipRoundRect(8, 8, width - 16, height - 20, 40);
            c.FillCircle(width * 0.85f, 20, height * 0.55f, new Color(255, 255, 255, 30));
            c.FillCircle(width * 0.1f, height, height * 0.35f, new Color(255, 255, 255, 18));
            c.Restore();
            c.StrokeRoundRect(9, 9, width - 18, height - 22, 40, new Color(255, 255, 255, disabled ? (byte)30 : (byte)70), 3);
        });

    /// <summary>
    /// Modes without an arm of their own, such as Practice, get the last, blue pair.
    /// </summary>
    private static (Color top, Color bottom) ModeColours(MenuIcon mode) => mode switch
    {
        MenuIcon.Classic => (Color.FromHex("#FF8A3D"), Color.FromHex("#D9480F")),
        MenuIcon.Quick => (Color.FromHex("#3DB6FF"), Color.FromHex("#1864AB")),
        MenuIcon.PointTurn => (Color.FromHex("#B86BFF"), Color.FromHex("#6A2DB8")),
        MenuIcon.PointTime => (Color.FromHex("#FF5C8A"), Color.FromHex("#B0174A")),
        MenuIcon.Friends => (Color.FromHex("#3DD68C"), Color.FromHex("#13834D")),
        _ => (Color.FromHex("#5C8DFF"), Color.FromHex("#2F3FA8")),
    };

    /// <summary>A round shortcut button's face.</summary>
    public static Sprite RoundButton(int size) =>
        Cached("menu/round/" + size, size, size, c =>
        {
            // At size 160, r is 80, the face has radius 72 with its gradient from 8 to 152, and
            // the rim runs at 71, just inside the face's edge.
            var r = size / 2f;
            c.SetShadow(new Color(0, 0, 0, 120), 10, 0, 5);
            c.FillCircle(r, r, r - 8, Brush.Linear(V(0, 8), V(0, size - 8), Color.FromHex("#4B3BB0"), Color.FromHex("#2A1F73")));
            c.ClearShadow();
            c.StrokeCircle(r, r, r - 9, new Color(255, 255, 255, 60), 3);
        });

    /// <summary>An icon, white on transparent, <paramref name="size"/> square.</summary>
    public static Sprite Icon(MenuIcon icon, int size = 128) =>
        Cached("menu/icon/" + icon + "/" + size, size, size, c =>
        {
            c.Save();
            // Maps the 128 grid onto the sprite: at size 64 the factor is 0.5, so the grid's
            // centre (64, 64) lands on (32, 32).
            c.Scale(size / 128f, size / 128f);
            PaintIcon(c, icon);
            c.Restore();
        });

    /// <summary>
    /// Expects a canvas already scaled to the 128 grid, and leaves no shadow set when it returns.
    /// </summary>
    private static void PaintIcon(IPaintCanvas c, MenuIcon icon)
    {
        var white = Color.White;
        var gold = Theme.Gold;
        // Applies to each shape drawn until ClearShadow; Gear and Plus clear it early for their
        // last shapes.
        c.SetShadow(new Color(0, 0, 0, 90), 4, 0, 3);
        switch (icon)
        {
            case MenuIcon.Classic:
                // A die showing five.
                c.FillRoundRect(22, 22, 84, 84, 18, white);
                // The pips sit 20 either side of the centre (64, 64). Their colour repeats the
                // lower Classic colour of ModeColours and has to be changed along with it.
                foreach (var (x, y) in new[] { (44f, 44f), (84f, 44f), (64f, 64f), (44f, 84f), (84f, 84f) })
                {
                    c.FillCircle(x, y, 8, Color.FromHex("#D9480F"));
                }
                break;
            case MenuIcon.Quick:
                c.FillPolygon([V(74, 10), V(30, 72), V(60, 72), V(50, 118), V(98, 52), V(68, 52)], gold);
                break;
            case MenuIcon.PointTurn:
                c.StrokeCircle(64, 64, 40, white, 10);
                c.FillPolygon([V(92, 18), V(112, 48), V(80, 50)], white);
                c.DrawText("P", 64, 66, 44, white, bold: true);
                break;
            case MenuIcon.PointTime:
                c.FillCircle(64, 68, 46, white);
                c.FillRect(56, 10, 16, 14, white);
                c.DrawLine(64, 68, 64, 40, Color.FromHex("#B0174A"), 8);
                c.DrawLine(64, 68, 84, 78, Color.FromHex("#B0174A"), 8);
                break;
            case MenuIcon.Friends:
                c.FillCircle(44, 44, 18, white);
                c.FillRoundRect(16, 66, 56, 44, 22, white);
                // Painted second so that the gold figure overlaps the white one: its body starts
                // at x = 62, while the white body ends at 72.
                c.FillCircle(86, 40, 16, gold);
                c.FillRoundRect(62, 62, 52, 42, 20, gold);
                break;
            case MenuIcon.Practice:
                // A small robot: the computer opponent.
                c.FillRoundRect(26, 36, 76, 60, 16, white);
                c.FillCircle(48, 64, 9, Color.FromHex("#2F3FA8"));
                c.FillCircle(80, 64, 9, Color.FromHex("#2F3FA8"));
                c.DrawLine(64, 36, 64, 18, white, 6);
                c.FillCircle(64, 16, 8, gold);
                c.FillRoundRect(40, 100, 48, 14, 6, white);
                break;
            case MenuIcon.Wallet:
                c.FillRoundRect(16, 34, 96, 70, 14, white);
                c.FillRoundRect(70, 54, 42, 30, 10, gold);
                c.FillCircle(84, 69, 6, white);
                break;
            case MenuIcon.AddCash:
                c.FillCircle(64, 64, 46, gold);
                c.DrawText("₹", 64, 66, 58, Theme.InkOnGold, bold: true);
                c.FillCircle(100, 100, 20, Color.FromHex("#4CD964"));
                c.DrawLine(100, 90, 100, 110, white, 6);
                c.DrawLine(90, 100, 110, 100, white, 6);
                break;
            case MenuIcon.Withdraw:
                c.FillRoundRect(18, 86, 92, 24, 8, white);
                // The shaft ends at 62 and the head starts at 58, so they join without a gap; the
                // tip at 86 meets the top of the tray.
                c.FillRect(54, 18, 20, 44, gold);
                c.FillPolygon([V(36, 58), V(92, 58), V(64, 86)], gold);
                break;
            case MenuIcon.Leaderboard:
                // All three bars end at y = 112, so a bar's top and height must change together.
                c.FillRoundRect(16, 62, 30, 50, 6, white);
                c.FillRoundRect(49, 34, 30, 78, 6, gold);
                c.FillRoundRect(82, 78, 30, 34, 6, white);
                break;
            case MenuIcon.Spin:
                c.FillCircle(64, 64, 48, white);
                // Steps by two to paint every other eighth of the wheel: k = 2 gives the wedge
                // from 90 to 135 degrees. The white disc shows through between the four wedges.
                for (var k = 0; k < 8; k += 2)
                {
                    var a0 = k / 8f * MathF.Tau;
                    var a1 = (k + 1) / 8f * MathF.Tau;
                    c.FillPolygon([V(64, 64), V(64 + 44 * MathF.Cos(a0), 64 + 44 * MathF.Sin(a0)), V(64 + 44 * MathF.Cos(a1), 64 + 44 * MathF.Sin(a1))], gold);
                }
                c.FillCircle(64, 64, 10, Color.FromHex("#D9480F"));
                break;
            case MenuIcon.HowToPlay:
                c.FillCircle(64, 64, 46, white);
                c.DrawText("?", 64, 68, 70, Color.FromHex("#2A1F73"), bold: true);
                break;
            case MenuIcon.Share:
                // The lines go first so that the circles cover their ends.
                c.DrawLine(38, 64, 90, 34, white, 8);
                c.DrawLine(38, 64, 90, 94, white, 8);
                c.FillCircle(38, 64, 16, white);
                c.FillCircle(90, 34, 16, gold);
                c.FillCircle(90, 94, 16, gold);
                break;
            case MenuIcon.Support:
                c.FillRoundRect(16, 22, 96, 70, 24, white);
                c.FillPolygon([V(34, 86), V(58, 86), V(30, 112)], white);
                foreach (var x in new[] { 42f, 64f, 86f })
                {
                    c.FillCircle(x, 57, 7, Color.FromHex("#2A1F73"));
                }
                break;
            case MenuIcon.Transactions:
                c.FillRoundRect(28, 14, 72, 100, 12, white);
                for (var k = 0; k < 4; k++)
                {
                    // The rows start at 32, 52, 72 and 92; the last ends at 100, inside the sheet,
                    // which ends at 114.
                    c.FillRoundRect(42, 32 + k * 20, 44, 8, 4, k == 0 ? gold : Color.FromHex("#8C879E"));
                }
                break;
            case MenuIcon.Gear:
                c.FillCircle(64, 64, 36, white);
                for (var k = 0; k < 8; k++)
                {
                    var a = k / 8f * MathF.Tau;
                    // Saving and restoring on each pass keeps the turns from adding up. Moving the
                    // origin to the centre before rotating makes each tooth turn about the gear's
                    // middle.
                    c.Save();
                    c.Translate(64, 64);
                    c.Rotate(a * 180f / MathF.PI);
                    // The tooth spans 28 to 54 from the centre, so 8 units sink into the disc of
                    // radius 36 and 18 stick out.
                    c.FillRoundRect(-11, -54, 22, 26, 6, white);
                    c.Restore();
                }
                // The hub is a dark disc painted on top, not a hole; without this call it would
                // cast a shadow on the gear.
                c.ClearShadow();
                c.FillCircle(64, 64, 15, Color.FromHex("#2A1F73"));
                break;
            case MenuIcon.Plus:
                c.FillCircle(64, 64, 56, Brush.Linear(V(0, 8), V(0, 120), Color.FromHex("#6EE27F"), Color.FromHex("#1E9E3E")));
                c.ClearShadow();
                c.FillRoundRect(56, 30, 16, 68, 8, white);
                c.FillRoundRect(30, 56, 68, 16, 8, white);
                break;
            case MenuIcon.Back:
                c.FillPolygon([V(30, 64), V(70, 24), V(82, 36), V(54, 64), V(82, 92), V(70, 104)], white);
                break;
        }
        c.ClearShadow();
    }
}
