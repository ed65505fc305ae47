/*
 * Takes a seat through its turn, online and offline. OnTurnStarted opens the die, the landed
 * number returns through OnDiceNumberFound, and an offer routine waits for walking tokens before
 * OfferMove highlights what can move and, where no tap is needed, clicks a token itself.
 * OnTurnCompleted checks for a win and, offline, has the manager switch turns; online, announced
 * rolls and moves come in through OnDiceRollEventFound and OnTokenMoveEventFound instead. Init has
 * to come first, because it binds the die's callback and the panel parts, which may be missing and
 * stay null. Waiting is done by pooled routines whose handles sit in fields, so a newer request or
 * the turn's end can stop them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// One seat: its player, its four tokens, its path, its die and its panel.
/// </summary>
public sealed class PlayerScript : Component, IFloatTweenTarget
{
    public PlayerDetails playerDetails = new();
    public TokenScript[] tokens = [];
    public WayPoint[] wayPoints = [];
    public DiceScript? dice;
    /// <summary>
    /// The seat's offset on the board, in steps of 13: 26 gives SeatIndex 2.
    /// </summary>
    public int globalValue;
    /// <summary>
    /// True once all the seat's tokens are home; it bars a further turn and stops the win from
    /// being reported twice.
    /// </summary>
    public bool isPass;
    public bool isLeft;
    /// <summary>
    /// The number of the current roll, set when the die lands or, for a move announced by the
    /// server, by that announcement.
    /// </summary>
    public DiceNumber diceResult;
    /// <summary>
    /// Whole seconds as displayed, so during a server countdown it is three below the server's own
    /// time.
    /// </summary>
    public int turnRemainingTime;
    public int continuesSixAppearCount;
    public BoardColors boardColor;

    // Panel parts.
    public Node? playerBoardUI;
    public Text? playerName;
    public Image? profileImage;
    public Image? timerBar;
    public Node? turnGlowAnimation;
    public Node? leftImage;
    public Node? messagePopUp;
    /// <summary>
    /// The bubble's scale as laid out in the panel, kept because the pop-up animation starts from
    /// zero and needs a size to grow back to.
    /// </summary>
    public Vector2 messagePopUpInitialScale = Vector2.One;
    public Image? emojiImage;
    public Image[] lifeImages = [];
    public Text? totalScoreText;
    public Text? moverPos;
    public Node? winEffect;

    private Coroutine? _messageRoutine;
    private Coroutine? _computerRollRoutine;
    private Coroutine? _offerRoutine;
    /// <summary>
    /// Not null while a tapped roll waits for a walking token, which is how RequestLocalRoll
    /// ignores further taps.
    /// </summary>
    private Coroutine? _pendingRollRoutine;
    private readonly WaitUntil _untilTokensIdle;

    /// <summary>
    /// These waits keep their length, so all seats can share them; ComputerRollRoutine has a wait
    /// of its own because its length changes from turn to turn.
    /// </summary>
    private static readonly WaitForSeconds _bubbleShowWait = new(2f);
    private static readonly WaitForSeconds _bubbleHideWait = new(0.3f);

    // The routines of every turn are made with the seat, so playing makes none.
    public PlayerScript()
    {
        // The pools are filled here and not in field initialisers because their lambdas capture
        // this, which C# does not allow there.
        _offers = new(() => new OfferRoutine(this), 1);
        _computerRolls = new(() => new ComputerRollRoutine(this), 1);
        _idleRolls = new(() => new RollWhenIdleRoutine(this), 1);
        _messages = new(() => new MessageRoutine(this), 1);
        _emojis = new(() => new EmojiRoutine(this), 1);
        _untilTokensIdle = new WaitUntil(() => !IsMovingAnyToken());
    }

    /// <summary>Waits until none of the seat's tokens is walking (made once per seat).</summary>
    private WaitUntil UntilTokensIdle => _untilTokensIdle;

    /// <summary>Board seat 0..3.</summary>
    public int SeatIndex => globalValue / 13;

    /// <summary>
    /// The tokens array must be filled before this call. The order inside matters: the panel is
    /// searched before the die is set up because it may bring its own die, and a player who has
    /// left is marked last because FillPanel hides the left picture.
    /// </summary>
    public void Init(PlayerDetails playerData, Sprite tokenPicture, int globalValueToAssign, WayPoint[] wayPointToAssign,
        BoardColors tokenColorIndex, Node? seatPanel, Sprite leftPicture, Sprite highlightPicture)
    {
        playerBoardUI = seatPanel;
        globalValue = globalValueToAssign;
        playerDetails = playerData;
        wayPoints = wayPointToAssign;
        boardColor = tokenColorIndex;

        // The index k becomes the token's number within the seat, and OnTokenMoveEventFound uses
        // the server's token id as the same index.
        for (int k = 0; k < tokens.Length; k++)
            tokens[k].Init(this, tokenPicture, k, tokenColorIndex, highlightPicture);

        if (seatPanel != null)
        {
            MatchScene.PaintPanel(seatPanel, tokenColorIndex);
            FindPanelParts(seatPanel, leftPicture);
        }
        if (dice != null)
        {
            dice.playerScript = this;
            // The callback is the way a landed number gets back to the seat; without it no move
            // would be offered after a roll.
            dice.Initialize(OnDiceNumberFound, tokenColorIndex.ToString());
            dice.ToggleDiceButton(false, false, playerDetails.userId);
            dice.ToggleCover(true);
        }
        FillPanel();
        // The seat may have been marked as left before it had a panel, so the call is repeated now
        // that there is one to show it on.
        if (isLeft || playerDetails.isPlayerLeft) OnPlayerLeft();
    }

    /// <summary>
    /// Looks the parts up by their path in the panel. A part that is not found stays null, and the
    /// methods that use it skip it.
    /// </summary>
    private void FindPanelParts(Node panel, Sprite leftPicture)
    {
        playerName = panel.Find("Name")?.GetComponent<Text>();
        profileImage = panel.Find("Avatar")?.GetComponent<Image>();
        timerBar = panel.Find("Timer/Fill")?.GetComponent<Image>();
        turnGlowAnimation = panel.Find("TurnGlow");
        leftImage = panel.Find("Left");
        if (leftImage?.GetComponent<Image>() is { } left) left.sprite = leftPicture;
        messagePopUp = panel.Find("Message");
        if (messagePopUp != null) messagePopUpInitialScale = messagePopUp.Scale;
        emojiImage = panel.Find("Emoji")?.GetComponent<Image>();
        totalScoreText = panel.Find("Score")?.GetComponent<Text>();
        moverPos = panel.Find("MoverPos")?.GetComponent<Text>();
        winEffect = panel.Find("WinEffect");
        var lives = panel.Find("Lives");
        // Children without an image are dropped, so the array holds no nulls and its length is the
        // number of lives that can be drawn.
        lifeImages = lives == null ? [] : [.. lives.Children.Select(c => c.GetComponent<Image>()).OfType<Image>()];
        // A panel without a die of its own leaves the die assigned earlier in place.
        dice = panel.Find("Dice")?.GetComponent<DiceScript>() ?? dice;
    }

    /// <summary>Online, with chat allowed by the server's settings, the chat button and the mute switches show.</summary>
    private void SetUpChat(Node panel, bool online)
    {
        // With no global manager the setting counts as 0, so chat stays hidden.
        bool allowed = online && (GlobalGameManager.instance?.GetGameSettingsData().isChatting ?? 0) > 0;
        panel.Find("ChatButton")?.SetActive(allowed);
        if (panel.Find("ChatSwitch") is not { } mute) return;
        var data = new ChatStatusButtonData { parentObject = mute, activeIcon = mute.Find("On"), deactiveIcon = mute.Find("Off"), _isChatEnabled = true };
        data.activeIcon?.SetActive(true);
        data.deactiveIcon?.SetActive(false);
        _chatStatusButtonData = data;
        if (data.activeIcon?.GetComponent<Button>() is { } on)
        {
            // Old listeners go first; a panel set up twice would otherwise toggle twice on one tap
            // and end where it began.
            on.onClick.RemoveAllListeners();
            on.onClick.AddListener(data.Toggle);
        }
        if (data.deactiveIcon is { } off && off.GetComponent<Button>() is null)
        {
            // An icon that was only a picture has to accept raycasts before its new button can be
            // tapped.
            if (off.GetComponent<Image>() is { } image) image.raycastTarget = true;
            off.AddComponent<Button>().onClick.AddListener(data.Toggle);
        }
        mute.SetActive(allowed);
    }

    private void FillPanel()
    {
        // A seat without a manager is filled as an offline one outside point mode.
        var manager = GetService<InGameManager>();
        bool offline = manager?.IsOffline() ?? true;
        bool pointMode = manager?.IsPointMode() ?? false;
        if (totalScoreText != null)
        {
            totalScoreText.node.Active = pointMode;
            // A point match counts from 0; elsewhere the empty score is never updated.
            totalScoreText.text = pointMode ? "0" : "";
        }
        if (playerBoardUI != null) SetUpChat(playerBoardUI, !offline);
        if (offline)
        {
            // Offline there is no server clock and no life to lose, so the hearts and the timer
            // are hidden.
            foreach (var life in lifeImages) life.node.Active = false;
            if (timerBar?.node.Parent is { } timer) timer.Active = false;
        }
        UpdateLife(offline ? lifeImages.Length : playerDetails.playerLife);
        if (playerName != null) playerName.text = Text.Escape(playerDetails.userName);
        if (moverPos != null) moverPos.text = offline ? "" : MoverText(playerDetails.moverPosition);
        if (profileImage != null && playerDetails.profileImage is Sprite photo) profileImage.sprite = photo;
        if (turnGlowAnimation != null) turnGlowAnimation.Active = false;
        if (leftImage != null) leftImage.Active = false;
        if (messagePopUp != null) messagePopUp.Active = false;
        if (emojiImage != null) emojiImage.node.Active = false;
        if (winEffect != null) winEffect.Active = false;
    }

    /// <summary>
    /// Anything but "1", "2" or "3", an unknown value included, reads as the fourth mover.
    /// </summary>
    public static string MoverText(string moverPosition) => moverPosition switch
    {
        "1" => LanguageManager.ConvertToDisplayText("First Mover"),
        "2" => LanguageManager.ConvertToDisplayText("Second Mover"),
        "3" => LanguageManager.ConvertToDisplayText("Third Mover"),
        _ => LanguageManager.ConvertToDisplayText("Fourth Mover"),
    };

    public TokenScript[] GetAllTokens() => tokens;

    public WayPoint[] GetWayPoint() => wayPoints;

    public int GetGlobalValue() => globalValue;

    public PlayerDetails GetPlayerData() => playerDetails;

    public DiceNumber GetDiceResult() => diceResult;

    public DiceScript? GetDice() => dice;

    /// <summary>The seat of the logged-in player.</summary>
    public bool IsMe() => MatchPlayer.IsLocalUser(node.Host, playerDetails.userId);

    /// <summary>The local player picks this seat's tokens by hand (not the computer on its behalf).</summary>
    public bool IsLocalControl() => IsMe() && !(GetService<InGameManager>()?.IsAutoplay ?? false);

    /// <summary>The computer chooses this seat's moves.</summary>
    public bool IsComputerControlled()
    {
        var manager = GetService<InGameManager>();
        if (manager == null) return false;
        // Online the server plays the other seats; autoplay plays the local one.
        if (!manager.IsOffline()) return IsMe() && manager.IsAutoplay;
        // Offline, without autoplay, the local seat gives false and the others true; with autoplay
        // all of them give true.
        return !IsMe() || manager.IsAutoplay;
    }

    /// <summary>
    /// Still in play: neither finished nor gone.
    /// </summary>
    public bool IsAvailable() => !isPass && !isLeft;

    public bool IsLeft() => isLeft;

    public bool IsWon() => isPass;

    /// <summary>
    /// Rolls and offers wait on this, so that a new move does not start while an earlier one is
    /// still being walked.
    /// </summary>
    public bool IsMovingAnyToken()
    {
        foreach (var t in tokens)
            if (t.IsTokenMoving()) return true;
        return false;
    }

    // ------------------------------------------------------------ dice

    /// <summary>The device's roll for this seat.</summary>
    public DiceNumber GetDiceNumber()
    {
        var manager = GetService<InGameManager>();
        // Without a manager there is nothing to roll with, so a fixed number is returned instead
        // of failing.
        if (manager == null) return DiceNumber.ONE;
        return manager.RollOffline(this);
    }

    /// <summary>The die has landed on <paramref name="n"/>.</summary>
    public void OnDiceNumberFound(DiceNumber n)
    {
        diceResult = n;
        // A roll that lands after the match was stopped changes nothing.
        if (GetService<InGameManager>()?.IsGameEnded() ?? true) return;
        dice?.ToggleDice(true, false);
        // An offer still waiting for tokens belongs to an earlier number; stopping it keeps two
        // offers from running for one seat.
        if (_offerRoutine != null) StopCoroutine(_offerRoutine);
        var offer = _offers.Take();
        // The pooled routine still holds the number of its last run, so the new one is set before
        // it starts.
        offer.n = n;
        _offerRoutine = StartCoroutine(offer);
    }

    /// <summary>
    /// Routines taken from these pools keep their field values between runs, so whoever takes one
    /// must set its number, wait, message or frames before starting it.
    /// </summary>
    private readonly RoutinePool<OfferRoutine> _offers;
    private readonly RoutinePool<ComputerRollRoutine> _computerRolls;
    private readonly RoutinePool<RollWhenIdleRoutine> _idleRolls;
    private readonly RoutinePool<MessageRoutine> _messages;
    private readonly RoutinePool<EmojiRoutine> _emojis;

    /// <summary>
    /// Offers the roll's moves once the seat's tokens are idle, so a roll is
    /// never lost to a token that is still walking.
    /// </summary>
    private sealed class OfferRoutine(PlayerScript seat) : Routine(seat)
    {
        public DiceNumber n;

        /// <summary>
        /// Next runs on each resume: Yield parks the routine on a wait and names the step to
        /// continue at, and returning false ends it. The other routines of the seat follow the same
        /// pattern.
        /// </summary>
        protected override bool Next()
        {
            if (step == 0 && seat.IsMovingAnyToken())
            {
                // Highlights left over during the wait could be tapped for the wrong number, so
                // they are cleared until the offer is made.
                foreach (var t in seat.tokens) t.ToggleMovableToken(false);
                return Yield(seat.UntilTokensIdle, 1);
            }
            // Cleared before the offer, not after: OfferMove can complete the turn and lead to a
            // new roll, and clearing late could wipe the handle of that roll's offer.
            seat._offerRoutine = null;
            seat.OfferMove(n);
            return false;
        }
    }

    private void OfferMove(DiceNumber n)
    {
        // The match may have ended while the offer waited for the tokens.
        if (GetService<InGameManager>()?.IsGameEnded() ?? true) return;
        // With nothing to move, ToggleMovableToken has already completed the turn, so going on
        // here would act on a turn that is over.
        if (!ToggleMovableToken(true, n)) return;

        if (IsComputerControlled())
        {
            var ai = GetService<AIManager>();
            // Falls back in order: the computer's choice, then the token of a shared square, then
            // the first highlighted one, so a missing AIManager cannot stall the turn.
            var best = ai?.GetBestTokenToMove(ai.GetTokenStats(this, n), this, n) ?? GetDefaultTokenToMove() ?? FirstMovable();
            best?.OnClickOnToken(true, false);
        }
        else if (IsMe())
        {
            // A sole movable token, or several on one square, moves without a tap. Otherwise this
            // is null and the highlights wait for the player. A seat played by someone else online
            // takes neither branch and waits for the server's move.
            var token = GetDefaultTokenToMove();
            token?.OnClickOnToken(false, true);
        }
    }

    private TokenScript? FirstMovable()
    {
        foreach (var t in tokens)
            if (t.canMoveThisToken) return t;
        return null;
    }

    /// <summary>
    /// Highlights the movable tokens (or clears every highlight). With none
    /// movable the turn completes at once; returns whether a token can move.
    /// </summary>
    public bool ToggleMovableToken(bool isShow, DiceNumber n)
    {
        // Clearing ignores the number and does not complete the turn.
        if (!isShow)
        {
            foreach (var t in tokens) t.ToggleMovableToken(false);
            return false;
        }
        bool any = false;
        // The |= operator does not short-circuit, so the check runs on all tokens. With || it
        // would stop at the first movable one and leave the rest without a highlight.
        foreach (var t in tokens)
            any |= t.CheckMovableToken(n);
        // No outcome is passed, so offline the turn goes to the next seat whatever the number was.
        if (!any) OnTurnCompleted(false, false, true, null);
        return any;
    }

    /// <summary>The token to move without asking: all highlighted tokens stand on one square.</summary>
    public TokenScript? GetDefaultTokenToMove()
    {
        // Compares highlighted tokens only: two on square 5 give the first of them, one on 5 and
        // one on 9 give null, and so does having none highlighted.
        TokenScript? first = null;
        foreach (var t in tokens)
        {
            if (!t.canMoveThisToken) continue;
            if (first == null) first = t;
            else if (t.currentPos != first.currentPos) return null;
        }
        return first;
    }

    /// <summary>A roll of another player announced by the server.</summary>
    public void OnDiceRollEventFound(DiceNumber n)
    {
        if (!Tavlix.Rules.LudoRules.IsValidDice(n))
        {
            // The enum lies one below the face of the die, so 1 is added for the log: a value of 6
            // is reported as 7.
            Debug.LogWarning("Ignored a roll with a dice value outside 1 to 6: " + ((int)n + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        dice?.OnClickOnDice(true, true, n);
    }

    /// <summary>A move of another player announced by the server.</summary>
    public void OnTokenMoveEventFound(int tokenId, DiceNumber n)
    {
        if (!Tavlix.Rules.LudoRules.IsValidDice(n))
        {
            Debug.LogWarning("Ignored a move with a dice value outside 1 to 6: " + ((int)n + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The number comes with the move itself, so the token does not depend on the seat's die
        // having landed first.
        diceResult = n;
        // A token id outside the array is ignored.
        if (tokenId >= 0 && tokenId < tokens.Length) tokens[tokenId].OnClickOnToken(true, false);
    }

    // ------------------------------------------------------------ turns

    public void OnTurnStarted()
    {
        var manager = GetService<InGameManager>();
        if (manager == null || manager.IsGameEnded()) return;
        ToggleTurnGlowEffect(true);
        turnRemainingTime = GameConstants.USER_TURN_TIME;
        dice?.ToggleCover(false);
        dice?.ToggleDice(true, true);
        if (timerBar != null)
        {
            // A countdown tween still running from the last turn would pull the bar away from
            // full.
            host.Tweens.Kill(timerBar.node, false);
            timerBar.fillAmount = 1f;
        }
        // The manager hears of the turn before the code below can roll, since an autoplayed roll
        // starts within this same call.
        manager.OnSeatTurnStarted(this);
        if (IsComputerControlled())
        {
            // A computer seat thinks for 1 to 2 s before it rolls; in an
            // unattended (autoplayed) match it rolls as soon as it may.
            if (manager.IsAutoplay && !IsMovingAnyToken())
            {
                dice?.OnClickOnDice(true, false, DiceNumber.ONE);
                return;
            }
            // Zero is reached only in autoplay with a token still walking; the routine then skips
            // the thinking step and just waits for the token.
            float wait = manager.IsAutoplay ? 0f : 1f + (float)host.Random.NextDouble();
            var roll = _computerRolls.Take();
            roll.wait.Seconds = wait;
            _computerRollRoutine = StartCoroutine(roll);
        }
    }

    /// <summary>A computer seat thinks for a moment, waits for its tokens to stop, then rolls.</summary>
    private sealed class ComputerRollRoutine(PlayerScript seat) : Routine(seat)
    {
        public readonly WaitForSeconds wait = new(0f);

        protected override bool Next()
        {
            // With a wait of 1.4 s the routine sleeps, resumes at step 1, waits again if a token
            // is walking, and rolls at step 2. With a wait of 0 it goes straight to the token
            // check.
            if (step == 0 && wait.Seconds > 0f) return Yield(wait, 1);
            if (step <= 1 && seat.IsMovingAnyToken()) return Yield(seat.UntilTokensIdle, 2);
            // The routine is finishing, so its handle is dropped before the roll, which may lead
            // on to other turn changes.
            seat._computerRollRoutine = null;
            seat.RollWhileTheMatchGoesOn();
            return false;
        }
    }

    private void RollWhileTheMatchGoesOn()
    {
        // Checked again because the match may have ended during the wait; a missing manager counts
        // as ended.
        if (GetService<InGameManager>()?.IsGameEnded() ?? true) return;
        dice?.OnClickOnDice(true, false, DiceNumber.ONE);
    }

    /// <summary>A tap on the local die while a token is still walking home rolls as soon as it is back.</summary>
    internal void RequestLocalRoll()
    {
        if (dice == null || !dice.CanRollDice()) return;
        if (!IsMovingAnyToken())
        {
            dice.OnClickOnDice(true, false, DiceNumber.ONE);
            return;
        }
        // One waiting roll is enough; a second tap would otherwise roll twice when the token gets
        // home.
        if (_pendingRollRoutine != null) return;
        _pendingRollRoutine = StartCoroutine(_idleRolls.Take());
    }

    private sealed class RollWhenIdleRoutine(PlayerScript seat) : Routine(seat)
    {
        protected override bool Next()
        {
            if (step == 0) return Yield(seat.UntilTokensIdle, 1);
            seat._pendingRollRoutine = null;
            seat.RollWhileTheMatchGoesOn();
            return false;
        }
    }

    public void ResetTurn()
    {
        if (timerBar != null)
        {
            host.Tweens.Kill(timerBar.node, false);
            timerBar.fillAmount = 0f;
        }
        // A roll still waiting must not fire once the turn has passed on, so both kinds are
        // stopped and their handles cleared, which also lets the next turn accept a tap.
        if (_computerRollRoutine != null) StopCoroutine(_computerRollRoutine);
        if (_pendingRollRoutine != null) StopCoroutine(_pendingRollRoutine);
        _computerRollRoutine = null;
        _pendingRollRoutine = null;
        dice?.ToggleDice(false, false);
        foreach (var t in tokens) t.ToggleMovableToken(false);
        ToggleTurnGlowEffect(false);
        dice?.ToggleCover(true);
    }

    /// <summary>Server countdown: the display reaches zero three seconds before the server does.</summary>
    public void ShowRemainingTime(float t)
    {
        // A server time of 20 shows 17 and a full bar, 4 shows 1 and already closes the die, and 3
        // or less shows 0.
        float left = t < 3f ? 0f : t - 3f;
        if (t < 3f || left <= 1f) dice?.ToggleDice(false, false);
        turnRemainingTime = (int)left;
        // The bar takes one second to glide to its new level, measured against the 17 seconds that
        // are displayed.
        if (timerBar != null) host.Tweens.Fill(timerBar, left / 17f, 1f);
    }

    public void UpdateLife(int n)
    {
        // With three hearts, n = 2 draws full, full, empty. An n above the number of hearts fills
        // them all, and a negative one empties them all.
        for (int i = 0; i < lifeImages.Length; i++)
            lifeImages[i].sprite = i < n ? BoardArt.LifeFull() : BoardArt.LifeEmpty();
    }

    /// <summary>The move is over: regroup, check the win and, offline, pass the turn or play again.</summary>
    public void OnTurnCompleted(bool isKilledAnyToken, bool isTokenPass, bool isTokenNotAvailableToMove, MoveOutcome? outcome)
    {
        var manager = GetService<InGameManager>();
        if (manager == null) return;
        manager.ValidateTokensOnSamePos();
        // The win is checked before the test below because it can decide the match, and a decided
        // match must not hand out another turn.
        CheckIfWin();
        if (!manager.IsOffline() || manager.IsGameEnded() || manager.IsMatchDecided()) return;
        // An extra turn needs a real move that earned it and a seat still playing: a seat whose
        // last token has just come home passes the turn even if that move earned one.
        bool playAgain = !isTokenNotAvailableToMove && outcome is { extraTurn: true } && !isPass;
        _ = isKilledAnyToken;
        _ = isTokenPass;
        manager.SwitchTurn(playAgain, "");
    }

    public void CheckIfWin()
    {
        // Called after each completed turn, so a seat that has already won leaves here and is not
        // reported again.
        if (isPass) return;
        foreach (var t in tokens)
            if (t.currentPos != TokenScript.END_POS) return;
        OnPlayerWin();
    }

    /// <summary>
    /// The seat's last token is home. Offline this is a place in the winners
    /// list; online only the server names winners, so the seat just shows its badge.
    /// </summary>
    public void OnPlayerWin()
    {
        isPass = true;
        var manager = GetService<InGameManager>();
        if (manager != null && !manager.IsOffline())
        {
            // The server's list may still be empty when the last token gets home; the badge then
            // shows 1st, not a place of 0.
            ShowWinBadge(Math.Max(1, manager.GetWinnersCount()));
            return;
        }
        if (winEffect != null)
        {
            winEffect.Active = true;
            // The manager is told of this win only at the end of the method, so the count does not
            // include it yet: with one earlier winner the badge reads 2nd.
            if (winEffect.Find("Badge/Place")?.GetComponent<Text>() is { } place && manager != null)
                place.text = PlaceText(manager.GetWinnersCount() + 1);
            winEffect.Scale = Vector2.Zero;
            host.Tweens.Scale(winEffect, Vector2.One, 0.5f).SetEase(Ease.OutBack);
        }
        manager?.OnPlayerWin(playerDetails.userId);
    }

    private void ShowWinBadge(int place)
    {
        if (winEffect == null) return;
        winEffect.Active = true;
        if (winEffect.Find("Badge/Place")?.GetComponent<Text>() is { } label) label.text = PlaceText(place);
        winEffect.Scale = Vector2.Zero;
        host.Tweens.Scale(winEffect, Vector2.One, 0.5f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Numbers other than 1 to 3 read as 4th.
    /// </summary>
    public static string PlaceText(int place) => place switch
    {
        1 => LanguageManager.ConvertToDisplayText("1st"),
        2 => LanguageManager.ConvertToDisplayText("2nd"),
        3 => LanguageManager.ConvertToDisplayText("3rd"),
        _ => LanguageManager.ConvertToDisplayText("4th"),
    };

    public void OnPlayerLeft()
    {
        // The flag is set even without a panel, and Init then repeats the call once the panel
        // exists.
        isLeft = true;
        if (playerBoardUI == null) return;
        foreach (var t in tokens) t.OnPlayerLeft();
        if (leftImage != null) leftImage.Active = true;
    }

    public void DestroyPlayerObject()
    {
        foreach (var t in tokens) t.node.Destroy();
        playerBoardUI?.Destroy();
        node.Destroy();
    }

    public void StopGame()
    {
        // Tokens are stopped first, then ResetTurn cancels waiting rolls and closes the die.
        foreach (var t in tokens) t.StopGame();
        ResetTurn();
    }

    // ------------------------------------------------------------ panel

    public void ToggleTurnGlowEffect(bool isOn)
    {
        if (turnGlowAnimation == null) return;
        turnGlowAnimation.Active = isOn;
        if (isOn)
        {
            turnGlowAnimation.Scale = new Vector2(0.9f, 0.9f);
            host.Tweens.Scale(turnGlowAnimation, Vector2.One, 0.3f).SetEase(Ease.OutBack);
        }
    }

    public void ShowChatMessage(string message)
    {
        if (messagePopUp == null) return;
        // A new message replaces the one on show and gets its full time.
        if (_messageRoutine != null) StopCoroutine(_messageRoutine);
        var show = _messages.Take();
        show.message = message;
        _messageRoutine = StartCoroutine(show);
    }

    /// <summary>The seat's speech bubble pops up with a message for 2 s.</summary>
    private sealed class MessageRoutine(PlayerScript seat) : Routine(seat)
    {
        public string message = "";

        protected override bool Next()
        {
            // Not null here: ShowChatMessage does not start the routine for a seat without a
            // bubble.
            var bubble = seat.messagePopUp!;
            var tweens = seat.host.Tweens;
            switch (step)
            {
                case 0:
                    bubble.Active = true;
                    if (bubble.Find("Text")?.GetComponent<Text>() is { } text) text.text = Text.Escape(message);
                    // A replaced message may have left a scale tween running, which would fight
                    // the new one.
                    tweens.Kill(bubble, false);
                    bubble.Scale = Vector2.Zero;
                    tweens.Scale(bubble, seat.messagePopUpInitialScale, 0.3f).SetEase(Ease.OutBack);
                    return Yield(_bubbleShowWait, 1);
                case 1:
                    tweens.Scale(bubble, Vector2.Zero, 0.3f);
                    return Yield(_bubbleHideWait, 2);
                case 2:
                    // One more frame after the 0.3 s wait lets the shrinking, which takes just as
                    // long, reach its end before the bubble is hidden.
                    return Yield(null, 3);
                default:
                    bubble.Active = false;
                    seat._messageRoutine = null;
                    return false;
            }
        }
    }

    public Node? GetMessagePopUp() => messagePopUp;

    // ------------------------------------------------------------ chat

    /// <summary>The seat's mute switch, when its panel has one.</summary>
    public ChatStatusButtonData? _chatStatusButtonData;
    private Coroutine? _emojiRoutine;
    private static readonly WaitForSeconds _emojiFrameWait = new(0.15f);

    /// <summary>Messages from this seat are shown (its mute switch is on, or it has none).</summary>
    public bool IsChatEnabled() => _chatStatusButtonData?._isChatEnabled ?? true;

    /// <summary>Plays an emoji's frames over the seat's picture for 4 s; a new one replaces the one running.</summary>
    public void ShowEmojiAnimation(IReadOnlyList<Sprite>? frames)
    {
        // Besides having nothing to show, an empty list would make the remainder by frames.Count
        // below divide by zero.
        if (emojiImage == null || frames == null || frames.Count == 0) return;
        if (_emojiRoutine != null) StopCoroutine(_emojiRoutine);
        var show = _emojis.Take();
        show.frames = frames;
        _emojiRoutine = StartCoroutine(show);
    }

    private sealed class EmojiRoutine(PlayerScript seat) : Routine(seat)
    {
        public IReadOnlyList<Sprite> frames = [];
        /// <summary>
        /// Time on show, counted in steps of the frame wait and not read from a clock.
        /// </summary>
        private float _shown;
        private int _frame;

        /// <summary>
        /// Steps 0 and 1 fall through to the drawing code below the switch, so frames follow one
        /// another until the time is up; steps 2 and 3 only close the picture.
        /// </summary>
        protected override bool Next()
        {
            var image = seat.emojiImage!;
            var n = image.node;
            var tweens = seat.host.Tweens;
            switch (step)
            {
                case 0:
                    n.Active = true;
                    tweens.Kill(n, false);
                    n.Scale = Vector2.Zero;
                    tweens.Scale(n, Vector2.One, 0.3f).SetEase(Ease.OutBack);
                    _shown = 0f;
                    _frame = 0;
                    break;
                case 1:
                    _shown += 0.15f;
                    break;
                case 2:
                    return Yield(null, 3);
                default:
                    n.Active = false;
                    seat._emojiRoutine = null;
                    // The routine goes on living in its pool, so it lets go of the sprite list.
                    frames = [];
                    return false;
            }
            if (_shown < 4f)
            {
                // The frames repeat for as long as the emoji shows: with 5 frames the sixth
                // picture is the first again. At 0.15 s each, 27 are drawn before the count passes
                // 4 s.
                image.sprite = frames[_frame++ % frames.Count];
                return Yield(_emojiFrameWait, 1);
            }
            tweens.Scale(n, Vector2.Zero, 0.3f);
            return Yield(_bubbleHideWait, 2);
        }
    }

    /// <summary>
    /// The timer bar marks the spot on the panel; without one the seat's own position serves.
    /// </summary>
    public Vector2 GetGiftPos() => timerBar?.node.WorldPosition ?? node.WorldPosition;

    public void UpdateTotalScore(float total)
    {
        if (totalScoreText == null || string.IsNullOrEmpty(totalScoreText.text)) return;
        // Counting starts from the number on the label, so an update during a running count
        // continues from what is shown; text that is not a number starts at 0.
        float from = float.TryParse(totalScoreText.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        host.Tweens.Float(this, TOTAL_SCORE, from, total, 0.5f);
    }

    // The number the score's count-up animates.
    private const int TOTAL_SCORE = 0;

    void IFloatTweenTarget.SetTweenedValue(int channel, float value)
    {
        // The cast cuts off fractions, so the label shows whole numbers on the way: 12.7 appears
        // as 12.
        if (channel == TOTAL_SCORE && totalScoreText != null) totalScoreText.text = NumberText.Of((int)value);
    }

    public void UpdateTurnCount(float count)
    {
        // The turn count borrows the mover label, and only where a score is being shown.
        if (totalScoreText == null || string.IsNullOrEmpty(totalScoreText.text) || moverPos == null) return;
        moverPos.text = NumberText.Of((int)count);
    }

    public void UpdatedPlayerProfile(Sprite picture)
    {
        if (profileImage != null) profileImage.sprite = picture;
    }
}
