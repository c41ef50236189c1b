using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Location;

namespace Pavoro.Tests.Location;

public class UICompassTests
{
    private static readonly float Sin10 = MathF.Sin(10f * Rotations.Deg2Rad);
    private static readonly float Cos10 = MathF.Cos(10f * Rotations.Deg2Rad);

    /// <summary>
    /// A place relative to a user at (0, 0) (latitude and longitude differences), the heading, and where its marker
    /// stands on a strip 1080 units wide (3 per degree), from the strip's middle.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Markers => new()
    {
        { "due north, heading north", 0.01f, 0f, 0f, 0f },
        { "due east", 0f, 0.02f, 0f, 270f },
        { "due west: -90, so 270 less the heading, wrapped", 0f, -0.02f, 0f, -270f },
        { "due south", -0.01f, 0f, 0f, 540f },
        { "bearing 10 at heading 350", 0.01f * Cos10, 0.01f * Sin10, 350f, 60f },
        { "bearing 350 at heading 10", 0.01f * Cos10, -0.01f * Sin10, 10f, -60f },
        { "at the user's own coordinates, heading 350", 0f, 0f, 350f, 30f },
        { "east at heading 300 wraps to the right", 0f, 0.02f, 300f, 450f },
        { "at the equator a degree of longitude counts as one of latitude", 0.01f, 0.01f, 0f, 3f * 45f },
        { "closer than 0.00001° counts as north", 0.000005f, 0f, 90f, -270f },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_place_being_resolved_gets_a_marker_at_its_bearing_from_the_heading(string what, float dLatitude, float dLongitude, float heading, float x)
    {
        var rig = Live(heading, 0f, 0f);
        var place = rig.AddPlace("ca-1", dLatitude, dLongitude);

        rig.Runner.Step();

        Assert.True(MathF.Abs(rig.MarkerX(place) - x) < 0.05f, $"{what}: marker at {rig.MarkerX(place)}, expected {x}");
        Assert.Equal(0f, place.image!.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void A_place_across_the_180th_meridian_lies_the_short_way_round()
    {
        var rig = Live(0f, 10f, 179.9f);
        var east = rig.AddPlace("east", 10f, -179.9f);
        var west = rig.AddPlace("west", 10f, 179.7f);

        rig.Runner.Step();

        Assert.True(MathF.Abs(rig.MarkerX(east) - 270f) < 0.05f, $"0.2° east across the meridian at {rig.MarkerX(east)}");
        Assert.True(MathF.Abs(rig.MarkerX(west) + 270f) < 0.05f, $"0.2° west at {rig.MarkerX(west)}");
    }

    [Theory]
    [InlineData(1080f, 3f, 50f)]
    [InlineData(540f, 1.5f, 25f)]
    public void The_strip_spans_360_degrees_and_takes_its_height_from_its_width(float width, float unit, float height)
    {
        var rig = new LocationRig(live: false);
        var bar = rig.AddCompassBar(width);

        rig.Runner.Step();

        Assert.Equal(unit, bar.CompassUnit, 5);
        Assert.Equal(new Vector2(width, height), rig.Strip!.RectTransform.Size);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(271.5f)]
    public void The_strip_texture_window_follows_the_heading(float heading)
    {
        var rig = new LocationRig(p => p.simulatedHeading = heading, live: false);
        rig.AddCompassBar();

        rig.Runner.Step(2);

        Assert.Equal(new Rect(heading / 360f, 0f, 1f, 1f), rig.Strip!.UVRect);
        Assert.True(rig.Strip.Texture is { Repeat: true }, "the strip needs a texture that repeats sideways");
    }

    [Fact]
    public void A_marker_comes_with_resolving_and_goes_with_tracking()
    {
        var rig = new LocationRig(live: false);
        var bar = rig.AddCompassBar();
        var cached = rig.AddPlace("cached", 0.01f, 0f, PavoroAnchorState.Cached);
        var place = rig.AddPlace("resolving", 0f, 0.02f);

        rig.Runner.Step();
        Assert.Null(cached.image);
        var marker = Assert.Single(bar.DisplayedMarkers);
        Assert.Equal(place, marker.Key);
        Assert.Same(rig.Strip!.Node, marker.Value.Parent);
        Assert.Same(marker.Value.GetComponent<CompassMarker>()!.image, place.image);

        place.State = PavoroAnchorState.Tracked;
        rig.Runner.Step();
        Assert.Empty(bar.DisplayedMarkers);
        Assert.False(marker.Value.Exists);
        Assert.False(Component.IsAlive(place.image));
        Assert.Empty(rig.Strip.Transform.Children);

        // Found in Resolving once more, it gets a new marker.
        place.State = PavoroAnchorState.Resolving;
        rig.Runner.Step();
        Assert.NotSame(marker.Value, Assert.Single(bar.DisplayedMarkers).Value);
        Assert.True(Component.IsAlive(place.image));
    }

    [Fact]
    public void A_marker_whose_place_goes_back_to_cached_stays_where_it_was()
    {
        var rig = new LocationRig(live: false);
        var bar = rig.AddCompassBar();
        var place = rig.AddPlace("ca-1", 0f, 0.02f);
        rig.Runner.Step();
        Assert.Equal(270f, rig.MarkerX(place), 3);

        place.State = PavoroAnchorState.Cached;
        rig.Provider.simulatedHeading = 90f;
        rig.Runner.Step(2);

        Assert.Single(bar.DisplayedMarkers);
        Assert.Equal(270f, rig.MarkerX(place), 3);
    }

    [Fact]
    public void A_marker_template_without_an_image_is_refused_for_the_built_in_one()
    {
        var rig = new LocationRig(live: false);
        rig.Scene.Input.ScreenWidth = 1080;
        rig.Scene.Input.ScreenHeight = 2340;
        var canvas = rig.Scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        var strip = rig.Scene.CreateNode("Strip", canvas).AddComponent<RawImage>();
        var bar = strip.Node.AddComponent<UICompass>(c =>
        {
            c.compassImage = strip;
            c.anchorCollection = rig.Places;
            c.markerPrefab = new Node("Bare marker");
        });
        var place = rig.AddPlace("ca-1", 0.01f, 0f);

        rig.Runner.Step(3);

        Assert.Contains(rig.Logs.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("Bare marker carries no Image", StringComparison.Ordinal));
        Assert.Single(bar.DisplayedMarkers);
        Assert.True(Component.IsAlive(place.image));
    }

    [Theory]
    [InlineData(0f, 270f, 270f + (90f * 1.5f))]
    [InlineData(90f, 270f - (90f * 1.5f), 270f)]
    [InlineData(350f, 270f + (10f * 1.5f), 270f + (100f * 1.5f))]
    public void On_a_540_pixel_screen_the_drawn_strip_shows_north_and_east_at_their_bearings(float heading, float northX, float eastX)
    {
        var rig = new LocationRig(p => p.simulatedHeading = heading, live: false);
        rig.AddCompassBar(540f, 540, 1170);
        rig.Runner.Step(2);

        var picture = Render(rig);
        var top = 1170 - 25;

        // The red N and the white E stand in the upper part of the strip, over the bearing's tick.
        AssertNear(northX, Centre(picture, top, northX, IsRed), "N");
        AssertNear(eastX, Centre(picture, top, eastX, IsWhite), "E");
        Assert.True(IsDark(picture.GetPixel(200, top + 12)) || IsWhite(picture.GetPixel(200, top + 12)), "the strip has no backing");
    }

    [Fact]
    public void Three_places_being_resolved_draw_three_markers_on_the_strip()
    {
        var rig = new LocationRig(live: false);
        rig.AddCompassBar(540f, 540, 1170);
        rig.AddPlace("north", 0.01f, 0f);
        rig.AddPlace("east", 0f, 0.02f);
        rig.AddPlace("west", 0f, -0.02f);
        rig.Runner.Step(2);

        var picture = Render(rig);
        var row = 1170 - 12;
        var markers = Runs(picture, row, c => c.R > 0.9f && c.G is > 0.45f and < 0.75f && c.B < 0.3f);

        Assert.Equal(3, markers.Count);
        foreach (var (expected, found) in new[] { 270f - 135f, 270f, 270f + 135f }.Zip(markers))
        {
            AssertNear(expected, found, "marker");
        }
    }

    private static LocationRig Live(float heading, float latitude, float longitude)
    {
        var rig = new LocationRig(p =>
        {
            p.smoothCount = 1;
            p.lerpSpeed = 1e6f;
        });
        rig.AddCompassBar();
        rig.GoLive();
        rig.Location.Fix(latitude, longitude);
        rig.Compass.Read(heading);
        rig.Runner.Step();
        Assert.True(MathF.Abs(Rotations.DeltaAngle(heading, rig.Provider.Heading)) < 0.01f, $"heading {rig.Provider.Heading}");
        return rig;
    }

    private static RenderTexture Render(LocationRig rig)
    {
        var target = new RenderTexture(rig.Scene.Input.ScreenWidth, rig.Scene.Input.ScreenHeight, 0);
        target.Fill(new Color(0.5f, 0.6f, 0.7f, 1f));
        SoftwareRenderHost.Instance.RenderUi(rig.Scene, target);
        return target;
    }

    private static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.5f && c.B < 0.45f;

    private static bool IsWhite(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    private static bool IsDark(Color c) => c.R < 0.45f && c.G < 0.5f && c.B < 0.55f;

    /// <summary>The middle of the span of matching pixels within 12 pixels of <paramref name="near"/>, in the rows above <paramref name="bottom"/> + 9.</summary>
    private static float Centre(RenderTexture picture, int bottom, float near, Func<Color, bool> match)
    {
        var (min, max, count) = (float.MaxValue, float.MinValue, 0);
        for (var y = bottom + 10; y < picture.Height; y++)
        {
            for (var x = (int)near - 12; x <= (int)near + 12; x++)
            {
                if (x >= 0 && x < picture.Width && match(picture.GetPixel(x, y)))
                {
                    min = MathF.Min(min, x);
                    max = MathF.Max(max, x + 1f);
                    count++;
                }
            }
        }

        Assert.True(count > 10, $"nothing found near x {near}");
        return (min + max) / 2f;
    }

    /// <summary>The centres of the runs of matching pixels along a row.</summary>
    private static List<float> Runs(RenderTexture picture, int y, Func<Color, bool> match)
    {
        var runs = new List<float>();
        var start = -1;
        for (var x = 0; x <= picture.Width; x++)
        {
            var hit = x < picture.Width && match(picture.GetPixel(x, y));
            if (hit && start < 0)
            {
                start = x;
            }
            else if (!hit && start >= 0)
            {
                runs.Add((start + x) / 2f);
                start = -1;
            }
        }

        return runs;
    }

    private static void AssertNear(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1.5f, $"{what} at x {actual}, expected {expected}");
}
