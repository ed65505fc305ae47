using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The built-in avatar pictures, painted from code: a face on a coloured disc, each with its own colours and hair.</summary>
public static class AvatarArt
{
    public const int SIZE = 256;

    private static readonly (string background, string skin, string hair, int hairStyle)[] Looks =
    [
        ("#5B8DEF", "#F2C7A5", "#3B2A20", 0),
        ("#F0736A", "#E0AC84", "#1E1A18", 1),
        ("#43C59E", "#C68A62", "#2A1C14", 2),
        ("#F7B733", "#F5D0B5", "#8A4B22", 3),
        ("#9B6BDF", "#8D5B3E", "#120E0C", 0),
        ("#3DB2D6", "#EBC19E", "#5A3A22", 2),
        ("#E46FB0", "#D9A07A", "#2B1B12", 1),
        ("#6C7A89", "#F0C9A8", "#C9A062", 3),
    ];

    private static readonly Sprite?[] _cache = new Sprite?[UtilityScript.AVATAR_COUNT + 1];
    private static readonly Lock Gate = new();

    /// <summary>Avatar 1 to <see cref="UtilityScript.AVATAR_COUNT"/>; anything else is avatar 1.</summary>
    public static Sprite Get(int m_index)
    {
        if (m_index < 1 || m_index > UtilityScript.AVATAR_COUNT)
        {
            m_index = 1;
        }
        lock (Gate)
        {
            return _cache[m_index] ??= new Sprite(UtilityScript.AVATAR_FOLDER + m_index, SIZE, SIZE, c => Paint(c, m_index));
        }
    }

    private static void Paint(IPaintCanvas c, int m_index)
    {
        var (background, skinHex, hairHex, style) = Looks[(m_index - 1) % Looks.Length];
        var bg = Color.FromHex(background);
        var skin = Color.FromHex(skinHex);
        var hair = Color.FromHex(hairHex);
        const float mid = SIZE / 2f;
        c.Clear(Color.Clear);
        c.FillCircle(mid, mid, mid - 4, Brush.Radial(new Vector2(mid * 0.8f, mid * 0.6f), mid * 1.3f, Color.Lerp(bg, Color.White, 0.35f), bg));
        c.Save();
        c.ClipRoundRect(4, 4, SIZE - 8, SIZE - 8, mid - 4);
        // Shoulders.
        c.FillEllipse(mid, SIZE + 10, 96, 78, Color.Lerp(bg, Color.Black, 0.35f));
        // Neck and head.
        c.FillRect(mid - 22, 150, 44, 50, Color.Lerp(skin, Color.Black, 0.12f));
        c.FillEllipse(mid, 118, 58, 66, skin);
        // Hair.
        switch (style)
        {
            case 0:
                c.FillEllipse(mid, 78, 62, 36, hair);
                break;
            case 1:
                c.FillEllipse(mid, 76, 66, 34, hair);
                c.FillRoundRect(mid - 68, 76, 22, 96, 10, hair);
                c.FillRoundRect(mid + 46, 76, 22, 96, 10, hair);
                break;
            case 2:
                c.FillCircle(mid - 34, 70, 26, hair);
                c.FillCircle(mid, 60, 30, hair);
                c.FillCircle(mid + 34, 70, 26, hair);
                break;
            default:
                c.FillEllipse(mid + 8, 76, 60, 30, hair);
                c.FillEllipse(mid - 40, 90, 22, 26, hair);
                break;
        }
        // Eyes and smile.
        var ink = Color.FromHex("#2B2440");
        c.FillCircle(mid - 20, 120, 6, ink);
        c.FillCircle(mid + 20, 120, 6, ink);
        c.StrokePath(new PaintPath().MoveTo(mid - 18, 146).QuadTo(mid, 160, mid + 18, 146), ink, 5);
        c.FillCircle(mid - 34, 140, 9, new Color(255, 120, 120, 60));
        c.FillCircle(mid + 34, 140, 9, new Color(255, 120, 120, 60));
        c.Restore();
        c.StrokeCircle(mid, mid, mid - 5, new Color(255, 255, 255, 230), 8);
    }
}
