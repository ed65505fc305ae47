using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Matchmaking: the table's seats while the game server gathers players, the
/// local player in the first slot and the others as they join, a status line,
/// the countdown before the table starts and, when allowed, a banner. It
/// closes when the server starts the match.
/// </summary>
public sealed class SearchingScreenManager : Component, BackClickHandller, IMatchmakingView
{
    public const string NODE_NAME = "SearchingScreen";

    public const string CONNECTING = "Connecting....";
    public const string WAITING_FOR_OPPONENT = "Waiting for opponent";
    public const string WAITING_FOR_OPPONENTS = "Waiting for opponnents";
    public const string OPPONENT_WAITING_TIME_OUT = "Opponent waiting time out";
    public const string SEARCHING = "Searching...";

    /// <summary>Seconds the game waits after coming back from the background before it checks the table.</summary>
    public const float REJOIN_WAIT = 2f;

    /// <summary>A player-state text shorter than this carries no player.</summary>
    private const int MIN_PLAYER_OBJECT_LENGTH = 10;

    private const float SEARCH_SCROLL_SPEED = 520f;

    public static SearchingScreenManager? instance => GameHost.Running?.Services.Get<SearchingScreenManager>();

    /// <summary>One seat of the table on screen.</summary>
    public sealed class Slot
    {
        public required Node root;
        public required Text name;
        public required Image photo;
        public required Node searching;
        public required Node strip;
    }

    /// <summary>The screen's controls.</summary>
    public sealed class ChildData
    {
        /// <summary>Slot groups for tables of 2, 3 and 4 players (index = players - 2).</summary>
        public readonly Node[] searchingPlayerTransform = new Node[3];
        public readonly Slot[][] slots = new Slot[3][];
        public Text? messageField;
        public Text? remainingTime;
        public Image? banner1;
        public Text? caption;
    }

    public readonly ChildData childData = new();

    public MatchDetails matchDetails = new();

    /// <summary>One entry per seat; empty until the server names the players.</summary>
    public PlayerDetails?[] playersDetailsInMatch = [];

    private int _numberOfPlayersInRoom;
    private int _currentGroup;
    private Coroutine? _leaveRoutine;
    private int _rejoinGeneration;
    private Coroutine? _privateTableCheck;
    private bool _isBuilt;
    private bool _isLeaving;
    private float _scroll;
    private Sprite? _bannerSprite;

    /// <summary>The slot group in use.</summary>
    public Node? currentTransform => _isBuilt ? childData.searchingPlayerTransform[_currentGroup] : null;

    /// <summary>The slots of the group in use, slot 0 first.</summary>
    public IReadOnlyList<Slot> CurrentSlots => _isBuilt ? childData.slots[_currentGroup] : [];

    /// <summary>The status line as shown.</summary>
    public string StatusText => childData.messageField?.text ?? "";

    /// <summary>The countdown as shown.</summary>
    public string RemainingTimeText => childData.remainingTime?.text ?? "";

    /// <summary>A leave-or-rejoin routine is waiting.</summary>
    public bool IsRejoinPending => _leaveRoutine != null;

    protected override void Awake()
    {
        ProvideService(this);
    }

    /// <summary>The screen as the match half's screen stack builds it.</summary>
    public static Node BuildScreen()
    {
        var root = new Node(NODE_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };
        root.AddComponent<SearchingScreenManager>();
        return root;
    }

    protected override void Start()
    {
        Open();
    }

    private InGameManager? Match => GetService<InGameManager>();

    /// <summary>Builds the screen for the current match; the screen stack's start does it, set-up code may call it sooner.</summary>
    public void Open()
    {
        if (_isBuilt) return;
        _isBuilt = true;
        var match = Match;
        matchDetails = match?.matchDetails ?? GlobalGameManager.instance?.GetMatchDetails() ?? new MatchDetails();
        int seats = Math.Clamp(matchDetails.numberOfPlayers, 2, 4);
        playersDetailsInMatch = new PlayerDetails?[seats];
        _currentGroup = seats - 2;

        Build();
        for (int g = 0; g < 3; g++) childData.searchingPlayerTransform[g].SetActive(g == _currentGroup);
        ShowUserDetails();
        ShowMessage(matchDetails.gameMode == GameMode.ONLINE ? CONNECTING : WAITING_FOR_OPPONENT);
        childData.remainingTime!.text = "00:00";

        if (match != null) host.Services.Get<InGameUiManager>()?.DestroyGameHidePanel();
        if (matchDetails.gameMode == GameMode.PlAY_WITH_FRIENDS) _privateTableCheck = StartCoroutine(WaitUntilPrivateTableStarts());
        if (match is { lastPlayerObjectResponse.Length: > MIN_PLAYER_OBJECT_LENGTH }) OnServerResponseFound(match.lastPlayerObjectResponse);
        if (IsBannerAllowed(host.Services.Get<GameStartup>()?.gameSettingsData)) ToggleBanner();
    }

    // ------------------------------------------------------------ interface

    /// <summary>The players' list of a player-state event ("playerObject" text).</summary>
    public void OnServerResponseFound(string data)
    {
        Open();
        var seats = SocketPayloadReader.ReadPlayerObject(data);
        if (seats == null)
        {
            Debug.LogWarning("Matchmaking ignored a player list that could not be read.");
            return;
        }
        ToggleWaitOrReconnectRoutine(false);
        _numberOfPlayersInRoom = seats.Count;
        for (int i = 0; i < playersDetailsInMatch.Length; i++)
        {
            playersDetailsInMatch[i] = i < seats.Count
                ? new PlayerDetails { userId = seats[i].userId, userName = seats[i].userName, profileImage = seats[i].image }
                : null;
        }
        ShowUserDetails();
    }

    /// <summary>Shows a text in the status line, in the interface language.</summary>
    public void ShowMessage(string message)
    {
        Open();
        childData.messageField!.text = Text.Escape(LanguageManager.ConvertToDisplayText(message ?? ""));
    }

    /// <summary>Shows the countdown: "00:" and the seconds left, as the server sends them.</summary>
    public void ShowRemainingTime(string seconds)
    {
        Open();
        ToggleWaitOrReconnectRoutine(false);
        childData.remainingTime!.text = FormatRemainingTime(seconds);
    }

    /// <summary>Shows the countdown for a number of seconds.</summary>
    public void ShowRemainingTime(float seconds) =>
        ShowRemainingTime(((long)Math.Max(0, Math.Floor(seconds))).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "00:SS" for the seconds the server sends (two digits); a minute or more
    /// reads "MM:SS", and a text that is not a number is shown after "00:" as it came.
    /// </summary>
    public static string FormatRemainingTime(string? seconds)
    {
        var text = (seconds ?? "").Trim();
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return "00:" + Text.Escape(text);
        long whole = (long)Math.Max(0m, Math.Floor(Math.Min(value, 359_999m)));
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public int GetNumberOfOnlinePlayersInRoom() => _numberOfPlayersInRoom;

    public PlayerDetails?[] GetPlayerDetailsInMatch() => playersDetailsInMatch;

    /// <summary>Whether the server settings let the matchmaking banner show.</summary>
    public static bool IsBannerAllowed(GameSettingsData? settings) =>
        settings != null && settings.isDisplayBanner && !settings.IsGooglePlayEnabled();

    /// <summary>
    /// Chooses the banner among the downloaded ones: the last whose type is
    /// "ingame" (in any case).
    /// </summary>
    public void SetBanners(IEnumerable<(string type, Sprite picture)> banners)
    {
        foreach (var (type, picture) in banners)
        {
            if (string.Equals((type ?? "").Trim(), "ingame", StringComparison.OrdinalIgnoreCase)) _bannerSprite = picture;
        }
    }

    /// <summary>Shows the banner picture, when there is one.</summary>
    public void ToggleBanner()
    {
        Open();
        var banner = childData.banner1!;
        banner.sprite = _bannerSprite;
        banner.node.SetActive(_bannerSprite != null);
    }

    /// <summary>Cancels a pending leave-or-rejoin routine and, with <paramref name="isShow"/>, starts a new one.</summary>
    public void ToggleWaitOrReconnectRoutine(bool isShow)
    {
        _rejoinGeneration++;
        if (_leaveRoutine != null)
        {
            StopCoroutine(_leaveRoutine);
            _leaveRoutine = null;
            if (Match is { } match) MatchScreens.ShowLoading(match, false);
        }
        if (isShow) _leaveRoutine = StartCoroutine(WaitAndLeaveOrRejoin(_rejoinGeneration));
    }

    /// <summary>The back key leaves the table at once, without a question.</summary>
    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        LeaveTable();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause && _isBuilt && !_isLeaving) ToggleWaitOrReconnectRoutine(true);
    }

    // ------------------------------------------------------------ routines

    private void LeaveTable()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        ToggleWaitOrReconnectRoutine(false);
        if (Match is { } match) match.LoadMainMenu();
    }

    // Back from the background: the table may have gone on without us. A
    // countdown or a player list within the wait shows it is still there.
    private IEnumerator WaitAndLeaveOrRejoin(int generation)
    {
        var match = Match;
        if (match != null) MatchScreens.ShowLoading(match, true);
        yield return new WaitForSecondsRealtime(REJOIN_WAIT);
        _leaveRoutine = null;
        if (match != null) MatchScreens.ShowLoading(match, false);
        // Without a login there is no record to ask, and no answer would come.
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            LeaveTable();
            yield break;
        }
        PlayerDataManager.FetchUserDetails((success, record, _) =>
        {
            if (generation != _rejoinGeneration || node.IsDestroyed || _isLeaving) return;
            if (success && record != null && record.IsLastRoomIdFound(out var tableId))
            {
                Rejoin(tableId);
                return;
            }
            LeaveTable();
        });
    }

    private void Rejoin(string tableId)
    {
        if (host.Services.Get<SocketController>() is { } socket)
        {
            socket.SetTableId(tableId);
            socket.StartReconnectProcedure();
            return;
        }
        if (Match?.connection is { } connection)
        {
            connection.SetTableId(tableId);
            connection.ConnectSocket();
        }
    }

    private IEnumerator WaitUntilPrivateTableStarts()
    {
        yield return new WaitForSecondsRealtime(1f);
        var wait = new WaitForSecondsRealtime(1f);
        while (Match?.connection?.socketState != MatchSocketState.GameRunning) yield return wait;
        _privateTableCheck = null;
        host.Services.Get<InGameUiManager>()?.DestroyScreen((int)InGameScreens.SearchingScreen);
    }

    protected override void Update()
    {
        if (!_isBuilt) return;
        // The faces scroll past in every empty slot.
        _scroll += SEARCH_SCROLL_SPEED * host.Clock.unscaledDeltaTime;
        foreach (var slot in CurrentSlots)
        {
            if (!slot.searching.Active) continue;
            float size = slot.searching.Size.Y;
            int count = slot.strip.Children.Count;
            float loop = size * count;
            float offset = _scroll % loop;
            for (int i = 0; i < count; i++)
            {
                float y = (i * size - offset) % loop;
                if (y < -size) y += loop;
                slot.strip.Children[i].Position = new Vector2(0, y);
            }
        }
    }

    // ------------------------------------------------------------ slots

    // Slot 0 is always the local player; the others fill slots 1, 2, ... in
    // the server's order, the local player's own entry skipped.
    private void ShowUserDetails()
    {
        var slots = childData.slots[_currentGroup];
        var me = PlayerDataManager.GetPlayerGameDetails();
        SetPlayer(slots[0], string.IsNullOrEmpty(me.playerName) ? "Guest" : me.playerName, LocalPicture());
        slots[0].root.Find("You")?.SetActive(true);

        int k = 1;
        foreach (var entry in playersDetailsInMatch)
        {
            if (k >= slots.Length) break;
            if (entry != null && MatchPlayer.IsLocalUser(host, entry.userId)) continue;
            if (entry != null) SetPlayer(slots[k], entry.userName, UtilityScript.LoadLocalSprite(entry.profileImage as string));
            else SetSearching(slots[k]);
            k++;
        }
        for (; k < slots.Length; k++) SetSearching(slots[k]);
    }

    private Sprite LocalPicture() =>
        Match?.Options.LocalPicture ?? UtilityScript.LoadLocalSprite(MatchPlayer.For(host).Avatar);

    private static void SetPlayer(Slot slot, string name, Sprite picture)
    {
        slot.name.text = Text.Escape(name ?? "");
        slot.name.color = Theme.TextLight;
        slot.photo.sprite = picture;
        slot.photo.node.SetActive(true);
        slot.searching.SetActive(false);
    }

    private static void SetSearching(Slot slot)
    {
        slot.name.text = Text.Escape(LanguageManager.ConvertToDisplayText(SEARCHING));
        slot.name.color = Theme.TextMuted;
        slot.photo.node.SetActive(false);
        slot.searching.SetActive(true);
    }

    // ------------------------------------------------------------ layout

    private void Build()
    {
        Ui.Image(node, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);

        var caption = Ui.Panel(node, "CaptionBar", 540, 150, 960, 96, Theme.RowFill, 48, 1);
        // The prize is worked out when the match starts; the caption shows it already.
        var shown = matchDetails.winnigAmount > 0 ? matchDetails : matchDetails with
        {
            winnigAmount = MatchDetails.ComputeWinningAmount(matchDetails.entryAmount, playersDetailsInMatch.Length, matchDetails.commission),
        };
        childData.caption = Ui.Fit(Ui.Text(caption.node, "Caption", Text.Escape(UtilityScript.GetTableIdDisplayText(shown)), 0, 0, 900, 76,
            TypeScale.Body, Theme.Gold, bold: true));

        float cardHeight = _currentGroup == 0 ? 620 : 900;
        var card = Ui.NightCard(node, "Card", 540, 760, 980, cardHeight, 2).node;
        for (int g = 0; g < 3; g++) BuildGroup(card, g);

        var timer = Ui.Panel(node, "TimerPill", 540, 1310, 380, 156, Theme.NightCardBottom, 78, 3);
        timer.outlineColor = Theme.Gold;
        timer.outlineWidth = 4;
        childData.remainingTime = Ui.Text(timer.node, "RemainingTime", "00:00", 0, -4, 340, 140, TypeScale.Display, Theme.Gold, bold: true);

        childData.messageField = Ui.Fit(Ui.Text(node, "Message", "", 540, 1440, 940, 90, TypeScale.Emphasis, Theme.TextLight, bold: true, order: 3));

        var spinner = Ui.Image(node, "Spinner", Ui.SpinnerSprite(96), 540, 1530, 72, 72, 3);
        host.Tweens.RotateBy(spinner.node, -360f, 1.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUnscaled();

        Ui.Button(node, "LeaveButton", "Leave", 540, 1650, 360, 116, ButtonStyle.Red, LeaveTable, out _, 3);

        childData.banner1 = Ui.Image(node, "Banner", null, 540, 1815, 960, 160, 3);
        childData.banner1.preserveAspect = true;
        childData.banner1.node.SetActive(false);
    }

    // Two players face each other; three and four sit in a square round the badge.
    private static readonly Vector2[][] _slotPositions =
    [
        [new(-250, 20), new(250, 20)],
        [new(0, 230), new(-250, -190), new(250, -190)],
        [new(-250, 230), new(-250, -190), new(250, -190), new(250, 230)],
    ];

    private void BuildGroup(Node card, int group)
    {
        var root = Ui.Node(card, "Group" + (group + 2), 0, 0, 980, 900, 1);
        childData.searchingPlayerTransform[group] = root;
        var positions = _slotPositions[group];
        float size = group == 0 ? 280 : 220;
        childData.slots[group] = new Slot[positions.Length];
        Ui.Image(root, "Versus", LobbyArt.VersusBadge(), 0, group == 0 ? 0 : 20, 130, 130, 2);
        Ui.Text(root, "VersusText", "VS", 0, group == 0 ? -4 : 16, 110, 80, TypeScale.Emphasis, Theme.OnAccent, bold: true, order: 3);
        for (int i = 0; i < positions.Length; i++)
            childData.slots[group][i] = BuildSlot(root, i, positions[i], size);
    }

    private Slot BuildSlot(Node parent, int index, Vector2 at, float size)
    {
        var root = Ui.Node(parent, "Slot" + index, at.X, at.Y, size + 80, size + 110, 1);
        float cy = -40;
        Ui.Image(root, "Well", LobbyArt.PhotoWell(), 0, cy, size, size, 0);
        // The window of the scrolling faces fits inside the round frame.
        float face = size * 0.6f;
        var searching = Ui.Node(root, "Searching", 0, cy, face, face, 1);
        searching.ClipChildren = true;
        var strip = Ui.Node(searching, "Strip", 0, 0, face, face);
        for (int a = 0; a < UtilityScript.AVATAR_COUNT; a++)
        {
            var picture = Ui.Image(strip, "Face" + a, AvatarArt.Get(1 + (a * 3 + index) % UtilityScript.AVATAR_COUNT), 0, a * face, face, face);
            picture.color = new Color(255, 255, 255, 210);
        }
        var photo = Ui.Image(root, "Photo", null, 0, cy, size * 0.86f, size * 0.86f, 2);
        Ui.Image(root, "Frame", LobbyArt.PhotoFrame(index == 0), 0, cy, size + 12, size + 12, 3);
        var name = Ui.Fit(Ui.Text(root, "Name", "", 0, size / 2f + 10, size + 80, 64, TypeScale.Name, Theme.TextLight, bold: true, order: 3));
        if (index == 0)
        {
            var you = Ui.Panel(root, "You", 0, cy + size / 2f - 6, 130, 46, Theme.Gold, 23, 4);
            Ui.Fit(Ui.Text(you.node, "Label", LanguageManager.ConvertToDisplayText("You"), 0, -1, 120, 40, TypeScale.Tiny, Theme.InkOnGold, bold: true));
            you.node.SetActive(false);
        }
        return new Slot { root = root, name = name, photo = photo, searching = searching, strip = strip };
    }
}
