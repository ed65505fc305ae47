using System.Diagnostics;

namespace Tavlix.Desktop.Tests;

/// <summary>Runs the real executable, under a virtual X server of its own when there is no display, and reads its log.</summary>
internal static class DesktopRun
{
    public static readonly TimeSpan TIME_OUT = TimeSpan.FromMinutes(3);

    /// <summary>Runs the game with <paramref name="args"/>; returns its exit code and its standard output and error together.</summary>
    public static async Task<(int ExitCode, string Log)> RunAsync(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Tavlix.Desktop.dll");
        Assert.True(File.Exists(program), "Tavlix.Desktop.dll is not beside the tests");

        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No display: run under a virtual X server of our own.
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" })
            {
                start.ArgumentList.Add(a);
            }

            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the desktop program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TIME_OUT);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not quit within {TIME_OUT.TotalSeconds} s");
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// The lines of a run's log that show something went wrong: an error, an exception, or a pop-up
    /// when none was expected. The sound library's own complaints about a missing device are not the game's.
    /// </summary>
    public static IReadOnlyList<string> Problems(string log, bool popUpsExpected = false) =>
        log.Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
                        || l.StartsWith("error:", StringComparison.Ordinal)
                        || l.Contains("exception", StringComparison.OrdinalIgnoreCase)
                        || (!popUpsExpected && l.StartsWith(MessageScript.SHOWN_LOG_PREFIX, StringComparison.Ordinal)))
            .ToList();
}

/// <summary>A folder of its own under the temporary folder, deleted with everything in it.</summary>
internal sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
