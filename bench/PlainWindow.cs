using Raylib_cs;

namespace Bench;

/// <summary>
/// The idle benchmark's yardstick: the smallest Raylib-cs window there is, paced by the library at a frame rate,
/// drawing a line of text on a cleared background every frame until it is closed or killed.
/// </summary>
internal static class PlainWindow
{
    public static int Run(string[] args)
    {
        int fps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Plain window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(fps);
        Console.WriteLine("plain window up");
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawText("Plain window", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
