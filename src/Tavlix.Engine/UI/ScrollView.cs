using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// A clipped view onto a larger <see cref="content"/> node, scrolled by dragging
/// (with inertia after release) or the mouse wheel. The scroll view's own node is
/// the viewport: its rectangle is what shows. The content's top-left corner sits on
/// the viewport's top-left corner when scrolled to the start; its size is
/// <c>content.Size</c> (a <see cref="LayoutGroup"/> on the content keeps it fitted).
/// A press that turns into a drag scrolls and clicks nothing.
/// </summary>
public class ScrollView : Component, IHitTarget, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragAxisFilter
{
    private Vector2 _offset;
    private Vector2 _velocity;
    private bool _dragging;
    private float _pull;

    /// <summary>What is left of a released pull after one second of springing back.</summary>
    private const float PULL_SPRING_PER_SECOND = 0.0005f;

    public Node content { get; set; } = null!;

    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public bool inertia { get; set; } = true;

    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units scrolled per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 80f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>
    /// Keeps the content as wide as the viewport when the view scrolls only vertically,
    /// and as tall when it scrolls only sideways (on by default).
    /// </summary>
    public bool matchViewport { get; set; } = true;

    public bool IsDragging => _dragging;

    /// <summary>
    /// How far a vertical list may be dragged down past its top (a pull to
    /// refresh); the content follows the finger at half its speed and springs
    /// back on release. 0, the default, allows no pull.
    /// </summary>
    public float maxPullDistance { get; set; }

    /// <summary>How far the content is pulled down past its top now.</summary>
    public float pullAmount => _pull;

    /// <summary>Scroll speed in reference units per second (positive: towards the end).</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    bool IHitTarget.IsHitTarget => true;

    /// <summary>How far the content is scrolled from its start, in reference units (x right, y down).</summary>
    public Vector2 scrollOffset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>Largest offset on each axis: content size less viewport size, at least 0.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var view = node.Size;
            var size = content?.Size ?? Vector2.Zero;
            return new Vector2(Math.Max(0, size.X - view.X), Math.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>0 at the left edge, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var max = MaxOffset.X;
            return max <= 0 ? 0f : _offset.X / max;
        }
        set => SetOffset(_offset with { X = Math.Clamp(value, 0f, 1f) * MaxOffset.X });
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var max = MaxOffset.Y;
            return max <= 0 ? 1f : 1f - _offset.Y / max;
        }
        set => SetOffset(_offset with { Y = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset.Y });
    }

    /// <summary>(horizontal, vertical) normalised positions.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Lets go of a pull at once, without springing back.</summary>
    public void ResetPull()
    {
        _pull = 0;
        PlaceContent();
    }

    protected override void Awake()
    {
        node.ClipChildren = true;
        if (content is null)
        {
            content = new Node("Content", node) { Pivot = Vector2.Zero };
        }
    }

    private void SetOffset(Vector2 value)
    {
        if (content is not null && matchViewport && horizontal != vertical)
        {
            content.Size = vertical ? content.Size with { X = node.Size.X } : content.Size with { Y = node.Size.Y };
        }
        content?.GetComponent<LayoutGroup>()?.Rebuild();
        var max = MaxOffset;
        var clamped = Vector2.Clamp(value, Vector2.Zero, max);
        if (!horizontal) clamped.X = Math.Min(_offset.X, max.X);
        if (!vertical) clamped.Y = Math.Min(_offset.Y, max.Y);
        if (horizontal && clamped.X != value.X) _velocity.X = 0;
        if (vertical && clamped.Y != value.Y) _velocity.Y = 0;
        var changed = clamped != _offset;
        _offset = clamped;
        PlaceContent();
        if (changed) onValueChanged.Invoke(normalizedPosition);
    }

    private void PlaceContent()
    {
        if (content is null) return;
        var topLeft = new Vector2(-node.Pivot.X * node.Size.X, -node.Pivot.Y * node.Size.Y);
        content.Position = topLeft + content.Pivot * content.Size - _offset + new Vector2(0, _pull);
    }

    protected override void LateUpdate()
    {
        var dt = host.Clock.unscaledDeltaTime;
        if (!_dragging && _pull > 0 && dt > 0)
        {
            _pull *= MathF.Pow(PULL_SPRING_PER_SECOND, dt);
            if (_pull < 0.5f) _pull = 0;
        }
        if (!_dragging && inertia && _velocity != Vector2.Zero && dt > 0)
        {
            var next = _offset + _velocity * dt;
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
            SetOffset(next);
        }
        else
        {
            if (!inertia && !_dragging) _velocity = Vector2.Zero;
            SetOffset(_offset); // keep inside bounds when the content changes size
        }
    }

    private Vector2 ToLocal(Vector2 referenceDelta)
    {
        var m = node.WorldMatrix;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return new Vector2(sx > 0 ? referenceDelta.X / sx : 0, sy > 0 ? referenceDelta.Y / sy : 0);
    }

    private Vector2 Axes(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    public bool AcceptsDrag(Vector2 direction)
    {
        var sideways = MathF.Abs(direction.X) > MathF.Abs(direction.Y);
        return sideways ? horizontal : vertical;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var move = Axes(-ToLocal(eventData.delta));
        if (vertical && maxPullDistance > 0)
        {
            // Down past the top pulls; back up first undoes the pull.
            if (_pull > 0 && move.Y > 0)
            {
                var undo = Math.Min(_pull, move.Y * 0.5f);
                _pull -= undo;
                move.Y -= undo * 2f;
                if (move.Y < 0) move.Y = 0;
            }
            else if (move.Y < 0 && _offset.Y + move.Y < 0)
            {
                var past = -(_offset.Y + move.Y);
                move.Y += past;
                _pull = Math.Min(maxPullDistance, _pull + past * 0.5f);
            }
        }
        SetOffset(_offset + move);
        var dt = eventData.unscaledDeltaTime;
        if (dt > 0)
        {
            var speed = move / dt;
            _velocity = Vector2.Lerp(_velocity, speed, Math.Min(1f, dt * 10f));
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        var wheel = eventData.scrollDelta * scrollSensitivity;
        // a vertical wheel scrolls a view that only goes sideways
        var move = vertical ? new Vector2(horizontal ? -wheel.X : 0, -wheel.Y) : new Vector2(-wheel.Y - wheel.X, 0);
        _velocity = Vector2.Zero;
        SetOffset(_offset + move);
    }
}
