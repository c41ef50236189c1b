namespace Pavoro.Hosting;

/// <summary>Checks at start that the shared data folder can hold the run's files, so that a bad one is one clear message and not a crash later.</summary>
public static class DataFolderCheck
{
    private static int _checks;

    /// <summary>Makes the folder when it is missing and writes a file in it.</summary>
    /// <exception cref="SettingsException">The folder cannot be made or written; the message names it.</exception>
    public static void EnsureUsable(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (File.Exists(folder))
        {
            throw Unusable(folder, "it is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(folder);
            // Unique per process and check: several phones (profiles) may share the folder, and a run checks it on two
            // threads at once while its window opens.
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Interlocked.Increment(ref _checks)}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable(folder, e.Message);
        }
    }

    /// <summary>The error for a data folder that failed while the run was being set up.</summary>
    public static SettingsException Unusable(string folder, string reason) =>
        new($"The data folder '{folder}' cannot be used: {reason.TrimEnd('.')}. Choose another with --sim DataFolder=PATH.");
}
