using System.Numerics;

namespace Tavlix.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

internal enum TweenKind
{
    Move,
    Scale,
    Rotate,
    Fill,
    Color,
    NodeAlpha,
    Float,
    PunchScale,
    Shake,
    Delay,
}

/// <summary>
/// One animation of a value over time. Start values are taken when the tween
/// starts (after its delay), so tweens may be set up before the value is final.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Vector2[]? _shakePoints;

    internal TweenKind Kind;
    internal object? Target;
    internal Node? Link;
    internal Image? ImageTarget;
    internal Graphic? GraphicTarget;
    internal Action<float>? FloatSetter;

    internal Vector2 FromV;
    internal Vector2 ToV;
    internal float FromF;
    internal float ToF;
    internal Color FromC;
    internal Color ToC;
    internal bool HasFrom;
    internal bool Relative;
    internal float RelativeBy;

    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal float DelayElapsed;
    internal bool StartedValues;
    internal long CreatedFrame;

    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    internal float Randomness = 90f;
    internal bool FadeOut = true;
    internal Vector2 Strength;

    private int _loops = 1;
    private int _loopsDone;
    private LoopType _loopType;
    private Ease _ease = Ease.OutQuad;
    private float _overshoot = EaseCurves.DefaultOvershoot;

    internal Tween(TweenRunner runner, TweenKind kind, float duration)
    {
        _runner = runner;
        Kind = kind;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        CreatedFrame = runner.Frame;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when the tween reached its end (by running or by <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    public bool IsUnscaled { get; private set; }

    /// <summary>What the tween animates: a node, an image, a graphic, or what <see cref="SetTarget"/> gave.</summary>
    public object? TargetObject => Target;

    public float DurationSeconds => Duration;

    public Tween SetEase(Ease ease, float overshoot = EaseCurves.DefaultOvershoot)
    {
        _ease = ease;
        _overshoot = overshoot;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Loops this many times in all (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = type;
        return this;
    }

    /// <summary>Groups the tween under a key for <see cref="TweenRunner.Kill"/>; a node key also ties its life to the node.</summary>
    public Tween SetTarget(object target)
    {
        Target = target;
        if (target is Node n) Link = n;
        else if (target is Component c) Link = c.node;
        return this;
    }

    /// <summary>Ends the tween silently once this node is destroyed.</summary>
    public Tween SetLink(Node node)
    {
        Link = node;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Starts from this value instead of the current one (for Move, Scale and Float tweens).</summary>
    public Tween From(Vector2 value)
    {
        FromV = value;
        HasFrom = true;
        return this;
    }

    public Tween From(float value)
    {
        FromF = value;
        HasFrom = true;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
        _runner.MarkDirty();
    }

    /// <summary>Jumps to the end values and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (IsLinkDestroyed())
        {
            IsActive = false;
            _runner.MarkDirty();
            return;
        }
        if (!StartedValues) CaptureStart();
        var endForward = _loopType != LoopType.Yoyo || _loops < 0 || _loops % 2 == 1;
        Apply(endForward ? 1f : 0f);
        Finish();
    }

    internal bool IsLinkDestroyed() => Link is { IsDestroyed: true };

    /// <summary>Advances by dt; returns false once the tween is no longer active.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (IsLinkDestroyed())
        {
            IsActive = false; // the node is gone: end without callbacks
            return false;
        }
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return true;
            dt = DelayElapsed - Delay;
        }
        if (!StartedValues) CaptureStart();
        Elapsed += dt;
        while (true)
        {
            if (Duration <= 0f || Elapsed >= Duration)
            {
                var forward = _loopType != LoopType.Yoyo || _loopsDone % 2 == 0;
                Apply(forward ? 1f : 0f);
                _loopsDone++;
                if (_loops > 0 && _loopsDone >= _loops)
                {
                    _onUpdate?.Invoke();
                    Finish();
                    return false;
                }
                if (Duration <= 0f)
                {
                    Finish(); // an endless zero-length loop would never end a frame
                    return false;
                }
                Elapsed -= Duration;
                if (_loopType == LoopType.Restart && Kind is TweenKind.Shake or TweenKind.PunchScale) Apply(0f);
                continue;
            }
            var p = Elapsed / Duration;
            if (_loopType == LoopType.Yoyo && _loopsDone % 2 == 1) p = 1f - p;
            Apply(p);
            _onUpdate?.Invoke();
            return true;
        }
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _runner.MarkDirty();
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    private void CaptureStart()
    {
        StartedValues = true;
        var node = Target as Node;
        switch (Kind)
        {
            case TweenKind.Move:
                if (!HasFrom) FromV = node!.Position;
                break;
            case TweenKind.Scale:
                if (!HasFrom) FromV = node!.Scale;
                break;
            case TweenKind.PunchScale:
                FromV = node!.Scale;
                break;
            case TweenKind.Shake:
                FromV = node!.Position;
                _shakePoints = _runner.MakeShakePoints(this);
                break;
            case TweenKind.Rotate:
                if (!HasFrom) FromF = node!.Rotation;
                if (Relative) ToF = FromF + RelativeBy;
                break;
            case TweenKind.Fill:
                if (!HasFrom) FromF = ImageTarget!.fillAmount;
                break;
            case TweenKind.Color:
                FromC = GraphicTarget!.color;
                break;
            case TweenKind.NodeAlpha:
                if (!HasFrom) FromF = node!.Alpha;
                break;
        }
    }

    private void Apply(float progress)
    {
        var node = Target as Node;
        switch (Kind)
        {
            case TweenKind.Move:
                node!.Position = Vector2.Lerp(FromV, ToV, Eased(progress));
                break;
            case TweenKind.Scale:
                node!.Scale = Vector2.Lerp(FromV, ToV, Eased(progress));
                break;
            case TweenKind.Rotate:
                node!.Rotation = FromF + (ToF - FromF) * Eased(progress);
                break;
            case TweenKind.Fill:
                ImageTarget!.fillAmount = FromF + (ToF - FromF) * Eased(progress);
                break;
            case TweenKind.Color:
                GraphicTarget!.color = Color.Lerp(FromC, ToC, Eased(progress));
                break;
            case TweenKind.NodeAlpha:
                node!.Alpha = FromF + (ToF - FromF) * Eased(progress);
                break;
            case TweenKind.Float:
                FloatSetter!(FromF + (ToF - FromF) * Eased(progress));
                break;
            case TweenKind.PunchScale:
                node!.Scale = FromV + ToV * PunchWave(progress);
                break;
            case TweenKind.Shake:
                node!.Position = FromV + ShakeOffset(progress);
                break;
            case TweenKind.Delay:
                break;
        }
    }

    private float Eased(float p) => EaseCurves.Evaluate(_ease, p, _overshoot);

    /// <summary>Decaying oscillation: 0 at both ends, first swing towards the punch.</summary>
    private float PunchWave(float p)
    {
        if (p <= 0f || p >= 1f) return 0f;
        var wave = MathF.Sin(p * Math.Max(1, Vibrato) * MathF.PI);
        if (wave < 0f) wave *= Math.Clamp(Elasticity, 0f, 1f);
        return wave * (1f - p);
    }

    private Vector2 ShakeOffset(float p)
    {
        var pts = _shakePoints;
        if (pts is null || pts.Length < 2 || p >= 1f) return Vector2.Zero;
        var f = p * (pts.Length - 1);
        var i = (int)f;
        return Vector2.Lerp(pts[i], pts[Math.Min(i + 1, pts.Length - 1)], f - i);
    }
}
