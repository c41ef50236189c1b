using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Pavoro.Engine;

/// <summary>What the scene needs to know of a component type, read once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private readonly Type _type;

    // Only instantiation needs these, and only instantiation should fail on a field it cannot copy.
    private readonly Lazy<FieldInfo[]> _authoredFields;
    private readonly Lazy<FieldCopy[]> _fieldCopies;
    private readonly Lazy<Func<Component>?> _constructor;

    private ComponentTypeInfo(Type type)
    {
        _type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        HasOnDisable = Overrides(type, "OnDisable");
        HasOnDestroy = Overrides(type, "OnDestroy");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        EventFields = [.. OwnFields(type).Where(static f => typeof(IEngineEvent).IsAssignableFrom(f.FieldType))];
        _authoredFields = new Lazy<FieldInfo[]>(() => [.. OwnFields(type).Where(IsAuthored).Select(CheckCopyable)]);
        _fieldCopies = new Lazy<FieldCopy[]>(() => [.. AuthoredFields.Select(FieldCopy.For)]);
        _constructor = new Lazy<Func<Component>?>(() => Constructor(type));
    }

    public int Order { get; }

    // Life-cycle calls a type leaves empty are not made: waking a template copy's many components stays cheap.
    public bool HasAwake { get; }

    public bool HasOnEnable { get; }

    public bool HasOnDisable { get; }

    public bool HasOnDestroy { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    /// <summary>Fields holding events, whichever their visibility.</summary>
    public FieldInfo[] EventFields { get; }

    /// <summary>The fields a copy of a template takes from it, by the rule on <see cref="Component"/>.</summary>
    public FieldInfo[] AuthoredFields => _authoredFields.Value;

    /// <summary>One compiled copy step per authored field, since templates are copied often (every recreated object).</summary>
    public FieldCopy[] FieldCopies => _fieldCopies.Value;

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>A new instance with its constructor and field initialisers run.</summary>
    public Component CreateInstance() =>
        _constructor.Value?.Invoke()
        ?? throw new InvalidOperationException($"{_type.Name} cannot be copied from a template: it has no parameterless constructor.");

    private static Func<Component>? Constructor(Type type)
    {
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not { } constructor)
        {
            return null;
        }

        // Emitted directly, as the field copies are, so that a type's first copy costs less.
        var method = new DynamicMethod($"New {type.Name}", typeof(Component), Type.EmptyTypes, typeof(ComponentTypeInfo).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<Component>>();
    }

    /// <summary>Public fields and auto-properties with a public setter, unless marked run-time; other fields only when marked authored.</summary>
    private static bool IsAuthored(FieldInfo field)
    {
        if (field.IsDefined(typeof(RunTimeAttribute), inherit: false))
        {
            return false;
        }

        if (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute), inherit: false))
        {
            return true;
        }

        var property = AutoPropertyOf(field);
        return property is { GetMethod.IsPublic: true, SetMethod.IsPublic: true };
    }

    private static PropertyInfo? AutoPropertyOf(FieldInfo field)
    {
        // The compiler names an auto-property's field "<Name>k__BackingField".
        var name = field.Name;
        var end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return name.StartsWith('<') && end > 1 ? field.DeclaringType!.GetProperty(name[1..end], DeclaredInstance) : null;
    }

    private static FieldInfo CheckCopyable(FieldInfo field) =>
        CloneContext.CanCopy(field.FieldType)
            ? field
            : throw new NotSupportedException(
                $"{field.DeclaringType!.Name}.{field.Name}: a {CloneContext.NameOf(field.FieldType)} cannot be copied into template instances; "
                + "use an array, a List, a Dictionary or a HashSet, or mark the field [RunTime].");

    private static IEnumerable<FieldInfo> OwnFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(DeclaredInstance))
            {
                yield return f;
            }
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
