// The bare start: a Raylib-cs window of the game's size (540x960, vsync asked for, as the game's) opened and
// one frame cleared and presented; it logs "first frame drawn N ms after start" to standard error, measured
// from its own process start as the game measures its own, and closes.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "floor");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(120, 180, 230, 255));
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Error.WriteLine("first frame drawn " + ms.ToString("F0", CultureInfo.InvariantCulture) + " ms after start");
Raylib.CloseWindow();
return 0;
