using Pavoro.Catalogue;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>The run went to its end, but a script step failed or an until timed out.</summary>
    public const int ExitScriptFailed = 3;

    /// <summary>The app quit because a permission it needs was refused.</summary>
    public const int ExitPermissionRefused = PermissionRequester.RefusedExitCode;

    public static int Main(string[] args) => Run(args, display: null);

    /// <summary>Runs the app with the given options; <paramref name="display"/> is the window host, when there is one.</summary>
    public static int Run(string[] args, IDisplayHost? display)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is [CatalogueIds.Option, var catalogue])
        {
            return AssignCatalogueIds(catalogue);
        }

        // Opening a window is the longest step of a start and has to happen on this thread, so a run that will most
        // likely want one opens it while a worker reads the settings and sets up the run.
        var ahead = display is not null && CommandLine.MayWantWindow(args);
        var preparing = ahead ? Task.Run(() => Prepare(args, display, openedAhead: true)) : null;
        if (ahead)
        {
            display!.OpenAhead();
        }

        var (prepared, code) = preparing?.GetAwaiter().GetResult() ?? Prepare(args, display, openedAhead: false);
        if (prepared is null)
        {
            return code;
        }

        var (settings, steps, wantsPictures, clock, console, log, building) = prepared;
        if (building is null)
        {
            display?.CloseAhead();
        }
        else if (display!.Open(settings, hidden: settings.Headless) is { } noDisplay)
        {
            // Without a display the run ends here with one line, not in the window library, and nothing of the run shows.
            console.Discard();
            Abandon(building);
            Console.Error.WriteLine($"Pavoro: {noDisplay}");
            return ExitUsage;
        }

        console.Release();
        SetUpRun setUp;
        try
        {
            setUp = building?.GetAwaiter().GetResult() ?? SetUp(settings, clock, log, firstFrame: null);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"Pavoro: {e.Message}");
            return ExitUsage;
        }

        var session = setUp.Session;
        using var logFile = setUp.LogFile ?? OpenLogFile(session, log);
        using var services = display?.StartServices(session);
        var runner = steps is null ? null : new ScriptRunner(steps, session, session.Log);
        var loop = setUp.Loop ?? new AppLoop(session, runner);
        using var stop = new StopSignals(loop.RequestStop);
        try
        {
            if (settings.Headless)
            {
                if (wantsPictures)
                {
                    session.Capture = display!.CreateOffscreen(session);
                }

                HeadlessHost.Run(loop, stop.Token);
            }
            else
            {
                display!.RunWindow(loop);
            }

            if (stop.Received is { } signal)
            {
                session.Log.Log($"Stopped by {signal}.");
            }
        }
        finally
        {
            session.Dispose();
            (session.Capture as IDisposable)?.Dispose();
            log.Outputs.Remove(logFile);
        }

        // The rest of the run was done; what could not be written still marks it as failed. A failed script step
        // says more about the run, so its code wins when both happened; the app's own reason to quit (a refused
        // permission) says most about why the run ended.
        if (session.QuitReason is { } reason)
        {
            // A file the app needs could not be used: that one line says all, whatever else came of the run.
            Console.Error.WriteLine($"Pavoro: {reason}");
            return session.ExitCode;
        }

        var exit = ExitOk;
        if (session.FailedExitWrites.Count > 0)
        {
            Console.Error.WriteLine($"Pavoro: the run ended, but {string.Join(" and ", session.FailedExitWrites)} could not be written; see the log.");
            exit = ExitFailure;
        }

        if (runner is { FailedLines.Count: > 0 })
        {
            Console.Error.WriteLine($"Pavoro: the script failed at line(s) {string.Join(", ", runner.FailedLines)}; see the log.");
            exit = ExitScriptFailed;
        }

        if (session.ExitCode != ExitOk)
        {
            Console.Error.WriteLine($"Pavoro: the app quit with exit code {session.ExitCode}; see the log.");
            exit = session.ExitCode;
        }

        return exit;
    }

    /// <summary>
    /// Reads the settings and the script and starts setting up the run: on a worker for a run that opens a display,
    /// which opens meanwhile. No run, with the exit code, when they cannot be used (said on the error output).
    /// </summary>
    private static (PreparedRun? Run, int Exit) Prepare(string[] args, IDisplayHost? display, bool openedAhead)
    {
        AppSettings settings;
        IReadOnlyList<ScriptStep>? steps = null;
        try
        {
            settings = SettingsLoader.Load(args, AppContext.BaseDirectory);
            if (settings.ShowHelp)
            {
                Console.WriteLine(CommandLine.Usage());
                return (null, ExitOk);
            }

            if (settings.ScriptPath is { } script)
            {
                steps = ScriptParser.ParseFile(script);
            }
        }
        catch (Exception e) when (e is SettingsException or ScriptException)
        {
            Console.Error.WriteLine($"Pavoro: {e.Message}");
            return (null, ExitUsage);
        }

        if (settings.RecordPath is not null && settings.Headless)
        {
            Console.Error.WriteLine("Pavoro: --record records what is done in the window; it cannot be used with --headless.");
            return (null, ExitUsage);
        }

        if (!settings.Headless && display is null)
        {
            Console.Error.WriteLine("Pavoro: this build has no window; run with --headless, or run src/Pavoro.Desktop.");
            return (null, ExitUsage);
        }

        var wantsPictures = settings.ScreenshotPath is not null || steps?.Any(s => s.Verb == ScriptVerb.Screenshot) == true;
        if (wantsPictures && display is null)
        {
            Console.Error.WriteLine("Pavoro: screenshots need the desktop build (src/Pavoro.Desktop), which can draw the screen.");
            return (null, ExitUsage);
        }

        var opensDisplay = !settings.Headless || wantsPictures;
        IClock clock = settings.Unpaced ? new ManualClock() : new SystemClock();
        // The run's own log, so that what components install in it ends with the run.
        var console = new HeldConsoleLog(clock);
        var log = new Logger(console);
        Task<SetUpRun>? building = null;
        if (opensDisplay)
        {
            display!.Prepare(settings);
            // The run (no graphics) is set up on a worker while the display opens on the main thread. The start-up
            // scene's first frame draws nothing (it gives way, or a prompt is drawn from the next frame on) and can take
            // no input (the window is not shown yet), so a window run runs it there too once a display was found;
            // not when a script or a recording follows the frames from the first.
            Func<bool>? firstFrame = openedAhead && !settings.Headless && steps is null && settings.RecordPath is null ? display.AwaitDisplayCheck : null;
            building = Task.Run(() => SetUp(settings, clock, log, firstFrame));
        }

        return (new PreparedRun(settings, steps, wantsPictures, clock, console, log, building), ExitOk);
    }

    /// <summary>
    /// The run's session; with its log file and its loop when its first frame has run, which
    /// <paramref name="firstFrame"/> says once it knows whether there is a display.
    /// </summary>
    private static SetUpRun SetUp(AppSettings settings, IClock clock, Logger log, Func<bool>? firstFrame)
    {
        var session = new AppSession(settings, clock, log);
        if (firstFrame?.Invoke() != true)
        {
            return new SetUpRun(session, null, null);
        }

        var logFile = OpenLogFile(session, log);
        var loop = new AppLoop(session);
        loop.BeginFrame();
        loop.EndFrame();
        return new SetUpRun(session, logFile, loop);
    }

    /// <summary>
    /// Every line also goes to a log file in the phone's data folder, once the run is sure to run. It joins the outputs
    /// at the end of the chain, so a handler that a component puts in front (the MQTT link) is kept and sees every line.
    /// </summary>
    private static FileLogHandler OpenLogFile(AppSession session, Logger log)
    {
        var settings = session.Settings;
        var logFile = new FileLogHandler(Path.Combine(session.DataPath, "pavoro.log"), session.Clock, settings.LogFile.MaxBytes, settings.LogFile.Keep);
        log.Outputs.Add(logFile);
        return logFile;
    }

    /// <summary>Waits for a run set up for a display that could not open, and lets go of it; how its set-up ended no longer matters.</summary>
    private static void Abandon(Task<SetUpRun> building)
    {
        try
        {
            var setUp = building.GetAwaiter().GetResult();
            setUp.Session.Abandon();
            setUp.LogFile?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Its own failure would only have been reported once there was a display.
        }
    }

    private static int AssignCatalogueIds(string path)
    {
        try
        {
            var assigned = CatalogueIds.AssignMissingInFile(path);
            Console.WriteLine($"Pavoro: {assigned} template id(s) assigned in {path}.");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Pavoro: {path}: {e.Message}");
            return ExitFailure;
        }
    }
}
