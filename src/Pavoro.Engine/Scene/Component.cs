using System.Runtime.CompilerServices;
using Pavoro.Engine.Tasks;

namespace Pavoro.Engine;

/// <summary>
/// A behaviour attached to a node. The scene calls, in this order: <see cref="Awake"/> once on first activation,
/// <see cref="OnEnable"/> whenever it becomes enabled on an active node, <see cref="Start"/> once before its first
/// <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/>
/// and finally <see cref="OnDestroy"/>.
/// </summary>
/// <remarks>
/// A copy of a template is a new instance: its constructor and field initialisers run, then it takes the template's
/// authored state, then <see cref="OnCloned"/> runs.
/// <list type="bullet">
/// <item>Authored state is what the scene sets: public fields, auto-properties with a public setter, the enabled flag,
/// and non-public fields marked <see cref="AuthoredAttribute"/> (the backing fields of checked properties). A public
/// field that is working state is marked <see cref="RunTimeAttribute"/>.</item>
/// <item>Everything else is run-time state (caches, handles, registrations, working lists) and starts as the
/// initialisers leave it. So keep working state in non-public fields with initialisers, and create it there, not in
/// <see cref="Awake"/>.</item>
/// <item>An authored reference to a node, transform or component of the template points to its copy; one to anything
/// outside stays. An event gets the template's persistent listeners, rebound to the copy where they call into the
/// template, and none of its run-time listeners. Arrays, lists, dictionaries and hash sets are copied item by item by
/// these rules, never shared. Other objects (assets, services, records) are shared; references inside structs are
/// not followed.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;
    private Node? _node;
    private ComponentTypeInfo? _typeInfo;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public Transform Transform => Node.Transform;

    /// <summary>The scene of the node, or null for a component on a template.</summary>
    public Scene? Scene => _node?.Scene;

    /// <summary>False from the moment the component or its node is destroyed.</summary>
    public bool Exists { get; private set; } = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_node is null || !_node.ActiveInHierarchy || !Exists)
            {
                return;
            }

            if (value && Awoken && !IsActiveAndEnabled)
            {
                EnterEnabled();
            }
            else if (!value && IsActiveAndEnabled)
            {
                LeaveEnabled();
            }
        }
    }

    /// <summary>True while the component is enabled on a node that is active in its scene.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal int RegistrationSequence { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>What the scene knows of this component's type, looked up once per instance.</summary>
    internal ComponentTypeInfo TypeInfo => _typeInfo ??= ComponentTypeInfo.Get(GetType());

    /// <summary>The app log of this component's scene.</summary>
    protected Logger Log => _node?.Scene?.Log ?? Logger.Shared;

    public static bool IsAlive(Component? component) => component is not null && component.Exists;

    /// <summary>Runs a resumable task owned by this component; it ends when the node is deactivated or destroyed.</summary>
    public TaskHandle StartTask(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.");
        if (!Node.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a task on inactive node '{Node.Name}'.");
        }

        return scene.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null)
        {
            Scene?.Tasks.Stop(handle);
        }
    }

    public void StopAllTasks() => Scene?.Tasks.StopAll(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (!Exists)
        {
            return;
        }

        Exists = false;
        if (Scene is null)
        {
            _node?.RemoveComponent(this);
            return;
        }

        Scene.QueueDestroy(this);
    }

    public override string ToString() => _node is null ? GetType().Name : $"{_node.Name} ({GetType().Name})";

    /// <summary>Once, when the node first becomes active in a scene.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes enabled on an active node.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every frame after all updates, tasks and tweens.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Once, when the component or its node is removed; only for components that were awoken.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// After a template copy has taken its authored state (see the rule on <see cref="Component"/>), before it wakes;
    /// <paramref name="original"/> is the template's component. For authored state that needs more than that rule.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneContext context)
    {
    }

    internal bool IsAttached => _node is not null;

    internal void Attach(Node node) => _node = node;

    internal void MarkDestroyed() => Exists = false;

    // Optimised from the first call, like template copying: a recreated place wakes all its components in one burst.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void OnNodeActivated()
    {
        if (!Exists)
        {
            return;
        }

        var scene = Scene!;
        if (!Awoken)
        {
            Awoken = true;
            BindEvents(scene.Log);
            if (TypeInfo.HasAwake)
            {
                scene.Invoke(this, static c => c.Awake());
            }

            if (!Exists || _node is null || !_node.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !IsActiveAndEnabled)
        {
            EnterEnabled();
        }
    }

    internal void OnNodeDeactivated()
    {
        Scene?.Tasks.StopAll(this);
        if (IsActiveAndEnabled)
        {
            LeaveEnabled();
        }
    }

    internal void DestroyNow()
    {
        var scene = Scene;
        if (IsActiveAndEnabled)
        {
            LeaveEnabled();
        }

        scene?.Tasks.StopAll(this);
        if (Awoken && scene is not null && TypeInfo.HasOnDestroy)
        {
            scene.Invoke(this, static c => c.OnDestroy());
        }

        _node?.RemoveComponent(this);
    }

    /// <summary>A new instance of this component's type, for a template copy: initialisers run, the enabled flag taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Component NewCopy()
    {
        var info = TypeInfo;
        var copy = info.CreateInstance();
        copy._typeInfo = info;
        copy._enabled = _enabled;
        return copy;
    }

    /// <summary>Takes the authored state of <paramref name="original"/>, a component of the same type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CopyAuthoredState(Component original, CloneContext context)
    {
        foreach (var field in TypeInfo.FieldCopies)
        {
            try
            {
                field.Run(this, original, context);
            }
            catch (NotSupportedException e)
            {
                throw new NotSupportedException($"{GetType().Name}.{field.Field.Name}: {e.Message}", e);
            }
        }
    }

    private void BindEvents(Logger log)
    {
        foreach (var field in TypeInfo.EventFields)
        {
            if (field.GetValue(this) is IEngineEvent e)
            {
                e.Log ??= log;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnterEnabled()
    {
        IsActiveAndEnabled = true;
        var scene = Scene!;
        scene.Register(this);
        if (TypeInfo.HasOnEnable)
        {
            scene.Invoke(this, static c => c.OnEnable());
        }
    }

    private void LeaveEnabled()
    {
        IsActiveAndEnabled = false;
        var scene = Scene!;
        scene.Unregister(this);
        if (TypeInfo.HasOnDisable)
        {
            scene.Invoke(this, static c => c.OnDisable());
        }
    }
}
