/*
 * Runs the shell's start-up on a simulated host against a scripted operator, and checks the
 * maintenance pop-up and the language that come out of it. The constructor replaces static state
 * that the game reads (app lifetime, build settings, player data, registered web services), and
 * Dispose puts back the lifetime, resets the build settings and unregisters the services. Each
 * test calls RunStartup and then steps the host, because replies are posted to the host's main
 * thread and timed by its clock.
 */
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Api;

/// <summary>Start-up in the game scene with the real shell's pop-ups.</summary>
public sealed class StartupWithShellTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptedOperator _operator;
    private readonly WebServices _services;
    private readonly RequestedQuit _lifetime = new();
    private readonly IAppLifetime _previousLifetime = AppLifetime.current;

    public StartupWithShellTests()
    {
        AppLifetime.current = _lifetime;
        BuildSettings.Current = new BuildSettings { apiBaseUrl = "http://operator.test" };
        PlayerDataManager.Init(_shell.host.Prefs);
        // The clock is passed as a function, so the operator reads the simulated time at each use
        // and not the time at construction.
        _operator = new ScriptedOperator(() => _shell.host.Clock.realtimeSinceStartup);
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = _shell.host.MainThread.Post,
            Client = new HttpClient(_operator),
            IsNetworkReachable = () => true,
        }).Register();
    }

    /// <summary>
    /// The services go before the shell because they post their work to the shell host's main
    /// thread.
    /// </summary>
    public void Dispose()
    {
        WebServices.Unregister(_services);
        AppLifetime.current = _previousLifetime;
        BuildSettings.Current = new BuildSettings();
        _shell.Dispose();
    }

    [Fact]
    public void Maintenance_pop_up_survives_a_screen_closing_it_and_its_ok_quits()
    {
        _operator.Always("/game/getSettings", ScriptedOperator.Json(
            "{\"success\":1,\"data\":[{\"maintenance\":1,\"maintenanceMsg\":\"Back at noon\",\"version\":\"0.1\"}]}"));

        _shell.manager.RunStartup();
        _shell.host.Step(0.5);
        Assert.Equal("Back at noon", _shell.MessageText);
        Assert.True(_shell.manager.IsSettingsDataDownloaded());

        // Another screen's clean-up is imitated by destroying the pop-up directly. Within a second
        // the same text has to be back, with no quit requested, since the quit belongs to the OK
        // press.
        ScreenUtility.DestroyScreen(MainMenuScreens.Message);
        _shell.host.Step(1);
        Assert.Equal("Back at noon", _shell.MessageText);
        Assert.False(_lifetime.quitRequested);

        Assert.True(_shell.ClickPopUp("OK"));
        _shell.host.Step(0.5);
        Assert.True(_lifetime.quitRequested);
    }

    [Fact]
    public void A_language_given_for_the_run_wins_over_the_stored_one_is_never_stored_and_yields_to_the_players_choice()
    {
        _shell.manager.runLanguage = Language.Hindi;
        _shell.manager.RunStartup();
        _shell.host.Step(0.5);
        Assert.Equal(Language.Hindi, LanguageManager.GetCurrentLanguage());
        Assert.Equal(Language.Hindi, ShellSettings.current.language);

        // Changing another setting writes the record again, with the stored language.
        ShellSettings.current.isMusicOn = false;
        // GetSettingsData reads the stored record while ShellSettings.current gives the values in
        // effect, so English is stored here although Hindi is in use.
        Assert.False(_shell.manager.GetSettingsData().isMusicOn);
        Assert.Equal(Language.English, _shell.manager.GetSettingsData().language);

        // Setting the language ends the run's override. The write of isSfxOn after it would bring
        // Hindi back if the override were still held.
        ShellSettings.current.language = Language.English;
        ShellSettings.current.isSfxOn = false;
        Assert.Equal(Language.English, ShellSettings.current.language);
        Assert.Null(_shell.manager.runLanguage);
    }
}
