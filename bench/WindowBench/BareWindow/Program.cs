using Raylib_cs;

// BareWindow WIDTH HEIGHT TITLE: opens a window the way the player does, draws one frame in a plain colour and
// keeps the window open (without drawing again) until it is closed or the process is ended.
if (args.Length != 3 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height))
{
    Console.Error.WriteLine("usage: BareWindow WIDTH HEIGHT TITLE");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, args[2]);
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(40, 90, 160, 255));
Raylib.EndDrawing();
while (!Raylib.WindowShouldClose())
    Raylib.WaitTime(0.01);
Raylib.CloseWindow();
return 0;
