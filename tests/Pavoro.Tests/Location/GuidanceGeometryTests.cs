/*
 * Checks the guidance maths without a scene. An offset in metres on the plaza is turned into
 * coordinates, then fed back through the compass bearing and the beacon offset, which must both
 * recover it. A separate theory pins down the longitude scale, including the poles and NaN.
 */
using Pavoro.Engine;
using Pavoro.Location;
using Pavoro.Simulation.Geo;

namespace Pavoro.Tests.Location;

/// <summary>Compass pin, beacon and place agree away from the equator: places on the plaza at 47° N, seen from its origin.</summary>
public sealed class GuidanceGeometryTests
{
    private static readonly GeoReference Plaza = new(new GeoCoordinate(47.37689, 8.541694, 408));

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(-40f, 20f)]
    [InlineData(15f, -60f)]
    [InlineData(-90f, -5f)]
    [InlineData(120f, 0f)]
    public void A_pin_points_at_the_true_bearing_and_a_beacon_stands_at_the_place(float east, float north)
    {
        var here = Plaza.Origin;
        var place = Plaza.ToGeo(east, 0, north);
        var at = new Vector2((float)place.Latitude, (float)place.Longitude);

        var bearing = UICompass.Bearing((float)here.Latitude, (float)here.Longitude, at);
        // East comes first in Atan2, so the angle runs clockwise from north: (30, 30) gives 45°.
        // DeltaAngle below lets -93° and 267° count as equal.
        var trueBearing = MathF.Atan2(east, north) * Rotations.Rad2Deg;
        Assert.True(MathF.Abs(Rotations.DeltaAngle(trueBearing, bearing)) < 0.5f, $"pin at {bearing}°, the place lies at {trueBearing}°");

        var beacon = BeaconSystem.Offset((float)here.Latitude, (float)here.Longitude, at);
        var distance = MathF.Sqrt((east * east) + (north * north));
        var off = Vector2.Distance(new Vector2(beacon.X, beacon.Z), new Vector2(east, north));
        // The tolerance grows with distance: (30, 30) lies 42.4 m away, so 0.42 m is allowed.
        Assert.True(off < 0.01f * distance, $"beacon at ({beacon.X}, {beacon.Z}), the place at ({east}, {north})");
        Assert.Equal(-BeaconSystem.BeaconDepth, beacon.Y);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(47.37689f, 0.6772f)]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_degree_of_longitude_counts_by_the_cosine_of_the_latitude(float latitude, float scale) =>
        Assert.Equal(scale, GeoMath.LongitudeScale(latitude, latitude), 3);
}
