using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.BareWindow;

/// <summary>
/// Opens a window of the launcher's default size, draws one cleared frame, says so on standard output and closes.
/// The start-up benchmark times it from the process start to that line, next to the launcher's first frame.
/// </summary>
public static class Program
{
    public const string FirstFrameLine = "bare window: first frame shown";

    public static int Main()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(1280, 720, "bare window");
        if (!Rl.IsWindowReady()) return 1;
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.DarkGray);
        Rl.EndDrawing();
        Console.WriteLine(FirstFrameLine);
        Rl.CloseWindow();
        return 0;
    }
}
