using Pavoro.Engine.Hosting;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.UI;

/// <summary>A scene with a root canvas over a 1000 × 2000 pixel screen, and helpers to build boxes and touch them.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Runner = TestScene.Runner(frameTime: 0.1f);
        Scene.Input.ScreenWidth = 1000;
        Scene.Input.ScreenHeight = 2000;
        Canvas = Scene.CreateNode("canvas").AddComponent<Canvas>();
    }

    public SceneRunner Runner { get; }

    public Scene Scene => Runner.Scene;

    public Canvas Canvas { get; }

    public Node Root => Canvas.Node;

    /// <summary>A node with an image whose rectangle is anchored and pivoted at the parent's bottom-left corner.</summary>
    public Node Box(string name, Node? parent, float x, float y, float width, float height)
    {
        var node = Scene.CreateNode(name, parent ?? Root);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        node.AddComponent<Image>();
        return node;
    }

    /// <summary>Reports finger state and runs one frame.</summary>
    public void Touch(int finger, float x, float y, bool down = true)
    {
        Scene.Input.SetPointer(finger, new Vector2(x, y), down);
        Runner.Step();
    }

    /// <summary>Touches down and lifts in the next frame.</summary>
    public void Tap(float x, float y, int finger = 0)
    {
        Touch(finger, x, y);
        Touch(finger, x, y, down: false);
    }

    public Node? TopHit(float x, float y) => Scene.EventSystem.Raycast(new Vector2(x, y)).Node;
}
