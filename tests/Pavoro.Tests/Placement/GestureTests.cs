using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Placement;
using Pavoro.Tests.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// Turning and scaling a selected cube on the plaza with touches. The cube stands at the centre of the screen and stays
/// there (edit mode, no movement). Frames last 1/16 s, so the default delay of 0.2 s has passed in the fourth frame
/// after a finger lands: motion up to the third frame is never applied.
/// </summary>
[Collection(ColourWheelCollection.Name)]
public sealed class GestureTests : IDisposable
{
    private const float Radius = 150f;

    private readonly PlazaRig _rig = new();
    private readonly Node _cube;
    private readonly Vector2 _centre;

    public GestureTests()
    {
        _cube = _rig.PlaceHere();
        _rig.Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        _rig.Runner.Step();
        _rig.Controller.SelectEditableObject();
        Assert.Same(_cube, _rig.Controller.manipulatedObject?.gameObject);
        _rig.Runner.Step();
        _centre = _rig.ScreenPointOf(_cube.Transform.Position);
    }

    public void Dispose() => _rig.Dispose();

    // A finger script, the cube's scale before it, the scene's scale limits (null: the defaults 0 and 1), and the turn
    // (degrees, counter-clockwise on the screen) and the scale after it. While a finger holds the wheel, every touch
    // that begins counts as one on the user interface.
    public static TheoryData<string, float, float?, float?, float, float> Cases() => new()
    {
        { "one finger circling counter-clockwise", 1f, null, 2f, 35f, 1f },
        { "one finger circling clockwise", 1f, null, 2f, -35f, 1f },
        { "one finger circling only within the delay", 1f, null, 2f, 0f, 1f },
        { "one finger that starts on the colour wheel", 1f, null, 2f, 0f, 1f },
        { "one finger that starts on a button", 1f, null, 2f, 0f, 1f },
        { "the finger left after a pinch", 1f, null, 2f, 0f, 1f },
        { "two fingers spreading by 0.1 m", 1f, null, 2f, 0f, 1.1f },
        { "two fingers spreading during the delay, then by 0.1 m", 1f, null, 2f, 0f, 1.1f },
        { "two fingers closing by 0.1 m", 1f, null, 2f, 0f, 0.9f },
        { "two fingers spreading by 0.1 m past the default maximum", 0.95f, null, null, 0f, 1f },
        { "two fingers closing past zero", 0.05f, null, null, 0f, ManipulateObjects.SmallestGestureScale },
        { "two fingers closing past the scene's minimum", 0.3f, 0.2f, 2f, 0f, 0.2f },
        { "two fingers that start on the colour wheel", 1f, null, 2f, 0f, 1f },
        { "two fingers, one starting on the colour wheel", 1f, null, 2f, 0f, 1f },
        { "one finger circling a hidden cube", 1f, null, 2f, 0f, 1f },
        { "two fingers spreading over a hidden cube", 1f, null, 2f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Touches_turn_the_object_about_the_line_of_sight_and_scale_it(string script, float startScale, float? min, float? max, float turn, float scale)
    {
        // The app's builder sets limits of its own; a null here is the component's default.
        var controller = _rig.Controller;
        var defaults = new ManipulateObjects();
        controller.gestureScaleMinValue = min ?? defaults.gestureScaleMinValue;
        controller.gestureScaleMaxValue = max ?? defaults.gestureScaleMaxValue;

        _cube.Transform.LocalScale = new Vector3(startScale);
        if (script.Contains("hidden", StringComparison.Ordinal))
        {
            controller.manipulatedObject!.ToggleShowObject(false);
        }

        var position = _cube.Transform.Position;
        var rotation = _cube.Transform.Rotation;
        var marker = _cube.Transform.InverseTransformPoint(position + (0.1f * _rig.Camera.Transform.Right));

        Play(script);

        Assert.Equal(position, _cube.Transform.Position);
        var swept = ScreenAngle(_cube.Transform.TransformPoint(marker));
        Assert.True(MathF.Abs(swept - turn) < 0.5f, $"{script}: a point of the cube swept {swept} degrees round it on the screen, expected {turn}");
        var expectedRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(position - _rig.Camera.Transform.Position), turn * Rotations.Deg2Rad) * rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, _cube.Transform.Rotation)) > 1f - 1e-5f, $"{script}: turned to {_cube.Transform.Rotation}, expected {expectedRotation}");
        var s = _cube.Transform.LocalScale;
        Assert.True(s.X == s.Y && s.Y == s.Z, $"{script}: the scale {s} is not the same on every axis");
        Assert.True(MathF.Abs(scale - s.X) < 1e-3f, $"{script}: scale {s.X}, expected {scale}");
    }

    [Theory]
    [InlineData("two fingers spreading by 0.1 m past the default maximum", MainScene.GestureScaleMax - 0.05f, MainScene.GestureScaleMax)]
    [InlineData("two fingers closing past zero", MainScene.GestureScaleMin + 0.05f, MainScene.GestureScaleMin)]
    public void A_pinch_stops_at_the_limits_the_app_sets(string script, float startScale, float scale)
    {
        _cube.Transform.LocalScale = new Vector3(startScale);

        Play(script);

        Assert.True(MathF.Abs(scale - _cube.Transform.LocalScale.X) < 1e-3f, $"{script}: scale {_cube.Transform.LocalScale.X}, expected {scale}");
    }

    [Fact]
    public void The_gesture_state_goes_idle_when_the_touch_count_changes()
    {
        var circle = Circle(0f, 5f, 6);
        foreach (var point in circle)
        {
            _rig.Touch((0, point));
        }

        Assert.Equal(0.3125f, _rig.Controller.rotateGestureHeldTime);
        Assert.NotEqual(Vector2.Zero, _rig.Controller.lastRotationGestureDirection);
        Assert.Equal(-1f, _rig.Controller.scaleGestureHeldTime);

        _rig.Touch((1, _centre + new Vector2(0f, -Radius)));
        Assert.Equal(-1f, _rig.Controller.rotateGestureHeldTime);
        Assert.Equal(Vector2.Zero, _rig.Controller.lastRotationGestureDirection);
        Assert.Equal(0f, _rig.Controller.scaleGestureHeldTime);
        Assert.True(_rig.Controller.lastScaleGestureDistance > 0f);

        _rig.Touch((0, null), (1, null));
        _rig.Runner.Step();
        Assert.Equal(-1f, _rig.Controller.scaleGestureHeldTime);
        Assert.Equal(-1f, _rig.Controller.lastScaleGestureDistance);
    }

    private void Play(string script)
    {
        switch (script)
        {
            case "one finger circling counter-clockwise":
            case "one finger circling a hidden cube":
                OneFinger(Circle(0f, 5f, 11));
                break;
            case "one finger circling clockwise":
                OneFinger(Circle(90f, -5f, 11));
                break;
            case "one finger circling only within the delay":
                OneFinger(Circle(0f, 20f, 4));
                break;
            case "one finger that starts on the colour wheel":
                OneFinger([PlazaRig.WheelCentre + new Vector2(100f, 0f), .. Circle(0f, 5f, 10)]);
                break;
            case "one finger that starts on a button":
                OneFinger([PlazaRig.ButtonCentre, .. Circle(0f, 5f, 10)]);
                break;
            case "the finger left after a pinch":
                foreach (var (a, b) in Pinch(0.2f, 0.2f, 0.2f, 0.2f, 0.2f))
                {
                    _rig.Touch((0, a), (1, b));
                }

                _rig.Touch((1, null));
                foreach (var point in Circle(0f, 5f, 10))
                {
                    _rig.Touch((0, point));
                }

                _rig.Touch((0, null));
                break;
            case "two fingers spreading by 0.1 m":
            case "two fingers spreading by 0.1 m past the default maximum":
            case "two fingers spreading over a hidden cube":
                TwoFingers(Pinch(0.2f, 0.2f, 0.2f, 0.2f, 0.3f));
                break;
            case "two fingers spreading during the delay, then by 0.1 m":
                TwoFingers(Pinch(0.2f, 0.4f, 0.6f, 0.2f, 0.3f));
                break;
            case "two fingers closing by 0.1 m":
            case "two fingers closing past the scene's minimum":
                TwoFingers(Pinch(0.3f, 0.3f, 0.3f, 0.3f, 0.2f));
                break;
            case "two fingers closing past zero":
                TwoFingers(Pinch(0.4f, 0.4f, 0.4f, 0.4f, 0.1f));
                break;
            case "two fingers that start on the colour wheel":
                TwoFingers([(PlazaRig.WheelCentre - new Vector2(100f, 0f), PlazaRig.WheelCentre + new Vector2(100f, 0f)), .. Pinch(0.2f, 0.2f, 0.2f, 0.3f, 0.4f)]);
                break;
            case "two fingers, one starting on the colour wheel":
                TwoFingers([(PlazaRig.WheelCentre + new Vector2(100f, 0f), _centre), .. Pinch(0.2f, 0.2f, 0.2f, 0.3f, 0.4f)]);
                break;
            default:
                throw new ArgumentException(script);
        }
    }

    private void OneFinger(IEnumerable<Vector2> path)
    {
        foreach (var point in path)
        {
            _rig.Touch((0, point));
        }

        _rig.Touch((0, null));
    }

    private void TwoFingers(IEnumerable<(Vector2 A, Vector2 B)> frames)
    {
        foreach (var (a, b) in frames)
        {
            _rig.Touch((0, a), (1, b));
        }

        _rig.Touch((0, null), (1, null));
    }

    /// <summary>Points round the cube's screen point, one a frame, from <paramref name="startDegrees"/> on by <paramref name="step"/>.</summary>
    private List<Vector2> Circle(float startDegrees, float step, int frames) =>
        [.. Enumerable.Range(0, frames).Select(i => _centre + (Radius * Direction(startDegrees + (i * step))))];

    /// <summary>Two fingers a frame, each width (metres at the cube's depth) apart across the cube.</summary>
    private List<(Vector2, Vector2)> Pinch(params float[] widths)
    {
        var right = _rig.Camera.Transform.Right;
        var at = _cube.Transform.Position;
        return [.. widths.Select(w => (_rig.ScreenPointOf(at - (right * w / 2f)), _rig.ScreenPointOf(at + (right * w / 2f))))];
    }

    /// <summary>The angle, counter-clockwise on the screen, from the cube's right to where a point of it appears now.</summary>
    private float ScreenAngle(Vector3 world)
    {
        var d = _rig.ScreenPointOf(world) - _centre;
        return MathF.Atan2(d.Y, d.X) * Rotations.Rad2Deg;
    }

    private static Vector2 Direction(float degrees) => new(MathF.Cos(degrees * Rotations.Deg2Rad), MathF.Sin(degrees * Rotations.Deg2Rad));
}
