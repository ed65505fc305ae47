/*
 * Holds the small parts behind match chat and the connection display: a seat's mute state, the
 * painted emoji frames, the strength bars and the logic of the chat screen.
 * InGameUiManager.ShowChat adds a ChatManager to the screen it opens, fills in its input field and
 * close action, and routes the buttons to its OnClick methods. A typed text, a template or an
 * emoji then goes through Send to the match connection, and the screen closes. Emoji frames are
 * built on first request and kept in one dictionary behind a lock, so all callers share the same
 * sprites.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>A seat's mute switch: whether that player's messages and emojis are shown.</summary>
public sealed class ChatStatusButtonData
{
    public Node? parentObject;
    public Node? activeIcon;
    public Node? deactiveIcon;
    public bool _isChatEnabled = true;

    /// <summary>Flips the switch and shows the matching icon.</summary>
    public void Toggle()
    {
        // The icons change only here, so they must start out matching the enabled state.
        _isChatEnabled = !_isChatEnabled;
        activeIcon?.SetActive(_isChatEnabled);
        deactiveIcon?.SetActive(!_isChatEnabled);
    }
}

/// <summary>The animated emojis players send one another, drawn from code.</summary>
public static class EmojiSpriteHolder
{
    /// <summary>
    /// The numbers are sent in chat messages, and ShowChat casts 0 to 7 without a null check, so
    /// they must keep their values and leave no gap.
    /// </summary>
    public enum EmojiType
    {
        Zombie = 0,
        Cry = 1,
        SadGreen = 2,
        Sad = 3,
        Love = 4,
        Sigar = 5,
        Crying = 6,
        Angry = 7,
    }

    public const int FRAME_COUNT = 4;
    private const int SIZE = 110;
    private static readonly Dictionary<EmojiType, Sprite[]> _frames = [];
    private static readonly Lock _gate = new();

    /// <summary>The frames of an emoji type, or null for a type that has none.</summary>
    public static IReadOnlyList<Sprite>? GetEmojiSprites(EmojiType type)
    {
        // A cast from int accepts any number, so an undefined one such as 8 is turned away here;
        // otherwise it would be painted as a default face.
        if (!Enum.IsDefined(type)) return null;
        // Lookup and fill happen under one lock, so two threads cannot build separate frame sets
        // for one type.
        lock (_gate)
        {
            if (!_frames.TryGetValue(type, out var frames))
            {
                frames = new Sprite[FRAME_COUNT];
                for (int f = 0; f < FRAME_COUNT; f++)
                {
                    // The paint callback needs its own copy: a for loop has one shared f, which
                    // stands at 4 once the loop is over.
                    int frame = f;
                    frames[f] = new Sprite("match/emoji/" + (int)type + "/" + f, SIZE, SIZE, c => Paint(c, type, frame));
                }
                _frames[type] = frames;
            }
            return frames;
        }
    }

    private static void Paint(IPaintCanvas c, EmojiType type, int frame)
    {
        // Frames 0 to 3 give offsets of 0, 3, 0 and -3, so the face sways around y 55 and the loop
        // closes without a jump.
        float bob = MathF.Sin(frame * MathF.PI / 2f) * 3f;
        var face = type switch
        {
            EmojiType.Zombie or EmojiType.SadGreen => Color.FromHex("#8BC34A"),
            EmojiType.Angry => Color.FromHex("#F4511E"),
            EmojiType.Love => Color.FromHex("#FFC107"),
            _ => Color.FromHex("#FFCA28"),
        };
        float cy = 55 + bob;
        c.SetShadow(new Color(0, 0, 0, 80), 6f, 0f, 3f);
        c.FillCircle(55, cy, 46, Brush.Radial(new Vector2(45, cy - 14), 60, Color.Lerp(face, Color.White, 0.35f), face));
        c.ClearShadow();
        var ink = Color.FromHex("#4E342E");
        bool sad = type is EmojiType.Cry or EmojiType.Sad or EmojiType.SadGreen or EmojiType.Crying;
        if (type == EmojiType.Love)
        {
            // The radius alternates between 9 and 10, which makes the hearts beat.
            Heart(c, 38, cy - 10, 9 + frame % 2);
            Heart(c, 72, cy - 10, 9 + frame % 2);
        }
        else
        {
            c.FillCircle(38, cy - 10, 6, ink);
            c.FillCircle(72, cy - 10, 6, ink);
        }
        if (type == EmojiType.Angry)
        {
            c.DrawLine(26, cy - 26, 46, cy - 18, ink, 5);
            c.DrawLine(84, cy - 26, 64, cy - 18, ink, 5);
        }
        var mouth = new PaintPath();
        if (sad)
        {
            mouth.MoveTo(36, cy + 24);
            mouth.QuadTo(55, cy + 8, 74, cy + 24);
        }
        else
        {
            mouth.MoveTo(34, cy + 14);
            mouth.QuadTo(55, cy + 34, 76, cy + 14);
        }
        c.StrokePath(mouth, ink, 5);
        // The tear slides down the cheek by 0, 5, 10 and 15 over the four frames.
        if (type is EmojiType.Cry or EmojiType.Crying)
            c.FillEllipse(36, cy + 2 + frame * 5 % 20, 4, 7, Color.FromHex("#4FC3F7"));
        if (type == EmojiType.Sigar)
        {
            c.FillRoundRect(70, cy + 14, 30, 7, 3, Color.FromHex("#795548"));
            // With each frame the puff drifts 1 to the left and 3 up relative to the face.
            c.FillCircle(102 - frame, cy + 4 - frame * 3, 4, Color.FromHex("#BDBDBD").WithAlpha(0.6f));
        }
        if (type == EmojiType.Zombie)
            c.DrawLine(30, cy - 30, 50, cy - 36, Color.FromHex("#33691E"), 4);
    }

    /// <summary>
    /// Two circles make the lobes and a triangle the point: r = 10 gives circles of radius 6 at x -
    /// 5 and x + 5, and a tip at y + 13.
    /// </summary>
    private static void Heart(IPaintCanvas c, float x, float y, float r)
    {
        var red = Color.FromHex("#E53935");
        c.FillCircle(x - r / 2, y, r / 2 + 1, red);
        c.FillCircle(x + r / 2, y, r / 2 + 1, red);
        c.FillPolygon([new Vector2(x - r, y + 1), new Vector2(x + r, y + 1), new Vector2(x, y + r + 3)], red);
    }
}

/// <summary>The connection-strength bars: weakest first, all in the colour of the level shown.</summary>
public sealed class NetworkStrengthData
{
    public Image[] bars = [];
    public Color[] barColors = [];

    /// <summary>Shows <paramref name="strengthValue"/> bars (limited to the bars there are).</summary>
    public void ShowStrength(int strengthValue)
    {
        // A strength of 3 lights the first three bars in barColors[2]. At 0 all bars are hidden
        // and keep their colour, as they do when no colour exists for the level.
        int shown = Math.Clamp(strengthValue, 0, bars.Length);
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i].node.Active = i < shown;
            if (shown > 0 && shown - 1 < barColors.Length) bars[i].color = barColors[shown - 1];
        }
    }
}

/// <summary>
/// The chat screen: sends a typed text, a canned message or an emoji to the
/// table and closes. The sender's own message shows when the server sends it back.
/// </summary>
public sealed class ChatManager : Component
{
    /// <summary>The server's limit for one message.</summary>
    public const int MAX_LENGTH = 200;

    /// <summary>"Please enter any message to send"</summary>
    public const string EMPTY_MESSAGE = "Please enter any message to send";

    public InputField? inputField;
    /// <summary>
    /// Set by ShowChat once the screen is built, and used at most once.
    /// </summary>
    internal Action? close;

    /// <summary>
    /// Null when there is no match manager or no connection; Send then drops the message but still
    /// closes the screen.
    /// </summary>
    private IMatchConnection? Connection => GetService<InGameManager>()?.connection;

    public void OnClickOnButton(string eventName)
    {
        switch (eventName)
        {
            case "send":
                // Trimming comes first, so a text of spaces counts as empty: it brings up the
                // toast and leaves the screen open.
                var text = (inputField?.text ?? "").Trim();
                if (text.Length == 0)
                {
                    MessageUtilities.ShowToast(LanguageManager.ConvertToDisplayText(EMPTY_MESSAGE));
                    return;
                }
                // "m" marks a text and "e" an emoji number. A text of 205 characters is sent as
                // its first 200.
                Send("m", text.Length > MAX_LENGTH ? text[..MAX_LENGTH] : text);
                break;
            case "back":
                Close();
                break;
        }
    }

    public void OnClickOnChatTemplate(string text) => Send("m", text);

    public void OnClickOnEmoji(int emoji) => Send("e", emoji.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Send(string title, string desc)
    {
        Connection?.SendChatMessage(title, desc);
        Close();
    }

    private void Close()
    {
        // The field is cleared before the call because the action destroys this screen; a second
        // Close then does nothing.
        var action = close;
        close = null;
        action?.Invoke();
    }
}
