using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Which way a <see cref="ScrollManager"/> moves its strip.</summary>
public enum ScrollDirection
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Moves a strip of items with the finger and lets it glide after release,
/// its speed decaying on the engine clock (6 % every 60th of a second,
/// whatever the frame rate). Put it on the node that takes the drags; the
/// strip is <see cref="container"/>.
/// </summary>
public sealed class ScrollManager : Component, IHitTarget, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>What is left of the glide after each 60th of a second.</summary>
    public const float DECAY_PER_TICK = 0.94f;

    private const float TICKS_PER_SECOND = 60f;

    public Node? container { get; set; }

    public ScrollDirection scrollDirection { get; set; } = ScrollDirection.Horizontal;

    /// <summary>Strip movement per unit of finger movement per second.</summary>
    public float speed { get; set; } = 60f;

    /// <summary>A glide slower than this (units a second) stops.</summary>
    public float minSpeedForClamp { get; set; } = 1f;

    public bool isDragging { get; private set; }

    /// <summary>The current glide: the last finger movement, decaying once released.</summary>
    public Vector2 dragAmount { get; private set; }

    private Vector2 mouseDeltaPos;

    public bool IsHitTarget => isActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDragging = true;
        dragAmount = Vector2.Zero;
        mouseDeltaPos = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var moved = eventData.position - mouseDeltaPos;
        dragAmount = scrollDirection == ScrollDirection.Horizontal ? new Vector2(moved.X, 0) : new Vector2(0, moved.Y);
        Move(eventData.unscaledDeltaTime);
        mouseDeltaPos = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData) => isDragging = false;

    protected override void Update()
    {
        if (isDragging || dragAmount == Vector2.Zero)
        {
            return;
        }
        var dt = host.Clock.unscaledDeltaTime;
        Move(dt);
        dragAmount *= MathF.Pow(DECAY_PER_TICK, dt * TICKS_PER_SECOND);
        if (dragAmount.Length() * speed < minSpeedForClamp)
        {
            dragAmount = Vector2.Zero;
        }
    }

    private void Move(float m_seconds)
    {
        if (container is not null)
        {
            container.Position += dragAmount * speed * m_seconds;
        }
    }

    /// <summary>The item of the strip nearest the middle of this node (the first on a tie), or null.</summary>
    public Node? FindNearestChildObjectToClamp()
    {
        if (container is null)
        {
            return null;
        }
        var centre = node.WorldCenter;
        Node? nearest = null;
        var best = float.MaxValue;
        foreach (var child in container.Children)
        {
            var distance = Vector2.Distance(child.WorldCenter, centre);
            if (distance < best)
            {
                best = distance;
                nearest = child;
            }
        }
        return nearest;
    }
}
