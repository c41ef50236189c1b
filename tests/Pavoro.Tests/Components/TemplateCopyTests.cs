using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Simulation.Ar;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Components;

public class TemplateCopyTests
{
    public static TheoryData<Type> AppComponents => [.. new[] { typeof(CloudAnchorManager), typeof(SimulatedAnchor) }
        .Select(t => t.Assembly)
        .SelectMany(a => a.GetTypes())
        .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract)];

    /// <summary>A field type that a copy cannot take, or a missing parameterless constructor, shows here rather than at run time.</summary>
    [Theory]
    [MemberData(nameof(AppComponents))]
    public void Every_app_component_can_be_copied_from_a_template(Type type)
    {
        var scene = TestScene.Runner().Scene;
        var asleep = scene.CreateNode("asleep");
        asleep.SetActive(false);
        var template = new Node("template");
        template.AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);

        var copy = scene.Instantiate(template, asleep.Transform);

        Assert.IsType(type, Assert.Single(copy.Components));
    }
}
