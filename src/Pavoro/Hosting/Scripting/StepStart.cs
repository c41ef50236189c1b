using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// What a verb starts its step from: timed steps run from <see cref="Start"/>, waits for a condition from
/// <see cref="Now"/>; the device's pose and facing as the step begins.
/// </summary>
internal readonly record struct StepStart(ScriptStep Step, double Start, double Now, Pose Pose, float Yaw, float Pitch);
