using System.Diagnostics;
using Raylib_cs;

// The floor for a quick start: a Raylib-cs window of the game's size that shows one frame with
// one line of text, then closes. It reports when its frame was on screen, counted from the
// process's start, in the words the game uses, so the bench reads both the same way.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("A bare window", 20, 20, 40, Color.White);
Raylib.EndDrawing();
using (var process = Process.GetCurrentProcess())
{
    Console.WriteLine($"Window shown after {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms");
}
Raylib.CloseWindow();
return 0;
