using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The colours of the interface, by what they are for. Every screen takes its
/// colours from here, so that the match, the shell and the screens still to
/// come look like one game. Immutable, so shared by every host.
/// </summary>
public static class Theme
{
    // Text
    /// <summary>Text on dark surfaces.</summary>
    public static readonly Color TextLight = Color.FromHex("#F4F6FF");

    /// <summary>Secondary text on dark surfaces: labels, subtitles.</summary>
    public static readonly Color TextMuted = Color.FromHex("#AEB6D8");

    /// <summary>Text on light surfaces (the pop-up card).</summary>
    public static readonly Color Ink = Color.FromHex("#2B2440");

    /// <summary>Text on gold badges and in speech bubbles.</summary>
    public static readonly Color InkOnGold = Color.FromHex("#1B2340");

    /// <summary>Captions of buttons and headings on coloured bands.</summary>
    public static readonly Color OnAccent = Color.White;

    /// <summary>Winning: the crown, places and the win heading.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC94A");

    /// <summary>Losing: the lose heading.</summary>
    public static readonly Color Loss = Color.FromHex("#FF8A80");

    // Board effects
    /// <summary>Rings and sparkles of a safe square and of winning.</summary>
    public static readonly Color EffectLight = Color.White;

    /// <summary>The warm glow of sparkles and of the winning burst.</summary>
    public static readonly Color EffectGlow = Color.FromHex("#FFE27A");

    /// <summary>The burst and ring of a capture.</summary>
    public static readonly Color EffectCapture = Color.FromHex("#FF5A4F");
    public static readonly Color EffectCaptureRing = Color.FromHex("#FFD54F");

    // Dark surfaces (the match and the practice screens)
    /// <summary>Top, bottom and edge of the dark rounded cards and the caption bar.</summary>
    public static readonly Color NightCardTop = Color.FromHex("#2E3A78");
    public static readonly Color NightCardBottom = Color.FromHex("#18204A");
    public static readonly Color NightCardEdge = Color.FromHex("#5D6CC0");
    public static readonly Color NightCardShadow = new(0, 0, 0, 100);

    /// <summary>A row of a list that is the local player's.</summary>
    public static readonly Color RowHighlight = Color.FromHex("#3B4A96");

    /// <summary>Any other row of a list on a dark card.</summary>
    public static readonly Color RowFill = new(255, 255, 255, 18);

    /// <summary>A place badge of a seat that has not finished.</summary>
    public static readonly Color BadgeIdle = Color.FromHex("#59628A");

    /// <summary>The tint of a choice that is not selected.</summary>
    public static readonly Color Unselected = new(150, 156, 190);

    /// <summary>The cover over the board while a match is being set up.</summary>
    public static readonly Color BoardCover = new(10, 14, 36, 235);

    /// <summary>The dimmer behind the match's pop-ups and the result (alpha set per use).</summary>
    public static readonly Color Dimmer = new(6, 8, 22);

    // Light pop-up card
    public static readonly Color CardTop = Color.FromHex("#FFFFFF");
    public static readonly Color CardBottom = Color.FromHex("#F1EEF9");
    public static readonly Color CardShadow = new(10, 5, 30, 110);
    public static readonly Color CardRim = new(255, 255, 255, 200);
    public static readonly Color HeaderFrom = Color.FromHex("#5B3FD9");
    public static readonly Color HeaderTo = Color.FromHex("#8A5CF6");

    /// <summary>The soft circles in a heading band.</summary>
    public static readonly Color HeaderGlow = new(255, 255, 255, 28);
    public static readonly Color HeaderGlowFaint = new(255, 255, 255, 20);

    /// <summary>Behind a pop-up.</summary>
    public static readonly Color Backdrop = new(12, 8, 28, 165);

    /// <summary>Behind the busy indicator: lighter, as it often shows only for a moment.</summary>
    public static readonly Color BusyBackdrop = new(12, 8, 28, 140);

    /// <summary>The busy indicator's card and its rim.</summary>
    public static readonly Color BusyCard = new(28, 24, 44, 215);
    public static readonly Color BusyCardRim = new(255, 255, 255, 36);

    /// <summary>A toast's pill, its shadow and its rim.</summary>
    public static readonly Color ToastFill = new(28, 24, 44, 235);
    public static readonly Color ToastShadow = new(0, 0, 0, 120);
    public static readonly Color ToastRim = new(255, 255, 255, 40);

    // Room selection and private tables
    /// <summary>The deeper gold of badges and the wallet's clasp.</summary>
    public static readonly Color GoldDeep = Color.FromHex("#E09A1A");

    /// <summary>The band of a room card that carries its prize.</summary>
    public static readonly Color RoomPrizeBand = new(0, 0, 0, 70);

    /// <summary>The pill behind a balance.</summary>
    public static readonly Color WalletPill = new(10, 14, 40, 190);

    /// <summary>The grab handle of a bottom sheet.</summary>
    public static readonly Color SheetHandle = Color.FromHex("#CFC8E3");

    /// <summary>The fill behind a room code.</summary>
    public static readonly Color CodeBoxFill = new(10, 14, 40, 150);

    /// <summary>A deduction that takes money, and a line that separates rows on a light card.</summary>
    public static readonly Color Deduction = Color.FromHex("#D32F2F");
    public static readonly Color CardRule = Color.FromHex("#E2DDF0");

    // Buttons
    /// <summary>The tint of a button while it is held down.</summary>
    public static readonly Color Pressed = new(225, 225, 225);

    /// <summary>The gloss on the upper half of a button, from its top to its fade.</summary>
    public static readonly Color GlossTop = new(255, 255, 255, 110);
    public static readonly Color GlossFade = new(255, 255, 255, 10);

    /// <summary>Face (top and bottom of its gradient) and lip of a button style.</summary>
    public static (Color Top, Color Bottom, Color Lip) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Green => (GreenTop, GreenBottom, GreenLip),
        ButtonStyle.Red => (RedTop, RedBottom, RedLip),
        ButtonStyle.Blue => (BlueTop, BlueBottom, BlueLip),
        ButtonStyle.Orange => (OrangeTop, OrangeBottom, OrangeLip),
        _ => (GreyTop, GreyBottom, GreyLip),
    };

    private static readonly Color GreenTop = Color.FromHex("#4CD964");
    private static readonly Color GreenBottom = Color.FromHex("#1E9E3E");
    private static readonly Color GreenLip = Color.FromHex("#137A35");
    private static readonly Color RedTop = Color.FromHex("#FF6B6B");
    private static readonly Color RedBottom = Color.FromHex("#D32F2F");
    private static readonly Color RedLip = Color.FromHex("#A51F1F");
    private static readonly Color BlueTop = Color.FromHex("#5C8DFF");
    private static readonly Color BlueBottom = Color.FromHex("#2F57C9");
    private static readonly Color BlueLip = Color.FromHex("#1F3C96");
    private static readonly Color OrangeTop = Color.FromHex("#FFB547");
    private static readonly Color OrangeBottom = Color.FromHex("#F07F13");
    private static readonly Color OrangeLip = Color.FromHex("#B65A06");
    private static readonly Color GreyTop = Color.FromHex("#B8B4C6");
    private static readonly Color GreyBottom = Color.FromHex("#8C879E");
    private static readonly Color GreyLip = Color.FromHex("#66617A");
}

/// <summary>
/// The type sizes of the interface, in reference units, by role. A text that
/// must fit its box auto-sizes down from its size, never below <see cref="Minimum"/>.
/// </summary>
public static class TypeScale
{
    /// <summary>Screen headings: the practice title, won or lost.</summary>
    public const float Display = 96f;

    /// <summary>Titles of cards and the captions of large buttons.</summary>
    public const float Title = 60f;

    /// <summary>Pop-up headings and the notice over the board.</summary>
    public const float Heading = 54f;

    /// <summary>Rows of settings.</summary>
    public const float Emphasis = 48f;

    /// <summary>Button captions.</summary>
    public const float Button = 46f;

    /// <summary>Running text, labels and the caption bar.</summary>
    public const float Body = 44f;

    /// <summary>Toasts and the busy label.</summary>
    public const float Note = 40f;

    /// <summary>Player names on the seat panels.</summary>
    public const float Name = 36f;

    /// <summary>Speech bubbles and place badges.</summary>
    public const float Caption = 32f;

    /// <summary>Scores and places on the seat panels.</summary>
    public const float Small = 30f;

    /// <summary>Move counts on the seat panels.</summary>
    public const float Tiny = 26f;

    /// <summary>Scores on tokens.</summary>
    public const float Micro = 24f;

    /// <summary>The smallest size auto-sizing goes to.</summary>
    public const float Minimum = 18f;
}
