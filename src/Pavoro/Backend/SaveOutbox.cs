using System.Globalization;
using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Location;
using Pavoro.UI;

namespace Pavoro.Backend;

/// <summary>
/// Saves on their way to the backend. A save is written to the phone's data folder before its first request goes out
/// and removed only once the backend has taken all of it; a delivery that fails is tried again, each wait longer than
/// the one before, and whatever still waits when the app starts again goes out then. There is one entry per place: a
/// save of a place whose earlier save still waits joins it. A new place goes out only with a real GPS fix.
/// </summary>
public sealed class SaveOutbox : Component
{
    public const string FolderName = "outbox";
    public const string RejectedFolderName = "rejected";
    public const float DefaultRetryDelay = 2f;
    public const float DefaultMaxRetryDelay = 120f;

    /// <summary>The backend's default limit of objects in one request.</summary>
    public const int DefaultMaxObjectsPerRequest = 1000;

    /// <summary>The backend's default limit of one request body, bytes.</summary>
    public const long DefaultMaxBodyBytes = 1024 * 1024;

    /// <summary>Kept files larger than this are set aside unread.</summary>
    public const long DefaultMaxFileBytes = 64L * 1024 * 1024;

    // Room in a body for what is not an object: the place's id, position and author, and the JSON around them.
    private const int EnvelopeBytes = 4096;

    private const string FilePrefix = "save-";
    private const string FileSuffix = ".json";
    private const string TempSuffix = AtomicFile.TempSuffix;

    /// <summary>The backend client; the live <see cref="PavoroAPI.Instance"/> when not set or gone.</summary>
    public PavoroAPI? api;

    /// <summary>The network indicator; the client's when not set.</summary>
    public UiNetworkStatus? networkStatus;

    /// <summary>Where a new place saved before the first fix takes its position from.</summary>
    public GpsProvider? gps;

    /// <summary>Seconds before the first retry of a failed delivery; each further failure doubles the wait.</summary>
    public float retryDelay = DefaultRetryDelay;

    /// <summary>The longest wait between two tries, seconds.</summary>
    public float maxRetryDelay = DefaultMaxRetryDelay;

    /// <summary>Most objects one request carries; a larger save goes out in several.</summary>
    public int maxObjectsPerRequest = DefaultMaxObjectsPerRequest;

    /// <summary>Largest request body, bytes; a larger save goes out in several requests.</summary>
    public long maxBodyBytes = DefaultMaxBodyBytes;

    /// <summary>Kept files larger than this, bytes, are set aside unread at start.</summary>
    public long maxFileBytes = DefaultMaxFileBytes;

    private readonly List<OutboxEntry> _entries = [];
    private readonly Dictionary<OutboxEntry, int> _failures = [];
    private readonly HashSet<OutboxEntry> _fixWaitLogged = [];
    private string? _folder;
    private bool _opened;
    private long _nextSequence = 1;
    private OutboxEntry? _delivering;
    private int _staleRetries;

    /// <summary>Raised when a new place is found stored on the backend, with the stored record.</summary>
    public event Action<Anchor>? PlaceStored;

    /// <summary>The entries still waiting, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Entries
    {
        get
        {
            Open();
            return _entries;
        }
    }

    /// <summary>The folder the entries are kept in; null when the phone has no data folder (entries then live in memory only).</summary>
    public string? Folder
    {
        get
        {
            Open();
            return _folder;
        }
    }

    /// <summary>A request of an entry is under way.</summary>
    public bool IsDelivering => _delivering is not null;

    /// <summary>The entry of a place, or null when nothing of it waits.</summary>
    public OutboxEntry? Find(string cloudAnchorId)
    {
        Open();
        return _entries.Find(e => string.Equals(e.place.cloudanchor, cloudAnchorId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps a new place for posting: the record the upload built, which this takes over, with every object the place
    /// has (<paramref name="objects"/> are the nodes of its objects, in order) and the deleted ones. Without a fix the
    /// post waits for the first one.
    /// </summary>
    public void SaveNewPlace(AnchorPost place, bool hasFix, IReadOnlyList<(Node Node, SceneObjectPost Object, bool Changed)> objects, IReadOnlyList<(Node Node, string DbId)> deleted)
    {
        ArgumentNullException.ThrowIfNull(place);
        var entry = Find(place.cloudanchor);
        if (entry is null)
        {
            // The items carry the objects; the place keeps the rest.
            place.objects = null;
            entry = NewEntry(place);
            entry.isNew = true;
        }

        if (!entry.positioned && hasFix)
        {
            SetPosition(entry, place.coordinates, place.altitude, place.horizontalaccuracy, place.verticalaccuracy);
        }

        Merge(entry, objects, deleted);
    }

    /// <summary>Keeps the changes of a stored place: new and changed objects, and the deleted ones.</summary>
    public void SaveChanges(string cloudAnchorId, Vector2 coordinates, IReadOnlyList<(Node Node, SceneObjectPost Object, bool Changed)> objects, IReadOnlyList<(Node Node, string DbId)> deleted)
    {
        ArgumentException.ThrowIfNullOrEmpty(cloudAnchorId);
        var entry = Find(cloudAnchorId) ?? NewEntry(new AnchorPost { cloudanchor = cloudAnchorId });
        if (!entry.positioned)
        {
            entry.place.coordinates = [coordinates.X, coordinates.Y];
            entry.positioned = true;
        }

        Merge(entry, objects, deleted);
    }

    /// <summary>Reads what the last run left, so that it goes out from the first frame on.</summary>
    protected override void Start()
    {
        Open();
        if (_entries.Count > 0)
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"{_entries.Count} kept save(s) wait to be sent."), this);
        }
    }

    /// <summary>Every frame while no request is under way: sends the first entry whose wait is over.</summary>
    protected override void Update() => DeliverNext();

    private void DeliverNext()
    {
        if (_delivering is not null || Scene is null)
        {
            return;
        }

        Open();
        var now = Now();
        foreach (var entry in _entries)
        {
            if (entry.retryAt > now || (!entry.positioned && !TakeFix(entry)))
            {
                continue;
            }

            _delivering = entry;
            _staleRetries = 0;
            Status()?.ShowProcessing();
            Next(entry);
            return;
        }
    }

    private static bool Same(SceneObjectPost a, SceneObject b) => Same(a, b.prefabid, b.position, b.rotation, b.scale, b.color, b.author);

    private static bool Same(SceneObjectPost a, SceneObjectPost b) => Same(a, b.prefabid, b.position, b.rotation, b.scale, b.color, b.author);

    private static bool Same(SceneObjectPost a, string prefabid, float[] position, float[] rotation, float[] scale, string color, string author) =>
        string.Equals(a.prefabid, prefabid, StringComparison.Ordinal)
        && a.position.AsSpan().SequenceEqual(position)
        && a.rotation.AsSpan().SequenceEqual(rotation)
        && a.scale.AsSpan().SequenceEqual(scale)
        && string.Equals(a.color, color, StringComparison.Ordinal)
        && string.Equals(a.author, author, StringComparison.Ordinal);

    private static SceneObject Stored(OutboxItem item) => new()
    {
        _id = item._id,
        prefabid = item.@object.prefabid,
        position = item.@object.position,
        rotation = item.@object.rotation,
        scale = item.@object.scale,
        color = item.@object.color,
        author = item.@object.author,
    };

    private static void SetPosition(OutboxEntry entry, float[] coordinates, float altitude, float horizontal, float vertical)
    {
        entry.place.coordinates = [coordinates[0], coordinates[1]];
        entry.place.altitude = altitude;
        entry.place.horizontalaccuracy = horizontal;
        entry.place.verticalaccuracy = vertical;
        entry.positioned = true;
    }

    private OutboxEntry NewEntry(AnchorPost place)
    {
        Open();
        var entry = new OutboxEntry { sequence = _nextSequence++, place = place };
        _entries.Add(entry);
        return entry;
    }

    /// <summary>Takes the save's objects into the entry: a known object gets its latest values, a new or changed one becomes an item.</summary>
    private void Merge(OutboxEntry entry, IReadOnlyList<(Node Node, SceneObjectPost Object, bool Changed)> objects, IReadOnlyList<(Node Node, string DbId)> deleted)
    {
        foreach (var (node, values, changed) in objects)
        {
            var item = ItemOf(entry, node);
            if (item is not null)
            {
                if (changed || entry.isNew)
                {
                    item.@object = values;
                }

                continue;
            }

            var id = node.GetComponent<PavoroObject>()?.dbId ?? string.Empty;
            if (id.Length > 0 && !changed)
            {
                continue;
            }

            entry.items.Add(new OutboxItem { key = string.Create(CultureInfo.InvariantCulture, $"o{entry.nextKey++}"), _id = id, @object = values, node = node });
        }

        foreach (var (node, dbId) in deleted)
        {
            var item = ItemOf(entry, node);
            if (item is not null)
            {
                entry.items.Remove(item);
                if (item._id.Length > 0)
                {
                    AddDelete(entry, item._id);
                }
                else if (item.sent is not null)
                {
                    entry.retracted.Add(item.sent);
                }

                continue;
            }

            if (!string.IsNullOrEmpty(dbId))
            {
                AddDelete(entry, dbId);
            }
        }

        // A save by the user is worth a try at once, whatever the last failure said.
        entry.retryAt = 0;
        if (entry.IsDone && !ReferenceEquals(_delivering, entry))
        {
            Complete(entry);
            return;
        }

        Persist(entry);
        DeliverNext();
    }

    private static OutboxItem? ItemOf(OutboxEntry entry, Node node) => entry.items.Find(i => ReferenceEquals(i.node, node));

    private static void AddDelete(OutboxEntry entry, string id)
    {
        if (!entry.deletes.Contains(id))
        {
            entry.deletes.Add(id);
        }
    }

    private bool TakeFix(OutboxEntry entry)
    {
        if (!GpsProvider.TryGetFix(gps, out var fix))
        {
            if (_fixWaitLogged.Add(entry))
            {
                Log.Log(gps is null
                    ? "The new place " + entry.place.cloudanchor + " waits to be saved: there is no GPS provider to give its position."
                    : "The new place " + entry.place.cloudanchor + " waits for a GPS fix before it is saved.", this);
            }

            return false;
        }

        SetPosition(entry, [fix.latitude, fix.longitude], fix.altitude, fix.horizontalAccuracy, fix.verticalAccuracy);
        _fixWaitLogged.Remove(entry);
        Persist(entry);
        return true;
    }

    /// <summary>Sends what the entry needs next, or ends the delivery when nothing is left.</summary>
    private void Next(OutboxEntry entry)
    {
        if (!ReferenceEquals(_delivering, entry) || !_entries.Contains(entry))
        {
            _delivering = null;
            return;
        }

        if (entry.IsDone)
        {
            Complete(entry);
            return;
        }

        if (!IsFinite(entry))
        {
            // JSON has no form for these numbers: no try would ever be written, let alone taken.
            Reject(entry, "it holds a position, rotation, scale or coordinate that is not a finite number");
            return;
        }

        var client = Client();
        if (client is null)
        {
            Failed(entry, "Error: The backend client is not running.", 0);
            return;
        }

        if (entry.isNew)
        {
            Post(client, entry);
        }
        else if (entry.check || entry.retracted.Count > 0)
        {
            Fetch(client, entry, conflict: false);
        }
        else if (entry.deletes.Count > 0)
        {
            Delete(client, entry);
        }
        else if (entry.items.Exists(static i => i._id.Length > 0))
        {
            Update(client, entry);
        }
        else
        {
            Add(client, entry);
        }
    }

    private void Post(PavoroAPI client, OutboxEntry entry)
    {
        // The place goes out with as many objects as one request takes; the rest follow as adds.
        if (Chunk(entry, entry.items, static i => Size(i.@object)) is not { } chunk)
        {
            return;
        }

        var items = Sending(entry, chunk);
        var post = entry.place;

        // The body is written before PostAnchor returns: the kept place carries this try's objects only meanwhile.
        post.objects = [.. items.Select(static i => i.@object)];
        try
        {
            client.PostAnchor(post, Posted(client, entry, items));
        }
        finally
        {
            post.objects = null;
        }
    }

    private Action<Anchor?, string?, int> Posted(PavoroAPI client, OutboxEntry entry, List<OutboxItem> items) => (reply, error, status) =>
    {
        if (!Exists)
        {
            return;
        }

        if (reply is not null)
        {
            Log.LogWarning(reply.cloudanchor, this);
            entry.isNew = false;
            entry.check = false;
            var stored = reply.objects ?? [];
            if (stored.Length == items.Count)
            {
                for (var i = 0; i < items.Count; i++)
                {
                    Landed(entry, items[i], stored[i]._id);
                }
            }
            else
            {
                entry.check = true;
            }

            Persist(entry);
            PlaceStored?.Invoke(reply);
            Next(entry);
        }
        else if (status == 409)
        {
            // An earlier try was stored although its answer never came: the place is read back instead.
            Log.Log("The place " + entry.place.cloudanchor + " is stored already; reading it back.", this);
            Fetch(client, entry, conflict: true);
        }
        else
        {
            Log.LogError(error ?? "Error", this);
            Failed(entry, error, status);
        }
    };

    private void Add(PavoroAPI client, OutboxEntry entry)
    {
        if (Chunk(entry, entry.items.FindAll(static i => i._id.Length == 0), static i => Size(i.@object)) is not { } chunk)
        {
            return;
        }

        var items = Sending(entry, chunk);
        var body = new SceneObjectEntriesPost { objects = [.. items.Select(static i => i.@object)] };
        client.AddObjects(body, entry.place.cloudanchor, Answered(entry, placeFullRejects: true, reply =>
        {
            // The added objects come last, in the order sent; anything else means the place changed meanwhile.
            var stored = reply.objects ?? [];
            var first = stored.Length - items.Count;
            var matches = first >= 0;
            for (var i = 0; matches && i < items.Count; i++)
            {
                matches = Same(items[i].sent!, stored[first + i]);
            }

            if (matches)
            {
                for (var i = 0; i < items.Count; i++)
                {
                    Landed(entry, items[i], stored[first + i]._id);
                }
            }
            else
            {
                entry.check = true;
            }
        }));
    }

    private void Update(PavoroAPI client, OutboxEntry entry)
    {
        if (Chunk(entry, entry.items.FindAll(static i => i._id.Length > 0), static i => Size(Stored(i))) is not { } chunk)
        {
            return;
        }

        var items = Sending(entry, chunk);
        var body = new SceneObjectEntries { objects = [.. items.Select(Stored)] };
        client.UpdateObjects(body, entry.place.cloudanchor, Answered(entry, placeFullRejects: false, _ =>
        {
            foreach (var item in items)
            {
                // Changed again while the request was under way: the newer values still go out.
                if (item.sent is not null && Same(item.@object, item.sent))
                {
                    entry.items.Remove(item);
                }

                item.sent = null;
            }
        }));
    }

    private void Delete(PavoroAPI client, OutboxEntry entry)
    {
        if (Chunk(entry, entry.deletes, static id => Size(new SceneObject { _id = id })) is not { } ids)
        {
            return;
        }

        Count(entry);
        var body = new SceneObjectEntries { objects = [.. ids.Select(static id => new SceneObject { _id = id })] };
        client.DeleteObjects(body, entry.place.cloudanchor, Answered(entry, placeFullRejects: false, _ => entry.deletes.RemoveAll(ids.Contains)));
    }

    /// <summary>
    /// The callback of a change request: on success <paramref name="stored"/> takes the answer in and the entry goes
    /// on. With <paramref name="placeFullRejects"/> a conflict (an add past what one place holds) keeps the rest aside.
    /// </summary>
    private Action<Anchor?, string?, int> Answered(OutboxEntry entry, bool placeFullRejects, Action<Anchor> stored) => (reply, error, status) =>
    {
        if (!Exists)
        {
            return;
        }

        if (reply is null && placeFullRejects && status == 409)
        {
            foreach (var item in entry.items)
            {
                item.sent = null;
            }

            Reject(entry, error ?? "the place is full");
            return;
        }

        if (reply is null)
        {
            Log.Log(error ?? "Error", this);
            Failed(entry, error, status);
            return;
        }

        Log.Log(reply.cloudanchor, this);
        stored(reply);
        Persist(entry);
        Next(entry);
    };

    /// <summary>Reads the stored place back and works out what is still missing from it.</summary>
    private void Fetch(PavoroAPI client, OutboxEntry entry, bool conflict)
    {
        var c = entry.place.coordinates;
        client.GetAnchorEntriesAtLocation(c[0], c[1], (reply, error, status) =>
        {
            if (!Exists)
            {
                return;
            }

            if (reply is null)
            {
                Failed(entry, error, status);
                return;
            }

            var place = Array.Find(reply.anchors ?? [], a => string.Equals(a?.cloudanchor, entry.place.cloudanchor, StringComparison.Ordinal));
            if (place is not null)
            {
                Reconcile(entry, place);
                Persist(entry);
                Next(entry);
            }
            else if (entry.isNew && !conflict)
            {
                entry.check = false;
                Next(entry);
            }
            else if (entry.isNew)
            {
                Failed(entry, "Error: The backend has the place " + entry.place.cloudanchor + " but does not list it near its position.", 0);
            }
            else
            {
                Reject(entry, "the backend no longer has the place");
            }
        });
    }

    /// <summary>
    /// Compares the entry with the stored place: objects stored as they are wanted are done, objects of an unanswered
    /// request that did land get their ids, wanted objects that the place lost are added again, and deletions of
    /// objects already gone are dropped.
    /// </summary>
    private void Reconcile(OutboxEntry entry, Anchor place)
    {
        var wasNew = entry.isNew;
        entry.isNew = false;
        entry.check = false;
        var stored = place.objects ?? [];
        var byId = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in stored)
        {
            if (o is not null)
            {
                byId.TryAdd(o._id, o);
            }
        }

        var claimed = new HashSet<string>(entry.deletes, StringComparer.Ordinal);
        foreach (var item in entry.items)
        {
            if (item._id.Length > 0)
            {
                claimed.Add(item._id);
            }
        }

        foreach (var item in entry.items.ToList())
        {
            if (item._id.Length == 0)
            {
                continue;
            }

            item.sent = null;
            if (!byId.TryGetValue(item._id, out var o))
            {
                // Someone removed it while this phone changed it: the change wins and the object comes back.
                AssignId(item, string.Empty);
            }
            else if (Same(item.@object, o))
            {
                entry.items.Remove(item);
            }
        }

        foreach (var item in entry.items.ToList())
        {
            if (item._id.Length > 0)
            {
                continue;
            }

            if (Claim(stored, claimed, item.@object) is { } landed)
            {
                AssignId(item, landed._id);
                entry.items.Remove(item);
            }
            else if (item.sent is not null && Claim(stored, claimed, item.sent) is { } older)
            {
                AssignId(item, older._id);
            }

            item.sent = null;
        }

        foreach (var values in entry.retracted)
        {
            if (Claim(stored, claimed, values) is { } landed)
            {
                AddDelete(entry, landed._id);
            }
        }

        entry.retracted.Clear();
        entry.deletes.RemoveAll(id => !byId.ContainsKey(id));
        if (wasNew)
        {
            PlaceStored?.Invoke(place);
        }
    }

    private static SceneObject? Claim(SceneObject[] stored, HashSet<string> claimed, SceneObjectPost values)
    {
        foreach (var o in stored)
        {
            if (o is not null && !claimed.Contains(o._id) && Same(values, o))
            {
                claimed.Add(o._id);
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// The leading values that one request can carry: at most <see cref="maxObjectsPerRequest"/>, their JSON within
    /// <see cref="maxBodyBytes"/>. Null, with the entry set aside, when even the first is larger than a body may be.
    /// </summary>
    private List<T>? Chunk<T>(OutboxEntry entry, List<T> values, Func<T, long> size)
    {
        var budget = maxBodyBytes - EnvelopeBytes;
        var chunk = new List<T>(Math.Min(values.Count, Math.Max(1, maxObjectsPerRequest)));
        long used = 0;
        foreach (var value in values)
        {
            if (chunk.Count >= Math.Max(1, maxObjectsPerRequest))
            {
                break;
            }

            // One more for the comma between two objects.
            var bytes = size(value) + 1;
            if (used + bytes > budget)
            {
                if (chunk.Count == 0)
                {
                    Reject(entry, string.Create(CultureInfo.InvariantCulture, $"one of its objects takes {bytes} bytes, more than a request of {maxBodyBytes} bytes can carry"));
                    return null;
                }

                break;
            }

            chunk.Add(value);
            used += bytes;
        }

        return chunk;
    }

    private static long Size(SceneObjectPost o) => JsonSerializer.SerializeToUtf8Bytes(o, BackendJsonContext.Default.SceneObjectPost).LongLength;

    private static long Size(SceneObject o) => JsonSerializer.SerializeToUtf8Bytes(o, BackendJsonContext.Default.SceneObject).LongLength;

    private static bool IsFinite(OutboxEntry entry) =>
        Finite(entry.place.coordinates)
        && float.IsFinite(entry.place.altitude) && float.IsFinite(entry.place.horizontalaccuracy) && float.IsFinite(entry.place.verticalaccuracy)
        && entry.items.TrueForAll(static i => IsFinite(i.@object))
        && entry.retracted.TrueForAll(IsFinite);

    private static bool IsFinite(SceneObjectPost o) => Finite(o.position) && Finite(o.rotation) && Finite(o.scale);

    private static bool Finite(float[] values) => Array.TrueForAll(values, float.IsFinite);

    /// <summary>Marks the items as sent and counts the attempt; the entry is written before the request goes out.</summary>
    private List<OutboxItem> Sending(OutboxEntry entry, List<OutboxItem> items)
    {
        var sending = items.ToList();
        foreach (var item in sending)
        {
            item.sent = item.@object;
        }

        Count(entry);
        return sending;
    }

    private void Count(OutboxEntry entry)
    {
        entry.attempts++;
        Persist(entry);
    }

    /// <summary>The backend stored an item under this id; an item deleted or changed meanwhile still needs its delete or update.</summary>
    private static void Landed(OutboxEntry entry, OutboxItem item, string id)
    {
        var sent = item.sent;
        item.sent = null;
        if (!entry.items.Contains(item))
        {
            // Deleted while its add was under way: now that it has an id it can be deleted by it.
            if (sent is not null)
            {
                entry.retracted.Remove(sent);
            }

            AddDelete(entry, id);
            return;
        }

        AssignId(item, id);
        if (sent is not null && Same(item.@object, sent))
        {
            entry.items.Remove(item);
        }
    }

    private static void AssignId(OutboxItem item, string id)
    {
        item._id = id;
        if (item.node is { Exists: true } node && node.GetComponent<PavoroObject>() is { } marker)
        {
            marker.dbId = id;
        }
    }

    private void Failed(OutboxEntry entry, string? error, int status)
    {
        var text = error ?? "Error";
        if (status is >= 400 and < 500 and not (404 or 408 or 409 or 429))
        {
            Reject(entry, text);
            return;
        }

        entry.check = true;
        if (status == 404 && _staleRetries++ < 1)
        {
            // The place changed under this save (an object it names is gone): read it back and go on.
            Persist(entry);
            Next(entry);
            return;
        }

        var failures = _failures.GetValueOrDefault(entry) + 1;
        _failures[entry] = failures;
        var delay = Math.Min(maxRetryDelay, retryDelay * Math.Pow(2, Math.Min(failures - 1, 30)));
        entry.retryAt = Now() + delay;
        Persist(entry);
        Log.LogWarning(string.Create(CultureInfo.InvariantCulture, $"The save of place {entry.place.cloudanchor} has not reached the backend ({text}); it is kept and sent again in {delay:0.##} s."), this);
        Status()?.ShowError();
        _delivering = null;
    }

    /// <summary>The backend will never take the entry as it is: it is kept aside, not sent again.</summary>
    private void Reject(OutboxEntry entry, string reason)
    {
        var kept = MoveAside(entry);
        Forget(entry);
        Log.LogError($"The backend refused the save of place {entry.place.cloudanchor} ({reason}); it is not sent again" + (kept is null ? "." : $" and is kept in {kept}."), this);
        Status()?.ShowError();
        _delivering = null;
    }

    private void Complete(OutboxEntry entry)
    {
        var path = PathOf(entry);
        if (path is not null)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.LogError($"The delivered save {path} cannot be removed: {e.Message}", this);
            }
        }

        var wasDelivering = ReferenceEquals(_delivering, entry);
        Forget(entry);
        if (wasDelivering)
        {
            Status()?.ShowDone();
            _delivering = null;
        }
    }

    private void Forget(OutboxEntry entry)
    {
        _entries.Remove(entry);
        _failures.Remove(entry);
        _fixWaitLogged.Remove(entry);
    }

    private PavoroAPI? Client() => PavoroAPI.Live(api);

    private UiNetworkStatus? Status()
    {
        var status = Component.IsAlive(networkStatus) ? networkStatus : Client()?.networkStatus;
        return Component.IsAlive(status) ? status : null;
    }

    private double Now() => Scene?.Time.RealTime ?? 0;

    private string? PathOf(OutboxEntry entry) =>
        _folder is null ? null : Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{entry.sequence:D6}{FileSuffix}"));

    /// <summary>Writes the entry whole or not at all: a temporary file, flushed, then renamed over the old one.</summary>
    private void Persist(OutboxEntry entry)
    {
        var path = PathOf(entry);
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
            Log.LogError($"The save of place {entry.place.cloudanchor} cannot be kept in {path}: {e.Message}; it is sent from memory.", this);
        }
    }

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
                _nextSequence = Math.Max(_nextSequence, entry.sequence + 1);
            }
        }

        _entries.Sort(static (a, b) => a.sequence.CompareTo(b.sequence));
    }

    private OutboxEntry? Read(string file)
    {
        var name = Path.GetFileName(file);
        if (TooLarge(file) is { } length)
        {
            SetAside(file, ".too-large", string.Create(CultureInfo.InvariantCulture, $"The kept save {file} takes {length} bytes, more than {maxFileBytes} a save may; it is kept as {{0}} unread and not sent."));
            return null;
        }

        try
        {
            var entry = JsonSerializer.Deserialize(File.ReadAllText(file), OutboxJsonContext.Default.OutboxEntry);
            var expected = string.Create(CultureInfo.InvariantCulture, $"{FilePrefix}{entry?.sequence:D6}{FileSuffix}");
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

        SetAside(file, ".unreadable", $"The kept save {file} is not a save of this app; it is kept as {{0}} and not sent.");
        return null;
    }

    /// <summary>Renames a kept file that is not sent, so that it stays for a person to look at and is not read again.</summary>
    private void SetAside(string file, string suffix, string message)
    {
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

    private static bool IsWhole(OutboxEntry entry) =>
        entry.version == OutboxEntry.CurrentVersion
        && entry.place is { cloudanchor.Length: > 0 }
        && (entry.positioned ? entry.place.coordinates is { Length: 2 } : entry.isNew)
        && entry.items is not null && entry.items.TrueForAll(static i => i is not null && i.key is not null && i._id is not null && IsWhole(i.@object) && (i.sent is null || IsWhole(i.sent)))
        && entry.deletes is not null && entry.deletes.TrueForAll(static id => !string.IsNullOrEmpty(id))
        && entry.retracted is not null && entry.retracted.TrueForAll(IsWhole);

    private static bool IsWhole(SceneObjectPost? o) =>
        o is { prefabid: not null, color: not null, author: not null, position.Length: 3, rotation.Length: 4, scale.Length: 3 };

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
