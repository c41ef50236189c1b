using System.Globalization;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Location;

namespace Pavoro.Backend;

// The delivery loop: one entry at a time, its requests in turn, and the waits after a failure.
public sealed partial class SaveOutbox
{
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
            onDeliveryStarted.Invoke();
            Next(entry);
            return;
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
        onDeliveryFailed.Invoke();
        _delivering = null;
    }

    /// <summary>The backend will never take the entry as it is: it is kept aside, not sent again.</summary>
    private void Reject(OutboxEntry entry, string reason)
    {
        var kept = MoveAside(entry);
        Forget(entry);
        Log.LogError($"The backend refused the save of place {entry.place.cloudanchor} ({reason}); it is not sent again" + (kept is null ? "." : $" and is kept in {kept}."), this);
        onDeliveryFailed.Invoke();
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
            onDelivered.Invoke();
            _delivering = null;
        }
    }
}
