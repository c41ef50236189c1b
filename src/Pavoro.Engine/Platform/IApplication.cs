namespace Pavoro.Engine.Platform;

/// <summary>The app's place on the device: its data folder, scene loading and quitting.</summary>
public interface IApplication
{
    /// <summary>A folder that keeps the app's files between runs.</summary>
    string PersistentDataPath { get; }

    bool IsQuitting { get; }

    /// <summary>
    /// Replaces the running scene with the scene of this build number once the current frame has ended; a number
    /// without a scene is reported in the log and the running scene stays.
    /// </summary>
    void LoadScene(int buildIndex);

    /// <summary>The exit code the app quits with; 0 until <see cref="Quit(int)"/> gives another.</summary>
    int ExitCode { get; }

    void Quit();

    /// <summary>Quits, ending the process with <paramref name="exitCode"/> (a failure when not 0).</summary>
    void Quit(int exitCode);
}
