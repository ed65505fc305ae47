/*
 * Puts the lobby screens into known states with sample data, so each can be shown without a real
 * server. Rooms fills the wallets, opens the room list and can press play on a table; Picker
 * builds on it. PrivateTable swaps in a SampleTableLink whose answers are posted to the main
 * thread and reach the screen through PlayWithFriendsModeManager. The wallets, match details and
 * link are shared state, so each scene sets them before it opens its screen.
 */
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Sample data of the room selection, private-table and picker scenes.</summary>
internal static class LobbyScenes
{
    /// <summary>
    /// None stops at the room list. The other two both press play on a table and differ only in the
    /// wallets: 2 + 3 + 0 = 5 for LowBalance, under the ₹10 fee, and 100 + 20.5 + 15 for Covered.
    /// </summary>
    public enum Panel
    {
        None,
        LowBalance,
        Covered,
    }

    public const string SAMPLE_CODE = "K7P2XM4Q";
    public const string SAMPLE_ROOM_ID = "classic-2-100";

    /// <summary>The server's rooms: classic two-player tables from ₹5 to ₹500 and a few others.</summary>
    public static List<RoomData> SampleRooms()
    {
        var rooms = new List<RoomData>();
        void Add(string id, string mode, int players, decimal fee, decimal commission)
        {
            var room = new RoomData { roomId = id, mode = mode, players = players, entryFee = fee, commision = commission, status = "Active" };
            // Init runs once the fields are filled and before the room joins the list.
            room.Init();
            rooms.Add(room);
        }
        // Listed out of order, as a server may send them.
        Add("classic-2-50", "Classic", 2, 50, 10);
        Add("classic-2-10", "Classic", 2, 10, 10);
        Add("classic-2-500", "Classic", 2, 500, 8);
        Add("classic-2-5", "Classic", 2, 5, 10);
        Add(SAMPLE_ROOM_ID, "Classic", 2, 100, 10);
        Add("classic-2-25", "Classic", 2, 25, 10);
        Add("classic-4-10", "Classic", 4, 10, 10);
        Add("quick-2-10", "Quick", 2, 10, 10);
        Add("turn-2-20", "PointTurn", 2, 20, 10);
        return rooms;
    }

    public static GameSettingsData SampleSettings() => new() { bonusWalletPercentage = 10, isgoogleplay3 = 0 };

    private static void SetPlayer(decimal m_main, decimal m_win, decimal m_bonus) =>
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails
        {
            id = "7",
            playerName = "Aarav",
            mainWallet = m_main,
            winWallet = m_win,
            bonusWallet = m_bonus,
        });

    /// <summary>
    /// Passing rooms replaces the sample list; the panel then opens for whichever table sits at
    /// index 1, so such a list needs at least two entries.
    /// </summary>
    public static ColorSelectionScript Rooms(SceneContext c, Panel m_panel, GameMode m_mode = GameMode.ONLINE, List<RoomData>? rooms = null)
    {
        if (m_panel == Panel.LowBalance)
        {
            SetPlayer(2, 3, 0);
        }
        else
        {
            SetPlayer(100, 20.5m, 15);
        }
        c.Global.matchDetails = new MatchDetails { gameMode = m_mode };
        var loader = c.OpenMenuHalf();
        loader.SpawnScreen((int)MainMenuScreens.ColorSelection);
        // The screen is spawned but not yet started here; frames must run until it is, or the data
        // below would reach it too early.
        c.RunUntil(() => ColorSelectionScript.instacne is { isStarted: true }, 5);
        var screen = ColorSelectionScript.instacne!;
        // Set before the rooms arrive, so the settings are in place when the list is handled.
        screen.gameSettingsOverride = SampleSettings();
        screen.OnRoomDetailsFound(rooms ?? SampleRooms());
        if (m_panel != Panel.None)
        {
            // The ₹10 table, second on the first page.
            screen.SelectRoom(1);
            screen.HandleClickEvent("play");
        }
        return screen;
    }

    public static void PrivateTable(SceneContext c, PlayWithFriendsScreens m_screen)
    {
        SetPlayer(250, 40, 12);
        var link = new SampleTableLink();
        // Registered before the scene loads, so the sample link is there when the table screens
        // look for it.
        c.Host.Services.Set<IPrivateTableLink>(link);
        c.Global.matchDetails = new MatchDetails
        {
            gameMode = GameMode.PlAY_WITH_FRIENDS,
            numberOfPlayers = 4,
            roomId = SAMPLE_ROOM_ID,
            entryAmount = 100,
            commission = 5,
            isRoomCreator = m_screen == PlayWithFriendsScreens.RoomCode,
        };
        c.Global.LoadScene(GameScenes.InGame);
        // RoomDetails is reached by way of JoinRoom, so for that target an active JoinRoom also
        // ends the wait.
        c.RunUntil(() => PlayWithFriendsModeManager.instance is { } m && m.ActiveScreen == m_screen && m.screens[(int)m_screen] is { Active: true }
                         || PlayWithFriendsModeManager.instance is { } j && m_screen == PlayWithFriendsScreens.RoomDetails
                         && j.screens[(int)PlayWithFriendsScreens.JoinRoom] is { Active: true }, 5);
        if (m_screen == PlayWithFriendsScreens.RoomDetails && PlayWithFriendsModeManager.instance is { } manager)
        {
            // Typed in lower case, k7p2xm4q, while the answer carries the code in capitals. The
            // method returns after the click without waiting for the details screen.
            manager._childData.codeInput!.text = SAMPLE_CODE.ToLowerInvariant();
            manager.OnClickOnButton("submit_room_code");
        }
    }

    public static void Picker(SceneContext c)
    {
        var screen = Rooms(c, Panel.None);
        ImagePicker.ShowImagePicker(screen.node, _ => { });
    }

    /// <summary>The table's details as the game server sends them.</summary>
    public static string SampleDetails(bool m_creator) =>
        "[{\"success\":1,\"roomId\":\"" + SAMPLE_ROOM_ID + "\",\"betValue\":100,\"players\":4,\"gameMode\":\"Classic\",\"tableId\":\"" + SAMPLE_CODE +
        "\",\"isCreator\":" + (m_creator ? "true" : "false") + "}]";

    /// <summary>A game server and API that answer at once with the sample table.</summary>
    private sealed class SampleTableLink : IPrivateTableLink
    {
        public bool IsWaitingForOpponent => true;

        public void SendCreateRoomRequest() => Answer(SampleDetails(true));

        public void GetRoomDetails(string m_roomCode) => Answer(SampleDetails(false));

        public void SendPrivateRoomJoiningRequst(string m_tableId)
        {
        }

        public void SetTableId(string m_tableId)
        {
        }

        public void FetchRoomList(Action<ResponseData> m_callback)
        {
            var body = "{\"success\":1,\"status\":1,\"result\":[{\"roomId\":\"" + SAMPLE_ROOM_ID +
                       "\",\"entryFee\":100,\"commision\":5,\"isPrivate\":\"No\"}]}";
            var response = new ResponseData { requestKey = WebRequestKey.GetRoomDetails, data = body, statusCode = 200 };
            // Posted rather than called directly, so the callback runs after this method returns.
            // With no running host it is never called.
            GameHost.Running?.MainThread.Post(() => m_callback(response));
        }

        /// <summary>
        /// The manager is looked up when the posted action runs, not when it is queued; if it is
        /// gone by then, the answer is dropped.
        /// </summary>
        private static void Answer(string m_payload) =>
            GameHost.Running?.MainThread.Post(() => PlayWithFriendsModeManager.instance?.OnRoomDataFound(m_payload));
    }
}
