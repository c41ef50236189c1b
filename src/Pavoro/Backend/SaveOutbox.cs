using System.Globalization;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Location;

namespace Pavoro.Backend;

/// <summary>
/// Saves on their way to the backend. A save is written to the phone's data folder before its first request goes out
/// and removed only once the backend has taken all of it; a delivery that fails is tried again, each wait longer than
/// the one before, and whatever still waits when the app starts again goes out then. There is one entry per place: a
/// save of a place whose earlier save still waits joins it. A new place goes out only with a real GPS fix.
/// </summary>
public sealed partial class SaveOutbox : Component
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

    /// <summary>Raised when a save starts on its way to the backend, and again at each retry.</summary>
    public EngineEvent onDeliveryStarted = new();

    /// <summary>Raised when the backend has taken the whole save.</summary>
    public EngineEvent onDelivered = new();

    /// <summary>Raised when a try fails (the save waits for the next) or the backend refuses the save.</summary>
    public EngineEvent onDeliveryFailed = new();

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
        // Asked every frame: a loop, not a capturing predicate.
        foreach (var entry in _entries)
        {
            if (string.Equals(entry.place.cloudanchor, cloudAnchorId, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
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

    private void Forget(OutboxEntry entry)
    {
        _entries.Remove(entry);
        _failures.Remove(entry);
        _fixWaitLogged.Remove(entry);
    }

    private PavoroAPI? Client() => PavoroAPI.Live(api);

    private double Now() => Scene?.Time.RealTime ?? 0;
}
