namespace Pavoro.Hosting;

/// <summary>A host that can draw (the desktop window, or an off-screen surface for headless screenshots) and run the local services.</summary>
public interface IDisplayHost
{
    /// <summary>
    /// Opens the display before the run is set up: the window, or a hidden one when <paramref name="hidden"/> (headless
    /// screenshots). Returns null when it is open, else one line saying why there is no display.
    /// </summary>
    string? Open(AppSettings settings, bool hidden);

    /// <summary>
    /// Starts opening the display on this thread before the settings are known, for a run that will most likely want
    /// a window: <see cref="Open"/> then makes it what the settings say (or returns why there is none), and a run that
    /// wants no display closes it with <see cref="CloseAhead"/>.
    /// </summary>
    void OpenAhead();

    /// <summary>Waits for the display check that <see cref="OpenAhead"/> makes first; true when it found a display. Any thread.</summary>
    bool AwaitDisplayCheck();

    /// <summary>Closes a display opened by <see cref="OpenAhead"/> that the run has no use for.</summary>
    void CloseAhead();

    /// <summary>Starts what the host runs beside the app (the local backend) once the settings are known; any thread.</summary>
    void Prepare(AppSettings settings);

    /// <summary>Starts what the run needs beside the app (the local backend); disposing it stops them.</summary>
    IDisposable? StartServices(AppSession session);

    /// <summary>Runs the loop in the open window until the window closes or the loop ends.</summary>
    void RunWindow(AppLoop loop);

    /// <summary>A drawing surface on the hidden window, for screenshots in headless runs.</summary>
    IScreenCapture CreateOffscreen(AppSession session);
}
