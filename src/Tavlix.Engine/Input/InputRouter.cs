using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// Turns pointer, key and text input into events on the node tree. The desktop host
/// queues input in window pixels at any point of a frame; it is handled at the start
/// of the next frame. A press goes to the topmost hit target under the pointer (the
/// hit stops there) and then to the nearest handler on it or its ancestors.
/// </summary>
public sealed class InputRouter
{
    private enum Kind
    {
        Down,
        Move,
        Up,
        Scroll,
        Back,
        Character,
        Key,
        Exit,
    }

    private readonly record struct Queued(Kind Kind, Vector2 Position, Vector2 Scroll = default, char Character = '\0', EditKey Key = EditKey.Enter);

    private readonly GameHost _host;
    private readonly object _gate = new();
    private List<Queued> _queue = [];
    private List<Queued> _handling = [];
    private readonly List<Func<bool>> _backHandlers = [];
    private readonly PointerEventData _data = new();

    private bool _pressed;
    private bool _dragging;
    private Node? _pressNode;
    private IPointerDownHandler? _downTarget;
    private IPointerUpHandler? _upTarget;
    private IPointerClickHandler? _clickTarget;
    private Component? _dragTarget;
    private bool _pointerInside;
    private Selectable? _hovered;

    // The handlers as delegates, made once: a press makes nothing.
    private readonly Action<Vector2> _onDown;
    private readonly Action<Vector2> _onMove;
    private readonly Action<Vector2> _onUp;
    private readonly Action<Vector2> _onScroll;
    private Vector2 _wheel;

    internal InputRouter(GameHost host)
    {
        _host = host;
        _onDown = OnDown;
        _onMove = OnMove;
        _onUp = OnUp;
        _onScroll = p => OnScroll(p, _wheel);
    }

    /// <summary>
    /// The global click block: while set, presses and clicks are ignored (a press under
    /// way ends without a click). The back key and typing are not affected.
    /// </summary>
    public bool blockInput { get; set; }

    /// <summary>Pointer travel, in reference units, after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The last pointer position in reference units.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown => _pressed;

    /// <summary>The control under the pointer that a click would press, if any (not one that is disabled, nor while input is blocked).</summary>
    public Selectable? HoveredControl => _hovered is { } h && h.IsInteractable() && !blockInput ? h : null;

    /// <summary>Whether a click here would press something (the window shows the hand cursor).</summary>
    public bool IsPointerOverClickable => HoveredControl is not null;

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>
    /// Back-key handlers; the last added is asked first, and the first that returns
    /// true takes the key.
    /// </summary>
    public event Func<bool> BackPressed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            _backHandlers.Add(value);
        }
        remove
        {
            var i = _backHandlers.LastIndexOf(value);
            if (i >= 0) _backHandlers.RemoveAt(i);
        }
    }

    // ---- queued input from the window (pixels) ----

    public void PointerDown(Vector2 windowPixels) => Enqueue(new(Kind.Down, _host.Viewport.WindowToReference(windowPixels)));

    public void PointerMove(Vector2 windowPixels) => Enqueue(new(Kind.Move, _host.Viewport.WindowToReference(windowPixels)));

    public void PointerUp(Vector2 windowPixels) => Enqueue(new(Kind.Up, _host.Viewport.WindowToReference(windowPixels)));

    /// <summary>The pointer left the window: nothing is hovered until it moves in again.</summary>
    public void PointerExit() => Enqueue(new(Kind.Exit, default));

    public void Scroll(Vector2 windowPixels, Vector2 wheelDelta) =>
        Enqueue(new(Kind.Scroll, _host.Viewport.WindowToReference(windowPixels), wheelDelta));

    /// <summary>The device back key (Escape on the desktop).</summary>
    public void Back() => Enqueue(new(Kind.Back, default));

    public void TypeCharacter(char c) => Enqueue(new(Kind.Character, default, default, c));

    public void KeyDown(EditKey key) => Enqueue(new(Kind.Key, default, default, '\0', key));

    private void Enqueue(Queued e)
    {
        lock (_gate) _queue.Add(e);
    }

    internal void ProcessQueued()
    {
        // swap so that handlers run outside the lock and input queued by them waits a frame
        lock (_gate) (_queue, _handling) = (_handling, _queue);
        for (var i = 0; i < _handling.Count; i++) Dispatch(_handling[i]);
        _handling.Clear();
        RefreshHover();
    }

    /// <summary>
    /// Finds the control under a pointer that has moved over the window, once a frame,
    /// so that a screen opening or closing under a still pointer updates the hover too.
    /// </summary>
    private void RefreshHover()
    {
        Selectable? target = null;
        if (_pointerInside && !blockInput)
        {
            try
            {
                target = FindHandler<Selectable>(HitTest(PointerPosition));
            }
#pragma warning disable CA1031 // a hover must not stop the frame
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _host.ReportError(ex);
            }
        }
        if (ReferenceEquals(target, _hovered)) return;
        if (_hovered is { node.IsDestroyed: false } old) old.SetHovered(false);
        _hovered = target;
        target?.SetHovered(true);
    }

    // ---- immediate input in reference units (used by the headless host) ----

    public void DispatchPointerDown(Vector2 reference) => Dispatch(new(Kind.Down, reference));

    public void DispatchPointerMove(Vector2 reference) => Dispatch(new(Kind.Move, reference));

    public void DispatchPointerUp(Vector2 reference) => Dispatch(new(Kind.Up, reference));

    public void DispatchScroll(Vector2 reference, Vector2 wheelDelta) => Dispatch(new(Kind.Scroll, reference, wheelDelta));

    /// <summary>Offers the back key to the handlers now. Returns true when one took it.</summary>
    public bool DispatchBack()
    {
        using var scope = _host.Enter();
        for (var i = _backHandlers.Count - 1; i >= 0; i--)
        {
            if (i >= _backHandlers.Count) continue;
            bool taken;
            try
            {
                taken = _backHandlers[i]();
            }
#pragma warning disable CA1031 // game code must not stop the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                _host.ReportError(e);
                return true;
            }
            if (taken) return true;
        }
        return false;
    }

    public void DispatchCharacter(char c) => Guard(() => Focused?.InsertCharacter(c));

    public void DispatchKey(EditKey key) => Guard(() => Focused?.HandleKey(key));

    private void Dispatch(in Queued e)
    {
        using var scope = _host.Enter();
        switch (e.Kind)
        {
            case Kind.Down:
                Guard(e.Position, _onDown);
                break;
            case Kind.Move:
                Guard(e.Position, _onMove);
                break;
            case Kind.Up:
                Guard(e.Position, _onUp);
                break;
            case Kind.Scroll:
                _wheel = e.Scroll;
                Guard(e.Position, _onScroll);
                break;
            case Kind.Back:
                DispatchBack();
                break;
            case Kind.Character:
                DispatchCharacter(e.Character);
                break;
            case Kind.Key:
                DispatchKey(e.Key);
                break;
            case Kind.Exit:
                _pointerInside = false;
                break;
        }
    }

    private void Guard(Vector2 p, Action<Vector2> action)
    {
        try
        {
            action(p);
        }
#pragma warning disable CA1031
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _host.ReportError(ex);
        }
    }

    private void Guard(Action action)
    {
        using var scope = _host.Enter();
        try
        {
            action();
        }
#pragma warning disable CA1031
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _host.ReportError(ex);
        }
    }

    /// <summary>The topmost hit target under a point in reference units.</summary>
    public Node? HitTest(Vector2 reference) => SceneDrawer.HitTest(_host.Root, reference);

    private void Prepare(Vector2 p)
    {
        _data.delta = p - PointerPosition;
        _data.position = p;
        _data.unscaledDeltaTime = _host.Clock.unscaledDeltaTime;
        PointerPosition = p;
    }

    private void OnDown(Vector2 p)
    {
        if (_pressed) OnUp(PointerPosition);
        Prepare(p);
        _data.delta = Vector2.Zero;
        if (blockInput) return;
        var hit = HitTest(p);
        _pressed = true;
        _dragging = false;
        _pressNode = hit;
        _data.pressPosition = p;
        _data.pressedNode = hit;
        _data.dragging = false;
        _downTarget = FindHandler<IPointerDownHandler>(hit);
        _upTarget = FindHandler<IPointerUpHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = null;

        if (Focused is not null && !ReferenceEquals(_clickTarget, Focused)) Unfocus();
        _downTarget?.OnPointerDown(_data);
    }

    private void OnMove(Vector2 p)
    {
        Prepare(p);
        _pointerInside = true;
        if (!_pressed) return;
        if (!_dragging && Vector2.Distance(p, _data.pressPosition) >= DragThreshold)
        {
            _dragTarget = FindDragTarget(_pressNode, p - _data.pressPosition);
            if (_dragTarget is not null)
            {
                _dragging = true;
                _data.dragging = true;
                (_dragTarget as IBeginDragHandler)?.OnBeginDrag(_data);
            }
        }
        if (_dragging) (_dragTarget as IDragHandler)?.OnDrag(_data);
    }

    private void OnUp(Vector2 p)
    {
        Prepare(p);
        if (!_pressed) return;
        _pressed = false;
        var up = _upTarget;
        var click = _clickTarget;
        var drag = _dragTarget;
        var wasDragging = _dragging;
        ClearPress();
        up?.OnPointerUp(_data);
        if (wasDragging)
        {
            (drag as IEndDragHandler)?.OnEndDrag(_data);
            return;
        }
        if (click is null || blockInput) return;
        if (click is Component { node.IsDestroyed: true }) return;
        // the release must be over the same handler
        var hit = HitTest(p);
        if (ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click)) click.OnPointerClick(_data);
    }

    private void OnScroll(Vector2 p, Vector2 wheel)
    {
        Prepare(p);
        if (blockInput) return;
        var target = FindHandler<IScrollHandler>(HitTest(p));
        if (target is null) return;
        _data.scrollDelta = wheel;
        target.OnScroll(_data);
        _data.scrollDelta = Vector2.Zero;
    }

    private void ClearPress()
    {
        _dragging = false;
        _pressNode = null;
        _downTarget = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _data.dragging = false;
        _data.pressedNode = null;
    }

    /// <summary>Nearest enabled component implementing <typeparamref name="T"/> on the node or an ancestor.</summary>
    private static T? FindHandler<T>(Node? hit) where T : class
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && comps[i].enabled) return t;
            }
        }
        return null;
    }

    /// <summary>
    /// The nearest drag handler that wants a drag in this direction (a sideways list
    /// inside a vertical one lets vertical drags through); failing that, the nearest one.
    /// </summary>
    private static Component? FindDragTarget(Node? hit, Vector2 direction)
    {
        Component? first = null;
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.IsDestroyed) return null;
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not IDragHandler || !c.enabled) continue;
                first ??= c;
                if (c is not IDragAxisFilter filter || filter.AcceptsDrag(direction)) return c;
            }
        }
        return first;
    }

    /// <summary>Gives typed text to <paramref name="field"/> (null: to nobody).</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        Unfocus();
        if (field is null) return;
        Focused = field;
        field.OnFocusGained();
    }

    /// <summary>Ends editing of the focused field, if any.</summary>
    public void Unfocus()
    {
        var f = Focused;
        if (f is null) return;
        Focused = null;
        f.OnFocusLost();
    }

    internal void OnNodeDestroyed(Node node)
    {
        if (Focused is not null && (Focused.node == node || Focused.node.IsDescendantOf(node)))
        {
            Focused = null; // no end-of-edit callback into a destroyed screen
        }
        if (_pressNode is not null && (_pressNode == node || _pressNode.IsDescendantOf(node)))
        {
            _pressed = false;
            ClearPress();
        }
    }
}
