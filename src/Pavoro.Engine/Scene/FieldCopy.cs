using System.Reflection;
using System.Reflection.Emit;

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

        var owner = field.DeclaringType!;
        // Emitted directly rather than compiled from an expression tree: the first copy of a type (often the first
        // place a phone recreates) then costs far less.
        var method = new DynamicMethod($"Copy {owner.Name}.{field.Name}", typeof(void), [typeof(Component), typeof(Component), typeof(CloneContext)], typeof(FieldCopy).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);

        // Values, strings and sealed shared types are taken as they are; other references go through the context to be remapped or copied.
        var throughContext = !field.FieldType.IsValueType && field.FieldType != typeof(string) && !CloneContext.IsSharedAsIs(field.FieldType);
        if (throughContext)
        {
            il.Emit(OpCodes.Ldarg_2);
        }

        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        if (throughContext)
        {
            il.Emit(OpCodes.Call, CopyValue);
            il.Emit(OpCodes.Castclass, field.FieldType);
        }

        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return new FieldCopy(field, method.CreateDelegate<Action<Component, Component, CloneContext>>());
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
