/*
 * Builds the lobby's node tree and keeps it in step with the player, the room list and the online
 * count. Build creates the component first and lets its helper methods fill the control fields;
 * Start then subscribes to the outside events, draws the first values and starts the coroutines. A
 * tap passes through HandleClickEvent, which plays the click, applies the login rule, writes the
 * match settings for the online modes and opens a screen. The strip of other games and the home
 * banner run as coroutines and tweens beside this. OnDestroy undoes the subscriptions, and IsGone
 * guards the handlers that can still be called while the lobby is being torn down.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The social pages a lobby button opens.</summary>
public enum SocialMediaLikeButtons
{
    Facebook = 0,
    YouTube = 1,
    Twitter = 2,
    /// <summary>
    /// Stands for no page: the lobby holds it when no social visit is waiting for its reward, and
    /// OnClickOnSocialMediaButton opens a null link for it.
    /// </summary>
    Null = 3,
}

/// <summary>
/// The home screen of the menu: the player's name, picture and balance, the
/// players online, the game modes, the other games and the shortcuts to every
/// other screen. Every button reports a name to <see cref="HandleClickEvent"/>.
/// </summary>
public sealed class LobbyUIManager : Component, BackClickHandller
{
    public const string NODE_NAME = "Lobby";
    /// <summary>
    /// Doubles as a marker and a caption: DisplayName translates it, and HasOwnName treats a stored
    /// name equal to it as no name. The comparison is case-sensitive, so "guest" counts as a real
    /// name.
    /// </summary>
    public const string GUEST_NAME = "Guest";
    public const string COMING_SOON = "Coming Soon";
    public const string NAME_REQUIRED_MESSAGE = "Please enter your name and email to continue";
    public const string LOGIN_REQUIRED_MESSAGE = "Please login to continue.";
    public const string EXIT_MESSAGE = "Are you sure you want to exit?";
    public const string ONLINE_PREFIX = "Online Players : ";
    public const float ONLINE_REFRESH_SECONDS = 2f;
    public const float ANIMATION_TIME = 0.5f;
    /// <summary>
    /// Counted from the moment an item starts to slide in, so it includes ANIMATION_TIME: with 5
    /// and 0.5 seconds an item rests in the middle for about 4.5 seconds.
    /// </summary>
    public const float ANIMATION_INTERVAL = 5.0f;
    private const float MORE_GAMES_HEIGHT = 100f;
    /// <summary>
    /// Together with BANNER_MAX_HEIGHT this is the box the home banner is scaled to fit; the width
    /// also serves when the picture's size can't be read.
    /// </summary>
    private const float BANNER_MAX_WIDTH = 960f;
    private const float BANNER_MAX_HEIGHT = 1300f;

    /// <summary>
    /// Null when no host is running or no lobby has been registered with it, so callers have to
    /// allow for that.
    /// </summary>
    public static LobbyUIManager? instance => GameHost.Running?.Services.Get<LobbyUIManager>();

    /// <summary>The lobby's own controls.</summary>
    public sealed class ChildData
    {
        public Image userImage = null!;
        public Text userNameText = null!;
        public Text currentBalanceText = null!;
        public TextScript onlinePlayersCount = null!;
    }

    /// <summary>One game-mode card: its button, its face and its captions.</summary>
    public sealed class ModeCard
    {
        public required string eventName;
        public required MenuIcon icon;
        public required ShellButton button;
        public required Image face;
        public required TextScript[] captions;
        /// <summary>
        /// Pairs with captions by index: captionKeys[i] is the text captions[i] returns to when the
        /// mode becomes available again. AddMode gives both arrays the same length.
        /// </summary>
        public required string[] captionKeys;
        public required Node badge;
        /// <summary>
        /// Width and height are kept because SetModeAvailable draws the face again at the same size
        /// whenever the availability changes.
        /// </summary>
        public int width;
        public int height;
        public bool available = true;
    }

    public ChildData _childData = new();
    /// <summary>
    /// Keyed by event name, the same string the card's button sends to HandleClickEvent. AddMode
    /// fills it, and SetModeAvailable looks cards up in it.
    /// </summary>
    public readonly Dictionary<string, ModeCard> modes = new(StringComparer.Ordinal);
    /// <summary>
    /// The page whose reward may still be claimed after the visit. Start resets it, and a visit to
    /// an already claimed page sets it back to Null.
    /// </summary>
    public SocialMediaLikeButtons _socialMediaLastButtonClick = SocialMediaLikeButtons.Null;

    /// <summary>Where the online count comes from; the game-server connection unless set (scenes and tests set it).</summary>
    public Func<int>? onlinePlayersSource;

    private TextScript? _profileHint;
    /// <summary>
    /// Parent of the strip's items. IsGone also reads it, so the lobby counts as gone while this is
    /// unset or destroyed, even if its own node is still alive.
    /// </summary>
    private Node? _moreGamesParent;
    private readonly List<Node> _gamesList = [];
    /// <summary>
    /// Survives a rebuild of the strip, so it may exceed the new list's range. That does no harm,
    /// because RunMoreGames takes it modulo the list's length before using it.
    /// </summary>
    private int _moreGamesIndex;
    /// <summary>
    /// Handle of the running strip, kept so that a rebuild can stop the old loop before its nodes
    /// are destroyed.
    /// </summary>
    private Coroutine? _moreGamesRoutine;
    private Node? _bannerPopUp;
    private Image? _bannerImage;
    private Node? _bannerClose;

    protected override void Awake()
    {
        // Registers the lobby with the host's services, which is where the static instance
        // property finds it.
        ProvideService(this);
    }

    /// <summary>
    /// The component is added before the helpers run because they store controls in its fields and
    /// bind buttons to its methods. FetchAnimatables comes last, when the header, modes, shortcuts,
    /// strip and pop-up are already in the tree.
    /// </summary>
    public static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        var lobby = root.AddComponent<LobbyUIManager>();
        root.AddComponent<ScreenAnimationController>();
        MenuUi.Background(root);
        lobby.BuildHeader(root);
        lobby.BuildModes(root);
        lobby.BuildShortcuts(root);
        lobby._moreGamesParent = Ui.Node(root, "MoreGames", 540, 1640, 1000, MORE_GAMES_HEIGHT, 4);
        // Items are parked to the left of the strip between turns; clipping hides them there and
        // cuts them off at the edge as they slide.
        lobby._moreGamesParent.ClipChildren = true;
        lobby.BuildBannerPopUp(root);
        root.GetComponent<ScreenAnimationController>()!.FetchAnimatables();
        return root;
    }

    private void BuildHeader(Node root)
    {
        var header = Ui.Image(root, "Header", MenuArt.Header(1080, 200), 540, 100, 1080, 200, 2, hit: true).node;
        var avatar = Ui.Image(header, "Avatar", AvatarArt.Get(1), -440, -8, 130, 130, 1, hit: true);
        var avatarButton = avatar.node.AddComponent<Button>();
        avatarButton.targetGraphic = avatar;
        avatarButton.onClick.AddListener(() => HandleClickEvent("profile"));
        Ui.Image(avatar.node, "Frame", MenuArt.AvatarFrame(150), 0, 0, 150, 150, 1);
        _childData.userImage = avatar;
        _childData.userNameText = Ui.Text(header, "UserName", GUEST_NAME, -150, -30, 400, 64, TypeScale.Emphasis, Theme.TextLight, bold: true,
            align: TextAnchor.MiddleLeft, order: 1);
        Ui.Fit(_childData.userNameText);
        var hint = MenuUi.Link(header, "EditName", "Tap to edit profile", -150, 26, 400, 44, Theme.TextMuted, () => HandleClickEvent("profile"), TypeScale.Tiny, 1);
        hint.node.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        // Kept so that UpdateDetails can switch the hint between its logged-in and logged-out
        // wording.
        _profileHint = hint.node.GetComponent<TextScript>();

        var wallet = Ui.Image(header, "Wallet", MenuArt.Pill(300, 96), 200, -8, 300, 96, 1, hit: true);
        var walletButton = wallet.node.AddComponent<ShellButton>();
        walletButton.targetGraphic = wallet;
        walletButton.onClick.AddListener(() => HandleClickEvent("wallet"));
        _childData.currentBalanceText = Ui.Text(wallet.node, "Balance", "₹ 0", -30, 0, 210, 80, TypeScale.Emphasis, Theme.Gold, bold: true, order: 1);
        Ui.Fit(_childData.currentBalanceText);
        Ui.IconButton(wallet.node, "AddMoney", MenuArt.Icon(MenuIcon.Plus, 96), 108, 0, 72, () => HandleClickEvent("addMoney"), 2);
        Ui.IconButton(header, "Settings", MenuArt.Icon(MenuIcon.Gear, 96), 450, -8, 96, () => HandleClickEvent("settings"), 1);

        var history = Ui.Image(root, "TransactionDetails", MenuArt.Pill(200, 76), 940, 255, 200, 76, 2, hit: true);
        var historyButton = history.node.AddComponent<ShellButton>();
        historyButton.targetGraphic = history;
        historyButton.onClick.AddListener(() => HandleClickEvent("transactionDetails"));
        Ui.Image(history.node, "Icon", MenuArt.Icon(MenuIcon.Transactions, 96), -64, 0, 52, 52, 1);
        Ui.Label(history.node, "Label", "History", 24, 0, 120, 56, TypeScale.Caption, Theme.TextLight, bold: true, order: 1);

        var online = Ui.Image(root, "OnlinePlayers", MenuArt.Pill(520, 76), 540, 255, 520, 76, 2);
        Ui.Image(online.node, "Dot", MenuArt.Dot(MenuArt.Online), -220, 0, 36, 36, 1);
        // Starts empty; the first pass of CountOnlinePlayers fills it as soon as Start launches
        // that coroutine.
        var count = Ui.Text(online.node, "Count", "", 20, 0, 440, 64, TypeScale.Caption, Theme.Gold, bold: true, order: 1);
        Ui.Fit(count);
        var script = count.node.AddComponent<TextScript>();
        script.text = count;
        script._textProperties.IsUpdateThroughScriptOnly = true;
        _childData.onlinePlayersCount = script;
    }

    private void BuildModes(Node root)
    {
        // A zero-sized holder at the origin, so the cards below can be given in the root's own
        // 1080-wide coordinates, with 540 as the centre line.
        var cards = Ui.Node(root, "Modes", 0, 0, 0, 0, 3);
        cards.Pivot = Vector2.Zero;
        AddMode(cards, "online", MenuIcon.Classic, "Classic", ["Win real cash", "2 or 4 players"], 540, 500, 1000, 330);
        AddMode(cards, "quickPlay", MenuIcon.Quick, "Quick", ["Fast games"], 290, 850, 490, 320);
        AddMode(cards, "pointTurn", MenuIcon.PointTurn, "Turn Points", ["Most points in set turns"], 790, 850, 490, 320);
        AddMode(cards, "pointTime", MenuIcon.PointTime, "Time Points", ["Most points in set time"], 290, 1190, 490, 320);
        AddMode(cards, "playWithFriends", MenuIcon.Friends, "Play with Friends", ["Private table"], 790, 1190, 490, 320);
        AddMode(cards, "offline", MenuIcon.Practice, "Practice", ["Vs Computer"], 540, 1480, 1000, 210);
    }

    /// <summary>
    /// Lays out a card in one of two forms, chosen by width: icon on the left with text beside it,
    /// or icon on top with centred text below. Offsets are measured from the card's centre and y
    /// grows downwards. The event name given here becomes the button's action, the node's name and
    /// the key in modes.
    /// </summary>
    private void AddMode(Node parent, string eventName, MenuIcon icon, string titleKey, string[] captionKeys, float x, float y, int w, int h)
    {
        var face = Ui.Image(parent, "Mode_" + eventName, MenuArt.ModeCard(icon, w, h, false), x, y, w, h, 0, hit: true);
        var button = face.node.AddComponent<ShellButton>();
        button.targetGraphic = face;
        button.pressedTint = Theme.Pressed;
        // White leaves the disabled face untinted, since SetModeAvailable already swaps in a
        // separate unavailable picture.
        button.disabledTint = Color.White;
        button.onClick.AddListener(() => HandleClickEvent(eventName));
        var wide = w > 600;
        // For the 1000 by 330 card the icon is 204.6 wide and centred at x -357.7, which leaves 40
        // free at the left edge. For a 490 by 320 card it is 128 wide, centred, at y -66.
        var iconSize = wide ? h * 0.62f : h * 0.4f;
        var iconX = wide ? -w / 2f + 40 + iconSize / 2f : 0;
        var iconY = wide ? -6 : -h / 2f + 30 + iconSize / 2f;
        Ui.Image(face.node, "Icon", MenuArt.Icon(icon), iconX, iconY, iconSize, iconSize, 1);
        // The text starts 30 after the icon on a wide card and 30 inside the edge on a narrow one.
        // At 1000 by 330 that gives a left edge of -225.4, a width of 685.4 and a centre of 117.3;
        // at 490 wide it gives -215, 430 and 0.
        var textLeft = wide ? iconX + iconSize / 2f + 30 : -w / 2f + 30;
        var textWidth = wide ? w / 2f - textLeft - 40 : w - 60;
        var textX = textLeft + textWidth / 2f;
        var align = wide ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        // A wide card with several captions lifts its title to make room: "online" has its title
        // at -50 and captions at 8 and 54, while "offline", with one caption, has them at -24 and
        // 34.
        var titleY = wide ? (captionKeys.Length > 1 ? -50 : -24) : h / 2f - 100;
        var title = Ui.Label(face.node, "Title", titleKey, textX, titleY, textWidth, 70, wide ? TypeScale.Title : TypeScale.Emphasis, Theme.OnAccent,
            bold: true, align: align, order: 1);
        _ = title;
        var captions = new TextScript[captionKeys.Length];
        for (var i = 0; i < captionKeys.Length; i++)
        {
            var captionY = titleY + (wide ? 58 : 56) + i * 46;
            captions[i] = Ui.Label(face.node, "Caption" + (i + 1), captionKeys[i], textX, captionY, textWidth, 48, TypeScale.Caption,
                Theme.OnAccent.WithAlpha(0.85f), align: align, order: 1);
        }
        // Placed so that the badge ends 20 inside the card's top right corner: on a 1000 wide card
        // its centre is at 380 and its half width is 100, so it reaches 480 of 500.
        var badge = Ui.Panel(face.node, "ComingSoonBadge", w / 2f - 120, -h / 2f + 46, 200, 52, Theme.Gold, 26, 2).node;
        Ui.Label(badge, "Text", COMING_SOON, 0, 0, 190, 46, TypeScale.Tiny, Theme.InkOnGold, bold: true);
        // Hidden at first because a card starts as available; SetModeAvailable shows it when no
        // active room is found.
        badge.Active = false;
        modes[eventName] = new ModeCard
        {
            eventName = eventName,
            icon = icon,
            button = button,
            face = face,
            captions = captions,
            captionKeys = captionKeys,
            badge = badge,
            width = w,
            height = h,
        };
    }

    private void BuildShortcuts(Node root)
    {
        var shortcuts = Ui.Node(root, "Shortcuts", 0, 0, 0, 0, 3);
        shortcuts.Pivot = Vector2.Zero;
        (string name, MenuIcon icon, string key)[] items =
        [
            ("leaderboard", MenuIcon.Leaderboard, "Leaderboard"),
            ("spinWheelButton", MenuIcon.Spin, "Spin"),
            ("withdrawMoney", MenuIcon.Withdraw, "Withdraw"),
            ("howToPlay", MenuIcon.HowToPlay, "How to Play"),
            ("share", MenuIcon.Share, "Share"),
            ("whatsApp", MenuIcon.Support, "Support"),
        ];
        const float spacing = 172f;
        // Centres the row on x 540. With six items the first sits at 540 - 172 * 5 / 2 = 110 and
        // the last at 970, so adding an item widens the row on both sides.
        var left = 540 - spacing * (items.Length - 1) / 2f;
        for (var i = 0; i < items.Length; i++)
        {
            // Unpacked inside the loop so that each click handler captures its own name; capturing
            // i instead would make the handlers share its final value.
            var (name, icon, key) = items[i];
            MenuUi.RoundButton(shortcuts, "Shortcut_" + name, icon, key, left + i * spacing, 1762, 124, () => HandleClickEvent(name));
        }
    }

    private void BuildBannerPopUp(Node root)
    {
        // Covers the whole 1080 by 1920 screen at order 50, above the header, modes, shortcuts and
        // strip. The picture has no sprite and the node stays inactive until ShowBannerPopUp fills
        // it.
        _bannerPopUp = Ui.Node(root, "BannerPopUp", 540, 960, 1080, 1920, 50);
        Ui.Dimmer(_bannerPopUp, "Dim", 170, 0).node.Position = Vector2.Zero;
        _bannerImage = Ui.Image(_bannerPopUp, "BannerImage", null, 0, -60, BANNER_MAX_WIDTH, 600, 1, hit: true);
        _bannerClose = Ui.Button(_bannerPopUp, "Close", "Close", 0, 330, 360, 110, ButtonStyle.Red, CloseBannerPopUP, out _, 2).node;
        _bannerPopUp.Active = false;
    }

    /// <summary>
    /// Relies on Build having filled the control fields and modes, since the calls below write to
    /// them straight away.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        _socialMediaLastButtonClick = SocialMediaLikeButtons.Null;
        // The event belongs to a type rather than to this lobby, so OnDestroy has to remove the
        // handler or the event would keep a destroyed lobby reachable.
        PlayerDataManager.UserDetailsChanged += UpdateDetails;
        if (GlobalGameManager.instance is { } global)
        {
            global.MoreGamesToggled += ToggleShowMoreGamesRoutine;
        }
        UpdateDetails();
        StartCoroutine(CountOnlinePlayers());
        ToggleShowMoreGamesRoutine(true);
        checkanddeactivemodes();
        if (GameStartup.current is { isalreadydelayed: false } startup)
        {
            // Set before the coroutine starts and held outside the lobby, so a lobby built again
            // while the same startup object is current skips the loading wait and the banner
            // count.
            startup.isalreadydelayed = true;
            StartCoroutine(WaitAndCheckBannerPopUp());
        }
    }

    protected override void OnDestroy()
    {
        PlayerDataManager.UserDetailsChanged -= UpdateDetails;
        // The host is checked first because the service lookup needs one, and the lobby may
        // already be detached from it.
        if (HasHost && host.Services.Get<GlobalGameManager>() is { } global)
        {
            global.MoreGamesToggled -= ToggleShowMoreGamesRoutine;
        }
        base.OnDestroy();
    }

    /// <summary>Name, balance and picture from the player store.</summary>
    public void UpdateDetails()
    {
        if (IsGone)
        {
            return;
        }
        var player = PlayerDataManager.GetPlayerGameDetails();
        // The name is typed by a player, so it is escaped before it reaches a label, where markup
        // could otherwise change how it is drawn.
        _childData.userNameText.text = Text.Escape(DisplayName(player));
        _childData.currentBalanceText.text = "₹ " + UtilityScript.MakeString(player.GetTotalWalletBalance());
        if (_profileHint is { } hint)
        {
            // Changing initialText alone wouldn't redraw the label; OnLanguageChanged is called to
            // apply the new wording in the current language.
            hint.initialText = player.IsLogedIn() ? "Tap to edit profile" : "Login to play for cash";
            hint.OnLanguageChanged();
        }
        var picture = player.GetProfilePicture();
        if (picture.texture is { } texture)
        {
            // The key joins the player's id and the picture's address, so another player or a new
            // picture gets a different key. If no sprite can be made, avatar 1 is shown instead.
            _childData.userImage.sprite = texture.ToSprite("profile/" + player.id + "/" + texture.url) ?? AvatarArt.Get(1);
        }
        else
        {
            _childData.userImage.sprite = AvatarArt.Get(UtilityScript.GetAvatarIndex(picture.avatarKey));
        }
    }

    /// <summary>The lobby or its half was destroyed (the node may still be in its last frame).</summary>
    private bool IsGone => node.IsDestroyed || !HasHost || _moreGamesParent is not { IsDestroyed: false };

    /// <summary>The name shown: the player's own, or "Guest" when there is none.</summary>
    public static string DisplayName(PlayerGameDetails m_player)
    {
        ArgumentNullException.ThrowIfNull(m_player);
        // A blank name and the stored "Guest" both give the translated guest caption; any other
        // name is returned unchanged and unescaped, which is why UpdateDetails escapes the result.
        return string.IsNullOrWhiteSpace(m_player.playerName) ? LanguageManager.ConvertToDisplayText(GUEST_NAME)
            : m_player.playerName == GUEST_NAME ? LanguageManager.ConvertToDisplayText(GUEST_NAME) : m_player.playerName;
    }

    /// <summary>The player has a name of their own (the store's placeholder "Guest" is none).</summary>
    public static bool HasOwnName(PlayerGameDetails m_player)
    {
        ArgumentNullException.ThrowIfNull(m_player);
        return !string.IsNullOrWhiteSpace(m_player.playerName) && m_player.playerName != GUEST_NAME;
    }

    /// <summary>
    /// Refreshes before its first wait, so the count appears at once and not two seconds later. The
    /// loop has no exit of its own and lasts until the coroutine is stopped.
    /// </summary>
    private IEnumerator CountOnlinePlayers()
    {
        while (true)
        {
            RefreshOnlinePlayers();
            yield return new WaitForSeconds(ONLINE_REFRESH_SECONDS);
        }
    }

    /// <summary>Shows the current count of players online.</summary>
    public void RefreshOnlinePlayers()
    {
        // A source that is set decides alone, even when it returns 0. Without one the count comes
        // from the connection, and with no connection it is 0.
        var count = onlinePlayersSource?.Invoke() ?? host.Services.Get<SocketController>()?.ONLINE_PLAYERS_COUNT ?? 0;
        var prefix = Text.Escape(LanguageManager.ConvertToDisplayText(ONLINE_PREFIX));
        // The prefix was escaped before the colour markup is wrapped around it; escaping
        // afterwards would show the markup as text. The count uses invariant grouping, so 12345
        // reads "12,345" in any language.
        _childData.onlinePlayersCount.SetText(UtilityScript.ApplyColor(prefix, "#FFFFFF") + count.ToString("N0", CultureInfo.InvariantCulture),
            LanguageManager.GetLanguageFont(), LanguageManager.IsHindi);
    }

    /// <summary>Greys out the modes no active room serves, from the known room list (or asks for one).</summary>
    public void checkanddeactivemodes()
    {
        // With no list or an empty one the cards keep their present state and a fetch is
        // requested, so an empty list doesn't grey everything out here.
        var global = GlobalGameManager.instance;
        var rooms = global?.GetListOfRoomData();
        if (rooms is { Count: > 0 })
        {
            OnRoomDetailsFound(rooms);
        }
        else
        {
            global?.FetchRoomDetails();
        }
    }

    /// <summary>A mode is available while at least one of its rooms is "Active".</summary>
    public void OnRoomDetailsFound(IReadOnlyList<RoomData> m_rooms)
    {
        ArgumentNullException.ThrowIfNull(m_rooms);
        // Pairs a room's mode with a card's event name; note that "Classic" rooms serve the
        // "online" card. The cards "playWithFriends" and "offline" aren't listed, so rooms don't
        // affect them.
        foreach (var (mode, eventName) in new[] { ("PointTurn", "pointTurn"), ("PointTime", "pointTime"), ("Quick", "quickPlay"), ("Classic", "online") })
        {
            // Case is ignored in both fields. If the only "Quick" room has the status "Closed",
            // the quick card turns unavailable; an empty list passed in makes all four cards
            // unavailable.
            var available = m_rooms.Any(r => string.Equals(r.mode, mode, StringComparison.OrdinalIgnoreCase)
                                             && string.Equals(r.status, "Active", StringComparison.OrdinalIgnoreCase));
            SetModeAvailable(eventName, available);
        }
    }

    private void SetModeAvailable(string m_eventName, bool m_available)
    {
        // A name without a card is ignored, so the room mapping may list a mode the lobby doesn't
        // show.
        if (!modes.TryGetValue(m_eventName, out var card))
        {
            return;
        }
        card.available = m_available;
        card.button.interactable = m_available;
        card.face.sprite = MenuArt.ModeCard(card.icon, card.width, card.height, !m_available);
        card.badge.Active = !m_available;
        // A card with two captions, such as "online", spreads the notice over them as "Coming" and
        // "Soon"; a card with one shows it whole. Captions beyond the chosen keys are blanked
        // below.
        string[] keys = m_available ? card.captionKeys : card.captions.Length > 1 ? ["Coming", "Soon"] : [COMING_SOON];
        for (var i = 0; i < card.captions.Length; i++)
        {
            var key = i < keys.Length ? keys[i] : "";
            // The key is stored as well as translated, so a later language change starts from the
            // current caption and not from the one the card was built with.
            card.captions[i].initialText = key;
            LanguageManager.ConvertToLocalLanguage(card.captions[i], key);
        }
    }

    /// <summary>Whether the event may run: some need nothing, the rest a login with a name.</summary>
    public bool IsLoginRequireForThisAction(string m_eventName) =>
        m_eventName is "offline" or "settings" or "howToPlay" or "whatsApp" || IsDetailsFilled();

    /// <summary>Logged in with a name: true. Otherwise the pop-up that leads there, and false.</summary>
    public bool IsDetailsFilled()
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        if (player.IsLogedIn() && HasOwnName(player))
        {
            return true;
        }
        if (player.IsLogedIn())
        {
            // Also reached by tapping the profile itself without a name. The callback shows the
            // profile screen directly, because going through HandleClickEvent would meet this same
            // check and open the pop-up again.
            MessageUtilities.ShowSingleButtonPopUP(NAME_REQUIRED_MESSAGE, () => ScreenUtility.ShowScreen(MainMenuScreens.Profile));
            return false;
        }
        MessageUtilities.ShowDoubleButtonPopUP(LOGIN_REQUIRED_MESSAGE, () => ScreenUtility.ShowScreen(MainMenuScreens.Registration), null, "Login", "Cancel");
        return false;
    }

    /// <summary>Every lobby button, by event name.</summary>
    public void HandleClickEvent(string m_eventName)
    {
        // Comes before the login check, so a tap that only leads to a pop-up still clicks.
        SoundManager.Play(Sounds.Click);
        // Despite its name the method returns true when the action may go ahead. On false it has
        // already shown the pop-up, so nothing more is needed here.
        if (!IsLoginRequireForThisAction(m_eventName))
        {
            return;
        }
        var analytics = FireBaseAnalyticsIntegration.SharedInstance;
        // A name that matches no case does nothing beyond the click and the login rule, so a new
        // button needs a case here, and an entry in the login exemptions if guests may use it.
        switch (m_eventName)
        {
            case "online":
                // Classic play is the online mode with all three variant flags off. The settings
                // are written before the colour screen opens, so they are in place when it
                // appears.
                SetUpMatch(GameMode.ONLINE, false, false, false);
                Open(MainMenuScreens.ColorSelection);
                analytics.LogEvent(FireBaseAnalyticsIntegration.Main_Menu, FireBaseAnalyticsIntegration.Online_Multiplayer);
                break;
            case "quickPlay":
                SetUpMatch(GameMode.ONLINE, true, false, false);
                Open(MainMenuScreens.ColorSelection);
                analytics.LogEvent(FireBaseAnalyticsIntegration.Main_Menu, FireBaseAnalyticsIntegration.Online_Multiplayer);
                break;
            case "pointTurn":
                SetUpMatch(GameMode.ONLINE, false, true, false);
                Open(MainMenuScreens.ColorSelection);
                break;
            case "pointTime":
                SetUpMatch(GameMode.ONLINE, false, false, true);
                Open(MainMenuScreens.ColorSelection);
                break;
            case "playWithFriends":
                SetUpMatch(GameMode.PlAY_WITH_FRIENDS, false, false, false);
                Open(MainMenuScreens.ColorSelection);
                analytics.LogEvent(FireBaseAnalyticsIntegration.Main_Menu, FireBaseAnalyticsIntegration.Play_With_Friends);
                break;
            case "offline":
                // Skips SetUpMatch and the colour screen, leaving the shared match details as they
                // are in this class.
                MainMenuController.instance?.StartOfflineGame();
                break;
            case "profile":
                Open(MainMenuScreens.Profile);
                analytics.LogEvent(FireBaseAnalyticsIntegration.Profile, FireBaseAnalyticsIntegration.Profile);
                break;
            case "settings":
                Open(MainMenuScreens.Settings);
                analytics.LogEvent(FireBaseAnalyticsIntegration.Settings, FireBaseAnalyticsIntegration.Settings);
                break;
            case "wallet":
                Open(MainMenuScreens.WalletPopUP);
                break;
            case "addMoney":
                Open(MainMenuScreens.AddCash);
                break;
            case "withdrawMoney":
                Open(MainMenuScreens.WithdrawCash);
                break;
            case "transactionDetails":
                Open(MainMenuScreens.TransactionsHistory);
                break;
            case "leaderboard":
                Open(MainMenuScreens.Leaderboard);
                break;
            case "spinWheelButton":
                Open(MainMenuScreens.SpinWheelScreen);
                break;
            case "howToPlay":
                Open(MainMenuScreens.HowToPlay);
                break;
            case "whatsApp":
                UtilityScript.OpenURL(GameSettingsData.GetWhatsAppSupportLink());
                break;
            case "share":
                NativeFunctionalityIntegration.SharedInstance.ShareGameLink(PlayerDataManager.GetPlayerGameDetails().referal_code ?? "");
                break;
        }
    }

    /// <summary>
    /// Writes the mode and all three flags on each call, so a variant chosen earlier can't carry
    /// over: after "quickPlay", choosing "pointTurn" clears the quick flag. Callers set at most one
    /// flag. With no global manager nothing is written.
    /// </summary>
    private static void SetUpMatch(GameMode m_mode, bool m_quick, bool m_pointTurn, bool m_pointTime)
    {
        if (GlobalGameManager.instance is not { } global)
        {
            return;
        }
        var match = global.matchDetails;
        match.gameMode = m_mode;
        match.isQuickMode = m_quick;
        match.isPointModeTurn = m_pointTurn;
        match.isPointModeTime = m_pointTime;
    }

    private static void Open(MainMenuScreens m_screen)
    {
        // Without a menu controller there is nothing to open a screen on, so the player gets the
        // coming-soon toast in place of silence.
        if (MainMenuController.instance is { } menu)
        {
            menu.ShowScreenOrComingSoon(m_screen);
        }
        else
        {
            MessageUtilities.ShowToast(MainMenuController.COMING_SOON_MESSAGE);
        }
    }

    /// <summary>A social page: opened after the login rule; the reward is claimed on the settings screen.</summary>
    public void OnClickOnSocialMediaButton(SocialMediaLikeButtons m_buttonType, bool m_isAlreadyClaimed)
    {
        SoundManager.Play(Sounds.Click);
        if (!IsDetailsFilled())
        {
            return;
        }
        // Recorded only after the login rule has passed. A page already claimed stores Null, so a
        // second visit leaves no reward waiting.
        _socialMediaLastButtonClick = m_isAlreadyClaimed ? SocialMediaLikeButtons.Null : m_buttonType;
        var settings = GlobalGameManager.instance?.GetGameSettingsData();
        UtilityScript.OpenURL(m_buttonType switch
        {
            SocialMediaLikeButtons.Facebook => settings?.facebookPage,
            SocialMediaLikeButtons.YouTube => settings?.youtubeLink,
            SocialMediaLikeButtons.Twitter => settings?.twitterPage,
            _ => null,
        });
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        // Quitting happens only in the confirm callback; the back button itself just asks.
        MessageUtilities.ShowDoubleButtonPopUP(EXIT_MESSAGE, () => AppLifetime.current.Quit());
    }

    // ------------------------------------------------------------ banner pop-up

    private IEnumerator WaitAndCheckBannerPopUp()
    {
        // The loading screen covers the first two seconds, then the lobby is visible for one more
        // before the banner is considered.
        ScreenUtility.ShowLoadingScreen();
        yield return new WaitForSeconds(2f);
        ScreenUtility.HideLoadingScreen();
        yield return new WaitForSeconds(1f);
        CheckBannerPopUp();
    }

    /// <summary>Counts this first entry ("timeg") and shows the home banner at every third one, once per run.</summary>
    public bool CheckBannerPopUp()
    {
        // Returns whether a banner was shown. Without settings, or with Google Play enabled, it
        // leaves before touching the counter, so such entries aren't counted.
        var global = GlobalGameManager.instance;
        var settings = global?.GetGameSettingsData();
        if (settings is null || settings.IsGooglePlayEnabled())
        {
            return false;
        }
        var prefs = PlayerDataManager.Store;
        if (!prefs.HasKey(StoredKeys.BannerCounter))
        {
            // Starting from 2 makes the very first counted entry reach 3 and qualify; the
            // following ones store 4 and 5 without a banner, and 6 qualifies again.
            prefs.SetInt(StoredKeys.BannerCounter, 2);
        }
        var count = prefs.GetInt(StoredKeys.BannerCounter, 2) + 1;
        prefs.SetInt(StoredKeys.BannerCounter, count);
        // Saved before the decision, so an entry counts even when the banner is switched off or no
        // picture has been downloaded.
        prefs.Save();
        if (count % 3 != 0 || !settings.isDisplayZelindoImage)
        {
            return false;
        }
        return ShowBannerPopUp(MainMenuController.instance?.downloadedImgData ?? []);
    }

    /// <summary>Shows the "home" banner, once per app run.</summary>
    public bool ShowBannerPopUp(IReadOnlyList<DownloadedImageData> m_banners)
    {
        ArgumentNullException.ThrowIfNull(m_banners);
        // Takes the first "home" entry that has a picture, ignoring case; entries still without a
        // picture are passed over.
        var home = m_banners.FirstOrDefault(b => b.imageType.Equals("home", StringComparison.OrdinalIgnoreCase) && b.imgSprite is not null);
        var startup = GameStartup.current;
        if (home is null || _bannerPopUp is null || _bannerImage is null || startup is null || startup.iszelindopopupshownedonce)
        {
            return false;
        }
        var picture = home.imgSprite!;
        var sprite = picture.ToSprite("banner/" + home.imageId.ToString(CultureInfo.InvariantCulture) + "/" + picture.url);
        if (sprite is null)
        {
            return false;
        }
        // Set only once a sprite exists, so a missing or unreadable picture doesn't use up the
        // single showing.
        startup.iszelindopopupshownedonce = true;
        // The picture at its own proportions, as large as the screen allows, with Close just under it.
        var (width, height) = DownloadedTexture.ReadSize(picture.bytes, picture.format);
        // The smaller ratio wins, so both sides fit the box. A 1920 by 1080 picture scales by 0.5
        // to 960 by 540; a 1000 by 2000 one scales by 0.65 to 650 by 1300. Small pictures are
        // enlarged, and an unreadable size falls back to 960 by 600.
        var scale = width > 0 && height > 0 ? Math.Min(BANNER_MAX_WIDTH / width, BANNER_MAX_HEIGHT / height) : 1f;
        var size = width > 0 && height > 0 ? new Vector2(width * scale, height * scale) : new Vector2(BANNER_MAX_WIDTH, 600);
        _bannerImage.sprite = sprite;
        _bannerImage.preserveAspect = true;
        _bannerImage.node.Size = size;
        _bannerImage.node.Position = new Vector2(0, -70);
        if (_bannerClose is not null)
        {
            // Half the picture's height plus 90 below its centre: for a height of 540 the button
            // sits at y 290. Being 110 high, it starts 35 under the picture's lower edge.
            _bannerClose.Position = new Vector2(0, -70 + size.Y / 2f + 90);
        }
        // Scaled to zero before being activated so it doesn't flash at full size during the
        // one-second delay. It then grows to 1.1 and settles back to 1.
        _bannerPopUp.Scale = Vector2.Zero;
        _bannerPopUp.Active = true;
        host.Tweens.Scale(_bannerPopUp, 1.1f, 0.5f).SetDelay(1f).SetUnscaled(true)
            .OnComplete(() => host.Tweens.Scale(_bannerPopUp, 1f, 0.2f).SetUnscaled(true));
        return true;
    }

    public void CloseBannerPopUP()
    {
        // A pop-up that is already hidden is left alone, so the call is harmless when no banner is
        // open.
        if (_bannerPopUp is not { Active: true } popUp)
        {
            return;
        }
        // The node is deactivated only after the shrink ends; doing so at once would cut the
        // animation off.
        host.Tweens.Scale(popUp, 0f, 0.5f).SetUnscaled(true).OnComplete(() => popUp.Active = false);
    }

    // ------------------------------------------------------------ other games

    /// <summary>Clears the strip of other games and, with <paramref name="m_isShow"/>, builds it again and runs it.</summary>
    public void ToggleShowMoreGamesRoutine(bool m_isShow)
    {
        // A lobby on its way out (its half destroyed this frame) hears the event once more.
        if (IsGone || _moreGamesParent is null)
        {
            return;
        }
        // The old loop is stopped before its nodes are destroyed and the list cleared, otherwise
        // it could go on moving items that belong to the previous strip.
        if (_moreGamesRoutine is not null)
        {
            StopCoroutine(_moreGamesRoutine);
            _moreGamesRoutine = null;
        }
        _moreGamesParent.DestroyChildren();
        _gamesList.Clear();
        var data = GlobalGameManager.instance?.GetMoreGameData();
        // Without an updated, non-empty list the strip simply stays empty, and the next toggle
        // event tries again.
        if (m_isShow && data is { isListUpdated: true, gamesList.Count: > 0 })
        {
            _moreGamesRoutine = StartCoroutine(RunMoreGames(data));
        }
    }

    private IEnumerator RunMoreGames(MoreGamesData m_data)
    {
        // Building waits for the end of the frame, and the lobby may be destroyed in the meantime,
        // so IsGone is checked again before any node is created.
        yield return WaitForEndOfFrame.Instance;
        if (IsGone)
        {
            yield break;
        }
        // Items wait off the strip's left end and slide to its middle.
        var start = new Vector2(-Ui.REFERENCE_WIDTH, 0);
        foreach (var game in m_data.gamesList)
        {
            // Games without a picture, or whose picture gives no sprite, are skipped, so
            // _gamesList can be shorter than the data and its indexes don't match the data's.
            if (game.texture is not { } texture)
            {
                continue;
            }
            var url = game.clickURL;
            if (texture.ToSprite("moregames/" + texture.url) is not { } sprite)
            {
                continue;
            }
            var (width, height) = DownloadedTexture.ReadSize(texture.bytes, texture.format);
            // Scales the width to the strip's height of 100 and caps it at the strip's 1000: 600
            // by 200 gives 300, while 3000 by 200 would give 1500 and is cut to 1000. An
            // unreadable size gives a square of 100.
            var itemWidth = width > 0 && height > 0 ? Math.Min(1000f, width * MORE_GAMES_HEIGHT / height) : MORE_GAMES_HEIGHT;
            var item = Ui.Image(_moreGamesParent!, "Game" + _gamesList.Count.ToString(CultureInfo.InvariantCulture),
                sprite, 0, 0, itemWidth, MORE_GAMES_HEIGHT, 0, hit: true);
            item.preserveAspect = true;
            item.node.Position = start;
            var button = item.node.AddComponent<Button>();
            button.targetGraphic = item;
            button.onClick.AddListener(() => UtilityScript.OpenURL(url));
            _gamesList.Add(item.node);
        }
        // A single game slides in once and stays; rotating it would only make it leave and return.
        // With no usable game the loop below is skipped too, and the coroutine ends.
        if (_gamesList.Count == 1)
        {
            host.Tweens.Move(_gamesList[0], Vector2.Zero, ANIMATION_TIME);
            yield break;
        }
        while (_gamesList.Count > 1)
        {
            // Advances before showing, so a fresh lobby begins with the second item and reaches
            // the first after the last. An index of 4 left from a longer list becomes 5 % 3 = 2 in
            // a list of three.
            _moreGamesIndex = (_moreGamesIndex + 1) % _gamesList.Count;
            var item = _gamesList[_moreGamesIndex];
            if (item.IsDestroyed)
            {
                // Waiting a frame is essential here: continuing without a yield could spin through
                // destroyed items forever within one frame.
                yield return null;
                continue;
            }
            item.Position = start;
            host.Tweens.Move(item, Vector2.Zero, ANIMATION_TIME);
            yield return new WaitForSeconds(ANIMATION_INTERVAL);
            host.Tweens.Move(item, start, ANIMATION_TIME);
            // Gives the half-second slide-out time to finish, plus a short gap, before the next
            // item enters; one full turn takes about six seconds.
            yield return new WaitForSeconds(1f);
        }
    }
}
