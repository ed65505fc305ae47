/*
 * Runs the program from start to exit in two ways, a practice match and a normal launch, and
 * passes both results to AssertCleanRun. That method goes from the exit code through the log to
 * the saved picture, so the earliest sign of trouble is the one reported. The last test starts
 * nothing: it feeds sample lines to DesktopRun.Problems, the log check on which the other two
 * rely.
 */
using SkiaSharp;

namespace Tavlix.Desktop.Tests;

/// <summary>Starts the real executable in a window and checks the picture it saves and what it logged.</summary>
public sealed class WindowSmokeTest : IDisposable
{
    private readonly TemporaryFolder _temporary = new("tavlix-smoke-");

    private string Folder => _temporary.Path;

    public void Dispose() => _temporary.Dispose();

    [Fact]
    public async Task Practice_match_starts_draws_and_quits_on_time()
    {
        var shot = Path.Combine(Folder, "s.png");
        // The screenshot is set for 1 and the exit for 2, so the picture is due before the program
        // quits.
        var (exitCode, log) = await DesktopRun.RunAsync(
            "--practice", "4", "--seed", "7", "--screenshot", shot, "--screenshot-after", "1",
            "--exit-after", "2", "--data-dir", Folder);

        AssertCleanRun(exitCode, log, shot);
    }

    /// <summary>A normal launch starts the in-process operator and runs start-up's downloads: none may end in an error pop-up.</summary>
    [Fact]
    public async Task Normal_launch_runs_start_up_against_the_local_server_without_an_error()
    {
        var shot = Path.Combine(Folder, "start.png");
        var (exitCode, log) = await DesktopRun.RunAsync(
            "--seed", "3", "--screenshot", shot, "--screenshot-after", "2", "--exit-after", "5", "--data-dir", Folder);

        AssertCleanRun(exitCode, log, shot);
        // A start-up that never sent its request would log no error either, so the successful
        // answer is looked for as well.
        Assert.Contains("api GetSettings Post -> 200", log, StringComparison.Ordinal);
    }

    private static void AssertCleanRun(int exitCode, string log, string shot)
    {
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{log}");
        // Pop-ups are not announced as expected here, so one in the log counts as a problem.
        var problems = DesktopRun.Problems(log);
        Assert.True(problems.Count == 0, "the run showed an error:\n" + string.Join('\n', problems) + "\n\n" + log);
        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        using var picture = SKBitmap.Decode(shot);
        Assert.NotNull(picture);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var colours = ScenePicture.CountColours(picture);
        // A window that opened but drew almost nothing would pass the size check, and this catches
        // it.
        Assert.True(colours > 50, $"the picture is nearly flat: {colours} colours");
    }

    /// <summary>
    /// The word "error" alone is not enough, as the ALSA line shows, and the same kind of pop-up
    /// line counts or not depending on popUpsExpected.
    /// </summary>
    [Theory]
    [InlineData("[error] System.InvalidOperationException: boom", false, true)]
    [InlineData("error: the game stopped: boom", false, true)]
    [InlineData("Unhandled exception. System.NullReferenceException: x", false, true)]
    [InlineData("   at Tavlix.MatchScene.Build() in MatchScene.cs:line 3 NullReferenceException", false, true)]
    [InlineData("Pop-up shown: Server response not found", false, true)]
    [InlineData("Pop-up shown: Are you sure you wants to exit?", true, false)]
    [InlineData("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default error", false, false)]
    [InlineData("[warn] No audio device; playing silently.", false, false)]
    [InlineData("Screenshot saved to s.png", false, false)]
    public void A_log_line_counts_as_a_problem_when_it_shows_an_error_or_an_unexpected_pop_up(string line, bool popUpsExpected, bool isProblem)
    {
        // The sample stands between two harmless lines with different line endings, so it must be
        // split off properly and its neighbours must not be counted.
        Assert.Equal(isProblem, DesktopRun.Problems("first line\n" + line + "\r\nlast line", popUpsExpected).Count == 1);
    }
}
