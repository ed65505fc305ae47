using System.Collections;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The one long-lived manager of the game scene. This half of the class
/// holds the current match record and swaps the two halves of the scene
/// (menu and match); start-up lives in its own file.
/// </summary>
public partial class GlobalGameManager : Component
{
    public const string MATCH_DETAILS_KEY = "MatchDetails";
    private const float GARBAGE_COLLECT_DELAY = 0.2f;

    public static GlobalGameManager? instance => GameHost.Running?.Services.Get<GlobalGameManager>();

    /// <summary>How each half is built, by <see cref="GameScenes"/>; empty entries use the registry's or the shell's empty half.</summary>
    public readonly Func<Node>?[] gameSceneTemplates = new Func<Node>?[2];

    /// <summary>The match being entered or played.</summary>
    public MatchDetails matchDetails = new();

    /// <summary>The live half's root node.</summary>
    public Node? previousScene;

    /// <summary>The live half.</summary>
    public GameScenes currentScene = GameScenes.MainMenu;

    /// <summary>True from start-up until the first match half starts.</summary>
    public bool isLoadingFirstTime = true;

    /// <summary>The match half is being opened to resume a match.</summary>
    public bool IsLoadingPreviousGame;

    /// <summary>Runs the start order (localisation, stored records, sounds, menu, downloads) when the manager starts.</summary>
    public bool runStartupOnStart = true;

    /// <summary>The language of this run when the command line asked for one; never stored. Cleared when the player picks a language.</summary>
    public Language? runLanguage;

    private GameShell? _ownShell;

    protected override void Awake()
    {
        ProvideService(this);
        ScreenRegistry.EnsureRegistered();
        if (node.GetComponent<SoundManager>() is null)
        {
            node.AddComponent<SoundManager>();
        }
        if (GetService<ToastOverlay>() is null)
        {
            node.AddChild(new Node("Toasts")).AddComponent<ToastOverlay>();
        }
    }

    /// <summary>
    /// Starts localisation in the player's language and the sounds; start-up
    /// calls it before the first half is loaded.
    /// </summary>
    public void InitShell(LocalizationData? m_localization = null)
    {
        var localization = m_localization ?? LocalizationData.FromBuiltInTable(ShellSettings.current.language);
        LanguageManager.Init(localization);
        node.GetComponent<SoundManager>()?.Init();
    }

    /// <summary>The settings the shell reads: <paramref name="m_stored"/>, with the run's language over the stored one while there is one.</summary>
    public IShellSettings WithRunLanguage(IShellSettings m_stored) =>
        runLanguage is null ? m_stored : new RunLanguageShellSettings(m_stored, this);

    protected override void Start()
    {
        base.Start();
        if (!runStartupOnStart || startup is not null)
        {
            return;
        }
        var shell = host.Services.Get<IGameShell>();
        if (shell is null)
        {
            _ownShell = new GameShell(this);
            host.Services.Set<IGameShell>(_ownShell);
            shell = _ownShell;
        }
        RunStartup(shell);
    }

    protected override void OnDestroy()
    {
        if (_ownShell is not null && HasHost)
        {
            host.Services.Remove<IGameShell>(_ownShell);
        }
        base.OnDestroy();
    }

    public MatchDetails GetMatchDetails() => matchDetails;

    /// <summary>Makes the record current and writes it under "MatchDetails".</summary>
    public void SetMatchDetails(MatchDetails m_matchDetails)
    {
        ArgumentNullException.ThrowIfNull(m_matchDetails);
        matchDetails = m_matchDetails;
        host.Prefs.SetString(MATCH_DETAILS_KEY, RecordJson.Serialize(m_matchDetails));
        host.Prefs.Save();
    }

    public bool IsGameJustOpened() => isLoadingFirstTime;

    public void ToggleFirstTimeLoadBool(bool m_value) => isLoadingFirstTime = m_value;

    public GameScenes GetSceneName() => currentScene;

    /// <summary>
    /// Destroys the live half (its screens go without animations) and builds
    /// the other in its place.
    /// </summary>
    public void LoadScene(GameScenes m_scene)
    {
        if (previousScene is { IsDestroyed: false } old)
        {
            old.Destroy();
            StartCoroutine(CollectGarbages());
        }
        previousScene = null;
        var half = BuildHalf(m_scene);
        half.Position = System.Numerics.Vector2.Zero;
        node.AddChild(half);
        previousScene = half;
        currentScene = m_scene;
    }

    private Node BuildHalf(GameScenes m_scene)
    {
        var build = gameSceneTemplates[(int)m_scene] ?? ScreenRegistry.GetSceneTemplate(m_scene);
        if (build is not null)
        {
            try
            {
                return build();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("The " + m_scene + " half could not be built: " + e.Message);
            }
        }
        var empty = new Node(m_scene.ToString());
        if (m_scene == GameScenes.MainMenu)
        {
            empty.AddComponent<MainMenuController>();
        }
        else
        {
            empty.AddComponent<EmptyMatchScreenLoader>();
        }
        return empty;
    }

    private static IEnumerator CollectGarbages()
    {
        yield return new WaitForSecondsRealtime(GARBAGE_COLLECT_DELAY);
        GC.Collect();
    }
}

/// <summary>The screen loader of a match half that has nothing of its own yet.</summary>
public sealed class EmptyMatchScreenLoader : ScreenLoader
{
    protected override void Awake()
    {
        base.Awake();
        Init(GameScenes.InGame);
    }
}
