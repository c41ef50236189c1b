using Pavoro.Engine.Platform;

namespace Pavoro.Hosting;

/// <summary>The app on the simulated phone as its scenes see it: the phone's data folder, scene loads carried out by the session, quitting.</summary>
internal sealed class SessionApplication(AppSession session) : IApplication
{
    public string PersistentDataPath => session.DataPath;

    public bool IsQuitting { get; private set; }

    public void LoadScene(int buildIndex) => session.LoadScene(buildIndex);

    public int ExitCode { get; private set; }

    public void Quit() => IsQuitting = true;

    public void Quit(int exitCode)
    {
        // The first reason to quit is the one the process reports.
        if (!IsQuitting)
        {
            ExitCode = exitCode;
        }

        IsQuitting = true;
    }
}
