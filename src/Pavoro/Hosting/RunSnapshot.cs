using Pavoro.Engine;
using Pavoro.UI;

namespace Pavoro.Hosting;

/// <summary>What a dump holds: the device pose, the placed and recreated objects, the known places, and how saving goes.</summary>
public sealed record RunSnapshot(long Frame, double Time, Pose Device, IReadOnlyList<ObjectSnapshot> Objects, IReadOnlyList<PlaceSnapshot> Places, SaveProgress? Saving = null);
