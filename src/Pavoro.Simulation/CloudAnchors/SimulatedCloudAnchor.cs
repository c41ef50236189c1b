using Pavoro.Engine.Platform;
using Pavoro.Simulation.Ar;

namespace Pavoro.Simulation.CloudAnchors;

/// <summary>One host or resolve operation; the service moves it on once per frame.</summary>
public sealed class SimulatedCloudAnchor : ICloudAnchor
{
    internal SimulatedCloudAnchor(bool hosting, string? cloudAnchorId)
    {
        IsHosting = hosting;
        CloudAnchorId = cloudAnchorId;
    }

    public bool IsHosting { get; }

    public CloudAnchorState State { get; internal set; } = CloudAnchorState.InProgress;

    public string? CloudAnchorId { get; internal set; }

    public Node? Node { get; internal set; }

    /// <summary>The stored place: the hosted pose, or the pose found when resolving.</summary>
    public Pose? WorldPose { get; internal set; }

    internal float Elapsed { get; set; }

    internal float LookedAt { get; set; }

    internal int LifetimeDays { get; init; }

    internal SimulatedAnchor? LocalAnchor { get; init; }

    /// <summary>The id a hosting will store under; drawn once, so that a busy store does not use up ids.</summary>
    internal string? PlannedId { get; set; }

    /// <summary>Set once a resolve has found its record.</summary>
    internal StoredCloudAnchor? Record { get; set; }

    public override string ToString() => $"{(IsHosting ? "Hosting" : "Resolving")} {CloudAnchorId ?? "(no id yet)"}: {State}";
}
