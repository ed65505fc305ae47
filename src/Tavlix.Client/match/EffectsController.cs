using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Plays the board's effects: safe square, capture, captured token, finish.</summary>
public sealed class EffectsController : Component
{
    [ThreadStatic] private static EffectsController? _instance;

    public static EffectsController? instance => _instance;

    /// <summary>Where effects without a parent are placed (the board).</summary>
    public Node? effectsRoot;

    public const int EFFECT_LAYER = 900;

    private WaitForSeconds? _destroyWait;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Creates an effect attached to <paramref name="parent"/> (at its origin)
    /// or at <paramref name="position"/> on the board, removed after
    /// <paramref name="m_destroyTime"/> seconds.
    /// </summary>
    public void ShowEffect(EffectType type, float m_destroyTime, Vector2 position, Node? parent)
    {
        var root = parent ?? effectsRoot;
        if (root == null) return;
        var fx = new Node(EffectName(type)) { Position = parent != null ? Vector2.Zero : position, Order = EFFECT_LAYER };
        root.AddChild(fx);
        switch (type)
        {
            case EffectType.SafeArea:
                Ring(fx, Color.FromHex("#FFFFFF"), 0.3f, 1.1f, 0.6f);
                Sparkles(fx, 5, Color.FromHex("#FFE27A"), 40f);
                break;
            case EffectType.Killing:
                Burst(fx, Color.FromHex("#FF5A4F"), 0.2f, 1.3f, 0.7f);
                Ring(fx, Color.FromHex("#FFD54F"), 0.2f, 1.6f, 0.6f);
                break;
            case EffectType.GetKill:
                Ring(fx, Color.FromHex("#FF8A80"), 0.2f, 0.9f, 0.5f);
                break;
            case EffectType.Winning:
                Burst(fx, Color.FromHex("#FFE27A"), 0.3f, 1.8f, 1.1f);
                Sparkles(fx, 10, Color.FromHex("#FFFFFF"), 90f);
                break;
        }
        StartCoroutine(WaitAndDestroy(fx, m_destroyTime));
    }

    private static string EffectName(EffectType type) => type switch
    {
        EffectType.Winning => "Effect_Winning",
        EffectType.SafeArea => "Effect_SafeArea",
        EffectType.GetKill => "Effect_GetKill",
        EffectType.Killing => "Effect_Killing",
        _ => "Effect_" + type,
    };

    private IEnumerator WaitAndDestroy(Node fx, float seconds)
    {
        // Effects nearly always last the same time; their wait is shared.
        if (_destroyWait == null || _destroyWait.Seconds != seconds) _destroyWait = new WaitForSeconds(seconds);
        yield return _destroyWait;
        if (!fx.IsDestroyed) fx.Destroy();
    }

    private void Ring(Node fx, Color colour, float from, float to, float duration)
    {
        var ring = Ui.Image(fx, "Ring", BoardArt.Ring(), 0, 0, 120, 120);
        ring.color = colour;
        ring.node.Scale = new Vector2(from, from);
        host.Tweens.Scale(ring.node, new Vector2(to, to), duration).SetEase(Ease.OutCubic);
        host.Tweens.Fade(ring, 0f, duration).SetEase(Ease.InQuad);
    }

    private void Burst(Node fx, Color colour, float from, float to, float duration)
    {
        var burst = Ui.Image(fx, "Burst", BoardArt.Burst(), 0, 0, 150, 150);
        burst.color = colour;
        burst.node.Scale = new Vector2(from, from);
        host.Tweens.Scale(burst.node, new Vector2(to, to), duration).SetEase(Ease.OutCubic);
        host.Tweens.Rotate(burst.node, 60f, duration);
        host.Tweens.Fade(burst, 0f, duration).SetEase(Ease.InQuad);
    }

    private void Sparkles(Node fx, int count, Color colour, float radius)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (float)(i * Math.PI * 2 / count + (i * 7 % 5) * 0.1);
            var s = Ui.Image(fx, "Sparkle", BoardArt.Sparkle(), 0, 0, 26, 26);
            s.color = colour;
            var target = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * (0.7f + (i * 3 % 4) * 0.15f);
            host.Tweens.Move(s.node, target, 0.7f).SetEase(Ease.OutCubic);
            host.Tweens.Fade(s, 0f, 0.7f).SetEase(Ease.InCubic);
        }
    }
}
