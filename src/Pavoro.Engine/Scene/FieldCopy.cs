using System.Linq.Expressions;
using System.Reflection;

namespace Pavoro.Engine;

/// <summary>Copies one authored field from a template's component to its copy, by the rule of <see cref="CloneContext"/>.</summary>
internal sealed class FieldCopy
{
    private static readonly MethodInfo CopyValue = typeof(CloneContext).GetMethod(nameof(CloneContext.Copy), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Action<Component, Component, CloneContext>? _compiled;

    private FieldCopy(FieldInfo field, Action<Component, Component, CloneContext>? compiled)
    {
        Field = field;
        _compiled = compiled;
    }

    public FieldInfo Field { get; }

    public static FieldCopy For(FieldInfo field)
    {
        // A readonly field can only be written through reflection.
        if (field.IsInitOnly)
        {
            return new FieldCopy(field, null);
        }

        var copy = Expression.Parameter(typeof(Component), "copy");
        var original = Expression.Parameter(typeof(Component), "original");
        var context = Expression.Parameter(typeof(CloneContext), "context");
        var owner = field.DeclaringType!;
        Expression value = Expression.Field(Expression.Convert(original, owner), field);

        // Values, strings and sealed shared types are taken as they are; other references go through the context to be remapped or copied.
        if (!field.FieldType.IsValueType && field.FieldType != typeof(string) && !CloneContext.IsSharedAsIs(field.FieldType))
        {
            value = Expression.Convert(Expression.Call(context, CopyValue, Expression.Convert(value, typeof(object))), field.FieldType);
        }

        var assign = Expression.Assign(Expression.Field(Expression.Convert(copy, owner), field), value);
        return new FieldCopy(field, Expression.Lambda<Action<Component, Component, CloneContext>>(assign, copy, original, context).Compile());
    }

    public void Run(Component copy, Component original, CloneContext context)
    {
        if (_compiled is not null)
        {
            _compiled(copy, original, context);
        }
        else
        {
            Field.SetValue(copy, context.Copy(Field.GetValue(original)));
        }
    }
}
