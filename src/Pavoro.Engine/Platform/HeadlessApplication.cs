namespace Pavoro.Engine.Platform;

/// <summary>An application stand-in for component tests: a data folder and a record of scene loads and quits; it switches no scene.</summary>
public sealed class HeadlessApplication(string persistentDataPath) : IApplication
{
    public string PersistentDataPath { get; } = persistentDataPath;

    public bool IsQuitting { get; private set; }

    public List<int> LoadedScenes { get; } = [];

    public void LoadScene(int buildIndex) => LoadedScenes.Add(buildIndex);

    public int ExitCode { get; private set; }

    public void Quit() => IsQuitting = true;

    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        IsQuitting = true;
    }
}
