using System.Text.Json.Serialization;
using Pavoro.Contracts;

namespace Pavoro.Backend;

/// <summary>
/// Everything a place still waits for from the backend: for a new place the post of its objects, for a stored one the
/// objects to add or update and the ids to delete. Written to the phone's data folder as it changes.
/// </summary>
public sealed class OutboxEntry
{
    public const int CurrentVersion = 1;

    public int version = CurrentVersion;

    /// <summary>Order of the entries and the number in the file name.</summary>
    public long sequence;

    public string cloudanchor = string.Empty;

    /// <summary>The place is not known to be on the backend yet: it is posted as a whole.</summary>
    public bool isNew;

    /// <summary>Latitude, longitude in degrees; null while a new place waits for a GPS fix.</summary>
    public float[]? coordinates;

    public float altitude;

    public float horizontalaccuracy;

    public float verticalaccuracy;

    public string author = string.Empty;

    public List<OutboxItem> items = [];

    /// <summary>Ids of stored objects the user deleted.</summary>
    public List<string> deletes = [];

    /// <summary>Values of objects deleted before their add was answered: deleted too if they turn out to have landed.</summary>
    public List<SceneObjectPost> retracted = [];

    /// <summary>Requests sent for this entry so far, in every run.</summary>
    public int attempts;

    /// <summary>An earlier request may have landed, or was refused as stale: the backend's place is read before sending more.</summary>
    public bool check;

    public int nextKey;

    /// <summary>Real engine seconds before which the entry is not sent again.</summary>
    [JsonIgnore]
    public double retryAt;

    /// <summary>Nothing is left to send.</summary>
    [JsonIgnore]
    public bool IsDone => !isNew && items.Count == 0 && deletes.Count == 0 && retracted.Count == 0;
}
