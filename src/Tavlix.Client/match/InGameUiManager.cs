using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The match half's screen loader and everything around the board: caption,
/// menu, leave button, settings, the cover shown while the match is set up
/// and the dice glow.
/// </summary>
public sealed class InGameUiManager : ScreenLoader
{
    public static InGameUiManager? instance => GameHost.Running?.Services.Get<InGameUiManager>();

    public Node? gameHidePanel;
    public Node? leaveRoomButton;
    public Node? diceGlowEffect;
    public Text? tableIdText;
    public Text? pointGameTimerText;

    /// <summary>The connection-strength bars of an online match.</summary>
    public NetworkStrengthData? _networkStrength;

    /// <summary>Where pop-ups and menus open (above the board and panels).</summary>
    public Node? overlayRoot;

    private readonly List<Node> _openScreens = [];
    private float _glowPhase;

    // The leave question while it is asked, and the pause it holds with the menu.
    private MessageUtilities.MessageParameters? _leaveQuestion;
    private bool _isPaused;
    private float _timeScaleBeforePause = 1f;

    protected override void Awake()
    {
        base.Awake();
        ProvideService(this);
        Init(GameScenes.InGame);
    }

    protected override void Start()
    {
        base.Start();
        ToggleDiceGlowEffect(false);
        leaveRoomButton?.SetActive(false);
        // A private table opens its own screen over the board, unless a match is being resumed.
        if (GetService<GlobalGameManager>() is { IsLoadingPreviousGame: false } global
            && global.GetMatchDetails().gameMode == GameMode.PlAY_WITH_FRIENDS)
        {
            SpawnScreen((int)InGameScreens.PlayWithFriends);
        }
    }

    protected override void OnDestroy()
    {
        SetPaused(false);
        base.OnDestroy();
    }

    protected override void Update()
    {
        RefreshPause();
        if (diceGlowEffect is { Active: true } glow)
        {
            _glowPhase += host.Clock.deltaTime;
            float s = 1f + 0.08f * MathF.Sin(_glowPhase * 6f);
            glow.Scale = new Vector2(s, s);
            glow.Alpha = 0.75f + 0.25f * MathF.Sin(_glowPhase * 6f);
        }
    }

    public void SetTableIdText(string caption)
    {
        if (tableIdText != null) tableIdText.text = Text.Escape(caption);
    }

    public void ShowPointGameTimer(string seconds)
    {
        if (pointGameTimerText == null) return;
        int s = int.TryParse(seconds, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? Math.Max(0, v) : 0;
        pointGameTimerText.text = (s / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
            (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        TogglePointGameTimer(true);
    }

    public NetworkStrengthData? GetNetworkStrength() => _networkStrength;

    public void TogglePointGameTimer(bool isShow) => pointGameTimerText?.node.Parent?.SetActive(isShow);

    public void ToggleLeaveRoomButton(bool isShow)
    {
        if (leaveRoomButton == null) return;
        leaveRoomButton.SetActive(isShow);
        if (isShow)
        {
            leaveRoomButton.Scale = Vector2.Zero;
            host.Tweens.Scale(leaveRoomButton, Vector2.One, 0.4f).SetEase(Ease.OutBack);
        }
    }

    public void ToggleDiceGlowEffect(bool isShow)
    {
        if (diceGlowEffect == null) return;
        diceGlowEffect.SetActive(isShow);
        _glowPhase = 0f;
    }

    /// <summary>Changes what the board's cover says while the match is being set up.</summary>
    public void SetCoverText(string text)
    {
        if (gameHidePanel?.Find("Text")?.GetComponent<Text>() is { } label) label.text = Text.Escape(text);
    }

    /// <summary>Removes the board cover after a second.</summary>
    public void DestroyGameHidePanel() => StartCoroutine(WaitAndDestroyGameHidePanel(1f));

    private IEnumerator WaitAndDestroyGameHidePanel(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        var cover = gameHidePanel;
        if (cover == null || cover.IsDestroyed) yield break;
        host.Tweens.Fade(cover, 0f, 0.35f);
        yield return new WaitForSeconds(0.35f);
        if (!cover.IsDestroyed) cover.Destroy();
        gameHidePanel = null;
    }

    /// <summary>
    /// An offline match stands still while the in-match menu, its settings or a
    /// leave question is open: no turn, no computer thinking, no animation of the
    /// board goes on under them. The pop-ups run on unscaled time. A match
    /// against people never waits.
    /// </summary>
    public bool IsMatchPaused => _isPaused;

    private bool ShouldPause()
    {
        if (GetService<InGameManager>() is not { } manager || !manager.IsOffline() || manager.IsGameEnded()) return false;
        return _openScreens.Count > 0 || (_leaveQuestion != null && MessageUtilities.IsOpen(_leaveQuestion));
    }

    private void RefreshPause() => SetPaused(ShouldPause());

    private void SetPaused(bool pause)
    {
        if (pause == _isPaused || !HasHost) return;
        _isPaused = pause;
        var clock = host.Clock;
        if (pause)
        {
            _timeScaleBeforePause = clock.timeScale;
            clock.timeScale = 0f;
        }
        else if (clock.timeScale == 0f)
        {
            clock.timeScale = _timeScaleBeforePause;
        }
    }

    private void AskToLeave(string question, Action onYes)
    {
        _leaveQuestion = MessageUtilities.ShowDoubleButtonPopUP(question, onYes, null);
        RefreshPause();
    }

    /// <summary>Taps reach the board only while no screen covers it.</summary>
    public bool CanClickOnToken() => _openScreens.Count == 0 && gameHidePanel == null && GetTopLayerScreen() == null;

    public bool IsAnyScreenOpen => _openScreens.Count > 0;

    public void OnClickOnButton(string eventName)
    {
        if (eventName != "back") SoundManager.Play(Sounds.Click);
        switch (eventName)
        {
            case "leaveRoom":
                var manager = GetService<InGameManager>();
                AskToLeave("Do you want to leave this game?", () => manager?.ShowWinnerScreen());
                break;
            case "back":
                OnClickedOnBackButton();
                break;
            case "settings":
                ShowSettings();
                break;
            case "menu":
                ShowMenu();
                break;
        }
    }

    /// <summary>The back key with no screen open: close the menu, or confirm and leave the table.</summary>
    public override void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        if (_openScreens.Count > 0)
        {
            CloseScreen(_openScreens[^1]);
            return;
        }
        if (GetService<InGameManager>() is not { } manager || manager.IsGameEnded()) return;
        AskToLeave("Are you sure you wants to exit?", () => manager.StartCoroutine(manager.WaitAndLeaveTable()));
    }

    // ------------------------------------------------------------ screens

    private Node OpenScreen(string name)
    {
        var root = overlayRoot ?? node;
        var screen = Ui.FullScreen(name);
        screen.Order = 2000 + _openScreens.Count * 10;
        root.AddChild(screen);
        var dim = Ui.Dimmer(screen, "Dim", 170, 0);
        dim.node.Alpha = 0f;
        // Menus animate on unscaled time: the match stands still under them.
        host.Tweens.Fade(dim.node, 1f, 0.2f).SetUnscaled(true);
        _openScreens.Add(screen);
        RefreshPause();
        return screen;
    }

    private void CloseScreen(Node screen)
    {
        _openScreens.Remove(screen);
        if (!screen.IsDestroyed) screen.Destroy();
        RefreshPause();
    }

    private Node Card(Node screen, float w, float h)
    {
        var card = Ui.NightCard(screen, "Card", 0, 0, w, h, 1).node;
        card.PlaceInParent(new Vector2(0.5f, 0.5f));
        card.Scale = new Vector2(0.7f, 0.7f);
        host.Tweens.Scale(card, Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUnscaled(true);
        return card;
    }

    /// <summary>A card's title and, below it, the column its rows stack in, from <paramref name="rowsTop"/> down.</summary>
    private static Node CardContent(Node card, string title, float titleY, float rowsTop, float spacing)
    {
        Ui.Fit(Ui.Text(card, "Title", LanguageManager.ConvertToDisplayText(title), 0, titleY, 600, 90, TypeScale.Title, Theme.TextLight, bold: true));
        return Ui.Column(card, "Rows", 0, rowsTop, 560, spacing, stretch: false).node;
    }

    /// <summary>The canned messages of the chat screen.</summary>
    public static readonly string[] ChatTemplates = ["Hi!", "Good luck!", "Well played!", "Hurry up!", "Oops!", "Nice move!"];

    /// <summary>The chat screen: canned messages, emojis and a typed message, sent to the table.</summary>
    public ChatManager ShowChat()
    {
        var screen = OpenScreen("Chat");
        var chat = screen.AddComponent<ChatManager>();
        var card = Card(screen, 900, 1160);
        Ui.Fit(Ui.Text(card, "Title", LanguageManager.ConvertToDisplayText("Chat"), 0, -490, 600, 90, TypeScale.Title, Theme.TextLight, bold: true));
        for (int i = 0; i < ChatTemplates.Length; i++)
        {
            var text = ChatTemplates[i];
            float x = i % 2 == 0 ? -205 : 205;
            float y = -350 + i / 2 * 130;
            Ui.Button(card, "Template" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), LanguageManager.ConvertToDisplayText(text),
                x, y, 380, 110, ButtonStyle.Blue, () => chat.OnClickOnChatTemplate(LanguageManager.ConvertToDisplayText(text)));
        }
        for (int e = 0; e < 8; e++)
        {
            int type = e;
            var frames = EmojiSpriteHolder.GetEmojiSprites((EmojiSpriteHolder.EmojiType)type)!;
            Ui.IconButton(card, "Emoji" + type.ToString(System.Globalization.CultureInfo.InvariantCulture), frames[0],
                -315 + e % 4 * 210, 60 + e / 4 * 170, 140, () => chat.OnClickOnEmoji(type));
        }
        chat.inputField = MenuUi.Field(card, "Input", "Type a message", -110, 370, 580, 110, ChatManager.MAX_LENGTH);
        Ui.Button(card, "Send", LanguageManager.ConvertToDisplayText("Send"), 320, 370, 200, 110, ButtonStyle.Green, () => chat.OnClickOnButton("send"));
        Ui.Button(card, "Back", LanguageManager.ConvertToDisplayText("Close"), 0, 500, 360, 100, ButtonStyle.Red, () => chat.OnClickOnButton("back"));
        chat.close = () => CloseScreen(screen);
        return chat;
    }

    /// <summary>The in-match menu: settings and leaving.</summary>
    public void ShowMenu()
    {
        var screen = OpenScreen("Menu");
        var card = Card(screen, 760, 640);
        var rows = CardContent(card, "Menu", -230, -140, 20);
        Ui.Button(rows, "Resume", LanguageManager.ConvertToDisplayText("Resume"), 0, 0, 560, 120, ButtonStyle.Green, () => CloseScreen(screen));
        Ui.Button(rows, "Settings", LanguageManager.ConvertToDisplayText("Settings"), 0, 0, 560, 120, ButtonStyle.Blue, () =>
        {
            CloseScreen(screen);
            ShowSettings();
        });
        Ui.Button(rows, "Leave", LanguageManager.ConvertToDisplayText("Leave Game"), 0, 0, 560, 120, ButtonStyle.Red, () =>
        {
            CloseScreen(screen);
            OnClickedOnBackButton();
        });
        rows.GetComponent<LayoutGroup>()!.Rebuild();
    }

    /// <summary>The match's settings: music and sound effects on or off.</summary>
    public void ShowSettings()
    {
        var screen = OpenScreen("Settings");
        var card = Card(screen, 760, 620);
        var rows = CardContent(card, "Settings", -220, -115, 30);
        var settings = ShellSettings.current;
        AddSwitch(rows, "Music", LanguageManager.ConvertToDisplayText("Music"), settings.isMusicOn, on => settings.isMusicOn = on);
        AddSwitch(rows, "Sound", LanguageManager.ConvertToDisplayText("Sound"), settings.isSfxOn, on => settings.isSfxOn = on);
        rows.GetComponent<LayoutGroup>()!.Rebuild();
        Ui.Button(card, "Close", LanguageManager.ConvertToDisplayText("Close"), 0, 220, 420, 120, ButtonStyle.Blue, () => CloseScreen(screen));
    }

    private void AddSwitch(Node rows, string name, string label, bool isOn, Action<bool> changed)
    {
        var row = Ui.Node(rows, name, 0, 0, 600, 110);
        Ui.Fit(Ui.Text(row, "Label", Text.Escape(label), -120, 0, 340, 100, TypeScale.Emphasis, Theme.TextLight, align: TextAnchor.MiddleLeft));
        MenuUi.Switch(row, 200, isOn, changed);
    }
}
