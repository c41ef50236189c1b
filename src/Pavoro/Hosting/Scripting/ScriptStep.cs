using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>One checked script line: its verb, numbers and words, and the earliest app time it may start at.</summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, float[] Numbers, string[] Words, double? At = null)
{
    /// <summary>
    /// The seconds the step lasts when the line alone tells: its own duration, or the default of a walk, turn, orbit
    /// or gesture. Null for a look without a duration (it depends on where the device faces) and for an until.
    /// </summary>
    public float? Seconds => Verb switch
    {
        ScriptVerb.Wait => Numbers[0],
        ScriptVerb.Walk => Number(2, new Vector2(Numbers[0], Numbers[1]).Length() / ScriptRunner.WalkSpeed),
        ScriptVerb.Turn => Number(2, MathF.Max(MathF.Abs(Numbers[0]), MathF.Abs(Number(1, 0))) / ScriptRunner.TurnSpeed),
        ScriptVerb.Look => Numbers.Length > 3 ? Numbers[3] : null,
        ScriptVerb.Orbit => Number(5, MathF.Abs(Numbers[4]) * Rotations.Deg2Rad * Numbers[3] / ScriptRunner.WalkSpeed),
        ScriptVerb.Drag or ScriptVerb.DragNode => Number(4, ScriptRunner.GestureSeconds),
        ScriptVerb.Pinch => Number(3, ScriptRunner.GestureSeconds),
        ScriptVerb.UntilLog or ScriptVerb.UntilPlaces => null,
        _ => 0f,
    };

    public float Number(int index, float fallback) => index < Numbers.Length ? Numbers[index] : fallback;
}
