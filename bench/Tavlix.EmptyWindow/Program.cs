using Raylib_cs;

// The start-up benchmark's yardstick: the least a Raylib-cs program does to show
// a window of the game's size. It opens the window as the game does, draws one
// frame, says so on standard error with the same marker the game prints, and exits.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Empty window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("error: could not open a window. Is a display available (DISPLAY set)?");
    return 1;
}

Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(8, 10, 18, 255));
Raylib.EndDrawing();
if (Environment.GetEnvironmentVariable("TAVLIX_FIRST_FRAME_MARK") is { Length: > 0 })
{
    Console.Error.WriteLine("first frame drawn");
}

Raylib.CloseWindow();
return 0;
