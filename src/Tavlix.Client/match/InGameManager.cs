using System.Collections;
using System.Numerics;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// What one move did, as the board animates it. The captured list is the moving
/// token's own and is filled again at its next move: keep a copy to use it later.
/// </summary>
public readonly record struct MoveOutcome(
    int seat,
    int token,
    int from,
    int to,
    IReadOnlyList<TokenScript> captured,
    bool finishedToken,
    bool seatWon,
    int place,
    bool extraTurn,
    bool matchOver);

/// <summary>
/// Runs one match: builds the board, seats the players, passes the turn,
/// keeps the winners list, opens the result and stops the match.
/// </summary>
public sealed partial class InGameManager : Component
{
    /// <summary>The match of this thread's scene (one match per game loop).</summary>
    public static InGameManager? instance => GameHost.Running?.Services.Get<InGameManager>();

    /// <summary>Per-match switches.</summary>
    public sealed class Flags
    {
        public bool isGameEnded;
        public bool isBotWinner;
        public bool _isBoardInitialised;
        public bool _isRoomIdStored;
    }

    public readonly Flags _flags = new();
    public PlayerScript?[] playersScript = new PlayerScript?[4];
    public PlayerScript? currentPlayer;
    public PlayerScript? myPlayerObject;
    public MatchDetails matchDetails = new();
    public string lastPlayerObjectResponse = "";
    public Node? tokenAnimation;
    public Node? boardNode;
    public Image? boardImage;

    /// <summary>The game server's connection; null in an offline match.</summary>
    public IMatchConnection? connection;

    /// <summary>Where the match's events are written, when asked for.</summary>
    public MatchLog? matchLog;

    /// <summary>How this match was started; a replay starts the same way.</summary>
    public MatchSceneOptions Options { get; internal set; } = new();

    /// <summary>The computer also plays the local seat.</summary>
    public bool IsAutoplay { get; set; }

    /// <summary>The app quits when the result screen opens (development option).</summary>
    public bool QuitAfterMatch { get; set; }

    /// <summary>Raised once when the result screen opens, with the seats in finishing order.</summary>
    public event Action<IReadOnlyList<PlayerScript>>? MatchFinished;

    private LudoBoardState _board = new(0);
    private IRandomSource? _random;
    private int _serverDiceNumber = 1;
    private bool _isResultShown;
    private Coroutine? _adjustRoutine;
    private List<PlayersOnSamePos> dummyPlayersOnSamePos = [];
    // One group a token at most, made with the match: regrouping makes none.
    private readonly List<PlayersOnSamePos> _groups = [.. Enumerable.Range(0, 16).Select(_ => new PlayersOnSamePos())];
    private readonly List<PlayersOnSamePos> _groupOrder = new(16);

    /// <summary>Tweens a match may run at once: two for each of the 16 tokens regrouping, and the dice, panels and effects.</summary>
    public const int MATCH_TWEENS = 64;

    // Waits every turn uses, made once.
    private static readonly WaitForSeconds _switchWait = new(0.5f);
    private static readonly WaitForSeconds _onlineSwitchWait = new(0.1f);
    private static readonly WaitForSeconds _regroupWait = new(0.1f);
    private Vector2 _boardRestPosition;
    private Coroutine? _shakeRoutine;

    /// <summary>The number the game server fixed for the next roll (1 to 6); other values are ignored.</summary>
    public int SERVER_GIVEN_DICE_NUMBER
    {
        get => _serverDiceNumber;
        set
        {
            if (!LudoRules.IsValidDiceNumber(value))
            {
                Debug.LogWarning("Ignored a dice number outside 1 to 6 from the server: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            _serverDiceNumber = value;
        }
    }

    /// <summary>The logical board the rules are applied to.</summary>
    public LudoBoardState BoardState => _board;

    // The routines of every turn are made with the match, so playing makes none.
    public InGameManager()
    {
        _adjustments = new(() => new AdjustRoutine(this), 1);
        _shakes = new(() => new ShakeRoutine(this), 1);
        _turnSwitches = new(() => new SwitchTurnRoutine(this), 1);
        // Two tokens may finish within the banner's two seconds.
        _tokenAnimations = new(() => new TokenAnimationRoutine(this), 2);
        _results = new(() => new ResultRoutine(this), 1);
    }

    protected override void Awake()
    {
        ProvideService(this);
    }

    protected override void OnDestroy()
    {
        matchLog?.Dispose();
        matchLog = null;
    }

    private IRandomSource RandomSource => _random ??= new SystemRandomSource(host.Random);

    public bool IsOffline() => matchDetails.gameMode == GameMode.OFFLINE;

    public bool IsPointMode() => matchDetails.IsPointMode;

    public bool IsBoardInitialized() => _flags._isBoardInitialised;

    public bool IsGameEnded() => _flags.isGameEnded;

    public bool IsBotWinner() => _flags.isBotWinner;

    /// <summary>All seats but one have finished: no new turn starts, the result follows.</summary>
    public bool IsMatchDecided() => _flags._isBoardInitialised && _board.IsMatchOver;

    public int GetWinnersCount() => matchDetails.winnersList?.Count ?? 0;

    // ------------------------------------------------------------ start

    private (MatchDetails details, Sprite? picture)? _pendingSetup;

    /// <summary>Sets the match up when the scene starts.</summary>
    internal void SetupOnStart(MatchDetails details, Sprite? localPicture) => _pendingSetup = (details, localPicture);

    /// <summary>Sets up a match asked for with <see cref="SetupOnStart"/> right away.</summary>
    internal void SetupNow()
    {
        if (_pendingSetup is not { } p) return;
        _pendingSetup = null;
        Setup(p.details, p.picture);
    }

    protected override void Start() => SetupNow();

    /// <summary>
    /// Sets the match up when the scene is created. Offline the players are
    /// made here and the match starts at once; online the server starts it.
    /// </summary>
    public void Setup(MatchDetails details, Sprite? localPicture)
    {
        host.Services.Get<AIManager>()?.EnsureLoaded();
        host.Tweens.Reserve(MATCH_TWEENS);
        matchDetails = details;
        tokenAnimation?.SetActive(false);
        matchDetails.winnersList = new(4);
        int players = Math.Clamp(matchDetails.numberOfPlayers, 1, 4);
        tokenPos = new TokenPos(players);
        GlobalGameManagerBridge.ClearLoadingFirstTime(host);

        // A match being resumed is the server's, whatever its stored record says:
        // it is never played against the computer.
        var resumedTable = GlobalGameManagerBridge.ResumedTableId(host);
        if (connection != null && resumedTable is { Length: > 0 } and not "0")
        {
            if (matchDetails.gameMode == GameMode.OFFLINE) matchDetails.gameMode = GameMode.ONLINE;
            MatchScreens.ShowLoading(this, true);
            connection.ResumeMatch(resumedTable, () => GlobalGameManagerBridge.ClearResuming(host));
            InGameUiManager.instance?.DestroyGameHidePanel();
            StartLivenessCheck();
            return;
        }
        if (!IsOffline())
        {
            // The seats are the server's: their panels show once it starts the match.
            foreach (var seat in playersScript) seat?.playerBoardUI?.SetActive(false);
            if (matchDetails.gameMode == GameMode.ONLINE) OpenMatchmaking();
            connection?.JoinTable();
            StartLivenessCheck();
            FireBaseAnalyticsIntegration.SharedInstance.LogEvent(
                matchDetails.gameMode == GameMode.ONLINE ? FireBaseAnalyticsIntegration.Online_Multiplayer : FireBaseAnalyticsIntegration.Play_With_Friends,
                matchDetails.gameMode == GameMode.ONLINE ? FireBaseAnalyticsIntegration.Online_Multiplayer_Start : FireBaseAnalyticsIntegration.With_Friends_Start);
            return;
        }
        matchDetails.playerDetails = MakeOfflinePlayers(matchDetails.numberOfPlayers, localPicture);
        Init(matchDetails);
        FireBaseAnalyticsIntegration.SharedInstance.LogEvent(FireBaseAnalyticsIntegration.PracticeMode, FireBaseAnalyticsIntegration.Comp_play_start);
    }

    /// <summary>The players of a practice match: the local player and the computer seats.</summary>
    public List<PlayerDetails> MakeOfflinePlayers(int count, Sprite? localPicture)
    {
        count = Math.Clamp(count, 2, 4);
        var list = new List<PlayerDetails>(count)
        {
            new() { userId = MatchPlayer.For(host).UserId, userName = LanguageManager.ConvertToDisplayText("You"), profileImage = localPicture ?? UtilityScript.LoadLocalSprite(MatchPlayer.For(host).Avatar) },
        };
        for (int i = 1; i < count; i++)
        {
            int avatar = 1 + host.Random.Next(UtilityScript.AVATAR_COUNT);
            list.Add(new PlayerDetails
            {
                userId = (i - 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
                userName = LanguageManager.ConvertToDisplayText("Practice"),
                profileImage = UtilityScript.LoadLocalSprite(avatar.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            });
        }
        return list;
    }

    /// <summary>Starts the match once its players are known.</summary>
    public void Init(MatchDetails details)
    {
        matchDetails = details;
        if (!IsOffline())
        {
            connection?.StoreProgress(matchDetails);
            matchDetails.UpdateWinningAmount();
        }
        host.Services.Get<InGameUiManager>()?.SetTableIdText(UtilityScript.GetTableIdDisplayText(matchDetails));
        if (!_flags._isBoardInitialised) InitializeBoard(matchDetails);

        if (IsOffline())
        {
            currentPlayer = GetMyPlayerObject();
            SwitchTurn(false, "");
        }
        connection?.SetGameRunning();
    }

    // ------------------------------------------------------------ board

    /// <summary>Seats the players, gives every seat its path, tokens and panel.</summary>
    public void InitializeBoard(MatchDetails details)
    {
        _flags._isBoardInitialised = true;
        if (boardImage != null) boardImage.sprite = BoardArt.Board(details.userChoosenColor);

        var layout = Seating.InitializeBoard(details, MatchPlayer.For(host).UserId);
        details.winnersList = new(4); // room for every seat: a finish makes nothing
        _board = LudoBoardState.ForLayout(layout, details.IsPointMode);
        var players = details.playerDetails ?? [];
        for (int s = 0; s < 4; s++)
        {
            var slot = layout.Seats[s];
            var seat = playersScript[s];
            if (seat == null) continue;
            if (!slot.exists || slot.playerIndex < 0 || slot.playerIndex >= players.Count)
            {
                seat.DestroyPlayerObject();
                playersScript[s] = null;
                continue;
            }
            var colour = slot.color;
            seat.playerBoardUI?.SetActive(true);
            seat.Init(players[slot.playerIndex], BoardArt.Token(colour), slot.globalValue, GetWayPoint(s), colour,
                seat.playerBoardUI, BoardArt.LeftPlayer(colour), BoardArt.TokenHighlight(colour));
        }
        myPlayerObject = null;
        host.Services.Get<InGameUiManager>()?.DestroyGameHidePanel();
        GlobalGameManagerBridge.SetMatchDetails(host, details);
        ValidateTokensOnSamePos();
    }

    /// <summary>The path of seat <paramref name="boardColorIndex"/> (a seat index): 51 main squares, then its home lane.</summary>
    public WayPoint[] GetWayPoint(int boardColorIndex)
    {
        int s = boardColorIndex & 3;
        var path = new WayPoint[57];
        var track = BoardLayout.MainTrack;
        for (int i = 0; i < 51; i++)
        {
            var m = track[(13 * s + i) % 52];
            path[i] = new WayPoint(m.pos, m.layer);
        }
        var lane = BoardLayout.HomeLane(s);
        for (int i = 0; i < 6; i++) path[51 + i] = new WayPoint(lane[i].pos, lane[i].layer);
        return path;
    }

    public PlayerScript? GetPlayerObject(string id)
    {
        foreach (var seat in playersScript)
            if (seat != null && seat.playerDetails.userId == id) return seat;
        return null;
    }

    public PlayerScript? GetMyPlayerObject()
    {
        if (myPlayerObject != null) return myPlayerObject;
        foreach (var seat in playersScript)
        {
            if (seat != null && seat.IsMe())
            {
                myPlayerObject = seat;
                break;
            }
        }
        return myPlayerObject;
    }

    public PlayerScript?[] GetAllPlayers() => playersScript;

    /// <summary>Every token (of every seat) standing on a global square.</summary>
    public List<TokenScript> GetTokensAtPos(int globalPos)
    {
        var list = new List<TokenScript>();
        foreach (var seat in playersScript)
        {
            if (seat == null) continue;
            foreach (var t in seat.tokens)
                if (t.GetGlobalPos() == globalPos) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// The token a tap on <paramref name="tapped"/> at <paramref name="point"/> (reference units)
    /// moves: the tapped token when it is the local player's and may move; else the
    /// local player's movable token on the same square, whatever stands in front of
    /// it; else the topmost movable one of theirs whose hit area holds the point.
    /// Null when the tap means none.
    /// </summary>
    public TokenScript? GetTokenToMoveForTap(TokenScript tapped, Vector2 point)
    {
        var me = GetMyPlayerObject();
        if (me == null) return null;
        if (tapped.parentPlayerScript == me && tapped.canMoveThisToken) return tapped;
        TokenScript? underPoint = null;
        foreach (var t in me.tokens)
        {
            if (t == tapped || !t.canMoveThisToken) continue;
            if (t.IsOnSameSquareAs(tapped)) return t;
            if (t.node.ActiveInHierarchy && t.node.ContainsWorldPoint(point) && (underPoint == null || t.node.Order > underPoint.node.Order))
                underPoint = t;
        }
        return underPoint;
    }

    public void ValidateTokensOnSamePos()
    {
        if (_adjustRoutine != null) StopCoroutine(_adjustRoutine);
        _adjustRoutine = StartCoroutine(_adjustments.Take());
    }

    private readonly RoutinePool<AdjustRoutine> _adjustments;

    /// <summary>Regroups the tokens a moment after a move, once the board has settled.</summary>
    private sealed class AdjustRoutine(InGameManager manager) : Routine(manager)
    {
        protected override bool Next()
        {
            if (step == 0) return Yield(_regroupWait, 1);
            manager._adjustRoutine = null;
            manager.ManagePlayersOnSamePos();
            return false;
        }
    }

    /// <summary>Groups every token that stands on a square and spreads each group.</summary>
    public void ManagePlayersOnSamePos()
    {
        foreach (var g in _groups) g.tokens.Clear();
        int used = 0;
        var order = _groupOrder;
        order.Clear();
        foreach (var seat in playersScript)
        {
            if (seat == null || seat.isLeft) continue;
            foreach (var t in seat.tokens)
            {
                int key = t.GetGlobalPos();
                bool mainTrack = key > 0;
                if (!mainTrack)
                {
                    if (t.currentPos < 1) continue;
                    key = t.currentPos + seat.globalValue + 100;
                }
                int index = GetListIndex(order, key);
                if (index < 0)
                {
                    if (used == _groups.Count) _groups.Add(new PlayersOnSamePos());
                    var group = _groups[used++];
                    group.tokenGlobalPos = key;
                    group.isOnHorizontalLane = mainTrack
                        ? IsOnHorizontalLane(true, key, seat.globalValue)
                        : IsOnHorizontalLane(false, t.currentPos, seat.globalValue);
                    order.Add(group);
                    index = order.Count - 1;
                }
                order[index].tokens.Add(t);
            }
        }
        AdjustTokens(order);
    }

    public static int GetListIndex(List<PlayersOnSamePos> list, int key)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].tokenGlobalPos == key) return i;
        return -1;
    }

    public static bool IsOnHorizontalLane(bool isGlobalPos, int pos, int globalValue) =>
        Board.IsOnHorizontalLane(isGlobalPos, pos, globalValue);

    /// <summary>Spreads each group over its square with the arrangement for its size.</summary>
    public void AdjustTokens(List<PlayersOnSamePos> groups)
    {
        dummyPlayersOnSamePos = groups;
        foreach (var group in groups)
        {
            if (group.tokens.Count == 0) continue;
            var first = group.tokens[0];
            var path = first.parentPlayerScript?.GetWayPoint();
            if (path == null || first.currentPos < 1 || first.currentPos > path.Length) continue;
            var square = path[first.currentPos - 1];
            var layouts = group.isOnHorizontalLane ? BoardLayout.HorizontalLayout : BoardLayout.VerticalLayout;
            var slots = layouts[Math.Min(group.tokens.Count, BoardLayout.MAX_GROUP) - 1];
            for (int j = 0; j < group.tokens.Count && j < slots.Length; j++)
            {
                var t = group.tokens[j];
                if (t.IsTokenMoving()) continue;
                var slot = slots[j];
                var target = square.pos + new Vector3(slot.offset, 0f);
                // A token already resting in its slot needs no new tweens.
                if (!t.IsInSlot(target, slot.scale))
                {
                    t.SetPos(target);
                    t.SetScale(slot.scale);
                }
                t.SetLayer(square.layer + slot.order, square.layer + slot.order, false);
            }
        }
    }

    // ------------------------------------------------------------ moves

    /// <summary>The device's roll for a seat (offline).</summary>
    public DiceNumber RollOffline(PlayerScript seat)
    {
        var n = _board.RollOffline(seat.SeatIndex, RandomSource, _flags.isBotWinner);
        seat.continuesSixAppearCount = _board.GetContinuesSixAppearCount(seat.SeatIndex);
        return n;
    }

    /// <summary>The server's number for the next roll.</summary>
    public bool TryGetServerDice(out DiceNumber number) => LudoRules.TryGetDiceNumber(_serverDiceNumber, out number);

    internal void OnSeatTurnStarted(PlayerScript seat) =>
        Log(MatchEvent.Turn(seat.SeatIndex, seat.boardColor));

    internal void OnDiceRolled(PlayerScript seat, DiceNumber number) =>
        Log(MatchEvent.Roll(seat.SeatIndex, number));

    /// <summary>
    /// Applies a move to the logical board and marks the tokens it captures;
    /// the board then animates it. Null when the rules refuse the move.
    /// </summary>
    internal MoveOutcome? ApplyMove(PlayerScript seat, TokenScript token, DiceNumber dice)
    {
        int s = seat.SeatIndex;
        if (!_board.TryApply(s, token.tokenId, dice, out var result))
        {
            Debug.LogWarning("Refused an illegal move of seat " + s + " token " + token.tokenId);
            return null;
        }
        Log(MatchEvent.Move(s, token.tokenId, result.from, result.to));
        var captured = token.CapturedScratch;
        captured.Clear();
        int back = LudoRules.GetCapturedReturnPos(_board.isPointMode);
        foreach (var c in result.captures)
        {
            var victim = playersScript[c.seat]?.tokens[c.token];
            if (victim == null) continue;
            victim.MarkCaptured(back);
            captured.Add(victim);
            Log(MatchEvent.Capture(c.seat, c.token, s));
        }
        if (result.seatWon) Log(MatchEvent.Finish(s, result.place));
        if (result.matchOver) Log(MatchEvent.End());
        return new MoveOutcome(s, token.tokenId, result.from, result.to, captured, result.finishedToken,
            result.seatWon, result.place, result.extraTurn, result.matchOver);
    }

    /// <summary>Keeps the logical board in step with a token placed from outside.</summary>
    internal void OnTokenPlaced(TokenScript token)
    {
        if (token.parentPlayerScript is { } seat)
            _board.SetTokenPosition(seat.SeatIndex, token.tokenId, token.currentPos);
    }

    // Online the log is written from the server's own events (see OnlineMatchLogWriter).
    private void Log(MatchEvent e)
    {
        if (IsOffline()) matchLog?.Write(e);
    }

    /// <summary>
    /// The options for the next match, started from this one's result: the same
    /// options, and this match's log handed on (it is no longer closed with this
    /// match), so the next match's events follow in the same file.
    /// </summary>
    public MatchSceneOptions OptionsForReplay()
    {
        var log = matchLog;
        matchLog = null;
        return Options with { MatchLog = log };
    }

    /// <summary>Shakes the board (the camera's shake in a flat scene).</summary>
    public void ShakeBoard(float duration, float strength, int vibrato)
    {
        if (boardNode == null) return;
        if (_shakeRoutine == null) _boardRestPosition = boardNode.Position;
        else StopCoroutine(_shakeRoutine);
        var shake = _shakes.Take();
        shake.duration = duration;
        shake.strength = strength;
        shake.vibrato = vibrato;
        _shakeRoutine = StartCoroutine(shake);
    }

    private readonly RoutinePool<ShakeRoutine> _shakes;

    private sealed class ShakeRoutine(InGameManager manager) : Routine(manager)
    {
        public float duration;
        public float strength;
        public int vibrato;
        private float _t;
        private float _next;
        private int _count;

        protected override bool Next()
        {
            var board = manager.boardNode!;
            if (step == 0)
            {
                _t = 0f;
                _next = 0f;
                _count = 0;
            }
            else
            {
                _t += manager.host.Clock.deltaTime;
            }
            if (_t < duration)
            {
                if (_t >= _next)
                {
                    float fade = 1f - _t / duration;
                    // Visual only: a fixed pattern, so the match's random numbers never depend on the frame rate.
                    float angle = _count++ * 2.4f;
                    board.Position = manager._boardRestPosition + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength * fade;
                    _next += duration / Math.Max(1, vibrato);
                }
                return Yield(null, 1);
            }
            board.Position = manager._boardRestPosition;
            manager._shakeRoutine = null;
            return false;
        }
    }

    // ------------------------------------------------------------ turns

    public void SwitchTurn(bool isPlayAgain, string userIdWhosTurn)
    {
        var turn = _turnSwitches.Take();
        turn.isPlayAgain = isPlayAgain;
        turn.userIdWhosTurn = userIdWhosTurn;
        StartCoroutine(turn);
    }

    private readonly RoutinePool<SwitchTurnRoutine> _turnSwitches;

    /// <summary>Passes the turn after a short pause: offline to the next seat (or again to this one), online to the seat the server named.</summary>
    private sealed class SwitchTurnRoutine(InGameManager manager) : Routine(manager)
    {
        public bool isPlayAgain;
        public string userIdWhosTurn = "";

        private const int OFFLINE_TURN = 1;
        private const int ONLINE_TURN = 2;
        private const int ONLINE_SYNC = 3;

        protected override bool Next()
        {
            var m = manager;
            switch (step)
            {
                case 0:
                    return m.IsOffline() ? Yield(_switchWait, OFFLINE_TURN) : Yield(_onlineSwitchWait, ONLINE_TURN);
                case OFFLINE_TURN:
                    if (m._flags.isGameEnded || m.IsMatchDecided()) return false;
                    m.ResetAllPlayersTurn();
                    if (!isPlayAgain) m.currentPlayer = m.GetNextTurn();
                    m.currentPlayer?.OnTurnStarted();
                    return false;
                case ONLINE_TURN:
                    m.ResetAllPlayersTurn();
                    m.currentPlayer = m.GetPlayerObject(userIdWhosTurn);
                    m.currentPlayer?.OnTurnStarted();
                    return Yield(_onlineSwitchWait, ONLINE_SYNC);
                default:
                    m.SyncTokenPos();
                    return false;
            }
        }
    }

    /// <summary>The next seat to play offline: the first following seat still playing, the current seat last.</summary>
    public PlayerScript? GetNextTurn()
    {
        int current = currentPlayer?.SeatIndex ?? -1;
        int next = _board.GetNextTurn(current);
        return next >= 0 ? playersScript[next] : null;
    }

    public PlayerScript? GetCurrentPlayer() => currentPlayer;

    public void ResetAllPlayersTurn()
    {
        foreach (var seat in playersScript) seat?.ResetTurn();
    }

    // ------------------------------------------------------------ end

    public void OnPlayerWin(string playerId)
    {
        var winners = matchDetails.winnersList ??= [];
        if (!winners.Contains(playerId)) winners.Add(playerId);
        if (!IsOffline()) return;
        int seats = 0;
        foreach (var p in playersScript)
            if (p != null) seats++;
        if (winners.Count >= seats - 1) ShowWinnerScreen();
        if (MatchPlayer.For(host).IsLocal(playerId) && winners.Count < seats - 1)
            host.Services.Get<InGameUiManager>()?.ToggleLeaveRoomButton(true);
    }

    public void ShowWinnerScreen()
    {
        var result = _results.Take();
        result.wait.Seconds = IsPointMode() ? 1f : 2f;
        StartCoroutine(result);
    }

    private readonly RoutinePool<ResultRoutine> _results;

    private sealed class ResultRoutine(InGameManager manager) : Routine(manager)
    {
        public readonly WaitForSeconds wait = new(0f);

        protected override bool Next()
        {
            if (step == 0) return Yield(wait, 1);
            manager.ShowWinning();
            return false;
        }
    }

    /// <summary>Opens the result screen (once).</summary>
    public void ShowWinning()
    {
        if (_isResultShown) return;
        _isResultShown = true;
        var order = GetFinishingOrder();
        StopGame();
        MatchFinished?.Invoke(order);
        MatchScreens.ShowResult(this, order);
    }

    /// <summary>The seats in finishing order: the winners list, then the seats still playing in seat order.</summary>
    public List<PlayerScript> GetFinishingOrder()
    {
        var order = new List<PlayerScript>();
        foreach (var id in matchDetails.winnersList ?? [])
            if (GetPlayerObject(id) is { } seat && !order.Contains(seat)) order.Add(seat);
        foreach (var seat in playersScript)
            if (seat != null && !order.Contains(seat)) order.Add(seat);
        return order;
    }

    /// <summary>Shows the board-wide finish animation for 2 s.</summary>
    public void ShowTokenWinAnimation()
    {
        if (tokenAnimation == null) return;
        StartCoroutine(_tokenAnimations.Take());
    }

    private readonly RoutinePool<TokenAnimationRoutine> _tokenAnimations;
    private static readonly WaitForSeconds _tokenAnimationShow = new(1.5f);
    private static readonly WaitForSeconds _tokenAnimationFade = new(0.5f);

    private sealed class TokenAnimationRoutine(InGameManager manager) : Routine(manager)
    {
        protected override bool Next()
        {
            var anim = manager.tokenAnimation!;
            var tweens = manager.host.Tweens;
            switch (step)
            {
                case 0:
                    anim.Active = true;
                    anim.Scale = new Vector2(0.3f, 0.3f);
                    anim.Alpha = 1f;
                    tweens.Scale(anim, Vector2.One, 0.5f).SetEase(Ease.OutBack);
                    return Yield(_tokenAnimationShow, 1);
                case 1:
                    tweens.Fade(anim, 0f, 0.5f);
                    return Yield(_tokenAnimationFade, 2);
                default:
                    anim.Active = false;
                    return false;
            }
        }
    }

    public void LoadMainMenu()
    {
        StartCoroutine(WaitAndLeaveTable());
    }

    /// <summary>Leaves the table: tells the server, stores what the computer learned and goes back.</summary>
    public IEnumerator WaitAndLeaveTable()
    {
        MatchScreens.ShowLoading(this, true);
        yield return new WaitForSeconds(0.5f);
        if (!IsOffline() && connection != null)
        {
            connection.LeaveTable();
            yield return new WaitForSeconds(1f);
        }
        host.Services.Get<AIManager>()?.WriteActionParametrs();
        yield return null;
        StopGame();
        MatchScreens.ShowLoading(this, false);
        MatchScreens.LeaveMatch(this);
    }

    /// <summary>Ends the match: no turn starts any more and every move stops.</summary>
    public void StopGame()
    {
        _flags.isGameEnded = true;
        connection?.ResetSocketState();
        foreach (var seat in playersScript) seat?.StopGame();
    }

    /// <summary>Shows an incoming chat item from the server.</summary>
    public void ShowMessageAndChat(string senderId, string receiverId, string title, string desc)
    {
        _ = receiverId;
        var seat = GetPlayerObject(senderId);
        if (seat == null || !(seat.IsMe() || seat.IsChatEnabled())) return;
        if (title == "m") seat.ShowChatMessage(desc);
        else if (title == "e" && desc.Length > 0
            && int.TryParse(desc, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var emoji))
            seat.ShowEmojiAnimation(EmojiSpriteHolder.GetEmojiSprites((EmojiSpriteHolder.EmojiType)emoji));
    }
}
