using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>What a dump holds: the device pose, the placed and recreated objects, and the known places.</summary>
public sealed record RunSnapshot(long Frame, double Time, Pose Device, IReadOnlyList<ObjectSnapshot> Objects, IReadOnlyList<PlaceSnapshot> Places);
