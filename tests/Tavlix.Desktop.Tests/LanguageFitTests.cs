using System.Numerics;
using Tavlix.Desktop.Fonts;
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

/// <summary>
/// Every row of the language table, in English and in Hindi, fits the control
/// that shows it, measured with the fonts the window draws with. Each scene of
/// the game is opened as <c>--scene</c> opens it; rows that a scene does not
/// show by itself are put into the control that shows them in play (a speech
/// bubble, the caption bar, a pop-up's message or buttons, a toast).
/// </summary>
[Collection(ClientStatics.NAME)]
public sealed class LanguageFitTests : IDisposable
{
    /// <summary>Rows that no control shows yet; a screen that starts showing one must take it off this list.</summary>
    private static readonly HashSet<string> NotShownYet = new(StringComparer.OrdinalIgnoreCase)
    {
        "Back", "Login" /* as a screen's button */, "Language", "Exit", "Sound Effects", "Vibration", "On", "Off",
        "Classic", "Quick" /* sent to the game server, never shown */, "Blue", "Yellow", "Green", "Red", "Win :", "Version : {0}",
        "Point Turn", "Point Time" /* room selection's title for the point games, which the lobby opens */,
        "Use this phone's number" /* the desktop has no number picker */,
    };

    /// <summary>Texts the seats say on the board (speech bubbles).</summary>
    private static readonly string[] Bubbles =
        ["NICE MOVE!!!", "GREAT COMEBACK!!!!!!", "OHH YES!!!", "YOU KILLED IT MAN!!!", "WELL PLAYED!!!", "OH YES!!!", "UNSTOPPABLE!!!"];

    /// <summary>Messages shown in the message pop-up, with the captions of its buttons (null: the single "OK").</summary>
    private static readonly (string Message, string? Yes, string? No)[] Messages =
    [
        ("Login session expired please login again.", null, null),
        ("Login session expired", null, null),
        ("New login detected please login again.", null, null),
        ("New version available please update your application.", "Update", "Continue"),
        ("Server response not found", null, null),
        ("ReConnect Attempt failed, please check your network connection.", "Retry", "Cancel"),
        ("You don't have sufficient balance.", null, null),
        ("You don't have sufficient balance please add balance to continue.", null, null),
        ("You dont have sufficient balance to play, please recharge your account.", null, null),
        ("Unable to connect to server please check your internet connection.", "Yes", "No"),
        ("Please login to continue.", "Login", "Cancel"),
        ("Please enter your name and email to continue", null, null),
        ("Are you sure you want to exit?", "Yes", "No"),
        ("Congratulations! you won.", null, null),
        ("If you leave the quiz you will lose your winning amount, and table entry amount will get refunded. Are you sure you want to leave the quiz?",
            "Yes", "No"),
        ("Quiz Time ended. You lost winning amount but don't worry table entry amount will get credited to your account.", null, null),
        ("Wrong answer you lost this quiz and lost your winning amounts also. but dont worry table entry amount will get refunded to your account.",
            null, null),
        ("Your answer could not be sent. Please check your network connection.", null, null),
        (WithdrawCashUiManager.KYC_REJECTED_MESSAGE, WithdrawCashUiManager.GO_TO_KYC, "Cancel"),
        (WithdrawCashUiManager.NO_REPLY_MESSAGE, WithdrawCashUiManager.HISTORY_BUTTON, "OK"),
        // The deposit screen's.
        ("Payment methods are not available in a movement please try later.", null, null),
        ("Transaction completed successfull.", null, null),
        ("Server Error", null, null),
        ("Unable to start the payment. Please try again.", null, null),
        (UPIIntegration.PAYMENT_SUCCESS, null, null),
        (UPIIntegration.PAYMENT_FAILED_OR_PENDING, null, null),
        (UPIIntegration.TOKEN_NOT_FOUND, null, null),
    ];

    private static readonly string[] Toasts =
    [
        "Please enter any message to send", "Internet connection not available", "Please check your internet connection and try again.",
        "Please enter valid mobile no", "Please enter valid OTP", "Coming soon", "Please enter your name", "Please enter valid email id",
        "Profile updated successfully.",
        "Please enter room code", "Room details not found", "Copied",
        // The picture picker's refusals, shown on its card about as wide as a toast.
        "Picture not found", "The picture must be at most 10 MB", "Please choose a PNG or JPEG picture",
        "The picture must be at most 4096 pixels a side", "The picture could not be read",
        // The withdrawal screen's refusals.
        WithdrawCashUiManager.ENTER_AMOUNT_MESSAGE, WithdrawCashUiManager.WHOLE_RUPEES_MESSAGE, WithdrawCashUiManager.SELECT_DESTINATION_MESSAGE,
        WithdrawCashUiManager.LINK_BANK_MESSAGE, WithdrawCashUiManager.LINK_UPI_MESSAGE,
        // The deposit screen's checks.
        "Please enter amount to deposit", "Please enter coupon code first",
    ];

    private readonly FontSet _fonts = FontSet.Load(FontSet.DefaultFolder);
    private readonly TextShaper _shaper;
    private readonly SkiaTextMeasurer _measurer;
    private readonly List<string> _overflows = [];
    private readonly List<string> _shown = [];
    private HeadlessHost? _host;

    public LanguageFitTests()
    {
        _shaper = new TextShaper(_fonts);
        _measurer = new SkiaTextMeasurer(_shaper);
    }

    public void Dispose()
    {
        Close();
        ShellSettings.current = new MemoryShellSettings();
        LanguageManager.ChangeLanguage(Language.English);
        _shaper.Dispose();
        _fonts.Dispose();
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Hindi)]
    public void Every_row_of_the_language_table_fits_the_control_that_shows_it(Language language)
    {
        foreach (var scene in SceneCatalogue.All)
        {
            Look(scene.Name, language, _ => { });
        }

        Look("match", language, host =>
        {
            var manager = InGameManager.instance!;
            var seats = manager.GetAllPlayers().OfType<PlayerScript>().ToList();
            for (var i = 0; i < Bubbles.Length; i++)
            {
                seats[i % seats.Count].ShowChatMessage(LanguageManager.ConvertToDisplayText(Bubbles[i]));
                if (i % seats.Count == seats.Count - 1 || i == Bubbles.Length - 1) { Settle(host); Check(host); }
            }
            foreach (var place in new[] { "1", "2", "3", "4" })
            {
                seats[0].moverPos!.text = PlayerScript.MoverText(place);
                Check(host);
            }
            foreach (var details in SampleTables())
            {
                InGameUiManager.instance!.SetTableIdText(UtilityScript.GetTableIdDisplayText(details));
                Check(host);
            }
            InGameUiManager.instance!.ToggleLeaveRoomButton(true);
            { Settle(host); Check(host); }
        });

        // The status lines of matchmaking, as the match shows them.
        Look("matchmaking", language, host =>
        {
            foreach (var status in new[] { SearchingScreenManager.CONNECTING, SearchingScreenManager.WAITING_FOR_OPPONENT,
                         SearchingScreenManager.WAITING_FOR_OPPONENTS, SearchingScreenManager.OPPONENT_WAITING_TIME_OUT })
            {
                SearchingScreenManager.instance!.ShowMessage(status);
                Check(host);
            }
        });

        // The deposit screen while a payment page is open.
        Look("add-cash", language, host =>
        {
            // The coupon field empty shows its placeholder.
            AddCashUiManager.instance!._couponsData.inputField!.text = "";
            AddCashUiManager.instance!._childData.webViewParent!.SetActive(true);
            Check(host);
        });

        // The UPI dialog's status line, while it waits for the bank and when the bank cannot be reached.
        Look("upi-dialog", language, host =>
        {
            foreach (var status in new[] { UpiPaymentDialog.WAITING, UpiPaymentDialog.UNREACHABLE })
            {
                UpiPaymentDialog.instance!.ShowStatus(status, Theme.Gold);
                Check(host);
            }
        });

        // The notice over the board while a match is being set up.
        Look("practice-setup", language, host =>
        {
            MatchScene.StartPractice(host, 4, BoardColors.BLUE, new MatchSceneOptions());
            host.RunFrames(2);
            Check(host);
        });

        // The calculator when TDS is not deducted says so.
        Look("withdraw-tds", language, host =>
        {
            var screen = WithdrawCashUiManager.instance!;
            var settings = WithdrawScenes.SampleSettings();
            settings.isTdsDeduct = "0";
            screen.gameSettingsOverride = settings;
            screen.Setup();
            screen.ShowCalculator(true);
        });

        // The histories' line for an empty list.
        foreach (var scene in new[] { "transactions", "withdrawals" })
        {
            Look(scene, language, host => host.Root.FindDeep("NoRecord")!.SetActive(true));
        }

        foreach (var (message, yes, no) in Messages)
        {
            Look("practice-setup", language, host =>
            {
                MenuHalf(host);
                if (yes is null) MessageUtilities.ShowSingleButtonPopUP(message);
                else MessageUtilities.ShowDoubleButtonPopUP(message, null, null, yes, no!);
            });
        }

        foreach (var toast in Toasts)
        {
            Look("practice-setup", language, host =>
            {
                MenuHalf(host);
                MessageUtilities.ShowToast(toast);
                Settle(host);
                // A toast takes a second line rather than shrinking.
                var text = ToastOverlay.instance!.node.Find("Toast/Text")!.GetComponent<Text>()!;
                Assert.Equal(text.fontSize, text.EffectiveFontSize);
            });
        }

        Assert.True(_overflows.Count == 0, "texts that do not fit their control:\n" + string.Join('\n', _overflows.Distinct()));

        var unshown = new List<string>();
        using var scope = _host!.Enter();
        using var table = System.Text.Json.JsonDocument.Parse(LanguageManager.ReadBuiltInTable());
        foreach (var row in table.RootElement.EnumerateArray())
        {
            var key = row.GetProperty("English").GetString()!;
            if (key.Contains("{0}", StringComparison.Ordinal) || NotShownYet.Contains(key)) continue;
            var display = LanguageManager.ConvertToDisplayText(key);
            if (!_shown.Any(t => Shows(t, display))) unshown.Add(key);
        }
        Assert.True(unshown.Count == 0, "rows that no control was seen to show (show them, or list them as not shown yet):\n" + string.Join('\n', unshown));
    }

    /// <summary>Opens a scene in the language, lets <paramref name="act"/> put texts in its controls, then checks what it shows.</summary>
    private void Look(string scene, Language language, Action<HeadlessHost> act)
    {
        Close();
        var host = new HeadlessHost(SceneCatalogue.DEFAULT_SEED, text: _measurer) { ThrowOnError = false };
        _host = host;
        // the scene's game is the running one while the test looks at it
        using var scope = host.Enter();
        PlayerDataManager.Init(host.Prefs);
        GameApp.Start(host, new GameLaunchOptions { Scene = scene, Language = language });
        host.RunFrames(2);
        act(host);
        Settle(host);
        Check(host, scene);
        Assert.Empty(host.Errors);
    }

    /// <summary>Loads the menu half, which opens the pop-ups, as start-up does.</summary>
    private static void MenuHalf(HeadlessHost host) =>
        new SceneContext(host, host.Root.Find("Game")!.GetComponent<GlobalGameManager>()!).OpenMenuHalf();

    private static HeadlessHost Settle(HeadlessHost host)
    {
        host.Step(1.0);
        return host;
    }

    private void Close()
    {
        if (_host is null) return;
        foreach (var child in _host.Root.Children.ToArray())
        {
            child.Destroy();
        }
        _host.RunFrames(1);
        _host = null;
    }

    /// <summary>Notes every text on show and every one that runs past its box, at the size it is drawn.</summary>
    private void Check(HeadlessHost host, string? scene = null)
    {
        foreach (var text in host.Root.GetComponentsInChildren<Text>())
        {
            if (!text.node.ActiveInHierarchy || !text.enabled || text.VisibleText.Length == 0) continue;
            _shown.Add(text.VisibleText);
            var box = text.node.Size;
            if (box.X <= 0 || box.Y <= 0) continue;
            var size = text.EffectiveFontSize;
            var need = TextLayout.Measure(_measurer, text.VisibleText, text.Runs, size, text.bold, text.wrap ? box.X : 0f);
            need.Y *= text.lineSpacing;
            if (need.X > box.X + 0.5f || need.Y > box.Y + 0.5f)
            {
                _overflows.Add(FormattableString.Invariant(
                    $"{scene ?? "(played)"} [{LanguageManager.GetCurrentLanguage()}] {Path(text.node)} \"{text.VisibleText}\": needs {need.X:0}x{need.Y:0} at {size:0.#}, box {box.X:0}x{box.Y:0}"));
            }
        }
    }

    private static string Path(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null && n.Parent is not null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The row's text is the whole text shown, or a phrase of it between spaces (a word of the caption bar).</summary>
    private static bool Shows(string shown, string row)
    {
        row = row.Trim();
        if (row.Length == 0) return true;
        var at = 0;
        while ((at = shown.IndexOf(row, at, StringComparison.Ordinal)) >= 0)
        {
            var end = at + row.Length;
            if ((at == 0 || shown[at - 1] == ' ') && (end == shown.Length || shown[end] == ' ')) return true;
            at = end;
        }
        return false;
    }

    private static IEnumerable<MatchDetails> SampleTables()
    {
        yield return new MatchDetails { gameMode = GameMode.TOURNAMENT, isQuickMode = true, tableId = "55", roomId = "7", winnigAmount = 1250.5m };
        yield return new MatchDetails { gameMode = GameMode.ONLINE, isQuickMode = false, tableId = "55", roomId = "7", winnigAmount = 36m };
        yield return new MatchDetails { gameMode = GameMode.ONLINE, isQuickMode = true, tableId = "55", roomId = "7", winnigAmount = 36m };
        yield return new MatchDetails { gameMode = GameMode.PlAY_WITH_FRIENDS, tableId = "1234", roomId = "7", winnigAmount = 180m };
    }
}

/// <summary>Tests that use the game's process-wide services (the player store, the language) run one at a time.</summary>
[CollectionDefinition(NAME)]
public sealed class ClientStatics
{
    public const string NAME = "Client statics";
}
