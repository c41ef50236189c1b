using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Anchors;

public class MapQualityIndicatorTests
{
    private readonly SceneRunner _runner = TestScene.Runner(new Logger(new CapturingLogHandler()));

    [Theory]
    [InlineData(FeatureMapQuality.Good, 15, true)]
    [InlineData(FeatureMapQuality.Good, 14, false)]
    [InlineData(FeatureMapQuality.Sufficient, 25, false)]
    [InlineData(FeatureMapQuality.Insufficient, 25, false)]
    public void The_threshold_needs_a_mean_bar_weight_of_at_least_0_6(FeatureMapQuality quality, int sides, bool reached)
    {
        var (indicator, camera) = Ring(PlaneAlignment.HorizontalUp, 25);
        indicator.CurrentQuality = quality;
        for (var i = 0; i < sides; i++)
        {
            View(camera, indicator.Bars[i].Heading, 1.2f);
        }

        Assert.Equal(sides, indicator.Bars.Count(b => b.Visited));
        Assert.Equal(reached, indicator.ReachQualityThreshold);
    }

    [Fact]
    public void A_bar_is_visited_only_while_the_camera_looks_at_the_anchor_from_its_side()
    {
        var (indicator, camera) = Ring(PlaneAlignment.HorizontalUp, 8);
        indicator.CurrentQuality = FeatureMapQuality.Good;
        camera.Transform.Position = new Vector3(0, 1.2f, 2);
        camera.Transform.LookAt(new Vector3(0, 1.2f, 10));
        _runner.Step();
        Assert.DoesNotContain(indicator.Bars, b => b.Visited);

        View(camera, 90f, 1.2f);
        var bar = Assert.Single(indicator.Bars, b => b.Visited);
        Assert.Equal(90f, bar.Heading, 3);
        Assert.Equal(1f, bar.Weight);
    }

    [Theory]
    [InlineData(3f, 0.5f, true)]
    [InlineData(3f, 1f, false)]
    public void The_top_view_is_within_15_degrees_of_straight_up(float height, float offset, bool topView)
    {
        var (indicator, camera) = Ring(PlaneAlignment.HorizontalUp, 8);
        camera.Transform.Position = new Vector3(offset, height, 0);
        Assert.Equal(topView, indicator.ReachTopviewAngle);
    }

    [Fact]
    public void A_wall_gets_a_half_ring_in_front_of_it()
    {
        // An anchor on a wall facing east: its up axis is the wall's normal.
        var (indicator, camera) = Ring(PlaneAlignment.Vertical, 10, Rotations.FromToRotation(Vector3.UnitY, Vector3.UnitX));
        Assert.All(indicator.Bars, b => Assert.InRange(Rotations.DeltaAngle(90f, b.Heading), -90f, 90f));
        indicator.CurrentQuality = FeatureMapQuality.Good;
        View(camera, 270f, 0f);
        Assert.DoesNotContain(indicator.Bars, b => b.Visited);
        View(camera, 90f, 0f);
        Assert.Single(indicator.Bars, b => b.Visited);
    }

    [Fact]
    public void Each_bar_is_drawn_on_the_ring_in_its_colour_and_hides_with_the_indicator()
    {
        var (indicator, camera) = Ring(PlaneAlignment.HorizontalUp, 8);
        var renderers = indicator.visuals!.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(8, renderers.Count);
        Assert.All(renderers, r => Assert.Equal(indicator.radius, new Vector2(r.Transform.Position.X, r.Transform.Position.Z).Length(), 3));
        var unvisited = indicator.Bars[0].Color;
        Assert.All(renderers, r => Assert.Equal(unvisited, r.Material.Color));

        indicator.CurrentQuality = FeatureMapQuality.Good;
        View(camera, indicator.Bars[2].Heading, 1.2f);
        Assert.Equal(indicator.Bars[2].Color, renderers[2].Material.Color);
        Assert.NotEqual(unvisited, renderers[2].Material.Color);
        Assert.Equal(unvisited, renderers[3].Material.Color);

        indicator.HideIndicator();
        Assert.All(renderers, r => Assert.False(r.IsVisible));
        indicator.ShowIndicator();
        Assert.All(renderers, r => Assert.True(r.IsVisible));
    }

    [Fact]
    public void Two_indicators_from_one_template_keep_their_own_rings()
    {
        var template = new Node("Quality ring");
        template.AddComponent<MapQualityIndicator>(i => i.barCount = 6);
        var camera = _runner.Scene.CreateNode("Camera");
        var floor = _runner.Scene.Instantiate(template).GetComponent<MapQualityIndicator>()!;
        var wall = _runner.Scene.Instantiate(template).GetComponent<MapQualityIndicator>()!;

        floor.DrawIndicator(PlaneAlignment.HorizontalUp, camera);
        wall.DrawIndicator(PlaneAlignment.Vertical, camera);
        _runner.Step();

        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.Empty(floor.Bars.Intersect(wall.Bars));
        Assert.Equal(6, floor.Bars.Count);
        Assert.Equal(6, floor.visuals!.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.Equal(6, wall.visuals!.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.NotSame(floor.visuals, wall.visuals);
    }

    [Fact]
    public void A_widened_ring_keeps_what_its_bars_saw_and_shows_them_in_their_colours_on_the_new_radius()
    {
        var (indicator, camera) = Ring(PlaneAlignment.HorizontalUp, 16);
        indicator.CurrentQuality = FeatureMapQuality.Good;
        View(camera, indicator.Bars[3].Heading, 1.2f);
        View(camera, indicator.Bars[9].Heading, 1.2f);
        Assert.Equal("2 of 16 bars", indicator.Progress);

        indicator.SetRadius(1.5f);
        indicator.SetRadius(float.NaN);
        indicator.SetRadius(-1f);

        Assert.Equal(1.5f, indicator.radius);
        Assert.Equal("2 of 16 bars", indicator.Progress);
        Assert.Equal([3, 9], indicator.Bars.Select((b, i) => (b, i)).Where(x => x.b.Visited).Select(x => x.i));
        var drawn = indicator.visuals!.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(16, drawn.Count);
        for (var i = 0; i < drawn.Count; i++)
        {
            var p = drawn[i].Transform.Position;
            Assert.Equal(1.5f, MathF.Sqrt((p.X * p.X) + (p.Z * p.Z)), 3);
            Assert.Equal(indicator.Bars[i].Color, drawn[i].SharedMaterial!.Color);
        }
    }

    private (MapQualityIndicator Indicator, Node Camera) Ring(PlaneAlignment alignment, int bars, Quaternion? rotation = null)
    {
        var anchor = _runner.Scene.CreateNode("Anchor");
        anchor.Transform.Rotation = rotation ?? Quaternion.Identity;
        var node = _runner.Scene.CreateNode("Indicator", anchor);
        var indicator = node.AddComponent<MapQualityIndicator>();
        indicator.barCount = bars;
        var camera = _runner.Scene.CreateNode("Camera");
        indicator.DrawIndicator(alignment, camera);
        return (indicator, camera);
    }

    private void View(Node camera, float heading, float height)
    {
        var rad = heading * Rotations.Deg2Rad;
        camera.Transform.Position = new Vector3(MathF.Sin(rad) * 2f, height, MathF.Cos(rad) * 2f);
        camera.Transform.LookAt(Vector3.Zero);
        _runner.Step();
    }
}
