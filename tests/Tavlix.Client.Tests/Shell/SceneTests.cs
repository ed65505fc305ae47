/*
 * Opens catalogue scenes through GameApp.Start on a headless host and checks what they show,
 * request and store. SceneRun sets up the surroundings in its constructor, in the order host,
 * running scope, preferences, web services, game, and Dispose takes them down. The game is reached
 * through static helpers and instances, so one run has to be disposed before the next starts. The
 * tests read their results from the host, from the screen loaders or from those instances.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

/// <summary>One scene opened as <c>--scene NAME</c> opens it, on a headless host whose requests are counted and never answered.</summary>
internal sealed class SceneRun : IDisposable
{
    private readonly CountingNetwork _network = new();
    private readonly WebServices _services;
    private readonly GameHost.RunningScope _scope;

    /// <summary>The scene's game is the running one until the run is disposed, so the static helpers reach it.</summary>
    public SceneRun(string name, Language language = Language.English)
    {
        // With ThrowOnError off, an error in the scene does not end the run; the tests look at
        // Host.Errors afterwards.
        Host = new HeadlessHost(SceneCatalogue.DEFAULT_SEED) { ThrowOnError = false };
        _scope = Host.Enter();
        PlayerDataManager.Init(Host.Prefs);
        // Registered before the game starts, so that requests made while the scene is being built
        // already go to the counting network.
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = Host.MainThread.Post,
            Client = new HttpClient(_network),
            IsNetworkReachable = () => true,
        }).Register();
        GameApp.Start(Host, new GameLaunchOptions { Scene = name, Language = language });
    }

    public HeadlessHost Host { get; }

    public int Requests => _network.Requests;

    /// <summary>The screens the two halves' loaders have open, as "MainMenu/Message" or "InGame/WinnerScreen".</summary>
    public IEnumerable<string> OpenScreens()
    {
        foreach (var half in Enum.GetValues<GameScenes>())
        {
            // A half that is not loaded has no loader and contributes no screens.
            if (ScreenLoader.GetLoader(half) is not { } loader) continue;
            foreach (var screen in loader.listOfSpawnedScreens.Where(s => s.screenObject is { IsDestroyed: false }))
                yield return ScreenId(half, screen.ID);
        }
    }

    /// <summary>
    /// A screen number means something only together with its half, because each half has its own
    /// enum. MainMenuScreens.Lobby, for example, becomes "MainMenu/Lobby".
    /// </summary>
    public static string ScreenId(GameScenes half, int id) =>
        half + "/" + (half == GameScenes.MainMenu ? ((MainMenuScreens)id).ToString() : ((InGameScreens)id).ToString());

    public void Dispose()
    {
        // The children are copied first, because destroying a node may change the list being
        // walked.
        foreach (var child in Host.Root.Children.ToArray()) child.Destroy();
        // One frame lets the destruction finish while the services and the running scope are still
        // there; the scope goes last because teardown code may use the static helpers.
        Host.RunFrames(1);
        WebServices.Unregister(_services);
        _scope.Dispose();
    }

    /// <summary>Counts the requests that reach the network and answers none of them.</summary>
    private sealed class CountingNetwork : HttpMessageHandler
    {
        private int _requests;

        public int Requests => _requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // HttpClient may send from a thread other than the test's, so the count is raised
            // atomically.
            Interlocked.Increment(ref _requests);
            // The caller gets a 503 at once, so code awaiting the request goes on instead of
            // hanging.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
        }
    }
}

/// <summary>Every screen opened on its own, with its sample data.</summary>
public sealed partial class SceneTests
{
    public static TheoryData<string, Language> EveryScene()
    {
        var data = new TheoryData<string, Language>();
        // Each entry gives two cases, so a catalogue of 10 scenes would run 20 times.
        foreach (var entry in SceneCatalogue.All)
        {
            data.Add(entry.Name, Language.English);
            data.Add(entry.Name, Language.Hindi);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Every_scene_opens_in_its_language_without_an_error_a_request_or_a_stored_change(string name, Language language)
    {
        using var run = new SceneRun(name, language);
        run.Host.RunFrames(2);

        Assert.Empty(run.Host.Errors);
        Assert.Equal(0, run.Requests);
        Assert.Equal(language, LanguageManager.GetCurrentLanguage());
        // The language comes in through the launch options and applies to this run; finding the
        // settings key here would mean that opening a scene had overwritten the player's choice.
        Assert.False(run.Host.Prefs.HasKey(PreferenceShellSettings.SETTINGS_KEY), "the run's language is not stored");
        Assert.True(run.Host.BuildDrawList().Count > 10, "the scene draws next to nothing");
    }

    /// <summary>A screen registered with the screen stack but shown by no scene cannot be looked at on its own.</summary>
    [Fact]
    public void Every_registered_screen_is_shown_by_some_scene()
    {
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in SceneCatalogue.All)
        {
            // The run is disposed at the end of each pass, before the next scene opens.
            // OpenScreens is lazy, so UnionWith must walk it while the run is still alive.
            using var run = new SceneRun(entry.Name);
            shown.UnionWith(run.OpenScreens());
        }

        // Both sides build their ids with ScreenId, so the strings can be compared directly.
        var registered = ScreenRegistry.mainMenu.Select(e => SceneRun.ScreenId(GameScenes.MainMenu, e.screenName))
            .Concat(ScreenRegistry.inGame.Select(e => SceneRun.ScreenId(GameScenes.InGame, e.screenName)));
        var missing = registered.Where(id => !shown.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "no scene shows " + string.Join(", ", missing) + "; add one to SceneCatalogue");
    }

    [Fact]
    public void Scene_names_are_unique_and_fit_a_command_line()
    {
        var names = SceneCatalogue.All.Select(e => e.Name).ToList();
        // Distinct drops repeated names, so a duplicate makes the second count smaller than the
        // first.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.Matches(SceneName(), n));
        Assert.DoesNotContain(SceneCatalogue.LIST, names);
        Assert.All(SceneCatalogue.All, e => Assert.False(string.IsNullOrWhiteSpace(e.Summary), e.Name));
    }

    /// <summary>
    /// Lower-case letters and digits in groups joined by single hyphens: "exit-question" matches,
    /// while "Exit", "-exit" and "exit--question" do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex SceneName();

    /// <summary>What a pop-up scene shows once it has settled: the text and the buttons of one open pop-up, fully grown.</summary>
    [Theory]
    [InlineData("message", "Unable to fetch user details", "OK")]
    [InlineData("question", "Previous game is not ended yet", "Yes No")]
    [InlineData("exit-question", "Are you sure you wants to exit?", "Yes No")]
    [InlineData("maintenance", "under maintenance", "OK")]
    [InlineData("update", "New version available", "Update Continue")]
    [InlineData("leave-question", "Do you want to leave this game?", "Yes No")]
    [InlineData("match-exit-question", "Are you sure you wants to exit?", "Yes No")]
    public void Pop_up_scenes_show_their_pop_up_settled(string name, string text, string buttons)
    {
        // No frames are run here, so GameApp.Start itself has to bring the scene to its settled
        // state.
        using var run = new SceneRun(name);

        // The controller's permanent warning is a MessageScript too, so it is filtered out along
        // with inactive ones; exactly one must remain.
        var popUp = Assert.Single(run.Host.Root.GetComponentsInChildren<MessageScript>(), m => m.node.ActiveInHierarchy && !m.isFetchRecordsWarniningPopUp);
        Assert.Contains(text, popUp.childData!.mssageText.text!.text, StringComparison.Ordinal);
        // The fixed order OK, yes, no decides the joined text: the "update" scene hides OK and
        // gives "Update Continue".
        var shown = new[] { popUp.childData.okButton, popUp.childData.yesButton, popUp.childData.noButton }
            .Where(b => b.node.ActiveInHierarchy)
            .Select(b => b.node.GetComponentInChildren<Text>()!.text);
        Assert.Equal(buttons, string.Join(' ', shown));
        // Compared to three decimals; a card still growing would have a smaller scale.
        Assert.Equal(1f, popUp.node.Find("Card")!.Scale.X, 3);
    }

    [Fact]
    public void Match_scenes_stop_with_tokens_out_and_the_local_player_to_roll()
    {
        using var run = new SceneRun("match");

        var manager = InGameManager.instance!;
        var seat = manager.currentPlayer!;
        Assert.True(seat.IsMe() && seat.dice!.CanRollDice(), "the local player may roll");
        Assert.False(manager.IsAutoplay);
        Assert.False(manager.IsGameEnded());
        // The sum runs over all players, so four tokens past position 0 are enough, however they
        // are shared out.
        Assert.True(manager.GetAllPlayers().OfType<PlayerScript>().Sum(p => p.tokens.Count(t => t.currentPos > 0)) >= 4,
            "a match in play has tokens on the track");
    }

    [Theory]
    [InlineData("practice-result", true)]
    [InlineData("practice-result-lost", false)]
    public void Result_scenes_show_a_won_or_lost_match(string name, bool won)
    {
        using var run = new SceneRun(name);

        var result = PracticeResultScreen.instance!;
        Assert.True(result.IsBuilt);
        Assert.Equal(won, result.IsWon);
        Assert.Equal(4, result.Order.Count);
    }

    [Fact]
    public void The_toast_scene_shows_its_toast()
    {
        using var run = new SceneRun("toast");
        Assert.Equal("Internet connection not available", ToastOverlay.instance!.current);
    }

    [Fact]
    public void A_scene_name_the_catalogue_does_not_know_builds_nothing()
    {
        // The failure must come before anything is built, which the empty root shows.
        var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => GameApp.Start(host, new GameLaunchOptions { Scene = "no-such-scene" }));
        Assert.Empty(host.Root.Children);
    }
}
