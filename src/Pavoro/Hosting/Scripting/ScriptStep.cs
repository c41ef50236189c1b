namespace Pavoro.Hosting.Scripting;

/// <summary>One checked script line: its verb, numbers and words, and the earliest app time it may start at.</summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, float[] Numbers, string[] Words, double? At = null)
{
    public float Number(int index, float fallback) => index < Numbers.Length ? Numbers[index] : fallback;
}
