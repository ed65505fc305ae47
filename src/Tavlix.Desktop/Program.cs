using Tavlix.Desktop.Audio;
using Tavlix.Desktop.Fonts;
using Tavlix.Desktop.Rendering;
using Tavlix.Engine;

namespace Tavlix.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.Configure();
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
#pragma warning disable CA1031 // the last line of defence: say what happened and exit non-zero
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (ServerStartFailure(e) is { } server)
            {
                // A damaged file of the in-process server: one clear line, no stack trace.
                Console.Error.WriteLine("error: the local server could not start: " + server.Message);
                return server.DataFolderUnusable ? LaunchCommandLine.USAGE_ERROR : 1;
            }

            Console.Error.WriteLine("error: the game stopped: " + e.Message);
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>
    /// What a failure of the in-process server says, or null for any other failure. Kept out
    /// of <c>Main</c>, whose own catch clause would load the server's library at every start.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (string Message, bool DataFolderUnusable)? ServerStartFailure(Exception e) =>
        e is LocalServer.ServerStartException server ? (server.Message, server.DataFolderUnusable) : null;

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
        // The window's own small jobs that need no window yet are done beside it.
        WindowIcon.PaintAhead();
        MouseButtonEvents.FindAhead();
        using var gameThread = new GameThread();
        GameSession? session = null;
        // The game is built on its own thread while this one opens the window; both take
        // about as long, and neither needs the other until the first frame.
        gameThread.Begin(() => session = GameSession.Start(options, connection));
        bool opened;
        try
        {
            // The files start-up has used so far: their pages go back once the window is open.
            // The window's own libraries (the GL driver, which leaves tens of MB of its code
            // resident) wait until the GPU has compiled its shaders: giving them back just
            // before the first frame is drawn through them delays it.
            var startupFiles = WorkingSet.MappedFiles();
            opened = DesktopWindow.Open(options.WindowWidth, options.WindowHeight);
            if (opened)
            {
                WorkingSet.GiveBackFilePagesSoon(startupFiles);
            }

            if (opened && gameThread.IsWorking)
            {
                // The game is not ready yet: meanwhile the GPU gets ready for its first frame.
                Rendering.Gpu.WarmUp();
                // Compiling its shaders went through much of the driver's compiler, which
                // is seldom needed again.
                WorkingSet.GiveBackFilePagesSoon();
            }
        }
        finally
        {
            gameThread.End();
        }

        try
        {
            if (!opened)
            {
                return 1;
            }

            using var renderer = new RaylibRenderer(session!.Shaper);
            renderer.UsePrepainted(session.TakeFirstPictures());
            var frames = new GameThreadFrameSource(new HostFrameSource(session.Host, session.ExitCode), gameThread);
            return DesktopWindow.Run(options, frames, renderer, session.Audio, cancellation, session.Device is { } device ? device.Pump : null);
        }
        finally
        {
            // Stopped where it ran, before the window (and the sound device with it) closes.
            gameThread.Invoke(() => session?.Dispose());
            if (opened)
            {
                DesktopWindow.Close();
            }
        }
    }

    /// <summary>Everything of one running game: fonts, sound, preferences, the host, its services.</summary>
    private sealed class GameSession : IDisposable
    {
        private readonly FontSet _fonts;
        private readonly IPreferenceStore _prefs;
        private readonly WebServices? _services;

        private GameSession(FontSet fonts, TextShaper shaper, IAudioOutput audio, IPreferenceStore prefs, GameHost host, WebServices? services)
        {
            _fonts = fonts;
            Shaper = shaper;
            Audio = audio;
            _prefs = prefs;
            Host = host;
            _services = services;
        }

        public TextShaper Shaper { get; }

        public IAudioOutput Audio { get; }

        public GameHost Host { get; }

        /// <summary>The clipboard and dropped files, served by the window's thread.</summary>
        public DesktopDevice? Device { get; private init; }

        /// <summary>The browser window of payment pages, closed with the game.</summary>
        public BrowserWebView? WebView { get; private init; }

        public Func<int?> ExitCode { get; private set; } = () => null;

        private Prepainted? _firstPictures;

        /// <summary>The first frame's pictures, painted while the window opened; the caller's from now on.</summary>
        public Prepainted? TakeFirstPictures()
        {
            var pictures = _firstPictures;
            _firstPictures = null;
            return pictures;
        }

        public static GameSession Start(DesktopOptions options, OperatorConnection? connection)
        {
            var launch = options.Launch;
            var isScene = launch.Scene is not null;
            // What needs nothing else starts first, on the thread pool: the fonts, the
            // preference file, and the stored-record serializer's description of the match
            // record, which the match writes as it starts (its mapping is built with the game, but the serializer's own set-up takes a while).
            var fontsLoad = Task.Run(() =>
            {
                var loaded = FontSet.Load(FontSet.DefaultFolder);
                return (Fonts: loaded, Shaper: new TextShaper(loaded));
            });
            // One store with the headless login, so a login made there is found here. A scene's
            // sample data lives in memory: it neither reads nor changes the player's records.
            var prefsLoad = Task.Run<IPreferenceStore>(() => isScene
                ? new MemoryPreferenceStore()
                : new JsonFilePreferenceStore(Path.Combine(launch.DataDir, OperatorHosting.PREFERENCES_FILE)));
            _ = Task.Run(() => RecordJson.Options.GetTypeInfo(typeof(MatchDetails)));
            var audio = RaylibAudioOutput.Open();
            var (fonts, shaper) = fontsLoad.GetAwaiter().GetResult();
            var prefs = prefsLoad.GetAwaiter().GetResult();
            var seed = launch.Seed ?? (isScene ? SceneCatalogue.DEFAULT_SEED : Random.Shared.Next());
            var host = new GameHost(seed, prefs, audio, new SkiaTextMeasurer(shaper));
            host.Clock.timeScale = launch.Speed;
            host.Images = SkiaImageCodec.Instance;
            var device = new DesktopDevice(host);
            host.Viewport.SetWindowSize(options.WindowWidth, options.WindowHeight);
            connection?.ServeGame(host);
            var services = options.RenderTest
                ? null
                : ClientServices.Install(host, launch.DataDir, new DesktopUrlOpener(), ensureServer: connection is null ? null : connection.EnsureStartedAsync,
                    offline: isScene, smsInbox: connection?.Inbox);
            // Payment pages open in a browser window over the game; a scene opens none (it shows the fallback's panel).
            var webView = isScene || options.RenderTest ? null : new BrowserWebView(host, () => device.WindowPosition);
            if (webView is not null)
            {
                host.Services.Set<IWebView>(webView);
            }
            var session = new GameSession(fonts, shaper, audio, prefs, host, services) { Device = device, WebView = webView };
            session.ExitCode = StartGame(host, options);
            // The first frame's pictures are painted now, while the window is most likely still opening.
            session._firstPictures = Prepainted.Paint(host.BuildDrawList(), host.Viewport, shaper);
            return session;
        }

        public void Dispose()
        {
            WebView?.Dispose();
            if (_services is not null)
            {
                WebServices.Unregister(_services);
            }

            _prefs.Save();
            _firstPictures?.Dispose();
            (Audio as IDisposable)?.Dispose();
            Shaper.Dispose();
            _fonts.Dispose();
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
