/*
 * Keeps the outbox's entries on disk so that unsent saves outlive the app. The delivery loop calls
 * Open before it looks at the queue; the first call with a scene sets _folder, repairs cut-short
 * writes and fills _entries in sequence order. From then on Persist rewrites an entry's file after
 * each change of its state, and MoveAside takes a refused entry's file out of the folder that Open
 * reads. While _folder is null there are no files and the queue lives in memory only.
 */
using System.Globalization;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Engine;

namespace Pavoro.Backend;

// The outbox folder: one file per entry, written whole, read back at start, set aside when it cannot be sent.
public sealed partial class SaveOutbox
{
    /// <summary>
    /// Sequence 42 gives 000042 between prefix and suffix. Read demands this same name, so a loaded
    /// entry is later rewritten or deleted in the file it came from.
    /// </summary>
    private string? PathOf(OutboxEntry entry) =>
        _folder is null ? null : Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{entry.sequence:D6}{FileSuffix}"));

    /// <summary>Writes the entry whole or not at all: a temporary file, flushed, then renamed over the old one.</summary>
    private void Persist(OutboxEntry entry)
    {
        var path = PathOf(entry);
        // An entry that has left _entries is not written, so a late call cannot bring its file
        // back.
        if (path is null || !_entries.Contains(entry))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(_folder!);
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, entry, OutboxJsonContext.Default.OutboxEntry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not stop the delivery; the entry stays queued and only a restart
            // would lose the change.
            Log.LogError($"The save of place {entry.place.cloudanchor} cannot be kept in {path}: {e.Message}; it is sent from memory.", this);
        }
    }

    /// <summary>
    /// Returns where the refused entry can be found, for the caller's log, or null when no file
    /// holds it. Must run while the entry is still in _entries, because Persist skips it otherwise.
    /// </summary>
    private string? MoveAside(OutboxEntry entry)
    {
        var path = PathOf(entry);
        if (path is null)
        {
            return null;
        }

        var rejected = Path.Combine(_folder!, RejectedFolderName);
        var target = Path.Combine(rejected, Path.GetFileName(path));
        try
        {
            Directory.CreateDirectory(rejected);
            // The file is missing when earlier writes failed. If this write fails too, the move
            // throws and the result is null.
            if (!File.Exists(path))
            {
                Persist(entry);
            }

            File.Move(path, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"The refused save {path} cannot be moved to {rejected}: {e.Message}", this);
            return File.Exists(path) ? path : null;
        }
    }

    /// <summary>Finds the folder and reads the entries kept there, once.</summary>
    private void Open()
    {
        if (_opened || Scene is null)
        {
            return;
        }

        // Set before anything can fail, so a folder that cannot be read is reported once and not
        // tried again every frame.
        _opened = true;
        var data = Scene.Platform.Application.PersistentDataPath;
        if (string.IsNullOrWhiteSpace(data))
        {
            Log.LogWarning("The phone has no data folder: saves waiting for the backend are kept in memory only.", this);
            return;
        }

        _folder = Path.Combine(data, FolderName);
        string[] files;
        try
        {
            if (!Directory.Exists(_folder))
            {
                return;
            }

            // Comes before the listing, so that a promoted file is read in this same run.
            PromoteTemporaryFiles();
            files = Directory.GetFiles(_folder, FilePrefix + "*" + FileSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"The kept saves in {_folder} cannot be read: {e.Message}", this);
            return;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (Read(file) is { } entry)
            {
                _entries.Add(entry);
                // New entries are numbered past the loaded ones: after files 3 and 7 the next is
                // at least 8.
                _nextSequence = Math.Max(_nextSequence, entry.sequence + 1);
            }
        }

        // Names sort as text, which puts 1000000 before 999999; the numbers decide the sending
        // order.
        _entries.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));
    }

    private OutboxEntry? Read(string file)
    {
        var name = Path.GetFileName(file);
        if (TooLarge(file) is { } length)
        {
            // The doubled braces leave {0} in the text, which SetAside fills with the new name.
            SetAside(file, ".too-large", string.Create(CultureInfo.InvariantCulture, $"The kept save {file} takes {length} bytes, more than {maxFileBytes} a save may; it is kept as {{0}} unread and not sent."));
            return null;
        }

        try
        {
            var entry = JsonSerializer.Deserialize(File.ReadAllText(file), OutboxJsonContext.Default.OutboxEntry);
            var expected = string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{entry?.sequence:D6}{FileSuffix}");
            // A copied or renamed file fails the name comparison, so one sequence cannot be loaded
            // twice.
            if (entry is not null && IsWhole(entry) && string.Equals(name, expected, StringComparison.Ordinal))
            {
                // An earlier request may have landed before the app stopped.
                entry.check |= entry.attempts > 0;
                return entry;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.LogError($"The kept save {file} cannot be read: {e.Message}", this);
        }

        // Reached after a failed read as well as after a failed check.
        SetAside(file, ".unreadable", $"The kept save {file} is not a save of this app; it is kept as {{0}} and not sent.");
        return null;
    }

    /// <summary>Renames a kept file that is not sent, so that it stays for a person to look at and is not read again.</summary>
    private void SetAside(string file, string suffix, string message)
    {
        // The added suffix takes the name out of the pattern that Open lists.
        var aside = file + suffix;
        try
        {
            File.Move(file, aside, overwrite: false);
            Log.LogWarning(string.Format(CultureInfo.InvariantCulture, message, aside), this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"The unreadable save {file} cannot be moved aside: {e.Message}", this);
        }
    }

    /// <summary>The file's length when it is over <see cref="maxFileBytes"/>; reading it whole could use up the memory.</summary>
    private long? TooLarge(string file)
    {
        try
        {
            var length = new FileInfo(file).Length;
            return length > maxFileBytes ? length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unknown length counts as not too large; the read that follows meets the error and
            // reports it.
            return null;
        }
    }

    /// <summary>A write cut short leaves a temporary file; it is the newest state only when no complete file was written.</summary>
    private void PromoteTemporaryFiles()
    {
        foreach (var temp in Directory.GetFiles(_folder!, FilePrefix + "*" + FileSuffix + TempSuffix))
        {
            var path = temp[..^TempSuffix.Length];
            try
            {
                // An oversized temporary file is promoted without being parsed, and Read then sets
                // it aside instead of it being deleted here.
                if (File.Exists(path) || (TooLarge(temp) is null && !Readable(temp)))
                {
                    File.Delete(temp);
                }
                else
                {
                    File.Move(temp, path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.LogError($"The unfinished save {temp} cannot be tidied up: {e.Message}", this);
            }
        }
    }

    /// <summary>
    /// JSON can leave null in fields declared non-null, so each one the delivery uses is checked.
    /// Only a new place may lack a position, since TakeFix supplies it before the first send.
    /// </summary>
    private static bool IsWhole(OutboxEntry entry) =>
        entry.version == OutboxEntry.CurrentVersion
        && entry.place is { cloudanchor.Length: > 0 }
        && (entry.positioned ? entry.place.coordinates is { Length: 2 } : entry.isNew)
        && entry.items is not null && entry.items.TrueForAll(static i => i is not null && i.key is not null && i._id is not null && IsWhole(i.@object) && (i.sent is null || IsWhole(i.sent)))
        && entry.deletes is not null && entry.deletes.TrueForAll(static id => !string.IsNullOrEmpty(id))
        && entry.retracted is not null && entry.retracted.TrueForAll(IsWhole);

    /// <summary>
    /// Checks lengths only. NaN and infinity can be read from the file and are refused later, in
    /// Next.
    /// </summary>
    private static bool IsWhole(SceneObjectPost? o) =>
        o is { prefabid: not null, color: not null, author: not null, position.Length: 3, rotation.Length: 4, scale.Length: 3 };

    /// <summary>
    /// False means broken JSON or a bare null. Read errors pass to PromoteTemporaryFiles, which
    /// then leaves the file where it is.
    /// </summary>
    private static bool Readable(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), OutboxJsonContext.Default.OutboxEntry) is not null;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
