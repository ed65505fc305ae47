using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// Creates and runs the tweens of one host. A tween made during a frame starts
/// moving in the next frame. Tweens on a destroyed node end silently. The
/// storage of an ended tween is kept and used for the next one, so a running
/// game makes no garbage for its animations.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameHost _host;
    private readonly List<TweenState> _tweens = [];
    private readonly Stack<TweenState> _free = new();
    private bool _dirty;

    /// <summary>Tweens made ready with every host: a screen that runs more at once reserves more.</summary>
    public const int RESERVED = 32;

    internal TweenRunner(GameHost host)
    {
        _host = host;
        Reserve(RESERVED);
    }

    /// <summary>
    /// Makes ready the storage of <paramref name="count"/> tweens running at once,
    /// so that a scene that has that many makes none while it plays.
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_tweens.Capacity < count) _tweens.Capacity = count;
        _free.EnsureCapacity(count);
        for (var have = _tweens.Count + _free.Count; have < count; have++) _free.Push(new TweenState(this));
    }

    internal long Frame => _host.Clock.frameCount;

    /// <summary>Tweens still active.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive) n++;
            }
            return n;
        }
    }

    internal void MarkDirty() => _dirty = true;

    private TweenState Add(TweenKind kind, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new TweenState(this);
        t.Begin(kind, duration, Frame);
        _tweens.Add(t);
        return t;
    }

    private TweenState NodeTween(Node node, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = Add(kind, duration);
        t.Target = node;
        t.Link = node;
        return t;
    }

    /// <summary>Moves the node's local position.</summary>
    public Tween Move(Node node, Vector2 to, float duration)
    {
        var t = NodeTween(node, TweenKind.Move, duration);
        t.ToV = to;
        return new Tween(t);
    }

    /// <summary>Moves the node so that its world position ends at <paramref name="worldTo"/> (taken at the start).</summary>
    public Tween MoveWorld(Node node, Vector2 worldTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var local = node.Parent is null ? worldTo : node.Parent.WorldToLocal(worldTo);
        return Move(node, local, duration);
    }

    public Tween Scale(Node node, Vector2 to, float duration)
    {
        var t = NodeTween(node, TweenKind.Scale, duration);
        t.ToV = to;
        return new Tween(t);
    }

    public Tween Scale(Node node, float to, float duration) => Scale(node, new Vector2(to, to), duration);

    /// <summary>Turns to <paramref name="toDegrees"/> the long way if need be: 0 to 1080 spins three times.</summary>
    public Tween Rotate(Node node, float toDegrees, float duration)
    {
        var t = NodeTween(node, TweenKind.Rotate, duration);
        t.ToF = toDegrees;
        return new Tween(t);
    }

    /// <summary>Turns by <paramref name="degrees"/> from the rotation at the start.</summary>
    public Tween RotateBy(Node node, float degrees, float duration)
    {
        var t = NodeTween(node, TweenKind.Rotate, duration);
        t.ToF = node.Rotation + degrees;
        t.Relative = true;
        t.RelativeBy = degrees;
        return new Tween(t);
    }

    /// <summary>Animates an image's fill amount.</summary>
    public Tween Fill(Image image, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        var t = Add(TweenKind.Fill, duration);
        t.Target = image;
        t.ImageTarget = image;
        t.Link = image.node;
        t.ToF = Math.Clamp(to, 0f, 1f);
        return new Tween(t);
    }

    /// <summary>Animates a graphic's colour.</summary>
    public Tween Color(Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var t = Add(TweenKind.Color, duration);
        t.Target = graphic;
        t.GraphicTarget = graphic;
        t.Link = graphic.node;
        t.ToC = to;
        return new Tween(t);
    }

    /// <summary>Fades a graphic's alpha.</summary>
    public Tween Fade(Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Color(graphic, graphic.color.WithAlpha(alpha), duration);
    }

    /// <summary>Fades a whole subtree through the node's <see cref="Node.Alpha"/>.</summary>
    public Tween Fade(Node node, float alpha, float duration)
    {
        var t = NodeTween(node, TweenKind.NodeAlpha, duration);
        t.ToF = Math.Clamp(alpha, 0f, 1f);
        return new Tween(t);
    }

    /// <summary>Animates any number through a setter.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = FloatTween(from, to, duration);
        t.FloatSetter = setter;
        return new Tween(t);
    }

    /// <summary>
    /// Animates a number of <paramref name="target"/>'s own: it is handed each value
    /// with <paramref name="channel"/>, so no closure is made for the setter.
    /// </summary>
    public Tween Float(IFloatTweenTarget target, int channel, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = FloatTween(from, to, duration);
        t.FloatTarget = target;
        t.FloatChannel = channel;
        return new Tween(t);
    }

    private TweenState FloatTween(float from, float to, float duration)
    {
        var t = Add(TweenKind.Float, duration);
        t.HasFrom = true;
        t.FromF = from;
        t.ToF = to;
        return t;
    }

    /// <summary>
    /// Springs the scale out by <paramref name="punch"/> and back, swinging
    /// <paramref name="vibrato"/> times; <paramref name="elasticity"/> (0..1) sizes the back swings.
    /// Ends at the scale it started from.
    /// </summary>
    public Tween PunchScale(Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = NodeTween(node, TweenKind.PunchScale, duration);
        t.ToV = punch;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = elasticity;
        return new Tween(t);
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/>, <paramref name="vibrato"/>
    /// times a second; <paramref name="randomness"/> (0..180 degrees) varies the direction.
    /// Ends where it started. Random choices come from the host's seeded random.
    /// </summary>
    public Tween Shake(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(node, duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    public Tween Shake(Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = NodeTween(node, TweenKind.Shake, duration);
        t.Strength = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Tween DelayedCall(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new Tween(Add(TweenKind.Delay, seconds)).OnComplete(action);
    }

    internal Vector2[] MakeShakePoints(TweenState t, Vector2[]? reuse)
    {
        var count = Math.Max(2, (int)MathF.Ceiling(t.Vibrato * Math.Max(t.Duration, 0.01f)));
        var pts = reuse is { } old && old.Length == count + 1 ? old : new Vector2[count + 1];
        var rnd = _host.Random;
        var angle = (float)(rnd.NextDouble() * 360.0);
        for (var i = 0; i < count; i++)
        {
            var fade = t.FadeOut ? 1f - (float)i / count : 1f;
            var rad = angle * MathF.PI / 180f;
            pts[i] = i == 0 ? Vector2.Zero : new Vector2(MathF.Cos(rad) * t.Strength.X, MathF.Sin(rad) * t.Strength.Y) * fade;
            angle += 180f + ((float)rnd.NextDouble() * 2f - 1f) * t.Randomness;
        }
        pts[count] = Vector2.Zero;
        return pts;
    }

    /// <summary>Kills every tween of a target (a node also takes the tweens of its images and graphics).</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Jumps every tween of a target to its end and runs the completions.</summary>
    public int Complete(object target) => Kill(target, complete: true);

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && Matches(t, target)) return true;
        }
        return false;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    private static bool Matches(TweenState t, object target) =>
        ReferenceEquals(t.Target, target)
        || (target is Node n && (t.Link == n || (t.Target is Component c && c.node == n)));

    internal void Update()
    {
        var clock = _host.Clock;
        var n = _tweens.Count; // tweens made during this pass start next frame
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                _dirty = true;
                continue;
            }
            if (t.CreatedFrame >= clock.frameCount) continue;
            try
            {
                if (!t.Step(t.IsUnscaled ? clock.unscaledDeltaTime : clock.deltaTime)) _dirty = true;
            }
#pragma warning disable CA1031 // a failing callback ends its tween; the frame goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                t.Kill(false);
                _host.ReportError(e);
            }
        }
        if (_dirty)
        {
            _dirty = false;
            Compact();
        }
    }

    /// <summary>Takes the ended tweens out of the list, in order, and keeps their storage for new ones.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[kept++] = t;
                continue;
            }
            t.Release();
            _free.Push(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
