using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.Location;
using Pavoro.Tests.UI;
using Pavoro.UI;

namespace Pavoro.Tests.Location;

// The diagnostics rows go to the static overlay; keep apart from the overlay's own tests.
[Collection(nameof(DebugScreenTests))]
public class GpsOrientationTests
{
    /// <summary>A camera pose in the AR world (pitch down, yaw from +z toward +x), the compass, and the node's yaw after the turn (null: no turn).</summary>
    public static TheoryData<string, float, float, float, float?> Poses => new()
    {
        { "facing +x, 80° down", 80f, 90f, 90f, 0f },
        { "facing -x, 80° down", 80f, 270f, 0f, 270f },
        { "heading 10, camera at 30", 80f, 30f, 10f, 20f },
        { "heading 350, camera at -20", 80f, 340f, 350f, 350f },
        { "facing +z, 70° down", 70f, 0f, 0f, 0f },
        { "facing +z, 61° down, heading 45", 61f, 0f, 45f, 315f },
        { "just short of straight down", 89.5f, 200f, 20f, 180f },
        { "level", 0f, 90f, 90f, null },
        { "60° down", 59.99f, 90f, 0f, null },
        { "looking up", -75f, 90f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Pointing_down_turns_the_node_to_true_north_over_five_seconds(string what, float pitch, float yaw, float heading, float? expectedYaw)
    {
        var rig = new LocationRig(frameTime: 0.1f);
        rig.Runner.Step();
        rig.Camera.Transform.LocalRotation = Rotations.Euler(pitch, yaw, 0f);
        rig.Compass.Read(heading);

        rig.Runner.Step();
        var node = rig.Reference.Transform;
        if (expectedYaw is null)
        {
            rig.Runner.StepSeconds(6);
            Assert.True(Rotations.Angle(Quaternion.Identity, node.LocalRotation) < 1e-4f, $"{what}: turned to {node.LocalEulerAngles}");
            return;
        }

        rig.Runner.StepSeconds(2.5);
        Assert.True(Rotations.Angle(Quaternion.Identity, node.LocalRotation) > 0f || expectedYaw == 0f, $"{what}: no turn begun");
        rig.Runner.StepSeconds(2.6);
        var turned = node.LocalEulerAngles;
        Assert.True(MathF.Abs(Rotations.DeltaAngle(expectedYaw.Value, turned.Y)) < 0.05f, $"{what}: yaw {turned.Y}, expected {expectedYaw}");
        Assert.True(MathF.Abs(Rotations.DeltaAngle(0f, turned.X)) < 0.01f && MathF.Abs(Rotations.DeltaAngle(0f, turned.Z)) < 0.01f, $"{what}: tilted to {turned}");
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(60.001f, true)]
    [InlineData(89.999f, true)]
    [InlineData(90f, false)]
    [InlineData(300f, false)]
    public void Only_a_pitch_strictly_between_60_and_90_counts_as_pointing_down(float pitch, bool down) =>
        Assert.Equal(down, GpsOrientation.PointsDown(pitch));

    [Theory]
    [InlineData(10f, 30f, -20f)]
    [InlineData(350f, -20f, 10f)]
    [InlineData(-350f, 20f, -10f)]
    [InlineData(90f, 90f, 0f)]
    public void The_correction_keeps_the_sign_of_the_difference(float heading, float camera, float correction) =>
        Assert.Equal(correction, GpsOrientation.Correction(heading, camera), 4);

    [Fact]
    public void Only_a_new_compass_reading_starts_a_turn()
    {
        var rig = new LocationRig(frameTime: 0.1f);
        rig.Runner.Step();
        rig.Camera.Transform.LocalRotation = Rotations.Euler(80f, 90f, 0f);

        // No reading yet: the compass timestamp is 0.
        rig.Runner.StepSeconds(1);
        Assert.False(rig.Scene.Tweens.IsTweening(rig.Reference.Transform));

        rig.Compass.Read(120f);
        rig.Runner.Step();
        rig.Compass.TrueHeading = 180f;
        rig.Runner.StepSeconds(6);
        AssertYaw(-30f, rig.Reference.Transform);

        rig.Compass.Read(180f);
        rig.Runner.StepSeconds(5.1);
        AssertYaw(-90f, rig.Reference.Transform);
    }

    [Fact]
    public void The_phone_raised_again_leaves_the_last_correction_in_place()
    {
        var rig = new LocationRig(frameTime: 0.1f);
        rig.Runner.Step();
        rig.Camera.Transform.LocalRotation = Rotations.Euler(80f, 90f, 0f);
        rig.Compass.Read(110f);
        rig.Runner.StepSeconds(5.1);
        AssertYaw(-20f, rig.Reference.Transform);

        rig.Camera.Transform.LocalRotation = Rotations.Euler(10f, 200f, 0f);
        for (var i = 0; i < 30; i++)
        {
            rig.Compass.Read(300f);
            rig.Runner.Step();
        }

        AssertYaw(-20f, rig.Reference.Transform);
    }

    [Fact]
    public void Each_alignment_writes_its_diagnostics_rows()
    {
        var screen = DebugOverlay(out var rows);
        var rig = new LocationRig(frameTime: 0.1f);
        rig.Scene.Add(screen.Node);
        rig.Runner.Step();
        rig.Camera.Transform.LocalRotation = Rotations.Euler(80f, 90f, 0f);
        rig.Compass.Read(100f);

        rig.Runner.Step();

        var shown = rows();
        Assert.Equal(["trueHeading", string.Empty, "camAngle", "rawAngle"], shown.Select(r => r.Key));
        Assert.Equal("=", shown[1].Value);
        Assert.Equal(100f, float.Parse(shown[0].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(90f, float.Parse(shown[2].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(10f, float.Parse(shown[3].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        DebugScreen.Instance = null;
    }

    private static void AssertYaw(float expected, Transform node) =>
        Assert.True(MathF.Abs(Rotations.DeltaAngle(expected, node.LocalEulerAngles.Y)) < 0.05f, $"yaw {node.LocalEulerAngles.Y}, expected {expected}");

    private static DebugScreen DebugOverlay(out Func<List<(string Key, string Value)>> rows)
    {
        var row = new Node("Row");
        var entry = row.AddComponent<DebugEntry>();
        entry.tmpKey = Label("Key", row);
        entry.tmpValue = Label("Value", row);
        var node = new Node("Debug");
        var screen = node.AddComponent<DebugScreen>(s => s.rowPrefab = row);
        rows = () => [.. screen.Transform.Children.Select(c => c.Node.GetComponent<DebugEntry>()!).Select(e => (e.tmpKey!.Text, e.tmpValue!.Text))];
        return screen;

        static Label Label(string name, Node parent)
        {
            var node = new Node(name);
            node.Transform.SetParent(parent.Transform);
            return node.AddComponent<Label>();
        }
    }
}
