using Tavlix.Desktop.Audio;
using Tavlix.Desktop.Fonts;
using Tavlix.Desktop.Rendering;
using Tavlix.Engine;

namespace Tavlix.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = LaunchCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
        {
            return parsed.ExitCode;
        }

        using var cancellation = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancellation.Cancel();
        };

        if (options.Launch.HeadlessLogin is not null)
        {
            return OperatorHosting.RunHeadlessLoginAsync(options.Launch, cancellation.Token).GetAwaiter().GetResult();
        }

        try
        {
            Directory.CreateDirectory(options.Launch.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder {options.Launch.DataDir}: {e.Message}");
            return LaunchCommandLine.USAGE_ERROR;
        }

        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine("error: cannot open the game window: " + problem);
            return 1;
        }

        try
        {
            return RunWithOperator(options, cancellation.Token);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return DesktopWindow.INTERRUPTED;
        }
#pragma warning disable CA1031 // the last line of defence: say what happened and exit non-zero
        catch (Exception e)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine("error: the game stopped: " + e.Message);
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static int RunWithOperator(DesktopOptions options, CancellationToken cancellation)
    {
        if (options.RenderTest)
        {
            // The renderer's test screen talks to no server.
            return RunWindow(options, null, cancellation);
        }

        var link = OperatorHosting.EnsureOperatorAsync(options.Launch, cancellation).GetAwaiter().GetResult();
        try
        {
            return RunWindow(options, link.Settings, cancellation);
        }
        finally
        {
            link.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(DesktopOptions options, BuildSettings? operatorSettings, CancellationToken cancellation)
    {
        using var fonts = FontSet.Load(FontSet.DefaultFolder);
        using var shaper = new TextShaper(fonts);
        if (!DesktopWindow.Open(options.WindowWidth, options.WindowHeight))
        {
            return 1;
        }

        var audio = RaylibAudioOutput.Open();
        try
        {
            using var renderer = new RaylibRenderer(shaper);
            var launch = options.Launch;
            // One store with the headless login, so a login made there is found here.
            var prefs = new JsonFilePreferenceStore(Path.Combine(launch.DataDir, OperatorHosting.PREFERENCES_FILE));
            var host = new GameHost(launch.Seed ?? Random.Shared.Next(), prefs, audio, new SkiaTextMeasurer(shaper));
            host.Clock.timeScale = launch.Speed;
            host.Viewport.SetWindowSize(options.WindowWidth, options.WindowHeight);
            if (operatorSettings is not null) host.Services.Set(operatorSettings);
            var services = options.RenderTest ? null : ClientServices.Install(host, launch.DataDir, new DesktopUrlOpener());
            try
            {
                var exitCode = StartGame(host, options);
                return DesktopWindow.Run(options, new HostFrameSource(host, exitCode), renderer, audio, cancellation);
            }
            finally
            {
                if (services is not null)
                {
                    WebServices.Unregister(services);
                }

                prefs.Save();
            }
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            DesktopWindow.Close();
        }
    }

    /// <summary>Builds the game (or the renderer's test screen) in the host; returns how to ask whether it wants to quit.</summary>
    private static Func<int?> StartGame(GameHost host, DesktopOptions options)
    {
        if (options.RenderTest)
        {
            RenderTestScene.Build(host);
            return () => null;
        }

        GameApp.Start(host, options.Launch);
        return () => GameApp.ExitCodeOf(host);
    }
}
