/*
 * Fills the host's root node with a fixed 1080 by 1920 layout that exercises text shaping,
 * gradients, fills, clipping, input and sound. Program's StartGame calls Build once, in place of
 * starting the game, and everything that happens afterwards comes from what Build leaves attached.
 * The small components at the end take their motion from the host's clock, and the button's click
 * handler plays a sound and changes its own label. The Paint methods are handed to sprites as
 * callbacks and draw in the sprite's own pixel coordinates, so their numbers must agree with the
 * sizes given in Build.
 */
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// The renderer's own test screen (hidden --render-test option): texts in
/// English and Hindi, rich text, gradients and shadows, tokens (one turning), a
/// radial and a bar fill, a scrolling clipped list, a button and a text field.
/// </summary>
internal static class RenderTestScene
{
    private static readonly Color INK = Color.FromHex("#1B2440");

    public static void Build(GameHost host)
    {
        var root = host.Root;
        // With the pivot at zero the node's position is its top-left corner, so it covers the
        // whole layout without a position. The other nodes that leave the pivot alone are placed
        // by their centre.
        var background = new Node("Background", root) { Pivot = Vector2.Zero, Size = new Vector2(1080, 1920) };
        background.AddComponent<Image>().sprite = new Sprite("test/background", 1080, 1920, PaintBackground);
        // The picture covers the full screen, so it is kept out of pointer hit testing.
        background.GetComponent<Image>()!.raycastTarget = false;

        var card = new Node("Card", root) { Position = new Vector2(540, 420), Size = new Vector2(960, 560) };
        card.AddComponent<Image>().sprite = new Sprite("test/card", 960, 560, PaintCard);

        AddText(root, "Title", "Tavlix Ludo", new Vector2(540, 230), new Vector2(900, 100), 72, Color.White, bold: true);
        // The words contain conjuncts and, in the next line, a vowel sign drawn before its
        // consonant. They come out right only if the shaper reorders and joins glyphs, not if
        // characters are drawn one by one.
        AddText(root, "Hindi", "नमस्ते क्षेत्र ₹1,250", new Vector2(540, 360), new Vector2(900, 90), 64, INK, bold: false);
        AddText(root, "HindiBold", "प्रतियोगिता में जीतें ₹50,000 तक", new Vector2(540, 450), new Vector2(900, 70), 44, INK, bold: true);
        var rich = AddText(root, "Rich",
            "Win amount: <color=#0A9F4A><b>₹1,250.50</b></color> after a TDS of ₹12 and a commission of 10% — the quick brown fox jumps over the lazy dog.",
            new Vector2(540, 580), new Vector2(880, 150), 40, INK, bold: false);
        // AddText turns wrapping off, so this long paragraph has to turn it back on to stay within
        // its 880 width.
        rich.richText = true;
        rich.wrap = true;

        // A nine-sliced badge stretched wide, and a fading label over it.
        var badge = new Node("Badge", root) { Position = new Vector2(540, 740), Size = new Vector2(700, 90) };
        var badgeImage = badge.AddComponent<Image>();
        // The border of 40 matches the corner radius in PaintBadge. That leaves a 16-pixel middle
        // (96 - 2 * 40) to stretch across the 700 width while the corners keep their shape; change
        // both numbers together.
        badgeImage.sprite = new Sprite("test/badge", 96, 96, PaintBadge) { Border = new Vector4(40) };
        badgeImage.type = ImageType.Sliced;
        var fading = AddText(badge, "Fading", "<b>Bonus</b> <color=#FFE066>₹100</color> जोड़ा गया", Vector2.Zero, new Vector2(700, 90), 44, Color.White, bold: false);
        fading.richText = true;
        badge.AddComponent<Fade>();

        string[] colours = ["#2F6BFF", "#FFC400", "#1FB45A", "#F0353B"];
        // One sprite serves all four tokens. It is painted mostly in white and grey, so each
        // image's colour can tint it.
        var token = new Sprite("test/token", 120, 120, PaintToken);
        for (var i = 0; i < colours.Length; i++)
        {
            // Centres fall at x = 210, 430, 650 and 870, which leaves 100 between neighbouring
            // 120-wide tokens.
            var t = new Node("Token" + i, root) { Position = new Vector2(210 + i * 220, 860), Size = new Vector2(120, 120) };
            var image = t.AddComponent<Image>();
            image.sprite = token;
            image.color = Color.FromHex(colours[i]);
            if (i == 0)
            {
                t.AddComponent<Spin>();
            }
        }

        var ring = new Node("Ring", root) { Position = new Vector2(270, 1100), Size = new Vector2(200, 200) };
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = new Sprite("test/ring", 200, 200, c => c.StrokeCircle(100, 100, 80, Brush.Solid(Color.White), 24));
        ringImage.color = Color.FromHex("#FFC400");
        ringImage.type = ImageType.Filled;
        ringImage.fillMethod = FillMethod.Radial360;
        ringImage.fillOrigin = FillOrigin.Origin2;
        var count = AddText(root, "Count", "0", new Vector2(270, 1100), new Vector2(200, 200), 64, Color.White, bold: true);

        // Track and bar have the same rectangle, and the track is created first, so it shows
        // wherever the bar is not yet filled.
        var track = new Node("Track", root) { Position = new Vector2(420, 1080), Size = new Vector2(480, 40), Pivot = Vector2.Zero };
        track.AddComponent<Image>().color = Color.FromHex("#FFFFFF40");
        var bar = new Node("Bar", root) { Position = new Vector2(420, 1080), Size = new Vector2(480, 40), Pivot = Vector2.Zero };
        var barImage = bar.AddComponent<Image>();
        barImage.color = Color.FromHex("#1FB45A");
        barImage.type = ImageType.Filled;
        // The three references must be set before the first update, because Update uses them
        // without a null check.
        var filler = root.AddComponent<Filler>();
        filler.Ring = ringImage;
        filler.Bar = barImage;
        filler.Count = count;

        var list = new Node("List", root) { Position = new Vector2(120, 1250), Size = new Vector2(840, 260), Pivot = Vector2.Zero };
        var listPanel = list.AddComponent<Panel>();
        listPanel.color = Color.FromHex("#00000055");
        listPanel.cornerRadius = 28;
        // Twelve rows of 80 plus 20 at the top make 980, against a visible height of 260, so there
        // are 720 to scroll.
        var content = new Node("Content", list) { Pivot = Vector2.Zero, Size = new Vector2(840, 20 + 12 * 80) };
        for (var row = 0; row < 12; row++)
        {
            var text = AddText(content, "Row" + row, string.Create(CultureInfo.InvariantCulture, $"Row {row + 1}: ₹{(row + 1) * 250} जीत"),
                new Vector2(40, 20 + row * 80), new Vector2(760, 70), 40, Color.White, bold: false);
            // Changed after AddText so that the position given there means the row's top-left
            // corner. Row index 11 starts at y = 900 and ends at 970, inside the content's 980.
            text.node.Pivot = Vector2.Zero;
            text.alignment = TextAnchor.MiddleLeft;
        }

        list.AddComponent<ScrollView>().content = content;

        var field = new Node("Mobile", root) { Position = new Vector2(540, 1580), Size = new Vector2(600, 100) };
        var fieldPanel = field.AddComponent<Panel>();
        fieldPanel.color = Color.White;
        fieldPanel.cornerRadius = 20;
        fieldPanel.outlineColor = Color.FromHex("#7A4A00");
        fieldPanel.outlineWidth = 4;
        var input = field.AddComponent<InputField>();
        input.contentType = InputField.ContentType.Phone;
        input.characterLimit = 10;
        input.placeholder!.text = "Mobile number";
        // Placeholder and typed text share one size, so the line does not change height when
        // typing starts.
        input.placeholder.fontSize = 40;
        input.textComponent!.fontSize = 40;
        input.textComponent.color = INK;

        var button = new Node("Play", root) { Position = new Vector2(540, 1760), Size = new Vector2(600, 160) };
        var face = button.AddComponent<Panel>();
        face.color = Color.FromHex("#FFB300");
        face.cornerRadius = 80;
        face.outlineColor = Color.FromHex("#7A4A00");
        face.outlineWidth = 8;
        var label = AddText(button, "Label", "PLAY NOW", Vector2.Zero, new Vector2(600, 160), 60, INK, bold: true);
        label.raycastTarget = false;
        // Sound: a soft looping chord, and a blip on every click (overlapping when clicked fast).
        host.Audio.MusicVolume = 0.3f;
        host.Audio.PlayMusic(Tone("test/chord", 2.0, 0.15, 220, 277.18, 329.63), loop: true);
        var blip = Tone("test/blip", 0.12, 0.5, 880);
        var clicks = 0;
        // The handler captures the counter, the clip and the label, so the count lasts as long as
        // the listener does.
        button.AddComponent<Button>().onClick.AddListener(() =>
        {
            host.Audio.PlayEffect(blip, 0.8f);
            clicks++;
            label.text = string.Create(CultureInfo.InvariantCulture, $"CLICKED {clicks}");
        });
    }

    private static Text AddText(Node parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color color, bool bold)
    {
        var node = new Node(name, parent) { Position = position, Size = size };
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.color = color;
        text.bold = bold;
        text.wrap = false;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A tone of the given frequencies with a short fade in and out.</summary>
    private static AudioClip Tone(string name, double seconds, double level, params double[] frequencies)
    {
        const int rate = 22050;
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            // Ramps over 10 ms at each end: at t = 0.005 the factor is 0.5, and from 0.01 on it is
            // capped at 1. Starting and ending near zero avoids a click, also where the looping
            // chord restarts.
            var envelope = Math.Min(1.0, Math.Min(t, seconds - t) / 0.01);
            var v = 0.0;
            foreach (var f in frequencies)
            {
                v += Math.Sin(2 * Math.PI * f * t);
            }

            samples[i] = (short)(v / frequencies.Length * envelope * level * short.MaxValue);
        }

        return new AudioClip(name, samples, rate);
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaled by the frame's duration, so the turning speed does not depend on the frame rate.
        /// </summary>
        protected override void Update() => node.Rotation += 90f * host.Clock.deltaTime;
    }

    private sealed class Fade : Component
    {
        /// <summary>
        /// Swings between 0.1 and 1.0, never fully invisible, and repeats about every 3.14 seconds.
        /// </summary>
        protected override void Update() => node.Alpha = 0.55f + 0.45f * MathF.Cos((float)host.Clock.time * 2f);
    }

    private sealed class Filler : Component
    {
        public Image? Ring { get; set; }

        public Image? Bar { get; set; }

        public Text? Count { get; set; }

        protected override void Update()
        {
            // Runs from 0 up to just below 1 every three seconds, then starts again. At time 4.5
            // it is 0.5, so ring and bar are half full and the count reads 10; the count's highest
            // value is 19.
            var fill = (float)(host.Clock.time / 3.0 % 1.0);
            Ring!.fillAmount = fill;
            Bar!.fillAmount = fill;
            Count!.text = ((int)(fill * 20)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void PaintBackground(IPaintCanvas c)
    {
        c.FillRect(0, 0, c.Width, c.Height, Brush.Linear(new Vector2(0, 0), new Vector2(0, c.Height), Color.FromHex("#3A1C71"), Color.FromHex("#0B1E4D")));
        // The outer colour is the inner one with zero alpha, so the glow fades out without a
        // visible edge.
        c.FillCircle(c.Width * 0.8f, c.Height * 0.15f, 420, Brush.Radial(new Vector2(c.Width * 0.8f, c.Height * 0.15f), 420, Color.FromHex("#FF7AB655"), Color.FromHex("#FF7AB600")));
    }

    private static void PaintCard(IPaintCanvas c)
    {
        c.SetShadow(Color.FromHex("#00000088"), 36, 0, 14);
        // The 30-pixel inset leaves room inside the sprite for the shadow.
        c.FillRoundRect(30, 30, c.Width - 60, c.Height - 60, 48, Brush.Linear(new Vector2(0, 0), new Vector2(0, c.Height), Color.FromHex("#FFFFFF"), Color.FromHex("#E4E9F7")));
        c.ClearShadow();
        c.Save();
        // Clips to the card's own outline so the square-cornered band below follows the rounded
        // top. The shadow is cleared first so the band casts none, and Restore then lifts the
        // clip.
        c.ClipRoundRect(30, 30, c.Width - 60, c.Height - 60, 48);
        c.FillRect(30, 30, c.Width - 60, 150, Brush.Linear(new Vector2(0, 0), new Vector2(c.Width, 0), Color.FromHex("#FF8A00"), Color.FromHex("#E52E71")));
        c.Restore();
    }

    private static void PaintBadge(IPaintCanvas c)
    {
        c.FillRoundRect(0, 0, c.Width, c.Height, 40, Brush.Linear(new Vector2(0, 0), new Vector2(0, c.Height), Color.FromHex("#8E2DE2"), Color.FromHex("#4A00E0")));
        // Inset and radius go together: 3 in from the edge with radius 37 runs parallel to the
        // outer radius of 40, and the 4-wide stroke stays inside the sprite.
        c.StrokeRoundRect(3, 3, c.Width - 6, c.Height - 6, 37, Brush.Solid(Color.FromHex("#FFFFFF99")), 4);
    }

    private static void PaintToken(IPaintCanvas c)
    {
        c.SetShadow(Color.FromHex("#00000080"), 10, 0, 4);
        // The gradient's centre lies up and left of the disc's, which gives an off-centre
        // highlight. These coordinates assume the 120 by 120 sprite made in Build.
        c.FillCircle(60, 60, 46, Brush.Radial(new Vector2(48, 44), 60, Color.White, Color.FromHex("#B8B8B8")));
        c.ClearShadow();
        c.StrokeCircle(60, 60, 46, Brush.Solid(Color.FromHex("#00000066")), 4);
        c.FillCircle(60, 60, 22, Brush.Solid(Color.FromHex("#FFFFFFCC")));
        c.DrawText("1", 60, 60, 30, Color.FromHex("#1B2440"), bold: true);
    }
}
