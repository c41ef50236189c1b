namespace Pavoro.Server.Storage;

/// <param name="StoredObjects">How many objects the place holds after the change, or before it when it was refused.</param>
public sealed record EditOutcome(EditStatus Status, int StoredObjects = 0, string? UnknownObjectId = null);
