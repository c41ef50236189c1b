using System.Globalization;
using System.Runtime.CompilerServices;
using Pavoro.Backend;
using Pavoro.Catalogue;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Location;

namespace Pavoro.Anchors;

/// <summary>
/// Keeps the shared collection filled with the saved places near the phone: asks the backend at start and then at
/// least <see cref="requestInterval"/> seconds apart, never twice at once, and turns the replies into cached places.
/// When a place's cloud anchor is resolved it marks the place tracked and recreates its stored objects under the
/// anchor's node from the template catalogue, with their stored local pose and colour.
/// </summary>
public sealed partial class AnchorResolver : Component
{
    public const float DefaultRequestInterval = 10f;

    public const int DefaultMaxPlacesPerReply = 500;

    /// <summary>Source of the resolved-anchor event.</summary>
    public CloudAnchorManager? manager;

    /// <summary>Source of the current position.</summary>
    public GpsProvider? gps;

    public CloudAnchorCollection? cloudAnchorCollection;

    /// <summary>The template catalogue the stored objects are recreated from.</summary>
    public PrefabCollection? prefabCollection;

    /// <summary>The backend client; the live <see cref="PavoroAPI.Instance"/> when not set or gone.</summary>
    public PavoroAPI? api;

    /// <summary>Least time in seconds between the starts of two requests.</summary>
    public float requestInterval = DefaultRequestInterval;

    /// <summary>Most places taken from one reply, the nearest to the phone; the rest are left (and counted in the log).</summary>
    public int maxPlacesPerReply = DefaultMaxPlacesPerReply;

    /// <summary>The phone's own unsaved work, which a live update of a tracked place leaves alone.</summary>
    public IUnsavedEdits? unsavedEdits;

    /// <summary>Replies received and not yet turned into places.</summary>
    [RunTime]
    public Queue<AnchorEntries> cachedDbAnchors = new();

    /// <summary>True from the start of a request until its callback.</summary>
    [RunTime]
    public bool isRequesting;

    private float _lastTimeRequested;

    // When the request of each queued reply started, so that a reply older than a save of this phone is not taken for newer.
    private readonly Dictionary<AnchorEntries, float> _requestedAt = new(ReferenceEqualityComparer.Instance);
    private AnchorEntries? _lastReply;

    // Some of the last reply was held back by this phone's unsaved work, so the same reply is worth another look.
    private bool _replyHeldBack;

    // Until the first request has gone out the interval does not hold it back: it waits only for a fix.
    private bool _requestedOnce;
    private bool _waitingForFixLogged;
    private bool _missingApiLogged;
    private TimeProvider? _calendar;

    /// <summary>Engine time at the start of the last request.</summary>
    public float LastTimeRequested => _lastTimeRequested;

    /// <summary>Decodes a stored colour text; grey for an empty or too short text.</summary>
    public static Color FromHexString(string? color) => HexColor.FromHexString(color);

    /// <summary>Asks for the places near the current fix; without a fix (timestamp 0) it waits and says so once.</summary>
    public void RequestFromServer()
    {
        if (!GpsProvider.TryGetFix(gps, out var fix))
        {
            if (!_waitingForFixLogged)
            {
                _waitingForFixLogged = true;
                Log.Log(gps is null
                    ? "No GPS provider is set; nearby places are not asked for."
                    : "Waiting for a GPS fix before asking for nearby places.", this);
            }

            return;
        }

        if (PavoroAPI.Live(api) is not { } client)
        {
            if (!_missingApiLogged)
            {
                _missingApiLogged = true;
                Log.LogWarning("No backend client is running; nearby places are asked for again after the interval.", this);
            }

            // Counted as a request, so that the next try waits for the interval.
            MarkRequestStart();
            return;
        }

        _waitingForFixLogged = false;
        _missingApiLogged = false;
        isRequesting = true;
        MarkRequestStart();
        client.GetAnchorEntriesAtLocation(fix.latitude, fix.longitude, OnAnchorsDownloaded);
    }

    /// <summary>The one callback of every request: queues the reply, or logs the error text.</summary>
    public void OnAnchorsDownloaded(AnchorEntries? anchorEntries, string? error)
    {
        isRequesting = false;
        if (anchorEntries is not null)
        {
            _requestedAt[anchorEntries] = _lastTimeRequested;
            cachedDbAnchors.Enqueue(anchorEntries);
        }

        if (error is not null)
        {
            Log.Log(error, this);
        }
    }

    /// <summary>Turns every queued reply, oldest first, into cached places of the collection.</summary>
    // Optimised from the first call, as is what it calls: the first reply of a run may bring a thousand places into
    // one frame, long before call counting would.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QueCachedAnchors()
    {
        while (cachedDbAnchors.Count > 0)
        {
            var reply = cachedDbAnchors.Dequeue();
            var requestedAt = _requestedAt.Remove(reply, out var at) ? at : float.PositiveInfinity;
            if (cloudAnchorCollection is null || (ReferenceEquals(reply, _lastReply) && !_replyHeldBack))
            {
                // The same reply again (the backend said nothing changed), and nothing of it waits for local work: done.
                continue;
            }

            _lastReply = reply;
            _replyHeldBack = false;
            foreach (var record in Nearest(reply.anchors ?? []))
            {
                // A record that cannot become a whole place is skipped with a warning; the others still enter.
                if (!PavoroCloudAnchor.TryCreate(record, out var place, Log, _calendar))
                {
                    continue;
                }

                if (cloudAnchorCollection.Find(place.cloudAnchorId) is { } known)
                {
                    Refresh(known, place, requestedAt);
                }
                else
                {
                    cloudAnchorCollection.AddAnchor(place);
                }
            }
        }
    }

    /// <summary>Listener of the resolved-anchor event: tracks the matching place and recreates its objects under the anchor.</summary>
    public void RecreateAnchor(ICloudAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        Log.Log("Recreating Anchor", this);
        var place = FindResolving(anchor.CloudAnchorId);
        if (place is null)
        {
            return;
        }

        if (anchor.Node is not { } node || !node.Exists)
        {
            // Nothing to put the objects under: the place stays looked for rather than tracked without its objects.
            Log.LogWarning($"The resolved cloud anchor {anchor.CloudAnchorId} has no node; its place is not recreated.", this);
            return;
        }

        place.State = PavoroAnchorState.Tracked;
        place.cloudAnchor = anchor;
        var attached = node.GetComponent<InSceneObjectCollection>() ?? node.AddComponent<InSceneObjectCollection>();
        foreach (var stored in place.sceneDescription)
        {
            var created = Recreate(stored, node);
            if (created is not null)
            {
                attached.attachedObjects.Add(created);
            }
        }
    }

    /// <summary>Listens for resolved anchors and sends the first request.</summary>
    protected override void Start()
    {
        _calendar = Scene!.Platform.Get<TimeProvider>();
        if (manager is not null)
        {
            manager.onAnchorResolved.AddListener(RecreateAnchor);
        }
        else
        {
            Log.LogWarning($"{nameof(AnchorResolver)} has no {nameof(manager)}; resolved places are not recreated.", this);
        }

        RequestFromServer();
    }

    /// <summary>Every frame: a new request once the interval has passed and none is outstanding, then the queued replies.</summary>
    protected override void Update()
    {
        if (!isRequesting && (!_requestedOnce || Now() - _lastTimeRequested > requestInterval))
        {
            RequestFromServer();
        }

        NoteUnsentSaves();
        QueCachedAnchors();
    }

    protected override void OnDestroy()
    {
        manager?.onAnchorResolved.RemoveListener(RecreateAnchor);
    }

    private static string AddingText(Vector3 v) => AddingText([v.X, v.Y, v.Z]);

    private static string AddingText(Quaternion q) => AddingText([q.X, q.Y, q.Z, q.W]);

    /// <summary>"Adding SceneObject: (a, b, ...)" with the numbers as invariant text, written in one buffer (three lines per recreated object).</summary>
    private static string AddingText(ReadOnlySpan<float> numbers)
    {
        const string Start = "Adding SceneObject: (";
        // The longest float text is 15 characters.
        Span<char> text = stackalloc char[Start.Length + (numbers.Length * 17) + 1];
        Start.CopyTo(text);
        var at = Start.Length;
        for (var i = 0; i < numbers.Length; i++)
        {
            if (i > 0)
            {
                text[at++] = ',';
                text[at++] = ' ';
            }

            at += WriteNumber(numbers[i], text[at..]);
        }

        text[at++] = ')';
        return new string(text[..at]);
    }

    /// <summary>The number's invariant text, as <see cref="float.ToString()"/> gives it; whole numbers (often 0 and 1) take the cheaper integer path.</summary>
    private static int WriteNumber(float number, Span<char> text)
    {
        var whole = MathF.Abs(number) < 1e6f && MathF.Truncate(number) == number && !(number == 0f && float.IsNegative(number));
        var written = 0;
        var fits = whole
            ? ((int)number).TryFormat(text, out written, default, CultureInfo.InvariantCulture)
            : number.TryFormat(text, out written, default, CultureInfo.InvariantCulture);
        return fits ? written : throw new InvalidOperationException("A number did not fit its log text.");
    }

    private float Now() => (float)Scene!.Time.Time;

    private void MarkRequestStart()
    {
        _requestedOnce = true;
        _lastTimeRequested = Now();
    }

    private PavoroCloudAnchor? FindResolving(string? id)
    {
        if (cloudAnchorCollection is null)
        {
            return null;
        }

        foreach (var place in cloudAnchorCollection.GetAnchors(PavoroAnchorState.Resolving))
        {
            if (string.Equals(place.cloudAnchorId, id, StringComparison.Ordinal))
            {
                return place;
            }
        }

        return null;
    }

    // Optimised from the first call: a place's objects are recreated in one burst, before call counting would.
    /// <summary>One stored object under the anchor's node, or null when it is skipped (logged).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node? Recreate(PavoroSceneObject stored, Node anchorNode)
    {
        Log.Log("Adding SceneObject: " + stored.prefabId, this);
        Log.Log(AddingText(stored.position), this);
        Log.Log(AddingText(stored.rotation), this);
        var entry = prefabCollection?.Find(stored.prefabId);
        if (entry is null)
        {
            Log.LogWarning($"Cannot find Prefab in {prefabCollection?.ToString() ?? "(no catalogue)"}: {stored.prefabId}", this);
            return null;
        }

        if (entry.prefab is not { } template || template.GetComponent<Renderer>() is null)
        {
            // Its colour could not be shown or saved again; such a template makes no object at all.
            Log.LogWarning($"Cannot recreate SceneObject {stored.prefabId}: template '{entry.showName}' has no renderer on its root.", this);
            return null;
        }

        // Marked and posed before it wakes: its colliders enter the physics world once, where the object stands.
        var created = Scene!.Instantiate(template, anchorNode.Transform, copy =>
        {
            var marker = copy.GetComponent<PavoroObject>() ?? copy.AddComponent<PavoroObject>();
            Mark(marker, entry, stored);
            var t = copy.Transform;
            t.SetLocalPositionAndRotation(stored.position, stored.rotation);
            t.LocalScale = stored.scale;
        });
        created.GetComponent<Renderer>()!.Material.Color = FromHexString(stored.color);
        return created;
    }

    private static void Mark(PavoroObject marker, PavoroPrefab entry, PavoroSceneObject stored)
    {
        marker.prefabId = entry.uniqueId;
        marker.dbId = stored.dbId;
    }
}
