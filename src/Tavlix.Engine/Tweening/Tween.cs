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
/// A handle to one animation of a value over time. Start values are taken when
/// the tween starts (after its delay), so tweens may be set up before the value
/// is final. The runner reuses a tween's storage once it has ended, so a handle
/// kept after that reads as ended and its setters change nothing; the default
/// handle is no tween at all.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    // The tween this handle was made for, while its storage is not yet reused.
    private TweenState? State => _state is { } s && s.Version == _version ? s : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => State?.IsActive ?? false;

    /// <summary>True when the tween reached its end (by running or by <see cref="Complete"/>), until its storage is reused.</summary>
    public bool IsComplete => State?.IsComplete ?? false;

    public bool IsUnscaled => State?.IsUnscaled ?? false;

    /// <summary>What the tween animates: a node, an image, a graphic, or what <see cref="SetTarget"/> gave.</summary>
    public object? TargetObject => State?.Target;

    public float DurationSeconds => State?.Duration ?? 0f;

    public Tween SetEase(Ease ease, float overshoot = EaseCurves.DefaultOvershoot)
    {
        State?.SetEase(ease, overshoot);
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        State?.SetDelay(seconds);
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        State?.SetUnscaled(unscaled);
        return this;
    }

    /// <summary>Loops this many times in all (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        State?.SetLoops(loops, type);
        return this;
    }

    /// <summary>Groups the tween under a key for <see cref="TweenRunner.Kill"/>; a node key also ties its life to the node.</summary>
    public Tween SetTarget(object target)
    {
        State?.SetTarget(target);
        return this;
    }

    /// <summary>Ends the tween silently once this node is destroyed.</summary>
    public Tween SetLink(Node node)
    {
        State?.SetLink(node);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end; completions run in the order given.</summary>
    public Tween OnComplete(Action action)
    {
        State?.AddCompletion(action);
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        State?.AddUpdate(action);
        return this;
    }

    /// <summary>Starts from this value instead of the current one (for Move, Scale and Float tweens).</summary>
    public Tween From(Vector2 value)
    {
        State?.From(value);
        return this;
    }

    public Tween From(float value)
    {
        State?.From(value);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false) => State?.Kill(complete);

    /// <summary>Jumps to the end values and runs the completion callback.</summary>
    public void Complete() => State?.Complete();

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_state, _version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}

/// <summary>
/// A component that animates a number of its own with <see cref="TweenRunner.Float(IFloatTweenTarget, int, float, float, float)"/>:
/// the tween hands it each value, so no closure is made for the setter.
/// </summary>
public interface IFloatTweenTarget
{
    /// <summary>The tween of <paramref name="channel"/> (the caller's own number for what it animates) has reached <paramref name="value"/>.</summary>
    void SetTweenedValue(int channel, float value);
}

/// <summary>
/// The storage of one tween, kept by its runner and used again for a new tween
/// once it has ended and been taken out of the running list.
/// </summary>
internal sealed class TweenState
{
    private readonly TweenRunner _runner;

    private Action? _onComplete;
    private Action? _onUpdate;
    private Vector2[]? _shakePoints;

    /// <summary>Grows each time the storage is used for a new tween, so old handles stop reaching it.</summary>
    internal int Version;

    internal TweenKind Kind;
    internal object? Target;
    internal Node? Link;
    internal Image? ImageTarget;
    internal Graphic? GraphicTarget;
    internal Action<float>? FloatSetter;
    internal IFloatTweenTarget? FloatTarget;
    internal int FloatChannel;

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

    internal int Vibrato;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal Vector2 Strength;

    private int _loops;
    private int _loopsDone;
    private LoopType _loopType;
    private Ease _ease;
    private float _overshoot;

    internal TweenState(TweenRunner runner) => _runner = runner;

    /// <summary>Sets the storage up for a new tween: every setting back to its default.</summary>
    internal void Begin(TweenKind kind, float duration, long frame)
    {
        Kind = kind;
        Target = null;
        Link = null;
        ImageTarget = null;
        GraphicTarget = null;
        FloatSetter = null;
        FloatTarget = null;
        FloatChannel = 0;
        FromV = ToV = Strength = default;
        FromF = ToF = RelativeBy = 0f;
        FromC = ToC = default;
        HasFrom = Relative = StartedValues = false;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Delay = Elapsed = DelayElapsed = 0f;
        CreatedFrame = frame;
        Vibrato = 10;
        Elasticity = 1f;
        Randomness = 90f;
        FadeOut = true;
        _loops = 1;
        _loopsDone = 0;
        _loopType = LoopType.Restart;
        _ease = Ease.OutQuad;
        _overshoot = EaseCurves.DefaultOvershoot;
        _onComplete = null;
        _onUpdate = null;
        IsActive = true;
        IsComplete = false;
        IsUnscaled = false;
    }

    /// <summary>The tween has left the running list: drop what it refers to, and let go of old handles.</summary>
    internal void Release()
    {
        Version++;
        Target = null;
        Link = null;
        ImageTarget = null;
        GraphicTarget = null;
        FloatSetter = null;
        FloatTarget = null;
        _onComplete = null;
        _onUpdate = null;
    }

    internal bool IsActive { get; private set; }

    internal bool IsComplete { get; private set; }

    internal bool IsUnscaled { get; private set; }

    internal void SetEase(Ease ease, float overshoot)
    {
        _ease = ease;
        _overshoot = overshoot;
    }

    internal void SetDelay(float seconds) => Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;

    internal void SetUnscaled(bool unscaled) => IsUnscaled = unscaled;

    internal void SetLoops(int loops, LoopType type)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = type;
    }

    internal void SetTarget(object target)
    {
        Target = target;
        if (target is Node n) Link = n;
        else if (target is Component c) Link = c.node;
    }

    internal void SetLink(Node node) => Link = node;

    internal void AddCompletion(Action action) => _onComplete += action;

    internal void AddUpdate(Action action) => _onUpdate += action;

    internal void From(Vector2 value)
    {
        FromV = value;
        HasFrom = true;
    }

    internal void From(float value)
    {
        FromF = value;
        HasFrom = true;
    }

    internal void Kill(bool complete)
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

    internal void Complete()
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
                _shakePoints = _runner.MakeShakePoints(this, _shakePoints);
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
                var value = FromF + (ToF - FromF) * Eased(progress);
                if (FloatTarget is not null) FloatTarget.SetTweenedValue(FloatChannel, value);
                else FloatSetter!(value);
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
