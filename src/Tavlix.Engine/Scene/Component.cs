using System.Collections;

namespace Tavlix.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks: Awake (when added), OnEnable /
/// OnDisable (when it starts or stops counting as active), Start (before its first
/// Update, once its node is in a running host and active), Update and LateUpdate
/// (every frame while active), OnDestroy (when its node is torn down).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Coroutine>? _waitingForHost;
    private List<IProvidedService>? _services;

    /// <summary>The node this component is attached to.</summary>
    public Node node { get; private set; } = null!;

    /// <summary>The host running this component's node; throws while the node is outside a host.</summary>
    public GameHost host => node?.Host ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{node?.Name}' is not in a running host yet.");

    /// <summary>True while the node belongs to a running host.</summary>
    public bool HasHost => node?.Host is not null;

    public string name => node.Name;

    internal bool Started { get; set; }
    internal bool Registered { get; set; }
    internal bool InHostList { get; set; }
    internal bool Destroyed { get; private set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (node is null || !node.ActiveInHierarchy) return;
            if (value) RaiseEnable();
            else RaiseDisable();
        }
    }

    /// <summary>Enabled, on a node that is active in the hierarchy and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && node is not null && node.ActiveInHierarchy && !node.IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void Attach(Node owner) => node = owner;

    internal void RaiseAwake() => Awake();
    internal void RaiseEnable() => OnEnable();
    internal void RaiseDisable() => OnDisable();
    internal void RaiseStart() => Start();
    internal void RaiseUpdate() => Update();
    internal void RaiseLateUpdate() => LateUpdate();
    internal void RaiseApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RaiseDisableSafely(GameHost? owner)
    {
        if (Destroyed) return;
        try
        {
            OnDisable();
        }
#pragma warning disable CA1031 // a failing hook must not stop the rest of the teardown
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (owner is not null) owner.ReportError(e);
            else Debug.LogException(e);
        }
    }

    internal void RaiseDestroy(GameHost? owner)
    {
        if (Destroyed) return;
        Destroyed = true;
        _waitingForHost = null;
        try
        {
            OnDestroy();
        }
#pragma warning disable CA1031 // a failing OnDestroy must not stop the rest of the teardown
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (owner is not null) owner.ReportError(e);
            else Debug.LogException(e);
        }
    }

    /// <summary>
    /// Starts a timed routine owned by this component: it runs until its first yield
    /// now and is then resumed by the frame loop. It stops when the node is destroyed.
    /// Started before the node is in a host, it begins when the node joins one.
    /// A <see cref="Routine"/> is started again in the coroutine it had.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = Coroutine.For(routine, this);
        if (Destroyed || node is null || node.IsDestroyed)
        {
            co.Finish();
            return co;
        }
        if (node.Host is { } h)
        {
            h.Coroutines.Start(co);
        }
        else if (!(_waitingForHost ??= []).Contains(co))
        {
            _waitingForHost.Add(co); // a routine started again waits in its old place
        }
        return co;
    }

    internal void StartWaitingCoroutines(GameHost h)
    {
        if (_waitingForHost is null) return;
        var list = _waitingForHost;
        _waitingForHost = null;
        foreach (var co in list)
        {
            if (co.IsRunning) h.Coroutines.Start(co);
        }
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.Owner != this) return;
        coroutine.Finish();
        _waitingForHost?.Remove(coroutine);
    }

    /// <summary>Stops the routine that was started from this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        node?.Host?.Coroutines.Stop(this, routine);
        _waitingForHost?.RemoveAll(c =>
        {
            if (c.Routine != routine) return false;
            c.Finish();
            return true;
        });
    }

    public void StopAllCoroutines()
    {
        node?.Host?.Coroutines.StopAll(this);
        if (_waitingForHost is null) return;
        foreach (var c in _waitingForHost) c.Finish();
        _waitingForHost = null;
    }

    /// <summary>The <typeparamref name="T"/> of this component's host; null outside a host or when there is none.</summary>
    public T? GetService<T>() where T : class => node?.Host?.Services.Get<T>();

    /// <summary>
    /// Registers <paramref name="service"/> (usually this component) as the
    /// <typeparamref name="T"/> of its host: now when the node is in a host, else
    /// when it joins one. It is forgotten when the component leaves the host or is
    /// destroyed, unless another took its place.
    /// </summary>
    protected void ProvideService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var entry = new ProvidedService<T>(service);
        (_services ??= []).Add(entry);
        if (Registered && node?.Host is { } h) entry.Register(h.Services);
    }

    internal void RegisterServices(HostServices services)
    {
        if (_services is null) return;
        for (var i = 0; i < _services.Count; i++) _services[i].Register(services);
    }

    internal void UnregisterServices(HostServices services)
    {
        if (_services is null) return;
        for (var i = 0; i < _services.Count; i++) _services[i].Unregister(services);
    }

    private interface IProvidedService
    {
        void Register(HostServices services);
        void Unregister(HostServices services);
    }

    private sealed class ProvidedService<T>(T service) : IProvidedService where T : class
    {
        public void Register(HostServices services) => services.Set(service);
        public void Unregister(HostServices services) => services.Remove(service);
    }

    /// <summary>Builds a template's subtree under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Template template, Node? parent) => Node.Instantiate(template, parent);

    /// <summary>Destroys a node at the end of the frame.</summary>
    public static void Destroy(Node? target) => target?.Destroy();

    public override string ToString() => $"{GetType().Name}({node?.GetPath()})";
}
