/*
 * Runs LaunchCommandLine.Parse in memory and checks the three ways it can end. Good arguments give
 * a DesktopOptions whose Launch part holds the game's own settings; bad ones give no options, exit
 * code 2 and a message on the error writer; requests that only print, such as help or the scene
 * list, give no options and exit code 0. The tests go through one helper that captures both
 * writers, so nothing is launched and no test depends on another. The default data folder is also
 * checked directly, with the environment values passed in as arguments.
 */
namespace Tavlix.Desktop.Tests;

public sealed class LaunchCommandLineTests
{
    /// <summary>
    /// Returns the two writers' text separately, so a test can tell what was printed as an answer
    /// from what was reported as an error. The text is copied out before the writers are disposed
    /// on return.
    /// </summary>
    private static (LaunchCommandLine.Outcome Outcome, string Output, string Error) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var outcome = LaunchCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain; where the fragment is
    /// only an option or a value, the rest of the wording is free to change. The seed 99999999999
    /// is a whole number but lies beyond the int range. "Message" is refused although "message" is
    /// a scene, so scene names are case-sensitive. A screenshot due at 3 with an exit at 2 would
    /// never be taken, so that pair is refused as well.
    /// </summary>
    [Theory]
    [InlineData("--practice 5", "--practice must be 2, 3 or 4")]
    [InlineData("--practice 1", "--practice must be 2, 3 or 4")]
    [InlineData("--practice four", "four")]
    [InlineData("--seed 1.5", "1.5")]
    [InlineData("--seed 99999999999", "--seed must be a whole number from -2147483648 to 2147483647")]
    [InlineData("--speed 0", "--speed")]
    [InlineData("--speed NaN", "--speed")]
    [InlineData("--exit-after -1", "--exit-after")]
    [InlineData("--colour PURPLE", "--colour must be BLUE, YELLOW, GREEN or RED")]
    [InlineData("--screenshot-after 1", "--screenshot-after needs --screenshot")]
    [InlineData("--screenshot a.png --screenshot-after 3 --exit-after 2", "never taken")]
    [InlineData("--practice", "--practice")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--window-size 10x10", "--window-size")]
    [InlineData("--scene no-such-screen", "--scene must be one of the names that --scene list prints (got 'no-such-screen')")]
    [InlineData("--scene Message", "(got 'Message')")]
    [InlineData("--scene message --practice 4", "cannot be combined")]
    [InlineData("--scene message --headless-login 9000000001", "cannot be combined")]
    [InlineData("--language fr", "--language must be en or hi (got 'fr')")]
    [InlineData("--online", "--online")]
    [InlineData("--online classic-2p-5 --practice 2", "cannot be combined")]
    [InlineData("--online classic-2p-5 --list-rooms", "cannot be combined")]
    [InlineData("--list-rooms --scene message", "cannot be combined")]
    public void Bad_values_exit_with_code_2_and_say_what_is_wrong(string line, string expected)
    {
        // Splitting at spaces means a row cannot hold a value that contains one. A row such as
        // "--practice" becomes a single argument and so tests an option whose value is missing.
        var (outcome, _, error) = Parse(line.Split(' '));

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Whatever the mistake, the message must also point the player to the help option.
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_fill_the_launch_options()
    {
        // An absolute folder, so it is expected back unchanged, while the relative names "m.jsonl"
        // and "s.png" below must come back as full paths.
        var dir = Path.Combine(Path.GetTempPath(), "tavlix-options");
        // The colour is given in lower case and must still match. The screenshot at 1 comes before
        // the exit at 2, the order the parser accepts.
        var (outcome, _, error) = Parse(
            "--practice", "4", "--seed", "7", "--speed", "2.5", "--colour", "green", "--autoplay",
            "--quit-after-match", "--match-log", "m.jsonl", "--data-dir", dir,
            "--screenshot", "s.png", "--screenshot-after", "1", "--exit-after", "2");

        Assert.Equal("", error);
        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        Assert.Equal(4, o.Launch.Practice);
        Assert.Equal(7, o.Launch.Seed);
        Assert.Equal(2.5f, o.Launch.Speed);
        Assert.Equal(BoardColors.GREEN, o.Launch.Colour);
        Assert.True(o.Launch.Autoplay);
        Assert.True(o.Launch.QuitAfterMatch);
        Assert.Equal(Path.GetFullPath("m.jsonl"), o.Launch.MatchLogPath);
        Assert.Equal(dir, o.Launch.DataDir);
        Assert.Null(o.Launch.HeadlessLogin);
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(1.0, o.ScreenshotAfter);
        Assert.Equal(2.0, o.ExitAfter);
    }

    [Fact]
    public void An_online_room_with_a_login_fills_the_launch_options()
    {
        var (outcome, _, error) = Parse("--headless-login", "9000000001", "--online", "classic-2p-5", "--autoplay", "--quit-after-match");
        Assert.Equal("", error);
        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        Assert.Equal("classic-2p-5", o.Launch.OnlineRoomId);
        Assert.Equal("9000000001", o.Launch.HeadlessLogin);
        Assert.False(o.ListRooms);
        // Parsed on its own because listing rooms and joining one cannot be combined.
        Assert.True(Assert.IsType<DesktopOptions>(Parse("--list-rooms").Outcome.Options).ListRooms);
    }

    [Fact]
    public void Scene_list_prints_every_name_one_a_line_and_exits_0()
    {
        var (outcome, output, error) = Parse("--scene", "list");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal("", error);
        // The order must match the catalogue too. The writer ends lines with the platform's
        // newline, so a trailing carriage return is trimmed, and the empty piece after the last
        // newline is dropped.
        Assert.Equal(SceneCatalogue.All.Select(e => e.Name), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    [Theory]
    [InlineData("en", Language.English)]
    [InlineData("HI", Language.Hindi)]
    public void A_scene_and_a_language_fill_the_launch_options(string language, Language expected)
    {
        // "HI" must be accepted like "hi": language codes ignore case, unlike scene names. A seed
        // may accompany a scene, whereas --practice may not.
        var (outcome, _, error) = Parse("--scene", "message", "--language", language, "--seed", "1");

        Assert.Equal("", error);
        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        Assert.Equal("message", o.Launch.Scene);
        Assert.Equal(expected, o.Launch.Language);
    }

    [Fact]
    public void Nothing_given_means_a_plain_start()
    {
        // Options without a default stay null, which lets later code tell "not given" from a
        // chosen value; speed and colour have real defaults instead.
        var o = Assert.IsType<DesktopOptions>(Parse().Outcome.Options);

        Assert.Null(o.Launch.Practice);
        Assert.Null(o.Launch.Seed);
        Assert.Equal(1f, o.Launch.Speed);
        Assert.Equal(BoardColors.BLUE, o.Launch.Colour);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ExitAfter);
        Assert.Null(o.Launch.Scene);
        Assert.Null(o.Launch.Language);
        // The real default depends on the machine's environment, so it is only compared with the
        // method's own answer; exact paths are pinned by the test that passes the environment in.
        Assert.Equal(LaunchCommandLine.DefaultDataDir(), o.Launch.DataDir);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (outcome, output, _) = Parse("--help");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        string[] names =
        [
            "--practice", "--seed", "--speed", "--screenshot", "--screenshot-after", "--exit-after", "--data-dir",
            "--colour", "--autoplay", "--quit-after-match", "--match-log", "--headless-login", "--scene", "--language",
        ];
        Assert.All(names, n => Assert.Contains(n, output, StringComparison.Ordinal));
    }

    /// <summary>
    /// An absolute XDG folder is used as it stands. An unset, empty or relative one is ignored in
    /// favour of .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/tavlix")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/tavlix")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/tavlix")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/tavlix")]
    public void Default_data_dir_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, LaunchCommandLine.DefaultDataDir(xdg, home));
    }
}
