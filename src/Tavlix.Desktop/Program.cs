using Tavlix.Desktop.Audio;
using Tavlix.Desktop.Rendering;
using Tavlix.Desktop.Fonts;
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

        return RunWindow(options, cancellation.Token);
    }

    private static int RunWindow(DesktopOptions options, CancellationToken cancellation)
    {
        FontSet fonts;
        try
        {
            fonts = FontSet.Load(FontSet.DefaultFolder);
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }

        using (fonts)
        using (var shaper = new TextShaper(fonts))
        {
            if (!DesktopWindow.Open(options.WindowWidth, options.WindowHeight))
            {
                return 1;
            }

            try
            {
                var audio = RaylibAudioOutput.Open();
                using var renderer = new RaylibRenderer(shaper);
                try
                {
                    var launch = options.Launch;
                    var prefs = new JsonFilePreferenceStore(Path.Combine(launch.DataDir, "prefs.json"));
                    var host = new GameHost(launch.Seed ?? Random.Shared.Next(), prefs, audio, new SkiaTextMeasurer(shaper));
                    host.Clock.timeScale = launch.Speed;
                    host.Viewport.SetWindowSize(options.WindowWidth, options.WindowHeight);
                    RenderTestScene.Build(host);
                    var game = new HostFrameSource(host, () => null);
                    try
                    {
                        return DesktopWindow.Run(options, game, renderer, audio, cancellation);
                    }
                    finally
                    {
                        prefs.Save();
                    }
                }
                finally
                {
                    (audio as IDisposable)?.Dispose();
                }
            }
            finally
            {
                DesktopWindow.Close();
            }
        }
    }
}
