using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>Saved places and their objects. Every call is one transaction; the store keeps no state between calls.</summary>
public interface IAnchorStore : IAsyncDisposable
{
    /// <summary>Creates the schema when it is missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Places within the radius, nearest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<Anchor>> FindNearAsync(double latitude, double longitude, double radiusMeters, int limit, CancellationToken cancellationToken);

    /// <summary>Stores a new place; null when a place with its cloud anchor id exists already.</summary>
    Task<Anchor?> CreateAsync(Anchor place, CancellationToken cancellationToken);

    /// <summary>Replaces the objects of the place with that cloud anchor id by what <paramref name="edit"/> makes of them.</summary>
    Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectEdit edit, CancellationToken cancellationToken);
}
