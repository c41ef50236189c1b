namespace Pavoro.Hosting;

/// <summary>A host that can draw (the desktop window, or an off-screen surface for headless screenshots) and run the local services.</summary>
public interface IDisplayHost
{
    /// <summary>Starts what the run needs beside the app (the local backend); disposing it stops them.</summary>
    IDisposable? StartServices(AppSession session);

    /// <summary>Opens the window and runs the loop in it until the window closes or the loop ends.</summary>
    void RunWindow(AppLoop loop);

    /// <summary>A drawing surface without a visible window, for screenshots in headless runs; null when it cannot be made.</summary>
    IScreenCapture? CreateOffscreen(AppSession session);
}
