using System.Globalization;
using Pavoro.Desktop.Input;
using Pavoro.Desktop.Rendering;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;
using Pavoro.UI;
using Raylib_cs;

namespace Pavoro.Desktop.Hosting;

/// <summary>The desktop window: the phone screen letterboxed in a resizable window, fed by mouse and keyboard.</summary>
internal sealed class WindowHost : IDisplayHost
{
    private static readonly Color Letterbox = new(24, 24, 28, 255);
    private PhoneRenderer? _offscreen;

    public void RunWindow(AppLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var session = loop.Session;
        var settings = loop.Settings;
        var flags = ConfigFlags.ResizableWindow;
        if (!settings.Unpaced)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (width, height) = InitialSize(session);
        Raylib.InitWindow(width, height, "Pavoro – " + settings.Profile);
        Raylib.SetWindowMinSize(180, 390);
        // Escape is the phone's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.Unpaced ? 0 : 60);
        FitToMonitor(session);

        using var renderer = new PhoneRenderer(session, drawOnSave: false);
        session.Capture = renderer;
        var controls = new PhoneControls();
        // "Copy path" on the phone's share sheet reaches the desktop's clipboard.
        session.Phone.ShareSheet.ClipboardChanged += Raylib.SetClipboardText;
        // Performance figures are real time; everything the app does reads the session's clock.
        var times = new FrameTimes(new Pavoro.Engine.SystemClock());
        var drawFailures = new HashSet<string>(StringComparer.Ordinal);
        var first = true;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                times.BeginFrame();
                var frame = PhoneFrame.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), renderer.Width, renderer.Height);
                controls.Update(session, frame, renderer.Dialogs);
                loop.BeginFrame();
                try
                {
                    renderer.Draw();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A picture that cannot be drawn must not end the app; say so once per kind of failure.
                    if (drawFailures.Add(e.GetType().Name + e.Message))
                    {
                        session.Log.LogException(e);
                    }
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                Raylib.DrawTexturePro(
                    renderer.Texture,
                    new Rectangle(0, 0, renderer.Width, -renderer.Height),
                    new Rectangle(frame.X, frame.Y, frame.Width, frame.Height),
                    Vector2.Zero,
                    0,
                    Color.White);
                DrawOverlay(session, renderer, controls, times);
                // The wait for the next frame happens in EndDrawing; it is not work.
                times.PauseWork();
                Raylib.EndDrawing();
                times.ResumeWork();
                if (controls.ScreenshotRequested)
                {
                    SaveWindowScreenshot(session);
                }

                if (first)
                {
                    first = false;
                    session.Log.Log(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {Pavoro.Engine.SystemClock.SinceProcessStart():0.000} s after the process started."));
                }

                if (session.Scene.Time.FrameCount % 15 == 0)
                {
                    // The diagnostics overlay of development builds shows them too.
                    DebugScreen.SetValue("FPS", (int)Math.Round(times.FramesPerSecond));
                    DebugScreen.SetValue("Frame ms", Math.Round(times.FrameSeconds * 1000.0, 2));
                    DebugScreen.SetValue("CPU ms", Math.Round(times.WorkMilliseconds, 2));
                }

                var running = loop.EndFrame();
                times.EndFrame();
                if (!running)
                {
                    break;
                }
            }

            if (times.Frames > 0)
            {
                session.Log.Log(string.Create(CultureInfo.InvariantCulture,
                    $"{times.Frames} frames, {times.AverageFrameMilliseconds:0.00} ms per frame ({times.AverageWorkMilliseconds:0.00} ms of it on the CPU before the swap) on average."));
            }

            // The exit dump and screenshot need the drawing surface, so the session ends before the window.
            session.Dispose();
        }
        finally
        {
            session.Capture = null;
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    public IDisposable? StartServices(AppSession session) => EmbeddedBackend.StartIfMissing(session);

    public IScreenCapture? CreateOffscreen(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (_offscreen is not null)
        {
            return _offscreen;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(session.Scene.Input.ScreenWidth, session.Scene.Input.ScreenHeight, "Pavoro");
        if (!Raylib.IsWindowReady())
        {
            session.Log.LogError("No drawing surface for screenshots: the display could not be opened.");
            return null;
        }

        _offscreen = new PhoneRenderer(session, drawOnSave: true);
        return _offscreen;
    }

    private static (int Width, int Height) InitialSize(AppSession session)
    {
        // The phone at 3/4 scale until the monitor size is known.
        return (session.Scene.Input.ScreenWidth * 3 / 4, session.Scene.Input.ScreenHeight * 3 / 4);
    }

    private static void FitToMonitor(AppSession session)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0)
        {
            return;
        }

        var h = Math.Min(session.Scene.Input.ScreenHeight, (int)(mh * 0.85));
        var w = h * session.Scene.Input.ScreenWidth / session.Scene.Input.ScreenHeight;
        Raylib.SetWindowSize(w, h);
    }

    private static void DrawOverlay(AppSession session, PhoneRenderer renderer, PhoneControls controls, FrameTimes times)
    {
        var font = renderer.Font;
        var phone = session.Phone;
        var ar = phone.Session?.State.ToString() ?? "off";
        var planes = phone.Planes?.Planes.Count ?? 0;
        var sleep = phone.Screen.SleepTimeout == IScreenSleep.NeverSleep ? "awake" : $"sleeps after {phone.Screen.SleepTimeout} s";
        var first = string.Create(CultureInfo.InvariantCulture, $"{times.FramesPerSecond:0} fps  {times.FrameSeconds * 1000:0.0} ms  (cpu {times.WorkMilliseconds:0.0} ms)   H: help");
        var second = $"AR {ar}, {planes} planes   screen {sleep}";
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 38, new Color(0, 0, 0, 140));
        Raylib.DrawTextEx(font, first, new Vector2(6, 2), 15, 0, Color.White);
        Raylib.DrawTextEx(font, second, new Vector2(6, 19), 15, 0, Color.White);
        if (!controls.HelpVisible)
        {
            return;
        }

        var help = PhoneControls.Help;
        var keysWidth = help.Max(h => TextPainter.Measure(font, h.Keys, 16).X) + 16;
        var width = keysWidth + help.Max(h => TextPainter.Measure(font, h.Action, 16).X);
        var size = new Vector2(width + 32, 28 + (help.Length * 20));
        var at = new Vector2((Raylib.GetScreenWidth() - size.X) / 2, (Raylib.GetScreenHeight() - size.Y) / 2);
        Raylib.DrawRectangleRounded(new Rectangle(at, size), 0.05f, 8, new Color(0, 0, 0, 200));
        for (var i = 0; i < help.Length; i++)
        {
            var line = at + new Vector2(16, 14 + (i * 20));
            Raylib.DrawTextEx(font, help[i].Keys, line, 16, 0, new Color(255, 220, 120, 255));
            Raylib.DrawTextEx(font, help[i].Action, line + new Vector2(keysWidth, 0), 16, 0, Color.White);
        }
    }

    private static void SaveWindowScreenshot(AppSession session)
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder))
        {
            folder = session.DataPath;
        }

        var path = Path.Combine(folder, "Pavoro", string.Create(CultureInfo.InvariantCulture, $"Pavoro-{session.Phone.Now.ToLocalTime():yyyyMMdd-HHmmss-fff}.png"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
            {
                session.Log.Log($"Window screenshot saved to {path}");
            }
            else
            {
                session.Log.LogError($"Window screenshot could not be written to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
