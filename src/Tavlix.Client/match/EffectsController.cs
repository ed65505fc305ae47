using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Plays the board's effects: safe square, capture, captured token, finish.
/// An effect that has run its time is hidden and kept, and the next effect
/// of its kind reuses it, so a long match does not keep building pictures.
/// A few of each kind are built when the board starts; and once a kind has that many
/// shown, a new one takes the oldest whose pictures have faded out (it shows
/// nothing more), so a busy stretch of play builds none either.
/// </summary>
public sealed class EffectsController : Component
{
    public static EffectsController? instance => GameHost.Running?.Services.Get<EffectsController>();

    /// <summary>Where effects without a parent are placed (the board).</summary>
    public Node? effectsRoot;

    public const int EFFECT_LAYER = 900;

    private readonly List<EffectPlayback> _effects = [];

    /// <summary>Effects of one kind kept shown before a new one takes the oldest that has faded out.</summary>
    public const int FADED_KEPT = 2;

    protected override void Awake() => ProvideService(this);

    /// <summary>Builds the effects kept ready, in a hidden holder of this host, so showing one first makes nothing either.</summary>
    protected override void Start()
    {
        var holder = new Node("ReadyEffects") { Active = false };
        node.AddChild(holder);
        foreach (var type in Enum.GetValues<EffectType>())
            for (int i = 0; i < FADED_KEPT; i++) holder.AddChild(Build(type).node);
    }

    protected override void OnDestroy()
    {
    }

    /// <summary>
    /// Shows an effect attached to <paramref name="parent"/> (at its origin)
    /// or at <paramref name="position"/> on the board, removed after
    /// <paramref name="m_destroyTime"/> seconds.
    /// </summary>
    public void ShowEffect(EffectType type, float m_destroyTime, Vector2 position, Node? parent)
    {
        var root = parent ?? effectsRoot;
        if (root == null || root.IsDestroyed) return;
        var fx = TakeIdle(type) ?? Build(type);
        var n = fx.node;
        n.Position = parent != null ? Vector2.Zero : position;
        // Re-adding puts a reused effect above the ones shown before it, as a new one would be.
        root.AddChild(n);
        fx.Play(m_destroyTime);
    }

    private EffectPlayback? TakeIdle(EffectType type)
    {
        EffectPlayback? oldestFaded = null;
        int ofType = 0;
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var fx = _effects[i];
            if (fx.node == null || fx.node.IsDestroyed)
            {
                _effects.RemoveAt(i); // gone with the token or board it was on
                continue;
            }
            if (fx.type != type) continue;
            if (!fx.node.Active) return fx;
            ofType++;
            if (fx.HasFaded && (oldestFaded == null || fx.ShownFrame < oldestFaded.ShownFrame)) oldestFaded = fx;
        }
        return ofType >= FADED_KEPT ? oldestFaded : null;
    }

    private EffectPlayback Build(EffectType type)
    {
        var n = new Node(EffectName(type)) { Order = EFFECT_LAYER };
        var fx = n.AddComponent<EffectPlayback>();
        fx.type = type;
        switch (type)
        {
            case EffectType.SafeArea:
                fx.parts = new EffectPart[6];
                fx.parts[0] = Ring(n, Theme.EffectLight, 0.3f, 1.1f, 0.6f);
                Sparkles(n, fx.parts, 1, 5, Theme.EffectGlow, 40f);
                break;
            case EffectType.Killing:
                fx.parts = [Burst(n, Theme.EffectCapture, 0.2f, 1.3f, 0.7f), Ring(n, Theme.EffectCaptureRing, 0.2f, 1.6f, 0.6f)];
                break;
            case EffectType.GetKill:
                fx.parts = [Ring(n, Theme.Loss, 0.2f, 0.9f, 0.5f)];
                break;
            case EffectType.Winning:
                fx.parts = new EffectPart[11];
                fx.parts[0] = Burst(n, Theme.EffectGlow, 0.3f, 1.8f, 1.1f);
                Sparkles(n, fx.parts, 1, 10, Theme.EffectLight, 90f);
                break;
        }
        n.Active = false; // idle until shown
        _effects.Add(fx);
        return fx;
    }

    private static string EffectName(EffectType type) => type switch
    {
        EffectType.Winning => "Effect_Winning",
        EffectType.SafeArea => "Effect_SafeArea",
        EffectType.GetKill => "Effect_GetKill",
        EffectType.Killing => "Effect_Killing",
        _ => "Effect_" + type,
    };

    private static EffectPart Ring(Node fx, Color colour, float from, float to, float duration) => new()
    {
        image = Ui.Image(fx, "Ring", BoardArt.Ring(), 0, 0, 120, 120),
        colour = colour,
        duration = duration,
        scales = true,
        scaleFrom = new Vector2(from, from),
        scaleTo = new Vector2(to, to),
        fadeEase = Ease.InQuad,
    };

    private static EffectPart Burst(Node fx, Color colour, float from, float to, float duration) => new()
    {
        image = Ui.Image(fx, "Burst", BoardArt.Burst(), 0, 0, 150, 150),
        colour = colour,
        duration = duration,
        scales = true,
        scaleFrom = new Vector2(from, from),
        scaleTo = new Vector2(to, to),
        turn = 60f,
        fadeEase = Ease.InQuad,
    };

    private static void Sparkles(Node fx, EffectPart[] parts, int first, int count, Color colour, float radius)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (float)(i * Math.PI * 2 / count + (i * 7 % 5) * 0.1);
            parts[first + i] = new EffectPart
            {
                image = Ui.Image(fx, "Sparkle", BoardArt.Sparkle(), 0, 0, 26, 26),
                colour = colour,
                duration = 0.7f,
                moves = true,
                moveTo = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * (0.7f + (i * 3 % 4) * 0.15f),
                fadeEase = Ease.InCubic,
            };
        }
    }
}

/// <summary>One picture of an effect and how it grows, travels, turns and fades.</summary>
internal struct EffectPart
{
    public Image image;
    public Color colour;
    public float duration;
    public bool scales;
    public Vector2 scaleFrom;
    public Vector2 scaleTo;
    public bool moves;
    public Vector2 moveTo;
    public float turn;
    public Ease fadeEase;
}

/// <summary>Runs one effect: its pictures animate from the frame after it is shown, and it hides when its time is up.</summary>
internal sealed class EffectPlayback : Component
{
    public EffectType type;
    public EffectPart[] parts = [];

    private long _shownFrame;
    private float _elapsed;
    private double _hideAt;

    /// <summary>The frame it was last shown in.</summary>
    public long ShownFrame => _shownFrame;

    /// <summary>Every picture has run its animation and faded out: the effect shows nothing until it hides.</summary>
    public bool HasFaded
    {
        get
        {
            foreach (ref var part in parts.AsSpan())
                if (_elapsed < part.duration) return false;
            return true;
        }
    }

    public void Play(float seconds)
    {
        _shownFrame = host.Clock.frameCount;
        _elapsed = 0f;
        _hideAt = host.Clock.time + (float.IsNaN(seconds) || seconds < 0 ? 0 : seconds);
        Apply();
        node.Active = true;
    }

    protected override void Update()
    {
        var clock = host.Clock;
        if (clock.frameCount <= _shownFrame) return;
        if (clock.time + 1e-6 >= _hideAt)
        {
            node.Active = false;
            return;
        }
        _elapsed += clock.deltaTime;
        Apply();
    }

    private void Apply()
    {
        foreach (ref var part in parts.AsSpan())
        {
            var image = part.image;
            var n = image.node;
            float p = part.duration <= 0f ? 1f : Math.Min(1f, _elapsed / part.duration);
            if (part.scales)
                n.Scale = Vector2.Lerp(part.scaleFrom, part.scaleTo, EaseCurves.Evaluate(Ease.OutCubic, p));
            if (part.moves)
                n.Position = Vector2.Lerp(Vector2.Zero, part.moveTo, EaseCurves.Evaluate(Ease.OutCubic, p));
            if (part.turn != 0f)
                n.Rotation = part.turn * EaseCurves.Evaluate(Ease.OutQuad, p);
            image.color = Color.Lerp(part.colour, part.colour.WithAlpha(0f), EaseCurves.Evaluate(part.fadeEase, p));
        }
    }
}
