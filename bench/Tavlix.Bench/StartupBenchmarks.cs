using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tavlix.Bench;

/// <summary>
/// Start-up to the first drawn frame, as a player sees it: the game opening straight
/// into a practice match, against the empty-window twin (bench/Tavlix.EmptyWindow: a
/// Raylib-cs window of the same size that draws one frame). Both are published as a
/// release is shipped (Release, ReadyToRun, for this machine) into a temporary folder
/// first. Each run starts a new process and stops the clock when the process says, on
/// standard error, that its first frame is on screen. The Ratio column is the figure
/// to watch. Needs an X display: run under xvfb-run -a.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class StartupBenchmarks
{
    private const string FIRST_FRAME_MARK_VARIABLE = "TAVLIX_FIRST_FRAME_MARK";
    private const string FIRST_FRAME_MARK = "first frame drawn";

    private string _empty = "";
    private string _game = "";
    private string _dataDir = "";
    private Process? _running;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The start-up benchmark opens windows: run it under xvfb-run -a.");
        }

        var root = RepositoryRoot();
        _work = Path.Combine(Path.GetTempPath(), "tavlix-startup-" + Guid.NewGuid().ToString("N"));
        _dataDir = Path.Combine(_work, "data");
        Directory.CreateDirectory(_dataDir);
        _empty = Publish(root, "bench/Tavlix.EmptyWindow/Tavlix.EmptyWindow.csproj", "Tavlix.EmptyWindow");
        _game = Publish(root, "src/Tavlix.Desktop/Tavlix.Desktop.csproj", "Tavlix.Desktop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string _work = "";

    [Benchmark(Baseline = true, Description = "Empty 540x960 window")]
    public void EmptyWindow() => RunToFirstFrame(_empty);

    [Benchmark(Description = "--practice 4")]
    public void PracticeMatch() => RunToFirstFrame(_game, "--practice", "4", "--seed", "7", "--exit-after", "0", "--data-dir", _dataDir);

    /// <summary>Lets the process finish on its own outside the measured time.</summary>
    [IterationCleanup]
    public void WaitForExit()
    {
        if (_running is { } p)
        {
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
            }

            p.Dispose();
            _running = null;
        }
    }

    /// <summary>
    /// The ratio measured with the two started in turn, N times each, so that both meet the
    /// same load: BenchmarkDotNet starts one fifteen times and then the other, and a change
    /// of the machine's load between the two moves its ratio by more than 0.3 here. Prints
    /// both medians and the median of the per-pair ratios.
    /// </summary>
    public static int CompareInTurn(string[] args)
    {
        var pairs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 31;
        var bench = new StartupBenchmarks();
        bench.Setup();
        try
        {
            // One start of each first, so the files are in the page cache for both.
            bench.EmptyWindow();
            bench.WaitForExit();
            bench.PracticeMatch();
            bench.WaitForExit();
            var empty = new double[pairs];
            var game = new double[pairs];
            var ratios = new double[pairs];
            for (var i = 0; i < pairs; i++)
            {
                empty[i] = bench.Time(bench.EmptyWindow);
                game[i] = bench.Time(bench.PracticeMatch);
                ratios[i] = game[i] / empty[i];
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pairs} starts each, in turn: empty window median {Median(empty):F1} ms, --practice 4 median {Median(game):F1} ms, ratio {Median(ratios):F2} (median of the pairs' ratios)"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private double Time(Action start)
    {
        var clock = Stopwatch.StartNew();
        start();
        var ms = clock.Elapsed.TotalMilliseconds;
        WaitForExit();
        return ms;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private void RunToFirstFrame(string executable, params string[] args)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[FIRST_FRAME_MARK_VARIABLE] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + executable);
        _running = process;
        process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        while (process.StandardError.ReadLine() is { } line)
        {
            if (line == FIRST_FRAME_MARK)
            {
                // The rest of its output is read while it closes.
                process.StandardError.BaseStream.CopyToAsync(Stream.Null);
                return;
            }
        }

        throw new InvalidOperationException($"{Path.GetFileName(executable)} ended (code {(process.WaitForExit(5000) ? process.ExitCode : -1)}) without drawing a frame.");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavlix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The benchmark must run from inside the repository.");
    }

    /// <summary>Publishes a project the way a release is shipped; returns its executable.</summary>
    private string Publish(string root, string project, string name)
    {
        var output = Path.Combine(_work, name);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, project), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not run dotnet publish");
        var log = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"publishing {project} failed:\n{log.Result}{errors}");
        }

        return Path.Combine(output, name);
    }
}
