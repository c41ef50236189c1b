using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Location;

namespace Pavoro.Tests.Location;

public class BeaconSystemTests
{
    /// <summary>Metres per degree along a great circle of the conversion's radius, for placing users at a distance.</summary>
    private const float MetresPerDegree = 111194.93f;

    public static TheoryData<string, float, float, float, float> Conversions => new()
    {
        { "a thousandth of a degree", 0f, 0.001f, 111.19492f, 0.001f },
        { "one degree", 0f, 1f, 111193.516f, 0.5f },
        { "the same degrees", 47.37689f, 47.37689f, 0f, 0f },
        { "beyond the seventh significant digit", 48.137298f, 48.137301f, 0f, 0f },
        { "southward is negative", 48.1373f, 48.1363f, -111.19492f, 0.01f },
        { "pole to pole", -90f, 90f, 12742000f, 1f },
        { "pole to pole, southward", 90f, -90f, -12742000f, 1f },
        { "not a number", float.NaN, 1f, 0f, 0f },
        { "infinite", 0f, float.PositiveInfinity, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Degrees_become_metres_along_the_chord_in_decimal_arithmetic(string what, float from, float to, float metres, float tolerance)
    {
        var result = BeaconSystem.DegreeToMeter(from, to);
        Assert.True(MathF.Abs(result - metres) <= tolerance, $"{what}: {result} m, expected {metres}");
        Assert.Equal(-result, BeaconSystem.DegreeToMeter(to, from));
    }

    [Theory]
    [InlineData(179.9f, -179.9f, 22238.98f)]
    [InlineData(-179.9f, 179.9f, -22238.98f)]
    [InlineData(8.5f, 8.501f, 111.19492f)]
    [InlineData(0f, 180f, 12742000f)]
    [InlineData(180f, 0f, 12742000f)]
    [InlineData(-90f, 90f, 12742000f)]
    public void Longitude_differences_go_the_short_way_across_the_180th_meridian(float from, float to, float metres) =>
        Assert.True(MathF.Abs(BeaconSystem.LongitudeToMeter(from, to) - metres) < 0.05f, $"{BeaconSystem.LongitudeToMeter(from, to)} m, expected {metres}");

    [Fact]
    public void A_beacon_stands_at_its_place_s_offset_from_the_user_two_metres_below_the_reference()
    {
        var rig = new LocationRig();
        var beacons = rig.AddBeacons();
        rig.GoLive();
        rig.Location.Fix(47.37689f, 8.541694f);
        var north = rig.AddPlace("north", 47.37789f, 8.541694f);
        var east = rig.AddPlace("east", 47.37689f, 8.540694f);

        rig.Runner.Step();

        Assert.Equal(2, rig.Reference.Transform.ChildCount);
        var n = beacons.Beacons[north].Transform;
        var e = beacons.Beacons[east].Transform;
        Assert.Same(rig.Reference.Transform, n.Parent);
        AssertNear(new Vector3(0f, -2f, BeaconSystem.DegreeToMeter(47.37689f, 47.37789f)), n.LocalPosition);
        AssertNear(new Vector3(-111.19492f * MathF.Cos(47.37689f * Rotations.Deg2Rad), -2f, 0f), e.LocalPosition);
        Assert.True(MathF.Abs(n.LocalPosition.Z - 111.19f) < 1.2f, $"north at {n.LocalPosition}");
        Assert.Same(north, beacons.Beacons[north].GetComponent<Beacon>()!.anchor);

        // The user walks; the beacons follow the new fix.
        rig.Location.Fix(47.37789f, 8.541694f);
        rig.Runner.Step();
        AssertNear(new Vector3(0f, -2f, 0f), n.LocalPosition);
    }

    [Fact]
    public void A_beacon_goes_as_soon_as_its_place_is_no_longer_being_resolved()
    {
        var rig = new LocationRig();
        var beacons = rig.AddBeacons();
        var cached = rig.AddPlace("cached", 0.001f, 0f, PavoroAnchorState.Cached);
        var tracked = rig.AddPlace("tracked", 0.001f, 0f);
        var back = rig.AddPlace("back", 0.002f, 0f);
        rig.Runner.Step();
        Assert.Equal(2, beacons.Beacons.Count);
        Assert.True(beacons.Beacons.ContainsKey(tracked) && beacons.Beacons.ContainsKey(back), "the resolving places have no beacons");
        var trackedNode = beacons.Beacons[tracked];

        tracked.State = PavoroAnchorState.Tracked;
        back.State = PavoroAnchorState.Cached;
        rig.Runner.Step();
        Assert.Empty(beacons.Beacons);
        Assert.False(trackedNode.Exists);
        Assert.Equal(0, rig.Reference.Transform.ChildCount);

        cached.State = PavoroAnchorState.Resolving;
        rig.Runner.Step();
        Assert.Equal([cached], beacons.Beacons.Keys);
    }

    /// <summary>
    /// A place's accuracy, the user's distances from it one after another (several seconds at each), and whether the
    /// beacon shows its near view at each.
    /// </summary>
    public static TheoryData<string, float, float[], bool[]> Views => new()
    {
        { "accuracy 10 m: near below 9, far above 11, nothing changes between", 10f, [20f, 9.5f, 8.9f, 10.5f, 11.1f, 10f, 3f], [false, false, true, true, false, false, true] },
        { "accuracy 3 m", 3f, [0f, 2.5f, 3.9f, 4.1f], [true, true, true, false] },
        { "below 1 m the near view never starts", 0.5f, [0f, 0.2f, 5f], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_beacon_shows_its_near_view_inside_the_accuracy_circle_and_its_far_view_outside(string what, float accuracy, float[] distances, bool[] near)
    {
        var rig = new LocationRig(frameTime: 0.1f);
        var beacons = rig.AddBeacons();
        rig.GoLive();
        var place = rig.AddPlace("ca-1", 0f, 0f, accuracy: accuracy);
        rig.Location.Fix(-distances[0] / MetresPerDegree, 0f);
        rig.Runner.Step();
        var beacon = beacons.Beacons[place].GetComponent<Beacon>()!;
        rig.Runner.Step();
        Assert.Equal(accuracy, beacon.nearGraphics!.ShapeRadius);

        for (var i = 0; i < distances.Length; i++)
        {
            rig.Location.Fix(-distances[i] / MetresPerDegree, 0f);
            rig.Runner.StepSeconds(4.5);
            Assert.True(MathF.Abs(beacon.Distance - distances[i]) < 0.01f, $"{what}: the user stands {beacon.Distance} m away, meant {distances[i]}");
            var shows = (Near: beacon.nearGraphics.IsPlaying, Far: beacon.FarGraphics!.IsPlaying);
            Assert.True(shows == (near[i], !near[i]), $"{what}: at {distances[i]} m near {shows.Near}, far {shows.Far}");
        }
    }

    [Fact]
    public void Leaving_the_circle_brings_the_far_view_back_once_its_old_particles_are_gone()
    {
        var rig = new LocationRig(frameTime: 0.1f);
        var beacons = rig.AddBeacons();
        rig.GoLive();
        var place = rig.AddPlace("ca-1", 0f, 0f, accuracy: 10f);
        rig.Location.Fix(-30f / MetresPerDegree, 0f);
        rig.Runner.StepSeconds(2);
        var beacon = beacons.Beacons[place].GetComponent<Beacon>()!;
        var far = beacon.FarGraphics!;
        Assert.True(far.ParticleCount > 0, "the far view emits nothing");

        rig.Location.Fix(-5f / MetresPerDegree, 0f);
        rig.Runner.StepSeconds(0.5);
        Assert.False(far.IsPlaying);
        Assert.True(far.ParticleCount > 0, "the particles already out should live on");
        Assert.True(beacon.nearGraphics!.IsPlaying);

        rig.Location.Fix(-30f / MetresPerDegree, 0f);
        rig.Runner.Step();
        Assert.False(beacon.nearGraphics.IsPlaying);
        Assert.False(far.IsPlaying);
        Assert.True(rig.Runner.StepUntil(() => far.IsPlaying, 60), "the far view did not come back");
        Assert.True(rig.Scene.Time.Time > 2.5 + far.Lifetime - 1, "the far view came back before its old particles were gone");
    }

    [Fact]
    public void Places_across_the_meridian_and_beyond_the_pole_are_placed_without_a_fault()
    {
        var rig = new LocationRig();
        var beacons = rig.AddBeacons();
        rig.GoLive();
        rig.Location.Fix(-90f, 179.9f);
        var across = rig.AddPlace("across", -90f, -179.9f);
        var pole = rig.AddPlace("pole", 90f, 179.9f);

        rig.Runner.Step(3);

        // At the pole every longitude is the same spot.
        Assert.True(MathF.Abs(beacons.Beacons[across].Transform.LocalPosition.X) < 0.05f, $"across at {beacons.Beacons[across].Transform.LocalPosition}");
        Assert.True(MathF.Abs(beacons.Beacons[pole].Transform.LocalPosition.Z - 12742000f) < 1f, $"pole at {beacons.Beacons[pole].Transform.LocalPosition}");
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_beacon_template_without_a_beacon_is_refused_for_the_built_in_one()
    {
        var rig = new LocationRig();
        var beacons = rig.Scene.CreateNode("Beacons").AddComponent<BeaconSystem>(b =>
        {
            b.gpsReference = rig.Reference;
            b.anchorCollection = rig.Places;
            b.beaconPrefab = new Node("Sparkles");
        });
        var place = rig.AddPlace("ca-1", 0.001f, 0f);

        rig.Runner.Step();

        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Sparkles carries no Beacon", StringComparison.Ordinal));
        Assert.Same(place, beacons.Beacons[place].GetComponent<Beacon>()!.anchor);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"at {actual}, expected {expected}");
}
