namespace Pavoro.Engine;

/// <summary>
/// The listeners of an event: persistent ones, wired with the scene, and run-time ones added by code.
/// <see cref="RemoveAllListeners"/> removes only the run-time ones.
/// </summary>
/// <remarks>
/// One notification model throughout:
/// <list type="bullet">
/// <item>A hook that scenes wire between components is a public field of the component holding an
/// <see cref="EngineEvent"/>, an <see cref="EngineEvent{T}"/> or a subclass of them with a parameterless constructor, made
/// by its initialiser and never replaced, and named in camelCase like the other authored fields (<c>onClick</c>,
/// <c>onAnchorCreated</c>) unless its name is given. Scene-building code and templates add persistent listeners,
/// preferably method groups of components, so that a copy of a template calls its own components; code adds run-time
/// listeners, which copies do not take. Events of a component report throwing listeners to its scene's log; the other
/// listeners still run.</item>
/// <item>A hook that only code subscribes to (the simulation, hosting, device services) is a plain C# <c>event</c>.</item>
/// <item>The answer to one request (a backend reply, a permission answer, a share result) is a callback passed with the
/// request, not an event.</item>
/// <item>The engine's own calls into components (pointer events, transform changes) go through interfaces such as
/// <c>IPointerClickHandler</c>.</item>
/// </list>
/// </remarks>
public abstract class ListenerSet<TDelegate> : IEngineEvent
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _persistent = [];
    private readonly List<TDelegate> _runtime = [];

    /// <summary>Where a throwing listener is reported; the scene's log once the owning component is in a scene.</summary>
    public Logger? Log { get; set; }

    public int PersistentListenerCount => _persistent.Count;

    public int ListenerCount => _runtime.Count;

    public void AddPersistentListener(TDelegate listener) => _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void AddListener(TDelegate listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(TDelegate listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Every listener, persistent first, copied so that listeners may add or remove listeners while it runs.</summary>
    protected TDelegate[] Snapshot()
    {
        if (_persistent.Count + _runtime.Count == 0)
        {
            return [];
        }

        return [.. _persistent, .. _runtime];
    }

    protected void Report(Exception exception) => (Log ?? Logger.Shared).LogException(exception);

    /// <remarks>The copy has the type of this event, which therefore needs a parameterless constructor.</remarks>
    IEngineEvent IEngineEvent.CopyFor(CloneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var copy = (ListenerSet<TDelegate>)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.Log = Log;
        foreach (var l in _persistent)
        {
            copy._persistent.Add(context.RemapDelegate(l));
        }

        return copy;
    }
}
