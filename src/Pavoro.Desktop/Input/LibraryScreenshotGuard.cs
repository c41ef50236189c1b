using Raylib_cs;

namespace Pavoro.Desktop.Input;

/// <summary>
/// Keeps the window library from saving its own screenshot (screenshot000.png, or a GIF with Ctrl, in the working
/// folder) when F12 goes down, since F12 is the app's key. The library takes it when F12 was up before its event poll
/// and is down after; marking F12 as down before each poll hides every press from that check, while the press still
/// reaches the queue of pressed keys that <see cref="KeyPresses"/> reads.
/// </summary>
internal static class LibraryScreenshotGuard
{
    // INPUT_KEY_DOWN among the library's automation event types.
    private const uint KeyDownEvent = 2;

    /// <summary>Call every frame before the frame is ended (and the events are polled).</summary>
    public static unsafe void BeforeEndDrawing()
    {
        var press = new AutomationEvent { Type = KeyDownEvent };
        press.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(press);
    }
}
