namespace Tavlix.Engine;

/// <summary>
/// Base of the controls a player presses. Tints its target graphic while the pointer
/// is over it, while pressed and while not interactable. Catches the pointer itself,
/// so it works without an image.
/// </summary>
public abstract class Selectable : Component, IHitTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;

    /// <summary>Whether presses do anything; a control that is not interactable still hides what lies below.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by the control's state; the first graphic on the node when not set.</summary>
    public Graphic? targetGraphic { get; set; }

    public Color hoverTint { get; set; } = new(235, 235, 235);
    public Color pressedTint { get; set; } = new(200, 200, 200);
    public Color disabledTint { get; set; } = new(200, 200, 200, 128);

    public bool IsPressed => _pressed;

    /// <summary>The pointer is over the control (a mouse; touches do not hover).</summary>
    public bool IsHovered => _hovered;

    bool IHitTarget.IsHitTarget => true;

    /// <summary>Interactable, enabled and on an active node.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    protected override void Awake() => ApplyState();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        ApplyState();
    }

    /// <summary>Set by the input router as the pointer comes and goes.</summary>
    internal void SetHovered(bool hovered)
    {
        if (_hovered == hovered) return;
        _hovered = hovered;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyState();
    }

    public abstract void OnPointerClick(PointerEventData eventData);

    protected void ApplyState()
    {
        if (node is null) return;
        var g = targetGraphic ?? node.GetComponent<Graphic>();
        if (g is null) return;
        g.StateTint = !_interactable ? disabledTint : _pressed ? pressedTint : _hovered ? hoverTint : Color.White;
    }
}

/// <summary>A button. Every click passes the host's <see cref="GameHost.Clicking"/> first (the click sound).</summary>
public class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        node.Host?.RaiseClicking(this);
        onClick.Invoke();
    }
}

/// <summary>An on/off switch. With a group, turning one on turns the others off.</summary>
public class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark), hidden while off.</summary>
    public Node? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            RefreshGraphic();
            return;
        }
        _isOn = value;
        RefreshGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshGraphic();
    }

    private void RefreshGraphic() => graphic?.SetActive(_isOn);

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        node.Host?.RaiseClicking(this);
        // in a group that must keep one on, clicking the one that is on changes nothing
        if (_isOn && _group is { allowSwitchOff: false }) return;
        isOn = !_isOn;
    }

    protected override void OnDestroy() => group = null;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.isOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.isOn) t.isOn = false;
        }
    }
}
