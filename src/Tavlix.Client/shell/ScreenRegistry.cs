using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Registers screens and scene halves. Each folder of the game that has
/// screens adds a class with a parameterless constructor implementing this
/// interface; the registry finds it when it is first used.
/// </summary>
/// <example>
/// <code>
/// internal sealed class MatchScreens : IScreenRegistrar
/// {
///     public void RegisterScreens()
///     {
///         ScreenRegistry.Register(InGameScreens.WinnerScreen, WinningScreenManager.Build);
///         ScreenRegistry.RegisterScene(GameScenes.InGame, InGameUiManager.BuildHalf);
///     }
/// }
/// </code>
/// </example>
public interface IScreenRegistrar
{
    void RegisterScreens();
}

/// <summary>One registered screen: how to build it, its id and its layer.</summary>
public sealed class ScreenEntry
{
    public required Func<Node> screenTemplate { get; init; }
    public required int screenName { get; init; }
    public required ScreenLayer layer { get; init; }
}

/// <summary>A registered template or an open screen of a loader.</summary>
public sealed class ScreenData
{
    public int ID;

    /// <summary>The template (registry entries).</summary>
    public Func<Node>? screenTemplate;

    /// <summary>The live screen (open entries).</summary>
    public Node? screenObject;

    public ScreenLayer layer;

    /// <summary>The screen's animation coordinator, found when an open entry is made.</summary>
    public ScreenAnimationController? animationController;

    internal bool IsAlive => screenObject is { IsDestroyed: false };
}

/// <summary>
/// The running game's list of screen templates of both halves, and the templates
/// of the halves themselves. Filled once on first use: the shell's own
/// screens, then every <see cref="IScreenRegistrar"/> of the game, so a
/// folder's registration replaces a default of the same id.
/// </summary>
public static class ScreenRegistry
{
    /// <summary>The registrations of one game; every game (host) has its own.</summary>
    private sealed class State
    {
        public readonly Lock gate = new();
        public readonly List<ScreenEntry> mainMenu = [];
        public readonly List<ScreenEntry> inGame = [];
        public readonly Func<Node>?[] scenes = new Func<Node>?[2];
        public bool loaded;
        public Func<Node>? calenderTemplate;
        public Func<Node>? imagePicker;
    }

    private static State S => HostServices.Ambient.GetOrAdd(static () => new State());

    // The game's registrars, found once.
    private static readonly Lazy<Type[]> Registrars = new(FindRegistrars);

    /// <summary>The game's registrar classes, in the order they register.</summary>
    public static IReadOnlyList<Type> RegistrarTypes => Registrars.Value;

    /// <summary>
    /// The game's registrar classes (public parameterless constructor, not abstract), in
    /// the order of their full names. They are listed when the game is built
    /// (<see cref="ScreenRegistrarCatalog"/>), so only they are loaded: asking reflection for
    /// every type would load every class of the game, and the libraries their base classes
    /// come from, long before anything needs them, and reading the assembly's metadata would
    /// load a metadata reader for this one question.
    /// </summary>
    private static Type[] FindRegistrars()
    {
        var found = ScreenRegistrarCatalog.All();
        Array.Sort(found, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return found;
    }

    /// <summary>The date picker template (filled by its owner).</summary>
    public static Func<Node>? calenderTemplate
    {
        get => S.calenderTemplate;
        set => S.calenderTemplate = value;
    }

    /// <summary>The image picker template (filled by its owner).</summary>
    public static Func<Node>? imagePicker
    {
        get => S.imagePicker;
        set => S.imagePicker = value;
    }

    public static IReadOnlyList<ScreenEntry> mainMenu
    {
        get
        {
            EnsureLoaded();
            return S.mainMenu;
        }
    }

    public static IReadOnlyList<ScreenEntry> inGame
    {
        get
        {
            EnsureLoaded();
            return S.inGame;
        }
    }

    /// <summary>The layer a menu screen sits on unless its registration says otherwise.</summary>
    public static ScreenLayer DefaultLayer(MainMenuScreens m_screen) => m_screen switch
    {
        MainMenuScreens.WalletPopUP or MainMenuScreens.Offers or MainMenuScreens.SpinWheelScreen
            or MainMenuScreens.PromotionScreen => ScreenLayer.Layer_2,
        MainMenuScreens.DownloadLoadingScreen => ScreenLayer.Layer_4,
        MainMenuScreens.Message => ScreenLayer.Layer_5,
        MainMenuScreens.LoadingScreen => ScreenLayer.LAYER_6,
        _ => ScreenLayer.Layer_1,
    };

    /// <summary>The layer a match screen sits on unless its registration says otherwise.</summary>
    public static ScreenLayer DefaultLayer(InGameScreens m_screen) => m_screen switch
    {
        InGameScreens.Chat or InGameScreens.Settings => ScreenLayer.Layer_2,
        InGameScreens.SocketMessage => ScreenLayer.Layer_3,
        InGameScreens.Message => ScreenLayer.Layer_5,
        InGameScreens.LoadingScreen => ScreenLayer.LAYER_6,
        _ => ScreenLayer.Layer_1,
    };

    /// <summary>Registers (or replaces) a menu screen on its default layer, or on the one given.</summary>
    public static void Register(MainMenuScreens m_screen, Func<Node> m_template, ScreenLayer? m_layer = null) =>
        Put(S.mainMenu, (int)m_screen, m_template, m_layer ?? DefaultLayer(m_screen));

    /// <summary>Registers (or replaces) a match screen on its default layer, or on the one given.</summary>
    public static void Register(InGameScreens m_screen, Func<Node> m_template, ScreenLayer? m_layer = null) =>
        Put(S.inGame, (int)m_screen, m_template, m_layer ?? DefaultLayer(m_screen));

    /// <summary>Registers how a half of the game scene is built: a root node carrying its screen loader.</summary>
    public static void RegisterScene(GameScenes m_scene, Func<Node> m_template)
    {
        ArgumentNullException.ThrowIfNull(m_template);
        lock (S.gate)
        {
            EnsureLoadedLocked();
            S.scenes[(int)m_scene] = m_template;
        }
    }

    /// <summary>The registered builder of a half, or null for the shell's empty half.</summary>
    public static Func<Node>? GetSceneTemplate(GameScenes m_scene)
    {
        EnsureLoaded();
        return S.scenes[(int)m_scene];
    }

    /// <summary>The templates of a half, in registration order.</summary>
    public static List<ScreenData> GetScreens(GameScenes m_scene)
    {
        EnsureLoaded();
        lock (S.gate)
        {
            var list = m_scene == GameScenes.MainMenu ? S.mainMenu : S.inGame;
            return [.. list.Select(e => new ScreenData { ID = e.screenName, screenTemplate = e.screenTemplate, layer = e.layer })];
        }
    }

    /// <summary>Drops every registration and loads the defaults and the game's registrars again.</summary>
    public static void Reset()
    {
        lock (S.gate)
        {
            S.mainMenu.Clear();
            S.inGame.Clear();
            Array.Clear(S.scenes);
            S.calenderTemplate = null;
            S.imagePicker = null;
            S.loaded = false;
            EnsureLoadedLocked();
        }
    }

    private static void Put(List<ScreenEntry> m_list, int m_id, Func<Node> m_template, ScreenLayer m_layer)
    {
        ArgumentNullException.ThrowIfNull(m_template);
        lock (S.gate)
        {
            EnsureLoadedLocked();
            m_list.RemoveAll(e => e.screenName == m_id);
            m_list.Add(new ScreenEntry { screenTemplate = m_template, screenName = m_id, layer = m_layer });
        }
    }

    /// <summary>Loads the registrations now (they load on first use otherwise).</summary>
    public static void EnsureRegistered() => EnsureLoaded();

    private static void EnsureLoaded()
    {
        lock (S.gate)
        {
            EnsureLoadedLocked();
        }
    }

    private static void EnsureLoadedLocked()
    {
        if (S.loaded)
        {
            return;
        }
        S.loaded = true;
        ShellScreens.RegisterDefaults();
        foreach (var type in Registrars.Value)
        {
            try
            {
                ((IScreenRegistrar)Activator.CreateInstance(type)!).RegisterScreens();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("Screen registration of " + type.Name + " failed: " + e.Message);
            }
        }
    }
}
