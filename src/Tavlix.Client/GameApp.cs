using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Entry point of the game inside a host: builds the first scene from the
/// launch options and reports when the game wants to quit.
/// </summary>
public static class GameApp
{
    /// <summary>Set when the running game wants the process to end, with the code to end with.</summary>
    public static int? ExitCode => GameHost.Running is { } host ? ExitCodeOf(host) : null;

    /// <summary>Set when the game in <paramref name="host"/> wants the process to end, with the code to end with.</summary>
    public static int? ExitCodeOf(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<AppState>()?.ExitCode;
    }

    /// <summary>The options the running game was started with.</summary>
    public static GameLaunchOptions Options => GameHost.Running?.Services.Get<AppState>()?.options ?? new GameLaunchOptions();

    /// <summary>What one game was started with and how it wants to end.</summary>
    private sealed class AppState(GameLaunchOptions m_options)
    {
        private readonly Lock _gate = new();
        private int? _exitCode;
        public readonly GameLaunchOptions options = m_options;

        public int? ExitCode
        {
            get
            {
                lock (_gate) return _exitCode;
            }
        }

        /// <summary>Keeps the first code asked for; false when one was set already.</summary>
        public bool TrySetExitCode(int code)
        {
            lock (_gate)
            {
                if (_exitCode != null) return false;
                _exitCode = code;
                return true;
            }
        }
    }

    /// <summary>
    /// Builds the first scene: the scene asked for, a practice match when asked
    /// for, else the practice setup.
    /// </summary>
    /// <exception cref="ArgumentException">The options name a scene the catalogue does not have.</exception>
    public static void Start(GameHost host, GameLaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        SceneEntry? scene = null;
        if (options.Scene is { } name)
        {
            scene = SceneCatalogue.Find(name) ?? throw new ArgumentException("No scene is named '" + name + "'.", nameof(options));
        }
        using var scope = host.Enter();
        host.Services.Set(new AppState(options));
        if (options.Speed > 0f) host.Clock.timeScale = options.Speed;

        // The app-wide manager gives the game its language table, sounds,
        // pop-ups and toasts. A practice match opened from the command line
        // and a scene skip its start-up; a normal launch runs it (stored
        // records, the menu half, the settings and room downloads, maintenance
        // and update checks).
        var game = new Node("Game");
        host.Root.AddChild(game);
        var global = game.AddComponent<GlobalGameManager>();
        global.runStartupOnStart = options.Practice is null && scene is null;
        global.runLanguage = options.Language;
        // Without start-up the player's stored language and sound choices are
        // read straight from the preference store.
        if (!global.runStartupOnStart) ShellSettings.current = global.WithRunLanguage(new PreferenceShellSettings(host.Prefs));
        global.InitShell();
        SoundManager.instance?.UpdateSounds();

        // The logged-in player, when the device has one, plays the local seat.
        var player = PlayerDataManager.GetPlayerGameDetails();
        var local = MatchPlayer.For(host);
        if (!string.IsNullOrEmpty(player.id)) local.UserId = player.id;
        if (player.GetProfilePicture().avatarKey is { } avatar && avatar.StartsWith(UtilityScript.AVATAR_FOLDER, StringComparison.Ordinal))
            local.Avatar = avatar[UtilityScript.AVATAR_FOLDER.Length..];

        if (scene is not null)
        {
            SceneCatalogue.Open(scene, host, global);
            return;
        }
        if (options.Practice is { } players)
        {
            MatchScene.StartPractice(host, players, options.Colour, new MatchSceneOptions
            {
                Autoplay = options.Autoplay,
                QuitAfterMatch = options.QuitAfterMatch,
                MatchLogPath = options.MatchLogPath,
            });
            return;
        }
        // Until the menu has screens of its own the practice setup stands in for
        // it; it sits under the app-wide manager so that start-up's pop-ups
        // (maintenance, forced update, expired login) show above it.
        PracticeSetupScreen.Open(host);
    }

    /// <summary>The result of a match whose options ask to quit after it: print the winners, then ask to exit.</summary>
    internal static void OnMatchResult(InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        _ = order;
        var winners = new List<string>();
        foreach (var id in manager.matchDetails.winnersList ?? [])
            if (manager.GetPlayerObject(id) is { } seat) winners.Add(seat.boardColor.ToString());
        var state = manager.host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions()));
        if (!state.TrySetExitCode(0)) return;
        Console.Out.WriteLine("winners: " + string.Join(' ', winners));
        Console.Out.Flush();
    }

    /// <summary>Asks the host of the running game to end the process with a code.</summary>
    public static void RequestExit(int code)
    {
        var host = GameHost.Running ?? throw new InvalidOperationException("No game is running on this thread.");
        host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions())).TrySetExitCode(code);
    }
}
