using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Location;
using Pavoro.Tests.Location.Fakes;

namespace Pavoro.Tests.Location;

public class GpsProviderTests
{
    private const string Available = "Location Sevice available!";
    private const string NotAvailable = "Location Sevice is not available!";
    private const string TimedOut = "Timed out";
    private const string Failed = "Unable to determine device location";

    private static readonly string[] StartTexts = [Available, NotAvailable, TimedOut, Failed];

    /// <summary>
    /// How the start ends: whether the user has location on, what the service does after <c>Start</c> (and what it
    /// turns into after how many seconds), the provider's lines and whether it goes live.
    /// </summary>
    public static TheoryData<string, bool, LocationServiceStatus, double?, LocationServiceStatus, string[], bool> Starts => new()
    {
        { "location switched off", false, LocationServiceStatus.Running, null, LocationServiceStatus.Running, [NotAvailable], false },
        { "runs at once", true, LocationServiceStatus.Running, null, LocationServiceStatus.Running, [Available], true },
        { "runs after 3 s", true, LocationServiceStatus.Initializing, 3.05, LocationServiceStatus.Running, [Available], true },
        { "fails after 3 s", true, LocationServiceStatus.Initializing, 3.05, LocationServiceStatus.Failed, [Available, Failed], false },
        { "never leaves its start", true, LocationServiceStatus.Initializing, null, LocationServiceStatus.Running, [Available, TimedOut], false },
        { "runs during the last wait", true, LocationServiceStatus.Initializing, 19.5, LocationServiceStatus.Running, [Available], true },
        { "stops during its start", true, LocationServiceStatus.Initializing, 2.05, LocationServiceStatus.Stopped, [Available], true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_reports_how_the_location_service_came_up(
        string what, bool enabledByUser, LocationServiceStatus onStart, double? changeAfter, LocationServiceStatus changeTo, string[] lines, bool live)
    {
        var rig = new LocationRig(frameTime: 0.05f);
        rig.Location.IsEnabledByUser = enabledByUser;
        rig.Location.StatusOnStart = onStart;

        for (var t = 0.0; t < 25.0; t += 0.05)
        {
            if (changeAfter is { } after && t >= after && rig.Location.Status == onStart)
            {
                rig.Location.Status = changeTo;
            }

            rig.Runner.Step();
        }

        Assert.Equal(lines, rig.Logs.Texts.Where(StartTexts.Contains));
        Assert.True(live == rig.Provider.locationServiceEnabled, what);
        if (enabledByUser)
        {
            Assert.Equal([(0f, 0.01f)], rig.Location.Starts);
            Assert.True(rig.Compass.Enabled && rig.Compass.CompensateSensors, "the compass was not switched on with compensation");
        }
        else
        {
            Assert.Empty(rig.Location.Starts);
            Assert.False(rig.Compass.Enabled);
        }
    }

    [Fact]
    public void A_service_still_starting_is_given_up_after_twenty_one_second_waits()
    {
        var rig = new LocationRig(frameTime: 0.05f);
        rig.Location.StatusOnStart = LocationServiceStatus.Initializing;

        rig.Runner.StepSeconds(19.9);
        Assert.DoesNotContain(TimedOut, rig.Logs.Texts);

        rig.Runner.StepSeconds(0.3);
        Assert.Contains(TimedOut, rig.Logs.Texts);

        // Given up for good: a service that runs later does not make the provider live.
        rig.Location.Status = LocationServiceStatus.Running;
        rig.Runner.StepSeconds(2);
        Assert.False(rig.Provider.locationServiceEnabled);
        rig.Provider.simulatedHeading = 42f;
        rig.Runner.Step();
        Assert.Equal(42f, rig.Provider.Heading);
    }

    [Fact]
    public void Without_the_permission_it_asks_and_waits_ten_real_seconds_before_starting()
    {
        var permissions = new FakePermissions();
        var rig = new LocationRig(frameTime: 0.1f, permissions: permissions);

        // Game time runs at half speed; the wait is in real seconds all the same.
        rig.Scene.Time.TimeScale = 0.5f;
        rig.Runner.StepSeconds(9.9);
        Assert.Equal([GpsProvider.FineLocationPermission], permissions.Requested);
        Assert.Empty(rig.Location.Starts);

        rig.Runner.StepSeconds(0.2);
        Assert.Single(rig.Location.Starts);
    }

    [Fact]
    public void With_the_permission_granted_it_starts_at_once_without_asking()
    {
        var permissions = new FakePermissions();
        permissions.Granted.Add(GpsProvider.FineLocationPermission);
        var rig = new LocationRig(permissions: permissions);

        rig.GoLive();

        Assert.Empty(permissions.Requested);
    }

    /// <summary>Compass readings, one new reading per frame, and the heading they smooth to (camera level, no easing).</summary>
    public static TheoryData<string, int, float[], float> Smoothing => new()
    {
        { "readings across north", 3, [350f, 355f, 5f], 355f },
        { "a spread of exactly 270 is not across north", 3, [0f, 270f, 100f], 100f },
        { "unwritten slots count as 0", 5, [90f, 90f], 0f },
        { "unwritten zeros with readings across north", 3, [350f, 340f], 350f },
        { "an even ring takes the upper middle", 4, [10f, 20f, 30f, 40f], 30f },
        { "the ring keeps the newest readings", 3, [10f, 20f, 30f, 200f, 210f], 200f },
        { "twenty readings, the median is index 10", 20, [.. Enumerable.Range(0, 20).Select(i => 100f + i)], 110f },
        { "a ring of one follows every reading", 1, [10f, 300f], 300f },
        { "a ring length below 1 is taken as 1", 0, [10f, 123f], 123f },
    };

    [Theory]
    [MemberData(nameof(Smoothing))]
    public void Compass_readings_are_smoothed_by_their_median_across_north(string what, int smoothCount, float[] readings, float expected)
    {
        var rig = new LocationRig(p =>
        {
            p.smoothCount = smoothCount;
            p.lerpSpeed = 1e6f;
        });
        rig.GoLive();

        foreach (var reading in readings)
        {
            rig.Compass.Read(reading);
            rig.Runner.Step();
        }

        Assert.True(MathF.Abs(Rotations.DeltaAngle(expected, rig.Provider.Heading)) < 0.01f, $"{what}: heading {rig.Provider.Heading}, expected {expected}");
        Assert.InRange(rig.Provider.Heading, 0f, 359.9999f);
        Assert.Equal(smoothCount < 1 ? 1 : 0, rig.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("smoothCount is 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reading_enters_the_ring_once_however_many_frames_it_stays_the_latest()
    {
        var rig = new LocationRig(p =>
        {
            p.smoothCount = 3;
            p.lerpSpeed = 1e6f;
        });
        rig.GoLive();

        rig.Compass.Read(90f);
        rig.Runner.Step(10);

        // {90, 0, 0}: had the reading been pushed every frame, the ring would be all 90.
        Assert.True(MathF.Abs(Rotations.DeltaAngle(0f, rig.Provider.Heading)) < 0.01f, $"heading {rig.Provider.Heading}");

        rig.Compass.Read(91f);
        rig.Runner.Step();
        Assert.True(MathF.Abs(Rotations.DeltaAngle(90f, rig.Provider.Heading)) < 0.01f, $"heading {rig.Provider.Heading}");
    }

    [Theory]
    [InlineData(100f, 20f, 105f, 120f)]
    [InlineData(100f, 340f, 95f, 80f)]
    [InlineData(10f, 340f, 5f, 350f)]
    public void The_camera_roll_adds_its_mean_over_the_ring_counting_unwritten_slots(float reading, float roll, float afterOneFrame, float afterFour)
    {
        var rig = new LocationRig(p =>
        {
            p.smoothCount = 4;
            p.lerpSpeed = 1e6f;
        });
        rig.GoLive();
        for (var i = 0; i < 4; i++)
        {
            rig.Compass.Read(reading);
            rig.Runner.Step();
        }

        AssertHeading(reading, rig.Provider);

        // One slot of the roll ring holds the roll, three still hold the level camera's 0.
        rig.Camera.Transform.LocalRotation = Rotations.Euler(0f, 0f, roll);
        rig.Runner.Step();
        AssertHeading(afterOneFrame, rig.Provider);
        rig.Runner.Step(3);
        AssertHeading(afterFour, rig.Provider);
    }

    [Fact]
    public void The_heading_eases_toward_its_target_along_the_shorter_arc()
    {
        var rig = new LocationRig(
            p =>
            {
                p.smoothCount = 1;
                p.lerpSpeed = 1f;
            },
            frameTime: 0.1f);
        rig.GoLive();
        rig.Provider.lerpSpeed = 1e6f;
        rig.Compass.Read(350f);
        rig.Runner.Step();
        AssertHeading(350f, rig.Provider);

        // Half-way each frame, through north rather than through south.
        rig.Provider.lerpSpeed = 5f;
        rig.Compass.Read(10f);
        rig.Runner.Step();
        AssertHeading(0f, rig.Provider);
        rig.Runner.Step();
        AssertHeading(5f, rig.Provider);

        rig.Provider.lerpSpeed = 1f;
        rig.Compass.Read(95f);
        rig.Runner.Step();
        AssertHeading(14f, rig.Provider);
    }

    [Theory]
    [InlineData(12.7f, "12")]
    [InlineData(-0.5f, "0")]
    [InlineData(359.99f, "359")]
    [InlineData(-12.7f, "-12")]
    public void Without_a_running_service_the_simulated_heading_is_reported_and_shown(float simulated, string shown)
    {
        var label = new Node("Heading").AddComponent<Label>();
        var rig = new LocationRig(
            p =>
            {
                p.simulatedHeading = simulated;
                p.uiText = label;
            },
            live: false);
        rig.Scene.Add(label.Node);
        rig.Compass.Read(200f);

        rig.Runner.Step(5);

        Assert.Contains(Failed, rig.Logs.Texts);
        Assert.Equal(simulated, rig.Provider.Heading);
        Assert.Equal(shown, label.Text);
        Assert.Equal(default, rig.Provider.LocationInfo);
    }

    [Fact]
    public void The_node_follows_the_camera_to_a_point_below_it_on_every_new_fix_only()
    {
        var rig = new LocationRig(frameTime: 0.1f);
        rig.GoLive();
        var gps = rig.Provider.Transform;
        rig.Camera.Transform.Position = new Vector3(3f, 1.5f, 4f);

        // Before the first fix every field is 0, and 0 is no newer than the mark.
        rig.Runner.StepSeconds(2);
        Assert.Equal(Vector3.Zero, gps.Position);
        Assert.Equal(default, rig.Provider.LocationInfo);

        rig.Location.Fix(47.5f, 8.5f);
        rig.Runner.Step();
        Assert.Equal(rig.Location.LastLocation, rig.Provider.LocationInfo);
        rig.Runner.StepSeconds(1);
        Assert.True(Vector3.Distance(gps.Position, Vector3.Zero) is > 0.5f and < 4.5f, $"after a second at {gps.Position}");

        // The camera moves on, but without a new fix the move keeps its target.
        rig.Camera.Transform.Position = new Vector3(-6f, 1.5f, 0f);
        rig.Runner.StepSeconds(5);
        AssertNear(new Vector3(3f, 0f, 4f), gps.Position);

        rig.Location.Fix(47.5f, 8.5f);
        rig.Runner.StepSeconds(5.1);
        AssertNear(new Vector3(-6f, 0f, 0f), gps.Position);
    }

    [Fact]
    public void A_fix_is_had_only_from_a_live_provider_once_its_first_fix_came()
    {
        Assert.False(GpsProvider.TryGetFix(null, out var none));
        Assert.Equal(default, none);

        var rig = new LocationRig();
        rig.GoLive();
        rig.Runner.Step();
        Assert.False(GpsProvider.TryGetFix(rig.Provider, out _));

        rig.Location.Fix(47.5f, 8.5f);
        rig.Runner.Step();
        Assert.True(GpsProvider.TryGetFix(rig.Provider, out var fix));
        Assert.Equal(rig.Location.LastLocation, fix);

        rig.Provider.Destroy();
        rig.Runner.Step();
        Assert.False(GpsProvider.TryGetFix(rig.Provider, out var gone));
        Assert.Equal(default, gone);
    }

    [Fact]
    public void The_attitude_is_the_identity_without_a_gyroscope()
    {
        var rig = new LocationRig();
        rig.GoLive();
        Assert.Equal(Quaternion.Identity, rig.Provider.Attitude);

        var turned = Rotations.Euler(10f, 20f, 30f);
        rig.Provider.gyro = new FixedGyroscope(turned);
        Assert.Equal(turned, rig.Provider.Attitude);
    }

    private static void AssertHeading(float expected, GpsProvider provider) =>
        Assert.True(MathF.Abs(Rotations.DeltaAngle(expected, provider.Heading)) < 0.02f, $"heading {provider.Heading}, expected {expected}");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"at {actual}, expected {expected}");

    private sealed class FixedGyroscope(Quaternion attitude) : IGyroscope
    {
        public bool Enabled { get; set; }

        public Quaternion Attitude { get; } = attitude;
    }
}
