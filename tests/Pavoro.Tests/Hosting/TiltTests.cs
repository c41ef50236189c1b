using System.Text.Json;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>The device tilts at most 89° up or down, and the dump's angles agree on which way it tilts.</summary>
public sealed class TiltTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-tilt").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // Past straight up, an unclamped tilt would turn the heading round: 210 and 60.
    [InlineData("turn 0 120", 30f, 89f)]
    [InlineData("turn 0 -200 1", 30f, -89f)]
    [InlineData("turn 0 120\nturn 0 -9", 30f, 80f)]
    [InlineData("pose 0 1.5 0 45 95", 45f, 89f)]
    [InlineData("look 0 -10 4.0001", 0f, -89f)]
    [InlineData("orbit 0 20 5 0.1 90 1", 90f, 89f)]
    public void A_script_tilts_the_device_at_most_89_degrees_and_keeps_its_heading(string script, float yaw, float tilt)
    {
        var target = new FakeScriptTarget { DevicePose = new Pose(new Vector3(0, 1.5f, 4), DeviceOrientation.From(30, 0)) };
        var runner = new ScriptRunner(ScriptParser.Parse(script), target, new Logger(new CapturingLogHandler()));
        for (var now = 0.0; now < 10 && !runner.Finished; now += 1.0 / 60)
        {
            runner.BeforeFrame(now);
        }

        Assert.True(runner.Finished);
        var (y, p) = DeviceOrientation.Of(target.DevicePose.Rotation);
        Assert.Equal(yaw, Rotations.Wrap360(y), 1);
        Assert.Equal(tilt, p, 1);
    }

    [Theory]
    [InlineData(-20f, 20.0)]
    [InlineData(30f, -30.0)]
    [InlineData(0f, 0.0)]
    [InlineData(89.5f, -89.0)]
    public void The_dumps_pitch_counts_down_as_its_euler_angles_do_and_its_tilt_up_as_scripts_do(float tilt, double pitch)
    {
        var settings = SettingsLoader.Load(["--sim", "DataFolder=" + _dir, "--seed", "5"], _dir, new Dictionary<string, string>());
        using var session = new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler()));
        // A pose given whole, past the steepest tilt too, as a host may set it.
        session.DevicePose = new Pose(new Vector3(1, 1.5f, 2), Rotations.Euler(-tilt, 60, 0));

        var device = JsonDocument.Parse(DumpWriter.ToJson(session.Snapshot())).RootElement.GetProperty("device");

        var eulerX = device.GetProperty("eulerAngles")[0].GetDouble();
        var signedEulerX = eulerX > 180 ? eulerX - 360 : eulerX;
        Assert.Equal(pitch, device.GetProperty("pitch").GetDouble(), 3);
        Assert.Equal(pitch, signedEulerX, 3);
        Assert.Equal(-pitch, device.GetProperty("tilt").GetDouble(), 3);
        Assert.Equal(60, device.GetProperty("yaw").GetDouble(), 3);
        // A level device reads a plain 0, never -0.
        Assert.DoesNotContain("-0,", DumpWriter.ToJson(session.Snapshot()).Replace(" ", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
