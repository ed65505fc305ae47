using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// The computer opponent of a practice match: sorts a seat's tokens into
/// kinds of move for a roll, picks one with the odds learned from the local
/// player, and learns from every move the local player makes. What it has
/// learned is kept in the preference store under "AIData".
/// </summary>
public sealed class AIManager : Component
{
    public const string AI_DATA_KEY = "AIData";

    public static AIManager? instance => GameHost.Running?.Services.Get<AIManager>();

    private ActionParameters _grid = ActionParameters.CreateDefault();
    private readonly TokenStats _stats = new();
    private IRandomSource? _random;

    /// <summary>The learned grid (chosen and available counts per kind).</summary>
    public ActionParameters Grid
    {
        get
        {
            EnsureLoaded();
            return _grid;
        }
    }

    private bool _isLoaded;

    protected override void Awake()
    {
        ProvideService(this);
        if (HasHost) GetActionParamters();
    }

    protected override void Start() => EnsureLoaded();

    /// <summary>Reads the grid the first time it is needed (the scene may be built before it joins the game).</summary>
    public void EnsureLoaded()
    {
        if (!_isLoaded) GetActionParamters();
    }

    protected override void OnDestroy()
    {
    }

    private IRandomSource RandomSource => _random ??= new SystemRandomSource(host.Random);

    /// <summary>
    /// Reads the grid. Nothing stored, or a text that is not a valid grid
    /// (malformed, wrong shape, a zero available count), gives the defaults,
    /// which are stored at once.
    /// </summary>
    public void GetActionParamters()
    {
        _isLoaded = true;
        var prefs = host.Prefs;
        string? text = prefs.HasKey(AI_DATA_KEY) ? prefs.GetString(AI_DATA_KEY, "") : null;
        if (!string.IsNullOrEmpty(text) && ActionParameters.TryParse(text, out var grid))
        {
            _grid = grid;
            return;
        }
        if (!string.IsNullOrEmpty(text)) Debug.LogWarning("Stored AIData was not a valid grid; using the defaults.");
        _grid = ActionParameters.CreateDefault();
        WriteActionParametrs();
    }

    /// <summary>Stores the grid under "AIData".</summary>
    public void WriteActionParametrs()
    {
        host.Prefs.SetString(AI_DATA_KEY, (_isLoaded ? _grid : Grid).ToJson());
        host.Prefs.Save();
    }

    /// <summary>The classification of the seat's tokens for a roll (reused between calls).</summary>
    public TokenStats GetTokenStats(PlayerScript player, DiceNumber diceResult)
    {
        var board = GetService<InGameManager>()?.BoardState;
        if (board != null) OpponentLogic.GetTokenStats(board, player.SeatIndex, diceResult, _stats);
        return _stats;
    }

    /// <summary>The token the computer moves, or none.</summary>
    public TokenScript? GetBestTokenToMove(TokenStats movableTokens, PlayerScript player, DiceNumber diceResult)
    {
        _ = diceResult;
        int token = OpponentLogic.GetBestTokenToMove(movableTokens, Grid, RandomSource);
        return token >= 0 && token < player.tokens.Length ? player.tokens[token] : null;
    }

    /// <summary>Learns from a move of the local player.</summary>
    public void LearnPlayerAction(TokenStats movableTokens, TokenScript movedToken) =>
        OpponentLogic.LearnPlayerAction(movableTokens, movedToken.tokenId, Grid);

    public static int GetTokenDistance(TokenScript fromToken, TokenScript toToken)
    {
        if (fromToken.parentPlayerScript is not { } a || toToken.parentPlayerScript is not { } b) return -1;
        return OpponentLogic.GetTokenDistance(a.SeatIndex, fromToken.currentPos, b.SeatIndex, toToken.currentPos);
    }

    public static int GetWinningProbabilityPoint(PlayerScript player)
    {
        var board = player.GetService<InGameManager>()?.BoardState;
        return board == null ? 0 : OpponentLogic.GetWinningProbabilityPoint(board, player.SeatIndex);
    }
}
