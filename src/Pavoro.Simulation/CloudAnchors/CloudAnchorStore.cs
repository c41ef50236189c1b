using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pavoro.Simulation.CloudAnchors;

/// <summary>
/// The cloud anchor service's store: one JSON file shared by every run and window on the machine. Writers take an
/// exclusive lock file, re-read, and replace the file atomically (temporary file, then rename). A file that cannot be
/// read as a store is moved aside with a warning, never deleted, and a fresh store begins.
/// </summary>
public sealed partial class CloudAnchorStore
{
    public const string FileName = "cloud-anchors.json";

    private readonly Logger _log;

    public CloudAnchorStore(string folder, Logger log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    private string LockPath => FilePath + ".lock";

    /// <summary>Looks a hosted anchor up by id; <paramref name="anchor"/> is null when the store has none with that id.</summary>
    public StoreStatus TryFind(string id, out StoredCloudAnchor? anchor)
    {
        anchor = null;
        var status = TryRead(out var all);
        if (status != StoreStatus.Ok)
        {
            return status;
        }

        anchor = all.FirstOrDefault(a => string.Equals(a.Id, id, StringComparison.Ordinal));
        return StoreStatus.Ok;
    }

    public StoreStatus TryReadAll(out IReadOnlyList<StoredCloudAnchor> anchors)
    {
        var status = TryRead(out var all);
        anchors = all;
        return status;
    }

    /// <summary>
    /// Adds one anchor under the lock; <see cref="StoreStatus.Busy"/> when another writer holds it,
    /// <see cref="StoreStatus.IdTaken"/> when its id is stored already (the stored one is kept).
    /// </summary>
    public StoreStatus TryAdd(StoredCloudAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"The cloud anchor store folder {Folder} cannot be made: {e.Message}");
            return StoreStatus.Unavailable;
        }

        FileStream? lockFile;
        try
        {
            lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return StoreStatus.Busy;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.LogError($"The cloud anchor store {FilePath} cannot be locked: {e.Message}");
            return StoreStatus.Unavailable;
        }

        using (lockFile)
        {
            var status = TryRead(out var all, underLock: true);
            if (status != StoreStatus.Ok)
            {
                return status;
            }

            if (all.Any(a => string.Equals(a.Id, anchor.Id, StringComparison.Ordinal)))
            {
                return StoreStatus.IdTaken;
            }

            all.Add(anchor);
            return Write(all);
        }
    }

    /// <summary>Replaces the file; called under the lock, so one temporary name serves every writer.</summary>
    private StoreStatus Write(List<StoredCloudAnchor> anchors)
    {
        try
        {
            var doc = new StoreDocument { Version = 1, Anchors = anchors.Select(a => (AnchorRecord?)ToRecord(a)).ToList() };
            AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, doc, StoreJson.Default.StoreDocument));
            return StoreStatus.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"The cloud anchor store {FilePath} cannot be written: {e.Message}");
            return StoreStatus.Unavailable;
        }
    }

    private StoreStatus TryRead(out List<StoredCloudAnchor> anchors, bool underLock = false)
    {
        anchors = [];
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return StoreStatus.Ok;
            }

            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return StoreStatus.Ok;
        }
        catch (IOException)
        {
            // Most likely a writer replacing the file this very moment.
            return StoreStatus.Busy;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.LogError($"The cloud anchor store {FilePath} cannot be read: {e.Message}");
            return StoreStatus.Unavailable;
        }

        var problem = Parse(text, anchors);
        if (problem is null)
        {
            return StoreStatus.Ok;
        }

        anchors.Clear();
        return underLock ? MoveAside(problem) : MoveAsideLocked(problem);
    }

    private StoreStatus MoveAsideLocked(string problem)
    {
        try
        {
            using var lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Someone may have repaired or replaced it meanwhile.
            var text = File.Exists(FilePath) ? File.ReadAllText(FilePath) : null;
            if (text is null || Parse(text, []) is null)
            {
                return StoreStatus.Busy;
            }

            return MoveAside(problem);
        }
        catch (IOException)
        {
            return StoreStatus.Busy;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.LogError($"The cloud anchor store {FilePath} cannot be locked: {e.Message}");
            return StoreStatus.Unavailable;
        }
    }

    /// <summary>Keeps an unreadable file under the first free "broken" name; called under the lock.</summary>
    private StoreStatus MoveAside(string problem)
    {
        string aside;
        try
        {
            var n = 1;
            while (File.Exists(aside = Path.Combine(Folder, $"cloud-anchors.broken-{n}.json")))
            {
                n++;
            }

            File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"The cloud anchor store {FilePath} is unreadable ({problem}) and cannot be moved aside: {e.Message}");
            return StoreStatus.Unavailable;
        }

        _log.LogWarning($"The cloud anchor store {FilePath} is unreadable ({problem}); kept it as {aside} and started a fresh store.");
        return StoreStatus.Ok;
    }

    /// <summary>Fills <paramref name="anchors"/> from the file's text; the problem when it is not a valid store.</summary>
    private static string? Parse(string text, List<StoredCloudAnchor> anchors)
    {
        StoreDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize(text, StoreJson.Default.StoreDocument);
        }
        catch (JsonException e)
        {
            return $"not valid JSON at line {(e.LineNumber ?? 0) + 1}";
        }

        if (doc?.Anchors is null)
        {
            return "no \"anchors\" list";
        }

        for (var i = 0; i < doc.Anchors.Count; i++)
        {
            var r = doc.Anchors[i];
            if (r is null || string.IsNullOrEmpty(r.Id) || r.Position is not { Length: 3 } p || r.Rotation is not { Length: 4 } q
                || !p.All(float.IsFinite) || !q.All(float.IsFinite)
                || !DateTimeOffset.TryParse(r.HostedAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var hosted)
                || !DateTimeOffset.TryParse(r.ExpiresAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var expires))
            {
                return $"anchors[{i}] is incomplete";
            }

            anchors.Add(new StoredCloudAnchor(r.Id, new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])), hosted, expires, r.HostedBy ?? string.Empty));
        }

        return null;
    }

    private static AnchorRecord ToRecord(StoredCloudAnchor a) => new()
    {
        Id = a.Id,
        Position = [a.Position.X, a.Position.Y, a.Position.Z],
        Rotation = [a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W],
        HostedAt = a.HostedAt.ToString("O", CultureInfo.InvariantCulture),
        ExpiresAt = a.ExpiresAt.ToString("O", CultureInfo.InvariantCulture),
        HostedBy = a.HostedBy,
    };

    private sealed class StoreDocument
    {
        public int Version { get; set; }

        public List<AnchorRecord?>? Anchors { get; set; }
    }

    private sealed class AnchorRecord
    {
        public string? Id { get; set; }

        public float[]? Position { get; set; }

        public float[]? Rotation { get; set; }

        public string? HostedAt { get; set; }

        public string? ExpiresAt { get; set; }

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? HostedBy { get; set; }
    }

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(StoreDocument))]
    private sealed partial class StoreJson : JsonSerializerContext;
}
