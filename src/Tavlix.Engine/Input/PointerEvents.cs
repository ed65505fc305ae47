using System.Numerics;

namespace Tavlix.Engine;

/// <summary>The pointer as handlers see it, in reference units. One instance is reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Mouse wheel movement for scroll events (positive y: away from the player, scroll up).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>True once the press turned into a drag (no click will follow).</summary>
    public bool dragging { get; internal set; }

    /// <summary>The node hit when the pointer went down.</summary>
    public Node? pressedNode { get; internal set; }

    /// <summary>Real seconds since the frame before this event.</summary>
    public float unscaledDeltaTime { get; internal set; }
}

/// <summary>A component that makes its node a target of hit tests.</summary>
public interface IHitTarget
{
    bool IsHitTarget { get; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on the same handler without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>A drag handler that takes drags only in some directions; others go to a handler further up.</summary>
public interface IDragAxisFilter
{
    bool AcceptsDrag(Vector2 direction);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Editing keys sent to the focused input field.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}

/// <summary>A small event with listeners, as controls raise them.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order they were added (listeners added meanwhile wait for the next call).</summary>
    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (n == 1)
        {
            _listeners[0]();
            return;
        }
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A small event with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (n == 1)
        {
            _listeners[0](value);
            return;
        }
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
