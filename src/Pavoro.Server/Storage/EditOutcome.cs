namespace Pavoro.Server.Storage;

/// <param name="StoredObjects">How many objects the place holds after the change, or before it when it was refused.</param>
/// <param name="StoredBytes">For a change refused as too large: the place's stored bytes before it and what they would have become.</param>
public sealed record EditOutcome(EditStatus Status, int StoredObjects = 0, string? UnknownObjectId = null, (long Before, long After) StoredBytes = default);
