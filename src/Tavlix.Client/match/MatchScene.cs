/*
 * Builds the whole match scene in code and wires its nodes to the components that run it.
 * StartPractice makes the details of an offline match and passes them to Build, which calls
 * BuildHalf, hangs the tree under the host's root and sets the match up at once. BuildHalf needs
 * no host: it creates the board, the four seats, the top bar, the cover and the overlay, and
 * stores the nodes in fields of InGameManager, InGameUiManager and each PlayerScript. Many parts
 * are later found by node name, so the names are as much a contract as the fields.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>How a match scene is started.</summary>
public sealed record MatchSceneOptions
{
    /// <summary>The computer also plays the local seat.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Quit with code 0 and print the winners when the result opens.</summary>
    public bool QuitAfterMatch { get; init; }

    /// <summary>Where to write the match's events, one JSON object a line.</summary>
    public string? MatchLogPath { get; init; }

    /// <summary>
    /// An already opened log (tests, or the log of the match before a replay);
    /// wins over <see cref="MatchLogPath"/>.
    /// </summary>
    public MatchLog? MatchLog { get; init; }

    /// <summary>The local player's picture.</summary>
    public Sprite? LocalPicture { get; init; }

    /// <summary>The game server's connection of an online match; null offline.</summary>
    public IMatchConnection? Connection { get; init; }
}

/// <summary>Builds the match scene: background, board, tokens, seat panels, interface.</summary>
public static class MatchScene
{
    public const string ROOT_NAME = "Match";
    /// <summary>
    /// The middle of the 1080 by 1920 design area that the root, the hud and the overlay span.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(540f, 960f);

    /// <summary>Seat panels: 0 bottom right (the local player), then clockwise.</summary>
    private static readonly Vector2[] _panelPositions = [new(808, 1628), new(272, 1628), new(272, 292), new(808, 292)];

    /// <summary>A practice match for <paramref name="players"/> players, the local player in <paramref name="colour"/>.</summary>
    public static InGameManager StartPractice(GameHost host, int players, BoardColors colour, MatchSceneOptions options)
    {
        // The player count is forced into 2 to 4, so 1 becomes 2 and 7 becomes 4.
        var details = new MatchDetails
        {
            gameMode = GameMode.OFFLINE,
            numberOfPlayers = Math.Clamp(players, 2, 4),
            userChoosenColor = colour,
        };
        return Build(host, details, options);
    }

    /// <summary>Builds the scene under the host's root and sets the match up.</summary>
    public static InGameManager Build(GameHost host, MatchDetails details, MatchSceneOptions options)
    {
        // The scope lasts until the method returns, so building, placing and setting up all run
        // inside it.
        using var scope = host.Enter();
        var root = BuildHalf(details, options);
        host.Root.AddChild(root);
        GlobalGameManagerBridge.PlaceBeneathShell(host, root);
        var manager = root.GetComponent<InGameManager>()!;
        // Runs only after the tree hangs in the host and has its place. BuildHalf has already
        // given the manager its details through SetupOnStart.
        manager.SetupNow();
        return manager;
    }

    /// <summary>
    /// The match half as a node tree, not yet in a host; the match is set up
    /// when the half starts (or at once through <see cref="Build"/>).
    /// </summary>
    public static Node BuildHalf(MatchDetails details, MatchSceneOptions options)
    {
        // With the pivot at the top left corner, children are placed in design coordinates, x to
        // the right and y downwards; the background's centre is therefore 540, 960.
        var root = new Node(ROOT_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };

        Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0);

        var boardImage = Ui.Image(root, "Board", BoardArt.Board(details.userChoosenColor), BoardCentre.X, BoardCentre.Y,
            BoardLayout.BOARD_SIZE, BoardLayout.BOARD_SIZE, 10);
        var board = boardImage.node;

        var manager = root.AddComponent<InGameManager>();
        manager.boardNode = board;
        manager.boardImage = boardImage;
        manager.Options = options;
        manager.connection = options.Connection;
        manager.IsAutoplay = options.Autoplay;
        manager.QuitAfterMatch = options.QuitAfterMatch;
        // An opened log wins, then a non-empty path. OpenFile returns null when the file cannot be
        // written, and the match then runs without a log.
        manager.matchLog = options.MatchLog ?? (options.MatchLogPath is { Length: > 0 } path ? MatchLog.OpenFile(path) : null);
        // A log handed on from an earlier match is still marked as ended and would drop every
        // event until this call.
        manager.matchLog?.BeginMatch();
        root.AddComponent<AIManager>();
        var effects = root.AddComponent<EffectsController>();
        effects.effectsRoot = board;

        var hud = Ui.Node(root, "Hud", 0, 0, 1080, 1920, 20);
        hud.Pivot = Vector2.Zero;
        var ui = root.AddComponent<InGameUiManager>();
        BuildTopBar(hud, ui, manager, details);

        // All four seats are built whatever the number of players. The seat node carries only the
        // PlayerScript; its panel hangs under the hud and its tokens under the board, so token
        // positions are relative to the board.
        for (int s = 0; s < 4; s++)
        {
            var seatNode = Ui.Node(root, "Seat" + s, 0, 0);
            var seat = seatNode.AddComponent<PlayerScript>();
            seat.playerBoardUI = BuildPanel(hud, s);
            // The die is part of the panel, so the panel has to be built first.
            seat.dice = seat.playerBoardUI.Find("Dice")?.GetComponent<DiceScript>();
            seat.tokens = new TokenScript[4];
            var spots = BoardLayout.YardSpots(s);
            for (int k = 0; k < 4; k++) seat.tokens[k] = BuildToken(board, s, k, spots[k], details.IsPointMode);
            manager.playersScript[s] = seat;
        }

        // The glow behind the local player's die.
        var localDice = manager.playersScript[0]!.playerBoardUI!.Find("Dice")!;
        // The glow is a sibling of the die, one order below it (5 against 6), so its pulsing scale
        // in InGameUiManager.Update leaves the die's own size alone.
        var glow = Ui.Image(localDice.Parent!, "DiceGlow", BoardArt.DiceGlow(), localDice.Position.X, localDice.Position.Y, 230, 230, localDice.Order - 1);
        ui.diceGlowEffect = glow.node;

        var leave = Ui.Button(hud, "LeaveButton", LanguageManager.ConvertToDisplayText("Leave"), 0, 0, 360, 120,
            ButtonStyle.Red, () => ui.OnClickOnButton("leaveRoom"), 30);
        // Anchored to the middle of the bottom edge and lifted by 90. The button stays hidden
        // until ToggleLeaveRoomButton shows it.
        leave.node.PlaceInParent(new Vector2(0.5f, 1f), new Vector2(0, -90));
        ui.leaveRoomButton = leave.node;
        leave.node.SetActive(false);

        // A node without size that serves as an anchor on the board's centre, so the burst and the
        // crown can be shown and hidden together.
        var anim = Ui.Node(hud, "TokenAnimation", BoardCentre.X, BoardCentre.Y, 0, 0, 40);
        var burst = Ui.Image(anim, "Burst", BoardArt.Burst(), 0, 0, 420, 420);
        burst.color = Theme.Gold;
        Ui.Image(anim, "Crown", BoardArt.CrownIcon(), 0, -10, 180, 144, 1);
        manager.tokenAnimation = anim;
        anim.SetActive(false);

        // Reaches 10 past the board on each side and, at order 50, lies over the token animation
        // at 40. While gameHidePanel is set, CanClickOnToken also refuses taps.
        var cover = Ui.Panel(hud, "GameHidePanel", BoardCentre.X, BoardCentre.Y, BoardLayout.BOARD_SIZE + 20, BoardLayout.BOARD_SIZE + 20,
            Theme.BoardCover, 32, 50);
        cover.raycastTarget = true;
        // SetCoverText finds this label by the name "Text", so renaming it would leave the caption
        // unchanged without an error.
        Ui.Fit(Ui.Text(cover.node, "Text", LanguageManager.ConvertToDisplayText("Please wait..."), 0, 0, 800, 120, TypeScale.Heading, Theme.TextLight,
            bold: true));
        ui.gameHidePanel = cover.node;

        // Order 900 puts menus and pop-ups above the board at 10 and the hud at 20.
        var overlay = Ui.Node(root, "Overlay", 0, 0, 1080, 1920, 900);
        overlay.Pivot = Vector2.Zero;
        ui.overlayRoot = overlay;

        // Comes last, when every node and field the manager may need is in place.
        manager.SetupOnStart(details, options.LocalPicture);
        return root;
    }

    /// <summary>
    /// Fills the top edge of the hud and hands the changing parts to their owners: the bars, clock
    /// text and caption to the interface, the turn counter to the manager.
    /// </summary>
    private static void BuildTopBar(Node hud, InGameUiManager ui, InGameManager manager, MatchDetails details)
    {
        // Every mode other than OFFLINE counts as online here and shows the bars.
        bool online = details.gameMode != GameMode.OFFLINE;
        // The connection's strength, at the right corner: five bars rising left to right.
        var bars = Ui.Node(hud, "NetworkStrength", 0, 0, 120, 80, 5);
        bars.PlaceInParent(new Vector2(1f, 0f), new Vector2(-100, 100));
        var strength = new NetworkStrengthData
        {
            bars = new Image[5],
            barColors = [Color.FromHex("#E53935"), Color.FromHex("#FB8C00"), Color.FromHex("#FDD835"), Color.FromHex("#7CB342"), Color.FromHex("#43A047")],
        };
        for (int i = 0; i < 5; i++)
        {
            // Heights run 16, 27, 38, 49, 60. Centring each bar at 30 - h / 2 keeps all the bottom
            // edges at 30: the first has its centre at 22 and spans 14 to 30.
            float h = 16 + i * 11;
            strength.bars[i] = Ui.Image(bars, "Bar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, -44 + i * 22, 30 - h / 2, 14, h);
        }
        // Starts at full strength, with five bars in the last colour, until a new value is shown.
        strength.ShowStrength(5);
        bars.SetActive(online);
        ui._networkStrength = strength;

        // The clock of a time-limited point match and the turn counter of a turn-limited one, under the caption.
        var clock = Ui.NightCard(hud, "PointGameTimer", 0, 0, 220, 76, 5, 30);
        clock.node.PlaceInParent(new Vector2(0.5f, 0f), new Vector2(0, 190));
        clock.raycastTarget = false;
        // Must stay a direct child of the card, because TogglePointGameTimer shows or hides this
        // text's parent.
        ui.pointGameTimerText = Ui.Text(clock.node, "Text", "00:00", 0, -2, 200, 60, TypeScale.Body, Theme.Gold, bold: true);
        clock.node.SetActive(false);
        var turns = Ui.NightCard(hud, "TurnCount", 0, 0, 220, 76, 5, 30);
        // Takes the same place as the clock above, so only one of the two can be shown without an
        // overlap.
        turns.node.PlaceInParent(new Vector2(0.5f, 0f), new Vector2(0, 190));
        turns.raycastTarget = false;
        // Starts at zero turns out of the limit, for example "0/20" when turnOrTimePoint is 20.
        manager.turnCountText = Ui.Text(turns.node, "Text", "0/" + details.turnOrTimePoint.ToString(System.Globalization.CultureInfo.InvariantCulture),
            0, -2, 200, 60, TypeScale.Body, Theme.Gold, bold: true);
        turns.node.SetActive(details.isPointModeTurn);

        // Along the top edge: the menu at the left corner, the caption in the middle.
        Ui.IconButton(hud, "MenuButton", BoardArt.MenuIcon(), 0, 0, 110, () => ui.OnClickOnButton("menu"), 5)
            .node.PlaceInParent(Vector2.Zero, new Vector2(92, 100));
        var pill = Ui.NightCard(hud, "Caption", 0, 0, 560, 100, 5);
        pill.node.PlaceInParent(new Vector2(0.5f, 0f), new Vector2(0, 100));
        pill.raycastTarget = false;
        ui.tableIdText = Ui.Fit(Ui.Text(pill.node, "Text", "", 0, -2, 520, 80, TypeScale.Body, Theme.TextLight, bold: true));
    }

    /// <summary>
    /// Builds a token with empty pictures. The children come first and TokenScript last, so the
    /// script finds a complete node.
    /// </summary>
    private static TokenScript BuildToken(Node board, int seat, int k, Vector3 spot, bool withScore)
    {
        // The numbers are appended as text, not added up: seat 2 and token 3 give "Token23".
        var n = Ui.Node(board, "Token" + seat + k, spot.X, spot.Y, TokenScript.HitSize.X, TokenScript.HitSize.Y, TokenScript.BASE_LAYER);
        n.Pivot = TokenScript.HitPivot;
        var ring = Ui.Image(n, "Highlight", null, 0, TokenScript.RING_OFFSET_Y, TokenScript.RingSize.X, TokenScript.RingSize.Y, 0);
        ring.node.SetActive(false);
        Ui.Image(n, "Picture", null, TokenScript.PictureOffset.X, TokenScript.PictureOffset.Y, TokenScript.PictureSize.X, TokenScript.PictureSize.Y, 1);
        if (withScore)
            Ui.Text(n, "Score", "0", 0, -30, 60, 36, TypeScale.Micro, Theme.OnAccent, bold: true, order: 2);
        // An invisible image over the full hit size takes the taps, so the touch area does not
        // depend on the picture's size or shape.
        var hit = n.AddComponent<Image>();
        hit.color = Color.Clear;
        hit.raycastTarget = true;
        n.AddComponent<Button>();
        return n.AddComponent<TokenScript>();
    }

    /// <summary>
    /// Builds one seat's panel with everything it may ever show. Parts that depend on the course of
    /// the match, such as the message, emoji, crown and chat controls, are created hidden.
    /// </summary>
    private static Node BuildPanel(Node hud, int seat)
    {
        var p = _panelPositions[seat];
        // Seats 0 and 3 sit at x 808 and seats 2 and 3 at y 292; these two flags mirror the layout
        // for each corner.
        bool rightSide = seat is 0 or 3;
        bool top = seat is 2 or 3;
        // The seat's colour is not known yet, so each panel starts blue; PaintPanel later swaps
        // the three sprites that depend on it.
        var colour = BoardColors.BLUE;
        var panel = Ui.Node(hud, "Panel" + seat, p.X, p.Y, 470, 190, 10);

        var glow = Ui.Image(panel, "TurnGlow", BoardArt.TurnGlow(colour), 0, 0, 520, 250, 0);
        glow.node.SetActive(false);
        Ui.Image(panel, "Background", BoardArt.PanelBackground(), 0, 0, 470, 190, 1);

        // The avatar goes to the outer side and the die to the inner one: at x 808 they land on
        // 958 and 658, at x 272 on 122 and 422.
        float avatarX = rightSide ? 150 : -150;
        float diceX = -avatarX;
        Ui.Image(panel, "Avatar", UtilityScript.LoadLocalSprite("1"), avatarX, 0, 128, 128, 2);
        Ui.Image(panel, "AvatarRing", BoardArt.AvatarRing(colour), avatarX, 0, 144, 144, 3);

        Ui.Fit(Ui.Text(panel, "Name", "", 0, -28, 180, 56, TypeScale.Name, Theme.TextLight, bold: true, order: 4));
        Ui.Text(panel, "MoverPos", "", 0, 22, 180, 40, TypeScale.Tiny, Theme.TextMuted, order: 4);
        var timer = Ui.Node(panel, "Timer", 0, 50, 170, 14, 4);
        Ui.Image(timer, "Back", BoardArt.TimerBarBack(), 0, 0, 170, 14);
        var fill = Ui.Image(timer, "Fill", BoardArt.TimerBar(colour), 0, 0, 170, 14, 1);
        // The bar is drawn by share of its width, and a fill of 0 makes it start empty.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var lives = Ui.Node(panel, "Lives", 0, 76, 120, 30, 4);
        // The hearts are named "0" to "2" from left to right and sit at -36, 0 and 36.
        for (int i = 0; i < 3; i++) Ui.Image(lives, i.ToString(System.Globalization.CultureInfo.InvariantCulture), BoardArt.LifeFull(), -36 + i * 36, 0, 28, 28);
        // Lies on the same spot as MoverPos. Both start empty, and text in both at once would
        // overlap.
        Ui.Text(panel, "Score", "", 0, 22, 180, 44, TypeScale.Small, Theme.Gold, bold: true, order: 4);

        var diceNode = Ui.Node(panel, "Dice", diceX, 0, 124, 124, 6);
        var face = Ui.Image(diceNode, "DiceImage", null, 0, 0, 118, 118, 0, hit: true);
        var button = face.node.AddComponent<Button>();
        button.targetGraphic = face;
        // Another seat's die is not pressable but must not look greyed out.
        button.disabledTint = Color.White;
        Ui.Image(diceNode, "Cover", null, 0, 0, 118, 118, 1);
        // Added after its face and cover exist, so the script finds them in place.
        diceNode.AddComponent<DiceScript>();

        // The bubble opens towards the board: below the top panels (292 + 160 = 452) and above the
        // bottom ones (1628 - 160 = 1468).
        var message = Ui.Node(panel, "Message", rightSide ? -30 : 30, top ? 160 : -160, 440, 130, 20);
        var bubble = Ui.Image(message, "Bg", BoardArt.Bubble(), 0, 0, 440, 130);
        // Only the background is flipped for the top seats. The text is its sibling, not its
        // child, and so stays upright.
        if (top) bubble.node.Scale = new Vector2(1, -1);
        Ui.Fit(Ui.Text(message, "Text", "", 0, top ? 8 : -8, 400, 80, TypeScale.Caption, Theme.InkOnGold, bold: true, order: 1));
        message.SetActive(false);

        var emoji = Ui.Image(panel, "Emoji", null, avatarX, -110, 110, 110, 21);
        emoji.node.SetActive(false);

        // Has the avatar's size and position and a higher order, so it covers the picture
        // completely when shown.
        var left = Ui.Image(panel, "Left", null, avatarX, 0, 128, 128, 22);
        left.node.SetActive(false);

        // Online chat: the local panel opens the chat, the others have a mute switch; both hidden until the server allows chat.
        if (seat == 0)
        {
            // The interface is looked up at the moment of the tap, as the panel gets no reference
            // to it; without a running host the tap does nothing.
            var chat = Ui.IconButton(panel, "ChatButton", BoardArt.ChatIcon(), avatarX - 100, -70, 76, () => InGameUiManager.instance?.ShowChat(), 24);
            chat.node.SetActive(false);
        }
        else
        {
            // Offset by 100 from the avatar towards the panel's middle, which is x 50 on the right
            // side and -50 on the left.
            var mute = Ui.Node(panel, "ChatSwitch", avatarX + (rightSide ? -100 : 100), -70, 64, 64, 24);
            var on = Ui.Image(mute, "On", BoardArt.ChatIcon(), 0, 0, 64, 64, 0, hit: true);
            Ui.Image(mute, "Off", BoardArt.ChatMutedIcon(), 0, 0, 64, 64, 1).node.SetActive(false);
            on.node.AddComponent<Button>().targetGraphic = on;
            mute.SetActive(false);
        }

        // An anchor without size on the avatar: the crown sits 86 above it and the place badge 58
        // below, both over the Left image.
        var win = Ui.Node(panel, "WinEffect", avatarX, 0, 0, 0, 23);
        Ui.Image(win, "Crown", BoardArt.CrownIcon(), 0, -86, 100, 80);
        var badge = Ui.Panel(win, "Badge", 0, 58, 96, 46, Theme.Gold, 23, 1);
        Ui.Text(badge.node, "Place", "", 0, -1, 90, 40, TypeScale.Small, Theme.InkOnGold, bold: true);
        win.SetActive(false);
        return panel;
    }

    /// <summary>Colours the panel of a seat once its colour is known.</summary>
    internal static void PaintPanel(Node panel, BoardColors colour)
    {
        // Parts are found by the names given in BuildPanel and skipped when missing, so a renamed
        // node would keep its blue sprite without any error.
        if (panel.Find("TurnGlow")?.GetComponent<Image>() is { } glow) glow.sprite = BoardArt.TurnGlow(colour);
        if (panel.Find("AvatarRing")?.GetComponent<Image>() is { } ring) ring.sprite = BoardArt.AvatarRing(colour);
        if (panel.Find("Timer/Fill")?.GetComponent<Image>() is { } fill) fill.sprite = BoardArt.TimerBar(colour);
    }
}
