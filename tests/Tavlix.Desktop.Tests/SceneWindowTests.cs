/*
 * Starts the desktop program once for each scene and language, with a limit on how many run
 * together, and judges each run by its exit code, its log and the picture it saved. Check does
 * this for one run and returns null or a message, so the test gathers every failure before it
 * asserts once. The runs share one temporary folder, disposed after the test. Scenes listed in
 * REFERENCES are also reduced and compared with a stored picture, or written as the new one when
 * the update variable is set.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Tavlix.Desktop.Tests;

/// <summary>
/// Every scene drawn in the real window, and a few compared with reference pictures. To make the
/// references again after a deliberate change of look, run these tests with
/// TAVLIX_UPDATE_SCENE_REFERENCES=1; they then write the pictures instead of comparing.
/// </summary>
public sealed class SceneWindowTests : IDisposable
{
    private const string UPDATE_VARIABLE = "TAVLIX_UPDATE_SCENE_REFERENCES";
    private const string REFERENCE_FOLDER = "SceneReferences";
    private const int PARALLEL_RUNS = 4;

    /// <summary>Scenes with a reference picture, as (scene, language).</summary>
    private static readonly (string Scene, string Language)[] REFERENCES =
    [
        ("practice-setup", "en"),
        ("match", "en"),
        ("message", "en"),
        ("practice-result", "en"),
        ("match-menu", "hi"),
    ];

    private readonly TemporaryFolder _temporary = new("tavlix-scenes-");

    private string Folder => _temporary.Path;

    public void Dispose() => _temporary.Dispose();

    [Fact]
    public async Task Every_scene_draws_in_the_window_without_an_error_and_the_pictured_ones_look_as_their_references()
    {
        // Union drops pairs that occur on both sides, so a scene with an English reference runs
        // once, while ("match-menu", "hi") is added to the English run of that scene.
        var runs = SceneCatalogue.All.Select(e => (e.Name, "en")).Union(REFERENCES).ToList();
        using var gate = new SemaphoreSlim(PARALLEL_RUNS);
        var failures = await Task.WhenAll(runs.Select(async run =>
        {
            await gate.WaitAsync();
            try
            {
                return await Check(run.Item1, run.Item2);
            }
            finally
            {
                // Released in a finally block, because a run that throws would otherwise keep its
                // place and leave fewer for those still waiting.
                gate.Release();
            }
        }));

        var problems = failures.Where(f => f is not null).ToList();
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    /// <summary>Draws one scene; null when it is fine, else what is wrong.</summary>
    private async Task<string?> Check(string scene, string language)
    {
        // The name holds both scene and language because the parallel runs write into the same
        // folder.
        var shot = Path.Combine(Folder, scene + "." + language + ".png");
        var (exitCode, log) = await DesktopRun.RunAsync(
            "--scene", scene, "--language", language, "--seed", "1", "--data-dir", Folder, "--screenshot", shot, "--exit-after", "1");
        var name = $"{scene} ({language})";
        if (exitCode != 0)
        {
            return $"{name}: exit code {exitCode}\n{log}";
        }

        if (DesktopRun.Problems(log, popUpsExpected: true) is { Count: > 0 } problems)
        {
            return $"{name}: the run showed an error:\n{string.Join('\n', problems)}";
        }

        using var picture = SKBitmap.Decode(shot);
        if (picture is null || (picture.Width, picture.Height) != (540, 960))
        {
            return $"{name}: no 540x960 picture was saved\n{log}";
        }

        // The grid has 78 x 138 sample points on a 540x960 picture; 50 colours still fail and 51
        // pass.
        if (ScenePicture.CountColours(picture) is var colours and <= 50)
        {
            return $"{name}: the picture is nearly flat ({colours} colours)";
        }

        if (!REFERENCES.Contains((scene, language)))
        {
            return null;
        }

        // 540x960 becomes 135x240, or 32,400 pixels, so at most 324 of them may differ.
        using var reduced = ScenePicture.Reduce(picture);
        var file = scene + "." + language + ".png";
        if (Environment.GetEnvironmentVariable(UPDATE_VARIABLE) == "1")
        {
            // Written to the source tree, whereas the comparison below reads from the folder of
            // the test binaries, so a new reference counts only once it has been copied there.
            ScenePicture.SavePng(reduced, Path.Combine(SourceFolder(), REFERENCE_FOLDER, file));
            return null;
        }

        using var reference = SKBitmap.Decode(Path.Combine(AppContext.BaseDirectory, REFERENCE_FOLDER, file));
        if (reference is null)
        {
            return $"{name}: no reference picture {file}; make it with {UPDATE_VARIABLE}=1";
        }

        var differing = ScenePicture.DifferingFraction(reduced, reference);
        if (differing > ScenePicture.ALLOWED_FRACTION)
        {
            // Kept outside the test's own folder, which is disposed when the test ends.
            var seen = Path.Combine(Path.GetTempPath(), "tavlix-scene-" + scene + "." + language + ".png");
            File.Copy(shot, seen, overwrite: true);
            return $"{name}: {differing:P1} of the picture differs from {file} (at most {ScenePicture.ALLOWED_FRACTION:P0} may); the picture is kept as {seen}. "
                + $"If the change of look is meant, write the references again with {UPDATE_VARIABLE}=1 (see the README).";
        }

        return null;
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// without one.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
