using Pavoro.Engine;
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
}
