using System.Collections;
using System.Numerics;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// One token on the board. The square numbers (<see cref="currentPos"/>) are
/// the logical state; the node's position only shows it, so no rule ever asks
/// where a token is drawn.
/// </summary>
public sealed class TokenScript : Component, IFloatTweenTarget
{
    public const int END_POS = 57;
    public const int BASE_LAYER = 10;
    public const int KILL_LAYER = 1000;

    /// <summary>How far the picture stands above the square's centre, so the pin's tip rests on it.</summary>
    public static readonly Vector2 PictureOffset = new(0f, -22f);
    public static readonly Vector2 PictureSize = new(56f, 74f);

    /// <summary>The token's footprint on its square, about the square's centre.</summary>
    public static readonly Vector2 FootSize = new(64f, 72f);

    /// <summary>How high the pin bobs while the token is highlighted.</summary>
    public const float BOB_HEIGHT = 6f;

    /// <summary>The highlight ring around the pin's foot: its size and how far below the square's centre it lies.</summary>
    public static readonly Vector2 RingSize = new(100f, 100f);
    public const float RING_OFFSET_Y = 4f;

    // The ring pulses by this much, and lies on the board seen at a slant (squashed upright).
    private const float RING_PULSE = 0.12f;
    private const float RING_SQUASH = 0.62f;

    // The hit area reaches from the top of the bobbing pin to the bottom of the footprint,
    // and, while the token is highlighted, over the pulsing ring as well.
    private static readonly float HitAbove = -PictureOffset.Y + PictureSize.Y / 2f + BOB_HEIGHT;
    private static readonly float HitBelow = MathF.Max(FootSize.Y / 2f, PictureOffset.Y + PictureSize.Y / 2f);
    private static readonly Vector2 RingReach = RingSize / 2f * new Vector2(1f + RING_PULSE, (1f + RING_PULSE) * RING_SQUASH);

    /// <summary>Size of the token's node, which is its hit area: everything the token draws, the pin's head included.</summary>
    public static readonly Vector2 HitSize = new(MathF.Max(FootSize.X, PictureSize.X), HitAbove + HitBelow);

    /// <summary>Pivot of the token's node, so its origin stays on the square's centre.</summary>
    public static readonly Vector2 HitPivot = new(0.5f, HitAbove / (HitAbove + HitBelow));

    /// <summary>The hit area while the token is highlighted: the ring too.</summary>
    public static readonly Vector2 HighlightedHitSize = new(MathF.Max(HitSize.X, RingReach.X * 2f),
        MathF.Max(HitAbove, RingReach.Y - RING_OFFSET_Y) + MathF.Max(HitBelow, RingReach.Y + RING_OFFSET_Y));

    public static readonly Vector2 HighlightedHitPivot = new(0.5f,
        MathF.Max(HitAbove, RingReach.Y - RING_OFFSET_Y) / HighlightedHitSize.Y);

    public int tokenId;
    public int currentPos;
    public Vector3 initialPos;
    public PlayerScript? parentPlayerScript;
    public bool canMoveThisToken;
    public int numberOfKills;
    public bool _isAutoMoving;
    public bool isMovingToken;
    public bool isMovingTokenToHome;
    public Text? thisTokenText;
    public BoardColors tokenColor;

    public Vector2 childTokenInitialPos;
    public Vector2 childTokenInitialScale = Vector2.One;

    private Node? _picture;
    private Node? _highlight;
    private int _layer = BASE_LAYER;
    private bool _isStopped;
    private bool _isResting = true;
    private Coroutine? _moveRoutine;
    private Coroutine? _returnRoutine;
    private float _highlightPhase;

    // Waits of the capture, homecoming and finish animations (shared, they hold no state).
    private static readonly WaitForSeconds _waitOneSecond = new(1f);
    private static readonly WaitForSeconds _waitHalfSecond = new(0.5f);
    private static readonly WaitForSeconds _waitTenth = new(0.1f);
    private static readonly WaitForSeconds _waitCaptureEnd = new(1.1f);
    private static readonly WaitForSeconds _waitHomeStep = new(0.02f);
    private static readonly string[] _finishCheers = ["WELL PLAYED!!!", "OH YES!!!", "UNSTOPPABLE!!!"];

    // The routines of a move are made with the token, so playing makes none.
    public TokenScript()
    {
        _walks = new(() => new WalkRoutine(this), 1);
        // A token may capture again while its last capture still plays.
        _captures = new(() => new CaptureRoutine(this), 2);
        _returns = new(() => new ReturnRoutine(this), 1);
        _finishes = new(() => new FinishRoutine(this), 1);
        _pendingPositions = new(() => new PendingPosRoutine(this), 1);
    }

    /// <summary>The token picture (the part the animations move, spin and scale).</summary>
    public Node? Picture => _picture;

    /// <summary>Sets the token up for its seat: pictures, resting spot, drawing order, not movable.</summary>
    public void Init(PlayerScript m_seat, Sprite m_tokenPicture, int m_tokenIdToAssign, BoardColors m_tokenColor, Sprite m_highlightPicture)
    {
        tokenId = m_tokenIdToAssign;
        parentPlayerScript = m_seat;
        tokenColor = m_tokenColor;

        _highlight = node.Find("Highlight");
        _picture = node.Find("Picture");
        if (_picture != null)
        {
            childTokenInitialPos = _picture.Position;
            childTokenInitialScale = _picture.Scale;
            if (_picture.GetComponent<Image>() is { } image) image.sprite = m_tokenPicture;
        }
        if (_highlight != null)
        {
            if (_highlight.GetComponent<Image>() is { } ring) ring.sprite = m_highlightPicture;
            _highlight.Active = false;
        }
        thisTokenText = node.Find("Score")?.GetComponent<Text>();

        initialPos = new Vector3(node.Position, 0f);
        currentPos = 0;
        _isResting = true;
        SetLayer(BASE_LAYER, BASE_LAYER, true);
        canMoveThisToken = false;

        if (node.GetComponent<Button>() is { } button) button.onClick.AddListener(OnTapped);
    }

    public int GetGlobalPos() => Board.GetGlobalPos(currentPos, parentPlayerScript?.GetGlobalValue() ?? 0);

    public int GetCurrentPos() => currentPos;

    public PlayerScript? GetParentScript() => parentPlayerScript;

    /// <summary>Safe square, home-lane square or finish; a negative position means the token's own.</summary>
    public bool IsOnStopPoint(int pos = -1) => Board.IsOnStopPoint(pos < 0 ? currentPos : pos);

    public bool IsInHomeLane() => Board.IsInHomeLane(currentPos);

    public bool IsTokenMoving() => isMovingToken || isMovingTokenToHome;

    /// <summary>The token waits for a six: in its base, or (point games) sent back to its start square.</summary>
    public bool IsResting() => currentPos == 0 || _isResting;

    public bool IsActive() => canMoveThisToken;

    public void SetLayer(int layerIndex, int canvasLayerIndex, bool isNotOnSamePos)
    {
        _layer = layerIndex;
        node.Order = layerIndex;
        // Picture and label always share the token's drawing order; the label
        // sits above the picture inside the token.
        _ = canvasLayerIndex;
        _ = isNotOnSamePos;
    }

    public int Getlayer() => _layer;

    /// <summary>Glides to a board position in 0.2 s; ignored while walking home after a capture.</summary>
    public void SetPos(Vector3 position)
    {
        if (isMovingTokenToHome) return;
        host.Tweens.Kill(node, false);
        host.Tweens.Move(node, new Vector2(position.X, position.Y), 0.2f);
    }

    /// <summary>Scales the whole token in 0.2 s with a slight overshoot.</summary>
    public void SetScale(float factor)
    {
        host.Tweens.Scale(node, new Vector2(factor, factor), 0.2f).SetEase(Ease.OutBack);
    }

    public void ResetScale() => SetScale(1f);

    /// <summary>True when the token stands still exactly at this position and scale, with nothing animating it.</summary>
    public bool IsInSlot(Vector3 position, float factor) =>
        !isMovingTokenToHome
        && node.Position == new Vector2(position.X, position.Y)
        && node.Scale == new Vector2(factor, factor)
        && !host.Tweens.IsTweening(node);

    /// <summary>Places the token on a square without animation (following a server).</summary>
    public void ValidatePos(int updatedPos)
    {
        if (updatedPos > END_POS)
        {
            Debug.LogWarning("Ignored a token position outside 0 to 57: " + updatedPos.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (IsTokenMoving())
        {
            // The server's square is taken once the walk (or the walk home) ends.
            _pendingServerPos = updatedPos;
            _pendingPosRoutine ??= StartCoroutine(_pendingPositions.Take());
            return;
        }
        _pendingServerPos = -1;
        if (updatedPos == currentPos) return;
        var path = parentPlayerScript?.GetWayPoint();
        if (updatedPos <= 0)
        {
            currentPos = 0;
            _isResting = true;
            host.Tweens.Kill(node, false);
            node.Position = new Vector2(initialPos.X, initialPos.Y);
            SetLayer(BASE_LAYER, BASE_LAYER, true);
            node.Scale = Vector2.One;
        }
        else if (path != null && updatedPos <= path.Length)
        {
            currentPos = updatedPos;
            _isResting = false;
            var wp = path[updatedPos - 1];
            host.Tweens.Kill(node, false);
            node.Position = wp.Pos2;
            SetLayer(wp.layer, wp.layer, true);
        }
        else
        {
            currentPos = updatedPos;
        }
        GetService<InGameManager>()?.OnTokenPlaced(this);
    }

    private int _pendingServerPos = -1;
    private Coroutine? _pendingPosRoutine;

    private readonly RoutinePool<PendingPosRoutine> _pendingPositions;

    /// <summary>Takes the server's square once the token stands still.</summary>
    private sealed class PendingPosRoutine(TokenScript token) : Routine(token)
    {
        protected override bool Next()
        {
            var t = token;
            if (step == 0)
            {
                if (t.IsTokenMoving()) return Yield(null, 0);
                // One more frame: the move's own end (captures, regrouping) runs first.
                return Yield(null, 1);
            }
            t._pendingPosRoutine = null;
            if (t._pendingServerPos >= 0 && !t.IsTokenMoving()) t.ValidatePos(t._pendingServerPos);
            return false;
        }
    }

    /// <summary>Tests movability for a roll and shows or hides the highlight.</summary>
    public bool CheckMovableToken(DiceNumber diceNumber)
    {
        var manager = GetService<InGameManager>();
        bool movable = !IsTokenMoving() && (manager != null && parentPlayerScript != null
            ? manager.BoardState.LegalMoves(parentPlayerScript.SeatIndex, diceNumber).Contains(tokenId)
            : LudoRules.CanMove(currentPos, diceNumber, IsResting()));
        ToggleMovableToken(movable);
        return movable;
    }

    public void ToggleMovableToken(bool isShow)
    {
        canMoveThisToken = isShow;
        if (_highlight != null) _highlight.Active = isShow;
        node.Size = isShow ? HighlightedHitSize : HitSize;
        node.Pivot = isShow ? HighlightedHitPivot : HitPivot;
        if (isShow)
        {
            _highlightPhase = 0f;
            if (node.Scale != Vector2.One || host.Tweens.IsTweening(node))
                host.Tweens.Scale(node, Vector2.One, 0.2f).SetEase(Ease.OutBack);
        }
        else if (_picture != null && !isMovingTokenToHome)
        {
            _picture.Position = childTokenInitialPos;
            _picture.Scale = childTokenInitialScale;
        }
    }

    protected override void Update()
    {
        if (_highlight is { Active: true } ring)
        {
            _highlightPhase += host.Clock.deltaTime;
            // The ring lies on the board around the pin's foot, seen at a slant.
            float s = 1f + RING_PULSE * MathF.Sin(_highlightPhase * 7f);
            ring.Scale = new Vector2(s, s * RING_SQUASH);
            if (_picture != null)
            {
                float bob = MathF.Abs(MathF.Sin(_highlightPhase * 5f)) * BOB_HEIGHT;
                _picture.Position = childTokenInitialPos - new Vector2(0, bob);
            }
        }
    }

    private void OnTapped()
    {
        var ui = GetService<InGameUiManager>();
        if (ui != null && !ui.CanClickOnToken()) return;
        // The tap may land on a token in front of the one the player means (an
        // opponent's, or one of theirs that cannot move): the manager picks.
        var chosen = GetService<InGameManager>() is { } manager
            ? manager.GetTokenToMoveForTap(this, host.Input.PointerPosition)
            : canMoveThisToken ? this : null;
        chosen?.OnClickOnToken(false, false);
    }

    /// <summary>True when both tokens stand on one square of the board (a base-yard spot is each token's own).</summary>
    public bool IsOnSameSquareAs(TokenScript other)
    {
        if (currentPos < 1 || other.currentPos < 1) return false;
        int square = GetGlobalPos();
        if (square > 0) return square == other.GetGlobalPos();
        return parentPlayerScript == other.parentPlayerScript && currentPos == other.currentPos;
    }

    /// <summary>Starts a move: a tap on a highlighted token of the local player, or a move by the system.</summary>
    public void OnClickOnToken(bool isMoveThroughScript, bool m_isAutoMoving)
    {
        _isAutoMoving = m_isAutoMoving;
        var seat = parentPlayerScript;
        if (seat == null) return;
        if (!isMoveThroughScript && !(canMoveThisToken && seat.IsMe())) return;
        if (!StartMoving()) return;
        seat.ToggleMovableToken(false, seat.GetDiceResult());
        if (GetService<InGameManager>() is { } manager && !manager.IsOffline() && seat.IsMe())
            manager.connection?.SendMoveToken(tokenId);
    }

    private bool StartMoving()
    {
        var seat = parentPlayerScript;
        var manager = GetService<InGameManager>();
        if (seat == null || manager == null || IsTokenMoving()) return false;
        if (seat.IsMe() && GetService<AIManager>() is { } ai)
            ai.LearnPlayerAction(ai.GetTokenStats(seat, seat.GetDiceResult()), this);

        var outcome = manager.ApplyMove(seat, this, seat.GetDiceResult());
        if (outcome is not { } move) return false;
        var walk = _walks.Take();
        walk.outcome = move;
        _moveRoutine = StartCoroutine(walk);
        return true;
    }

    /// <summary>The tokens a move of this token captures (filled again at each move).</summary>
    internal List<TokenScript> CapturedScratch { get; } = new(MAX_CAPTURED);

    // Every token of the three other seats.
    private const int MAX_CAPTURED = 12;

    private readonly RoutinePool<WalkRoutine> _walks;
    private readonly RoutinePool<CaptureRoutine> _captures;
    private readonly RoutinePool<ReturnRoutine> _returns;
    private readonly RoutinePool<FinishRoutine> _finishes;

    public const float STEP_TIME = 0.2f;
    public const float STEP_SHRINK_TIME = 0.06f;
    public const float STOP_WAIT = 0.1f;
    public const float RETURN_STEP_TIME = 0.03f;

    /// <summary>
    /// Walks square by square to the square the move reaches: each step glides
    /// in 0.2 s while the token dips to 0.9 and back, then the token rests
    /// 0.1 s before the stop is handled. The walk follows the engine clock, so
    /// a long frame covers several steps instead of slowing the walk down.
    /// </summary>
    private sealed class WalkRoutine(TokenScript token) : Routine(token)
    {
        public MoveOutcome outcome;
        private int _steps;
        private float _elapsed;
        private int _started;
        private Vector2 _from;

        private const int WALKING = 1;
        private const int STOPPED_END = 2;

        protected override bool Next()
        {
            var t = token;
            var path = t.parentPlayerScript!.GetWayPoint();
            switch (step)
            {
                case 0:
                    _steps = Math.Min(outcome.to, path.Length) - outcome.from;
                    t._isStopped = false;
                    t.isMovingToken = true;
                    t._isResting = false;
                    t.host.Tweens.Kill(t.node, false);
                    t.node.Scale = Vector2.One;
                    _elapsed = 0f;
                    _started = 0;
                    _from = t.node.Position;
                    break;
                case WALKING:
                    _elapsed += t.host.Clock.deltaTime;
                    break;
                case STOPPED_END:
                    t.isMovingToken = false;
                    return false;
            }
            if (!t._isStopped)
            {
                // Start every step whose time has come and finish the ones before it.
                while (_started < _steps && _elapsed >= _started * STEP_TIME)
                {
                    if (_started > 0) t.CompleteStep();
                    _from = t.node.Position;
                    var next = path[t.currentPos];
                    t.SetLayer(next.layer + 40, next.layer + 40, true);
                    SoundManager.Play(Sounds.TokenMove);
                    _started++;
                }
                float stepTime = _elapsed - (_started - 1) * STEP_TIME;
                if (_started > 0 && stepTime < STEP_TIME)
                {
                    var target = path[t.currentPos].Pos2;
                    float k = stepTime / STEP_TIME;
                    t.node.Position = Vector2.Lerp(_from, target, EaseCurves.Evaluate(Ease.OutQuad, k));
                    float dip = stepTime < STEP_SHRINK_TIME
                        ? 1f - 0.1f * (stepTime / STEP_SHRINK_TIME)
                        : 0.9f + 0.1f * ((stepTime - STEP_SHRINK_TIME) / (STEP_TIME - STEP_SHRINK_TIME));
                    t.node.Scale = new Vector2(dip, dip);
                }
                if (_elapsed < _steps * STEP_TIME + STOP_WAIT) return Yield(null, WALKING);
            }
            if (t._isStopped) return Yield(null, STOPPED_END);
            if (_started > 0) t.CompleteStep();
            // The walk always ends on the square the rules moved the token to.
            t.currentPos = outcome.to;
            t.node.Scale = Vector2.One;
            if (t.currentPos >= 1 && t.currentPos <= path.Length)
            {
                var reached = path[t.currentPos - 1];
                t.node.Position = reached.Pos2;
                t.SetLayer(reached.layer, reached.layer, true);
            }
            t.isMovingToken = false;
            t.OnStopMoving(outcome);
            return false;
        }
    }

    private void CompleteStep()
    {
        var path = parentPlayerScript!.GetWayPoint();
        if (currentPos < path.Length) node.Position = path[currentPos].Pos2;
        if (thisTokenText != null && int.TryParse(thisTokenText.text, out int score))
            thisTokenText.text = NumberText.Of(score + 1);
        currentPos++;
    }

    /// <summary>What happens where the token stops: finish, safe square, capture or a plain stop.</summary>
    private void OnStopMoving(MoveOutcome outcome)
    {
        var seat = parentPlayerScript!;
        var manager = GetService<InGameManager>();
        if (currentPos >= END_POS)
        {
            seat.OnTurnCompleted(false, true, false, outcome);
            SoundManager.Play(Sounds.TokenPass);
            manager?.ShowTokenWinAnimation();
            StartCoroutine(_finishes.Take());
            return;
        }
        if (currentPos <= Board.LAST_MAIN_TRACK_POS && Board.IsOnStopPoint(currentPos))
        {
            SoundManager.Play(Sounds.TokenSafeArea);
            GetService<EffectsController>()?.ShowEffect(EffectType.SafeArea, 5f, node.Position, null);
            if (seat.IsMe() && !_isAutoMoving)
            {
                if (currentPos >= 3 && host.Random.Next(3) == 0)
                    seat.ShowChatMessage(LanguageManager.ConvertToDisplayText("NICE MOVE!!!"));
                else if (currentPos == 1 && numberOfKills >= 1 && host.Random.Next(3) == 0)
                    seat.ShowChatMessage(LanguageManager.ConvertToDisplayText("GREAT COMEBACK!!!!!!"));
            }
            seat.OnTurnCompleted(false, false, false, outcome);
            return;
        }
        if (outcome.captured.Count > 0)
        {
            seat.OnTurnCompleted(true, false, false, outcome);
            var capture = _captures.Take();
            capture.captured.Clear();
            capture.captured.AddRange(outcome.captured);
            StartCoroutine(capture);
            return;
        }
        seat.OnTurnCompleted(false, false, false, outcome);
    }

    /// <summary>The capturing token rises, spins, lands with a punch and sends the captured tokens home.</summary>
    private sealed class CaptureRoutine(TokenScript token) : Routine(token)
    {
        /// <summary>The tokens this capture sends home.</summary>
        public readonly List<TokenScript> captured = new(MAX_CAPTURED);
        private int _savedLayer;

        protected override bool Next()
        {
            var t = token;
            var host = t.host;
            var picture = t._picture;
            switch (step)
            {
                case 0:
                    var seat = t.parentPlayerScript!;
                    if (seat.IsMe())
                        seat.ShowChatMessage(LanguageManager.ConvertToDisplayText(host.Random.Next(2) == 0 ? "OHH YES!!!" : "YOU KILLED IT MAN!!!"));
                    foreach (var c in captured) c.isMovingTokenToHome = true;
                    _savedLayer = t._layer;
                    t.SetLayer(KILL_LAYER, KILL_LAYER, true);
                    if (picture != null)
                    {
                        host.Tweens.Kill(picture, false);
                        host.Tweens.Move(picture, t.childTokenInitialPos - new Vector2(0, 34f), 1f).SetEase(Ease.OutQuad);
                        host.Tweens.Scale(picture, t.childTokenInitialScale * 1.4f, 1f).SetEase(Ease.OutQuad);
                        t.Spin(picture, 3, 1f, 1.4f);
                    }
                    return Yield(null, 1);
                case 1:
                    t.SetLayer(KILL_LAYER, KILL_LAYER, true);
                    return Yield(_waitOneSecond, 2);
                case 2:
                    if (picture != null)
                    {
                        host.Tweens.Move(picture, t.childTokenInitialPos, 0.1f);
                        host.Tweens.Scale(picture, t.childTokenInitialScale, 0.1f);
                    }
                    t.GetService<EffectsController>()?.ShowEffect(EffectType.Killing, 5f, t.node.Position, null);
                    return Yield(_waitTenth, 3);
                case 3:
                    host.Tweens.PunchScale(t.node, new Vector2(0.4f, 0.4f), 1f, 10, 0.2f);
                    t.GetService<InGameManager>()?.ShakeBoard(0.5f, 10f, 10);
                    foreach (var c in captured)
                    {
                        c.isMovingTokenToHome = false;
                        c.OnGotKilled();
                    }
                    t.SetLayer(t.isMovingToken ? t._layer : t.LayerOfCurrentSquare(_savedLayer), 0, true);
                    return Yield(_waitCaptureEnd, 4);
                default:
                    captured.Clear();
                    if (picture != null && !t.isMovingToken)
                    {
                        picture.Position = t.childTokenInitialPos;
                        picture.Scale = t.childTokenInitialScale;
                    }
                    if (!t.isMovingToken) t.node.Scale = Vector2.One;
                    return false;
            }
        }
    }

    private int LayerOfCurrentSquare(int fallback)
    {
        var path = parentPlayerScript?.GetWayPoint();
        if (path == null || currentPos < 1 || currentPos > path.Length) return fallback;
        return path[currentPos - 1].layer;
    }

    /// <summary>Spins a picture about the board's upward axis: its width follows the cosine of the turn.</summary>
    private void Spin(Node picture, int turns, float duration, float finalScale)
    {
        // One spin at a time: both animations that spin kill the picture's tweens first.
        _spinTurns = turns;
        _spinFinalScale = finalScale;
        _spinBaseY = childTokenInitialScale.Y;
        host.Tweens.Float(this, SPIN, 0f, turns * 360f, duration).SetTarget(picture);
    }

    // The number the spin animates (in degrees).
    private const int SPIN = 0;

    void IFloatTweenTarget.SetTweenedValue(int channel, float value)
    {
        if (channel == SPIN) SpinTo(value);
    }

    private int _spinTurns;
    private float _spinFinalScale;
    private float _spinBaseY;

    private void SpinTo(float angle)
    {
        var picture = _picture!;
        float grow = 1f + (_spinFinalScale - 1f) * Math.Clamp(angle / (_spinTurns * 360f), 0f, 1f);
        float sx = MathF.Cos(angle * MathF.PI / 180f);
        // The pin is symmetric, so its far side looks like its near side: keep the width positive.
        picture.Scale = new Vector2(childTokenInitialScale.X * grow * MathF.Max(0.08f, MathF.Abs(sx)), _spinBaseY * grow);
    }

    /// <summary>A capture of this token: it walks back home square by square.</summary>
    public void OnGotKilled()
    {
        if (isMovingTokenToHome) return;
        numberOfKills++;
        GetService<EffectsController>()?.ShowEffect(EffectType.GetKill, 5f, Vector2.Zero, node);
        _returnRoutine = StartCoroutine(_returns.Take());
    }

    /// <summary>Marks the token as sent back by a capture: the rules see it at home at once, the walk follows.</summary>
    internal void MarkCaptured(int returnPos)
    {
        _returnFrom = currentPos;
        currentPos = returnPos;
        _isResting = true;
        isMovingTokenToHome = true;
        ToggleMovableToken(false);
    }

    private int _returnFrom;

    /// <summary>The captured token walks back down its path, one square every 0.03 s on the engine clock.</summary>
    private sealed class ReturnRoutine(TokenScript token) : Routine(token)
    {
        private WayPoint[] _path = [];
        private bool _pointMode;
        private int _square;
        private float _elapsed;

        protected override bool Next()
        {
            var t = token;
            var host = t.host;
            switch (step)
            {
                case 0:
                    t.isMovingTokenToHome = true;
                    SoundManager.Play(Sounds.TokenKill);
                    _path = t.parentPlayerScript!.GetWayPoint();
                    _pointMode = t.currentPos == 1;
                    host.Tweens.Kill(t.node, false);
                    _square = Math.Min(t._returnFrom, _path.Length);
                    _elapsed = 0f;
                    if (_square > 1) return Yield(null, 1);
                    break;
                case 1:
                    _elapsed += host.Clock.deltaTime;
                    while (_square > 1 && _elapsed >= RETURN_STEP_TIME)
                    {
                        _elapsed -= RETURN_STEP_TIME;
                        _square--;
                    }
                    t.node.Position = _path[_square - 1].Pos2;
                    if (_square > 1) return Yield(null, 1);
                    break;
                default:
                    host.Tweens.Scale(t.node, Vector2.One, 0.2f);
                    t.isMovingTokenToHome = false;
                    t._returnRoutine = null;
                    _path = [];
                    return false;
            }
            if (_pointMode)
            {
                var start = _path[0];
                t.initialPos = start.pos;
                t.SetLayer(start.layer, start.layer, true);
                host.Tweens.Move(t.node, start.Pos2, 0.02f);
            }
            else
            {
                t.SetLayer(BASE_LAYER, BASE_LAYER, true);
                host.Tweens.Move(t.node, new Vector2(t.initialPos.X, t.initialPos.Y), 0.02f);
            }
            return Yield(_waitHomeStep, 2);
        }
    }

    /// <summary>The arriving token grows and spins, then settles with a burst.</summary>
    private sealed class FinishRoutine(TokenScript token) : Routine(token)
    {
        protected override bool Next()
        {
            var t = token;
            var host = t.host;
            var picture = t._picture;
            switch (step)
            {
                case 0:
                    var seat = t.parentPlayerScript!;
                    if (seat.IsMe()) seat.ShowChatMessage(LanguageManager.ConvertToDisplayText(_finishCheers[host.Random.Next(3)]));
                    if (picture == null) return false;
                    host.Tweens.Kill(picture, false);
                    t.Spin(picture, 3, 1f, 1.3f);
                    return Yield(_waitOneSecond, 1);
                case 1:
                    host.Tweens.Scale(picture!, t.childTokenInitialScale, 0.5f);
                    t.GetService<EffectsController>()?.ShowEffect(EffectType.Winning, 5f, t.node.Position, null);
                    return Yield(_waitHalfSecond, 2);
                default:
                    picture!.Position = t.childTokenInitialPos;
                    picture.Scale = t.childTokenInitialScale;
                    return false;
            }
        }
    }

    /// <summary>The player left: the token leaves the board.</summary>
    public void OnPlayerLeft()
    {
        StopGame();
        currentPos = 0;
        ToggleMovableToken(false);
        host.Tweens.Kill(node, false);
        node.Position = new Vector2(1000f, 1000f);
        node.Active = false;
    }

    /// <summary>Stops every move of this token.</summary>
    public void StopGame()
    {
        _isStopped = true;
        if (_moveRoutine != null) StopCoroutine(_moveRoutine);
        if (_returnRoutine != null)
        {
            StopCoroutine(_returnRoutine);
            // A token stopped on its way home is drawn where the rules have it.
            if (currentPos == 0) node.Position = new Vector2(initialPos.X, initialPos.Y);
        }
        _moveRoutine = null;
        _returnRoutine = null;
        isMovingToken = false;
        isMovingTokenToHome = false;
    }

    public void UpdateIndividualTokenScore(int score)
    {
        if (thisTokenText != null)
            thisTokenText.text = NumberText.Of(score);
    }
}
