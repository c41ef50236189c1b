namespace Pavoro.Engine;

/// <summary>
/// Marks a public field (or, with <c>[field: RunTime]</c>, an auto-property) of a component as working state that a
/// copy of a template does not take: it starts as its initialiser leaves it. See <see cref="Component"/> for the rule.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class RunTimeAttribute : Attribute
{
}
