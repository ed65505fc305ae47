/*
 * Lets the player choose a practice match and starts it. Open attaches the screen and calls Build,
 * which restores the saved choice and lays out the controls. The select methods change
 * numberOfPlayers or colour and call Refresh, which redraws the controls from those two fields.
 * OnClickOnPlay saves them, removes the screen and hands them to MatchScene.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The practice setup: how many players (2, 3 or 4) and which colour, then
/// "Play". The last choice is remembered.
/// </summary>
public sealed class PracticeSetupScreen : Component
{
    public const string NODE_NAME = "PracticeSetup";
    public const string PLAYERS_KEY = "PracticePlayers";
    public const string COLOUR_KEY = "PracticeColour";

    public static PracticeSetupScreen? instance => GameHost.Running?.Services.Get<PracticeSetupScreen>();

    /// <summary>
    /// This default and the one below hold until Build replaces them with the saved choice.
    /// </summary>
    public int numberOfPlayers = 4;
    public BoardColors colour = BoardColors.BLUE;

    /// <summary>
    /// Slot i stands for i + 2 players, so slots 0 to 2 mean 2, 3 and 4.
    /// </summary>
    private readonly Image?[] _playerButtons = new Image?[3];
    /// <summary>
    /// Indexed by the colour's numeric value, which Refresh compares with the chosen colour.
    /// </summary>
    private readonly Node?[] _colourMarks = new Node?[4];
    /// <summary>
    /// Labels with their translation keys, kept so that a language change can rewrite them in
    /// place.
    /// </summary>
    private readonly List<(Text text, string key)> _texts = [];

    protected override void Awake()
    {
        ProvideService(this);
        // Start-up may load the player's language after this screen is built.
        LanguageManager.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        // The event is static, so a subscription left behind would keep this screen alive after
        // its node is gone.
        LanguageManager.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(Language language)
    {
        _ = language;
        // Looks the text up again from its key, not from what is displayed, and passes over labels
        // already destroyed.
        foreach (var (text, key) in _texts)
            if (!text.node.IsDestroyed) text.text = LanguageManager.ConvertToDisplayText(key);
    }

    /// <summary>
    /// Sets the text now and records it for later language changes; a label created without this
    /// call keeps its first wording.
    /// </summary>
    private void Translated(Text text, string key)
    {
        text.text = LanguageManager.ConvertToDisplayText(key);
        _texts.Add((text, key));
    }

    public static PracticeSetupScreen Open(GameHost host)
    {
        // built as the host's game, also when called from set-up code outside a frame
        using var scope = host.Enter();
        var root = new Node(NODE_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };
        host.Root.AddChild(root);
        GlobalGameManagerBridge.PlaceBeneathShell(host, root);
        // Added after the node is attached, as Build needs the host for preferences and tweens.
        var screen = root.AddComponent<PracticeSetupScreen>();
        screen.Build();
        return screen;
    }

    private void Build()
    {
        // Clamped because a stored number may be out of range: 7 becomes 4 and 0 becomes 2. With
        // nothing stored it is 4.
        numberOfPlayers = Math.Clamp(host.Prefs.GetInt(PLAYERS_KEY, 4), 2, 4);
        // Clamped before the cast, so a stored 9 becomes 3 and still fits the four colour marks.
        colour = (BoardColors)(Math.Clamp(host.Prefs.GetInt(COLOUR_KEY, 0), 0, 3));

        Ui.Image(node, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0);
        var logo = Ui.Image(node, "Logo", BoardArt.Board(colour), 540, 470, 520, 520, 1);
        logo.node.Rotation = -8f;
        // Swings between -8 and 8 without end, taking 2.5 seconds each way.
        host.Tweens.Rotate(logo.node, 8f, 2.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Translated(Ui.Fit(Ui.Text(node, "Title", "", 540, 840, 900, 140, TypeScale.Display, Theme.OnAccent, bold: true, order: 2)), "Practice");
        Translated(Ui.Fit(Ui.Text(node, "Subtitle", "", 540, 930, 900, 60, TypeScale.Body, Theme.TextMuted, order: 2)), "Vs Computer");

        var card = Ui.NightCard(node, "Card", 540, 1320, 900, 640, 2, radius: 48).node;

        Translated(Ui.Fit(Ui.Text(card, "PlayersLabel", "", 0, -250, 700, 60, TypeScale.Body, Theme.TextMuted, bold: true)), "Players");
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable per pass: the handlers would otherwise share i and read its final
            // value, 3, when pressed.
            int count = i + 2;
            var b = Ui.Button(card, "Players" + count, count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                -250 + i * 250, -150, 200, 120, ButtonStyle.Blue, () => SelectPlayers(count), 1, TypeScale.Title);
            _playerButtons[i] = b.node.GetComponent<Image>();
        }

        Translated(Ui.Fit(Ui.Text(card, "ColourLabel", "", 0, -20, 700, 60, TypeScale.Body, Theme.TextMuted, bold: true)), "Colour");
        for (int c = 0; c < 4; c++)
        {
            // Copied per pass for the same reason as the player count, so each token selects its
            // own colour.
            var col = (BoardColors)c;
            float x = -300 + c * 200;
            // Drawn one level below the token button; Refresh leaves just the chosen colour's mark
            // visible.
            var mark = Ui.Image(card, "ColourMark" + col, BoardArt.TokenHighlight(col), x, 100, 150, 150, 1);
            _colourMarks[c] = mark.node;
            Ui.IconButton(card, "Colour" + col, BoardArt.Token(col), x, 90, 110, () => SelectColour(col), 2)
                .node.Size = new Vector2(96, 126);
        }

        var play = Ui.Button(card, "Play", "", 0, 250, 520, 140, ButtonStyle.Green, OnClickOnPlay, 3, TypeScale.Title);
        // The button makes its own label, so it is found by name to bring it under translation; if
        // it is not there, this is skipped.
        if (play.node.Find("Label")?.GetComponent<Text>() is { } playLabel) Translated(playLabel, "Play");
        // Comes last because it needs the button and mark arrays filled.
        Refresh();
    }

    public void SelectPlayers(int count)
    {
        // Clamped for callers other than the three buttons. The choice stays in memory until Play
        // saves it.
        numberOfPlayers = Math.Clamp(count, 2, 4);
        Refresh();
    }

    public void SelectColour(BoardColors c)
    {
        colour = c;
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < 3; i++)
            if (_playerButtons[i] is { } image)
            {
                // With 3 players chosen, slot 1 matches (1 + 2) and is drawn white and enlarged to
                // 1.08; the other two return to normal size.
                bool selected = i + 2 == numberOfPlayers;
                image.color = selected ? Color.White : Theme.Unselected;
                image.node.Scale = selected ? new Vector2(1.08f, 1.08f) : Vector2.One;
            }
        for (int c = 0; c < 4; c++) _colourMarks[c]?.SetActive(c == (int)colour);
        if (node.Find("Logo")?.GetComponent<Image>() is { } logo) logo.sprite = BoardArt.Board(colour);
    }

    public void OnClickOnPlay()
    {
        // Saved before the screen is removed, so the next visit opens with this choice.
        host.Prefs.SetInt(PLAYERS_KEY, numberOfPlayers);
        host.Prefs.SetInt(COLOUR_KEY, (int)colour);
        host.Prefs.Save();
        // The host and both choices are copied to locals so that starting the match does not read
        // from a destroyed screen.
        var hostRef = host;
        int players = numberOfPlayers;
        var chosen = colour;
        node.Destroy();
        MatchScene.StartPractice(hostRef, players, chosen, new MatchSceneOptions());
    }
}
