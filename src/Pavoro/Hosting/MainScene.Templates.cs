using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.UI;

namespace Pavoro.Hosting;

/// <summary>The main scene's authored values and the small templates its components instantiate.</summary>
public static partial class MainScene
{
    /// <summary>Smallest and largest size factor a pinch leaves an object at.</summary>
    public const float GestureScaleMin = 0.25f;

    public const float GestureScaleMax = 4f;

    private static readonly Color MarkerColor = new(1f, 0.62f, 0.1f, 0.9f);

    /// <summary>A flat disc on the anchor, so that the user sees where the place is fixed.</summary>
    private static Node AnchorMarker()
    {
        var node = new Node("Anchor marker");
        node.AddComponent<MeshFilter>(f => f.Mesh = PrimitiveMeshes.Cylinder(0.06f, 0.006f));
        node.AddComponent<MeshRenderer>(r => r.Material.Color = MarkerColor);
        return node;
    }

    /// <summary>
    /// The ring of bars that shows how well the anchor's surroundings have been captured: at least half a metre
    /// across (the manager widens it round the objects placed), with bars a person makes out from 2 to 5 m away.
    /// </summary>
    private static Node QualityRing()
    {
        var node = new Node("Quality ring");
        node.AddComponent<MapQualityIndicator>(q =>
        {
            q.radius = 0.5f;
            q.barCount = 16;
            q.barSize = new Vector3(0.07f, 0.3f, 0.03f);
        });
        return node;
    }

    /// <summary>The stand-in for the plane hit: a thin box the aim test and the unsticking see.</summary>
    private static Node PlaneProxy()
    {
        var node = new Node("Plane proxy");
        node.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.01f, 0.5f));
        return node;
    }

    /// <summary>One row of the diagnostics overlay: the key on the left, the value beside it.</summary>
    private static Node DebugRow()
    {
        var row = new Node("Debug row");
        row.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(0f, 22f));
        var entry = row.AddComponent<DebugEntry>();
        entry.tmpKey = RowLabel(row, "key", 0f, 0.45f);
        entry.tmpValue = RowLabel(row, "value", 0.45f, 1f);
        return row;
    }

    private static Label RowLabel(Node row, string name, float from, float to)
    {
        var node = new Node(name);
        node.Transform.SetParent(row.Transform, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.SizeDelta = Vector2.Zero;
        return node.AddComponent<Label>(l =>
        {
            l.FontSize = 18f;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
    }
}
