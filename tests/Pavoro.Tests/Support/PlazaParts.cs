using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Simulation.Ar;
using Pavoro.Simulation.Device;
using Pavoro.UI;

namespace Pavoro.Tests.Support;

/// <summary>The parts the phone rigs on the plaza share: the cloud anchor manager, the controller on the AR session and the moves that get a phone going.</summary>
internal static class PlazaParts
{
    /// <summary>The cloud anchor manager with a quality ring and a bare marker.</summary>
    public static CloudAnchorManager CloudAnchors(Scene scene, Node camera, CloudAnchorCollection places, UiNetworkStatus? status = null)
    {
        var ring = new Node("Quality ring");
        ring.AddComponent<MapQualityIndicator>().radius = 0.1f;
        return scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = places;
            m.MapQualityIndicatorPrefab = ring;
            m.CloudAnchorPrefab = new Node("Marker");
            m.MainCamera = camera;
            m.networkStatus = status;
        });
    }

    /// <summary>The manipulation controller on the AR session's node, with the plane proxy the app uses.</summary>
    public static ManipulateObjects Controller(SimulatedArSession ar, Camera camera, CloudAnchorManager anchors, Action<ManipulateObjects>? configure = null)
    {
        var proxy = new Node("Plane proxy");
        proxy.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.01f, 0.5f);
        return ar.Root.AddComponent<ManipulateObjects>(c =>
        {
            c.arCamera = camera;
            c._cloudAnchorManager = anchors;
            c.planeColliderPrefab = proxy;
            c.customConvexUnstuckCalculationLayerIndex = ManipulateObjects.UnstuckCalculationLayer;
            configure?.Invoke(c);
        });
    }

    /// <summary>Starts tracking with a small step, then looks down at the ground ahead until the controller has found it.</summary>
    public static void TrackAndLookDown(SimulatedPhone phone, ManipulateObjects controller, Func<Func<bool>, int, bool> stepUntil, Action<float, float>? look = null)
    {
        phone.Motion.WalkTo(phone.Position + new Vector3(0.3f, 0f, 0f), 0.5f);
        Assert.True(stepUntil(() => phone.Session!.IsTracking, 300), "the session never tracked");
        Assert.True(stepUntil(() => phone.Motion.IsIdle, 300));
        if (look is not null)
        {
            look(phone.Yaw, 40f);
        }
        else
        {
            phone.Motion.TurnTo(phone.Yaw, 40f, 60f);
            Assert.True(stepUntil(() => phone.Motion.IsIdle, 300));
        }

        Assert.True(stepUntil(() => controller.lastHitARPlane is { Alignment: PlaneAlignment.HorizontalUp }, 200), "the ground ahead was not detected");
    }

    /// <summary>Walks round the place at 2.5 m and 1.5 m up, half a degree a frame, looking at it, until <paramref name="done"/> holds.</summary>
    public static void WalkRound(SimulatedPhone phone, Vector3 place, Func<bool> done, Action step, int maxFrames = 3000)
    {
        var start = phone.Position - place;
        var heading = MathF.Atan2(start.X, start.Z) * Rotations.Rad2Deg;
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            heading += 0.5f;
            var rad = heading * Rotations.Deg2Rad;
            phone.Position = place + new Vector3(MathF.Sin(rad) * 2.5f, 1.5f, MathF.Cos(rad) * 2.5f);
            phone.LookAt(place);
            step();
        }
    }
}
