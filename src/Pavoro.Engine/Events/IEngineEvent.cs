namespace Pavoro.Engine;

/// <summary>What the scene needs of any event field of a component: where it reports, and its copy for a template instance.</summary>
internal interface IEngineEvent
{
    Logger? Log { get; set; }

    /// <summary>A new event of the same type with the persistent listeners, rebound to the copy; no run-time listeners.</summary>
    IEngineEvent CopyFor(CloneContext context);
}
