/*
 * Supplies colours, a pressable button and factory methods for the shell's interface, laid out on
 * a reference screen of 1080 by 1920. The factories build nodes with their components, and Button
 * draws on the others: it makes a child node, fetches a face sprite for its style and size, and
 * adds its caption through Label. Sprites are described by paint callbacks and pass through one
 * static, locked cache, so equal requests share a sprite. ShellButton keeps its own press state
 * between pointer down and pointer up to shrink the node and bring it back.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Colours of the interface.</summary>
public static class ShellColors
{
    public static readonly Color Ink = Color.FromHex("#2B2440");
    public static readonly Color InkSoft = Color.FromHex("#5C5670");
    public static readonly Color CardTop = Color.FromHex("#FFFFFF");
    public static readonly Color CardBottom = Color.FromHex("#F1EEF9");
    public static readonly Color HeaderFrom = Color.FromHex("#5B3FD9");
    public static readonly Color HeaderTo = Color.FromHex("#8A5CF6");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    /// <summary>
    /// The fourth value is alpha: 165 of 255 lets about a third of the screen behind show through.
    /// </summary>
    public static readonly Color Backdrop = new(12, 8, 28, 165);
    public static readonly Color ToastFill = new(28, 24, 44, 235);
}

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
    /// <summary>
    /// A factor on the scale the node had when pressed, not an absolute scale: a button at 0.5
    /// sinks to 0.47.
    /// </summary>
    public const float PRESSED_SCALE = 0.94f;

    private Vector2 _restScale = Vector2.One;
    /// <summary>
    /// True from an accepted press until its release. It pairs the two handlers, so a scale is
    /// restored only after one was recorded.
    /// </summary>
    private bool _sunk;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A second press while sunk must stop here, or the shrunken scale would be recorded as the
        // resting one and the button would stay small.
        if (!IsInteractable() || _sunk)
        {
            return;
        }
        _sunk = true;
        _restScale = node.Scale;
        if (HasHost)
        {
            host.Tweens.Kill(node, true);
            // Unscaled time keeps the press moving even when game time is slowed or stopped.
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
        // A press refused because the button was not interactable left nothing to undo.
        // Interactability is not asked again here, so a button disabled while held down still
        // returns to its size.
        if (!_sunk)
        {
            return;
        }
        _sunk = false;
        // Without a host there is nothing to run a tween, and a destroyed node is not given one;
        // the scale is then set at once.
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

/// <summary>Builds the shell's controls and paints their pictures.</summary>
public static class ShellUi
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    public static Vector2 ScreenCenter => new(REFERENCE_WIDTH / 2, REFERENCE_HEIGHT / 2);

    /// <summary>A node covering the whole reference screen, its origin at the top left.</summary>
    public static Node FullScreen(string m_name)
    {
        return new Node(m_name)
        {
            Size = new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT),
            Pivot = Vector2.Zero,
            Position = Vector2.Zero,
        };
    }

    /// <summary>A centred child node of a given size.</summary>
    public static Node Child(Node m_parent, string m_name, Vector2 m_position, Vector2 m_size)
    {
        var n = new Node(m_name) { Position = m_position, Size = m_size };
        m_parent.AddChild(n);
        return n;
    }

    /// <summary>The dimmed layer behind a pop-up; it catches every click that misses the pop-up.</summary>
    public static Node Backdrop(Node m_parent)
    {
        var n = new Node("Backdrop") { Size = new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT), Pivot = Vector2.Zero };
        var panel = n.AddComponent<Panel>();
        panel.color = ShellColors.Backdrop;
        panel.cornerRadius = 0;
        m_parent.AddChild(n);
        return n;
    }

    /// <summary>A translated label: a text element with its key.</summary>
    public static TextScript Label(Node m_parent, string m_name, string m_key, Vector2 m_position, Vector2 m_size,
        float m_fontSize, Color m_color, bool m_bold = false, TextAnchor m_alignment = TextAnchor.MiddleCenter)
    {
        var n = Child(m_parent, m_name, m_position, m_size);
        var text = n.AddComponent<Text>();
        // The key itself is the first text shown, and the script receives the same key as its
        // initial text.
        text.text = m_key;
        text.fontSize = m_fontSize;
        text.color = m_color;
        text.bold = m_bold;
        text.alignment = m_alignment;
        text.wrap = true;
        text.autoSize = true;
        // Shrinking to fit stops at 60 percent of the asked size but not below 18: size 46 may
        // fall to 27.6, while size 20 stops at 18 rather than 12.
        text.minFontSize = Math.Max(18f, m_fontSize * 0.6f);
        var script = n.AddComponent<TextScript>();
        script.text = text;
        script.initialText = m_key;
        return script;
    }

    /// <summary>A coloured, rounded button with a translated caption.</summary>
    public static ShellButton Button(Node m_parent, string m_name, string m_caption, Vector2 m_position, Vector2 m_size,
        ButtonStyle m_style, Action? m_onClick, out TextScript caption)
    {
        var n = Child(m_parent, m_name, m_position, m_size);
        var image = n.AddComponent<Image>();
        // Fractions of the size are cut off, so the sprite and its cache key use whole pixels.
        image.sprite = ButtonSprite(m_style, (int)m_size.X, (int)m_size.Y);
        var button = n.AddComponent<ShellButton>();
        button.targetGraphic = image;
        button.pressedTint = new Color(225, 225, 225);
        if (m_onClick is not null)
        {
            button.onClick.AddListener(m_onClick);
        }
        // The face ends 12 above the button's bottom edge, so its middle lies 6 above the button's
        // middle; the caption is raised by that much to sit centred on the face.
        caption = Label(n, "Text", m_caption, new Vector2(0, -6), new Vector2(m_size.X - 40, m_size.Y - 30), 46, Color.White, true);
        return button;
    }

    /// <summary>
    /// Entries are not removed here, so each distinct key keeps its sprite for the life of the
    /// process. Access it only while holding SpriteGate.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _sprites = [];
    private static readonly Lock SpriteGate = new();

    /// <summary>
    /// The key must name everything the paint callback depends on. For a key already present, the
    /// new size and callback are ignored and the earlier sprite is returned.
    /// </summary>
    private static Sprite Cached(string m_key, int m_width, int m_height, Action<IPaintCanvas> m_paint)
    {
        lock (SpriteGate)
        {
            if (!_sprites.TryGetValue(m_key, out var sprite))
            {
                sprite = new Sprite(m_key, m_width, m_height, m_paint);
                _sprites[m_key] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>
    /// Grey has no arm of its own and takes the last one, as would a style added without colours.
    /// </summary>
    private static (Color top, Color bottom, Color lip) StyleColors(ButtonStyle m_style) => m_style switch
    {
        ButtonStyle.Green => (Color.FromHex("#4ADE6B"), Color.FromHex("#1FA84A"), Color.FromHex("#137A35")),
        ButtonStyle.Red => (Color.FromHex("#FF6B6B"), Color.FromHex("#E03131"), Color.FromHex("#A51F1F")),
        ButtonStyle.Blue => (Color.FromHex("#5AA9FF"), Color.FromHex("#2F6FE0"), Color.FromHex("#1F4DA6")),
        ButtonStyle.Orange => (Color.FromHex("#FFB547"), Color.FromHex("#F07F13"), Color.FromHex("#B65A06")),
        _ => (Color.FromHex("#B8B4C6"), Color.FromHex("#8C879E"), Color.FromHex("#66617A")),
    };

    /// <summary>A glossy rounded button face with a darker lip underneath.</summary>
    public static Sprite ButtonSprite(ButtonStyle m_style, int m_width, int m_height) =>
        Cached("shell/button/" + m_style + "/" + m_width + "x" + m_height, m_width, m_height, c =>
        {
            var (top, bottom, lip) = StyleColors(m_style);
            var w = (float)c.Width;
            var h = (float)c.Height;
            // Half the height gives fully round ends until the cap: height 100 gives 50, height
            // 124 gives 60 instead of 62.
            var r = Math.Min(h * 0.5f, 60f);
            // Painted from back to front. The lip reaches the full height and the face stops 12
            // short, which leaves the darker strip visible below.
            c.Clear(Color.Clear);
            // Lip (the button's side, seen from above).
            c.FillRoundRect(0, 8, w, h - 8, r, lip);
            // Face.
            c.FillRoundRect(0, 0, w, h - 12, r, Brush.Linear(new Vector2(0, 0), new Vector2(0, h - 12), top, bottom));
            // Gloss on the upper half.
            c.FillRoundRect(14, 8, w - 28, (h - 12) * 0.42f, r * 0.8f,
                Brush.Linear(new Vector2(0, 8), new Vector2(0, 8 + (h - 12) * 0.42f), new Color(255, 255, 255, 110), new Color(255, 255, 255, 10)));
        });

    /// <summary>The card of a pop-up: soft shadow, rounded white body and a coloured heading band.</summary>
    public static Sprite CardSprite(int m_width, int m_height, int m_headerHeight) =>
        Cached("shell/card/" + m_width + "x" + m_height + "/" + m_headerHeight, m_width + 2 * CARD_MARGIN, m_height + 2 * CARD_MARGIN, c =>
        {
            // The body starts one margin in from the canvas edge, leaving space for the shadow. A
            // body of 900 by 700 gets a canvas of 988 by 788.
            float m = CARD_MARGIN;
            float w = m_width;
            float h = m_height;
            const float r = 48f;
            c.Clear(Color.Clear);
            c.SetShadow(new Color(10, 5, 30, 110), 36, 0, 18);
            // This fill is there to cast the shadow; the gradient body covers it once the shadow
            // is off, so the shadow is not drawn twice.
            c.FillRoundRect(m, m, w, h, r, ShellColors.CardBottom);
            c.ClearShadow();
            c.FillRoundRect(m, m, w, h, r, Brush.Linear(new Vector2(0, m), new Vector2(0, m + h), ShellColors.CardTop, ShellColors.CardBottom));
            // The heading band is a plain rectangle and the circles overhang it, so the clip trims
            // them to the card's rounded corners. Restore lifts it before the rim is stroked.
            c.Save();
            c.ClipRoundRect(m, m, w, h, r);
            c.FillRect(m, m, w, m_headerHeight, Brush.Linear(new Vector2(m, 0), new Vector2(m + w, 0), ShellColors.HeaderFrom, ShellColors.HeaderTo));
            // A few soft circles for depth in the heading band.
            c.FillCircle(m + w * 0.85f, m + 10, 90, new Color(255, 255, 255, 28));
            c.FillCircle(m + w * 0.1f, m + m_headerHeight, 60, new Color(255, 255, 255, 20));
            // Drawn after the circles to cover them, on the last 6 units of the band: with a
            // heading of 140 it spans 134 to 140.
            c.FillRect(m, m + m_headerHeight - 6, w, 6, ShellColors.Gold);
            c.Restore();
            // Inset by half the stroke width, so the rim's outer edge meets the body's edge.
            c.StrokeRoundRect(m + 1, m + 1, w - 2, h - 2, r, new Color(255, 255, 255, 200), 2);
        });

    /// <summary>
    /// A node showing a card sprite must be larger than the body by twice this, and content placed
    /// from the node's edge must add it once.
    /// </summary>
    public const int CARD_MARGIN = 44;

    /// <summary>The dark, rounded pill of a toast.</summary>
    public static Sprite ToastSprite(int m_width, int m_height) =>
        Cached("shell/toast/" + m_width + "x" + m_height, m_width + 60, m_height + 60, c =>
        {
            c.Clear(Color.Clear);
            c.SetShadow(new Color(0, 0, 0, 120), 24, 0, 8);
            // The pill is inset by 30 on each side for its shadow, and a radius of half the height
            // makes its ends semicircles.
            c.FillRoundRect(30, 30, m_width, m_height, m_height / 2f, ShellColors.ToastFill);
            c.ClearShadow();
            c.StrokeRoundRect(31, 31, m_width - 2, m_height - 2, m_height / 2f, new Color(255, 255, 255, 40), 2);
        });

    /// <summary>A ring of dots of fading strength: the busy indicator.</summary>
    public static Sprite SpinnerSprite(int m_size) =>
        Cached("shell/spinner/" + m_size, m_size, m_size, c =>
        {
            c.Clear(Color.Clear);
            var center = m_size / 2f;
            var radius = m_size * 0.38f;
            const int dots = 12;
            for (var i = 0; i < dots; i++)
            {
                // Twelve dots stand 30 degrees apart, so turning the picture by 30 degrees puts
                // each dot where its neighbour was.
                var a = i / (float)dots * MathF.Tau;
                var x = center + MathF.Cos(a) * radius;
                var y = center + MathF.Sin(a) * radius;
                // Dividing by dots - 1 lets the last dot reach full strength: dot 0 gives 40, dot
                // 5 gives 137 in whole-number division, dot 11 gives 255. The sum stays within a
                // byte.
                var strength = (byte)(40 + 215 * i / (dots - 1));
                // Dots grow along with their strength: at size 170 the radius runs from about 7.7
                // to 12.3.
                c.FillCircle(x, y, m_size * (0.045f + 0.03f * i / dots), new Color(255, 255, 255, strength));
            }
        });
}
