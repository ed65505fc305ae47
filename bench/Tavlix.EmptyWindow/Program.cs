using Raylib_cs;

// The start-up benchmark's yardstick: the least a Raylib-cs program does to show
// a window of the game's size. It opens the window as the game does, draws one
// frame, says so on standard error with the same marker the game prints, and exits.
// With --draw-frames N it then draws a rectangle in N more frames, which makes a
// software GL compile its shaders as any program that draws must: the yardstick
// of the memory measurement.
var drawFrames = args is ["--draw-frames", var count] && int.TryParse(count, out var n) && n > 0 ? n : 0;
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

for (var i = 0; i < drawFrames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(8, 10, 18, 255));
    Raylib.DrawRectangle(20, 20, 200, 120, new Color(47, 107, 255, 255));
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
return 0;
