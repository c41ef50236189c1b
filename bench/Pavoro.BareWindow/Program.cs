using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pavoro.BareWindow;

/// <summary>
/// The floor of the start-up benchmark: raylib alone opening a window as the app does and drawing one frame, then
/// saying how long after its process started that frame was drawn, in the app's words.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(360, 640, "Pavoro bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 2;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {(DateTime.Now - process.StartTime).TotalSeconds:0.000} s after the process started."));
        Raylib.CloseWindow();
        return 0;
    }
}
