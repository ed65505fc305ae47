/*
 * Collects the player's choices in the global manager's matchDetails, which carries colour, count,
 * room and fee on into the match. Build makes the node tree and fills _childData and
 * _deductionSummary; Start then applies the first colour and count and loads the rooms. Each
 * change of count, page or room list rebuilds the cards and selects the first one, which rewrites
 * the setup. A paid join runs from HandleClickEvent to the deduction sheet, then OnClickOnPlay,
 * then the WaitAndLoadGameScene coroutine. Later room lists and user records come in through
 * events and refresh the cards or the open sheet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Room selection: the player picks a colour and a player count and, for
/// money matches, one of the server's rooms (four a page, cheapest first,
/// each with its prize); the entry fee's split over the three wallets is
/// shown before joining. Joining refreshes the user record, refuses while the
/// server still counts an earlier match as running, and opens the match half.
/// The split only informs the player: the server charges from its own room
/// record.
/// </summary>
public sealed class ColorSelectionScript : Component, BackClickHandller
{
    public const int MAX_ROOMS_PER_PAGE = 4;
    public const string NO_TABLES_MESSAGE = "No tables available";
    public const string LOW_BALANCE_MESSAGE = "You don't have sufficient balance please add balance to continue.";
    /// <summary>
    /// Used when IsGooglePlayEnabled holds; this popup then replaces the deduction sheet, and with
    /// it the Add Money button.
    /// </summary>
    public const string STORE_LOW_BALANCE_MESSAGE = "You don't have sufficient balance.";
    public const string PREVIOUS_GAME_MESSAGE = "Previous game is not ended yet please leave or complete running game.";
    public const string USER_FETCH_FAILED_MESSAGE = "Unable to fetch user details please check your internet connection and try again.";
    public const string LOW_BALANCE_NOTE_EN = "Your balance is low. Add money to join this table.";
    public const string LOW_BALANCE_NOTE_HI = "आपका बैलेंस कम है। इस टेबल में शामिल होने के लिए पैसे जोड़ें।";
    /// <summary>
    /// Seconds the loading screen is up before WaitAndLoadGameScene goes on to the user record.
    /// </summary>
    public const float LOAD_DELAY = 0.3f;

    /// <summary>The live screen, so that a room list arriving later reaches it.</summary>
    public static ColorSelectionScript? instacne => GameHost.Running?.Services.Get<ColorSelectionScript>();

    /// <summary>Every room the server offers.</summary>
    public List<RoomData> _roomData = [];

    /// <summary>The rooms of the current mode and player count, cheapest first.</summary>
    public List<RoomData> filteredRoomList = [];

    /// <summary>Index of the first room of the page shown.</summary>
    public int roomStartIndex;

    /// <summary>The selection marks of the rooms shown.</summary>
    public readonly List<Node> spawnedRoomActiveEffects = [];

    /// <summary>
    /// Both arrows and the page text are shown only when the filtered rooms need more than one
    /// page.
    /// </summary>
    public Node? nextBtnObj;
    public Node? prevBtnObj;
    public Node? yourBalanceObj;

    /// <summary>The room whose card is selected; null when none is shown.</summary>
    public RoomData? selectedRoom { get; private set; }

    /// <summary>The screen has started: it has read the match setup and the room list.</summary>
    public bool isStarted { get; private set; }

    /// <summary>Settings to use instead of the downloaded record (sample scenes, tests).</summary>
    public GameSettingsData? gameSettingsOverride;

    public ChildData _childData = new();
    public DeductionSummary _deductionSummary = new();

    /// <summary>
    /// Cards of the page shown. Item i pairs with spawnedRoomActiveEffects[i] and with
    /// filteredRoomList[roomStartIndex + i], so the lists must be rebuilt together.
    /// </summary>
    private readonly List<Node> _roomItems = [];
    /// <summary>
    /// Lets RunEntryRoutine refuse a second start; the routine sets it to null once the user record
    /// has been dealt with.
    /// </summary>
    private Coroutine? _entryRoutine;
    /// <summary>
    /// Null before Start or when no such service exists; the members that need a manager then try
    /// GlobalGameManager.instance.
    /// </summary>
    private GlobalGameManager? _global;

    /// <summary>The controls of the screen.</summary>
    public sealed class ChildData
    {
        /// <summary>
        /// Order counts here and in the next list: InitChildData selects the first entry of each
        /// when the screen starts.
        /// </summary>
        public readonly List<ButtonData> colorActiveEffect = [];
        public readonly List<ButtonData> playersActiveEffect = [];
        public Node? container;
        public Node? privateTablePlayButtonParent;
        public Node? playButtonParent;
        public Node? createRoomButton;
        public Node? roomSelectionParent;
        public Text? balanceField;
        public Text? pageText;
        public Node? emptyText;
        public Text? titleText;
    }

    /// <summary>A colour or player-count button: its value, highlight and button.</summary>
    public sealed class ButtonData
    {
        /// <summary>
        /// A BoardColors number in the colour list, a number of players in the other.
        /// </summary>
        public int buttonValue;
        public Node? activeEffect;
        public Button? button;
    }

    /// <summary>The entry fee's split over the three wallets, in a bottom sheet.</summary>
    public sealed class DeductionSummary
    {
        public Text? mainWallet, winWallet, bonus;
        public Text? mainWalletDeduction, winWalletDeduction, bonusDeduction, totalDeduction;
        public Text? entryFeeText;
        public Node? joinRoomButton, addMoneyButton, screenObject, sheet;
        public Node? lowBalanceHindiNote, lowBalanceEnglishNote;

        /// <summary>The split last shown.</summary>
        public FeeSplit split { get; private set; }

        public bool IsOpen => screenObject is { Active: true };

        /// <summary>Shows (with the split of <paramref name="m_entry"/>) or hides the sheet.</summary>
        public void ToggleScreen(bool m_show, decimal m_entry, PlayerGameDetails m_player, decimal m_bonusPercent)
        {
            if (screenObject is null)
            {
                return;
            }
            if (!m_show)
            {
                // Hiding leaves split and the texts as they were; they are worked out anew at the
                // next showing.
                screenObject.SetActive(false);
                return;
            }
            // Worked out at each showing from the wallets passed in, so a changed balance shows up
            // when the sheet is opened or refreshed.
            split = EntryFees.Split(m_entry, m_player.bonusWallet, m_player.mainWallet, m_player.winWallet, m_bonusPercent);
            SetText(entryFeeText, Rupees(m_entry));
            SetText(bonus, Rupees(m_player.bonusWallet));
            SetText(mainWallet, Rupees(m_player.mainWallet));
            SetText(winWallet, Rupees(m_player.winWallet));
            SetShare(bonusDeduction, split.Bonus);
            SetShare(mainWalletDeduction, split.Main);
            SetShare(winWalletDeduction, split.Winnings);
            // The split counts in paise while the wallets and the fee are in rupees, hence the
            // conversion before formatting.
            SetText(totalDeduction, "-" + Rupees(EntryFees.ToRupees(split.Total)));
            var covers = split.Covers;
            // Join and Add Money occupy the same spot on the sheet, so exactly one of them may be
            // active.
            joinRoomButton?.SetActive(covers);
            addMoneyButton?.SetActive(!covers);
            // At most one note shows: none when the wallets cover the fee, else the Hindi one for
            // Hindi and the English one for any other language.
            var hindi = LanguageManager.GetCurrentLanguage() == Language.Hindi;
            lowBalanceHindiNote?.SetActive(!covers && hindi);
            lowBalanceEnglishNote?.SetActive(!covers && !hindi);
            screenObject.SetActive(true);
            // With no host there are no tweens to run, and the sheet simply appears where it
            // stands.
            if (sheet?.Host is { } host)
            {
                // The sheet rises from the bottom edge.
                var rest = new Vector2(Ui.REFERENCE_WIDTH / 2, Ui.REFERENCE_HEIGHT - SHEET_HEIGHT / 2);
                // A refresh can arrive while the sheet is still rising; the old tween is stopped
                // so that two do not move it at once.
                host.Tweens.Kill(sheet, false);
                // Starts one sheet height, 1040 units, below its resting place, and so wholly
                // under the bottom edge.
                sheet.Position = rest + new Vector2(0, SHEET_HEIGHT);
                host.Tweens.Move(sheet, rest, 0.25f).SetEase(Ease.OutCubic).SetUnscaled(true);
            }
        }

        // A share that takes money reads "-₹1"; one that takes nothing " ₹0".
        private static string Share(long m_paise) => (m_paise > 0 ? "-" : " ") + Rupees(EntryFees.ToRupees(m_paise));

        // A wallet that pays nothing is shown muted.
        private static void SetShare(Text? m_text, long m_paise)
        {
            // Formats the sign and the amount, so 100 paise reads "-₹1".
            SetText(m_text, Share(m_paise));
            if (m_text is not null)
            {
                m_text.color = m_paise > 0 ? Theme.Deduction : Theme.Ink.WithAlpha(0.45f);
            }
        }

        private static void SetText(Text? m_text, string m_value)
        {
            if (m_text is not null)
            {
                m_text.text = m_value;
            }
        }
    }

    private const float SHEET_HEIGHT = 1040f;
    private const float PRACTICE_SHIFT = 280f;

    internal static string Rupees(decimal m_amount) => "₹" + UtilityScript.MakeString(m_amount);

    /// <summary>
    /// Looked up at each use. With no manager every read makes a new MatchDetails, so values
    /// written to it are not kept for the next read.
    /// </summary>
    private MatchDetails Details => (_global ?? GlobalGameManager.instance)?.matchDetails ?? new MatchDetails();

    /// <summary>
    /// The override wins, then the manager's record, then a default object, so callers need no null
    /// check.
    /// </summary>
    private GameSettingsData Settings =>
        gameSettingsOverride ?? (_global ?? GlobalGameManager.instance)?.GetGameSettingsData() ?? new GameSettingsData();

    private bool IsPractice => Details.gameMode == GameMode.OFFLINE;

    protected override void Awake()
    {
        // Makes this component the one that instacne finds.
        ProvideService(this);
        // The event belongs to the type and outlives this screen, so OnDestroy must take the
        // handler off again.
        PlayerDataManager.UserDetailsChanged += OnUserDetailsChanged;
    }

    protected override void OnDestroy()
    {
        PlayerDataManager.UserDetailsChanged -= OnUserDetailsChanged;
        // Still null if the screen is destroyed before Start, in which case there was no
        // subscription.
        if (_global is not null)
        {
            _global.RoomDetailsFound -= OnRoomDetailsFound;
        }
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        _global = GetService<GlobalGameManager>();
        // Has to precede the room list: it sets numberOfPlayers, by which FilterRooms picks the
        // rooms. Its own rebuild still works on an empty _roomData.
        InitChildData();
        if (_global is not null)
        {
            // Subscribed before FetchRoomDetails is called, so an answer that comes during that
            // call is not missed.
            _global.RoomDetailsFound += OnRoomDetailsFound;
            var rooms = _global.GetListOfRoomData();
            if (rooms.Count > 0)
            {
                OnRoomDetailsFound(rooms);
            }
            else
            {
                _global.FetchRoomDetails();
                // Shows the empty state while the fetch is under way; OnRoomDetailsFound replaces
                // it when the list arrives.
                UpdateRoomLists();
            }
        }
        else
        {
            UpdateRoomLists();
        }
        _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
        RefreshBalance();
        isStarted = true;
    }

    /// <summary>
    /// Fits the built screen to the game mode. It must run only once per screen, because the
    /// practice layout below adds an offset to the current positions.
    /// </summary>
    private void InitChildData()
    {
        var details = Details;
        _childData.roomSelectionParent?.SetActive(!IsPractice);
        var friends = details.gameMode == GameMode.PlAY_WITH_FRIENDS;
        _childData.privateTablePlayButtonParent?.SetActive(friends);
        _childData.playButtonParent?.SetActive(!friends);
        yourBalanceObj?.SetActive(!IsPractice);
        if (_childData.titleText is { } title)
        {
            title.text = LanguageManager.ConvertToDisplayText(TitleOf(details));
            // With no balance pill the title takes the middle of the bar.
            title.node.Position = new Vector2(IsPractice ? 0 : -60, title.node.Position.Y);
        }
        // Tables seat 2 or 4; a practice match may also have 3.
        var counts = _childData.playersActiveEffect.Where(b => IsPractice || b.buttonValue != 3).ToList();
        // Spreads the allowed counts evenly about the centre; a count that is not allowed has slot
        // -1 and its button is hidden.
        for (var i = 0; i < _childData.playersActiveEffect.Count; i++)
        {
            var b = _childData.playersActiveEffect[i];
            var slot = counts.IndexOf(b);
            // Three buttons stand at -280, 0 and 280; two stand at -150 and 150.
            var x = slot < 0 ? 0 : (slot - (counts.Count - 1) / 2f) * (counts.Count == 3 ? 280 : 300);
            foreach (var part in new[] { b.button?.node, b.activeEffect })
            {
                if (part is null) continue;
                // Only the button is switched here. The highlight ring belongs to
                // OnPlayerCountChange, which turns it on for the chosen count alone.
                if (part == b.button?.node) part.SetActive(slot >= 0);
                part.Position = new Vector2(x, part.Position.Y);
            }
        }
        if (_childData.colorActiveEffect.Count > 0)
        {
            OnBoardColorChange((BoardColors)_childData.colorActiveEffect[0].buttonValue);
        }
        // Also rebuilds the room list, since OnPlayerCountChange ends with UpdateRoomLists.
        if (_childData.playersActiveEffect.Count > 0)
        {
            OnPlayerCountChange(_childData.playersActiveEffect[0].buttonValue);
        }
        if (IsPractice && _childData.roomSelectionParent?.Parent is { } body)
        {
            // Without rooms the choices sit lower, nearer the middle of the screen.
            foreach (var child in body.Children)
            {
                // The play button is left out of the shift because it gets its own place below,
                // and the other two are hidden in practice.
                if (child != _childData.roomSelectionParent && child != _childData.playButtonParent && child != _childData.privateTablePlayButtonParent)
                {
                    child.Position += new Vector2(0, PRACTICE_SHIFT);
                }
            }
            if (_childData.playButtonParent is { } play)
            {
                // Moves the button up from 800 to 320, into the space where the rooms would be.
                play.Position = new Vector2(play.Position.X, PRACTICE_SHIFT + 40);
            }
        }
    }

    /// <summary>
    /// The arms are tried in order: the two special game modes come before the point flags, and
    /// those before quick, so a table with both a point flag and the quick flag is titled by its
    /// points.
    /// </summary>
    private static string TitleOf(MatchDetails m_details) => m_details.gameMode switch
    {
        GameMode.OFFLINE => "Practice",
        GameMode.PlAY_WITH_FRIENDS => "Play With Friends",
        _ when m_details.isPointModeTime => "Point Time",
        _ when m_details.isPointModeTurn => "Point Turn",
        _ when m_details.isQuickMode => "Quick",
        _ => "Classic",
    };

    // ------------------------------------------------------------ choices

    public void OnBoardColorChange(BoardColors m_color)
    {
        foreach (var b in _childData.colorActiveEffect)
        {
            b.activeEffect?.SetActive(b.buttonValue == (int)m_color);
        }
        // Goes directly into the shared setup; nothing has to be confirmed later for the colour to
        // count.
        Details.userChoosenColor = m_color;
    }

    /// <summary>
    /// Marks the chosen button, stores the count and refilters the rooms. The earlier page and room
    /// selection are lost.
    /// </summary>
    public void OnPlayerCountChange(int m_count)
    {
        foreach (var b in _childData.playersActiveEffect)
        {
            var on = b.buttonValue == m_count;
            b.activeEffect?.SetActive(on);
            if (b.button?.node.GetComponent<Image>() is { } face)
            {
                face.color = on ? Color.White : Theme.Unselected;
            }
        }
        // Must be stored before UpdateRoomLists, because the filter reads the count from the
        // setup.
        Details.numberOfPlayers = m_count;
        UpdateRoomLists();
    }

    /// <summary>A room list has arrived.</summary>
    public void OnRoomDetailsFound(IReadOnlyList<RoomData> m_rooms)
    {
        // Copies the list, so later changes to the sender's list do not reach this one; null
        // counts as no rooms.
        _roomData = [.. m_rooms ?? []];
        UpdateRoomLists();
    }

    private void OnUserDetailsChanged()
    {
        // The header balance is refreshed in any case, the sheet only while open. Reopening it
        // recomputes the split, so Add Money can turn into Join after a deposit.
        RefreshBalance();
        if (_deductionSummary.IsOpen)
        {
            OpenDeductionSummary();
        }
    }

    private void RefreshBalance()
    {
        if (_childData.balanceField is { } field)
        {
            field.text = "₹ " + UtilityScript.MakeString(PlayerDataManager.GetPlayerGameDetails().GetTotalWalletBalance());
        }
    }

    // ------------------------------------------------------------ rooms

    /// <summary>Rebuilds the list for the current mode and count, from its first page.</summary>
    public void UpdateRoomLists()
    {
        // An index kept from a longer list could lie past the end of the new one.
        roomStartIndex = 0;
        SpawnRooms();
    }

    /// <summary>The rooms that fit a setup: by point kind, else by count and quick or classic; cheapest first, the server's order kept among equal fees.</summary>
    public static List<RoomData> FilterRooms(IEnumerable<RoomData> m_rooms, MatchDetails m_details)
    {
        // Point time is tested before point turn. In both the quick flag is ignored; outside them
        // point rooms are left out and the quick flag must match.
        IEnumerable<RoomData> picked = m_details.isPointModeTime
            ? m_rooms.Where(r => r.mode == "PointTime" && r.players == m_details.numberOfPlayers)
            : m_details.isPointModeTurn
                ? m_rooms.Where(r => r.mode == "PointTurn" && r.players == m_details.numberOfPlayers)
                : m_rooms.Where(r => r.players == m_details.numberOfPlayers && r.isQuickMode == m_details.isQuickMode && !r.isPointMode);
        return [.. picked.OrderBy(r => r.entryFee)];
    }

    /// <summary>The prize a room pays: the pool less the commission, rounded down to the paisa.</summary>
    public static decimal PrizeOf(RoomData m_room) => EntryFees.Prize(m_room.entryFee, m_room.players, m_room.commision);

    /// <summary>
    /// Replaces all cards with those of the page at roomStartIndex and selects the first. Callers
    /// set that index beforehand, to a multiple of MAX_ROOMS_PER_PAGE within the list.
    /// </summary>
    private void SpawnRooms()
    {
        // Cards and marks are cleared together, since SelectRoom uses one index for both.
        foreach (var item in _roomItems)
        {
            item.Destroy();
        }
        _roomItems.Clear();
        spawnedRoomActiveEffects.Clear();
        // Practice has no rooms, so neither the filter nor ClearRoom runs and the play button
        // stays visible.
        if (IsPractice)
        {
            return;
        }
        filteredRoomList = FilterRooms(_roomData, Details);
        var paging = filteredRoomList.Count > MAX_ROOMS_PER_PAGE;
        nextBtnObj?.SetActive(paging);
        prevBtnObj?.SetActive(paging);
        if (_childData.pageText is { } page)
        {
            page.node.SetActive(paging);
            // Rounds up: 9 rooms give (9 + 3) / 4 = 3 pages, and a start index of 4 then reads "2
            // / 3".
            var pages = (filteredRoomList.Count + MAX_ROOMS_PER_PAGE - 1) / MAX_ROOMS_PER_PAGE;
            page.text = (roomStartIndex / MAX_ROOMS_PER_PAGE + 1).ToString(CultureInfo.InvariantCulture) + " / " +
                        pages.ToString(CultureInfo.InvariantCulture);
        }
        if (filteredRoomList.Count == 0)
        {
            ClearRoom();
            return;
        }
        // This and the next two lines undo what ClearRoom hid when an earlier list was empty.
        _childData.emptyText?.SetActive(false);
        _childData.playButtonParent?.SetActive(Details.gameMode != GameMode.PlAY_WITH_FRIENDS);
        _childData.createRoomButton?.SetActive(true);
        // The last page may be short: with 9 rooms and a start of 8 the end is 9, which makes one
        // card.
        var end = Math.Min(filteredRoomList.Count, roomStartIndex + MAX_ROOMS_PER_PAGE);
        for (var i = roomStartIndex; i < end; i++)
        {
            var item = BuildRoomItem(filteredRoomList[i], i - roomStartIndex);
            _roomItems.Add(item);
            // Looks the mark up by the node name given in BuildRoomItem; the two strings must stay
            // alike.
            spawnedRoomActiveEffects.Add(item.Find("ActiveIcon")!);
        }
        // Turning a page therefore also changes the room in the match setup, not just the view.
        SelectRoom(0);
    }

    // No room fits: nothing may be joined, and the player is told so.
    private void ClearRoom()
    {
        selectedRoom = null;
        var details = Details;
        // The fields of the last selected room are wiped, or its id and fee would stay in the
        // setup with no card on show.
        details.roomId = "";
        details.entryAmount = 0;
        details.winnigAmount = 0;
        details.commission = 0;
        details.turnOrTimePoint = 0;
        _childData.emptyText?.SetActive(true);
        _childData.playButtonParent?.SetActive(false);
        _childData.createRoomButton?.SetActive(false);
        // An open sheet would show the fee of a room that is no longer selected.
        _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
    }

    /// <summary>
    /// Makes one card of the two-by-two page; m_slot is the place on the page from 0 to 3, not the
    /// index in filteredRoomList.
    /// </summary>
    private Node BuildRoomItem(RoomData m_room, int m_slot)
    {
        var parent = _childData.container!;
        // Even slots go left, odd ones right, and the first two on top: slot 0 is at (-235, -170),
        // slot 3 at (235, 170).
        float x = m_slot % 2 == 0 ? -CARD_W / 2 - 20 : CARD_W / 2 + 20;
        float y = m_slot < 2 ? -CARD_H / 2 - 20 : CARD_H / 2 + 20;
        var image = Ui.Image(parent, "Room" + m_slot, RoomArt.RoomCard((int)CARD_W, (int)CARD_H, false), x, y, CARD_W, CARD_H, 1, hit: true);
        var button = image.node.AddComponent<Button>();
        button.targetGraphic = image;
        var slot = m_slot;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            // The card remembers only its slot; SelectRoom adds the page start, which is sound
            // because a page change rebuilds the cards.
            SelectRoom(slot);
        });
        Ui.Label(image.node, "EntryLabel", "Entry Fee", 0, -92, CARD_W - 80, 44, TypeScale.Caption, Theme.TextMuted);
        Ui.Fit(Ui.Text(image.node, "EntryAmount", Rupees(m_room.entryFee), 0, -20, CARD_W - 60, 96, TypeScale.Display * 0.9f, Theme.OnAccent, bold: true));
        var win = Ui.Fit(Ui.Text(image.node, "Win", "", 0, 96, CARD_W - 60, 64, TypeScale.Emphasis, Theme.Gold, bold: true));
        // Uses the same PrizeOf that SelectRoom stores, so the card and the match setup name one
        // prize.
        win.text = LanguageManager.ConvertToDisplayText("Win") + " " + Rupees(PrizeOf(m_room));
        var mark = Ui.Image(image.node, "ActiveIcon", RoomArt.CheckBadge(), CARD_W / 2 - 46, -CARD_H / 2 + 46, 72, 72, 2);
        // Stays hidden until SelectRoom picks a card.
        mark.node.SetActive(false);
        return image.node;
    }

    private const float CARD_W = 430f;
    private const float CARD_H = 300f;

    /// <summary>Selects the room in slot <paramref name="m_slot"/> of the page and writes it into the match setup.</summary>
    public void SelectRoom(int m_slot)
    {
        var index = roomStartIndex + m_slot;
        // A slot without a card is ignored and the earlier selection stands.
        if (m_slot < 0 || m_slot >= _roomItems.Count || index >= filteredRoomList.Count)
        {
            return;
        }
        for (var i = 0; i < _roomItems.Count; i++)
        {
            // Every card is redrawn, not just the new one, which also takes the mark off the card
            // selected before.
            var on = i == m_slot;
            spawnedRoomActiveEffects[i].SetActive(on);
            if (_roomItems[i].GetComponent<Image>() is { } card)
            {
                card.sprite = RoomArt.RoomCard((int)CARD_W, (int)CARD_H, on);
            }
        }
        var room = filteredRoomList[index];
        selectedRoom = room;
        var details = Details;
        details.roomId = room.roomId;
        details.entryAmount = room.entryFee;
        details.winnigAmount = PrizeOf(room);
        // Keeps the stored percentage between 0 and 100: a record saying 120 is stored as 100.
        details.commission = Math.Clamp(room.commision, 0m, 100m);
        details.turnOrTimePoint = room.pointTimeOrTurn;
    }

    /// <summary>The next page, or the first after the last.</summary>
    public void OnClickOnNext()
    {
        roomStartIndex += MAX_ROOMS_PER_PAGE;
        // With 9 rooms the start runs 0, 4, 8 and then, as 12 is past the end, back to 0.
        if (roomStartIndex >= filteredRoomList.Count)
        {
            roomStartIndex = 0;
        }
        SpawnRooms();
    }

    /// <summary>The previous page, or the last from the first.</summary>
    public void OnClickOnPrev()
    {
        var count = filteredRoomList.Count;
        // A single page has nowhere to go; it is rebuilt from its start.
        if (count <= MAX_ROOMS_PER_PAGE)
        {
            roomStartIndex = 0;
        }
        else if (roomStartIndex >= MAX_ROOMS_PER_PAGE)
        {
            roomStartIndex -= MAX_ROOMS_PER_PAGE;
        }
        else
        {
            // Start of the last page: 9 rooms give 8 / 4 * 4 = 8. Taking one off the count matters
            // for full pages: 8 rooms give 4, where 8 would lie past the end.
            roomStartIndex = (count - 1) / MAX_ROOMS_PER_PAGE * MAX_ROOMS_PER_PAGE;
        }
        SpawnRooms();
    }

    // ------------------------------------------------------------ joining

    /// <summary>The split of <paramref name="m_entry"/> over the player's wallets at the settings' bonus percentage.</summary>
    public FeeSplit SplitOf(decimal m_entry)
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        // Takes the same wallets and percentage as OpenDeductionSummary, so the sheet and the join
        // test agree for the same record.
        return EntryFees.Split(m_entry, player.bonusWallet, player.mainWallet, player.winWallet, Settings.bonusWalletPercentage);
    }

    /// <summary>The one test of whether the player may join: the wallets' split covers the whole fee.</summary>
    public bool CanJoinToRoom(decimal m_entryAmount) => SplitOf(m_entryAmount).Covers;

    /// <summary>
    /// The buttons built with an event name all come through here; a name without a case plays the
    /// click and does nothing else.
    /// </summary>
    public void HandleClickEvent(string m_eventName)
    {
        // Going back plays its sound in OnClickedOnBackButton, so a second one here would double
        // it.
        if (m_eventName != "back")
        {
            SoundManager.Play(Sounds.Click);
        }
        switch (m_eventName)
        {
            case "play":
            // Creating a private room takes the same steps as playing; OnClickOnPlay tells them
            // apart by the game mode.
            case "createRoom":
                OnClickOnPlayOrCreate();
                break;
            case "confirmPlay":
                OnClickOnPlay();
                break;
            case "joinRoom":
                // Has to be reset, because OnClickOnPlay may have left it true from a room created
                // earlier.
                Details.isRoomCreator = false;
                RunEntryRoutine();
                break;
            case "addMoney":
                _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
                ScreenUtility.ShowScreen(MainMenuScreens.AddCash);
                // ShowScreen gives no result here, so the outcome is checked: the toast appears
                // only if the screen is neither active nor pending.
                if (!ScreenUtility.IsScreenActive(MainMenuScreens.AddCash) && ScreenLoader.GetLoader(GameScenes.MainMenu) is { } loader
                    && !loader.IsScreenPending((int)MainMenuScreens.AddCash))
                {
                    MessageUtilities.ShowToast("Coming soon");
                }
                break;
            case "closeSummary":
                _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
                break;
            case "next":
                OnClickOnNext();
                break;
            case "prev":
                OnClickOnPrev();
                break;
            case "back":
                OnClickedOnBackButton();
                break;
        }
    }

    private void OnClickOnPlayOrCreate()
    {
        var details = Details;
        if (IsPractice)
        {
            // Practice has no fee to show, so it goes past the sheet to the start of the match.
            StoreMatchDetails();
            OnClickOnPlay();
            return;
        }
        if (selectedRoom is null)
        {
            MessageUtilities.ShowToast(NO_TABLES_MESSAGE);
            return;
        }
        StoreMatchDetails();
        // In this setting a shortfall ends in a popup. Otherwise the sheet opens even when the
        // wallets fall short and offers Add Money.
        if (Settings.IsGooglePlayEnabled() && !CanJoinToRoom(details.entryAmount))
        {
            MessageUtilities.ShowSingleButtonPopUP(STORE_LOW_BALANCE_MESSAGE);
            return;
        }
        OpenDeductionSummary();
    }

    private void OpenDeductionSummary() =>
        _deductionSummary.ToggleScreen(true, Details.entryAmount, PlayerDataManager.GetPlayerGameDetails(), Settings.bonusWalletPercentage);

    private void StoreMatchDetails()
    {
        if ((_global ?? GlobalGameManager.instance) is { } global)
        {
            // The choices are already in this object, so it is handed back to the manager as it
            // is; without a manager nothing happens.
            global.SetMatchDetails(global.matchDetails);
        }
    }

    /// <summary>Starts the match: at once for practice, else through the entry routine once the wallets cover the fee.</summary>
    public void OnClickOnPlay()
    {
        var details = Details;
        if (IsPractice)
        {
            // A room selected for an earlier money match may have left its id and amounts in the
            // setup, and practice must not carry them along.
            details.roomId = "";
            details.entryAmount = 0;
            details.winnigAmount = 0;
            LoadMatchHalf();
            return;
        }
        // Tested again here, as this method is public and can be reached without
        // OnClickOnPlayOrCreate.
        if (selectedRoom is null)
        {
            MessageUtilities.ShowToast(NO_TABLES_MESSAGE);
            return;
        }
        // The record may have changed since the sheet was opened, so the balance is tested once
        // more at confirmation.
        if (!CanJoinToRoom(details.entryAmount))
        {
            MessageUtilities.ShowSingleButtonPopUP(LOW_BALANCE_MESSAGE);
            return;
        }
        if (details.gameMode == GameMode.PlAY_WITH_FRIENDS)
        {
            // Set only after the room and balance tests, so a refused attempt does not mark the
            // player as creator.
            details.isRoomCreator = true;
        }
        _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
        RunEntryRoutine();
    }

    private void RunEntryRoutine()
    {
        // A second tap while the routine waits for the record would otherwise start a second
        // entry.
        if (_entryRoutine is { IsRunning: true })
        {
            return;
        }
        _entryRoutine = StartCoroutine(WaitAndLoadGameScene());
    }

    /// <summary>Refreshes the user record, then opens the match half unless an earlier match is still running.</summary>
    public IEnumerator WaitAndLoadGameScene()
    {
        ScreenUtility.ShowLoadingScreen();
        yield return new WaitForSeconds(LOAD_DELAY);
        var done = false;
        // Stays false when nobody is logged in, so that case ends in the same popup as a failed
        // fetch.
        var success = false;
        PlayerGameDetails? record = null;
        // Nobody logged in: there is no record to fetch, and no money to play with.
        if (PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            PlayerDataManager.FetchUserDetails((ok, player, _) =>
            {
                // The result and the record are stored before done is set, since done is what lets
                // the routine continue.
                success = ok;
                record = player;
                done = true;
            });
            yield return new WaitUntil(() => done);
        }
        // Cleared before any popup is shown, so that Retry finds no running entry and can start a
        // new one.
        _entryRoutine = null;
        if (!success)
        {
            // The loading screen must go first on the paths that end in a popup; when the match
            // half loads it is left up.
            ScreenUtility.HideLoadingScreen();
            MessageUtilities.ShowDoubleButtonPopUP(USER_FETCH_FAILED_MESSAGE, RunEntryRoutine, null, "Retry", "Cancel");
            yield break;
        }
        PlayerDataManager.GetPlayerProgressData();
        // If the fetch succeeded without handing over a record, the stored player details are read
        // instead.
        var lastTableId = (record ?? PlayerDataManager.GetPlayerGameDetails()).lastTableId;
        // Null, an empty string and "0" all count as no earlier match; any other id blocks the new
        // one.
        if (string.IsNullOrEmpty(lastTableId) || lastTableId == "0")
        {
            LoadMatchHalf();
            yield break;
        }
        ScreenUtility.HideLoadingScreen();
        var global = _global ?? GlobalGameManager.instance;
        // Confirming the popup takes the player to the table found above, not to the room just
        // chosen.
        MessageUtilities.ShowSingleButtonPopUP(PREVIOUS_GAME_MESSAGE, () => global?.StartPreviousGame(lastTableId));
    }

    private void LoadMatchHalf()
    {
        if ((_global ?? GlobalGameManager.instance) is not { } global)
        {
            return;
        }
        // The setup is handed over before the scene is loaded, so the match half can read it from
        // the start.
        global.SetMatchDetails(global.matchDetails);
        global.LoadScene(GameScenes.InGame);
    }

    /// <summary>
    /// Goes back one step at a time: an open sheet is closed first, and only the next press leaves
    /// the screen.
    /// </summary>
    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        if (_deductionSummary.IsOpen)
        {
            _deductionSummary.ToggleScreen(false, 0, PlayerDataManager.GetPlayerGameDetails(), 0);
            return;
        }
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        // A lobby that is still pending counts as coming; this screen is destroyed only if the
        // lobby is neither active nor pending.
        if (!ScreenUtility.IsScreenActive(MainMenuScreens.Lobby) && ScreenLoader.GetLoader(GameScenes.MainMenu) is { } loader
            && !loader.IsScreenPending((int)MainMenuScreens.Lobby))
        {
            // No lobby in this build of the menu: close the screen itself.
            loader.DestroyScreen((int)MainMenuScreens.ColorSelection);
        }
    }

    // ------------------------------------------------------------ building

    /// <summary>Builds the screen (registered as <see cref="MainMenuScreens.ColorSelection"/>).</summary>
    public static Node Build()
    {
        // Only creates the controls and stores them in the script. Which of them show, and where
        // the player counts stand, is settled later by InitChildData for the game mode.
        var root = Ui.FullScreen("ColorSelection");
        var script = root.AddComponent<ColorSelectionScript>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var c = script._childData;
        Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0);

        // Top bar: back, title, balance.
        var top = Ui.Node(root, "TopBar", 540, 110, 1080, 200, 1);
        ScreenAnimationUtility.Animate(top, AnimatableObject.AnimationType.FromTop, 0f, 0.22f);
        Ui.IconButton(top, "Back", RoomArt.Back(), -460, 0, 110, () => script.HandleClickEvent("back"));
        c.titleText = Ui.Fit(Ui.Text(top, "Title", "", -60, 0, 520, 100, TypeScale.Title, Theme.OnAccent, bold: true));
        var pill = Ui.Image(top, "YourBalance", RoomArt.WalletPill(300, 96), 340, 0, 300, 96);
        script.yourBalanceObj = pill.node;
        c.balanceField = Ui.Fit(Ui.Text(pill.node, "Balance", "₹ 0", 30, 0, 200, 70, TypeScale.Name, Theme.OnAccent, bold: true));

        var body = Ui.Node(root, "Body", 540, 960, 1080, 1920, 2);
        ScreenAnimationUtility.Animate(body, AnimatableObject.AnimationType.FromRight, 0.04f, 0.22f);

        // Colour.
        Ui.Label(body, "ColourLabel", "Choose Colour", 0, -690, 900, 60, TypeScale.Body, Theme.TextMuted, bold: true);
        for (var i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each button's lambda keeps its own colour; i runs
            // through the BoardColors values 0 to 3, and the first is preselected.
            var colour = (BoardColors)i;
            float x = -330 + i * 220;
            var mark = Ui.Image(body, "ColourMark" + colour, BoardArt.TokenHighlight(colour), x, -560, 170, 170, 1);
            var button = Ui.IconButton(body, "Colour" + colour, BoardArt.Token(colour), x, -570, 120,
                () => script.OnBoardColorChange(colour), 2);
            button.node.Size = new Vector2(104, 136);
            c.colorActiveEffect.Add(new ButtonData { buttonValue = i, activeEffect = mark.node, button = button });
        }

        // Player count.
        Ui.Label(body, "PlayersLabel", "Players", 0, -420, 900, 60, TypeScale.Body, Theme.TextMuted, bold: true);
        // All three are built at x 0, one over the other; InitChildData spreads them out or hides
        // the 3.
        foreach (var count in new[] { 2, 3, 4 })
        {
            var ring = Ui.Panel(body, "PlayersRing" + count, 0, -310, 274, 144, Color.Clear, 50, 1);
            ring.outlineColor = Theme.Gold;
            ring.outlineWidth = 5;
            var n = count;
            var b = Ui.Button(body, "Players" + count, n.ToString(CultureInfo.InvariantCulture), 0, -310, 250, 120, ButtonStyle.Blue,
                () => script.OnPlayerCountChange(n), 2, TypeScale.Title);
            c.playersActiveEffect.Add(new ButtonData { buttonValue = count, activeEffect = ring.node, button = b });
        }

        // Rooms.
        var rooms = Ui.Node(body, "Rooms", 0, 200, 1080, 900, 3);
        c.roomSelectionParent = rooms;
        Ui.Label(rooms, "RoomsLabel", "Select Entry Fee", 0, -370, 900, 60, TypeScale.Body, Theme.TextMuted, bold: true);
        c.container = Ui.Node(rooms, "Container", 0, -20, 960, 660, 1);
        var empty = Ui.Label(rooms, "Empty", NO_TABLES_MESSAGE, 0, -20, 900, 120, TypeScale.Emphasis, Theme.TextLight, bold: true);
        c.emptyText = empty.node;
        // Only ClearRoom brings this text up, when no room fits.
        empty.node.SetActive(false);
        var prev = Ui.IconButton(rooms, "Prev", RoomArt.Arrow(false), -180, 385, 110, () => script.HandleClickEvent("prev"), 2);
        var next = Ui.IconButton(rooms, "Next", RoomArt.Arrow(true), 180, 385, 110, () => script.HandleClickEvent("next"), 2);
        script.prevBtnObj = prev.node;
        script.nextBtnObj = next.node;
        c.pageText = Ui.Text(rooms, "Page", "1 / 1", 0, 385, 220, 70, TypeScale.Emphasis, Theme.TextLight, bold: true);

        // Play, or the private-table buttons.
        var play = Ui.Node(body, "PlayButton", 0, 800, 700, 160, 4);
        c.playButtonParent = play;
        Ui.Button(play, "Play", "Play", 0, 0, 640, 150, ButtonStyle.Green, () => script.HandleClickEvent("play"), out _, 0, TypeScale.Title);
        // Shares its place with the play button; InitChildData shows one of the two according to
        // the game mode.
        var privateButtons = Ui.Node(body, "PrivateTableButtons", 0, 800, 1000, 160, 4);
        c.privateTablePlayButtonParent = privateButtons;
        c.createRoomButton = Ui.Button(privateButtons, "CreateRoom", "Create Room", -235, 0, 450, 150, ButtonStyle.Green,
            () => script.HandleClickEvent("createRoom"), out _, 0, TypeScale.Emphasis).node;
        Ui.Button(privateButtons, "JoinRoom", "Join Room", 235, 0, 450, 150, ButtonStyle.Orange,
            () => script.HandleClickEvent("joinRoom"), out _, 0, TypeScale.Emphasis);
        privateButtons.SetActive(false);

        BuildDeductionSummary(root, script);
        // Called once the tree is complete, after both Animate calls above.
        animation.FetchAnimatables();
        return root;
    }

    /// <summary>
    /// Lays the sheet out from its centre: top is -520, the heading row is at -190 and the wallet
    /// rows follow at -90, 0 and 90. The amounts stay empty until ToggleScreen fills them.
    /// </summary>
    private static void BuildDeductionSummary(Node m_root, ColorSelectionScript m_script)
    {
        var d = m_script._deductionSummary;
        var (panel, sheet) = Ui.BottomSheet(m_root, "DeductionSummary", SHEET_HEIGHT, () => m_script.HandleClickEvent("closeSummary"));
        d.screenObject = panel;
        d.sheet = sheet;
        var ink = Theme.Ink;
        var muted = Theme.Ink.WithAlpha(0.6f);
        float top = -SHEET_HEIGHT / 2;

        Ui.Label(sheet, "Title", "Entry Fee", 0, top + 130, 900, 60, TypeScale.Body, muted, bold: true);
        d.entryFeeText = Ui.Fit(Ui.Text(sheet, "EntryFee", "", 0, top + 215, 900, 100, TypeScale.Display, ink, bold: true));

        const float labelX = -250, balanceX = 110, deductionX = 360;
        float y = top + 330;
        Ui.Label(sheet, "WalletHeading", "Wallet", labelX, y, 380, 50, TypeScale.Caption, muted, bold: true, TextAnchor.MiddleLeft);
        Ui.Label(sheet, "BalanceHeading", "Balance", balanceX, y, 230, 50, TypeScale.Caption, muted, bold: true, TextAnchor.MiddleRight);
        Ui.Label(sheet, "DeductionHeading", "Deduction", deductionX, y, 240, 50, TypeScale.Caption, muted, bold: true, TextAnchor.MiddleRight);
        Ui.Panel(sheet, "HeadingRule", 0, y + 40, 940, 3, Theme.CardRule, 1);

        (Text balance, Text deduction) Row(string m_name, string m_key, float m_y)
        {
            // m_name names the nodes of the row, while m_key is the wording the player sees.
            Ui.Label(sheet, m_name + "Label", m_key, labelX, m_y, 380, 60, TypeScale.Body, ink, align: TextAnchor.MiddleLeft);
            var balance = Ui.Fit(Ui.Text(sheet, m_name, "", balanceX, m_y, 230, 60, TypeScale.Body, ink, align: TextAnchor.MiddleRight));
            var deduction = Ui.Fit(Ui.Text(sheet, m_name + "Deduction", "", deductionX, m_y, 240, 60, TypeScale.Body, Theme.Deduction, bold: true,
                align: TextAnchor.MiddleRight));
            return (balance, deduction);
        }

        (d.bonus, d.bonusDeduction) = Row("bonus", "Bonus", y + 100);
        (d.mainWallet, d.mainWalletDeduction) = Row("mainWallet", "Deposit", y + 190);
        (d.winWallet, d.winWalletDeduction) = Row("winWallet", "Winnings", y + 280);
        Ui.Panel(sheet, "TotalRule", 0, y + 345, 940, 3, Theme.CardRule, 1);
        Ui.Label(sheet, "TotalLabel", "Total", labelX, y + 405, 380, 64, TypeScale.Emphasis, ink, bold: true, TextAnchor.MiddleLeft);
        d.totalDeduction = Ui.Fit(Ui.Text(sheet, "totalDeduction", "", deductionX, y + 405, 300, 64, TypeScale.Emphasis, Theme.Deduction, bold: true,
            align: TextAnchor.MiddleRight));

        // Both notes are built in one place, since ToggleScreen never shows them together.
        var note = Ui.Fit(Ui.Text(sheet, "LowBalanceEnglishNote", LOW_BALANCE_NOTE_EN, 0, y + 500, 920, 80, TypeScale.Caption, Theme.Deduction, bold: true));
        d.lowBalanceEnglishNote = note.node;
        var noteHi = Ui.Fit(Ui.Text(sheet, "LowBalanceHindiNote", LOW_BALANCE_NOTE_HI, 0, y + 500, 920, 80, TypeScale.Caption, Theme.Deduction, bold: true));
        d.lowBalanceHindiNote = noteHi.node;

        d.joinRoomButton = Ui.Button(sheet, "JoinRoomButton", "Join", 0, y + 610, 640, 140, ButtonStyle.Green,
            () => m_script.HandleClickEvent("confirmPlay"), out _, 0, TypeScale.Title).node;
        // Same position and size as the Join button; whether the split covers the fee decides
        // which one is active.
        d.addMoneyButton = Ui.Button(sheet, "AddMoneyButton", "Add Money", 0, y + 610, 640, 140, ButtonStyle.Orange,
            () => m_script.HandleClickEvent("addMoney"), out _, 0, TypeScale.Title).node;
        // Hidden from the start, so IsOpen is false and the back button leaves the screen at once.
        panel.SetActive(false);
    }
}

/// <summary>Registers the room selection screen and the private-table screen.</summary>
internal sealed class LobbyScreenRegistrar : IScreenRegistrar
{
    public void RegisterScreens()
    {
        // Hands over the Build methods themselves, so registering creates no nodes yet.
        ScreenRegistry.Register(MainMenuScreens.ColorSelection, ColorSelectionScript.Build);
        ScreenRegistry.Register(InGameScreens.PlayWithFriends, PlayWithFriendsModeManager.Build);
    }
}
