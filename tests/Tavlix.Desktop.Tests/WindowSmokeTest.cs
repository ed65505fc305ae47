using System.Diagnostics;
using SkiaSharp;

namespace Tavlix.Desktop.Tests;

/// <summary>Starts the real executable in a window and checks the picture it saves.</summary>
public sealed class WindowSmokeTest : IDisposable
{
    private static readonly TimeSpan TIME_OUT = TimeSpan.FromMinutes(3);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlix-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTest()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Practice_match_starts_draws_and_quits_on_time()
    {
        var shot = Path.Combine(_folder, "s.png");
        var (exitCode, log) = await RunDesktopAsync(
            "--practice", "4", "--seed", "7", "--screenshot", shot, "--screenshot-after", "1",
            "--exit-after", "2", "--data-dir", _folder);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        using var picture = SKBitmap.Decode(shot);
        Assert.NotNull(picture);
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        var colours = new HashSet<uint>();
        for (var y = 0; y < picture.Height; y += 7)
        {
            for (var x = 0; x < picture.Width; x += 7)
            {
                colours.Add((uint)picture.GetPixel(x, y));
            }
        }

        Assert.True(colours.Count > 50, $"the picture is nearly flat: {colours.Count} colours");
    }

    private static async Task<(int ExitCode, string Log)> RunDesktopAsync(params string[] args)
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
}
