using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;

namespace Pavoro.Anchors;

/// <summary>A saved place; its identity is its cloud anchor id.</summary>
public sealed class PavoroCloudAnchor : IEquatable<PavoroCloudAnchor>
{
    public readonly string cloudAnchorId;

    /// <summary>x = latitude, y = longitude, in degrees.</summary>
    public Vector2 coordinates;

    private readonly string author;
    private readonly DateTime date;

    public List<PavoroSceneObject> sceneDescription;

    private PavoroAnchorState state;

    /// <summary>The backend's id of the record; non-empty once the place exists on the backend.</summary>
    public string dbId;

    /// <summary>The compass-bar marker of this place, once the compass bar made one.</summary>
    public Image? image;

    public float horizontalAccuracy;

    /// <summary>The tracked cloud anchor in the camera world, once the place is resolved and recreated.</summary>
    public ICloudAnchor? cloudAnchor;

    private readonly Logger _log;

    /// <summary>
    /// True once the cloud anchor service said the anchor is gone (not found or expired): the place stays
    /// <see cref="PavoroAnchorState.Cached"/> and is not looked for again in this run.
    /// </summary>
    public bool retired;

    /// <summary>Builds a place from a backend record in state <see cref="PavoroAnchorState.Cached"/>.</summary>
    /// <exception cref="ArgumentException">The record lacks what a place needs; see <see cref="FindGap"/>.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PavoroCloudAnchor(Anchor record, Logger? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var gap = FindGap(record);
        if (gap is not null)
        {
            throw new ArgumentException(gap, nameof(record));
        }

        _log = log ?? Logger.Shared;
        cloudAnchorId = record.cloudanchor;
        var c = record.location!.coordinates;
        coordinates = new Vector2(c[0], c[1]);
        dbId = record._id ?? string.Empty;
        author = record.author ?? string.Empty;
        horizontalAccuracy = record.horizontalaccuracy;
        date = ParseDate(record.date, _log, time);
        State = PavoroAnchorState.Cached;
        var objects = record.objects ?? [];
        sceneDescription = new List<PavoroSceneObject>(objects.Length);
        foreach (var o in objects)
        {
            sceneDescription.Add(new PavoroSceneObject(o));
        }
    }

    /// <summary>Writing logs "Anchor id  Old->New", even when the state does not change, then stores it.</summary>
    public PavoroAnchorState State
    {
        get => state;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            _log.Log("Anchor " + cloudAnchorId + "  " + state + "->" + value);
            state = value;
        }
    }

    public string Author => author;

    public DateTime Date => date;

    /// <summary>
    /// Builds a place, or logs a warning naming the place and returns false when the record lacks what a place
    /// needs, so that one broken record does not keep the others of a reply out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryCreate(Anchor? record, [NotNullWhen(true)] out PavoroCloudAnchor? place, Logger? log = null, TimeProvider? time = null)
    {
        var gap = FindGap(record);
        if (gap is not null)
        {
            (log ?? Logger.Shared).LogWarning($"Skipped place '{record?.cloudanchor}' (record '{record?._id}'): {gap}.");
            place = null;
            return false;
        }

        place = new PavoroCloudAnchor(record!, log, time);
        return true;
    }

    /// <summary>What keeps the record from becoming a place, or null when nothing does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? FindGap(Anchor? record)
    {
        if (record is null)
        {
            return "the record is null";
        }

        if (record.cloudanchor is null)
        {
            return "it has no cloud anchor id";
        }

        var count = record.location?.coordinates?.Length ?? 0;
        if (count < 2)
        {
            return $"it has {count} coordinates, needs 2";
        }

        if (!PavoroSceneObject.AllFinite(record.location!.coordinates!, 2))
        {
            return "its coordinates are out of range";
        }

        foreach (var o in record.objects ?? [])
        {
            var objectGap = PavoroSceneObject.FindGap(o);
            if (objectGap is not null)
            {
                return objectGap;
            }
        }

        return null;
    }

    /// <summary>Takes the stored content of a newer record of this place, so that a later recreation uses it.</summary>
    public void TakeNewerRecord(PavoroCloudAnchor newer)
    {
        ArgumentNullException.ThrowIfNull(newer);
        sceneDescription = newer.sceneDescription;
        coordinates = newer.coordinates;
        horizontalAccuracy = newer.horizontalAccuracy;
        if (string.IsNullOrEmpty(dbId))
        {
            dbId = newer.dbId;
        }
    }

    public bool Equals(PavoroCloudAnchor? other) => other is not null && string.Equals(cloudAnchorId, other.cloudAnchorId, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PavoroCloudAnchor other && Equals(other);

    public override int GetHashCode() => string.IsNullOrEmpty(cloudAnchorId) ? 0 : cloudAnchorId.GetHashCode(StringComparison.Ordinal);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Anchor {cloudAnchorId} ({coordinates.X}, {coordinates.Y}) {state}, {sceneDescription.Count} objects");

    /// <summary>An unreadable date becomes the current time of <paramref name="time"/> (the phone's calendar); without one, the Unix epoch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static DateTime ParseDate(string? text, Logger log, TimeProvider? time)
    {
        if (text is not null
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var parsed))
        {
            return parsed;
        }

        log.LogWarning("The Time could not be parsed from: " + text);
        return time?.GetLocalNow().DateTime ?? DateTime.UnixEpoch;
    }
}
