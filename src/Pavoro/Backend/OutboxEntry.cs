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

    /// <summary>The place as the upload built it, taken over as it goes out; the items carry its objects.</summary>
    [JsonIgnore]
    public AnchorPost place = new();

    /// <summary>The place's coordinates are known; a new place saved before the first GPS fix waits for one.</summary>
    [JsonIgnore]
    public bool positioned;

    // The file keeps the place's fields at its top level, as it always has.
    [JsonPropertyName("cloudanchor")]
    public string CloudAnchor { get => place.cloudanchor; set => place.cloudanchor = value; }

    /// <summary>The place is not known to be on the backend yet: it is posted as a whole.</summary>
    public bool isNew;

    /// <summary>Latitude, longitude in degrees; null while a new place waits for a GPS fix.</summary>
    [JsonPropertyName("coordinates")]
    public float[]? Coordinates
    {
        get => positioned ? place.coordinates : null;
        set
        {
            positioned = value is not null;
            place.coordinates = value ?? [0f, 0f];
        }
    }

    [JsonPropertyName("altitude")]
    public float Altitude { get => place.altitude; set => place.altitude = value; }

    [JsonPropertyName("horizontalaccuracy")]
    public float HorizontalAccuracy { get => place.horizontalaccuracy; set => place.horizontalaccuracy = value; }

    [JsonPropertyName("verticalaccuracy")]
    public float VerticalAccuracy { get => place.verticalaccuracy; set => place.verticalaccuracy = value; }

    [JsonPropertyName("author")]
    public string Author { get => place.author; set => place.author = value; }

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
