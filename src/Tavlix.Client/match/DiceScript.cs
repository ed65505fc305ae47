using System.Collections;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>A die on a seat panel: its faces, the rolling frames and the cover shown between turns.</summary>
public class DiceBehaviour : Component
{
    public Sprite[] diceNumberSprites = [];
    public Sprite[] diceAnimationSprites = [];
    public Sprite[] diceCoverSprite = [];
    public Image? diceImage;
    public Node? diceCover;
    public Button? diceButton;

    protected Action<DiceNumber>? _onDiceAnimationEndedCallBack;
    protected bool _isDiceAnimationRunning;
    protected bool _isDiceRollAvailable;

    // The roll's routine is made with the die, so rolling makes nothing.
    public DiceBehaviour() => _rolls = new(() => new RollRoutine(this), 1);

    /// <summary>Finds the die's parts, loads the pictures of the colour and shows the first face under the cover.</summary>
    public void Initialize(Action<DiceNumber> callback, string colorName)
    {
        diceImage = node.Find("DiceImage")?.GetComponent<Image>();
        diceCover = node.Find("Cover");
        diceButton = node.Find("DiceImage")?.GetComponent<Button>();
        diceButton?.onClick.AddListener(OnDicePressed);
        _onDiceAnimationEndedCallBack = callback;

        var colour = Enum.TryParse<BoardColors>(colorName, out var c) ? c : BoardColors.BLUE;
        diceNumberSprites = new Sprite[6];
        for (int i = 0; i < 6; i++) diceNumberSprites[i] = BoardArt.DiceFace(colour, i);
        diceAnimationSprites = new Sprite[10];
        for (int i = 0; i < diceAnimationSprites.Length; i++) diceAnimationSprites[i] = BoardArt.DiceFrame(colour, i % BoardArt.DICE_FRAMES);
        diceCoverSprite = [BoardArt.DiceCover(colour)];

        if (diceCover?.GetComponent<Image>() is { } cover) cover.sprite = diceCoverSprite[0];
        if (diceImage != null) diceImage.sprite = diceNumberSprites[0];
    }

    public void RollDice() => OnClickOnDice(true, false, DiceNumber.ONE);

    /// <summary>A press of the die's button.</summary>
    protected virtual void OnDicePressed() => RollDice();

    public virtual void OnClickOnDice(bool isRollThroughScript, bool isRollForOpponent, DiceNumber diceNumberToGenerate)
    {
    }

    public void ToggleDiceButton(bool isShowDice, bool canRollDice, string playerId)
    {
        if (diceButton != null)
            diceButton.interactable = isShowDice && canRollDice && MatchPlayer.IsLocalUser(node.Host, playerId);
        if (diceImage != null) diceImage.node.Active = isShowDice;
        _isDiceRollAvailable = canRollDice;
    }

    public bool CanRollDice() => !_isDiceAnimationRunning && _isDiceRollAvailable;

    public bool IsAnimationRunning() => _isDiceAnimationRunning;

    public void StartDiceRollRoutine(DiceNumber number)
    {
        if (diceCover != null) diceCover.Active = false;
        if (_isDiceAnimationRunning) return;
        var roll = _rolls.Take();
        roll.number = number;
        StartCoroutine(roll);
    }

    public void ToggleDiceRollAvailability(bool isAvailable) => _isDiceRollAvailable = isAvailable;

    public bool IsDiceRollAvailble() => _isDiceRollAvailable;

    /// <summary>Lays the cover over the die (between turns) or lifts it.</summary>
    public void ToggleCover(bool isCovered)
    {
        if (diceCover != null) diceCover.Active = isCovered;
    }

    private readonly RoutinePool<RollRoutine> _rolls;

    // Each frame of the roll shows for 0.03 s; a long engine frame skips
    // the frames it covers instead of slowing the roll down.
    private const float ROLL_FRAME_TIME = 0.03f;

    /// <summary>The die tumbles through its rolling frames, lands on the number with a punch and reports it.</summary>
    private sealed class RollRoutine(DiceBehaviour dice) : Routine(dice)
    {
        public DiceNumber number;
        private float _elapsed;
        private int _shown;

        protected override bool Next()
        {
            var d = dice;
            var image = d.diceImage;
            if (step == 0)
            {
                d._isDiceAnimationRunning = true;
                SoundManager.Play(Sounds.Dice);
                if (image != null)
                {
                    d.host.Tweens.Kill(image.node, false);
                    image.node.Scale = Uniform(1.15f);
                    d.host.Tweens.Scale(image.node, Uniform(1f), 0.45f).SetEase(Ease.OutBack);
                }
                _elapsed = 0f;
                _shown = -1;
            }
            else
            {
                _elapsed += d.host.Clock.deltaTime;
            }
            int count = d.diceAnimationSprites.Length;
            if (_elapsed < count * ROLL_FRAME_TIME)
            {
                int index = Math.Min(count - 1, (int)(_elapsed / ROLL_FRAME_TIME));
                if (image != null && image.node.ActiveInHierarchy && index != _shown)
                {
                    _shown = index;
                    image.sprite = d.diceAnimationSprites[index];
                    image.node.Rotation = index * 37 % 41 - 20f;
                }
                return Yield(null, 1);
            }
            if (image != null)
            {
                image.node.Rotation = 0f;
                image.sprite = d.diceNumberSprites[(int)number];
                d.host.Tweens.PunchScale(image.node, Uniform(0.18f), 0.3f, 6, 0.5f);
            }
            d._isDiceAnimationRunning = false;
            d._onDiceAnimationEndedCallBack?.Invoke(number);
            return false;
        }
    }

    private static System.Numerics.Vector2 Uniform(float s) => new(s, s);
}

/// <summary>The die of one seat.</summary>
public sealed class DiceScript : DiceBehaviour
{
    public PlayerScript? playerScript;

    /// <summary>A press rolls once the seat's tokens are idle, so the tap is never lost.</summary>
    protected override void OnDicePressed()
    {
        if (GetService<InGameUiManager>() is { } ui && !ui.CanClickOnToken()) return;
        if (playerScript != null) playerScript.RequestLocalRoll();
        else RollDice();
    }

    /// <summary>Rolls: on the device offline, with the server's number otherwise.</summary>
    public override void OnClickOnDice(bool isRollThroughScript, bool isRollForOpponent, DiceNumber diceNumberToGenerate)
    {
        var seat = playerScript;
        var manager = GetService<InGameManager>();
        if (seat == null || manager == null) return;
        if (!(isRollForOpponent || isRollThroughScript || (seat.IsMe() && _isDiceRollAvailable))) return;

        if (CanRollDice())
        {
            DiceNumber number;
            if (manager.IsOffline() && !isRollForOpponent)
            {
                number = seat.GetDiceNumber();
            }
            else if (!manager.TryGetServerDice(out number))
            {
                ToggleDice(true, false);
                return;
            }
            manager.OnDiceRolled(seat, number);
            if (!manager.IsOffline() && seat.IsMe())
                manager.connection?.SendDiceRoll((int)number + 1);
            StartDiceRollRoutine(number);
        }
        ToggleDice(true, false);
    }

    /// <summary>Shows the die; on the local seat the board's glow follows whether it may be rolled.</summary>
    public void ToggleDice(bool isShowDice, bool canRollDice)
    {
        var seat = playerScript;
        if (seat == null) return;
        if (seat.IsMe()) GetService<InGameUiManager>()?.ToggleDiceGlowEffect(canRollDice && seat.IsLocalControl());
        ToggleDiceButton(isShowDice, canRollDice, seat.playerDetails.userId);
    }
}
