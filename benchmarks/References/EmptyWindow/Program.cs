using System.Diagnostics;
using Raylib_cs;

// Opens a window of the game's size, shows one cleared frame, says when, and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.WriteLine($"First frame shown {since:F3} s after the process started.");
Raylib.CloseWindow();
