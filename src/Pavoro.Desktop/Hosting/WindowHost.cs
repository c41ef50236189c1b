using System.Globalization;
using Pavoro.Desktop.Input;
using Pavoro.Desktop.Rendering;
using Pavoro.Hosting;
using Pavoro.UI;
using Raylib_cs;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The desktop window: a status band over the phone screen, which is letterboxed in the resizable window and fed by
/// mouse and keyboard. The window is opened before the run is set up and closed when the host is disposed.
/// </summary>
internal sealed class WindowHost : IDisplayHost, IDisposable
{
    private static readonly Color Letterbox = new(24, 24, 28, 255);
    private static readonly Color Band = new(12, 12, 14, 255);
    private static readonly Color Warning = new(255, 196, 64, 255);
    private const float HelpFontSize = 16f;
    private const float MinHelpFontSize = 11f;
    private bool _open;
    private bool _openedAhead;
    private string? _aheadProblem;
    private readonly object _backendGate = new();
    private PhoneRenderer? _offscreen;
    private BackendStart? _backend;
    // Whether the display check found a display: null until it has run.
    private bool? _displayThere;
    private AppSettings? _backendWaiting;
    private readonly TaskCompletionSource<bool> _displayCheck = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void OpenAhead()
    {
        if (_open || _openedAhead)
        {
            return;
        }

        _openedAhead = true;
        try
        {
            StartPreparing();
            using var connection = DisplayProbe.Connect(out var problem);
            Checked(problem is null);
            if (problem is not null)
            {
                _aheadProblem = problem;
                return;
            }

            // Hidden, resizable and paced, as most runs want it; Open changes what the settings say otherwise.
            _aheadProblem = OpenWindow(ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint, "Pavoro");
        }
        finally
        {
            _displayCheck.TrySetResult(false);
        }
    }

    public bool AwaitDisplayCheck() => _displayCheck.Task.GetAwaiter().GetResult();

    public void CloseAhead()
    {
        if (_openedAhead && _open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    public void Prepare(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The local backend takes about as long to start as the window, the run and the renderer to be set up. A run
        // that finds no display ends before it talks to one, so it starts once the display check has found one.
        lock (_backendGate)
        {
            _backendWaiting ??= settings;
            StartBackendWhenReady();
        }
    }

    /// <summary>Notes what the display check found, and starts the backend that waited for it.</summary>
    private void Checked(bool displayThere)
    {
        lock (_backendGate)
        {
            _displayThere = displayThere;
            StartBackendWhenReady();
        }

        _displayCheck.TrySetResult(displayThere);
    }

    /// <summary>Starts the backend once both the settings and a display are there; called under the gate.</summary>
    private void StartBackendWhenReady()
    {
        if (_displayThere == true && _backendWaiting is { } settings)
        {
            _backend ??= BackendStart.Early(settings);
        }
    }

    public string? Open(AppSettings settings, bool hidden)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var title = $"Pavoro – {settings.Profile}   (H: help, F9: record)";
        if (_openedAhead)
        {
            if (_aheadProblem is { } why)
            {
                return NoDisplay(hidden, why);
            }

            if (_open)
            {
                Raylib.SetWindowTitle(title);
                var unwanted = (hidden ? ConfigFlags.ResizableWindow : 0) | (hidden || settings.Unpaced ? ConfigFlags.VSyncHint : 0);
                if (unwanted != 0)
                {
                    Raylib.ClearWindowState(unwanted);
                }
            }

            Prepare(settings);
            return null;
        }

        if (_open)
        {
            return null;
        }

        StartPreparing();
        string? problem;
        using (DisplayProbe.Connect(out problem))
        {
            Checked(problem is null);
            if (problem is null)
            {
                Prepare(settings);

                // Hidden until it has its size and place on the monitor.
                var flags = ConfigFlags.HiddenWindow;
                if (!hidden)
                {
                    flags |= ConfigFlags.ResizableWindow;
                    if (!settings.Unpaced)
                    {
                        flags |= ConfigFlags.VSyncHint;
                    }
                }

                problem = OpenWindow(flags, title);
            }
        }

        return problem is null ? null : NoDisplay(hidden, problem);
    }

    /// <summary>Pure computation and file reads for the renderer, so they run while the window and the run are set up.</summary>
    private static void StartPreparing() => Task.Run(() =>
    {
        SurfacePatterns.StartBaking();
        FontLibrary.StartFinding();
        ScreenArt.StartLoading();
        Pavoro.Location.CompassArtwork.StartDrawing();
    });

    /// <summary>Opens the window; null when it is open, else why not.</summary>
    private string? OpenWindow(ConfigFlags flags, string title)
    {
        // The library's own lines about a missing display would only repeat the one line returned here.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(360, 640, title);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady())
        {
            return "the window could not be opened on it";
        }

        _open = true;
        return null;
    }

    public void RunWindow(AppLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!_open)
        {
            throw new InvalidOperationException("The window is not open.");
        }

        var session = loop.Session;
        // Escape is the phone's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are held to the frame rate from the first frame of the main scene on: the start-up scene that gives way
        // at once only delays it.
        var frameRate = loop.Settings.Unpaced ? 0 : 60;
        var paced = false;
        Raylib.SetTargetFPS(0);
        using var renderer = new PhoneRenderer(session, drawOnSave: false, quickFirstPicture: true);
        session.Capture = renderer;
        session.BackendHost.Ready = _backend?.Ended;
        var backendState = new BackendState();
        var saving = new Pavoro.UI.SaveProgressReader();
        var statusWidth = (int)MathF.Ceiling(TextPainter.Measure(renderer.Font, StatusLine.WidestPlace, StatusLine.FontSize).X) + (2 * StatusLine.Padding);
        PlaceOnMonitor(session, renderer, statusWidth);
        using var controls = new PhoneControls();
        var closing = new CloseConfirmation();
#pragma warning disable RS0030 // F12 pictures and recordings are the user's files, named by the computer's date, not the phone's.
        var screenshots = new WindowScreenshots(session, TimeProvider.System);
        using var recorder = new WindowRecorder(session, TimeProvider.System, screenshots.Show);
#pragma warning restore RS0030
        recorder.StartFromSettings();
        // "Copy path" on the phone's share sheet reaches the desktop's clipboard.
        session.Phone.ShareSheet.ClipboardChanged += Raylib.SetClipboardText;
        // Performance figures are real time; everything the app does reads the session's clock.
        var times = new FrameTimes(new Pavoro.Engine.SystemClock());
        var drawFailures = new HashSet<string>(StringComparer.Ordinal);
        var first = true;
        Pavoro.Engine.Scene? drawnScene = null;
        var backendJoined = false;
        var startupScene = session.SceneIndex == SceneRegistry.StartupIndex ? session.Scene : null;
        try
        {
            // The library reports each close of the window for one frame; closing over unsaved objects asks first.
            // A first frame run ahead may have ended the run already.
            while (!loop.StopRequested && !(closing.Confirmed || (Raylib.WindowShouldClose() && closing.MayClose(session))))
            {
                times.BeginFrame();
                // The backend was starting while the window, the renderer and the start-up scene's first frame were set
                // up; the app talks to it from the main scene on, which asks for nothing before. A paced run does not
                // wait for it: its requests wait until it has started, and what came of the start is said once it has
                // ended. An unpaced run waits, so that its frames do not depend on how long the start took.
                if (!backendJoined && (session.Scene != startupScene || !first) && (loop.Settings.Unpaced || _backend is not { Ended.IsCompleted: false }))
                {
                    _backend?.Join(session.Log);
                    backendState.StartNotice = _backend?.Notice;
                    backendJoined = true;
                }

                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                var frame = WindowLayout.PhoneIn(width, height, StatusLine.BandHeight, renderer.Width, renderer.Height);
                controls.Blocked = closing.IsOpen;
                controls.Update(session, frame, renderer.Dialogs);
                if (closing.IsOpen && controls.MousePressed)
                {
                    closing.Click(session, Raylib.GetMousePosition(), frame);
                }

                if (controls.RecordRequested)
                {
                    recorder.Toggle();
                }

                if (controls.BackPressed)
                {
                    recorder.Back();
                }

                recorder.Frame();
                loop.BeginFrame();
                // A start-up scene that gives way in its first frame (the permissions are known already) is not drawn:
                // that frame would only hold back the main scene's first one.
                var skipped = first && session.Scene == startupScene && session.SceneLoadPending && loop.Script is null;
                if (!skipped)
                {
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
                    renderer.Present(new Rectangle(frame.X, frame.Y, frame.Width, frame.Height));
                    DrawStatus(session, renderer.Font, times, backendState, saving, width);
                    DrawHelp(renderer.Font, controls, width, height);
                    if (controls.ScreenshotRequested)
                    {
                        // Before the notice is drawn, and before the swap leaves the back buffer undefined.
                        screenshots.Save();
                        recorder.Screenshot();
                    }

                    screenshots.DrawNotice(renderer.Font, width, height);
                    closing.Draw(renderer.Font, width, height, frame);
                    LibraryScreenshotGuard.BeforeEndDrawing();
                    // The wait for the next frame happens in EndDrawing; it is not work.
                    times.PauseWork();
                    Raylib.EndDrawing();
                    times.ResumeWork();
                    if (first)
                    {
                        first = false;
                        session.Log.Log(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {Pavoro.Engine.SystemClock.SinceProcessStart():0.000} s after the process started."));
                    }

                    if (drawnScene != session.Scene)
                    {
                        // How long the app takes to be usable: the start-up scene gives way to the main scene.
                        drawnScene = session.Scene;
                        session.Log.Log(string.Create(CultureInfo.InvariantCulture, $"First frame of scene '{drawnScene.Name}' drawn {Pavoro.Engine.SystemClock.SinceProcessStart():0.000} s after the process started."));
                    }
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
                if (!paced && !skipped && (drawnScene != startupScene || session.Scene == startupScene))
                {
                    // The main scene is drawn, or the start-up scene waits (a permission prompt).
                    paced = true;
                    Raylib.SetTargetFPS(frameRate);
                }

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

            // The recording's last line is written before the exit dump.
            recorder.Stop();
            // The exit dump and screenshot need the drawing surface, so the session ends before the window.
            session.Dispose();
        }
        finally
        {
            session.Phone.ShareSheet.ClipboardChanged -= Raylib.SetClipboardText;
            session.Capture = null;
        }
    }

    public IDisposable? StartServices(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _backend ??= new BackendStart(session.Settings, session.Phone.DataFolder);
        if (!_open)
        {
            // A headless run without pictures sets up no renderer to overlap with.
            _backend.Join(session.Log);
        }

        return _backend;
    }

    public IScreenCapture CreateOffscreen(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (!_open)
        {
            throw new InvalidOperationException("The hidden window is not open.");
        }

        _offscreen ??= new PhoneRenderer(session, drawOnSave: true);
        _backend?.Join(session.Log);
        return _offscreen;
    }

    public void Dispose()
    {
        // Started with the window, the backend stops with it when the run never got to take it over.
        _backend?.Dispose();
        _backend = null;
        _offscreen?.Dispose();
        _offscreen = null;
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    private static string NoDisplay(bool hidden, string why) =>
        hidden
            ? $"no display to draw the screenshots on ({why}); leave them out, or run under a virtual screen: xvfb-run -a dotnet ..."
            : $"no display for the window ({why}); run with --headless, or under a virtual screen: xvfb-run -a dotnet ...";

    /// <summary>Sizes the window to the monitor it opens on, centres it there and shows it.</summary>
    private static void PlaceOnMonitor(Pavoro.Hosting.AppSession session, PhoneRenderer renderer, int statusWidth)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var area = new Rectangle(position.X, position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (area.Width <= 0 || area.Height <= 0)
        {
            // No monitor size known: the phone at 3/4 scale.
            area = new Rectangle(0, 0, renderer.Width * 4 / 3, (renderer.Height + StatusLine.BandHeight) * 4 / 3 / WindowLayout.UsableHeight);
        }

        var layout = WindowLayout.Fit(area, renderer.Width, renderer.Height, StatusLine.BandHeight, statusWidth);
        Raylib.SetWindowMinSize(Math.Min(statusWidth, layout.Width), StatusLine.BandHeight + 200);
        Raylib.SetWindowSize(layout.Width, layout.Height);
        Raylib.SetWindowPosition(layout.X, layout.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var placed = Raylib.GetWindowPosition();
        session.Log.Log(string.Create(CultureInfo.InvariantCulture,
            $"Window {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()} at {placed.X:0},{placed.Y:0} on a {area.Width:0} × {area.Height:0} monitor."));
    }

    private static void DrawStatus(Pavoro.Hosting.AppSession session, Font font, FrameTimes times, BackendState backend, Pavoro.UI.SaveProgressReader saving, int width)
    {
        Raylib.DrawRectangle(0, 0, width, StatusLine.BandHeight, Band);
        var lines = StatusLine.For(session, times, saving);
        for (var i = 0; i < lines.Length; i++)
        {
            TextPainter.Draw(font, lines[i], new Vector2(StatusLine.Padding, 2 + (i * StatusLine.LineHeight)), StatusLine.FontSize, Color.White);
        }

        // The backend last, in a warning colour while places are not being saved.
        var backendLine = backend.Line(session, out var problem);
        TextPainter.Draw(font, backendLine, new Vector2(StatusLine.Padding, 2 + (lines.Length * StatusLine.LineHeight)), StatusLine.FontSize, problem ? Warning : Color.White);
    }

    private static void DrawHelp(Font font, PhoneControls controls, int width, int height)
    {
        if (!controls.HelpVisible)
        {
            return;
        }

        // The keys, a gap, then how to use the app, wrapped to the window; smaller type when it would not fit.
        var size = HelpFontSize;
        List<(string Left, string Right)> rows;
        float leftWidth;
        while (true)
        {
            leftWidth = PhoneControls.Help.Select(h => h.Keys).Concat(AppHelp.Topics.Select(t => t.Topic)).Max(t => TextPainter.Measure(font, t, size).X) + size;
            var textWidth = Math.Max(width - leftWidth - (4 * size), 10 * size);
            rows = [.. PhoneControls.Help, (string.Empty, string.Empty)];
            foreach (var (topic, text) in AppHelp.Topics)
            {
                rows.AddRange(TextPainter.Wrap(font, text, size, textWidth).Select((line, i) => (i == 0 ? topic : string.Empty, line)));
            }

            if (size <= MinHelpFontSize || (rows.Count + 1.5f) * size * 1.25f <= height)
            {
                break;
            }

            size -= 1f;
        }

        var step = size * 1.25f;
        var boxSize = new Vector2(leftWidth + rows.Max(r => TextPainter.Measure(font, r.Right, size).X) + (2 * size), (rows.Count * step) + (1.5f * size));
        var at = new Vector2(MathF.Max((width - boxSize.X) / 2, 0), MathF.Max((height - boxSize.Y) / 2, 0));
        Raylib.DrawRectangleRounded(new Rectangle(at, boxSize), 0.05f, 8, new Color(0, 0, 0, 200));
        for (var i = 0; i < rows.Count; i++)
        {
            var line = at + new Vector2(size, (0.75f * size) + (i * step));
            Raylib.DrawTextEx(font, rows[i].Left, line, size, 0, new Color(255, 220, 120, 255));
            Raylib.DrawTextEx(font, rows[i].Right, line + new Vector2(leftWidth, 0), size, 0, Color.White);
        }
    }
}
