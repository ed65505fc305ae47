using System.Collections;
using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// One running game: the clock, the node tree and the services. The desktop host
/// calls <see cref="Tick"/> once per frame; tests use <see cref="HeadlessHost"/>.
/// </summary>
public class GameHost
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Node> _destroyQueue = [];
    private readonly DrawList _drawList = new();
    private readonly Action<Exception> _reportError;
    private bool _componentsDirty;
    private bool _inFrame;

    public GameHost(int seed = 0, IPreferenceStore? prefs = null, IAudioOutput? audio = null, ITextMeasurer? text = null)
    {
        _reportError = ReportError;
        Seed = seed;
        Random = new Random(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Audio = audio ?? new SilentAudioOutput();
        Text = text ?? ApproximateTextMeasurer.Instance;
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputRouter(this);
        Root = new Node("Root")
        {
            Size = Viewport.ReferenceSize,
            Pivot = Vector2.Zero,
        };
        Root.MarkHostRoot(this);
        Clock.MaximumDeltaTime = 1.0 / 3.0;
    }

    [ThreadStatic] private static GameHost? _running;

    /// <summary>
    /// The host whose frame (or <see cref="Enter"/> scope) is running on this thread, or null.
    /// The game's static facades (<c>InGameManager.instance</c> and the like) resolve through it;
    /// code that has a node or a host should ask <see cref="Services"/> directly.
    /// </summary>
    public static GameHost? Running => _running;

    /// <summary>The managers and settings of this game, one per type.</summary>
    public HostServices Services { get; } = new();

    /// <summary>
    /// Makes this host <see cref="Running"/> on this thread until the scope is disposed,
    /// for set-up code that runs outside a frame. Scopes nest; the previous host comes back.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = _running;
        _running = this;
        return new RunningScope(previous);
    }

    /// <summary>Ends an <see cref="Enter"/> scope; the default value ends nothing.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly GameHost? _previous;
        private readonly bool _entered;

        internal RunningScope(GameHost? previous)
        {
            _previous = previous;
            _entered = true;
        }

        public void Dispose()
        {
            if (_entered) _running = _previous;
        }
    }

    /// <summary>Every button and toggle click passes here first (the click sound).</summary>
    public event Action<Selectable>? Clicking;

    internal void RaiseClicking(Selectable control) => Clicking?.Invoke(control);

    public int Seed { get; }
    public GameClock Clock { get; } = new();

    /// <summary>The top of the tree: covers the reference area, origin top-left, pivot (0, 0).</summary>
    public Node Root { get; }

    public InputRouter Input { get; }
    public TweenRunner Tweens { get; }
    public CoroutineRunner Coroutines { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Every random choice of the game; seeded when the host is made.</summary>
    public Random Random { get; }

    public IPreferenceStore Prefs { get; set; }
    public IAudioOutput Audio { get; set; }
    public ITextMeasurer Text { get; set; }
    public Viewport Viewport { get; } = new();

    /// <summary>Receives the draw list after each <see cref="Tick"/>; null draws nothing.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>The app's version as shown to the player and compared with the server's ("1.0.0").</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Decodes and encodes pictures; the desktop host may supply one that also handles JPEG.</summary>
    public IImageCodec Images { get; set; } = BasicImageCodec.Instance;

    /// <summary>Reads the screen back as a PNG picture; the desktop host supplies it, null when there is none.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>True while the app is in the background (window minimised).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Raised when the app goes to the background (true) or comes back (false).</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>True once the game asked to close; the desktop host ends its loop.</summary>
    public bool IsQuitRequested { get; private set; }

    public event Action? QuitRequested;

    /// <summary>Asks the host to close the app after this frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// The host calls this when the app goes to the background or comes back. Every
    /// component's OnApplicationPause runs, then <see cref="ApplicationPause"/>.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused) return;
        using var scope = Enter();
        IsApplicationPaused = paused;
        var n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Registered || c.Destroyed) continue;
            try
            {
                c.RaiseApplicationPause(paused);
            }
#pragma warning disable CA1031 // game code must not stop the host
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportError(e);
            }
        }
        try
        {
            ApplicationPause?.Invoke(paused);
        }
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            ReportError(e);
        }
    }

    /// <summary>Raised for every exception caught in game code (it is logged as well).</summary>
    public event Action<Exception>? Error;

    /// <summary>Runs one frame and draws it.</summary>
    public void Tick(double realSeconds)
    {
        using var scope = Enter();
        Update(realSeconds);
        if (Renderer is { } r) r.Render(BuildDrawList());
    }

    /// <summary>
    /// Runs one frame without drawing: clock, main-thread queue, input, Start, Update,
    /// routines, LateUpdate, tweens, end-of-frame routines, then the destroys of the frame.
    /// </summary>
    public void Update(double realSeconds)
    {
        if (_inFrame) throw new InvalidOperationException("A frame cannot run inside a frame.");
        _inFrame = true;
        var previous = _running;
        _running = this;
        try
        {
            Clock.Advance(realSeconds);
            MainThread.Drain(_reportError);
            Input.ProcessQueued();
            RunStarts();
            RunUpdates(late: false);
            Coroutines.Run(endOfFrame: false);
            RunUpdates(late: true);
            Tweens.Update();
            Coroutines.Run(endOfFrame: true);
            ProcessDestroys();
            CompactComponents();
        }
        finally
        {
            _inFrame = false;
            _running = previous;
        }
    }

    /// <summary>Builds this frame's draw list (reused between frames).</summary>
    public DrawList BuildDrawList()
    {
        _drawList.Clear();
        _drawList.Viewport = Viewport;
        SceneDrawer.Build(Root, _drawList);
        return _drawList;
    }

    /// <summary>A routine owned by the host itself; it runs until it ends or is stopped.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = Coroutine.For(routine, null);
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Finish();

    /// <summary>Logs an exception from game code and raises <see cref="Error"/>.</summary>
    public virtual void ReportError(Exception exception)
    {
        Debug.LogException(exception);
        Error?.Invoke(exception);
    }

    internal void RegisterComponent(Component c)
    {
        if (c.Registered || c.Destroyed) return;
        c.Registered = true;
        if (!c.InHostList)
        {
            c.InHostList = true;
            _components.Add(c);
        }
        if (!c.Started) _pendingStart.Add(c);
        c.RegisterServices(Services);
        c.StartWaitingCoroutines(this);
    }

    internal void UnregisterComponent(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.UnregisterServices(Services);
        _componentsDirty = true;
    }

    internal void StopCoroutines(Component owner) => Coroutines.StopAll(owner);

    internal void QueueDestroy(Node node)
    {
        _destroyQueue.Add(node);
        Input.OnNodeDestroyed(node);
    }

    private void RunStarts()
    {
        var n = _pendingStart.Count;
        if (n == 0) return;
        var keep = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (!c.Registered || c.Destroyed || c.Started) continue;
            if (!c.isActiveAndEnabled)
            {
                _pendingStart[keep++] = c;
                continue;
            }
            c.Started = true;
            try
            {
                c.RaiseStart();
            }
#pragma warning disable CA1031 // game code must not stop the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportError(e);
            }
        }
        // components registered by a Start wait for the next frame
        for (var i = n; i < _pendingStart.Count; i++) _pendingStart[keep++] = _pendingStart[i];
        _pendingStart.RemoveRange(keep, _pendingStart.Count - keep);
    }

    private void RunUpdates(bool late)
    {
        var n = _components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.Registered || !c.Started || !c.isActiveAndEnabled) continue;
            try
            {
                if (late) c.RaiseLateUpdate();
                else c.RaiseUpdate();
            }
#pragma warning disable CA1031
            catch (Exception e)
#pragma warning restore CA1031
            {
                ReportError(e);
            }
        }
    }

    private void ProcessDestroys()
    {
        // OnDestroy may destroy more nodes; they go in the same pass
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].TearDown();
        _destroyQueue.Clear();
    }

    private void CompactComponents()
    {
        if (!_componentsDirty) return;
        _componentsDirty = false;
        var keep = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Registered) _components[keep++] = c;
            else c.InHostList = false;
        }
        _components.RemoveRange(keep, _components.Count - keep);
    }

    /// <summary>Components currently attached to this host's tree.</summary>
    public int ComponentCount => _components.Count;
}
