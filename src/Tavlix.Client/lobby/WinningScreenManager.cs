/*
 * Shows the outcome of an online match and, for the winner of a match that is not a point match,
 * runs the prize quiz on top of it. Open is the single entry: it builds the node tree once,
 * decides who won, fills either the result panel or the point table, stops the match and then
 * tells the connection that the screen is ready. Quiz events reach the public On... methods after
 * that, and the flags in _quizData decide whether each one still counts. The control fields stay
 * null until Build has run, so nothing may touch them before Open. The ways out, from buttons and
 * pop-ups alike, meet in LeaveTable, which loads the main menu once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The end of an online match: won or lost with the amount and the player's
/// win and loss counts, or after a point match the table of every player's
/// score and amount. The winner of a classic or quick table then answers the
/// server's quiz to claim the prize.
/// </summary>
public sealed class WinningScreenManager : Component, BackClickHandller, IResultView
{
    public const string NODE_NAME = "WinnerScreen";

    public const string YOU_WON = "You Won";
    public const string YOU_LOSE = "You Lose";
    public const string TIME_REMAINING = "Time Remaining : ";
    public const string QUIZ_WON = "Congratulations! you won.";
    public const string QUIZ_LEAVE_QUESTION =
        "If you leave the quiz you will lose your winning amount, and table entry amount will get refunded. Are you sure you want to leave the quiz?";
    public const string QUIZ_TIME_ENDED =
        "Quiz Time ended. You lost winning amount but don't worry table entry amount will get credited to your account.";
    public const string QUIZ_WRONG =
        "Wrong answer you lost this quiz and lost your winning amounts also. but dont worry table entry amount will get refunded to your account.";
    public const string QUIZ_ANSWER_FAILED = "Your answer could not be sent. Please check your network connection.";

    public const string ENGLISH_NOTE = "Answer correctly before the time runs out to claim your winning amount.";
    public const string HINDI_NOTE = "अपनी जीत की राशि पाने के लिए समय समाप्त होने से पहले सही उत्तर दें।";

    /// <summary>Seconds the result is covered while it settles.</summary>
    public const float LOADING_COVER_TIME = 2f;

    /// <summary>Seconds between the answer's result and its showing.</summary>
    public const float ANSWER_RESULT_DELAY = 1f;

    /// <summary>At this many seconds or fewer, a winner who has not answered has run out of time.</summary>
    public const int QUIZ_TIME_OUT_SECONDS = 3;

    /// <summary>
    /// Keys the quiz reader and the server share. There must be as many as answer buttons, because
    /// OnQuizDetailsFound gives button i the shuffled key i.
    /// </summary>
    public static readonly string[] OPTION_KEYS = ["optionA", "optionB", "optionC", "optionD"];

    /// <summary>The green of a won point row and the red of a lost one.</summary>
    public static readonly Color WIN_COLOR = new(0, 255, 0);
    public static readonly Color LOSE_COLOR = new(255, 0, 0);

    /// <summary>
    /// Null while no game host is running. The screen becomes findable here once its Awake has
    /// registered it as a service.
    /// </summary>
    public static WinningScreenManager? instance => GameHost.Running?.Services.Get<WinningScreenManager>();

    /// <summary>One answer button.</summary>
    public sealed class Answers
    {
        /// <summary>The option key it shows ("optionA" to "optionD").</summary>
        public string id = "";
        public required Text option;
        public required Node selectionMark;
        public required Node correctShowMark;
        public required Button button;

        /// <summary>
        /// Hides the two marks and nothing else; whether the button can be pressed is set by the
        /// caller.
        /// </summary>
        public void Reset()
        {
            selectionMark.SetActive(false);
            correctShowMark.SetActive(false);
        }

        public bool IsSelected() => selectionMark.Active;
    }

    /// <summary>The quiz and its state.</summary>
    public sealed class QuizData
    {
        public Node? quizScreen;
        public Text? question;
        public Text? remainingTimeText;
        public Node? hindiNote;
        public Node? englishNote;
        public Answers[] answers = [];
        public Button? submitButton;
        /// <summary>
        /// Set by the first quiz that can be read and not cleared again, so a repeated quiz event
        /// cannot reshuffle the options under the player.
        /// </summary>
        public bool isInitialized;
        /// <summary>
        /// True from the quiz's opening until HideQuiz. The countdown, answer, failure and back-key
        /// handlers check it first.
        /// </summary>
        public bool isQuestionShowing;
        /// <summary>
        /// While true, options cannot be changed, nothing more is sent and the countdown cannot end
        /// the quiz. OnQuizAnswerFailed sets it back to false.
        /// </summary>
        public bool isAnswerSubmited;
        /// <summary>
        /// The countdown may report several values at or under the limit, such as 3, 2 and 1; this
        /// keeps the pop-up to the first of them.
        /// </summary>
        public bool isTimeOverMessageShown;
        public bool isQuizMessageShown;
        /// <summary>
        /// Key of the marked option, not its position on screen. Empty means nothing has been
        /// chosen, which keeps submit from sending.
        /// </summary>
        public string selectedOption = "";
    }

    /// <summary>The screen's controls.</summary>
    public sealed class ChildData
    {
        public Node? onlineModeScreen;
        public Node? offlineModeScreen;
        public Node? pointModePanel;
        public Node? spawnContainer;
        public Text? messageText;
        public Node? winningHeading;
        public Node? losingHeading;
        public Node? winningButtons;
        public Node? losingButtons;
        public Node? rays;
        public Node? cupIcon;
        public Node? shareButton;
        public Node? loadingScreen;
        public Image? profileImage;
        public Image? profileImageoffline;
        public Text? profileName;
        public Text? profileNameOffline;
        public Text? amountText;
        public Text? winsText;
        public Text? lossesText;
    }

    public readonly ChildData childData = new();
    public readonly QuizData _quizData = new();

    /// <summary>
    /// The match that ended; null until Open, which is why later uses check for null.
    /// </summary>
    private InGameManager? _manager;
    private bool _isBuilt;
    /// <summary>
    /// Set on the first leave and kept, so further presses or pop-up actions do not load the menu
    /// again.
    /// </summary>
    private bool _isLeaving;
    /// <summary>
    /// Holds the routine of the first answer result and is not cleared afterwards; a non-null value
    /// makes later results ignored.
    /// </summary>
    private Coroutine? _answerRoutine;

    /// <summary>The local player won (the first of the winners list).</summary>
    public bool IsWon { get; private set; }

    /// <summary>The result is a point match's table.</summary>
    public bool IsPointResult { get; private set; }

    /// <summary>The option keys in the order the answer buttons show them.</summary>
    public IReadOnlyList<string> OptionOrder => [.. _quizData.answers.Select(a => a.id)];

    /// <summary>The result is on screen.</summary>
    public bool IsBuilt => _isBuilt;

    protected override void Awake()
    {
        ProvideService(this);
    }

    /// <summary>
    /// The result screen as the match half's screen stack builds it: this one
    /// for online matches, the practice result for practice matches.
    /// </summary>
    public static Node BuildScreen()
    {
        // The practice test comes first so that an offline match gets its own screen and this
        // component is not created for it.
        if (InGameManager.instance is { } match && match.IsOffline()) return PracticeResultScreen.BuildScreen();
        var root = new Node(NODE_NAME) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };
        root.AddComponent<WinningScreenManager>();
        return root;
    }

    protected override void Start()
    {
        // Without a match service the screen stays empty until Open is called with a manager.
        if (GetService<InGameManager>() is { } manager) Open(manager);
    }

    /// <summary>Fills the screen for the match that ended and stops the match.</summary>
    public void Open(InGameManager manager)
    {
        if (_isBuilt) return;
        // Set before any building, so Start does nothing if set-up code has already called Open.
        _isBuilt = true;
        _manager = manager;
        var details = manager.matchDetails;
        var me = PlayerDataManager.GetPlayerGameDetails();
        var winners = details.winnersList;
        // The first entry alone decides; with winners [A, B] only A has won. A null or empty list
        // counts as a loss. For a point match FillPointTable replaces this value.
        IsWon = winners is { Count: > 0 } && MatchPlayer.IsLocalUser(host, winners[0]);
        IsPointResult = details.IsPointMode;

        Build();
        // Build leaves the quiz node active, so it is hidden here until OnQuizDetailsFound shows
        // it.
        _quizData.quizScreen!.SetActive(false);
        // A picture supplied with the match options goes before the player's own avatar.
        var picture = manager.Options.LocalPicture ?? UtilityScript.LoadLocalSprite(MatchPlayer.For(host).Avatar);
        childData.profileImage!.sprite = picture;
        childData.profileImageoffline!.sprite = picture;
        childData.profileName!.text = Text.Escape(me.playerName ?? "");
        childData.cupIcon!.SetActive(!manager.IsOffline());
        if (manager.connection != null) manager.connection.socketState = MatchSocketState.None;

        if (IsPointResult)
        {
            // The rows come from the last player-state text the match kept, not from the winners
            // list.
            FillPointTable(manager.lastPlayerObjectResponse);
            childData.onlineModeScreen!.SetActive(false);
            childData.offlineModeScreen!.SetActive(false);
            childData.pointModePanel!.SetActive(true);
        }
        else
        {
            // Both panels are switched on for the moment; FillResult turns off the one that does
            // not belong to this match.
            childData.onlineModeScreen!.SetActive(true);
            childData.offlineModeScreen!.SetActive(true);
            childData.pointModePanel!.SetActive(false);
            FillResult(manager, me);
        }

        // Stopping the match empties the connection's queue; the quiz events
        // that came before this screen are kept for it and handed over now.
        manager.StopGame();
        // The kept quiz may arrive during this call. OnQuizDetailsFound needs _isBuilt, _manager,
        // IsWon and the quiz controls, so this has to follow the building and filling above.
        if (manager.connection != null) manager.connection.OnResultScreenOpened();
        else host.Services.Get<SocketController>()?.OnResultScreenOpened();
        // The cover starts after the hand-over, but a quiz opened by then is drawn above it and
        // can be answered straight away.
        StartCoroutine(HideLoadingCover());
    }

    /// <summary>
    /// Covers the result for 2 seconds, then fades for 0.25, so 2.25 seconds in all. Waits and fade
    /// run on real time and therefore finish even if game time is stopped.
    /// </summary>
    private IEnumerator HideLoadingCover()
    {
        var cover = childData.loadingScreen!;
        cover.SetActive(true);
        yield return new WaitForSecondsRealtime(LOADING_COVER_TIME);
        host.Tweens.Fade(cover, 0f, 0.25f).SetUnscaled();
        // Matches the length of the fade, so the cover is not switched off halfway through it.
        yield return new WaitForSecondsRealtime(0.25f);
        // The cover's backdrop is a hit target, so it is deactivated rather than just left
        // transparent over the buttons.
        cover.SetActive(false);
    }

    // ------------------------------------------------------------ results

    private void FillResult(InGameManager manager, PlayerGameDetails me)
    {
        // Fills the win or loss panel from IsWon, which Open must have set already. The offline
        // branch returns early, so amounts and counts are written for online matches alone.
        var details = manager.matchDetails;
        childData.winningHeading!.SetActive(IsWon);
        childData.losingHeading!.SetActive(!IsWon);
        childData.messageText!.text = Text.Escape(LanguageManager.ConvertToDisplayText(IsWon ? YOU_WON : YOU_LOSE));
        childData.messageText.color = IsWon ? Theme.Gold : Theme.Loss;
        if (manager.IsOffline())
        {
            // Offline, the losing button row is used for a win as well; it holds just a Home
            // button.
            childData.winningButtons!.SetActive(false);
            childData.losingButtons!.SetActive(true);
            childData.onlineModeScreen!.SetActive(false);
            childData.offlineModeScreen!.SetActive(true);
            childData.rays!.SetActive(false);
            childData.profileNameOffline!.text = Text.Escape(me.playerName ?? "");
            FireBaseAnalyticsIntegration.SharedInstance.LogEvent(FireBaseAnalyticsIntegration.PracticeMode, FireBaseAnalyticsIntegration.Comp_play_End,
                Param_6: IsWon ? "win" : "lose");
            return;
        }

        childData.offlineModeScreen!.SetActive(false);
        childData.onlineModeScreen!.SetActive(true);
        childData.winningButtons!.SetActive(IsWon);
        childData.losingButtons!.SetActive(!IsWon);
        childData.rays!.SetActive(IsWon);
        // A winner sees the prize and a loser the stake: with an entry of 10 and a prize of 18
        // this reads "+18" or "-10".
        childData.amountText!.text = IsWon ? "+" + AmountText(details.winnigAmount) : "-" + AmountText(details.entryAmount);
        childData.amountText.color = IsWon ? Theme.Gold : Theme.Loss;
        // The rupee sign stands just before the amount, and a loss is drawn in red.
        if (childData.amountText.node.Parent is { } pill)
        {
            // The parent is the pill made in BuildOnlinePanel. Its outline takes the result's
            // colour along with the text.
            if (pill.GetComponent<Panel>() is { } frame) frame.outlineColor = IsWon ? Theme.Gold : Theme.Loss;
            if (pill.Find("Rupee")?.GetComponent<Text>() is { } rupee)
            {
                // The measured width can exceed the box, so it is capped at the box's own width;
                // otherwise a long amount would push the sign too far left.
                float width = Math.Min(childData.amountText.preferredWidth, childData.amountText.node.Size.X);
                // Works from the amount's centre at 30: half its width, a gap of 10, then half the
                // sign's width. For an amount 200 wide and a sign 80 wide, 30 - 100 - 10 - 40 =
                // -120, so the sign ends at -80 and the amount starts at -70.
                rupee.node.Position = new Vector2(30f - width / 2f - 10f - rupee.node.Size.X / 2f, rupee.node.Position.Y);
                rupee.color = childData.amountText.color;
            }
            childData.amountText.node.Position = new Vector2(30f, childData.amountText.node.Position.Y);
        }
        // A lost match keeps the cup on screen but dulls it with a greyish, partly transparent
        // tint.
        if (!IsWon && childData.cupIcon?.GetComponent<Image>() is { } cup) cup.color = new Color(150, 156, 190, 170);
        // The counts in the record are taken as those before this match, so the result is added
        // for display only. With 7 wins and 4 losses, a win shows 8 and 4, a loss 7 and 5.
        childData.winsText!.text = (me.totalWin + (IsWon ? 1 : 0)).ToString(CultureInfo.InvariantCulture);
        childData.lossesText!.text = (me.totalLoss + (IsWon ? 0 : 1)).ToString(CultureInfo.InvariantCulture);
        // Every mode other than ONLINE is logged under the play-with-friends names.
        bool isPublic = details.gameMode == GameMode.ONLINE;
        FireBaseAnalyticsIntegration.SharedInstance.LogEvent(
            isPublic ? FireBaseAnalyticsIntegration.Online_Multiplayer : FireBaseAnalyticsIntegration.Play_With_Friends,
            isPublic ? FireBaseAnalyticsIntegration.Online_Multiplayer_End : FireBaseAnalyticsIntegration.With_Friends_End,
            IsWon ? "win" : "lose", "source");
    }

    /// <summary>A money amount as a plain decimal number: 10, 36, 2.5.</summary>
    public static string AmountText(decimal amount) => SocketPayloads.DecimalText(amount);

    /// <summary>One row of the point table, as read from the last table state.</summary>
    public sealed record PointRow(string userId, string userName, string totalScore, bool isWin, decimal winLossAmount);

    /// <summary>
    /// The rows of a point match's last table state, in its order. "isWin" counts
    /// as won when it is true, 1 or the text "1" or "true"; anything else is a loss.
    /// </summary>
    public static IReadOnlyList<PointRow> ReadPointRows(string? playerObject)
    {
        // Stays empty for null, blank or malformed text and for JSON that is not an array, so the
        // caller can loop without checks and gets a table with no rows.
        var rows = new List<PointRow>();
        if (string.IsNullOrWhiteSpace(playerObject)) return rows;
        JsonNode? tree;
        try
        {
            // Nesting deeper than 16 levels raises a JsonException too and ends as an empty list.
            tree = JsonNode.Parse(playerObject, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return rows;
        }
        // Also catches the JSON text "null", which parses to a null node.
        if (tree is not JsonArray array) return rows;
        foreach (var item in array)
        {
            // Entries that are not objects are skipped, so a row's index can be lower than its
            // position in the text.
            if (item is not JsonObject o) continue;
            // Missing fields become empty text. The amount loses its sign because FillPointTable
            // writes plus or minus from isWin: "-12.5" is kept as 12.5, and text that is not a
            // number as 0.
            rows.Add(new PointRow(TextOf(o["userId"]), TextOf(o["userName"]), TextOf(o["totalScore"]), IsTrue(o["isWin"]),
                decimal.TryParse(TextOf(o["winLossAmount"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) ? Math.Abs(amount) : 0m));
        }
        return rows;
    }

    /// <summary>
    /// Reads a value as text whatever its JSON type, since the same field may come as a number or a
    /// string. Numbers keep their JSON spelling; null, objects and arrays give empty text.
    /// </summary>
    private static string TextOf(JsonNode? n) => n is JsonValue v
        ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        }
        : "";

    private static bool IsTrue(JsonNode? n)
    {
        // The comparison is on text, so 1, "1", true and " True " count as won, while 1.0 stays
        // "1.0" and does not.
        var text = TextOf(n).Trim();
        return text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }

    private void FillPointTable(string playerObject)
    {
        var container = childData.spawnContainer!;
        container.DestroyChildren();
        // Stays false when no row belongs to the local player, which then shows as a loss.
        bool localWon = false;
        var rows = ReadPointRows(playerObject);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool isMe = MatchPlayer.IsLocalUser(host, row.userId);
            if (isMe) localWon = row.isWin;
            // Rows are created at the same spot; the container's layout group spreads them out in
            // the Rebuild after the loop.
            var line = Ui.Node(container, "Row" + i, 0, 0, 880, 112);
            Ui.Panel(line, "Bg", 0, 0, 880, 112, isMe ? Theme.RowHighlight : Theme.RowFill, 28);
            // The mark's node name changes with the result, as does its picture.
            Ui.Image(line, row.isWin ? "WinMark" : "LoseMark", row.isWin ? LobbyArt.Tick() : LobbyArt.Cross(), -380, 0, 64, 64, 1);
            Ui.Fit(Ui.Text(line, "Name", Text.Escape(row.userName), -170, 0, 300, 80, TypeScale.Name, Theme.TextLight, bold: isMe,
                align: TextAnchor.MiddleLeft, order: 1));
            Ui.Fit(Ui.Text(line, "Score", Text.Escape(row.totalScore), 60, 0, 120, 80, TypeScale.Body, Theme.TextLight, bold: true, order: 1));
            var color = row.isWin ? WIN_COLOR : LOSE_COLOR;
            Ui.Fit(Ui.Text(line, "Result", LanguageManager.ConvertToDisplayText(row.isWin ? "WIN" : "LOSE"), 200, 0, 130, 80, TypeScale.Name, color,
                bold: true, order: 1));
            Ui.Fit(Ui.Text(line, "Amount", (row.isWin ? "+" : "-") + AmountText(row.winLossAmount), 350, 0, 150, 80, TypeScale.Name, color,
                bold: true, order: 1));
            line.Alpha = 0f;
            // Rows appear one after another: the first starts after 0.2 seconds, the fourth after
            // 0.2 + 3 * 0.1 = 0.5.
            host.Tweens.Fade(line, 1f, 0.3f).SetDelay(0.2f + i * 0.1f).SetUnscaled();
        }
        container.GetComponent<LayoutGroup>()?.Rebuild();
        // The table overrules what Open took from the winners list, so IsWon agrees with the row
        // the player sees.
        IsWon = localWon;
        childData.shareButton!.SetActive(localWon);
        // Home makes room for share beside it.
        if (childData.winningButtons!.Find("Home") is { } home) home.Position = new Vector2(localWon ? -225 : 0, 0);
        childData.winningHeading!.SetActive(localWon);
        childData.losingHeading!.SetActive(!localWon);
        childData.messageText!.text = Text.Escape(LanguageManager.ConvertToDisplayText(localWon ? YOU_WON : YOU_LOSE));
        childData.messageText.color = localWon ? Theme.Gold : Theme.Loss;
        childData.rays!.SetActive(localWon);
        // In a point match this row of buttons serves winners and losers alike; only the Share
        // button depends on the result.
        childData.winningButtons!.SetActive(true);
        childData.losingButtons!.SetActive(false);
    }

    // ------------------------------------------------------------ quiz

    private bool IsQuizMatch => _manager is { } m && !m.IsOffline() && !m.IsPointMode();

    /// <summary>The quiz ("quiz"): shown once, to the winner of a classic or quick online table.</summary>
    public void OnQuizDetailsFound(string data)
    {
        var quiz = _quizData;
        // A quiz that comes before Open has run is dropped here, as is one for a loser, a practice
        // or point match, or a second one.
        if (!_isBuilt || !IsQuizMatch || !IsWon || quiz.isInitialized) return;
        if (SocketPayloadReader.ReadQuiz(data) is not { } read)
        {
            Debug.LogWarning("The quiz could not be read.");
            return;
        }
        // Set after the read has succeeded, so an unreadable quiz does not block a good one that
        // follows.
        quiz.isInitialized = true;
        quiz.question!.text = Text.Escape(read.queTitle);
        // The spread makes a fresh list, so shuffling leaves OPTION_KEYS in order.
        var keys = ValidationsScript.ShuffleList([.. OPTION_KEYS], host.Random);
        for (int i = 0; i < quiz.answers.Length; i++)
        {
            var answer = quiz.answers[i];
            // The button keeps the key of the option it shows. If the shuffled order is C, A, D,
            // B, pressing the top button selects "optionC", and that is what the server gets.
            answer.id = keys[i];
            answer.option.text = Text.Escape(OptionText(read, keys[i]));
            answer.Reset();
            answer.button.interactable = true;
        }
        // Both notes sit in the same place, so exactly one is shown, by interface language.
        quiz.hindiNote!.SetActive(LanguageManager.IsHindi);
        quiz.englishNote!.SetActive(!LanguageManager.IsHindi);
        // Blank until the first countdown event brings a number.
        quiz.remainingTimeText!.text = "";
        quiz.quizScreen!.SetActive(true);
        quiz.quizScreen.Alpha = 0f;
        host.Tweens.Fade(quiz.quizScreen, 1f, 0.25f).SetUnscaled();
        // Has to be true before the autoplay step below, because OnClickOnAnswer ignores presses
        // while no question is showing.
        quiz.isQuestionShowing = true;
        // Submit stays off until an option is marked.
        quiz.submitButton!.interactable = false;
        quiz.selectedOption = "";

        // Autoplay answers as a player would: it picks an option and submits it.
        if (_manager is { IsAutoplay: true })
        {
            var key = InGameManager.AnswerFor(read);
            // The key is turned into its shuffled position first. If no button has it, FindIndex
            // gives -1, which OnClickOnAnswer rejects.
            OnClickOnAnswer(Array.FindIndex(quiz.answers, a => a.id == key));
            OnClickOnSubmit();
        }
    }

    /// <summary>
    /// Anything but the first three keys falls to option D; the caller passes keys from
    /// OPTION_KEYS, so that case stands for "optionD".
    /// </summary>
    private static string OptionText(SocketQuiz quiz, string key) => key switch
    {
        "optionA" => quiz.optionA,
        "optionB" => quiz.optionB,
        "optionC" => quiz.optionC,
        _ => quiz.optionD,
    };

    /// <summary>An answer was pressed: it alone is marked, and submit is enabled.</summary>
    public void OnClickOnAnswer(int index)
    {
        var quiz = _quizData;
        // Once an answer is submitted the marks are frozen, so the screen keeps showing the option
        // that was sent.
        if (!quiz.isQuestionShowing || quiz.isAnswerSubmited || index < 0 || index >= quiz.answers.Length) return;
        for (int i = 0; i < quiz.answers.Length; i++)
        {
            var answer = quiz.answers[i];
            // Each button is set on every press, which clears the earlier choice without having to
            // remember it.
            answer.selectionMark.SetActive(i == index);
            if (answer.button.targetGraphic is Panel face)
            {
                face.color = i == index ? Theme.RowHighlight : Theme.RowFill;
                face.outlineColor = i == index ? Theme.Gold : Theme.NightCardEdge;
            }
        }
        quiz.selectedOption = quiz.answers[index].id;
        quiz.submitButton!.interactable = true;
    }

    /// <summary>Submit: the chosen key is sent once.</summary>
    public void OnClickOnSubmit()
    {
        var quiz = _quizData;
        // The answer goes out only if one is chosen and none is already on its way.
        if (!quiz.isAnswerSubmited && quiz.selectedOption.Length > 0) SendAnswer(quiz.selectedOption);
        quiz.submitButton!.interactable = false;
        quiz.isAnswerSubmited = true;
    }

    /// <summary>The option keys sent, in order (each answer once).</summary>
    public List<string> SentAnswers { get; } = [];

    private void SendAnswer(string option)
    {
        // Noted before a route is picked, so an answer with no connection to go on is listed too.
        SentAnswers.Add(option);
        // The match's own connection is preferred; the socket service is the fallback when the
        // match has none.
        if (_manager?.connection is { } connection) connection.SubmitQuizAnswer(option);
        else if (host.Services.Get<SocketController>() is { } socket) socket.SubmitQuizAns(option);
        else Debug.LogWarning("The quiz answer has no connection to go on.");
    }

    /// <summary>
    /// The answer could not be delivered (the connection did not come back):
    /// the player is told and may send it again while the question is up.
    /// </summary>
    public void OnQuizAnswerFailed()
    {
        var quiz = _quizData;
        if (!quiz.isQuestionShowing) return;
        quiz.isAnswerSubmited = false;
        // The choice was kept, so the player can press submit again without choosing anew.
        quiz.submitButton!.interactable = quiz.selectedOption.Length > 0;
        MessageUtilities.ShowSingleButtonPopUP(QUIZ_ANSWER_FAILED);
    }

    /// <summary>The quiz's countdown ("gameOverTime"), in whole seconds.</summary>
    public void OnGameOverCountDownFound(string data)
    {
        var quiz = _quizData;
        if (!quiz.isQuestionShowing || SocketPayloadReader.ReadSeconds(data) is not { } value) return;
        // Drops the fraction and keeps the value between 0 and 1,000,000, well inside what a long
        // holds: 12.9 shows as 12 and -1 as 0.
        long seconds = (long)Math.Max(0m, decimal.Truncate(Math.Min(value, 1_000_000m)));
        quiz.remainingTimeText!.text = Text.Escape(LanguageManager.ConvertToDisplayText(TIME_REMAINING)) + seconds.ToString(CultureInfo.InvariantCulture);
        // The text above is updated in any case; the rest is for running out of time. At 4 seconds
        // nothing more happens, at 3 an unanswered quiz is closed to input and the pop-up opens.
        if (quiz.isAnswerSubmited || seconds > QUIZ_TIME_OUT_SECONDS || quiz.isTimeOverMessageShown) return;
        quiz.isTimeOverMessageShown = true;
        quiz.submitButton!.interactable = false;
        foreach (var answer in quiz.answers) answer.button.interactable = false;
        MessageUtilities.ShowSingleButtonPopUP(QUIZ_TIME_ENDED, LeaveTable);
    }

    /// <summary>The answer's result ("submitQuizAnsRes"), shown a second later.</summary>
    public void OnQuizAnswerFound(string data)
    {
        if (!_quizData.isQuestionShowing || SocketPayloadReader.ReadQuizResult(data) is not { } result) return;
        // The first result stands; another arriving during the delay or later is ignored.
        if (_answerRoutine != null) return;
        _answerRoutine = StartCoroutine(WaitAndShowAnswer(result));
    }

    private IEnumerator WaitAndShowAnswer(SocketQuizResult result)
    {
        yield return new WaitForSecondsRealtime(ANSWER_RESULT_DELAY);
        var quiz = _quizData;
        // Checked again because the quiz may have been hidden, or its message shown, during the
        // wait.
        if (!quiz.isQuestionShowing || quiz.isQuizMessageShown) yield break;
        quiz.isQuizMessageShown = true;
        quiz.submitButton!.interactable = false;
        // A right answer closes just the quiz and returns to the result screen, while a wrong one
        // leads out of the table.
        if (result.success) MessageUtilities.ShowSingleButtonPopUP(QUIZ_WON, HideQuiz);
        else MessageUtilities.ShowSingleButtonPopUP(QUIZ_WRONG, LeaveTable);
        foreach (var answer in quiz.answers)
        {
            answer.button.interactable = false;
            // Matched by key because the buttons are shuffled. A key that none of them holds
            // leaves all four without a tick.
            answer.correctShowMark.SetActive(answer.id == result.answer);
        }
    }

    private void HideQuiz()
    {
        // With the flag off, late quiz events are ignored and the back key leaves without asking.
        _quizData.isQuestionShowing = false;
        _quizData.quizScreen!.SetActive(false);
    }

    /// <summary>The quiz is on screen.</summary>
    public bool IsQuizShowing => _quizData.isQuestionShowing;

    // ------------------------------------------------------------ buttons

    /// <summary>"back" as the back key, "home" leaves the table, "share" shares the game link.</summary>
    public void OnClickOnButton(string eventName)
    {
        // "back" is left out because OnClickedOnBackButton plays the click itself and it would
        // sound twice.
        if (eventName != "back") SoundManager.Play(Sounds.Click);
        switch (eventName)
        {
            case "back":
                OnClickedOnBackButton();
                break;
            case "home":
                LeaveTable();
                break;
            case "share":
                ShareGameLink();
                break;
        }
    }

    /// <summary>Without the quiz the table is left; during it the player is asked first.</summary>
    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        if (_quizData.isQuestionShowing)
        {
            // Leaving is tied to the first action; the second is null, so declining changes
            // nothing here.
            MessageUtilities.ShowDoubleButtonPopUP(QUIZ_LEAVE_QUESTION, LeaveTable, null);
            return;
        }
        LeaveTable();
    }

    private void ShareGameLink()
    {
        var code = PlayerDataManager.GetPlayerGameDetails().referal_code ?? "";
        // Logs whether there is a referral code, not the code itself.
        Debug.Log("Share asked for" + (code.Length > 0 ? " with a referral code" : "") + "; this build has no share sheet.");
    }

    private void LeaveTable()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        _manager?.LoadMainMenu();
    }

    /// <summary>Back from the background: the winner must reach the server again at once to answer.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        // Runs on the return, when pause is false, and only for a screen that is open and not
        // already being left.
        if (pause || !_isBuilt || _isLeaving) return;
        if (_manager?.connection is { } connection) connection.OnResumeGame();
        else host.Services.Get<SocketController>()?.OnResumeGame();
    }

    protected override void Update()
    {
        // Turns the rays only while they are visible, on unscaled time so that stopped game time
        // does not freeze them. Before Build the field is null and the pattern fails.
        if (childData.rays is { ActiveInHierarchy: true } rays) rays.Rotation += 20f * host.Clock.unscaledDeltaTime;
    }

    // ------------------------------------------------------------ layout

    private void Build()
    {
        var dim = Ui.Dimmer(node, "Dim", 215, 0);
        dim.node.Alpha = 0f;
        host.Tweens.Fade(dim.node, 1f, 0.3f).SetUnscaled();

        // A node without size at the middle of the width; the panels inside are placed relative to
        // it, so scaling this one node makes them all grow from that point.
        var content = Ui.Node(node, "Content", 540, 880, 0, 0, 1);
        content.Scale = new Vector2(0.85f, 0.85f);
        host.Tweens.Scale(content, Vector2.One, 0.4f).SetEase(Ease.OutBack).SetUnscaled();

        var rays = Ui.Image(content, "Rays", BoardArt.Burst(), 0, -560, 820, 820, 0);
        rays.color = Theme.Gold.WithAlpha(0.5f);
        childData.rays = rays.node;
        childData.cupIcon = Ui.Image(content, "Cup", LobbyArt.Trophy(), 0, -580, 250, 275, 1).node;

        // The two headings are empty groups in the same place. The words come from MessageText,
        // which is shared by both outcomes.
        childData.winningHeading = Ui.Node(content, "WinningHeading", 0, -360, 900, 130, 3);
        childData.losingHeading = Ui.Node(content, "LosingHeading", 0, -360, 900, 130, 3);
        childData.messageText = Ui.Fit(Ui.Text(content, "MessageText", "", 0, -360, 900, 130, TypeScale.Display, Theme.Gold, bold: true, order: 4));
        childData.messageText.node.Scale = new Vector2(0.6f, 0.6f);
        host.Tweens.Scale(childData.messageText.node, Vector2.One, 0.5f).SetEase(Ease.OutBack).SetDelay(0.15f).SetUnscaled();

        BuildOnlinePanel(content);
        BuildOfflinePanel(content);
        BuildPointPanel(content);

        var winning = Ui.Node(content, "WinningButtons", 0, 640, 900, 140, 5);
        Ui.Button(winning, "Home", "Home", 0, 0, 420, 130, ButtonStyle.Green, () => OnClickOnButton("home"), out _);
        // Share sits at 225 and Home at 0 until FillPointTable moves Home to -225. Both are 420
        // wide, which leaves a gap of 30 between them.
        childData.shareButton = Ui.Button(winning, "Share", "Share", 225, 0, 420, 130, ButtonStyle.Orange, () => OnClickOnButton("share"), out _).node;
        childData.shareButton.SetActive(false);
        childData.winningButtons = winning;
        var losing = Ui.Node(content, "LosingButtons", 0, 640, 900, 140, 5);
        Ui.Button(losing, "Home", "Home", 0, 0, 420, 130, ButtonStyle.Blue, () => OnClickOnButton("home"), out _);
        childData.losingButtons = losing;

        BuildQuiz();

        // Order 50 puts the cover over the content at 1 and under the quiz at 60.
        var cover = Ui.Node(node, "LoadingScreen", 540, 960, 1080, 1920, 50);
        // Has no picture, just a flat colour, and takes hits so that the buttons beneath cannot be
        // pressed while it is up.
        var coverDim = Ui.Image(cover, "Dim", null, 0, 0, 1080, 1920, 0, hit: true);
        coverDim.color = Theme.BusyBackdrop;
        var spinner = Ui.Image(cover, "Spinner", Ui.SpinnerSprite(170), 0, 0, 150, 150, 1);
        host.Tweens.RotateBy(spinner.node, -360f, 1.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUnscaled();
        childData.loadingScreen = cover;
    }

    private void BuildOnlinePanel(Node content)
    {
        var panel = Ui.NightCard(content, "OnlineModeScreen", 0, 130, 900, 720, 2).node;
        childData.onlineModeScreen = panel;
        var photo = Ui.Image(panel, "ProfileImage", null, 0, -230, 190, 190, 1);
        childData.profileImage = photo;
        Ui.Image(panel, "Frame", LobbyArt.PhotoFrame(true), 0, -230, 214, 214, 2);
        childData.profileName = Ui.Fit(Ui.Text(panel, "ProfileName", "", 0, -85, 760, 70, TypeScale.Emphasis, Theme.TextLight, bold: true, order: 1));

        var amount = Ui.Panel(panel, "AmountPill", 0, 40, 560, 140, Theme.NightCardBottom, 70, 1);
        amount.outlineColor = Theme.Gold;
        amount.outlineWidth = 4;
        // FillResult looks this node up by the name "Rupee" and moves it; after a rename the sign
        // would stay where it is put here.
        Ui.Text(amount.node, "Rupee", "₹", -190, -4, 80, 110, TypeScale.Title, Theme.Gold, bold: true, align: TextAnchor.MiddleRight);
        childData.amountText = Ui.Fit(Ui.Text(amount.node, "AmountText", "", 30, -4, 400, 120, TypeScale.Display, Theme.Gold, bold: true));

        var stats = Ui.Node(panel, "Stats", 0, 230, 760, 150, 1);
        childData.winsText = StatBox(stats, "Wins", -200, Theme.Gold);
        childData.lossesText = StatBox(stats, "Losses", 200, Theme.Loss);
    }

    private static Text StatBox(Node parent, string key, float x, Color color)
    {
        var box = Ui.Panel(parent, key, x, 0, 340, 150, Theme.RowFill, 30);
        Ui.Label(box.node, "Label", key, 0, -38, 300, 56, TypeScale.Small, Theme.TextMuted, bold: true);
        // The caller keeps the returned value text, and FillResult replaces the "0" with the
        // count.
        return Ui.Fit(Ui.Text(box.node, "Value", "0", 0, 26, 300, 80, TypeScale.Title, color, bold: true));
    }

    private void BuildOfflinePanel(Node content)
    {
        var panel = Ui.Node(content, "OfflineModeScreen", 0, -140, 600, 300, 2);
        childData.offlineModeScreen = panel;
        // This picture and the name below are tiny and inactive, so they are not seen. They exist
        // because Open and FillResult write to them without a null check.
        childData.profileImageoffline = Ui.Image(panel, "ProfileImage", null, 0, 0, 1, 1, 1);
        childData.profileImageoffline.node.SetActive(false);
        childData.profileNameOffline = Ui.Text(panel, "ProfileName", "", 0, 0, 1, 1, TypeScale.Name, Theme.TextLight);
        childData.profileNameOffline.node.SetActive(false);
    }

    private void BuildPointPanel(Node content)
    {
        var panel = Ui.NightCard(content, "PointModePanel", 0, 170, 960, 760, 2).node;
        childData.pointModePanel = panel;
        // The header columns follow the rows built in FillPointTable: names at -170 and scores at
        // 60. The amount title at 280 spans the result at 200 and the amount at 350, so move them
        // together.
        var header = Ui.Node(panel, "Header", 0, -310, 880, 70, 1);
        Ui.Label(header, "Name", "Players", -170, 0, 300, 60, TypeScale.Small, Theme.TextMuted, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(header, "Score", "Score", 60, 0, 150, 60, TypeScale.Small, Theme.TextMuted, bold: true);
        Ui.Label(header, "Amount", "Win Amount :", 280, 0, 300, 60, TypeScale.Small, Theme.TextMuted, bold: true);
        childData.spawnContainer = Ui.Column(panel, "Rows", 0, -255, 880, 18, 1).node;
    }

    private void BuildQuiz()
    {
        var quiz = _quizData;
        // Above the loading cover: a quiz held for this screen is answerable the moment it opens.
        var screen = Ui.Node(node, "Quiz", 540, 960, 1080, 1920, 60);
        quiz.quizScreen = screen;
        var dim = Ui.Image(screen, "Dim", null, 0, 0, 1080, 1920, 0, hit: true);
        dim.color = Theme.Dimmer.WithAlpha(0.8f);

        var card = Ui.NightCard(screen, "Card", 0, 20, 960, 1480, 1).node;
        var badge = Ui.Panel(card, "Badge", 0, -700, 300, 84, Theme.Gold, 42, 2);
        Ui.Label(badge.node, "Label", "Quiz", 0, -2, 260, 70, TypeScale.Emphasis, Theme.InkOnGold, bold: true);

        // Built at the same position as the Hindi note; OnQuizDetailsFound leaves one of them on.
        quiz.englishNote = Ui.Fit(Ui.Text(card, "EnglishNote", ENGLISH_NOTE, 0, -585, 860, 100, TypeScale.Caption, Theme.TextMuted, order: 1)).node;
        quiz.hindiNote = Ui.Fit(Ui.Text(card, "HindiNote", HINDI_NOTE, 0, -585, 860, 100, TypeScale.Caption, Theme.TextMuted, order: 1)).node;
        quiz.question = Ui.Fit(Ui.Text(card, "Question", "", 0, -420, 860, 200, TypeScale.Heading, Theme.TextLight, bold: true, order: 1));

        quiz.answers = new Answers[4];
        for (int i = 0; i < 4; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by the closures
            // and would be 4 for every button by the time one is pressed.
            int index = i;
            // Gives -210, -60, 90 and 240. With a height of 126 the buttons stand 24 apart.
            float y = -210 + i * 150;
            var face = Ui.Panel(card, "Answer" + i, 0, y, 840, 126, Theme.RowFill, 30, 1);
            face.outlineColor = Theme.NightCardEdge;
            face.outlineWidth = 3;
            // The panel itself is the press area, as the button is added to its node by hand
            // rather than through Ui.Button.
            face.raycastTarget = true;
            var button = face.node.AddComponent<Button>();
            button.targetGraphic = face;
            button.onClick.AddListener(() =>
            {
                SoundManager.Play(Sounds.Click);
                OnClickOnAnswer(index);
            });
            // The plain ring is always there; the selection mark lies at the same spot one order
            // higher and covers it when active.
            Ui.Image(face.node, "Ring", LobbyArt.EmptyRing(), -360, 0, 64, 64, 1);
            var selected = Ui.Image(face.node, "SelectionMark", LobbyArt.SelectionRing(), -360, 0, 64, 64, 2).node;
            var correct = Ui.Image(face.node, "CorrectShowMark", LobbyArt.Tick(), 360, 0, 70, 70, 2).node;
            var option = Ui.Fit(Ui.Text(face.node, "Option", "", 10, 0, 600, 100, TypeScale.Emphasis, Theme.TextLight, bold: true,
                align: TextAnchor.MiddleLeft, order: 2));
            var answer = new Answers { option = option, selectionMark = selected, correctShowMark = correct, button = button };
            // The marks are created active, so they are hidden before the quiz is first shown.
            answer.Reset();
            quiz.answers[i] = answer;
        }

        quiz.remainingTimeText = Ui.Fit(Ui.Text(card, "RemainingTime", "", 0, 430, 800, 80, TypeScale.Emphasis, Theme.Gold, bold: true, order: 1));
        quiz.submitButton = Ui.Button(card, "Submit", "Submit", 0, 580, 480, 140, ButtonStyle.Green, OnClickOnSubmit, out _, 2);
    }
}
