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

        if (options.ListRooms)
        {
            return OperatorHosting.RunHeadlessLoginAsync(options.Launch, cancellation.Token, OperatorHosting.HeadlessFollowUp.ListRooms)
                .GetAwaiter().GetResult();
        }

        // With --online the login is only the first step: the window plays on the same operator.
        if (options.Launch.HeadlessLogin is not null && options.Launch.OnlineRoomId is null)
        {
            return OperatorHosting.RunHeadlessLoginAsync(options.Launch, cancellation.Token).GetAwaiter().GetResult();
        }

        // A scene keeps everything in memory and needs no data folder.
        if (options.Launch.Scene is null && OperatorHosting.DataFolderProblem(options.Launch.DataDir) is { } folderProblem)
        {
            Console.Error.WriteLine("error: " + folderProblem);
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
        catch (LocalServer.ServerStartException e)
        {
            // A damaged file of the in-process server: one clear line, no stack trace.
            Console.Error.WriteLine("error: the local server could not start: " + e.Message);
            return e.DataFolderUnusable ? LaunchCommandLine.USAGE_ERROR : 1;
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
        if (options.RenderTest || options.Launch.Scene is not null)
        {
            // The renderer's test screen and a scene talk to no server.
            return RunWindow(options, null, cancellation);
        }

        var connection = OperatorHosting.Connect(options.Launch, cancellation);
        // A normal launch asks the operator for its settings at once, so it starts now,
        // beside the window. A practice match from the command line plays offline and
        // starts it only if the player goes on to something that needs it.
        if (options.Launch.Practice is null)
        {
            connection.StartInBackground();
        }

        try
        {
            if (options.Launch.HeadlessLogin is not null)
            {
                // --headless-login with --online: log in on this operator, then open the window on it.
                var login = OperatorHosting.RunHeadlessLoginAsync(options.Launch, cancellation, OperatorHosting.HeadlessFollowUp.LoginOnly, connection)
                    .GetAwaiter().GetResult();
                if (login != 0)
                {
                    return login;
                }
            }

            return RunWindow(options, connection, cancellation);
        }
        finally
        {
            connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(DesktopOptions options, OperatorConnection? connection, CancellationToken cancellation)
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
            var isScene = launch.Scene is not null;
            // One store with the headless login, so a login made there is found here. A scene's
            // sample data lives in memory: it neither reads nor changes the player's records.
            IPreferenceStore prefs = isScene
                ? new MemoryPreferenceStore()
                : new JsonFilePreferenceStore(Path.Combine(launch.DataDir, OperatorHosting.PREFERENCES_FILE));
            var seed = launch.Seed ?? (isScene ? SceneCatalogue.DEFAULT_SEED : Random.Shared.Next());
            var host = new GameHost(seed, prefs, audio, new SkiaTextMeasurer(shaper));
            host.Clock.timeScale = launch.Speed;
            host.Viewport.SetWindowSize(options.WindowWidth, options.WindowHeight);
            connection?.ServeGame(host);
            var services = options.RenderTest
                ? null
                : ClientServices.Install(host, launch.DataDir, new DesktopUrlOpener(), ensureServer: connection is null ? null : connection.EnsureStartedAsync,
                    offline: isScene, smsInbox: connection?.Inbox);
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
