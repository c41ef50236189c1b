namespace Pavoro.Server.Settings;

public sealed class SqliteSettings
{
    public const string FileName = "pavoro-anchors.db";

    /// <summary>Folder of the file inside a data folder.</summary>
    public const string FolderName = "backend";

    /// <summary>
    /// One file per user, in the desktop app's data folder: the server run on its own and the one the app starts
    /// when none answers keep the same places, so a save kept for later lands where it was meant to.
    /// </summary>
    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Pavoro",
        "Simulation",
        FolderName,
        FileName);

    /// <summary>Database file; relative paths are taken from the working folder.</summary>
    public string Path { get; set; } = DefaultPath;

    /// <summary>How long a writer waits for another writer before the request fails.</summary>
    public int BusyTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>Largest part of the file read through a memory map; 0 reads through the connections' own caches only.</summary>
    public long MemoryMapBytes { get; set; } = 1L << 30;
}
