using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavlix.Desktop.Audio;
using Tavlix.Desktop.Rendering;
using Tavlix.Engine;
using RlColor = Raylib_cs.Color;

namespace Tavlix.Desktop;

/// <summary>The game window: opens it, runs the frame loop and closes it.</summary>
internal static class DesktopWindow
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const string TITLE = "Tavlix Ludo";

    /// <summary>The longest frame fed to the game clock, so a stall does not jump the game ahead.</summary>
    public const double MAX_FRAME_SECONDS = 0.1;

    /// <summary>Exit code after an interrupt.</summary>
    public const int INTERRUPTED = 130;

    /// <summary>When this environment variable is set, the window says on standard error when its first frame is on screen.</summary>
    public const string FIRST_FRAME_MARK_VARIABLE = "TAVLIX_FIRST_FRAME_MARK";

    public const string FIRST_FRAME_MARK = "first frame drawn";

    private static readonly RlColor BAR_COLOUR = new(8, 10, 18, 255);

    /// <summary>Opens the window. Returns false (with a message) when no window can be had.</summary>
    public static bool Open(int width, int height)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine("error: cannot open the game window: " + problem);
            return false;
        }

        // The library's own log goes to standard output, which belongs to the game's
        // result lines (--quit-after-match); only its errors are let through.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: every picture arrives anti-aliased from Skia, and it would only cost fill rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, TITLE);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window. Is a display available (DISPLAY set)?");
            return false;
        }

        WindowIcon.Apply();
        if (!MouseButtonEvents.TryInstall())
        {
            Tavlix.Engine.Debug.Log("window: mouse buttons are read as state between frames");
        }

        Raylib.SetWindowMinSize(DEFAULT_WIDTH / 3, DEFAULT_HEIGHT / 3);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame loop paces itself (WaitForNextFrame), reading input while it waits.
        Raylib.SetTargetFPS(0);
        return true;
    }

    public static void Close() => Raylib.CloseWindow();

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, --exit-after passes,
    /// or <paramref name="cancellation"/> fires. Returns the exit code. <paramref name="betweenFrames"/>
    /// runs on this thread after every frame (the window's services to the game).
    /// </summary>
    public static int Run(DesktopOptions options, IFrameSource game, RaylibRenderer renderer, IAudioOutput audio, CancellationToken cancellation,
        Action? betweenFrames = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        var screenshotPending = options.ScreenshotPath is not null;
        var input = new WindowInput();
        var exitCode = 0;
        var markFirstFrame = Environment.GetEnvironmentVariable(FIRST_FRAME_MARK_VARIABLE) is { Length: > 0 };
        var frameStart = Stopwatch.GetTimestamp();
        var frame = 0.0;
        var framesDrawn = 0;
        game.Viewport.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Feed(game);

        while (!Raylib.WindowShouldClose() && !cancellation.IsCancellationRequested)
        {
            game.Viewport.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            game.Update(frame);
            input.ShowCursor(game.Cursor);
            (audio as RaylibAudioOutput)?.Update();

            var list = game.BuildDrawList();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(BAR_COLOUR);
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            renderer.Render(list);
            Raylib.EndBlendMode();

            if (screenshotPending && game.GameTime >= options.ScreenshotAfter)
            {
                screenshotPending = false;
                Rlgl.DrawRenderBatchActive();
                try
                {
                    Screenshot.Save(options.ScreenshotPath!);
                    Console.Error.WriteLine($"Screenshot saved to {options.ScreenshotPath}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"error: could not save the screenshot: {e.Message}");
                    exitCode = 1;
                }
            }

            Raylib.EndDrawing();
            input.Feed(game);
            betweenFrames?.Invoke();
            if (++framesDrawn == SETTLED_FRAMES)
            {
                // Start-up (building the game, reading its files, the first pictures) leaves a few
                // MB of garbage that a steady frame, which allocates next to nothing, would never
                // collect; collected and given back once, here, it does not stay resident.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                // So are the pages of code that only start-up ran.
                WorkingSet.GiveBackFilePagesSoon();
            }

            if (markFirstFrame)
            {
                // The start-up benchmark measures the time to this line.
                markFirstFrame = false;
                Console.Error.WriteLine(FIRST_FRAME_MARK);
            }

            if (game.ExitCode is { } requested)
            {
                return exitCode != 0 ? exitCode : requested;
            }

            if (options.ExitAfter is { } limit && game.GameTime >= limit && !screenshotPending)
            {
                return exitCode;
            }

            WaitForNextFrame(frameStart, input, game);
            var now = Stopwatch.GetTimestamp();
            frame = Math.Clamp(Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds, 0.0, MAX_FRAME_SECONDS);
            frameStart = now;
        }

        // Interrupted (Ctrl+C) ends as a shell expects; closing the window is a normal end.
        return cancellation.IsCancellationRequested ? INTERRUPTED : exitCode;
    }

    private const double FRAME_SECONDS = 1.0 / 60.0;

    /// <summary>Frames after which start-up's garbage is collected (half a second).</summary>
    private const int SETTLED_FRAMES = 30;

    /// <summary>
    /// Waits out the rest of a 60th of a second, reading the window's input about
    /// every millisecond meanwhile. The window library reports the pointer's state,
    /// not its events, once per read; reading often is what keeps a quick click (a
    /// touchpad tap, a press shorter than a frame) from being lost between frames.
    /// </summary>
    private static void WaitForNextFrame(long frameStart, WindowInput input, IFrameSource game)
    {
        while (FRAME_SECONDS - Stopwatch.GetElapsedTime(frameStart).TotalSeconds > 0.001)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            input.Feed(game);
        }
    }

    /// <summary>
    /// Turns the window's mouse, touch and keyboard state into game input. Called
    /// after every read of the window's events: presses, releases and moves go into
    /// the game's input queue in the order they were seen.
    /// </summary>
    private sealed class WindowInput
    {
        private bool _down;
        private Vector2 _last = new(float.NaN);
        private bool _onScreen;
        private PointerCursor _cursor = PointerCursor.Arrow;

        /// <summary>Sets the mouse cursor when the game wants a different one.</summary>
        public void ShowCursor(PointerCursor cursor)
        {
            if (cursor == _cursor)
            {
                return;
            }

            _cursor = cursor;
            Raylib.SetMouseCursor(cursor switch
            {
                PointerCursor.Hand => MouseCursor.PointingHand,
                PointerCursor.Text => MouseCursor.IBeam,
                _ => MouseCursor.Default,
            });
        }

        public void Feed(IFrameSource game)
        {
            if (MouseButtonEvents.IsInstalled)
            {
                // Every press and release in the order they came, each where it happened.
                _game = game;
                MouseButtonEvents.Drain(this, static (input, down, at) => input.Button(down, at));
                _game = null;
                var at = Raylib.GetMousePosition();
                FeedPosition(game, at, Raylib.IsCursorOnScreen());
                FeedRest(game, at);
                return;
            }

            // A touch screen reports touches; the first one acts as the pointer.
            var touching = Raylib.GetTouchPointCount() > 0;
            var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            var pressed = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
            FeedPosition(game, position, touching || Raylib.IsCursorOnScreen());
            if (pressed && !_down)
            {
                game.PointerDown(position);
            }
            else if (!pressed && _down)
            {
                game.PointerUp(position);
            }

            _down = pressed;
            FeedRest(game, position);
        }

        private IFrameSource? _game;

        private void Button(bool down, Vector2 at)
        {
            var game = _game!;
            if (at != _last)
            {
                game.PointerMove(at);
                _last = at;
            }

            if (down && !_down)
            {
                game.PointerDown(at);
            }
            else if (!down && _down)
            {
                game.PointerUp(at);
            }

            _down = down;
        }

        private void FeedPosition(IFrameSource game, Vector2 position, bool onScreen)
        {
            if (onScreen && (position != _last || !_onScreen))
            {
                game.PointerMove(position);
                _last = position;
            }
            else if (!onScreen && _onScreen && !_down)
            {
                game.PointerExit();
            }

            _onScreen = onScreen;
        }

        private void FeedRest(IFrameSource game, Vector2 position)
        {
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero)
            {
                game.Scroll(position, wheel);
            }

            // Key presses come from the queue, so a press shorter than a frame still counts.
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                Press(game, key);
            }

            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                foreach (var ch in char.ConvertFromUtf32(c))
                {
                    game.TypeCharacter(ch);
                }
            }

            // Held editing keys repeat.
            foreach (var key in REPEATING)
            {
                if (Raylib.IsKeyPressedRepeat(key))
                {
                    Press(game, key);
                }
            }
        }

        private static readonly KeyboardKey[] REPEATING =
            [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

        /// <summary>Ctrl+V types the clipboard's text (printable characters only, at most a line's worth).</summary>
        private static void Paste(IFrameSource game)
        {
            // An empty clipboard gives no text at all (a null pointer).
            string text;
            unsafe
            {
                text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)Raylib.GetClipboardText()) ?? "";
            }

            var typed = 0;
            foreach (var c in text)
            {
                if (typed == MAX_PASTE)
                {
                    break;
                }

                if (!char.IsControl(c))
                {
                    game.TypeCharacter(c);
                    typed++;
                }
            }
        }

        private const int MAX_PASTE = 256;

        private static void Press(IFrameSource game, KeyboardKey key)
        {
            switch (key)
            {
                case KeyboardKey.Escape:
                    game.Back();
                    break;
                case KeyboardKey.Backspace:
                    game.Key(EditKey.Backspace);
                    break;
                case KeyboardKey.Delete:
                    game.Key(EditKey.Delete);
                    break;
                case KeyboardKey.Left:
                    game.Key(EditKey.Left);
                    break;
                case KeyboardKey.Right:
                    game.Key(EditKey.Right);
                    break;
                case KeyboardKey.Home:
                    game.Key(EditKey.Home);
                    break;
                case KeyboardKey.End:
                    game.Key(EditKey.End);
                    break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    game.Key(EditKey.Enter);
                    break;
                case KeyboardKey.V when Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl):
                    Paste(game);
                    break;
            }
        }
    }
}
