using System.Runtime.CompilerServices;
using Pavoro.Engine.Input;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tasks;
using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;

namespace Pavoro.Engine;

/// <summary>
/// One scene: its node graph, the per-frame loop over its components, and the systems they share
/// (time, tasks, tweens, physics, input, UI events, log, platform services).
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];
    private readonly UpdateList _updates = new();
    private readonly UpdateList _lateUpdates = new();
    private readonly List<Component> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly IClock _clock;
    private double _lastClock;
    private readonly Action _processEvents;
    private readonly Action _updateTweens;
    private int _sequence;
    private CloneContext? _spareContext;

    /// <summary>A scene on <paramref name="clock"/> that logs to <paramref name="log"/> and reaches the device through <paramref name="platform"/>.</summary>
    public Scene(IClock clock, Logger log, PlatformServices platform)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(platform);
        _clock = clock;
        _lastClock = clock.Seconds;
        Log = log;
        Platform = platform;
        Tasks = new TaskRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        EventSystem = new EventSystem(this);
        // Cached so that the frame loop does not allocate delegates.
        _processEvents = EventSystem.Process;
        _updateTweens = Tweens.Update;
    }

    public string Name { get; set; } = "Scene";

    public EngineTime Time { get; } = new();

    public Logger Log { get; set; }

    public PlatformServices Platform { get; set; }

    public TaskRunner Tasks { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    public InputState Input { get; } = new();

    public EventSystem EventSystem { get; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>True between the start of a frame's updates and the end of its late updates.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Makes a node in this scene, at the root or under <paramref name="parent"/>, and activates it.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(name, this);
        Attach(node, parent?.Transform, worldPositionStays: false);
        return node;
    }

    /// <summary>Adds a detached node hierarchy (made with <c>new Node(...)</c>) to the scene without copying it.</summary>
    public Node Add(Node node, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Scene is not null || node.Parent is not null)
        {
            throw new ArgumentException("Only a detached root node can be added.", nameof(node));
        }

        node.SetScene(this);
        Attach(node, parent?.Transform, worldPositionStays: false);
        return node;
    }

    /// <summary>
    /// Copies a template hierarchy into the scene under <paramref name="parent"/>, keeping the template's local pose;
    /// each component is copied by the rule on <see cref="Component"/>.
    /// </summary>
    public Node Instantiate(Node template, Transform? parent = null)
    {
        var copy = CloneHierarchy(template);
        Attach(copy, parent, worldPositionStays: false);
        return copy;
    }

    /// <summary>Copies a template hierarchy into the scene at a world pose.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Guard.Finite(position, nameof(position));
        Guard.Finite(rotation, nameof(rotation));
        var copy = CloneHierarchy(template);
        var wasActive = copy.ActiveSelf;
        // Place it before it wakes, so that creation handlers see the final pose.
        copy.SetActive(false);
        Attach(copy, parent, worldPositionStays: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(wasActive);
        return copy;
    }

    /// <summary>
    /// Copies a template hierarchy under <paramref name="parent"/> and lets <paramref name="configure"/> set the copy up
    /// (its local pose, components to add) while it is still inactive, so that its creation handlers see the result; the
    /// copy then takes the template's active flag. A copy whose set-up throws is destroyed.
    /// </summary>
    public Node Instantiate(Node template, Transform? parent, Action<Node> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        var copy = CloneHierarchy(template);
        var wasActive = copy.ActiveSelf;
        copy.SetActive(false);
        Attach(copy, parent, worldPositionStays: false);
        try
        {
            configure(copy);
        }
        catch
        {
            copy.Destroy();
            throw;
        }

        copy.SetActive(wasActive);
        return copy;
    }

    /// <summary>The first node with this name, searched depth first from the roots.</summary>
    public Node? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T in the scene, active or not.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with every live component of type T, for callers that look every frame.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var root in _roots)
        {
            root.CollectInChildren(results, includeInactive);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>One whole frame without drawing: <see cref="UpdateFrame"/> then <see cref="FinishFrame"/>.</summary>
    public void Step()
    {
        UpdateFrame();
        FinishFrame();
    }

    /// <summary>
    /// Advances time from the clock and runs the frame up to drawing: input, UI events, first starts, updates,
    /// tasks, tweens, the tasks that waited for a tween, late updates.
    /// </summary>
    public void UpdateFrame()
    {
        var now = _clock.Seconds;
        Time.Advance(now - _lastClock);
        _lastClock = now;
        InFrame = true;
        try
        {
            Input.BeginFrame();
            Guarded(_processEvents);
            RunStarts();
            _updates.Run(static c => c.Update(), this);
            Tasks.Step(endOfFrame: false);
            Guarded(_updateTweens);
            Tasks.Step(TaskPhase.AfterTweens);
            _lateUpdates.Run(static c => c.LateUpdate(), this);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>After drawing: end-of-frame tasks, then nodes and components destroyed during the frame leave the scene.</summary>
    public void FinishFrame()
    {
        Tasks.Step(endOfFrame: true);
        FlushDestroyed();
    }

    /// <summary>Destroys every node; used when the scene is replaced or the app quits.</summary>
    public void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            root.Destroy();
        }

        FlushDestroyed();
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.LogException(e, c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Register(Component c)
    {
        if (c.RegistrationSequence == 0)
        {
            c.RegistrationSequence = ++_sequence;
        }

        var info = c.TypeInfo;
        if (!c.Started)
        {
            _startQueue.Add(c);
        }

        if (info.HasUpdate)
        {
            _updates.Add(c, info.Order);
        }

        if (info.HasLateUpdate)
        {
            _lateUpdates.Add(c, info.Order);
        }
    }

    internal void Unregister(Component c)
    {
        _updates.Remove(c);
        _lateUpdates.Remove(c);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    // A flag on the node rather than a set: every new node would otherwise be hashed once on its way under a parent.
    internal bool IsRoot(Node node) => node.IsSceneRoot && ReferenceEquals(node.Scene, this);

    internal void AddRoot(Node node)
    {
        if (!IsRoot(node))
        {
            node.IsSceneRoot = true;
            _roots.Add(node);
        }
    }

    internal void RemoveRoot(Node node)
    {
        if (IsRoot(node))
        {
            node.IsSceneRoot = false;
            _roots.Remove(node);
        }
    }

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void SetRootIndex(Node node, int index)
    {
        if (_roots.Remove(node))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
        }
    }

    private static Node? FindIn(Node node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Transform.Children)
        {
            var found = FindIn(child.Node, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Attach(Node node, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null && !ReferenceEquals(parent.Node.Scene, this))
        {
            throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
        }

        if (parent is null)
        {
            AddRoot(node);
            node.RefreshActivation();
        }
        else
        {
            node.Transform.SetParent(parent, worldPositionStays);
        }
    }

    // Copying and waking are optimised from their first call: a place's objects are copied in one burst, which is
    // over before the runtime would have counted enough calls to optimise them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node CloneHierarchy(Node template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Exists)
        {
            throw new ArgumentException($"Template '{template.Name}' has been destroyed.", nameof(template));
        }

        // One context serves copy after copy, keeping the room its map has grown to; a copy made while another is
        // being made (from a copy hook) takes a new one.
        var context = _spareContext ?? new CloneContext();
        _spareContext = null;
        var root = CloneNode(template, context);
        // The whole hierarchy is mapped before any field is copied, so that references inside it find their copies.
        var pairs = context.Pairs;
        foreach (var (original, copy) in pairs)
        {
            copy.CopyAuthoredState(original, context);
        }

        foreach (var (original, copy) in pairs)
        {
            copy.OnCloned(original, context);
        }

        context.Clear();
        _spareContext = context;
        return root;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Node CloneNode(Node source, CloneContext context)
    {
        var copy = new Node(source.Name, this) { Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        context.Add(source, copy);
        copy.Transform.CopyLocalPose(source.Transform);
        // The copy is outside the scene's roots and so inactive: its components are attached without waking.
        foreach (var c in source.ComponentList)
        {
            if (!c.Exists)
            {
                continue;
            }

            var cc = c.NewCopy();
            context.Add(c, cc);
            context.Pairs.Add((c, cc));
            copy.AttachCopy(cc);
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.Node.Exists)
            {
                copy.Transform.AdoptCopy(CloneNode(child.Node, context).Transform);
            }
        }

        return copy;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            if (c.Started || !c.Exists || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.Start());
        }
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case Node n:
                        n.DestroyNow();
                        break;
                    case Component c:
                        c.DestroyNow();
                        break;
                }
            }
        }
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.LogException(e);
        }
    }
}
