using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// The renderer's own test picture (hidden --render-test option): texts in
/// English and Hindi, rich text, gradients, shadows, a button, fills, clipping
/// and a turning sprite, drawn straight from a hand-made draw list.
/// </summary>
internal sealed class RenderTestScene : IFrameSource
{
    private static readonly Color INK = Color.FromHex("#1B2440");

    private readonly DrawList _list = new();
    private readonly float _speed;
    private readonly Sprite _background = new("test/background", 1080, 1920, PaintBackground);
    private readonly Sprite _card = new("test/card", 960, 560, PaintCard);
    private readonly Sprite _token = new("test/token", 120, 120, PaintToken);
    private readonly Sprite _ring = new("test/ring", 200, 200, c => c.StrokeCircle(100, 100, 80, Brush.Solid(Color.White), 24));
    private Vector2 _pointer;
    private bool _pressed;
    private int _clicks;

    public RenderTestScene(float speed)
    {
        _speed = speed;
    }

    public double GameTime { get; private set; }

    public Viewport Viewport { get; } = new();

    public int? ExitCode { get; private set; }

    public void PointerDown(Vector2 windowPixels)
    {
        _pressed = true;
        _pointer = Viewport.WindowToReference(windowPixels);
    }

    public void PointerMove(Vector2 windowPixels) => _pointer = Viewport.WindowToReference(windowPixels);

    public void PointerUp(Vector2 windowPixels)
    {
        _pressed = false;
        var p = Viewport.WindowToReference(windowPixels);
        if (p.X is > 240 and < 840 && p.Y is > 1580 && p.Y < 1740)
        {
            _clicks++;
        }
    }

    public void Scroll(Vector2 windowPixels, Vector2 wheel)
    {
    }

    public void Back() => ExitCode = 0;

    public void TypeCharacter(char c)
    {
    }

    public void Key(EditKey key)
    {
    }

    public void Update(double realSeconds) => GameTime += realSeconds * _speed;

    public DrawList BuildDrawList()
    {
        _list.Clear();
        var t = (float)GameTime;
        Add(DrawKind.Sprite, new Vector2(0, 0), new Vector2(1080, 1920), Vector2.Zero, Color.White, sprite: _background);
        Add(DrawKind.Sprite, new Vector2(540, 420), new Vector2(960, 560), new Vector2(0.5f), Color.White, sprite: _card);

        AddText("Tavlix Ludo", new Vector2(540, 230), new Vector2(900, 100), 72, Color.FromHex("#FFFFFF"), bold: true);
        AddText("नमस्ते क्षेत्र ₹1,250", new Vector2(540, 360), new Vector2(900, 90), 64, INK, bold: false);
        AddText("प्रतियोगिता में जीतें ₹50,000 तक", new Vector2(540, 450), new Vector2(900, 70), 44, INK, bold: true);
        AddRich(new Vector2(540, 560), new Vector2(900, 140), 40,
            new TextRun("Win amount: ", false, default, false),
            new TextRun("₹1,250.50", true, Color.FromHex("#0A9F4A"), true),
            new TextRun(" after a TDS of ₹12 and a commission of 10% — the quick brown fox jumps over the lazy dog.", false, default, false));

        // Tokens in the four colours, one turning.
        string[] colours = ["#2F6BFF", "#FFC400", "#1FB45A", "#F0353B"];
        for (var i = 0; i < 4; i++)
        {
            var rotation = i == 0 ? t * 90f : 0f;
            var world = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(210 + i * 220, 860);
            AddWorld(DrawKind.Sprite, world, new Vector2(120, 120), new Vector2(0.5f), Color.FromHex(colours[i]), sprite: _token);
        }

        // Timer ring filling radially, and a bar filling left to right.
        var fill = t / 3f % 1f;
        var ring = Item(DrawKind.Sprite, new Vector2(270, 1100), new Vector2(200, 200), new Vector2(0.5f), Color.FromHex("#FFC400"), _ring);
        ring.ImageType = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Origin2;
        ring.FillClockwise = true;
        ring.FillAmount = fill;
        _list.Add(ring);
        AddText(((int)(fill * 20)).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(270, 1100), new Vector2(200, 200), 64, Color.White, bold: true);
        Add(DrawKind.Rect, new Vector2(420, 1080), new Vector2(480, 40), Vector2.Zero, Color.FromHex("#FFFFFF40"));
        var bar = Item(DrawKind.Sprite, new Vector2(420, 1080), new Vector2(480, 40), Vector2.Zero, Color.FromHex("#1FB45A"), null);
        bar.ImageType = ImageType.Filled;
        bar.FillAmount = fill;
        _list.Add(bar);

        // A clipped, scrolling list.
        var clip = new RectF(120, 1250, 840, 260);
        Add(DrawKind.RoundedRect, new Vector2(120, 1250), new Vector2(840, 260), Vector2.Zero, Color.FromHex("#00000055"), radius: 28);
        var scroll = t * 40f % 240f;
        for (var row = 0; row < 6; row++)
        {
            var y = 1270 + row * 80 - scroll;
            var item = Item(DrawKind.Text, new Vector2(160, y), new Vector2(760, 70), Vector2.Zero, Color.White, null);
            item.Runs = [new TextRun($"Row {row + 1}: ₹{(row + 1) * 250} जीत", false, default, false)];
            item.FontSize = 40;
            item.Alignment = TextAnchor.MiddleLeft;
            item.HasClip = true;
            item.Clip = clip;
            _list.Add(item);
        }

        // A button with an outline; pressing darkens it.
        var face = _pressed ? Color.FromHex("#D08A00") : Color.FromHex("#FFB300");
        var button = Item(DrawKind.RoundedRect, new Vector2(540, 1660), new Vector2(600, 160), new Vector2(0.5f), face, null);
        button.CornerRadius = 80;
        button.OutlineColor = Color.FromHex("#7A4A00");
        button.OutlineWidth = 8;
        _list.Add(button);
        AddText(_clicks == 0 ? "PLAY NOW" : $"CLICKED {_clicks}", new Vector2(540, 1660), new Vector2(600, 160), 60, INK, bold: true);

        // Pointer marker.
        Add(DrawKind.RoundedRect, _pointer, new Vector2(30, 30), new Vector2(0.5f), Color.FromHex("#FFFFFFAA"), radius: 15);
        return _list;
    }

    private DrawItem Item(DrawKind kind, Vector2 position, Vector2 size, Vector2 pivot, Color color, Sprite? sprite)
    {
        var item = default(DrawItem);
        item.Kind = kind;
        item.World = Matrix3x2.CreateTranslation(position);
        item.Size = size;
        item.Pivot = pivot;
        item.Color = color;
        item.Tint = Color.White;
        item.Sprite = sprite;
        item.FillAmount = 1f;
        return item;
    }

    private void Add(DrawKind kind, Vector2 position, Vector2 size, Vector2 pivot, Color color, Sprite? sprite = null, float radius = 0)
    {
        var item = Item(kind, position, size, pivot, color, sprite);
        item.CornerRadius = radius;
        _list.Add(item);
    }

    private void AddWorld(DrawKind kind, Matrix3x2 world, Vector2 size, Vector2 pivot, Color color, Sprite? sprite)
    {
        var item = Item(kind, default, size, pivot, color, sprite);
        item.World = world;
        _list.Add(item);
    }

    private void AddText(string text, Vector2 centre, Vector2 size, float fontSize, Color color, bool bold)
    {
        var item = Item(DrawKind.Text, centre, size, new Vector2(0.5f), color, null);
        item.Runs = [new TextRun(text, false, default, false)];
        item.FontSize = fontSize;
        item.Bold = bold;
        item.Alignment = TextAnchor.MiddleCenter;
        _list.Add(item);
    }

    private void AddRich(Vector2 centre, Vector2 size, float fontSize, params TextRun[] runs)
    {
        var item = Item(DrawKind.Text, centre, size, new Vector2(0.5f), INK, null);
        item.Runs = runs;
        item.FontSize = fontSize;
        item.Alignment = TextAnchor.MiddleCenter;
        item.Wrap = true;
        _list.Add(item);
    }

    private static void PaintBackground(IPaintCanvas c)
    {
        c.FillRect(0, 0, c.Width, c.Height, Brush.Linear(new Vector2(0, 0), new Vector2(0, c.Height), Color.FromHex("#3A1C71"), Color.FromHex("#0B1E4D")));
        c.FillCircle(c.Width * 0.8f, c.Height * 0.15f, 420, Brush.Radial(new Vector2(c.Width * 0.8f, c.Height * 0.15f), 420, Color.FromHex("#FF7AB655"), Color.FromHex("#FF7AB600")));
    }

    private static void PaintCard(IPaintCanvas c)
    {
        c.SetShadow(Color.FromHex("#00000088"), 36, 0, 14);
        c.FillRoundRect(30, 30, c.Width - 60, c.Height - 60, 48, Brush.Linear(new Vector2(0, 0), new Vector2(0, c.Height), Color.FromHex("#FFFFFF"), Color.FromHex("#E4E9F7")));
        c.ClearShadow();
        c.FillRoundRect(30, 30, c.Width - 60, 150, 48, Brush.Linear(new Vector2(0, 0), new Vector2(c.Width, 0), Color.FromHex("#FF8A00"), Color.FromHex("#E52E71")));
        c.FillRect(30, 130, c.Width - 60, 50, Brush.Linear(new Vector2(0, 0), new Vector2(c.Width, 0), Color.FromHex("#FF8A00"), Color.FromHex("#E52E71")));
    }

    private static void PaintToken(IPaintCanvas c)
    {
        c.SetShadow(Color.FromHex("#00000080"), 10, 0, 4);
        c.FillCircle(60, 60, 46, Brush.Radial(new Vector2(48, 44), 60, Color.White, Color.FromHex("#B8B8B8")));
        c.ClearShadow();
        c.StrokeCircle(60, 60, 46, Brush.Solid(Color.FromHex("#00000066")), 4);
        c.FillCircle(60, 60, 22, Brush.Solid(Color.FromHex("#FFFFFFCC")));
        c.DrawText("1", 60, 60, 30, Color.FromHex("#1B2440"), bold: true);
    }
}
