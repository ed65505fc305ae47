using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// A host without a window for tests: frames run on the manual clock, and controls
/// are found by name path and pressed, typed into and dragged as a player would,
/// through the same hit tests as real input (a control under a pop-up cannot be clicked).
/// Exceptions caught in game code fail the step that raised them.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly List<Exception> _errors = [];

    public HeadlessHost(int seed = 1, IPreferenceStore? prefs = null, IAudioOutput? audio = null, ITextMeasurer? text = null)
        : base(seed, prefs, audio, text)
    {
        Clock.MaximumDeltaTime = double.PositiveInfinity;
    }

    /// <summary>When true (the default), an exception caught in game code is rethrown after the frame or action.</summary>
    public bool ThrowOnError { get; set; } = true;

    /// <summary>Exceptions caught and not yet rethrown (when <see cref="ThrowOnError"/> is off).</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    public override void ReportError(Exception exception)
    {
        _errors.Add(exception);
        base.ReportError(exception);
    }

    private void ThrowIfErrors()
    {
        if (!ThrowOnError || _errors.Count == 0) return;
        var errors = _errors.ToArray();
        _errors.Clear();
        if (errors.Length == 1) throw new InvalidOperationException("Game code failed: " + errors[0].Message, errors[0]);
        throw new AggregateException("Game code failed.", errors);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time at <paramref name="fps"/>.</summary>
    public void Step(double seconds, int fps = 60)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        if (seconds <= 0) return;
        var frames = Math.Max(1, (int)Math.Round(seconds * fps));
        var dt = seconds / frames;
        for (var i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/<paramref name="fps"/> seconds.</summary>
    public void RunFrames(int count, int fps = 60)
    {
        for (var i = 0; i < count; i++) Frame(1.0 / fps);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, int fps = 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var dt = 1.0 / fps;
        var start = Clock.realtimeSinceStartup;
        while (!condition())
        {
            if (Clock.realtimeSinceStartup - start >= maxSeconds - 1e-9) return false;
            Frame(dt);
        }
        return true;
    }

    private void Frame(double dt)
    {
        Tick(dt);
        ThrowIfErrors();
    }

    /// <summary>
    /// The node at a name path from the root ("Screens/Lobby/Play"). When the full path
    /// does not start at the root, its first name is searched anywhere (breadth first)
    /// and the rest followed from there. Throws when nothing matches.
    /// </summary>
    public Node Find(string path) => TryFind(path) ?? throw new InvalidOperationException($"No node at '{path}'.");

    public Node? TryFind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var exact = Root.Find(path);
        if (exact is not null) return exact;
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var first = Root.FindDeep(parts[0]);
        if (first is null) return null;
        return parts.Length == 1 ? first : first.Find(parts[1]);
    }

    /// <summary>True when a node exists at the path and is active in the hierarchy.</summary>
    public bool IsShown(string path) => TryFind(path) is { ActiveInHierarchy: true };

    /// <summary>The component of a type on the node at a path.</summary>
    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The visible text of the node at a path (its own text, or the first text below it).</summary>
    public string TextOf(string path)
    {
        var node = Find(path);
        var field = node.GetComponent<InputField>();
        if (field is not null) return field.text;
        var t = node.GetComponent<Text>() ?? node.GetComponentInChildren<Text>();
        return t?.VisibleText ?? throw new InvalidOperationException($"'{path}' shows no text.");
    }

    /// <summary>
    /// Presses and releases the pointer on the centre of the node at a path. Returns
    /// true when the click reached a handler on that node, above it or below it; false
    /// when input is blocked or something else lies on top. Throws when the node is
    /// missing or hidden.
    /// </summary>
    public bool Click(string path) => Click(Find(path));

    public bool Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed || !node.ActiveInHierarchy)
            throw new InvalidOperationException($"'{node.GetPath()}' is not shown.");
        if (node.Size.X <= 0 || node.Size.Y <= 0)
            throw new InvalidOperationException($"'{node.GetPath()}' has no size, so nothing can press it.");
        var at = node.WorldCenter;
        var hit = Input.blockInput ? null : Input.HitTest(at);
        Input.DispatchPointerDown(at);
        Input.DispatchPointerUp(at);
        ThrowIfErrors();
        if (hit is null || ClickHandlerNode(hit) is null) return false;
        // it counts when the pointer found the node or a part of it, or found the node's
        // owner because the node itself does not catch the pointer (a label on a button)
        return hit == node || hit.IsDescendantOf(node) || (node.IsDescendantOf(hit) && !CatchesPointer(node));
    }

    private static bool CatchesPointer(Node node)
    {
        foreach (var c in node.Components)
        {
            if (c is IHitTarget { IsHitTarget: true } && c.enabled) return true;
        }
        return false;
    }

    private static Node? ClickHandlerNode(Node hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.GetComponent<IPointerClickHandler>() is not null) return n;
        }
        return null;
    }

    /// <summary>Presses and releases the pointer at a point in reference units.</summary>
    public void ClickAt(Vector2 reference)
    {
        Input.DispatchPointerDown(reference);
        Input.DispatchPointerUp(reference);
        ThrowIfErrors();
    }

    /// <summary>Clicks an input field, types the text one character at a time and, unless told not to, presses Enter.</summary>
    public void Type(string path, string text, bool submit = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        var node = Find(path);
        var field = node.GetComponent<InputField>() ?? node.GetComponentInChildren<InputField>()
            ?? throw new InvalidOperationException($"'{path}' is not an input field.");
        Click(field.node);
        if (!ReferenceEquals(Input.Focused, field))
            throw new InvalidOperationException($"'{path}' did not take the focus (covered, blocked or not interactable).");
        foreach (var c in text) Input.DispatchCharacter(c);
        if (submit) Input.DispatchKey(EditKey.Enter);
        ThrowIfErrors();
    }

    /// <summary>Sends an editing key (Backspace, Enter...) to the focused field.</summary>
    public void PressKey(EditKey key)
    {
        Input.DispatchKey(key);
        ThrowIfErrors();
    }

    /// <summary>Sends the app to the background and back, as minimising the window does.</summary>
    public void Background(double seconds = 0)
    {
        SetApplicationPaused(true);
        ThrowIfErrors();
        if (seconds > 0) Step(seconds);
        SetApplicationPaused(false);
        ThrowIfErrors();
    }

    /// <summary>Presses the back key. Returns true when a handler took it.</summary>
    public bool PressBack()
    {
        var taken = Input.DispatchBack();
        ThrowIfErrors();
        return taken;
    }

    /// <summary>
    /// Drags from the centre of a node by <paramref name="delta"/> reference units over
    /// <paramref name="seconds"/>, one pointer move per frame, then releases.
    /// </summary>
    public void Drag(string path, Vector2 delta, double seconds = 0.25, int fps = 60)
    {
        var node = Find(path);
        var from = node.WorldCenter;
        var frames = Math.Max(1, (int)Math.Round(seconds * fps));
        Input.DispatchPointerDown(from);
        for (var i = 1; i <= frames; i++)
        {
            Frame(seconds / frames);
            Input.DispatchPointerMove(from + delta * i / frames);
        }
        Input.DispatchPointerUp(from + delta);
        ThrowIfErrors();
    }
}
