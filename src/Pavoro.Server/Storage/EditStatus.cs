namespace Pavoro.Server.Storage;

public enum EditStatus
{
    Done,
    PlaceNotFound,
    ObjectNotFound,

    /// <summary>The objects to add would take the place over its limit.</summary>
    PlaceFull,

    /// <summary>The change would take the place's stored bytes over their limit.</summary>
    PlaceTooLarge,
}
