namespace Pavoro.Simulation.CloudAnchors;

public enum StoreStatus
{
    Ok = 0,

    /// <summary>Another writer holds the store; try again shortly.</summary>
    Busy = 1,

    /// <summary>The store's folder or file cannot be used.</summary>
    Unavailable = 2,

    /// <summary>An anchor with that id is stored already; it is kept and the new one is not added.</summary>
    IdTaken = 3,
}
