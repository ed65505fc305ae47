/*
 * Covers menu behaviour that can be tested without a server: reading a login code from a message,
 * polling an outbox for new messages, opening lobby modes from the room list, gating lobby events
 * on the player's name, and choosing the next offer. Lobby and offer tests run on a ShellFixture
 * and look at the resulting screens, pop-up text and toasts. The SMS tests need less: a plain
 * call, or a bare host with a recording receiver.
 */
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

/// <summary>The menu half's rules that need no server: the SMS stand-in, the lobby's modes and login rule, and the offer pop-up.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Digits are collected across the whole text, the first three are dropped and the next four
    /// are the code. "ab12cd34ef5678" gives 12345678, loses 123 and yields 4567; the 8 is ignored.
    /// In the first case the dropped digits are the 100 of the sender's prefix.
    /// </summary>
    [Theory]
    [InlineData("TVX-100: 4821 is your Tavlix login OTP. Do not share it with anyone.", "4821")]
    [InlineData("1234567", "4567")]
    [InlineData("ab12cd34ef5678", "4567")]
    [InlineData("123410", null)]                 // three dropped leave only three
    [InlineData("TVX-१००: ४८२१ is your OTP", null)] // Devanagari digits are not an OTP
    [InlineData("", null)]
    public void The_OTP_of_an_SMS_is_the_four_ascii_digits_after_the_first_three(string text, string? otp)
    {
        Assert.Equal(otp, SmsRouter.ReadOtp(text));
    }

    /// <summary>
    /// Records the delivered texts in order, so a test can see repeats as well as missing messages.
    /// </summary>
    private sealed class Receiver : ISmsReceiver
    {
        public readonly List<string> texts = [];

        public void OnSmsReceived(string m_text) => texts.Add(m_text);

        public void OnMobileNumberFound(string m_number)
        {
        }
    }

    [Fact]
    public void The_outbox_feed_hands_each_new_message_to_the_number_once_a_second_and_nothing_after_it_stops()
    {
        var host = new HeadlessHost();
        // The host stays entered for the whole test, so static lookups made by the code under test
        // find this host.
        using var scope = host.Enter();
        const string mobile = "9000000001";
        // With a mark of 5, message 3 is too old and 7 belongs to another number, which leaves 6
        // as the one to deliver.
        var outbox = new List<ReceivedSms>
        {
            new(3, mobile, "old", ""),
            new(6, mobile, "six", ""),
            new(7, "9000000002", "someone else's", ""),
        };
        // Reads the list at call time, so messages added later are seen by the next poll. The
        // comparison is strict: a message whose id equals the mark is not returned.
        var inbox = new DelegateSmsInbox((number, after) => [.. outbox.Where(m => m.Mobile == number && m.Id > after)]);
        var receiver = new Receiver();
        SmsRouter.For(host).Listen(receiver);
        var feed = host.Root.AddChild(new Node("Feed")).AddComponent<SmsOutboxFeed>();
        host.RunFrames(1);
        // The mark was taken before the login: message 3 came before it.
        feed.Listen(inbox, mobile, 5);

        // Half a second is less than one polling interval; the next 0.6 brings the total to 1.1
        // and passes the first poll.
        host.Step(0.5);
        Assert.Empty(receiver.texts);
        host.Step(0.6);
        Assert.Equal(["six"], receiver.texts);
        outbox.Add(new ReceivedSms(8, mobile, "eight", ""));
        // Three seconds cover several polls, yet "eight" arrives once and "six" does not come
        // back, so the feed must move its mark past what it has delivered.
        host.Step(3);
        Assert.Equal(["six", "eight"], receiver.texts);

        feed.Stop();
        outbox.Add(new ReceivedSms(9, mobile, "nine", ""));
        // Long enough for further polls, so message 9 would have arrived if the feed were still
        // running.
        host.Step(2);
        Assert.Equal(["six", "eight"], receiver.texts);

        // With no registration screen listening, a message is dropped.
        SmsRouter.For(host).StopListening(receiver);
        SmsRouter.For(host).receivesms("TVX-100: 1111");
        Assert.Equal(2, receiver.texts.Count);
    }

    /// <summary>
    /// The instance is read after the screen has been spawned and two frames have run. The caller
    /// owns the shell and must dispose it.
    /// </summary>
    private static (ShellFixture shell, LobbyUIManager lobby) OpenLobby()
    {
        var shell = new ShellFixture();
        shell.Menu.SpawnScreen((int)MainMenuScreens.Lobby);
        shell.host.RunFrames(2);
        return (shell, LobbyUIManager.instance!);
    }

    /// <summary>
    /// "Classic" rooms drive the "online" card and "PointTime" rooms the "pointTime" card. In the
    /// second case an inactive Classic room comes before an active one and the mode is still open,
    /// so a single active room is enough, whatever the order.
    /// </summary>
    [Theory]
    [InlineData("Classic:Active Quick:Inactive", "online")]
    [InlineData("Classic:Inactive Classic:Active PointTurn:Inactive PointTime:Active", "online pointTime")]
    [InlineData("", "")]
    public void A_mode_is_open_while_one_of_its_rooms_is_active(string rooms, string open)
    {
        var (shell, lobby) = OpenLobby();
        using (shell)
        {
            var list = rooms.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(r => new RoomData { mode = r.Split(':')[0], status = r.Split(':')[1] }).ToList();
            lobby.OnRoomDetailsFound(list);
            foreach (var mode in new[] { "online", "quickPlay", "pointTurn", "pointTime" })
            {
                var card = lobby.modes[mode];
                var expected = open.Split(' ').Contains(mode);
                // The button and the badge are opposites: an open mode can be pressed and has no
                // badge, a closed one shows the badge and cannot be pressed.
                Assert.Equal(expected, card.button.interactable);
                Assert.Equal(!expected, card.badge.Active);
                // An open card shows its own first caption key. A closed one shows "Coming Soon",
                // except the online card, whose first caption reads just "Coming".
                Assert.Equal(expected ? card.captionKeys[0] : mode == "online" ? "Coming" : "Coming Soon", card.captions[0].initialText);
            }
            // Private tables and practice do not depend on the room list.
            Assert.True(lobby.modes["playWithFriends"].button.interactable);
            Assert.True(lobby.modes["offline"].button.interactable);
        }
    }

    /// <summary>
    /// A null name means that nobody is logged in. "Guest" is refused like a missing name, so a
    /// login alone does not open the gated events. The last column is the expected pop-up text,
    /// blank when the event is let through.
    /// </summary>
    [Theory]
    [InlineData(null, "settings", "")]
    [InlineData(null, "howToPlay", "")]
    [InlineData(null, "whatsApp", "")]
    [InlineData(null, "online", "Please login to continue.")]
    [InlineData(null, "wallet", "Please login to continue.")]
    [InlineData("", "online", "Please enter your name and email to continue")]
    [InlineData("Guest", "addMoney", "Please enter your name and email to continue")]
    [InlineData("Asha", "online", "")]
    [InlineData("Asha", "leaderboard", "")]
    [InlineData("Asha", "share", "")]
    public void Lobby_events_need_a_login_with_a_name_except_the_free_ones(string? name, string eventName, string popUp)
    {
        var (shell, lobby) = OpenLobby();
        using (shell)
        {
            // Without a name no player details are set, which leaves the shell logged out.
            if (name is not null)
            {
                PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "42", userToken = "t", playerName = name });
            }
            lobby.HandleClickEvent(eventName);
            shell.host.Step(0.5);
            Assert.Equal(popUp, shell.MessageText);
            if (popUp.Length == 0 && eventName == "share")
            {
                // The game link goes to the clipboard.
                Assert.Equal("Copied", ToastOverlay.instance!.current);
            }
            else if (popUp.Length == 0 && name is not null)
            {
                // The event's screen opens, or, while it is not built, says so.
                var screen = eventName == "online" ? MainMenuScreens.ColorSelection : MainMenuScreens.Leaderboard;
                // Which outcome is right depends on whether a screen is registered for the event,
                // so the test asks the menu and accepts the matching one.
                if (((MainMenuController)shell.Menu).HasScreen(screen))
                {
                    Assert.True(shell.IsOpen(screen));
                }
                else
                {
                    Assert.Equal("Coming soon", ToastOverlay.instance!.current);
                }
                if (eventName == "online")
                {
                    // The mode is set whether or not the colour screen exists, so it is checked
                    // outside the branch above.
                    Assert.Equal(GameMode.ONLINE, shell.manager.matchDetails.gameMode);
                }
            }
        }
    }

    [Fact]
    public void The_offer_pop_up_takes_the_next_offer_shown_fewer_than_twice_and_never_opens_twice()
    {
        // Registers a stub offers screen, so the pop-up can open without the real one.
        using var shell = new ShellFixture(m_register: () => ScreenRegistry.Register(MainMenuScreens.Offers, ShellFixture.Screen("Offers")));
        var menu = (MainMenuController)shell.Menu;
        var a = new Offers { offersTexture = new DownloadedTexture("a", [1], "png") };
        var b = new Offers { offersTexture = new DownloadedTexture("b", [2], "png") };
        // Already at the limit of two showings, and placed between a and b so that the cursor has
        // to step over it.
        var used = new Offers { offersTexture = new DownloadedTexture("c", [3], "png"), numberOfTimesPopUpShowed = 2 };
        var offers = new OffersData { offers = [a, used, b] };

        var picks = new List<Offers?>();
        for (var i = 0; i < 5; i++)
        {
            picks.Add(menu.CheckIfOffersPopUpCanShow(offers));
            shell.host.RunFrames(2);
            // A picture arriving while the pop-up is open opens no second one.
            Assert.Null(menu.CheckIfOffersPopUpCanShow(offers));
            // Closes the pop-up so that the next round may open one; while it is open, every
            // request returns null.
            menu.DestroyScreen(MainMenuScreens.Offers);
            shell.host.RunFrames(2);
        }
        // The cursor starts at the first offer, so the first pick is the next one that may show.
        Assert.Equal([b, a, b, a, null], picks);
        Assert.Equal(2, used.numberOfTimesPopUpShowed);
    }
}
