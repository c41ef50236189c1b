using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Core;

public class FindAllTests
{
    [Theory]
    [InlineData(false, new[] { "root", "child", "grandchild", "second root" })]
    [InlineData(true, new[] { "root", "child", "grandchild", "hidden", "under hidden", "second root" })]
    public void The_filling_form_finds_what_the_list_form_finds_and_forgets_what_the_list_held(bool includeInactive, string[] expected)
    {
        var scene = TestScene.Runner().Scene;
        var root = scene.CreateNode("root");
        var child = scene.CreateNode("child", root);
        scene.CreateNode("grandchild", child);
        var hidden = scene.CreateNode("hidden", root);
        scene.CreateNode("under hidden", hidden);
        scene.CreateNode("second root");
        hidden.SetActive(false);
        foreach (var node in new[] { "root", "child", "grandchild", "hidden", "under hidden", "second root" })
        {
            scene.Find(node)!.AddComponent(new Recorder { Tag = node, Journal = [] });
        }

        var results = new List<Recorder> { new() { Tag = "stale", Journal = [] } };
        scene.FindAll(results, includeInactive);

        Assert.Equal(expected, results.Select(r => r.Tag));
        Assert.Equal(expected, scene.FindAll<Recorder>(includeInactive).Select(r => r.Tag));
    }
}
