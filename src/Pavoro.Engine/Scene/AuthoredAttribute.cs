namespace Pavoro.Engine;

/// <summary>
/// Marks a non-public field of a component as authored data, so that every copy of a template takes its value;
/// typically the backing field of a property whose setter checks the value. See <see cref="Component"/> for the rule.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class AuthoredAttribute : Attribute
{
}
