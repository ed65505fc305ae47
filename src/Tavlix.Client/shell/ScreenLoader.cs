using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Owns the screens of one half of the game scene. Screens are created from
/// the registry when asked for and destroyed when closed; each belongs to a
/// layer, and opening one closes every open screen on its own layer and
/// above. The back key goes to the topmost open screen.
/// </summary>
public class ScreenLoader : Component
{
    public const float OLD_SCREEN_DESTROY_ANIMATION_WAITING_TIME_MULTIPLIER = 0.2f;
    public const int LAYER_COUNT = 6;

    /// <summary>Drawing order of the layer containers inside the loader's node; leaves room below for the half's own content.</summary>
    public const int SCREENS_ORDER = 1000;

    /// <summary>How far off-screen an animated element starts (reference units, shared by both halves).</summary>
    public static readonly Vector2 animationStartPosBoundry = new(ViewportWidth, ViewportHeight);

    private const float ViewportWidth = 1080f;
    private const float ViewportHeight = 1920f;

    private readonly bool[] _servesHalf = new bool[2];

    /// <summary>The six layer containers, by layer value.</summary>
    public Node[] arrayOfScreenLayers = [];

    /// <summary>The registry's templates for this half.</summary>
    public List<ScreenData> listOfScreenTemplates = [];

    /// <summary>The open screens, in the order they were opened.</summary>
    public readonly List<ScreenData> listOfSpawnedScreens = [];

    /// <summary>The half's permanent warning pop-up, when it has one.</summary>
    public MessageScript? fetchRecordsWarningPopUP;

    /// <summary>The lowest layer index that counts as lying above the warning pop-up.</summary>
    public int warniningPopUpMaxIndex = (int)ScreenLayer.Layer_5;

    /// <summary>The one pending request to open a screen once displaced screens are gone.</summary>
    protected Coroutine? screenDestroyWaitingRoutine;

    private (int id, ScreenParameters? parameters)? _pendingOpen;
    private double _pendingUntil;
    private Node? _canvas;
    private int _activeBlockers;
    private bool _initialised;
    private bool _backRegistered;
    private readonly Queue<MessageUtilities.MessageParameters> _messageQueue = new();
    private int _closingMessages;

    /// <summary>Which half this loader serves.</summary>
    public GameScenes sceneId { get; private set; }

    /// <summary>The id of this half's message pop-up.</summary>
    public int MessageScreenId => sceneId == GameScenes.MainMenu ? (int)MainMenuScreens.Message : (int)InGameScreens.Message;

    /// <summary>The id of this half's busy indicator.</summary>
    public int LoadingScreenId => sceneId == GameScenes.MainMenu ? (int)MainMenuScreens.LoadingScreen : (int)InGameScreens.LoadingScreen;

    /// <summary>The live loader of a half in the running game, or null.</summary>
    public static ScreenLoader? GetLoader(GameScenes m_scene) =>
        GameHost.Running is { } running ? GetLoader(running, m_scene) : null;

    /// <summary>The live loader of a half in <paramref name="m_host"/>, or null.</summary>
    public static ScreenLoader? GetLoader(GameHost m_host, GameScenes m_scene)
    {
        ArgumentNullException.ThrowIfNull(m_host);
        var loader = m_scene == GameScenes.MainMenu
            ? m_host.Services.Get<MenuHalfLoader>()?.loader
            : m_host.Services.Get<MatchHalfLoader>()?.loader;
        return loader is not null && !loader.node.IsDestroyed ? loader : null;
    }

    // The live loader of each half, as a service of the host.
    private sealed class MenuHalfLoader(ScreenLoader m_loader)
    {
        public readonly ScreenLoader loader = m_loader;
    }

    private sealed class MatchHalfLoader(ScreenLoader m_loader)
    {
        public readonly ScreenLoader loader = m_loader;
    }

    /// <summary>Result of closing the screens a new one displaces.</summary>
    public readonly record struct ScreenDestroyStatus(bool isScreenAlreadyOpened, float screenDestroyAnimationTime);

    /// <summary>
    /// Makes the layer containers and takes this half's templates (the
    /// registry's list when none are given). Subclasses call it when they are
    /// created.
    /// </summary>
    public void Init(GameScenes m_scene, List<ScreenData>? m_screens = null)
    {
        sceneId = m_scene;
        listOfScreenTemplates = m_screens ?? ScreenRegistry.GetScreens(m_scene);
        if (!_initialised)
        {
            _initialised = true;
            _canvas = new Node("Screens") { Order = SCREENS_ORDER };
            node.AddChild(_canvas);
            arrayOfScreenLayers = new Node[LAYER_COUNT];
            for (var i = 0; i < LAYER_COUNT; i++)
            {
                var layer = new Node("Layer_" + (i + 1)) { Order = i * 10 };
                _canvas.AddChild(layer);
                arrayOfScreenLayers[i] = layer;
            }
        }
        if (!_servesHalf[(int)m_scene])
        {
            _servesHalf[(int)m_scene] = true;
            if (m_scene == GameScenes.MainMenu)
            {
                ProvideService(new MenuHalfLoader(this));
            }
            else
            {
                ProvideService(new MatchHalfLoader(this));
            }
        }
        if (HasHost)
        {
            RegisterBackKey();
        }
    }

    protected override void Start()
    {
        base.Start();
        RegisterBackKey();
    }

    private void RegisterBackKey()
    {
        if (_backRegistered)
        {
            return;
        }
        _backRegistered = true;
        host.Input.BackPressed += OnBackKey;
    }

    private bool OnBackKey()
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return false;
        }
        OnClickOnBack();
        return true;
    }

    protected override void OnDestroy()
    {
        if (_backRegistered && HasHost)
        {
            host.Input.BackPressed -= OnBackKey;
            _backRegistered = false;
        }
        if (_activeBlockers > 0 && HasHost)
        {
            _activeBlockers = 0;
            host.Input.blockInput = false;
        }
        _messageQueue.Clear();
        base.OnDestroy();
    }

    /// <summary>The node the screens are drawn in.</summary>
    public Node GetCanvas() => _canvas ?? node;

    public Vector2 GetAnimationStartPosBoundry() => animationStartPosBoundry;

    /// <summary>Whether clicks currently reach the screens.</summary>
    public bool IsRayCastEnabled() => _activeBlockers == 0;

    /// <summary>A live open screen with that id exists.</summary>
    public bool IsScreenActive(int id) => listOfSpawnedScreens.Any(s => s.ID == id && s.IsAlive);

    /// <summary>A screen with that id waits to open until displaced screens are gone.</summary>
    public bool IsScreenPending(int id) => _pendingOpen is { } p && p.id == id;

    /// <summary>Some screen waits to open.</summary>
    public bool HasPendingOpen => _pendingOpen is not null;

    /// <summary>The open screen with that id, or null.</summary>
    public Node? GetScreen(int id) => listOfSpawnedScreens.FirstOrDefault(s => s.ID == id && s.IsAlive)?.screenObject;

    /// <summary>The controller of type <typeparamref name="T"/> on the open screen with that id.</summary>
    public T? GetScreenComponent<T>(int id) where T : Component => GetScreen(id)?.GetComponent<T>();

    /// <summary>Opens a screen; see the class summary for what it displaces.</summary>
    public void SpawnScreen(int id, ScreenParameters? parameters = null)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        var template = listOfScreenTemplates.FirstOrDefault(s => s.ID == id && s.screenTemplate is not null);
        if (template is null)
        {
            Debug.LogWarning("No screen registered with id " + id + " in " + sceneId);
            return;
        }
        var status = CheckIfOtherScreenActive(id, template.layer);
        if (status.isScreenAlreadyOpened)
        {
            return;
        }
        // A request made while another waits replaces it and waits at least as long:
        // the screens that one displaced are still on their way out.
        var remaining = 0.0;
        if (_pendingOpen is not null)
        {
            remaining = Math.Max(0, _pendingUntil - host.Clock.realtimeSinceStartup);
            CancelPendingOpen();
        }
        if (status.screenDestroyAnimationTime > 0 || remaining > 0)
        {
            var wait = (float)Math.Max(remaining, status.screenDestroyAnimationTime * OLD_SCREEN_DESTROY_ANIMATION_WAITING_TIME_MULTIPLIER);
            _pendingOpen = (id, parameters);
            _pendingUntil = host.Clock.realtimeSinceStartup + wait;
            screenDestroyWaitingRoutine = StartCoroutine(WaitAndSpawnScreen(id, parameters, wait));
            return;
        }
        CreateScreen(template, parameters);
    }

    private void CancelPendingOpen()
    {
        if (screenDestroyWaitingRoutine is not null)
        {
            StopCoroutine(screenDestroyWaitingRoutine);
            screenDestroyWaitingRoutine = null;
        }
        if (_pendingOpen is { } p && p.id == MessageScreenId
            && p.parameters?.TryGet<MessageUtilities.MessageParameters>(0, out var message) == true)
        {
            // A pop-up is never dropped for a screen asked for after it: it waits its turn.
            RequeueFront(message);
        }
        _pendingOpen = null;
    }

    private IEnumerator WaitAndSpawnScreen(int id, ScreenParameters? parameters, float seconds)
    {
        EnableClickBolckerUntilAnimationFinish(seconds);
        yield return new WaitForSecondsRealtime(seconds);
        screenDestroyWaitingRoutine = null;
        _pendingOpen = null;
        SpawnScreen(id, parameters);
        ShowNextQueuedMessage();
    }

    private void CreateScreen(ScreenData template, ScreenParameters? parameters)
    {
        Node screen;
        try
        {
            screen = template.screenTemplate!();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Screen " + template.ID + " could not be built: " + e.Message);
            return;
        }
        var holder = screen.GetComponent<ScreenParameterHolder>() ?? screen.AddComponent<ScreenParameterHolder>();
        holder.SetScreenParameters(parameters);
        holder.loader = this;
        holder.screenId = template.ID;
        arrayOfScreenLayers[(int)template.layer].AddChild(screen);
        var data = new ScreenData
        {
            ID = template.ID,
            screenObject = screen,
            layer = template.layer,
            animationController = screen.GetComponent<ScreenAnimationController>(),
        };
        if (data.animationController is { } animation)
        {
            animation.SetAnimationStartPosBoundries(animationStartPosBoundry);
            animation.ShowInAnimation();
        }
        listOfSpawnedScreens.Add(data);
    }

    /// <summary>Closes the screens that a screen on <paramref name="m_layer"/> displaces.</summary>
    protected ScreenDestroyStatus CheckIfOtherScreenActive(int id, ScreenLayer m_layer)
    {
        var alreadyOpen = false;
        var longest = 0f;
        for (var i = 0; i < listOfSpawnedScreens.Count;)
        {
            var entry = listOfSpawnedScreens[i];
            if (entry.ID == id)
            {
                if (entry.IsAlive)
                {
                    alreadyOpen = true;
                    i++;
                }
                else
                {
                    listOfSpawnedScreens.RemoveAt(i);
                }
                continue;
            }
            if (entry.layer < m_layer)
            {
                i++;
                continue;
            }
            listOfSpawnedScreens.RemoveAt(i);
            if (entry.IsAlive)
            {
                longest = Math.Max(longest, CloseEntry(entry));
            }
        }
        return new ScreenDestroyStatus(alreadyOpen, longest);
    }

    /// <summary>Closes the open screen with that id.</summary>
    public void DestroyScreen(int id)
    {
        var longest = -1f;
        var index = listOfSpawnedScreens.FindIndex(s => s.ID == id && s.IsAlive);
        if (index >= 0)
        {
            var entry = listOfSpawnedScreens[index];
            listOfSpawnedScreens.RemoveAt(index);
            longest = CloseEntry(entry);
        }
        listOfSpawnedScreens.RemoveAll(s => !s.IsAlive);
        EnableClickBolckerUntilAnimationFinish(longest);
    }

    /// <summary>Starts the out-animation and destroys the screen when it has run; returns its time.</summary>
    private float CloseEntry(ScreenData m_entry)
    {
        var screen = m_entry.screenObject!;
        var time = 0f;
        ScreenAnimationUtility.DisableButtons(screen);
        if (m_entry.animationController is { } animation && !animation.node.IsDestroyed)
        {
            animation.SetAnimationStartPosBoundries(animationStartPosBoundry);
            animation.ShowOutAnimation();
            time = Math.Max(0f, animation.GetAnimationTime());
        }
        var isMessage = m_entry.ID == MessageScreenId;
        if (isMessage)
        {
            _closingMessages++;
        }
        StartCoroutine(DestroyAfter(screen, time, isMessage));
        return time;
    }

    private IEnumerator DestroyAfter(Node m_screen, float m_seconds, bool m_isMessage)
    {
        if (m_seconds > 0)
        {
            yield return new WaitForSecondsRealtime(m_seconds);
        }
        if (!m_screen.IsDestroyed)
        {
            m_screen.Destroy();
        }
        if (m_isMessage)
        {
            // The next pop-up opens once this one is gone from the frame.
            yield return null;
            _closingMessages = Math.Max(0, _closingMessages - 1);
            ShowNextQueuedMessage();
        }
    }

    /// <summary>Switches clicks off for the given time (until the next frame for zero or less).</summary>
    public void EnableClickBolckerUntilAnimationFinish(float seconds)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        StartCoroutine(WaitAndActivateClickBlocker(seconds));
    }

    private IEnumerator WaitAndActivateClickBlocker(float seconds)
    {
        _activeBlockers++;
        host.Input.blockInput = true;
        try
        {
            if (seconds > 0)
            {
                yield return new WaitForSecondsRealtime(seconds);
            }
            else
            {
                yield return null;
            }
        }
        finally
        {
            // Input comes back when the last running blocker ends.
            _activeBlockers = Math.Max(0, _activeBlockers - 1);
            if (_activeBlockers == 0)
            {
                host.Input.blockInput = false;
            }
        }
    }

    /// <summary>The screen the back key goes to, or null.</summary>
    public Node? GetTopLayerScreen()
    {
        if (fetchRecordsWarningPopUP is { } warning && !warning.node.IsDestroyed && warning.node.ActiveInHierarchy)
        {
            var anyAbove = false;
            for (var i = arrayOfScreenLayers.Length - 1; i >= 0 && i >= warniningPopUpMaxIndex; i--)
            {
                if (arrayOfScreenLayers[i].Children.Any(c => !c.IsDestroyed))
                {
                    anyAbove = true;
                    break;
                }
            }
            if (!anyAbove)
            {
                return warning.node;
            }
        }
        // The live screen on the highest layer, the last opened among equals;
        // a loop, since every tap on the board asks.
        ScreenData? top = null;
        foreach (var s in listOfSpawnedScreens)
        {
            if (s.IsAlive && (top is null || s.layer >= top.layer)) top = s;
        }
        return top?.screenObject;
    }

    /// <summary>The back key: the top screen's handler, or the half's own when no screen is open.</summary>
    public void OnClickOnBack()
    {
        var top = GetTopLayerScreen();
        if (top is null)
        {
            OnClickedOnBackButton();
            return;
        }
        FindBackHandler(top)?.OnClickedOnBackButton();
    }

    private static BackClickHandller? FindBackHandler(Node m_screen)
    {
        foreach (var component in m_screen.Components)
        {
            if (component is BackClickHandller handler)
            {
                return handler;
            }
        }
        return null;
    }

    /// <summary>The half's own back behaviour when no screen takes the key.</summary>
    public virtual void OnClickedOnBackButton()
    {
    }

    // ---- Message pop-ups ----

    /// <summary>
    /// Shows a pop-up, or queues it while another pop-up is open, closing or
    /// about to open, or while another screen waits to open.
    /// </summary>
    public void ShowMessage(MessageUtilities.MessageParameters m_parameters)
    {
        ArgumentNullException.ThrowIfNull(m_parameters);
        if (!listOfScreenTemplates.Any(s => s.ID == MessageScreenId))
        {
            Debug.LogWarning("No message pop-up registered in " + sceneId + ": " + m_parameters.messageToShow);
            return;
        }
        m_parameters.owner = this;
        if (IsMessageBusy())
        {
            _messageQueue.Enqueue(m_parameters);
            return;
        }
        SpawnScreen(MessageScreenId, new ScreenParameters(m_parameters));
    }

    /// <summary>The pop-up is queued here, or about to open.</summary>
    public bool IsMessageWaiting(MessageUtilities.MessageParameters m_parameters) =>
        _messageQueue.Contains(m_parameters)
        || (_pendingOpen is { } p && p.id == MessageScreenId
            && p.parameters?.TryGet<MessageUtilities.MessageParameters>(0, out var pending) == true && ReferenceEquals(pending, m_parameters));

    /// <summary>Pop-ups waiting their turn.</summary>
    public int QueuedMessageCount => _messageQueue.Count;

    private bool IsMessageBusy() =>
        IsScreenActive(MessageScreenId) || HasPendingOpen || _closingMessages > 0;

    private void RequeueFront(MessageUtilities.MessageParameters m_parameters)
    {
        var rest = _messageQueue.ToArray();
        _messageQueue.Clear();
        _messageQueue.Enqueue(m_parameters);
        foreach (var item in rest)
        {
            _messageQueue.Enqueue(item);
        }
    }

    private void ShowNextQueuedMessage()
    {
        if (node.IsDestroyed || _messageQueue.Count == 0 || IsMessageBusy())
        {
            return;
        }
        SpawnScreen(MessageScreenId, new ScreenParameters(_messageQueue.Dequeue()));
    }
}

/// <summary>Holds what the opener handed to a screen; every screen the loader opens has one.</summary>
public sealed class ScreenParameterHolder : Component
{
    private ScreenParameters? _parameters;

    /// <summary>The loader that opened the screen.</summary>
    public ScreenLoader? loader { get; internal set; }

    /// <summary>The id the screen was opened with.</summary>
    public int screenId { get; internal set; } = -1;

    public void SetScreenParameters(ScreenParameters? m_parameters) => _parameters = m_parameters;

    /// <summary>False when the opener gave none.</summary>
    public bool GetScreenParameters(out ScreenParameters parameters)
    {
        parameters = _parameters!;
        return _parameters is not null;
    }
}
