using System.Globalization;
using System.Text.RegularExpressions;
using Pavoro.Desktop.Hosting;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Window;

public sealed partial class StatusLineTests
{
    [Theory]
    [InlineData(12.3f, 1.5f, -4.5f, 90f, -10f, 90f)]
    [InlineData(-250f, 0.8f, 33.33f, -90f, 25f, 270f)] // headings are shown from 0 to 360
    [InlineData(0f, 1.5f, 0f, 359.96f, 0f, 360f)]
    public void The_place_reads_back_as_the_values_for_start_and_pose(float x, float y, float z, float yaw, float tilt, float heading)
    {
        var text = StatusLine.Place(new Pose(new Vector3(x, y, z), DeviceOrientation.From(yaw, tilt)));

        var m = PlaceText().Match(text);
        Assert.True(m.Success, text);
        Assert.Equal(x, Number(m, "x"), 2);
        Assert.Equal(y, Number(m, "y"), 2);
        Assert.Equal(z, Number(m, "z"), 2);
        Assert.Equal(heading % 360f, Number(m, "heading") % 360f, 1);
        Assert.Equal(tilt, Number(m, "tilt"), 1);
    }

    [Fact]
    public void The_widest_place_is_at_least_as_long_as_any_other()
    {
        var longest = StatusLine.Place(new Pose(new Vector3(-999.99f, -99.99f, -999.99f), DeviceOrientation.From(-0.04f, -89f)));
        Assert.True(StatusLine.WidestPlace.Length >= longest.Length, $"'{StatusLine.WidestPlace}' is shorter than '{longest}'");
    }

    [Theory]
    [InlineData(LocationServiceStatus.Running, "GPS 47.37689, 8.54169  ±4 m")]
    [InlineData(LocationServiceStatus.Initializing, "GPS starting")]
    [InlineData(LocationServiceStatus.Failed, "GPS failed (no permission or switched off)")]
    [InlineData(LocationServiceStatus.Stopped, "GPS off")]
    public void The_gps_part_shows_the_fix_or_why_there_is_none(LocationServiceStatus status, string expected)
    {
        var fix = new LocationSample(47.376887f, 8.541694f, 408f, 4.2f, 6f, 0);
        Assert.Equal(expected, StatusLine.Gps(status, fix));
    }

    [Theory]
    [InlineData(null, false, null, 0, "Backend localhost:3000: not asked yet", false)]
    [InlineData(null, true, null, 0, "Backend localhost:3000: answering", false)]
    [InlineData(null, true, null, 1, "Backend localhost:3000: answering, 1 save waiting", false)]
    [InlineData(null, true, "Connection refused (localhost:3000)", 2, "Backend localhost:3000: not answering (Connection refused (localhost:3000)), 2 saves waiting", true)]
    [InlineData(null, false, "An error occurred while sending the request (Connection refused)", 0, "Backend localhost:3000: not answering (An error occurred while sending the…)", true)]
    [InlineData("port 3000 taken by another program, not saving", true, null, 3, "Backend localhost:3000: port 3000 taken by another program, not saving, 3 saves waiting", true)]
    public void The_backend_part_says_whether_places_are_being_saved(string? startNotice, bool answered, string? unreachable, int waiting, string expected, bool problem)
    {
        var text = StatusLine.Backend(new Uri("http://localhost:3000/api/anchors/"), startNotice, answered, unreachable, waiting, out var shown);

        Assert.Equal((expected, problem), (text, shown));
    }

    public static TheoryData<string?, int, int, string?, string> Savings => new()
    {
        { null, 0, 0, null, "" },
        { "Waiting for sufficient mapping quaility...", 7, 16, null, "Save: 7 of 16 bars: Waiting for sufficient mapping quaility..." },
        { "You are too close, move backward.", 0, 0, null, "Save: You are too close, move backward." },
        { "Creating CloudAnchor", 3, 16, "Tap Save, then walk round the objects until the ring is full", "Save: Tap Save, then walk round the objects until the ring is full" },
    };

    [Theory]
    [MemberData(nameof(Savings))]
    public void The_saving_part_shows_the_ring_and_the_latest_guidance_or_what_to_do(string? guidance, int visited, int bars, string? hint, string expected) =>
        Assert.Equal(expected, StatusLine.Saving(new Pavoro.UI.SaveProgress(guidance, visited, bars, hint)));

    private static float Number(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^x (?<x>-?[\d.]+)  y (?<y>-?[\d.]+)  z (?<z>-?[\d.]+)   heading (?<heading>[\d.]+)°  tilt (?<tilt>-?[\d.]+)°$")]
    private static partial Regex PlaceText();
}
