using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Core;

public class InstantiateTests
{
    [Fact]
    public void Instance_is_a_deep_copy_with_references_remapped_into_the_copy()
    {
        var runner = TestScene.Runner();
        var template = new Node("template");
        var part = new Node("part");
        part.Transform.SetParent(template.Transform);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        var link = template.AddComponent(new Linker { Speed = 3f, Target = part, Outside = null, Journal = [] });
        _ = link;

        var outside = runner.Scene.CreateNode("outside");
        ((Linker)template.Components[0]).Outside = outside;

        var copy = runner.Scene.Instantiate(template);
        var copied = copy.GetComponent<Linker>()!;

        Assert.NotSame(template, copy);
        Assert.Equal(3f, copied.Speed);
        Assert.Same(copy.Transform.Find("part")!.Node, copied.Target);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(["Awake", "OnEnable"], copied.Journal);
        // The template itself is never woken.
        Assert.Empty(((Linker)template.Components[0]).Journal!);
    }

    [Fact]
    public void Instance_at_a_pose_is_placed_before_it_wakes()
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        template.AddComponent(new PoseProbe());
        var parent = runner.Scene.CreateNode("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        var copy = runner.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);

        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<PoseProbe>()!.PositionAtAwake);
        Assert.Equal(new Vector3(-99, 2, 3), copy.Transform.LocalPosition);
    }

    [Fact]
    public void Instance_set_up_before_it_wakes_shows_the_set_up_to_its_handlers_and_is_destroyed_when_the_set_up_throws()
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        template.AddComponent(new PoseProbe());
        var parent = runner.Scene.CreateNode("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var activeDuringSetUp = true;

        var copy = runner.Scene.Instantiate(template, parent.Transform, node =>
        {
            activeDuringSetUp = node.ActiveInHierarchy;
            node.Transform.LocalPosition = new Vector3(1, 2, 3);
            node.AddComponent(new Linker { Journal = [] });
        });

        Assert.False(activeDuringSetUp);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(101, 2, 3), copy.GetComponent<PoseProbe>()!.PositionAtAwake);
        Assert.Equal(["Awake", "OnEnable"], copy.GetComponent<Linker>()!.Journal);

        var linked = new Node("linked");
        linked.AddComponent(new Linker());
        Node? failed = null;
        Assert.Throws<InvalidOperationException>(() => runner.Scene.Instantiate(linked, parent.Transform, node =>
        {
            failed = node;
            throw new InvalidOperationException("set-up failed");
        }));
        var neverWoken = failed!.Components.OfType<Linker>().Single();
        runner.Step();
        Assert.False(failed.Exists);
        Assert.Empty(neverWoken.Journal!);
        Assert.DoesNotContain(parent.Transform.Children, c => c.Node == failed);
    }

    [Fact]
    public void Inactive_template_parts_stay_inactive_in_the_copy()
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        var hidden = new Node("hidden");
        hidden.Transform.SetParent(template.Transform);
        hidden.SetActive(false);

        var copy = runner.Scene.Instantiate(template);

        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.Transform.Find("hidden")!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Two_copies_of_one_template_keep_their_working_state_apart()
    {
        var runner = TestScene.Runner();
        var template = new Node("ring");
        template.AddComponent<Ring>(r => r.barCount = 3);

        var first = runner.Scene.Instantiate(template).GetComponent<Ring>()!;
        var second = runner.Scene.Instantiate(template).GetComponent<Ring>()!;
        first.Draw();

        Assert.Equal([0, 1, 2], first.Bars);
        Assert.Empty(second.Bars);
        Assert.Equal(3, second.barCount);
    }

    [Theory]
    [InlineData(nameof(Rules.publicField), true)]
    [InlineData(nameof(Rules.AutoProperty), true)]
    [InlineData(nameof(Rules.InitProperty), true)]
    [InlineData("_checked", true)]
    [InlineData(nameof(Rules.Enabled), true)]
    [InlineData(nameof(Rules.PrivateSetProperty), false)]
    [InlineData("_working", false)]
    [InlineData(nameof(Rules.handle), false)]
    [InlineData(nameof(Rules.Scratch), false)]
    public void A_copy_takes_authored_state_and_starts_its_run_time_state_afresh(string member, bool copied)
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        template.AddComponent(new Rules { InitProperty = 7 }).Author();

        var copy = runner.Scene.Instantiate(template).GetComponent<Rules>()!;

        Assert.Equal(7, template.GetComponent<Rules>()!.Read(member));
        Assert.Equal(copied ? 7 : 1, copy.Read(member));
    }

    [Fact]
    public void References_into_the_template_follow_the_copy_and_others_stay()
    {
        var runner = TestScene.Runner();
        var outside = runner.Scene.CreateNode("outside").AddComponent<Probe>();
        var template = new Node("t");
        var part = new Node("part");
        part.Transform.SetParent(template.Transform);
        var inside = part.AddComponent<Probe>();
        var holder = template.AddComponent<Holder>(h =>
        {
            h.node = part;
            h.transform = part.Transform;
            h.component = inside;
            h.outsideNode = outside.Node;
            h.outsideTransform = outside.Transform;
            h.outsideComponent = outside;
            h.callback = inside.Hit;
        });

        var copy = runner.Scene.Instantiate(template);
        var copied = copy.GetComponent<Holder>()!;
        var copiedPart = copy.Transform.Find("part")!.Node;
        copied.callback!();

        Assert.Same(copiedPart, copied.node);
        Assert.Same(copiedPart.Transform, copied.transform);
        Assert.Same(copiedPart.GetComponent<Probe>(), copied.component);
        Assert.Same(outside.Node, copied.outsideNode);
        Assert.Same(outside.Transform, copied.outsideTransform);
        Assert.Same(outside, copied.outsideComponent);
        Assert.Equal(1, copiedPart.GetComponent<Probe>()!.Hits);
        Assert.Equal(0, inside.Hits);
        Assert.Same(part, holder.node);
    }

    public static TheoryData<string, Func<Holder, System.Collections.IEnumerable>> Collections => new()
    {
        { "array", h => h.array },
        { "list", h => h.list },
        { "dictionary", h => h.byName },
        { "hash set", h => h.set },
        { "array in a list", h => h.nested[0] },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void Collections_are_copied_with_their_items_remapped_never_shared(string kind, Func<Holder, System.Collections.IEnumerable> collection)
    {
        var runner = TestScene.Runner();
        var outside = runner.Scene.CreateNode("outside");
        var template = new Node("t");
        var part = new Node("part");
        part.Transform.SetParent(template.Transform);
        template.AddComponent<Holder>(h =>
        {
            h.array = [part, outside, null];
            h.list = [part, outside, null];
            h.byName.Add("part", part);
            h.byName.Add("outside", outside);
            h.set = [part, outside];
            h.nested = [[part, outside]];
        });

        var first = runner.Scene.Instantiate(template);
        var second = runner.Scene.Instantiate(template);

        var expected = Items(collection(template.GetComponent<Holder>()!)).Select(i => ReferenceEquals(i, part) ? first.Transform.Find("part")!.Node : i);
        var copied = Items(collection(first.GetComponent<Holder>()!));
        Assert.True(expected.SequenceEqual(copied), $"{kind}: copied [{string.Join(", ", copied)}]");
        Assert.False(ReferenceEquals(collection(template.GetComponent<Holder>()!), collection(first.GetComponent<Holder>()!)), $"{kind}: the copy shares the template's");
        Assert.False(ReferenceEquals(collection(first.GetComponent<Holder>()!), collection(second.GetComponent<Holder>()!)), $"{kind}: two copies share one");
    }

    [Fact]
    public void A_copied_dictionary_keeps_its_comparer()
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        template.AddComponent<Holder>(h => h.byName.Add("part", template));

        var copy = runner.Scene.Instantiate(template);

        Assert.Same(copy, copy.GetComponent<Holder>()!.byName["PART"]);
    }

    [Fact]
    public void A_copied_event_calls_the_copy_and_outside_listeners_but_not_the_templates_run_time_ones()
    {
        var runner = TestScene.Runner();
        var calls = new List<string>();
        var outside = runner.Scene.CreateNode("outside").AddComponent<Probe>();
        var template = new Node("t");
        var part = new Node("part");
        part.Transform.SetParent(template.Transform);
        var inside = part.AddComponent<Probe>();
        var relay = template.AddComponent<Relay>();
        relay.onFire.AddPersistentListener(inside.Hit);
        relay.onFire.AddPersistentListener(outside.Hit);
        relay.onFire.AddPersistentListener(() => calls.Add("lambda"));
        relay.onFire.AddListener(() => calls.Add("template's run-time listener"));

        var copy = runner.Scene.Instantiate(template);
        var copiedRelay = copy.GetComponent<Relay>()!;
        copiedRelay.onFire.AddListener(() => calls.Add("copy's run-time listener"));
        copiedRelay.onFire.Invoke();

        Assert.Equal(1, copy.Transform.Find("part")!.Node.GetComponent<Probe>()!.Hits);
        Assert.Equal(0, inside.Hits);
        Assert.Equal(1, outside.Hits);
        Assert.Equal(["lambda", "copy's run-time listener"], calls);
        Assert.Equal((3, 1), (relay.onFire.PersistentListenerCount, relay.onFire.ListenerCount));
    }

    [Fact]
    public void A_throwing_listener_of_a_component_in_a_scene_goes_to_the_scene_log()
    {
        var log = new CapturingLogHandler();
        var runner = TestScene.Runner(new Logger(log));
        var template = new Node("t");
        template.AddComponent<Relay>().onFire.AddPersistentListener(() => throw new InvalidOperationException("listener"));

        runner.Scene.Instantiate(template).GetComponent<Relay>()!.onFire.Invoke();

        Assert.Single(log.Lines, l => l.Level == LogLevel.Exception);
    }

    public static TheoryData<Type> EngineComponents => [.. typeof(Component).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)];

    /// <summary>A forgotten <see cref="AuthoredAttribute"/> on a checked property's field shows here.</summary>
    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Every_settable_property_of_an_engine_component_reaches_its_copies(Type type)
    {
        var runner = TestScene.Runner();
        var template = new Node("t");
        var component = template.AddComponent((Component)Activator.CreateInstance(type)!);
        var changed = new List<System.Reflection.PropertyInfo>();
        foreach (var property in type.GetProperties().Where(p => p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0))
        {
            if (Different(property.PropertyType, property.GetValue(component)) is not { } value)
            {
                continue;
            }

            try
            {
                property.SetValue(component, value);
            }
            catch (System.Reflection.TargetInvocationException)
            {
                continue;
            }

            changed.Add(property);
        }

        var copy = runner.Scene.Instantiate(template).Components.First(c => c.GetType() == type);

        // Some properties move others (offsets and size), so the template's values are read once all are set.
        Assert.Contains(changed, p => p.Name == nameof(Component.Enabled));
        Assert.All(changed, p => Assert.True(
            Equals(p.GetValue(component), p.GetValue(copy)), $"{type.Name}.{p.Name}: template {p.GetValue(component)}, copy {p.GetValue(copy)}"));
    }

    private sealed class Linker : Component
    {
        public float Speed;
        public Node? Target;
        public Node? Outside;
        public List<string>? Journal;

        protected internal override void Awake() => Journal?.Add("Awake");

        protected internal override void OnEnable() => Journal?.Add("OnEnable");

        protected internal override void OnCloned(Component original, CloneContext context) => Journal = [];
    }

    private sealed class PoseProbe : Component
    {
        public Vector3 PositionAtAwake { get; private set; }

        protected internal override void Awake() => PositionAtAwake = Transform.Position;
    }

    private static List<object?> Items(System.Collections.IEnumerable collection) =>
        collection is System.Collections.IDictionary d ? [.. d.Values.Cast<object?>()] : [.. collection.Cast<object?>()];

    private static object? Different(Type type, object? current) => current switch
    {
        bool b => !b,
        int i => i + 1,
        float f => f == 0f ? 0.25f : f * 0.5f,
        Vector2 v => (v * 0.5f) + new Vector2(0.125f, 0.25f),
        Vector3 v => (v * 0.5f) + new Vector3(0.125f, 0.25f, 0.375f),
        Color => new Color(0.25f, 0.5f, 0.75f, 0.5f),
        string text => text + "x",
        Enum e when Enum.GetValues(type).Length > 1 => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        null when type == typeof(Vector2?) => new Vector2(640f, 480f),
        _ => null,
    };

    private sealed class Ring : Component
    {
        public int barCount;

        private readonly List<int> _bars = [];

        public IReadOnlyList<int> Bars => _bars;

        public void Draw()
        {
            for (var i = 0; i < barCount; i++)
            {
                _bars.Add(i);
            }
        }
    }

    private sealed class Rules : Component
    {
        public int publicField = 1;

        [RunTime]
        public int handle = 1;

        [Authored]
        private int _checked = 1;

        private int _working = 1;

        public int AutoProperty { get; set; } = 1;

        public int InitProperty { get; init; } = 1;

        public int PrivateSetProperty { get; private set; } = 1;

        [field: RunTime]
        public int Scratch { get; set; } = 1;

        public void Author()
        {
            publicField = handle = _checked = _working = AutoProperty = PrivateSetProperty = Scratch = 7;
            Enabled = false;
        }

        public int Read(string member) => member switch
        {
            nameof(publicField) => publicField,
            nameof(handle) => handle,
            nameof(_checked) => _checked,
            nameof(_working) => _working,
            nameof(AutoProperty) => AutoProperty,
            nameof(InitProperty) => InitProperty,
            nameof(PrivateSetProperty) => PrivateSetProperty,
            nameof(Scratch) => Scratch,
            nameof(Enabled) => Enabled ? 1 : 7,
            _ => throw new ArgumentOutOfRangeException(nameof(member), member, null),
        };
    }

    public sealed class Holder : Component
    {
        public Node? node;
        public Transform? transform;
        public Probe? component;
        public Node? outsideNode;
        public Transform? outsideTransform;
        public Probe? outsideComponent;
        public Action? callback;
        public Node?[] array = [];
        public List<Node?> list = [];
        public Dictionary<string, Node> byName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Node> set = [];
        public List<Node[]> nested = [];
    }

    public sealed class Probe : Component
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }

    private sealed class Relay : Component
    {
        public EngineEvent onFire = new();
    }
}
