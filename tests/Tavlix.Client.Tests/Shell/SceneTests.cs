using System.Net;
using System.Text.RegularExpressions;
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

/// <summary>Every screen opened on its own, as <c>--scene NAME</c> opens it, on a headless host.</summary>
public sealed partial class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(SceneCatalogue.DEFAULT_SEED) { ThrowOnError = false };
    private readonly CountingNetwork _network = new();
    private readonly WebServices _services;

    public SceneTests()
    {
        PlayerDataManager.Init(_host.Prefs);
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = _host.MainThread.Post,
            Client = new HttpClient(_network),
            IsNetworkReachable = () => true,
        }).Register();
    }

    public void Dispose()
    {
        _host.Root.Find("Game")?.Destroy();
        foreach (var child in _host.Root.Children.ToArray())
        {
            child.Destroy();
        }
        _host.RunFrames(1);
        WebServices.Unregister(_services);
        ShellSettings.current = new MemoryShellSettings();
        LanguageManager.ChangeLanguage(Language.English);
    }

    public static TheoryData<string, Language> EveryScene()
    {
        var data = new TheoryData<string, Language>();
        foreach (var entry in SceneCatalogue.All)
        {
            data.Add(entry.Name, Language.English);
            data.Add(entry.Name, Language.Hindi);
        }
        return data;
    }

    private void Open(string name, Language language = Language.English) =>
        GameApp.Start(_host, new GameLaunchOptions { Scene = name, Language = language });

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Every_scene_opens_in_its_language_without_an_error_a_request_or_a_stored_change(string name, Language language)
    {
        Open(name, language);
        _host.RunFrames(2);

        Assert.Empty(_host.Errors);
        Assert.Equal(0, _network.Requests);
        Assert.Equal(language, LanguageManager.GetCurrentLanguage());
        Assert.False(_host.Prefs.HasKey(PreferenceShellSettings.SETTINGS_KEY), "the run's language is not stored");
        Assert.True(_host.BuildDrawList().Count > 10, "the scene draws next to nothing");
    }

    [Fact]
    public void Scene_names_are_unique_and_fit_a_command_line()
    {
        var names = SceneCatalogue.All.Select(e => e.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.Matches(SceneName(), n));
        Assert.DoesNotContain(SceneCatalogue.LIST, names);
        Assert.All(SceneCatalogue.All, e => Assert.False(string.IsNullOrWhiteSpace(e.Summary), e.Name));
    }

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
        Open(name);

        var popUp = Assert.Single(_host.Root.GetComponentsInChildren<MessageScript>(), m => m.node.ActiveInHierarchy && !m.isFetchRecordsWarniningPopUp);
        Assert.Contains(text, popUp.childData!.mssageText.text!.text, StringComparison.Ordinal);
        var shown = new[] { popUp.childData.okButton, popUp.childData.yesButton, popUp.childData.noButton }
            .Where(b => b.node.ActiveInHierarchy)
            .Select(b => b.node.GetComponentInChildren<Text>()!.text);
        Assert.Equal(buttons, string.Join(' ', shown));
        var card = popUp.node.Find("Card")!;
        Assert.Equal(1f, card.Scale.X, 3);
    }

    [Fact]
    public void Match_scenes_stop_with_tokens_out_and_the_local_player_to_roll()
    {
        Open("match");

        var manager = InGameManager.instance!;
        var seat = manager.currentPlayer!;
        Assert.True(seat.IsMe() && seat.dice!.CanRollDice(), "the local player may roll");
        Assert.False(manager.IsAutoplay);
        Assert.False(manager.IsGameEnded());
        Assert.True(manager.GetAllPlayers().OfType<PlayerScript>().Sum(p => p.tokens.Count(t => t.currentPos > 0)) >= 4,
            "a match in play has tokens on the track");
    }

    [Theory]
    [InlineData("practice-result", true)]
    [InlineData("practice-result-lost", false)]
    public void Result_scenes_show_a_won_or_lost_match(string name, bool won)
    {
        Open(name);

        var result = PracticeResultScreen.instance!;
        Assert.True(result.IsBuilt);
        Assert.Equal(won, result.IsWon);
        Assert.Equal(4, result.Order.Count);
    }

    [Fact]
    public void The_toast_scene_shows_its_toast()
    {
        Open("toast");
        Assert.Equal("Internet connection not available", ToastOverlay.instance!.current);
    }

    [Fact]
    public void The_loading_scene_shows_the_busy_indicator()
    {
        Open("loading");
        Assert.True(ScreenUtility.IsScreenActive(MainMenuScreens.LoadingScreen));
    }

    [Fact]
    public void Without_a_scene_name_known_to_the_catalogue_nothing_is_built()
    {
        Assert.Throws<ArgumentException>(() => Open("no-such-scene"));
        Assert.Empty(_host.Root.Children);
    }

    /// <summary>Counts the requests that reach the network and answers none of them.</summary>
    private sealed class CountingNetwork : HttpMessageHandler
    {
        private int _requests;

        public int Requests => _requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref _requests);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
        }
    }
}
