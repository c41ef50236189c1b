using System.Diagnostics;
using System.Globalization;

namespace Pavoro.Hosting;

/// <summary>
/// Keeps a profile to one process: "pavoro.lock" in its data folder is held open for exclusive use while the run
/// lasts, and "pavoro.lock.owner" beside it names the holder. The system lets go of the lock when the process ends,
/// however it ends, so a lock left by a process that died does not stand in the way.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "pavoro.lock";
    public const string OwnerFileName = "pavoro.lock.owner";

    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the profile's lock in <paramref name="folder"/>.</summary>
    /// <exception cref="SettingsException">Another process holds it (the message names the profile and that process), or the folder cannot hold it.</exception>
    public static ProfileLock Acquire(string folder, string profile)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new SettingsException($"The profile '{profile}' is in use by {Holder(folder)}; a profile runs in one process at a time. Close that one or choose another with --profile NAME.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderCheck.Unusable(folder, e.Message);
        }

        try
        {
            var self = Process.GetCurrentProcess();
            var owner = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {self.ProcessName}\n");
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(owner));
            stream.Flush();
            // The lock file itself cannot be read while it is held, so the holder is also named beside it.
            File.WriteAllText(Path.Combine(folder, OwnerFileName), owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            throw DataFolderCheck.Unusable(folder, e.Message);
        }

        return new ProfileLock(stream);
    }

    public void Dispose() => _stream.Dispose();

    private static string Holder(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, OwnerFileName)).Trim();
            var space = text.IndexOf(' ', StringComparison.Ordinal);
            var pid = space < 0 ? text : text[..space];
            var name = space < 0 ? string.Empty : text[(space + 1)..];
            if (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                return name.Length > 0 ? $"process {id} ({name})" : $"process {id}";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Named as well as can be below.
        }

        return "another process";
    }
}
