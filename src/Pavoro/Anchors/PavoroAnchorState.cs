namespace Pavoro.Anchors;

/// <summary>Life-cycle of a saved place; the names appear in log lines.</summary>
public enum PavoroAnchorState
{
    /// <summary>Known from the backend, not yet handed to the cloud anchor service.</summary>
    Cached = 0,

    /// <summary>Handed to the cloud anchor service and being looked for.</summary>
    Resolving = 1,

    /// <summary>Found in the camera world; its scene is placed.</summary>
    Tracked = 2,
}
