/*
 * Checks how a camera maps between world, viewport, screen and clip space, where it takes its
 * picture size from, and how a scene's cameras are found. MakeCamera builds a posed camera for a
 * known screen size; the mapping tests then project a point and compare it with a hand-calculated
 * pixel, a ray back through that pixel, the matrices or a physics hit. Screen and viewport points
 * carry the depth along the camera's forward axis in Z, and the way back needs that depth to
 * recover the world point.
 */
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size is set on the scene's input, which the camera reads while it has no target
    /// texture. The default is a portrait picture with an aspect of 540 / 1170 = 0.46, so the view
    /// is much narrower than it is high.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fieldOfView = 60f, int width = 540, int height = 1170)
    {
        var scene = TestScene.Runner().Scene;
        scene.Input.ScreenWidth = width;
        scene.Input.ScreenHeight = height;
        var camera = scene.CreateNode("camera").AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Transform.SetPositionAndRotation(position, Rotations.Euler(euler));
        return camera;
    }

    /// <summary>
    /// Each point must lie inside the narrow view. In the last row, 90 degrees at depth 0.7 reaches
    /// 0.7 upward but only 0.7 * 0.46 = 0.32 sideways, so x = 0.2 still fits.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses() => new()
    {
        // Camera position, camera Euler angles, field of view, a point in view relative to the camera's node.
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(0.3f, -0.8f, 4f) },
        { new Vector3(1f, 1.6f, -2f), new Vector3(30f, 45f, 0f), 60f, new Vector3(-0.6f, 0.9f, 2.5f) },
        { new Vector3(-3f, 2f, 5f), new Vector3(10f, 200f, 15f), 40f, new Vector3(0.5f, -1f, 7f) },
        { new Vector3(0f, 10f, 0f), new Vector3(89f, 0f, 0f), 90f, new Vector3(0.2f, 0.3f, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_through_a_ray_meets_the_point(Vector3 position, Vector3 euler, float fov, Vector3 inView)
    {
        var camera = MakeCamera(position, euler, fov);
        var world = camera.Transform.TransformPoint(inView);
        var screen = camera.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0f, camera.PixelWidth);
        Assert.InRange(screen.Y, 0f, camera.PixelHeight);
        // Screen Z is the depth along the forward axis, not the distance to the point, so it
        // equals the local Z.
        Assert.Equal(inView.Z, screen.Z, 3);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product with the unit direction gives the distance along the ray to its nearest
        // approach, so the next check measures how far the ray passes from the point.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"ray misses {world} by {Vector3.Distance(ray.GetPoint(along), world)}");
        Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(screen), world) < 1e-3f);
    }

    [Fact]
    public void Screen_origin_is_the_lower_left_and_the_frustum_edges_meet_the_borders()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, 60f, width: 800, height: 400);
        // Half the view height at depth 5 is tan(30°) * 5 = 2.887. The 800 by 400 picture has an
        // aspect of 2, so half the width is twice that, 5.774.
        var halfHeight = MathF.Tan(30f * Rotations.Deg2Rad) * 5f;

        AssertNear(new Vector3(400f, 200f, 5f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f)));
        AssertNear(new Vector3(400f, 400f, 5f), camera.WorldToScreenPoint(new Vector3(0f, halfHeight, 5f)));
        AssertNear(new Vector3(0f, 0f, 5f), camera.WorldToScreenPoint(new Vector3(-2f * halfHeight, -halfHeight, 5f)));
        // A point behind the camera is still projected, and only the negative depth tells it
        // apart.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f);
    }

    [Fact]
    public void Viewport_centre_ray_is_the_forward_ray_from_the_near_plane()
    {
        var camera = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // A yaw of 90 degrees turns forward from +Z to +X, so the near plane shifts the origin
        // along X alone.
        AssertNear(Vector3.UnitX, ray.Direction);
        AssertNear(new Vector3(1f + camera.NearClipPlane, 2f, 3f), ray.Origin);
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_viewport_mapping()
    {
        var camera = MakeCamera(new Vector3(0.5f, 1f, -1f), new Vector3(20f, -30f, 5f), 50f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 50f;
        var world = new Vector3(-1f, 0.5f, 4f);
        // Vectors are rows here, so the view matrix stands left of the projection and is applied
        // first.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var viewport = camera.WorldToViewportPoint(world);

        // The viewport runs from 0 to 1 and clip space from -1 to 1 after division by W, so the
        // centre 0.5 becomes 0.
        Assert.Equal((viewport.X * 2f) - 1f, clip.X / clip.W, 4);
        Assert.Equal((viewport.Y * 2f) - 1f, clip.Y / clip.W, 4);
        Assert.Equal(viewport.Z, clip.W, 4);
        // Points on the two clip planes pin the depth range: 0.5 must come out as 0 and 50 as 1
        // after division by W.
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), camera.ProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0f, 0f, 50f, 1f), camera.ProjectionMatrix);
        Assert.Equal(0f, near.Z / near.W, 5);
        Assert.Equal(1f, far.Z / far.W, 5);
    }

    [Fact]
    public void A_screen_ray_hits_the_collider_under_that_pixel()
    {
        var camera = MakeCamera(new Vector3(0f, 1.5f, 0f), new Vector3(20f, 0f, 0f));
        var box = camera.Scene!.CreateNode("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0.4f, 0.5f, 3f);
        // The pixel comes from the projection itself, so the hit proves that projection, screen
        // ray and physics agree on one world space.
        var pixel = camera.WorldToScreenPoint(box.Transform.Position);

        Assert.True(camera.Scene.Physics.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit, 100f));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Picture_size_follows_the_screen_or_the_target()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, width: 300, height: 600);
        Assert.Equal((300, 600), (camera.PixelWidth, camera.PixelHeight));
        camera.TargetTexture = new RenderTexture(64, 32, 16);
        Assert.Equal((64, 32), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal(2f, camera.Aspect);
        // Clearing the target must bring back the screen size, so the size may not be stored once
        // when a target is set.
        camera.TargetTexture = null;
        Assert.Equal(300, camera.PixelWidth);
    }

    [Fact]
    public void Main_camera_is_the_first_active_one_marked_main()
    {
        var scene = TestScene.Runner().Scene;
        var hidden = scene.CreateNode("hidden").AddComponent<Camera>();
        hidden.IsMain = true;
        // This camera is created first and marked main, so it would win if inactive nodes were not
        // skipped.
        hidden.Node.SetActive(false);
        var other = scene.CreateNode("other").AddComponent<Camera>();
        other.Depth = 5f;
        var main = scene.CreateNode("main").AddComponent<Camera>();
        main.IsMain = true;
        main.Depth = -1f;

        Assert.Same(main, Camera.FindMain(scene));
        // The order is by rising depth, not by creation: main at -1 comes before other at 5,
        // though it was made later.
        Assert.Equal([main, other], Camera.FindAllActive(scene));
        // Disabling the component is enough, and the remaining active camera is no substitute
        // because it is not marked main.
        main.Enabled = false;
        Assert.Null(Camera.FindMain(scene));
    }

    [Fact]
    public void Bad_settings_are_refused_by_name()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of 180 degrees is 90, where the tangent that sizes the view has no finite value.
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.NearClipPlane = 0f);
        // The far plane must lie strictly beyond the near plane, so equality is refused too.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FarClipPlane = camera.NearClipPlane);
        Assert.Equal("world", Assert.Throws<ArgumentOutOfRangeException>(() => camera.WorldToScreenPoint(new Vector3(float.NaN))).ParamName);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
