using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Pictures of the matchmaking and result screens, painted once from code and
/// cached by key: the trophy, the photo frames, the answer marks and the
/// sample banner.
/// </summary>
public static class LobbyArt
{
    private static readonly PaintedSprites Sprites = new();

    private static Sprite Cached(string key, int w, int h, Action<IPaintCanvas> paint) => Sprites.Get(key, w, h, paint);

    private static Vector2 V(float x, float y) => new(x, y);

    private static readonly Color GoldLight = Color.FromHex("#FFE27A");
    private static readonly Color GoldDark = Color.FromHex("#D08A12");

    /// <summary>A gold trophy cup on a small stand.</summary>
    public static Sprite Trophy() =>
        Cached("lobby/trophy", 200, 220, c =>
        {
            var gold = Brush.Linear(V(0, 20), V(0, 200), GoldLight, GoldDark);
            c.SetShadow(new Color(0, 0, 0, 120), 10f, 0f, 5f);
            // handles
            c.StrokeCircle(46, 70, 30, GoldDark, 12f);
            c.StrokeCircle(154, 70, 30, GoldDark, 12f);
            // bowl
            var bowl = new PaintPath().MoveTo(36, 22).LineTo(164, 22).CubicTo(164, 112, 132, 140, 100, 140).CubicTo(68, 140, 36, 112, 36, 22).Close();
            c.FillPath(bowl, gold);
            c.FillRect(88, 138, 24, 34, GoldDark);
            c.FillRoundRect(56, 168, 88, 20, 6, gold);
            c.FillRoundRect(44, 186, 112, 26, 8, Brush.Linear(V(0, 186), V(0, 212), Color.FromHex("#5B3FD9"), Color.FromHex("#3A2596")));
            c.ClearShadow();
            // shine and star
            c.FillEllipse(70, 56, 10, 26, new Color(255, 255, 255, 90));
            c.FillPath(Star(V(104, 70), 24), Color.FromHex("#FFF6C8"));
        });

    /// <summary>A round photo frame: a gold ring for the local player, a silver one for the others.</summary>
    public static Sprite PhotoFrame(bool isGold) =>
        Cached("lobby/frame/" + (isGold ? "gold" : "silver"), 160, 160, c =>
        {
            var ring = isGold
                ? Brush.Linear(V(0, 0), V(0, 160), GoldLight, GoldDark)
                : Brush.Linear(V(0, 0), V(0, 160), Color.FromHex("#DCE2FF"), Color.FromHex("#7D87B8"));
            c.StrokeCircle(80, 80, 72, ring, 10f);
            c.StrokeCircle(80, 80, 77, new Color(0, 0, 0, 60), 2f);
        });

    /// <summary>The dark disc behind a photo or the searching strip.</summary>
    public static Sprite PhotoWell() =>
        Cached("lobby/well", 160, 160, c =>
            c.FillCircle(80, 80, 72, Brush.Radial(V(80, 70), 80, Color.FromHex("#2A3470"), Color.FromHex("#111638"))));

    /// <summary>The round "VS" badge between the seats.</summary>
    public static Sprite VersusBadge() =>
        Cached("lobby/vs", 120, 120, c =>
        {
            c.SetShadow(new Color(0, 0, 0, 120), 8f, 0f, 4f);
            c.FillCircle(60, 60, 50, Brush.Linear(V(0, 10), V(0, 110), Color.FromHex("#FF7A59"), Color.FromHex("#C62828")));
            c.ClearShadow();
            c.StrokeCircle(60, 60, 50, GoldLight, 5f);
        });

    /// <summary>The ring shown round the chosen answer.</summary>
    public static Sprite SelectionRing() =>
        Cached("lobby/quiz/selected", 80, 80, c =>
        {
            c.FillCircle(40, 40, 30, Brush.Linear(V(0, 10), V(0, 70), GoldLight, GoldDark));
            c.FillCircle(40, 40, 12, Theme.InkOnGold);
        });

    /// <summary>The empty ring of an answer not chosen.</summary>
    public static Sprite EmptyRing() =>
        Cached("lobby/quiz/empty", 80, 80, c => c.StrokeCircle(40, 40, 28, new Color(255, 255, 255, 150), 5f));

    /// <summary>A green tick: the right answer, or a won row.</summary>
    public static Sprite Tick() =>
        Cached("lobby/tick", 80, 80, c =>
        {
            c.FillCircle(40, 40, 36, Brush.Linear(V(0, 4), V(0, 76), Color.FromHex("#5BE37A"), Color.FromHex("#1E9E45")));
            c.DrawLine(22, 42, 35, 55, Color.White, 8f);
            c.DrawLine(35, 55, 59, 28, Color.White, 8f);
        });

    /// <summary>A red cross: a lost row.</summary>
    public static Sprite Cross() =>
        Cached("lobby/cross", 80, 80, c =>
        {
            c.FillCircle(40, 40, 36, Brush.Linear(V(0, 4), V(0, 76), Color.FromHex("#FF7A6E"), Color.FromHex("#C62828")));
            c.DrawLine(26, 26, 54, 54, Color.White, 8f);
            c.DrawLine(54, 26, 26, 54, Color.White, 8f);
        });

    /// <summary>The sample in-game banner of the matchmaking scene.</summary>
    public static Sprite SampleBanner() =>
        Cached("lobby/banner/sample", 480, 120, c =>
        {
            c.FillRoundRect(0, 0, 480, 120, 22, Brush.Linear(V(0, 0), V(480, 120), Color.FromHex("#8A5CF6"), Color.FromHex("#3A2596")));
            for (int k = 0; k < 6; k++) c.FillCircle(400 + k * 9 % 50, 20 + k * 17, 4 + k % 3, new Color(255, 255, 255, 60));
            c.FillPath(Star(V(420, 60), 34), GoldLight);
            c.DrawText("PLAY DAILY", 40, 44, 40, Color.White, bold: true, anchor: TextAnchor.MiddleLeft);
            c.DrawText("Bigger tables, bigger prizes", 40, 84, 24, GoldLight, anchor: TextAnchor.MiddleLeft);
            c.StrokeRoundRect(3, 3, 474, 114, 20, new Color(255, 255, 255, 70), 3f);
        });

    private static PaintPath Star(Vector2 centre, float r)
    {
        var path = new PaintPath();
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float rr = k % 2 == 0 ? r : r * 0.45f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
            if (k == 0) path.MoveTo(p.X, p.Y);
            else path.LineTo(p.X, p.Y);
        }
        return path.Close();
    }
}
