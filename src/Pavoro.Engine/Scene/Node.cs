using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>A named node of the scene graph with a transform and components.</summary>
public sealed class Node
{
    private const int FewCount = 8;

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>A detached node, part of no scene: an object template or a node waiting to be added.</summary>
    public Node(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Transform = new Transform(this);
    }

    internal Node(string name, Scene scene)
        : this(name)
    {
        Scene = scene;
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this node lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>False from the moment the node is destroyed, even before it leaves the scene at the end of the frame.</summary>
    public bool Exists { get; private set; } = true;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and every ancestor are active and the node is part of a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Physics layer from 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            Guard.Layer(value, nameof(value));
            _layer = value;
        }
    }

    public Node? Parent => Transform.Parent?.Node;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components themselves, for engine loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>True while the node is in its scene's list of roots.</summary>
    internal bool IsSceneRoot { get; set; }

    /// <summary>True when <paramref name="node"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive(Node? node) => node is not null && node.Exists;

    /// <summary>Activates or deactivates the node; enable handlers of newly active components run before this returns.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches a new T and lets <paramref name="configure"/> set it up before its life cycle starts: on an active node
    /// its creation and enable handlers run after <paramref name="configure"/>, so they see the configured fields.
    /// </summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(configure);
        var component = Attach(new T());
        try
        {
            configure(component);
        }
        catch
        {
            // A half-configured component never starts.
            component.MarkDestroyed();
            _components.Remove(component);
            throw;
        }

        return Activate(component);
    }

    /// <summary>Attaches a newly constructed component; on an active node its creation and enable handlers run at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component => Activate(Attach(component));

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Exists)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Exists)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene is not null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.Node.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type T on this node or one of its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Destroys the node and everything below it: gone for existence checks at once, removed at the end of the frame.</summary>
    public void Destroy()
    {
        if (!Exists)
        {
            return;
        }

        MarkDestroyed();
        if (Scene is null)
        {
            Transform.Parent?.DetachChildForDestroy(Transform);
            Transform.ClearParentForDestroy();
            return;
        }

        Scene.QueueDestroy(this);
    }

    public override string ToString() => Name;

    internal void SetScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.Node.SetScene(scene);
        }
    }

    // Optimised from the first call, like template copying: a recreated place wakes all its nodes in one burst.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RefreshActivation()
    {
        var parent = Parent;
        var shouldBeActive = _activeSelf && Exists && Scene is not null && (parent is null ? Scene.IsRoot(this) : parent._activeInHierarchy);
        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = shouldBeActive;
        // Iterate over copies: handlers may add components or children. Short lists are copied on the stack, since
        // every node of a template copy passes here when it wakes.
        var componentBuffer = default(Few<Component>);
        Span<Component> components = _components.Count <= FewCount ? componentBuffer[.._components.Count] : new Component[_components.Count];
        _components.CopyTo(components);
        foreach (var c in components)
        {
            if (shouldBeActive)
            {
                c.OnNodeActivated();
            }
            else
            {
                c.OnNodeDeactivated();
            }
        }

        var childList = Transform.ChildList;
        var childBuffer = default(Few<Transform>);
        Span<Transform> children = childList.Count <= FewCount ? childBuffer[..childList.Count] : new Transform[childList.Count];
        childList.CopyTo(children);
        foreach (var child in children)
        {
            child.Node.RefreshActivation();
        }
    }

    /// <summary>End-of-frame removal: disable and destroy handlers, then the node leaves the scene.</summary>
    internal void DestroyNow()
    {
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray())
            {
                c.OnNodeDeactivated();
            }

            foreach (var child in Transform.Children.ToArray())
            {
                child.Node.DeactivateForDestroy();
            }
        }

        DestroyComponents();
        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }
        else
        {
            Transform.Parent.DetachChildForDestroy(Transform);
            Transform.ClearParentForDestroy();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Attaches a new component of a template copy under construction, which is inactive, so nothing wakes.</summary>
    internal void AttachCopy(Component copy)
    {
        copy.Attach(this);
        _components.Add(copy);
    }

    private T Attach<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!Exists)
        {
            throw new InvalidOperationException($"Node '{Name}' has been destroyed.");
        }

        if (component.IsAttached)
        {
            throw new ArgumentException("The component is already attached to a node.", nameof(component));
        }

        component.Attach(this);
        _components.Add(component);
        return component;
    }

    private T Activate<T>(T component)
        where T : Component
    {
        if (_activeInHierarchy)
        {
            component.OnNodeActivated();
        }

        return component;
    }

    private void DeactivateForDestroy()
    {
        if (!_activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = false;
        foreach (var c in _components.ToArray())
        {
            c.OnNodeDeactivated();
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.Node.DeactivateForDestroy();
        }
    }

    private void DestroyComponents()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.Node.DestroyComponents();
        }

        foreach (var c in _components.ToArray())
        {
            c.DestroyNow();
        }
    }

    private void MarkDestroyed()
    {
        Exists = false;
        foreach (var c in _components)
        {
            c.MarkDestroyed();
        }

        foreach (var child in Transform.Children)
        {
            child.Node.MarkDestroyed();
        }
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene is not null)
        {
            return;
        }

        GetComponents(list);
        // By index: a foreach over the read-only list would box an enumerator at every node.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Node.CollectInChildren(list, includeInactive);
        }
    }

    [InlineArray(FewCount)]
    private struct Few<T>
    {
        private T _first;
    }
}
