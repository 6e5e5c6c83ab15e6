/*
 * Opens a window, draws a greeting each frame, and prints the time the process took to finish its
 * first one.
 */
using System.Diagnostics;
using Raylib_cs;

// Usage: BareWindow [frames]. Prints the time from process start to the first drawn frame.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : int.MaxValue;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib reads these flags when the window is created, so they are set before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
Raylib.SetTargetFPS(60);
bool first = true;
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(250, 240, 220, 255));
    Raylib.DrawText("Hello, bread", 40, 40, 32, Color.DarkBrown);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        // StartTime is local time, hence Now rather than UtcNow.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame {sinceStart.TotalMilliseconds:F0} ms after process start; epoch ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
    }
}
Raylib.CloseWindow();
