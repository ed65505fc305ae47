using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The colour scheme of a button.</summary>
public enum ButtonStyle
{
    Green,
    Red,
    Blue,
    Orange,
    Grey,
}

/// <summary>A button that sinks a little while pressed.</summary>
public class ShellButton : Button
{
    public const float PRESSED_SCALE = 0.94f;

    private Vector2 _restScale = Vector2.One;
    private bool _sunk;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || _sunk)
        {
            return;
        }
        _sunk = true;
        _restScale = node.Scale;
        if (HasHost)
        {
            host.Tweens.Kill(node, true);
            host.Tweens.Scale(node, _restScale * PRESSED_SCALE, 0.06f).SetEase(Ease.OutQuad).SetUnscaled(true);
        }
        else
        {
            node.Scale = _restScale * PRESSED_SCALE;
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_sunk)
        {
            return;
        }
        _sunk = false;
        if (HasHost && !node.IsDestroyed)
        {
            host.Tweens.Kill(node, false);
            host.Tweens.Scale(node, _restScale, 0.12f).SetEase(Ease.OutBack).SetUnscaled(true);
        }
        else
        {
            node.Scale = _restScale;
        }
    }
}

/// <summary>
/// The one control kit of the game: it builds the nodes, texts, buttons, cards
/// and pop-up parts of every screen, in the colours of <see cref="Theme"/> and
/// the sizes of <see cref="TypeScale"/>. Positions are reference units in the
/// parent's space (its pivot at the origin); where a layout is relative, use
/// <see cref="Centered"/>, <see cref="Column"/> and <see cref="Row"/> rather
/// than working out coordinates.
/// </summary>
public static class Ui
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    /// <summary>Gap between the face of a button and its caption's box, each side.</summary>
    private const float CAPTION_INSET = 20f;

    // ------------------------------------------------------------ nodes and layout

    /// <summary>A node covering the whole reference screen, its origin at the top left.</summary>
    public static Node FullScreen(string name) => new(name)
    {
        Size = new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT),
        Pivot = Vector2.Zero,
        Position = Vector2.Zero,
    };

    /// <summary>A child node with its centre at (x, y).</summary>
    public static Node Node(Node parent, string name, float x, float y, float w = 0, float h = 0, int order = 0)
    {
        var n = new Node(name) { Position = new Vector2(x, y), Size = new Vector2(w, h), Order = order };
        parent.AddChild(n);
        return n;
    }

    /// <summary>A child node of a given size centred in its parent, moved by <paramref name="offset"/>.</summary>
    public static Node Centered(Node parent, string name, float w, float h, Vector2 offset = default, int order = 0)
    {
        var n = Node(parent, name, 0, 0, w, h, order);
        n.PlaceInParent(new Vector2(0.5f, 0.5f), offset);
        return n;
    }

    /// <summary>
    /// A column <paramref name="w"/> wide whose top centre is at (x, y): its children
    /// stack downwards, <paramref name="spacing"/> apart, stretched to its width unless
    /// <paramref name="stretch"/> is off (then centred), and it grows to fit them.
    /// A pressed button sinking does not move the rows below it.
    /// </summary>
    public static LayoutGroup Column(Node parent, string name, float x, float y, float w, float spacing, int order = 0, bool stretch = true)
    {
        var column = Node(parent, name, x, y, w, 0, order);
        column.Pivot = new Vector2(0.5f, 0f);
        var layout = column.AddComponent<LayoutGroup>();
        layout.spacing = spacing;
        layout.stretchChildren = stretch;
        layout.useChildScale = false;
        layout.crossAlignment = 0.5f;
        return layout;
    }

    /// <summary>
    /// A row centred at (x, y) and <paramref name="h"/> tall: its children line up
    /// from the left, <paramref name="spacing"/> apart, centred across it, and it
    /// grows to fit them. A child's scale (a selected choice standing out) does not
    /// move its neighbours.
    /// </summary>
    public static LayoutGroup Row(Node parent, string name, float x, float y, float h, float spacing, int order = 0)
    {
        var layout = Node(parent, name, x, y, 0, h, order).AddComponent<LayoutGroup>();
        layout.horizontalLayout = true;
        layout.spacing = spacing;
        layout.stretchChildren = false;
        layout.useChildScale = false;
        layout.crossAlignment = 0.5f;
        return layout;
    }

    // ------------------------------------------------------------ pictures and text

    public static Image Image(Node parent, string name, Sprite? sprite, float x, float y, float w, float h, int order = 0, bool hit = false)
    {
        var n = Node(parent, name, x, y, w, h, order);
        var image = n.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = hit;
        return image;
    }

    /// <summary>A rounded rectangle of one colour.</summary>
    public static Panel Panel(Node parent, string name, float x, float y, float w, float h, Color color, float radius, int order = 0)
    {
        var n = Node(parent, name, x, y, w, h, order);
        var panel = n.AddComponent<Panel>();
        panel.color = color;
        panel.cornerRadius = radius;
        panel.raycastTarget = false;
        return panel;
    }

    /// <summary>A dark rounded card with a soft shadow and a light edge; it takes the taps that land on it.</summary>
    public static Image NightCard(Node parent, string name, float x, float y, float w, float h, int order = 0, int radius = 44) =>
        Image(parent, name, NightCardSprite((int)w, (int)h, radius), x, y, w, h, order, hit: true);

    /// <summary>
    /// A text shown as given (already translated, or a name or number). Pass
    /// outside text through <see cref="Engine.Text.Escape"/> first.
    /// </summary>
    public static Text Text(Node parent, string name, string content, float x, float y, float w, float h, float size,
        Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, int order = 0)
    {
        var n = Node(parent, name, x, y, w, h, order);
        var text = n.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.bold = bold;
        text.alignment = align;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>
    /// A translated label: its English text is the key, shown in the interface
    /// language; it wraps and shrinks to fit its box.
    /// </summary>
    public static TextScript Label(Node parent, string name, string key, float x, float y, float w, float h,
        float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, int order = 0)
    {
        var text = Text(parent, name, key, x, y, w, h, size, color, bold, align, order);
        Fit(text);
        var script = text.node.AddComponent<TextScript>();
        script.text = text;
        script.initialText = key;
        return script;
    }

    /// <summary>Lets a text wrap and shrink (to at most 60 %, never below the smallest size) until it fits its box.</summary>
    public static Text Fit(Text text)
    {
        text.wrap = true;
        text.autoSize = true;
        text.minFontSize = Math.Max(TypeScale.Minimum, text.fontSize * 0.6f);
        return text;
    }

    // ------------------------------------------------------------ buttons

    /// <summary>
    /// A glossy button of a <paramref name="style"/> with a caption shown as given
    /// (the "Label" child). It sinks while pressed and clicks before it acts.
    /// </summary>
    public static ShellButton Button(Node parent, string name, string caption, float x, float y, float w, float h,
        ButtonStyle style, Action? onClick, int order = 0, float fontSize = TypeScale.Button)
    {
        var button = ButtonFace(parent, name, x, y, w, h, style, onClick, order);
        Fit(Text(button.node, "Label", caption, 0, CaptionY(h), w - 2 * CAPTION_INSET, CaptionHeight(h), fontSize, Theme.OnAccent, bold: true));
        return button;
    }

    /// <summary>The same button with a translated caption: <paramref name="key"/> is its English text.</summary>
    public static ShellButton Button(Node parent, string name, string key, float x, float y, float w, float h,
        ButtonStyle style, Action? onClick, out TextScript caption, int order = 0, float fontSize = TypeScale.Button)
    {
        var button = ButtonFace(parent, name, x, y, w, h, style, onClick, order);
        caption = Label(button.node, "Label", key, 0, CaptionY(h), w - 2 * CAPTION_INSET, CaptionHeight(h), fontSize, Theme.OnAccent, bold: true);
        return button;
    }

    // The caption sits on the face, above the lip.
    private static float CaptionY(float h) => -Math.Min(6f, h * 0.05f);

    private static float CaptionHeight(float h) => Math.Max(h - 30f, h * 0.6f);

    private static ShellButton ButtonFace(Node parent, string name, float x, float y, float w, float h, ButtonStyle style, Action? onClick, int order)
    {
        var image = Image(parent, name, ButtonSprite(style, (int)w, (int)h), x, y, w, h, order, hit: true);
        var button = image.node.AddComponent<ShellButton>();
        button.targetGraphic = image;
        button.pressedTint = Theme.Pressed;
        if (onClick is not null)
        {
            button.onClick.AddListener(() =>
            {
                SoundManager.Play(Sounds.Click);
                onClick();
            });
        }
        return button;
    }

    /// <summary>A picture that reacts to taps.</summary>
    public static Button IconButton(Node parent, string name, Sprite sprite, float x, float y, float size, Action onClick, int order = 0)
    {
        var image = Image(parent, name, sprite, x, y, size, size, order, hit: true);
        var button = image.node.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            onClick();
        });
        return button;
    }

    // ------------------------------------------------------------ pop-up parts

    /// <summary>A full-screen dimmer that swallows taps.</summary>
    public static Image Dimmer(Node parent, string name, byte alpha, int order)
    {
        var image = Image(parent, name, null, REFERENCE_WIDTH / 2, REFERENCE_HEIGHT / 2, REFERENCE_WIDTH, REFERENCE_HEIGHT, order, hit: true);
        image.color = Theme.Dimmer.WithAlpha(alpha / 255f);
        return image;
    }

    /// <summary>
    /// A bottom sheet over a dimmed layer of its own, added to <paramref name="root"/>
    /// above the screen; a tap on the dimmer calls <paramref name="onDismiss"/>.
    /// Returns the layer (to show and hide) and the sheet, whose centre is its origin.
    /// </summary>
    public static (Node layer, Node sheet) BottomSheet(Node root, string name, float height, Action onDismiss)
    {
        var layer = FullScreen(name);
        layer.Order = 50;
        root.AddChild(layer);
        var dim = Dimmer(layer, "Dimmer", 150, 0);
        dim.node.AddComponent<Button>().onClick.AddListener(onDismiss);
        var sheet = Image(layer, "Sheet", RoomArt.Sheet((int)REFERENCE_WIDTH, (int)height), REFERENCE_WIDTH / 2, REFERENCE_HEIGHT - height / 2,
            REFERENCE_WIDTH, height, 1, hit: true).node;
        return (layer, sheet);
    }

    /// <summary>The dimmed layer behind a pop-up; it catches every click that misses the pop-up.</summary>
    public static Node Backdrop(Node parent)
    {
        var n = FullScreen("Backdrop");
        var panel = n.AddComponent<Panel>();
        panel.color = Theme.Backdrop;
        panel.cornerRadius = 0;
        parent.AddChild(n);
        return n;
    }

    // ------------------------------------------------------------ pictures of the controls

    private static readonly PaintedSprites Sprites = new();

    private static Sprite Cached(string key, int width, int height, Action<IPaintCanvas> paint) => Sprites.Get(key, width, height, paint);

    /// <summary>A glossy rounded button face with a darker lip underneath.</summary>
    public static Sprite ButtonSprite(ButtonStyle style, int width, int height) =>
        Cached("ui/button/" + style + "/" + width + "x" + height, width, height, c =>
        {
            var (top, bottom, lip) = Theme.ButtonColors(style);
            var w = (float)c.Width;
            var h = (float)c.Height;
            var r = Math.Min(h * 0.5f, 60f);
            c.Clear(Color.Clear);
            // Lip (the button's side, seen from above).
            c.FillRoundRect(0, 8, w, h - 8, r, lip);
            // Face.
            c.FillRoundRect(0, 0, w, h - 12, r, Brush.Linear(new Vector2(0, 0), new Vector2(0, h - 12), top, bottom));
            // Gloss on the upper half.
            c.FillRoundRect(14, 8, w - 28, (h - 12) * 0.42f, r * 0.8f,
                Brush.Linear(new Vector2(0, 8), new Vector2(0, 8 + (h - 12) * 0.42f), Theme.GlossTop, Theme.GlossFade));
        });

    /// <summary>A dark card: a rounded gradient with a soft shadow and a light edge.</summary>
    public static Sprite NightCardSprite(int width, int height, int radius = 44) =>
        Cached("ui/night/" + width + "x" + height + "/" + radius, width, height, c =>
        {
            c.SetShadow(Theme.NightCardShadow, 10f, 0f, 5f);
            c.FillRoundRect(6, 6, width - 12, height - 12, radius,
                Brush.Linear(new Vector2(0, 6), new Vector2(0, height - 6), Theme.NightCardTop, Theme.NightCardBottom));
            c.ClearShadow();
            c.StrokeRoundRect(6, 6, width - 12, height - 12, radius, Theme.NightCardEdge, 3f);
        });

    public const int CARD_MARGIN = 44;

    /// <summary>The card of a pop-up: soft shadow, rounded white body and a coloured heading band.</summary>
    public static Sprite CardSprite(int width, int height, int headerHeight) =>
        Cached("ui/card/" + width + "x" + height + "/" + headerHeight, width + 2 * CARD_MARGIN, height + 2 * CARD_MARGIN, c =>
        {
            float m = CARD_MARGIN;
            float w = width;
            float h = height;
            const float r = 48f;
            c.Clear(Color.Clear);
            c.SetShadow(Theme.CardShadow, 36, 0, 18);
            c.FillRoundRect(m, m, w, h, r, Theme.CardBottom);
            c.ClearShadow();
            c.FillRoundRect(m, m, w, h, r, Brush.Linear(new Vector2(0, m), new Vector2(0, m + h), Theme.CardTop, Theme.CardBottom));
            c.Save();
            c.ClipRoundRect(m, m, w, h, r);
            c.FillRect(m, m, w, headerHeight, Brush.Linear(new Vector2(m, 0), new Vector2(m + w, 0), Theme.HeaderFrom, Theme.HeaderTo));
            // A few soft circles for depth in the heading band.
            c.FillCircle(m + w * 0.85f, m + 10, 90, Theme.HeaderGlow);
            c.FillCircle(m + w * 0.1f, m + headerHeight, 60, Theme.HeaderGlowFaint);
            c.FillRect(m, m + headerHeight - 6, w, 6, Theme.Gold);
            c.Restore();
            c.StrokeRoundRect(m + 1, m + 1, w - 2, h - 2, r, Theme.CardRim, 2);
        });

    /// <summary>The dark, rounded pill of a toast.</summary>
    public static Sprite ToastSprite(int width, int height) =>
        Cached("ui/toast/" + width + "x" + height, width + 60, height + 60, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(Theme.ToastShadow, 24, 0, 8);
            c.FillRoundRect(30, 30, width, height, height / 2f, Theme.ToastFill);
            c.ClearShadow();
            c.StrokeRoundRect(31, 31, width - 2, height - 2, height / 2f, Theme.ToastRim, 2);
        });

    /// <summary>A ring of dots of fading strength: the busy indicator.</summary>
    public static Sprite SpinnerSprite(int size) =>
        Cached("ui/spinner/" + size, size, size, c =>
        {
            c.Clear(Color.Clear);
            var center = size / 2f;
            var radius = size * 0.38f;
            const int dots = 12;
            for (var i = 0; i < dots; i++)
            {
                var a = i / (float)dots * MathF.Tau;
                var x = center + MathF.Cos(a) * radius;
                var y = center + MathF.Sin(a) * radius;
                var strength = (byte)(40 + 215 * i / (dots - 1));
                c.FillCircle(x, y, size * (0.045f + 0.03f * i / dots), Theme.OnAccent.WithAlpha(strength / 255f));
            }
        });
}
