/*
 * Drives a private table from opening or finding it to asking to join it. Start splits the flow on
 * matchDetails.isRoomCreator: a creator polls the connection and then asks for a table, while a
 * friend first loads the room list and then types a code. Both paths meet in OnRoomDataFound,
 * which copies the server's payload into matchDetails, roomCode, entryAmount and commission and
 * shows the matching card. Join later reads those fields, so it depends on that payload having
 * arrived. Requests go through IPrivateTableLink and return nothing; answers come back through the
 * callback or the view methods.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The sub-screens of the private-table screen.</summary>
public enum PlayWithFriendsScreens
{
    /// <summary>
    /// The values double as indexes into the screens array, where ShowScreen compares them and
    /// ActiveScreen casts back, so they must stay 0 to 2 without gaps.
    /// </summary>
    RoomCode = 0,
    JoinRoom = 1,
    RoomDetails = 2,
}

/// <summary>
/// What the private-table screen asks of the game server and the API. The
/// game's own link speaks through the host's <see cref="SocketController"/>;
/// tests and sample scenes put another in the host's services.
/// </summary>
public interface IPrivateTableLink
{
    /// <summary>The connection is logged in and may open a table.</summary>
    bool IsWaitingForOpponent { get; }

    /// <summary>
    /// Returns nothing: the screen learns of the new table when its payload reaches
    /// OnRoomDataFound.
    /// </summary>
    void SendCreateRoomRequest();

    void GetRoomDetails(string m_roomCode);

    /// <summary>
    /// Takes the table id. Join passes roomCode, which OnRoomDataFound has by then replaced with
    /// the id from the payload.
    /// </summary>
    void SendPrivateRoomJoiningRequst(string m_tableId);

    /// <summary>Makes the table current (the connection keeps it in the match record too).</summary>
    void SetTableId(string m_tableId);

    /// <summary>The public room list, for the commission of a table's room.</summary>
    void FetchRoomList(Action<ResponseData> m_callback);
}

/// <summary>The game's private-table link: the host's game-server connection and the request layer.</summary>
public sealed class GameServerPrivateTableLink(SocketController? m_socket) : IPrivateTableLink
{
    /// <summary>
    /// Without a socket the comparison is null against a state, which gives false, so the creator's
    /// polling runs to its time limit instead of throwing.
    /// </summary>
    public bool IsWaitingForOpponent => m_socket?.GetSocketState() == SocketState.WaitingForOpponent;

    /// <summary>
    /// With no socket the call is dropped silently, as in the other socket methods here; callers
    /// get no sign of it.
    /// </summary>
    public void SendCreateRoomRequest() => m_socket?.SendCreateRoomRequest();

    public void GetRoomDetails(string m_roomCode) => m_socket?.GetRoomDetails(m_roomCode);

    public void SendPrivateRoomJoiningRequst(string m_tableId) => m_socket?.SendPrivateRoomJoiningRequst(m_tableId);

    public void SetTableId(string m_tableId) => m_socket?.SetTableId(m_tableId);

    /// <summary>
    /// Goes through the request layer with an empty JSON object as its body, so it does not depend
    /// on the socket being there.
    /// </summary>
    public void FetchRoomList(Action<ResponseData> m_callback) =>
        WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetRoomDetails, m_callback);
}

/// <summary>
/// The private-table screen of the match half. A creator waits for the game
/// server, opens a table and sees its code to share; a friend types the code,
/// sees the table's fee and prize, and joins. The matchmaking screen takes
/// over after joining.
/// </summary>
public sealed class PlayWithFriendsModeManager : Component, BackClickHandller, IPrivateTableView
{
    /// <summary>
    /// Shared by the input field's limit and NormaliseCode, so the box cannot take more than a
    /// submitted code may hold.
    /// </summary>
    public const int ROOM_CODE_LENGTH = 8;
    /// <summary>
    /// Counts the one-second waits, not the tests: checks 0 to 31 make 32 tests with 31 waits
    /// between them.
    /// </summary>
    public const int CONNECT_CHECKS = 31;
    /// <summary>
    /// The last resort of CommissionOf, used when neither list knows the room and the caller passes
    /// no chosen value.
    /// </summary>
    public const decimal DEFAULT_COMMISSION_PERCENT = 10m;
    public const string CONNECT_FAILED_MESSAGE = "Unable to connect to server please check your internet connection.";
    public const string ENTER_CODE_MESSAGE = "Please enter room code";
    public const string NOT_FOUND_MESSAGE = "Room details not found";
    public const string LOW_BALANCE_MESSAGE = "You dont have sufficient balance to play, please recharge your account.";

    public static PlayWithFriendsModeManager? instance => GameHost.Running?.Services.Get<PlayWithFriendsModeManager>();

    /// <summary>The three sub-screens, by <see cref="PlayWithFriendsScreens"/>.</summary>
    public readonly Node?[] screens = new Node?[3];

    /// <summary>The table's code (the game server's table id).</summary>
    public string roomCode = "";

    /// <summary>
    /// A copy of matchDetails.entryAmount taken in OnRoomDataFound. It is 0 until a payload
    /// arrives, and both CanJoin and the fee labels read it.
    /// </summary>
    public decimal entryAmount;

    /// <summary>The operator's share of the table's pool, in percent.</summary>
    public decimal commission = DEFAULT_COMMISSION_PERCENT;

    /// <summary>
    /// A placeholder until Start swaps in the details held by the global manager or the match.
    /// OnRoomDataFound writes the table's values into whichever instance Start took.
    /// </summary>
    public MatchDetails matchDetails = new();

    /// <summary>The public rooms (id, fee, commission), to find a table's commission.</summary>
    public readonly List<PrivateRoomData> roomsList = [];

    /// <summary>
    /// Filled by Build; its members are nullable and ShowScreen skips those that are missing.
    /// </summary>
    public ChildData _childData = new();

    private IPrivateTableLink? _link;
    /// <summary>
    /// Handle of the polling coroutine, which clears it on ending. The retry button starts a new
    /// one only when this is null, and LeaveTable uses it to stop the polling.
    /// </summary>
    private Coroutine? _createRoutine;

    /// <summary>The controls of the sub-screens.</summary>
    public sealed class ChildData
    {
        public Text? roomCodeText;
        public Text? roomCodeEntryText;
        public InputField? codeInput;
        public Text? walletText;
        public Text? prizeText;
        public Text? detailsEntryText;
    }

    /// <summary>
    /// Resolved on first use and then kept, so a replacement link must be in the services before
    /// Start reaches it; one added later is not picked up. Without one, the game's own link is
    /// built around the host's socket, which may be null.
    /// </summary>
    private IPrivateTableLink Link => _link ??= GetService<IPrivateTableLink>() ?? new GameServerPrivateTableLink(GetService<SocketController>());

    protected override void Awake() => ProvideService(this);

    protected override void Start()
    {
        base.Start();
        // The global manager's details win, then the match's own, then an empty set. The choice
        // has to come first because isRoomCreator decides the path below.
        matchDetails = GetService<GlobalGameManager>()?.GetMatchDetails() ?? GetService<InGameManager>()?.matchDetails ?? new MatchDetails();
        // Hides the three cards, as neither path has anything to show until an answer arrives.
        ShowScreen(null);
        if (matchDetails.isRoomCreator)
        {
            _createRoutine = StartCoroutine(WaitAndSendCreateRoomRequest());
            return;
        }
        ScreenUtility.ShowLoadingScreen();
        // The list is loaded before the code box appears because CommissionOf looks there first
        // when the friend's table comes in. The creator's path skips this and relies on the other
        // sources.
        Link.FetchRoomList(OnServerResponseFound);
    }

    // ------------------------------------------------------------ creator

    /// <summary>Opens a table once the connection is logged in, checking every second; after about 31 s the player may retry or leave.</summary>
    public IEnumerator WaitAndSendCreateRoomRequest()
    {
        ScreenUtility.ShowLoadingScreen();
        for (var check = 0; ; check++)
        {
            // Tested before the limit, so a connection that becomes ready during the last wait
            // still opens the table.
            if (Link.IsWaitingForOpponent)
            {
                // The loading screen is left up on purpose of the flow: OnRoomDataFound hides it
                // when the table's payload comes.
                Link.SendCreateRoomRequest();
                _createRoutine = null;
                yield break;
            }
            if (check >= CONNECT_CHECKS)
            {
                break;
            }
            yield return new WaitForSeconds(1f);
        }
        _createRoutine = null;
        ScreenUtility.HideLoadingScreen();
        // The first action polls again from zero, and ??= keeps a second routine from starting
        // while one is held; the second action leaves the table.
        MessageUtilities.ShowDoubleButtonPopUP(CONNECT_FAILED_MESSAGE,
            () => _createRoutine ??= StartCoroutine(WaitAndSendCreateRoomRequest()),
            LeaveTable);
    }

    // ------------------------------------------------------------ joiner

    /// <summary>The room list answer: the public rooms are kept and the code box is shown.</summary>
    public void OnServerResponseFound(ResponseData m_response)
    {
        // Hidden ahead of the branches, since each of them ends in a popup or the code box and
        // none waits any longer.
        ScreenUtility.HideLoadingScreen();
        if (!m_response.IsResponseFound(out var error))
        {
            // Prefers the text from the failed check and falls back to the response's own message
            // when that text is empty. Closing the popup leaves the table, because the code box
            // was not shown.
            MessageUtilities.ShowSingleButtonPopUP(error.Length > 0 ? error : m_response.errorMessage, LeaveTable);
            return;
        }
        var tree = m_response.Tree();
        // The answer counts only as an object whose status is one and whose result is an array.
        // Anything else drops to the default error below, which also leaves the table.
        if (tree is JsonObject o && JsonUtility.IsOne(o["status"]) && o["result"] is JsonArray result)
        {
            // Cleared so that a later answer replaces the list instead of adding the same rooms
            // again.
            roomsList.Clear();
            foreach (var item in result)
            {
                // The match on "No" is case-sensitive: a room marked "No" is kept, while "Yes" or
                // "no" is passed over, as is an entry that does not parse.
                if (JsonUtility.ParseIntoObject<PrivateRoomData>(item) is { } room && room.isPrivate.Contains("No", StringComparison.Ordinal))
                {
                    roomsList.Add(room);
                }
            }
            ShowScreen(PlayWithFriendsScreens.JoinRoom);
            return;
        }
        MessageUtilities.ShowSingleButtonPopUP(WebServices.DEFAULT_ERROR, LeaveTable);
    }

    /// <summary>A code may hold only ASCII letters and digits; letters are taken in upper case.</summary>
    public static char ValidateCodeCharacter(char m_c)
    {
        // Lower and upper case lie 32 apart in ASCII, so 'a' (97) becomes 'A' (65). Using
        // arithmetic keeps the result independent of the device's culture.
        var upper = m_c is >= 'a' and <= 'z' ? (char)(m_c - 32) : m_c;
        // The zero character marks a refusal: '7' and 'Q' come back unchanged, while a space, '-'
        // or 'é' gives '\0'.
        return upper is >= 'A' and <= 'Z' or >= '0' and <= '9' ? upper : '\0';
    }

    /// <summary>The typed text as a code: letters and digits only, upper case, at most 8.</summary>
    public static string NormaliseCode(string? m_text)
    {
        var chars = new List<char>(ROOM_CODE_LENGTH);
        foreach (var ch in m_text ?? "")
        {
            var c = ValidateCodeCharacter(ch);
            // The limit counts accepted characters, not typed ones: "ab-12 cd34ef" becomes
            // "AB12CD34", with the dash and space skipped and the last two letters cut. Null text
            // gives an empty code.
            if (c != '\0' && chars.Count < ROOM_CODE_LENGTH)
            {
                chars.Add(c);
            }
        }
        return new string([.. chars]);
    }

    private void SubmitRoomCode()
    {
        // Normalised here as well as in the field, so the code sent has the right form however the
        // text got into the box.
        var code = NormaliseCode(_childData.codeInput?.text);
        // Only an empty code is refused locally; a shorter one such as "AB1" is sent and left for
        // the server to judge.
        if (code.Length == 0)
        {
            MessageUtilities.ShowToast(ENTER_CODE_MESSAGE);
            return;
        }
        // Provisional: when the room is found, OnRoomDataFound overwrites it with the server's
        // table id.
        roomCode = code;
        ScreenUtility.ShowLoadingScreen();
        Link.GetRoomDetails(code);
    }

    // ------------------------------------------------------------ table details

    /// <summary>The game server's "getPrivateRoomDetails" payload.</summary>
    public void OnRoomDataFound(string m_text)
    {
        ScreenUtility.HideLoadingScreen();
        // The pattern fails both for a payload that reads as null and for one with success false.
        // Returning here leaves matchDetails and the visible card as they were, so a friend can
        // correct the code.
        if (SocketPayloadReader.ReadRoomDetails(m_text) is not { success: true } room)
        {
            MessageUtilities.ShowToast(NOT_FOUND_MESSAGE);
            return;
        }
        // The room selection stored the commission of the creator's room from the room list.
        decimal? chosen = matchDetails.roomId == room.roomId && matchDetails.isRoomCreator ? matchDetails.commission : null;
        // These writes must stay below the reading of the chosen commission. Once roomId is
        // overwritten the comparison above would match for any room, and a commission picked for a
        // different room could be applied.
        matchDetails.roomId = room.roomId;
        matchDetails.entryAmount = room.betValue;
        matchDetails.numberOfPlayers = room.players;
        matchDetails.isQuickMode = !room.isClassic;
        roomCode = room.tableId;
        // Tells the link which table is current before a card with a Play button appears.
        Link.SetTableId(room.tableId);
        matchDetails.tableId = room.tableId;
        entryAmount = matchDetails.entryAmount;
        // Needs chosen, which was read before the details were overwritten, and must precede the
        // prize, which is worked out from it.
        commission = CommissionOf(room.roomId, chosen);
        matchDetails.commission = commission;
        // Depends on the fee, player count and commission set just above; moved higher, it would
        // show a prize from stale values.
        matchDetails.winnigAmount = EntryFees.Prize(entryAmount, matchDetails.numberOfPlayers, commission);
        // One payload serves both roles: the creator gets the code to share, the friend gets the
        // fee and prize to confirm.
        ShowScreen(matchDetails.isRoomCreator ? PlayWithFriendsScreens.RoomCode : PlayWithFriendsScreens.RoomDetails);
    }

    /// <summary>The same payload under the connection's name for it.</summary>
    public void OnRoomDetailsFound(string m_text) => OnRoomDataFound(m_text);

    /// <summary>
    /// The commission of a room, in percent: from the room list, else from the app's rooms,
    /// else the one the room selection chose, else the default.
    /// </summary>
    public decimal CommissionOf(string m_roomId, decimal? m_chosen = null)
    {
        // The first room with the id wins. Its percentage is clamped, so 120 counts as 100 and -5
        // as 0, which keeps the prize calculation within a sensible share.
        foreach (var room in roomsList)
        {
            if (room.roomId == m_roomId)
            {
                return Math.Clamp(room.commision, 0m, 100m);
            }
        }
        // A missing manager or list is treated as empty, and the search moves on to the chosen
        // value.
        foreach (var room in GetService<GlobalGameManager>()?.GetListOfRoomData() ?? [])
        {
            if (room.roomId == m_roomId)
            {
                return Math.Clamp(room.commision, 0m, 100m);
            }
        }
        // A chosen 0 is a real choice and stays 0; only null leads to the default of 10.
        return m_chosen is { } chosen ? Math.Clamp(chosen, 0m, 100m) : DEFAULT_COMMISSION_PERCENT;
    }

    // ------------------------------------------------------------ joining

    /// <summary>The room-selection rule: the three wallets' split covers the fee.</summary>
    private bool CanJoin()
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        // Without a global manager the bonus share is taken as 0 percent.
        var percent = GetService<GlobalGameManager>()?.GetGameSettingsData().bonusWalletPercentage ?? 0m;
        // Only the Covers result is used; the split itself is discarded, so nothing is deducted
        // here.
        return EntryFees.Split(entryAmount, player.bonusWallet, player.mainWallet, player.winWallet, percent).Covers;
    }

    private void Join(bool m_isCreator)
    {
        // Checked at the press, with the wallets as they are now. On failure the card stays open
        // and no request is sent.
        if (!CanJoin())
        {
            MessageUtilities.ShowSingleButtonPopUP(LOW_BALANCE_MESSAGE);
            return;
        }
        // Both roles send the same request with roomCode, but in different order: the creator's
        // searching screen opens before the request, the friend's after it.
        if (m_isCreator)
        {
            ScreenUtility.ShowScreen(InGameScreens.SearchingScreen);
            Link.SendPrivateRoomJoiningRequst(roomCode);
        }
        else
        {
            Link.SendPrivateRoomJoiningRequst(roomCode);
            ScreenUtility.ShowScreen(InGameScreens.SearchingScreen);
        }
    }

    /// <summary>
    /// The meeting point for buttons, the keyboard's submit and the back key, each named by a
    /// string that Build or OnClickedOnBackButton passes. The names must match there and here,
    /// since an unknown one plays the click and does nothing else.
    /// </summary>
    public void OnClickOnButton(string m_name)
    {
        SoundManager.Play(Sounds.Click);
        switch (m_name)
        {
            case "back":
                Back();
                break;
            case "join_room":
                ShowScreen(PlayWithFriendsScreens.JoinRoom);
                break;
            case "share_room_code":
                NativeFunctionalityIntegration.SharedInstance.ShareRoomCode(roomCode);
                break;
            case "play_room_code":
                Join(true);
                break;
            case "submit_room_code":
                SubmitRoomCode();
                break;
            case "play_details":
                Join(false);
                break;
        }
    }

    public void OnClickedOnBackButton() => OnClickOnButton("back");

    /// <summary>The first visible sub-screen, or <see cref="PlayWithFriendsScreens.JoinRoom"/> when none is.</summary>
    public PlayWithFriendsScreens ActiveScreen
    {
        get
        {
            // Scans in index order and skips empty slots. The fallback after the loop is not
            // RoomDetails, so Back leaves the table while no card is up yet.
            for (var i = 0; i < screens.Length; i++)
            {
                if (screens[i] is { Active: true })
                {
                    return (PlayWithFriendsScreens)i;
                }
            }
            return PlayWithFriendsScreens.JoinRoom;
        }
    }

    private void Back()
    {
        // Only the details card has a step behind it; from the code card, the code box or the
        // loading phase, back leaves the table.
        if (ActiveScreen == PlayWithFriendsScreens.RoomDetails)
        {
            ShowScreen(matchDetails.isRoomCreator ? PlayWithFriendsScreens.RoomCode : PlayWithFriendsScreens.JoinRoom);
            return;
        }
        LeaveTable();
    }

    private void LeaveTable()
    {
        // Polling is stopped first; otherwise it could still open a table or raise the connection
        // popup after the player has left.
        if (_createRoutine is not null)
        {
            StopCoroutine(_createRoutine);
            _createRoutine = null;
        }
        // A running match does its own return to the menu; the global manager loads the scene only
        // when there is no match.
        if (GetService<InGameManager>() is { } match)
        {
            match.LoadMainMenu();
        }
        else
        {
            GetService<GlobalGameManager>()?.LoadScene(GameScenes.MainMenu);
        }
    }

    /// <summary>Shows one sub-screen (none with null) and fills it.</summary>
    public void ShowScreen(PlayWithFriendsScreens? m_screen)
    {
        for (var i = 0; i < screens.Length; i++)
        {
            // With null no index matches, so the three cards are switched off by the same loop.
            screens[i]?.SetActive(m_screen is { } s && (int)s == i);
        }
        var c = _childData;
        switch (m_screen)
        {
            case PlayWithFriendsScreens.RoomCode:
                if (c.roomCodeText is { } code) code.text = roomCode;
                // Formatted with the invariant culture, so 10.5 reads "₹10.5" even on a device
                // that writes decimals with a comma.
                if (c.roomCodeEntryText is { } fee) fee.text = "₹" + entryAmount.ToString(CultureInfo.InvariantCulture);
                break;
            case PlayWithFriendsScreens.JoinRoom:
                // Empties the box on each showing, including a return from the details card,
                // without raising the field's change event.
                c.codeInput?.SetTextWithoutNotify("");
                break;
            case PlayWithFriendsScreens.RoomDetails:
                // The balance is read at the time of showing, so it follows changes made since the
                // screen was built.
                if (c.walletText is { } wallet)
                    wallet.text = ColorSelectionScript.Rupees(PlayerDataManager.GetPlayerGameDetails().GetTotalWalletBalance());
                if (c.prizeText is { } prize) prize.text = ColorSelectionScript.Rupees(matchDetails.winnigAmount);
                if (c.detailsEntryText is { } entry) entry.text = ColorSelectionScript.Rupees(entryAmount);
                break;
        }
        // The pop-in needs a host for its tweens; a card that is not attached to one is shown
        // without animation.
        if (m_screen is { } shown && screens[(int)shown] is { } node && node.Host is { } host)
        {
            node.Scale = new Vector2(0.9f, 0.9f);
            // Grows the card from 0.9 to full size in 0.22 seconds, overshooting slightly, and
            // runs on unscaled time so a slowed or paused game clock does not hold it.
            host.Tweens.Scale(node, Vector2.One, 0.22f).SetEase(Ease.OutBack).SetUnscaled(true);
        }
    }

    // ------------------------------------------------------------ building

    /// <summary>Builds the screen (registered as <see cref="InGameScreens.PlayWithFriends"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("PlayWithFriends");
        // Added before the controls because their handlers capture script and the text fields are
        // stored in its child data.
        var script = root.AddComponent<PlayWithFriendsModeManager>();
        Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);
        var top = Ui.Node(root, "TopBar", 540, 110, 1080, 200, 1);
        Ui.IconButton(top, "Back", RoomArt.Back(), -460, 0, 110, () => script.OnClickOnButton("back"));
        Ui.Label(top, "Title", "Play With Friends", 0, 0, 640, 100, TypeScale.Title, Theme.OnAccent, bold: true);
        var c = script._childData;

        // The creator's code.
        var code = Card(root, "RoomCode", 980);
        Ui.Label(code, "Heading", "Room Code", 0, -380, 760, 70, TypeScale.Heading, Theme.TextMuted, bold: true);
        Ui.Image(code, "CodeBox", RoomArt.CodeBox(760, 170), 0, -250, 760, 170);
        // Left empty here; ShowScreen writes the code once the table is known.
        c.roomCodeText = Ui.Fit(Ui.Text(code, "Code", "", 0, -250, 700, 130, TypeScale.Display, Theme.Gold, bold: true));
        Ui.Label(code, "Hint", "Share this code with your friends", 0, -110, 760, 60, TypeScale.Caption, Theme.TextMuted);
        Ui.Label(code, "EntryLabel", "Entry Fee", 0, 0, 760, 60, TypeScale.Body, Theme.TextMuted, bold: true);
        c.roomCodeEntryText = Ui.Fit(Ui.Text(code, "Entry", "", 0, 80, 700, 100, TypeScale.Title, Theme.OnAccent, bold: true));
        Ui.Button(code, "Share", "Share", 0, 230, 600, 130, ButtonStyle.Blue, () => script.OnClickOnButton("share_room_code"), out _);
        Ui.Button(code, "Play", "Play", 0, 390, 600, 140, ButtonStyle.Green, () => script.OnClickOnButton("play_room_code"), out _, 0, TypeScale.Title);
        // Stored at the enum's index, which ShowScreen and ActiveScreen rely on.
        script.screens[(int)PlayWithFriendsScreens.RoomCode] = code;

        // The friend's code box.
        var join = Card(root, "JoinRoom", 760);
        Ui.Label(join, "Heading", "Join Room", 0, -270, 760, 70, TypeScale.Heading, Theme.TextMuted, bold: true);
        Ui.Label(join, "Hint", "Enter the room code your friend shared", 0, -180, 760, 60, TypeScale.Caption, Theme.TextMuted);
        var box = Ui.Image(join, "CodeBox", RoomArt.CodeBox(760, 170), 0, -40, 760, 170, 1, hit: true);
        var input = box.node.AddComponent<InputField>();
        input.targetGraphic = box;
        input.characterLimit = ROOM_CODE_LENGTH;
        input.contentType = InputField.ContentType.Alphanumeric;
        // Applies the same character rule as NormaliseCode while typing, so the player sees the
        // upper-case code that will be sent.
        input.onValidateInput = (_, _, ch) => ValidateCodeCharacter(ch);
        input.padding = 40;
        if (input.textComponent is { } typed)
        {
            typed.fontSize = TypeScale.Display * 0.85f;
            typed.color = Theme.Gold;
            typed.bold = true;
        }
        if (input.placeholder is { } placeholder)
        {
            placeholder.text = "XXXXXXXX";
            placeholder.fontSize = TypeScale.Display * 0.85f;
            placeholder.color = Theme.TextMuted.WithAlpha(0.35f);
            placeholder.bold = true;
        }
        // The keyboard's submit takes the same route as the Submit button, including the check for
        // an empty code.
        input.onSubmit.AddListener(_ => script.OnClickOnButton("submit_room_code"));
        c.codeInput = input;
        Ui.Button(join, "Submit", "Submit", 0, 200, 600, 140, ButtonStyle.Green, () => script.OnClickOnButton("submit_room_code"), out _, 0, TypeScale.Title);
        script.screens[(int)PlayWithFriendsScreens.JoinRoom] = join;

        // The friend's view of the table.
        var details = Card(root, "RoomDetails", 900);
        Ui.Label(details, "Heading", "Room Details", 0, -350, 760, 70, TypeScale.Heading, Theme.TextMuted, bold: true);
        (Text value, Node row) Row(string m_name, string m_key, float m_y, Color m_colour)
        {
            // Builds a row with a fixed label on the left and an empty value on the right; callers
            // keep the value text for ShowScreen to fill.
            var row = Ui.Panel(details, m_name + "Row", 0, m_y, 800, 130, Theme.RowFill, 30, 0).node;
            Ui.Label(row, "Label", m_key, -170, 0, 420, 70, TypeScale.Body, Theme.TextLight, align: TextAnchor.MiddleLeft);
            var value = Ui.Fit(Ui.Text(row, "Value", "", 220, 0, 320, 80, TypeScale.Title, m_colour, bold: true, align: TextAnchor.MiddleRight));
            return (value, row);
        }
        // Rows are 130 high and placed 150 apart, at -200, -50 and 100, which leaves 20 between
        // them.
        c.detailsEntryText = Row("Entry", "Entry Fee", -200, Theme.OnAccent).value;
        c.prizeText = Row("Prize", "Prize", -50, Theme.Gold).value;
        c.walletText = Row("Wallet", "Your Balance", 100, Theme.TextLight).value;
        Ui.Button(details, "Play", "Play", 0, 320, 600, 140, ButtonStyle.Green, () => script.OnClickOnButton("play_details"), out _, 0, TypeScale.Title);
        script.screens[(int)PlayWithFriendsScreens.RoomDetails] = details;

        // Cards start hidden until Start and the server's answers choose one.
        foreach (var screen in script.screens)
        {
            screen?.SetActive(false);
        }
        return root;
    }

    private static Node Card(Node m_root, string m_name, float m_height)
    {
        // The cards share one centre and width and differ in height; their contents are placed
        // from the centre. A height of 980 therefore spans -490 to 490, and content must stay
        // inside that.
        var card = Ui.NightCard(m_root, m_name, 540, 1000, 920, m_height, 2, radius: 56).node;
        return card;
    }
}
