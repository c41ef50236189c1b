/*
 * Checks the debug overlay, which is fed through the static DebugScreen.SetValue and writes each
 * key and value as a row. MakeTemplate builds an overlay node with a row prefab, MakeScreen adds
 * one to a scene, and Rows reads the labels back from the overlay's children. SetValue takes no
 * screen, so a value lands on the overlay brought to life last; each test must make its overlay
 * before it sends values.
 */
using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

// The overlay is reached through a static instance; keep these tests apart from parallel ones.
[Collection(nameof(DebugScreenTests))]
public class DebugScreenTests
{
    [Fact]
    public void Rows_appear_in_first_use_order_and_a_key_keeps_its_row()
    {
        var screen = MakeScreen();

        DebugScreen.SetValue("heading", "1");
        DebugScreen.SetValue(string.Empty, "blank key");
        // The second use of the key replaces the text in the first row instead of adding a third
        // one, and the empty key counts as a key like any other.
        DebugScreen.SetValue("heading", 2.5f);

        Assert.Equal([("heading", "2.5"), (string.Empty, "blank key")], Rows(screen));
    }

    [Fact]
    public void Values_are_written_in_their_fixed_forms()
    {
        var screen = MakeScreen();

        DebugScreen.SetValue("decimal", 1.25m);
        DebugScreen.SetValue("vector3", new Vector3(1f, -0.5f, 1f / 3f));
        DebugScreen.SetValue("vector2", new Vector2(2f, 0f));
        DebugScreen.SetValue("int", -7);
        // A null text still makes a row, and its value label reads as an empty string.
        DebugScreen.SetValue("null", (string)null!);

        Assert.Equal(
            [
                ("decimal", "1.2500000000000000"),
                ("vector3", "(1.000000, -0.500000, 0.333333)"),
                ("vector2", "(2.000000, 0.000000)"),
                ("int", "-7"),
                ("null", string.Empty),
            ],
            Rows(screen));
    }

    [Fact]
    public void Values_without_a_live_overlay_are_ignored()
    {
        // The static instance can outlive the test that made it, so it is cleared to get a true
        // start without an overlay.
        DebugScreen.Instance = null;
        DebugScreen.SetValue("early", "x");

        var screen = MakeScreen();
        screen.Node.Destroy();
        DebugScreen.SetValue("late", "y");

        // Empty rows prove two things: "early" was not kept for an overlay made later, and "late"
        // was not written to the destroyed one.
        Assert.Empty(screen.Rows);
    }

    [Fact]
    public void Outside_development_builds_the_overlay_collects_rows_unseen()
    {
        var screen = MakeScreen(developmentBuild: false);

        DebugScreen.SetValue("fps", 60);

        Assert.False(screen.Node.ActiveSelf);
        Assert.Same(screen, DebugScreen.Instance);
        Assert.Equal([("fps", "60")], Rows(screen));
    }

    [Fact]
    public void Two_overlays_from_one_template_keep_their_own_rows()
    {
        var scene = TestScene.Runner().Scene;
        var template = MakeTemplate();

        var first = scene.Instantiate(template).GetComponent<DebugScreen>()!;
        DebugScreen.SetValue("first", "1");
        var second = scene.Instantiate(template).GetComponent<DebugScreen>()!;
        DebugScreen.SetValue("second", "2");

        Assert.Equal([("first", "1")], Rows(first));
        Assert.Equal([("second", "2")], Rows(second));
        // The copies must not write through to the template, or later copies would start with old
        // rows.
        Assert.Empty(template.GetComponent<DebugScreen>()!.Rows);
    }

    private static DebugScreen MakeScreen(bool developmentBuild = true)
    {
        var node = MakeTemplate(developmentBuild);
        TestScene.Runner().Scene.Add(node);
        return node.GetComponent<DebugScreen>()!;
    }

    private static Node MakeTemplate(bool developmentBuild = true)
    {
        // The row is not parented to the overlay node, so the prefab itself does not turn up among
        // the children that Rows reads.
        var row = new Node("Row");
        var entry = row.AddComponent<DebugEntry>();
        entry.tmpKey = MakeLabel("Key", row);
        entry.tmpValue = MakeLabel("Value", row);
        var node = new Node("Debug");
        node.AddComponent<DebugScreen>(s =>
        {
            s.rowPrefab = row;
            s.developmentBuild = developmentBuild;
        });
        return node;
    }

    private static Label MakeLabel(string name, Node parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform);
        return node.AddComponent<Label>();
    }

    private static List<(string Key, string Value)> Rows(DebugScreen screen) =>
        screen.Transform.Children.Select(c => c.Node.GetComponent<DebugEntry>()!).Select(e => (e.tmpKey!.Text, e.tmpValue!.Text)).ToList();
}
