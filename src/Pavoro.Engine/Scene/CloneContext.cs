using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>
/// Maps the nodes and components of a template to their copies while a template is instantiated, and copies authored
/// values by the rule on <see cref="Component"/>.
/// </summary>
public sealed class CloneContext
{
    // What a value of each run-time type becomes in a copy: a copier, the value itself, or an error.
    private static readonly ConcurrentDictionary<Type, Func<CloneContext, object, object>> Copiers = new();

    private static readonly Func<CloneContext, object, object> Share = static (_, value) => value;

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the template, else the original itself.</summary>
    public T Remap<T>(T original)
        where T : class => (T)RemapReference(original);

    /// <summary>
    /// The same listener bound to the copy when it calls a method of a node or component of the template;
    /// other listeners (lambdas, outside objects) as they are.
    /// </summary>
    public TDelegate RemapDelegate<TDelegate>(TDelegate listener)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        var calls = listener.GetInvocationList();
        if (calls.Length > 1)
        {
            return (TDelegate)Delegate.Combine(Array.ConvertAll(calls, RemapDelegate))!;
        }

        if (listener.Target is not { } target || listener.Method.IsStatic)
        {
            return listener;
        }

        var mapped = RemapReference(target);
        return ReferenceEquals(mapped, target) ? listener : (TDelegate)Delegate.CreateDelegate(listener.GetType(), mapped, listener.Method);
    }

    /// <summary>False for the concrete collection types whose copies the engine cannot make.</summary>
    internal static bool CanCopy(Type type) => type.IsInterface || type.IsAbstract || CopierFor(type) is not null || IsShared(type);

    /// <summary>A type's name without its generic arity, for messages.</summary>
    internal static string NameOf(Type type) => type.Name.Split('`')[0];

    /// <summary>The components of the template and their copies, in the order they were made.</summary>
    internal List<(Component Original, Component Copy)> Pairs { get; } = [];

    /// <summary>
    /// True for a reference type whose values are always shared as they are (a sealed asset or record type), so that
    /// a field of it can be copied without asking the context.
    /// </summary>
    internal static bool IsSharedAsIs(Type type) =>
        type.IsSealed && !type.IsValueType && type != typeof(string) && !type.IsArray
        && !typeof(Node).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type)
        && !typeof(IEngineEvent).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && CopierFor(type) is null && IsShared(type);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>Forgets the last copy, keeping the room it took, so that the context can serve the next one.</summary>
    internal void Clear()
    {
        _map.Clear();
        Pairs.Clear();
    }

    /// <summary>The value an instance's authored field takes from the template's.</summary>
    internal object? Copy(object? value)
    {
        switch (value)
        {
            case null or string:
                return value;
            case Node or Component or Transform:
                return RemapReference(value);
            case IEngineEvent e:
                return e.CopyFor(this);
            case Delegate d:
                return RemapDelegate(d);
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        return Copiers.GetOrAdd(type, static t => CopierFor(t) ?? (IsShared(t) ? Share : Unsupported(t)))(this, value);
    }

    private static Func<CloneContext, object, object> Unsupported(Type type) =>
        (_, _) => throw new NotSupportedException($"A {NameOf(type)} cannot be copied into template instances.");

    private object RemapReference(object original)
    {
        if (original is Transform t)
        {
            return _map.TryGetValue(t.Node, out var node) ? ((Node)node).Transform : t;
        }

        return _map.TryGetValue(original, out var copy) ? copy : original;
    }

    /// <summary>Objects that are not collections of the standard library (assets, services, records), and immutable collections.</summary>
    private static bool IsShared(Type type)
    {
        if (type.IsArray)
        {
            return false;
        }

        var ns = type.Namespace ?? string.Empty;
        return !typeof(IEnumerable).IsAssignableFrom(type) || !ns.StartsWith("System.Collections", StringComparison.Ordinal)
            || ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal);
    }

    private static Func<CloneContext, object, object>? CopierFor(Type type)
    {
        string? method;
        Type[] arguments;
        if (type.IsSZArray)
        {
            (method, arguments) = (nameof(CopyArray), [type.GetElementType()!]);
        }
        else if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            method = definition == typeof(List<>) ? nameof(CopyList)
                : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
                : definition == typeof(HashSet<>) ? nameof(CopyHashSet)
                : null;
            arguments = type.GetGenericArguments();
        }
        else
        {
            return null;
        }

        return method is null
            ? null
            : typeof(CloneContext).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(arguments)
                .CreateDelegate<Func<CloneContext, object, object>>();
    }

    private static object CopyArray<T>(CloneContext context, object value)
    {
        var source = (T[])value;
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            return source.Clone();
        }

        var copy = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            copy[i] = (T)context.Copy(source[i])!;
        }

        return copy;
    }

    private static object CopyList<T>(CloneContext context, object value)
    {
        var source = (List<T>)value;
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            return new List<T>(source);
        }

        var copy = new List<T>(source.Count);
        foreach (var item in source)
        {
            copy.Add((T)context.Copy(item)!);
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(CloneContext context, object value)
        where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)value;
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, item) in source)
        {
            copy.Add((TKey)context.Copy(key)!, (TValue)context.Copy(item)!);
        }

        return copy;
    }

    private static object CopyHashSet<T>(CloneContext context, object value)
    {
        var source = (HashSet<T>)value;
        var copy = new HashSet<T>(source.Count, source.Comparer);
        foreach (var item in source)
        {
            copy.Add((T)context.Copy(item)!);
        }

        return copy;
    }
}
