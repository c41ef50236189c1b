using System.Buffers;

namespace Pavoro.Server.Storage;

/// <summary>Saved places and their objects. Every call is one transaction; the store keeps no place in memory between calls.</summary>
public interface IAnchorStore : IAsyncDisposable
{
    /// <summary>Where the places are kept, for the log: the full path of the file or the database and its server.</summary>
    string Where { get; }

    /// <summary>Creates the schema when it is missing and brings one of an earlier version up to date.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Whether the database answers a trivial query now; false when it cannot be reached.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancellationToken);

    /// <summary>Writes the JSON array of the places within the radius, nearest first, at most <paramref name="limit"/>.</summary>
    Task WriteNearAsync(double latitude, double longitude, double radiusMeters, int limit, IBufferWriter<byte> reply, CancellationToken cancellationToken);

    /// <summary>
    /// Chooses the places of a near reply from their versions and sizes alone, in a snapshot kept until the reply is
    /// disposed; the reply's pieces are read only when it is written.
    /// </summary>
    Task<NearReply> OpenNearAsync(NearQuery query, CancellationToken cancellationToken);

    /// <summary>Deletes up to <paramref name="count"/> of the places stored before the date text, oldest first; returns how many went.</summary>
    Task<int> DeleteStoredBeforeAsync(string storedBefore, int count, CancellationToken cancellationToken);

    /// <summary>Stores a new place; false when a place with its cloud anchor id exists already.</summary>
    Task<bool> CreateAsync(NewPlace place, CancellationToken cancellationToken);

    /// <summary>
    /// Applies the change to the objects of the place with that cloud anchor id and, when it is done, writes the place's
    /// JSON as it is after the change; a refused change leaves everything as it was and writes nothing.
    /// </summary>
    Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectChange change, int maxObjectsPerPlace, IBufferWriter<byte> reply, CancellationToken cancellationToken);

    /// <summary>As the other overload; a change that would make the place's stored bytes larger than <paramref name="maxPlaceBytes"/> is refused too.</summary>
    Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectChange change, int maxObjectsPerPlace, long maxPlaceBytes, IBufferWriter<byte> reply, CancellationToken cancellationToken);
}
