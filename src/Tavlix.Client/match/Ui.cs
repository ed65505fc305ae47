/*
 * Builds match UI nodes in code: each helper creates a named node, attaches it to the given
 * parent, adds a component and returns that component for further changes. Node is the base step
 * that Image, Panel and Text go through, and the button and dimmer helpers build on Image. Taps
 * are opt-in: panels and texts turn raycastTarget off, and an image takes hits only when asked.
 * The class keeps no state besides two shared text colours.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Small helpers that build the match's control trees.</summary>
internal static class Ui
{
    public static readonly Color TextLight = Color.FromHex("#F4F6FF");
    public static readonly Color TextMuted = Color.FromHex("#AEB6D8");

    /// <summary>
    /// Width and height default to 0, which suits a node that only groups or positions its
    /// children.
    /// </summary>
    public static Node Node(Node parent, string name, float x, float y, float w = 0, float h = 0, int order = 0)
    {
        var n = new Node(name) { Position = new Vector2(x, y), Size = new Vector2(w, h), Order = order };
        parent.AddChild(n);
        return n;
    }

    public static Image Image(Node parent, string name, Sprite? sprite, float x, float y, float w, float h, int order = 0, bool hit = false)
    {
        var n = Node(parent, name, x, y, w, h, order);
        var image = n.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = hit;
        return image;
    }

    public static Panel Panel(Node parent, string name, float x, float y, float w, float h, Color color, float radius, int order = 0)
    {
        var n = Node(parent, name, x, y, w, h, order);
        var panel = n.AddComponent<Panel>();
        panel.color = color;
        panel.cornerRadius = radius;
        panel.raycastTarget = false;
        return panel;
    }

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

    /// <summary>A pill-shaped button with a label; the click sound plays first.</summary>
    public static Button Button(Node parent, string name, string label, float x, float y, float w, float h,
        Color top, Color bottom, Action onClick, int order = 0, float fontSize = 44f)
    {
        // The name string holds both colours and the size cut to whole numbers, so buttons that
        // differ in these ask for different names. The corner radius is half the height less 6: a
        // height of 100 gives 44.
        var image = Image(parent, name, BoardArt.RoundRect("btn/" + top.ToHex() + bottom.ToHex() + "/" + (int)w + "x" + (int)h,
            (int)w, (int)h, (int)(h / 2f) - 6, top, bottom, Color.White.WithAlpha(0.35f)), x, y, w, h, order, hit: true);
        var button = image.node.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() =>
        {
            // Runs before the callback, so the sound is requested even if onClick throws.
            SoundManager.Play(Sounds.Click);
            onClick();
        });
        // The label is a child of the button's image and ignores raycasts, leaving taps to the
        // image. A 300 x 100 button gets a 280 x 88 text box.
        Text(image.node, "Label", label, 0, -2, w - 20, h - 12, fontSize, Color.White, bold: true);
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

    /// <summary>A full-screen dimmer that swallows taps.</summary>
    public static Image Dimmer(Node parent, string name, byte alpha, int order)
    {
        // The position is half of 1080 x 1920, the centre of that area. With hit on, the image
        // itself receives the taps; no listener is attached.
        var image = Image(parent, name, null, 540, 960, 1080, 1920, order, hit: true);
        image.color = new Color(6, 8, 22, alpha);
        return image;
    }
}
