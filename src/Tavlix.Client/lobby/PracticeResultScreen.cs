/*
 * Shows the outcome of a practice match and starts the next step. There are two ways in: Open
 * attaches the screen to a match and builds it at once, while BuildScreen makes a bare node whose
 * Start finds the match and builds from its finishing order. Both end in Build, which stops the
 * game, works out IsWon and Order, and draws the card. The buttons and the back key then go
 * through OnClickOnButton, where _isLeaving lets the first exit through and ignores later ones.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The end of a practice match: won or lost, and the order in which the seats
/// finished. From here the player plays again or goes back to the setup.
/// </summary>
public sealed class PracticeResultScreen : Component, BackClickHandller
{
    public const string NODE_NAME = "PracticeResult";

    public static PracticeResultScreen? instance => GameHost.Running?.Services.Get<PracticeResultScreen>();

    /// <summary>
    /// Null until Build has run; OnClickOnButton ignores presses until then.
    /// </summary>
    private InGameManager? _manager;
    /// <summary>
    /// Set by Open alone. In a screen stack it stays null, and OnDestroy has nothing to detach.
    /// </summary>
    private Func<bool>? _backHandler;
    /// <summary>
    /// Exists only after a win; Update turns it.
    /// </summary>
    private Node? _rays;

    /// <summary>True when the local player finished first.</summary>
    public bool IsWon { get; private set; }

    /// <summary>The seats' colours in finishing order, as shown.</summary>
    public IReadOnlyList<BoardColors> Order { get; private set; } = [];

    private bool _isBuilt;

    /// <summary>The result is on screen.</summary>
    public bool IsBuilt => _isBuilt;
    /// <summary>
    /// Set by the first replay or exit, so a double press cannot start two matches or load the menu
    /// twice.
    /// </summary>
    private bool _isLeaving;

    protected override void Awake()
    {
        ProvideService(this);
    }

    /// <summary>
    /// After Open the screen is already built and this does nothing. Without a match in the
    /// services the screen stays empty.
    /// </summary>
    protected override void Start()
    {
        // Opened by the match half's screen stack: the match is the scene's.
        if (!_isBuilt && GetService<InGameManager>() is { } manager) Build(manager, manager.GetFinishingOrder());
    }

    /// <summary>The screen as the match half's screen stack builds it.</summary>
    public static Node BuildScreen()
    {
        var root = new Node(NODE_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };
        // Only the component is added; drawing waits for Start, when the match can be looked up.
        root.AddComponent<PracticeResultScreen>();
        return root;
    }

    /// <summary>The back key leaves the table.</summary>
    public void OnClickedOnBackButton() => OnClickOnButton("back");

    protected override void OnDestroy()
    {
        // The host outlives this screen, so a handler left attached would keep it in memory and go
        // on receiving the back key.
        if (_backHandler != null) host.Input.BackPressed -= _backHandler;
    }

    protected override void Update()
    {
        // Scaled by frame time, so the speed does not depend on the frame rate.
        if (_rays != null) _rays.Rotation += 20f * host.Clock.deltaTime;
    }

    public static PracticeResultScreen Open(GameHost host, InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        // built as the host's game, also when called from set-up code outside a frame
        using var scope = host.Enter();
        // Uses the match's overlay when it has one, otherwise the host's root.
        var parent = manager.node.Find("Overlay") ?? host.Root;
        var root = new Node(NODE_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero, Order = 5000 };
        // Attached before Build runs, because Build reaches the tweens and the local user through
        // the node's host.
        parent.AddChild(root);
        var screen = root.AddComponent<PracticeResultScreen>();
        screen.Build(manager, order);
        // Outside a screen stack the screen takes the back key itself.
        screen._backHandler = () =>
        {
            // Returns false once another result screen has taken over the service, so this one
            // does not claim a key meant for its successor.
            if (host.Services.Get<PracticeResultScreen>() != screen) return false;
            screen.OnClickOnButton("back");
            return true;
        };
        host.Input.BackPressed += screen._backHandler;
        return screen;
    }

    private void Build(InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        // Set first so that a later Start does not build the content a second time.
        _isBuilt = true;
        _manager = manager;
        manager.StopGame();
        var winners = manager.matchDetails.winnersList;
        // Winning means being first in the list: finishing second of four counts as lost, as does
        // a null or empty list.
        IsWon = winners is { Count: > 0 } && MatchPlayer.IsLocalUser(node.Host, winners[0]);
        Order = [.. order.Select(p => p.boardColor)];
        FireBaseAnalyticsIntegration.SharedInstance.LogEvent(FireBaseAnalyticsIntegration.PracticeMode, FireBaseAnalyticsIntegration.Comp_play_End,
            Param_6: IsWon ? "win" : "lose");

        var dim = Ui.Dimmer(node, "Dim", 200, 0);
        dim.node.Alpha = 0f;
        host.Tweens.Fade(dim.node, 1f, 0.3f);

        var content = Ui.Node(node, "Content", 540, 900, 0, 0, 1);
        content.Scale = new Vector2(0.8f, 0.8f);
        host.Tweens.Scale(content, Vector2.One, 0.4f).SetEase(Ease.OutBack);

        if (IsWon)
        {
            var rays = Ui.Image(content, "Rays", BoardArt.Burst(), 0, -420, 760, 760, 0);
            rays.color = Theme.Gold.WithAlpha(0.55f);
            _rays = rays.node;
            Ui.Image(content, "Cup", BoardArt.CrownIcon(), 0, -430, 260, 208, 1);
        }
        else
        {
            // The local seat may be missing from the order; the stored avatar and a blue ring then
            // stand in for it.
            var local = order.FirstOrDefault(p => p.IsMe());
            Ui.Image(content, "Avatar", local?.profileImage?.sprite ?? UtilityScript.LoadLocalSprite(MatchPlayer.For(host).Avatar), 0, -430, 200, 200, 1);
            Ui.Image(content, "AvatarRing", BoardArt.AvatarRing(local?.boardColor ?? BoardColors.BLUE), 0, -430, 224, 224, 2);
        }

        var heading = IsWon ? LanguageManager.ConvertToDisplayText("You Won") : LanguageManager.ConvertToDisplayText("You Lose");
        var title = Ui.Fit(Ui.Text(content, IsWon ? "WinningHeading" : "LosingHeading", heading, 0, -240, 900, 140, TypeScale.Display,
            IsWon ? Theme.Gold : Theme.Loss, bold: true, order: 3));
        title.node.Scale = new Vector2(0.5f, 0.5f);
        host.Tweens.Scale(title.node, Vector2.One, 0.5f).SetEase(Ease.OutBack).SetDelay(0.15f);

        // The card grows with the seats listed in it; the buttons sit under it.
        const float rowHeight = 104f, rowGap = 14f, cardTop = -150f;
        // Each seat adds 118 (row plus gap) to a base of 150. Four seats give 622, so the card's
        // centre lies at -150 + 311 = 161 and the buttons at -150 + 622 + 110 = 582; two seats
        // give 386 and buttons at 346.
        float cardHeight = 150 + order.Count * (rowHeight + rowGap);
        var card = Ui.NightCard(content, "Card", 0, cardTop + cardHeight / 2f, 860, cardHeight, 2).node;
        Ui.Fit(Ui.Text(card, "Title", LanguageManager.ConvertToDisplayText("Finishing Order"), 0, -cardHeight / 2f + 56, 700, 70, TypeScale.Body,
            Theme.TextMuted, bold: true));
        var rows = Ui.Column(card, "Rows", 0, -cardHeight / 2f + 98, 780, rowGap);
        for (int i = 0; i < order.Count; i++)
        {
            var seat = order[i];
            // Each row shows a place, but the gold badge is kept for seats whose user id is in the
            // winners list; a null list leaves the badges idle.
            bool finished = manager.matchDetails.winnersList?.Contains(seat.playerDetails.userId) ?? false;
            var row = Ui.Node(rows.node, "Row" + i, 0, 0, 780, rowHeight);
            Ui.Panel(row, "Bg", 0, 0, 780, rowHeight, seat.IsMe() ? Theme.RowHighlight : Theme.RowFill, 26);
            var badge = Ui.Panel(row, "Badge", -320, 0, 100, 64, finished ? Theme.Gold : Theme.BadgeIdle, 32, 1);
            Ui.Fit(Ui.Text(badge.node, "Place", PlayerScript.PlaceText(i + 1), 0, -1, 96, 56, TypeScale.Caption,
                finished ? Theme.InkOnGold : Theme.OnAccent, bold: true));
            Ui.Image(row, "Token", BoardArt.Token(seat.boardColor), -210, -4, 52, 68, 1);
            // Escaped so that markup characters in a user name appear as text instead of styling
            // the label.
            Ui.Fit(Ui.Text(row, "Name", Text.Escape(seat.playerDetails.userName), 40, 0, 420, 80, TypeScale.Body, Theme.TextLight, bold: seat.IsMe(),
                align: TextAnchor.MiddleLeft, order: 1));
            row.Alpha = 0f;
            // Rows appear one after another: the first starts at 0.3 seconds, the fourth at 0.3 +
            // 3 × 0.12 = 0.66.
            host.Tweens.Fade(row, 1f, 0.3f).SetDelay(0.3f + i * 0.12f);
        }
        // Lays out the column after the rows have been added to it.
        rows.Rebuild();

        float buttonsY = cardTop + cardHeight + 110;
        Ui.Button(content, "PlayAgain", LanguageManager.ConvertToDisplayText("Play Again"), -215, buttonsY, 400, 130, ButtonStyle.Green,
            () => OnClickOnButton("again"), 3);
        Ui.Button(content, "Home", LanguageManager.ConvertToDisplayText("Home"), 215, buttonsY, 400, 130, ButtonStyle.Blue,
            () => OnClickOnButton("home"), 3);
    }

    /// <summary>"again" replays with the same choices, "home" and "back" leave the table.</summary>
    public void OnClickOnButton(string eventName)
    {
        // The back key stays silent, while the drawn buttons click.
        if (eventName != "back") SoundManager.Play(Sounds.Click);
        var manager = _manager;
        if (manager == null) return;
        switch (eventName)
        {
            case "again":
                if (_isLeaving) return;
                _isLeaving = true;
                var details = manager.matchDetails;
                // Fresh details carry over just the player count and colour, so the finished
                // match's winners do not leak into the new one.
                var again = new MatchDetails { gameMode = GameMode.OFFLINE, numberOfPlayers = details.numberOfPlayers, userChoosenColor = details.userChoosenColor };
                GetService<AIManager>()?.WriteActionParametrs();
                // A match living under the global manager is replayed by reloading the scene with
                // the new details; a match standing alone is destroyed and rebuilt directly below.
                if (GlobalGameManagerBridge.Global(host) is { } global && manager.node.IsDescendantOf(global.node))
                {
                    global.SetMatchDetails(again);
                    global.LoadScene(GameScenes.InGame);
                    return;
                }
                // Host and options are taken before the match is destroyed, since this screen may
                // sit beneath its node and go with it.
                var hostRef = host;
                var options = manager.OptionsForReplay();
                manager.node.Destroy();
                MatchScene.Build(hostRef, again, options);
                break;
            case "home":
            case "back":
                if (_isLeaving) return;
                _isLeaving = true;
                manager.LoadMainMenu();
                break;
        }
    }
}
