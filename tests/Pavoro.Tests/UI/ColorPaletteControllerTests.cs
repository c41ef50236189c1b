/*
 * Tests the colour wheel, ColorPaletteController, through a WheelRig that plays finger positions
 * and frames to it. Drags are checked by the resulting Hue, counted in turns, and by what reaches
 * the material, the selected colour and the change events. The expected numbers rest on the
 * default layout of 24 segments over two turns, so one segment is 1/12 of a turn and SegmentMiddle
 * gives a hue well inside it. Spin tests rely on frames of 0.1 seconds and on Keep, the share of
 * speed left after one second. Tests that need exact resting positions switch inertia off.
 */
using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>
/// Creating a wheel replaces the static Instance and ends the previous wheel's node, so tests that
/// make wheels must not run side by side; xunit runs the classes of one collection one after
/// another.
/// </summary>
[Collection(ColourWheelCollection.Name)]
public class ColorPaletteControllerTests
{
    /// <summary>
    /// The share of its speed the wheel keeps per second. Over a frame of 0.1 seconds that is 0.135
    /// to the power 0.1, about 0.82.
    /// </summary>
    private const float Keep = 0.135f;

    /// <summary>
    /// The expected hue is the net clockwise angle divided by 360, so 45 degrees out, 45 more and
    /// 45 back leave 45 / 360. Turning below zero wraps to the top of the two turns, 2 - 0.25 =
    /// 1.75. The centre has no angle, so a move into or out of it turns nothing, even when the
    /// finger comes out on the opposite side.
    /// </summary>
    public static TheoryData<string, Vector2[], float> DragCases() => new()
    {
        // Finger positions round the centre; with y up, clockwise turns the wheel forward.
        { "a clockwise quarter in three moves", [WheelRig.At(90), WheelRig.At(60), WheelRig.At(30), WheelRig.At(0)], 0.25f },
        { "an anticlockwise quarter wraps below zero", [WheelRig.At(0), WheelRig.At(30), WheelRig.At(60), WheelRig.At(90)], 2f - 0.25f },
        { "clockwise and back", [WheelRig.At(0), WheelRig.At(-45), WheelRig.At(-90), WheelRig.At(-45)], 45f / 360f },
        { "over the centre", [WheelRig.At(0), WheelRig.Centre, WheelRig.At(180)], 0f },
        { "from the centre", [WheelRig.Centre, WheelRig.At(30), WheelRig.At(0)], 30f / 360f },
        { "straight out from the centre", [WheelRig.At(45, 20), WheelRig.At(45, 100), WheelRig.At(45, 180)], 0f },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_turns_the_wheel_by_the_angle_the_finger_sweeps_round_the_centre(string why, Vector2[] path, float expectedHue)
    {
        // With inertia the release frame would already add spin to the hue that the drag produced.
        var rig = new WheelRig(w => w.inertia = false);

        rig.Drag(path);

        Assert.True(MathF.Abs(rig.Wheel.Hue - expectedHue) < 1e-4f, $"{why}: hue {rig.Wheel.Hue}, expected {expectedHue}");
        Assert.Equal(rig.Wheel.Hue, rig.Material.GetFloat(ColorPaletteController.HueParameter));
        Assert.False(rig.Wheel.isTouched);
    }

    [Fact]
    public void After_a_fast_clockwise_drag_the_wheel_spins_on_slowing_to_its_rate_per_second_and_stops_below_one_degree_per_second()
    {
        var rig = new WheelRig();

        // 30 degrees per 0.1 s frame: 300 degrees per second; the release frame already spins by one slowed step.
        rig.DragThrough(90, 60, 30, 0);
        // The three moves of 30 degrees make up 0.25 turns; what remains is the spin of the
        // release frame. The wheel comes to rest near 0.62 turns, well short of two, so no
        // difference below is distorted by wrapping.
        var steps = new List<float> { rig.Wheel.Hue - 0.25f };
        var previous = rig.Wheel.Hue;
        foreach (var hue in rig.HueOverFrames(60))
        {
            steps.Add(hue - previous);
            previous = hue;
        }

        // 300 degrees per second slowed once to about 246, times 0.1 seconds, is about 24.6
        // degrees or 0.068 turns.
        var releaseStep = 0.1f * 300f * MathF.Pow(Keep, 0.1f) / 360f;
        Assert.True(MathF.Abs(steps[0] - releaseStep) < 1e-3f * releaseStep, $"first spin step {steps[0]}, expected {releaseStep}");
        var moving = steps.TakeWhile(s => s > 0f).ToList();
        for (var i = 1; i < moving.Count; i++)
        {
            var ratio = moving[i] / moving[i - 1];
            Assert.True(MathF.Abs(ratio - MathF.Pow(Keep, 0.1f)) < 1e-3f, $"step {i} kept {ratio} of the previous one");
        }

        // Turns the last step back into a speed: it must still be at least 1 degree per second,
        // while one more slowing would take it below. From 300, 28 slowings leave about 1.10 and a
        // 29th would leave about 0.90, hence the count of 28.
        var lastSpeed = moving[^1] * 360f / 0.1f;
        Assert.True(lastSpeed >= 1f && lastSpeed * MathF.Pow(Keep, 0.1f) < 1f, $"stopped after a step at {lastSpeed} degrees per second");
        Assert.Equal(28, moving.Count);
        // After the stop the steps must be exactly zero, so there is no slow creeping on.
        Assert.All(steps.Skip(moving.Count), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_new_drag_spins_at_its_own_speed_even_when_the_last_one_ended_with_a_move()
    {
        var rig = new WheelRig();
        rig.Touch(WheelRig.At(90));
        rig.Touch(WheelRig.At(60));
        rig.Touch(WheelRig.At(30));
        // The finger lifts in the same frame as its last move, so the first drag ends with speed
        // still in hand. None of its 300 degrees per second may leak into the second drag.
        rig.Touch(WheelRig.At(0), down: false);

        // A slow drag: 5 degrees in one frame, 50 degrees per second.
        rig.Touch(WheelRig.At(0));
        rig.Touch(WheelRig.At(-5));
        rig.Touch(WheelRig.At(-5), down: false);
        var released = rig.Wheel.Hue;
        rig.Runner.Step();

        // The release frame already slowed the speed once and released was read after it, so this
        // step is slowed twice: 5 degrees times about 0.67 is about 3.35 degrees.
        var step = 0.1f * 50f * MathF.Pow(Keep, 0.2f) / 360f;
        Assert.True(MathF.Abs(rig.Wheel.Hue - released - step) < 1e-2f * step, $"spun {rig.Wheel.Hue - released}, expected {step}");
    }

    [Fact]
    public void Touching_a_spinning_wheel_stops_it()
    {
        var rig = new WheelRig();
        rig.DragThrough(90, 60, 30, 0);
        rig.Runner.Step(3);
        var spinning = rig.Wheel.Hue;
        // Makes sure the wheel is still turning after three frames; otherwise the stop below would
        // prove nothing.
        Assert.NotEqual(spinning, rig.HueOverFrames(1)[0]);

        // The finger lands far from where the last drag ended, so the hue read here is also the
        // one that must survive the release: a press without a move leaves no speed behind.
        rig.Touch(WheelRig.At(-90));
        var touched = rig.Wheel.Hue;
        Assert.True(rig.Wheel.isTouched);
        rig.Touch(WheelRig.At(-90), down: false);

        Assert.All(rig.HueOverFrames(5), h => Assert.Equal(touched, h));
        Assert.False(rig.Wheel.isTouched);
    }

    [Fact]
    public void Without_inertia_the_wheel_stops_where_the_finger_lets_go()
    {
        var rig = new WheelRig(w => w.inertia = false);

        rig.DragThrough(90, 60, 30, 0);

        Assert.All(rig.HueOverFrames(5), h => Assert.Equal(0.25f, h, 1e-5f));
    }

    [Fact]
    public void A_hidden_wheel_keeps_its_spin_for_when_it_is_shown_again()
    {
        var rig = new WheelRig();
        rig.DragThrough(90, 60, 30, 0);

        rig.Node.SetActive(false);
        var hidden = rig.Wheel.Hue;
        // Five frames pass while the wheel is hidden, and they must neither turn it nor slow it.
        rig.Runner.Step(5);
        Assert.Equal(hidden, rig.Wheel.Hue);
        rig.Node.SetActive(true);
        rig.Runner.Step();

        // The speed left after the release frame, slowed by one more frame only.
        var step = 0.1f * 300f * MathF.Pow(Keep, 0.2f) / 360f;
        // The exponent 0.2 covers the release frame and the one frame after showing. Had the
        // hidden frames counted, it would be 0.7 and the step less than half as long.
        Assert.True(MathF.Abs(rig.Wheel.Hue - hidden - step) < 1e-3f * step, $"spun {rig.Wheel.Hue - hidden}, expected {step}");
    }

    [Fact]
    public void Hiding_a_touched_wheel_ends_its_touch_and_its_drag()
    {
        var rig = new WheelRig(w => w.inertia = false);
        rig.Touch(WheelRig.At(90));
        rig.Touch(WheelRig.At(60));
        Assert.True(rig.Wheel.isTouched);

        rig.Node.SetActive(false);
        Assert.False(rig.Wheel.isTouched);
        rig.Touch(WheelRig.At(30));
        rig.Node.SetActive(true);
        // The finger has stayed down since before the wheel was hidden. Showing the wheel again
        // must not resume the old drag, so only the 30 degrees from 90 to 60 count; picking it up
        // again would turn the wheel further.
        rig.Touch(WheelRig.At(0));
        rig.Touch(WheelRig.At(0), down: false);

        Assert.Equal(30f / 360f, rig.Wheel.Hue, 1e-5f);
        Assert.False(rig.Wheel.isTouched);
    }

    /// <summary>
    /// The 22 hues lie 1/22 apart, so segment 11 has hue 11 / 22 = 0.5. The two greys take the last
    /// places, black at 22 and white at 23, and a hue of 2 comes round to segment 0.
    /// </summary>
    public static TheoryData<string, float, Color> PickedColourCases() => new()
    {
        // Default wheel: 22 hues and black and white over 2 turns; picker at angle 0, so segment i is under it at hue 2 (i + 0.5) / 24.
        { "segment 0 at hue 0", 0f, Color.FromHsv(0f, 1f, 1f) },
        { "segment 0", SegmentMiddle(0), Color.FromHsv(0f, 1f, 1f) },
        { "segment 1", SegmentMiddle(1), Color.FromHsv(1f / 22f, 1f, 1f) },
        { "segment 11", SegmentMiddle(11), Color.FromHsv(11f / 22f, 1f, 1f) },
        { "segment 21", SegmentMiddle(21), Color.FromHsv(21f / 22f, 1f, 1f) },
        { "segment 22 is black", SegmentMiddle(22), Color.Black },
        { "segment 23 is white", SegmentMiddle(23), Color.White },
        { "two turns are a whole wheel", 2f, Color.FromHsv(0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(PickedColourCases))]
    public void The_segment_under_the_picker_is_the_selected_colour(string why, float hue, Color expected)
    {
        var rig = new WheelRig();
        var published = new List<Color>();
        // The listener joins after the wheel was created, so the colour published at creation is
        // not in the count.
        rig.Wheel.OnColorChange!.AddListener(published.Add);

        rig.Wheel.SetCustomHue(hue);

        AssertColour(expected, rig.Wheel.SelectedColor, why);
        AssertColour(expected, rig.PickedColour.Color, why + " (shown)");

        // The wheel starts on segment 0, so turning to it raises nothing.
        Assert.Equal(expected == Color.FromHsv(0f, 1f, 1f) ? 0 : 1, published.Count);
    }

    [Fact]
    public void Turning_on_past_the_last_turn_repeats_the_colours()
    {
        var rig = new WheelRig(w => w.inertia = false);
        rig.Wheel.SetCustomHue(0.125f);
        var early = rig.Wheel.SelectedColor;

        // SetCustomHue clamps at 2, so only a drag can go beyond. The 45 degrees add 0.125, and
        // the hue is expected to read 2.125 rather than wrap, with the colour found at 0.125.
        rig.Wheel.SetCustomHue(2f);
        rig.DragThrough(90, 67.5f, 45);

        Assert.Equal(2.125f, rig.Wheel.Hue, 1e-4f);
        AssertColour(early, rig.Wheel.SelectedColor, "one segment past two turns");
    }

    [Fact]
    public void Showing_the_same_segment_again_raises_no_event_and_a_new_segment_raises_each_once()
    {
        var rig = new WheelRig();
        var colours = new List<Color>();
        var hues = new List<float>();
        rig.Wheel.OnColorChange!.AddListener(colours.Add);
        rig.Wheel.OnHueChange!.AddListener(hues.Add);

        rig.Wheel.SetCustomHue(SegmentMiddle(3));
        // Segment 3 spans 0.25 to 0.333 turns. Its middle is about 0.292, so 0.01 more stays
        // inside it, and the UpdateHue call that follows finds nothing new either.
        rig.Wheel.SetCustomHue(SegmentMiddle(3) + 0.01f);
        rig.Wheel.UpdateHue();
        rig.Wheel.SetCustomHue(SegmentMiddle(22));

        Assert.Equal(2, colours.Count);
        AssertColour(Color.Black, colours[1], "the grey segment");
        Assert.Equal(2, hues.Count);
        // A coloured segment reports its colour hue, the index over the 22 hues. A grey has none,
        // so it reports its place among all 24 segments, 22 / 24.
        Assert.Equal(3f / 22f, hues[0], 1e-5f);
        Assert.Equal(22f / 24f, hues[1], 1e-5f);
    }

    /// <summary>
    /// Up to 1 the amount itself is the value, and beyond 1 the saturation is 2 minus the amount.
    /// Both are cut off at 0.25 rather than scaled into the range: 0.5 gives a value of 0.5, while
    /// an amount of 2 would give saturation 0 and is raised to 0.25.
    /// </summary>
    public static TheoryData<float, float, float> SatValCases() => new()
    {
        // Amount → saturation, value with the default ranges 0.25 to 1.
        { 0f, 1f, 0.25f },
        { 0.5f, 1f, 0.5f },
        { 1f, 1f, 1f },
        { 1.5f, 0.5f, 1f },
        { 2f, 0.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(SatValCases))]
    public void The_radial_amount_darkens_up_to_one_and_pales_beyond(float amount, float saturation, float value)
    {
        var rig = new WheelRig(w => w.controlSV = true);
        // A segment other than the first shows that the hue, 7 / 22, survives the change of
        // saturation and value.
        rig.Wheel.SetCustomHue(SegmentMiddle(7));

        rig.Wheel.CalculateSaturationAndValue(amount);

        Assert.Equal(saturation, rig.Wheel.Saturation, 1e-6f);
        Assert.Equal(value, rig.Wheel.Value, 1e-6f);
        AssertColour(Color.FromHsv(7f / 22f, saturation, value), rig.Wheel.SelectedColor, $"amount {amount}");
        Assert.Equal(saturation, rig.Material.GetFloat(ColorPaletteController.SatParameter), 1e-6f);
        Assert.Equal(value, rig.Material.GetFloat(ColorPaletteController.ValParameter), 1e-6f);
    }

    /// <summary>
    /// From 190 to 40 is -150 / 200, which takes the amount from 1 to 0.25 and so the value to
    /// 0.25. From 20 to 500 would reach 3.4, but the amount is held at 2, where the saturation is
    /// at its minimum.
    /// </summary>
    public static TheoryData<string, Vector2[], float, float> RadialDragCases() => new()
    {
        // The wheel's radius is 200 pixels: moving out by 100 pixels adds half to the amount, which starts at 1.
        { "out by half a radius pales", [WheelRig.At(30, 50), WheelRig.At(30, 150)], 0.5f, 1f },
        { "in by three quarters darkens", [WheelRig.At(30, 190), WheelRig.At(30, 40)], 1f, 0.25f },
        { "out past the rim stops at 2", [WheelRig.At(30, 20), WheelRig.At(30, 400), WheelRig.At(30, 500)], 0.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(RadialDragCases))]
    public void With_controlSV_a_radial_drag_sets_saturation_and_value(string why, Vector2[] path, float saturation, float value)
    {
        var rig = new WheelRig(w => w.controlSV = true);

        rig.Drag(path);

        Assert.True(MathF.Abs(rig.Wheel.Saturation - saturation) < 1e-4f && MathF.Abs(rig.Wheel.Value - value) < 1e-4f,
            $"{why}: saturation {rig.Wheel.Saturation}, value {rig.Wheel.Value}");
        // The path stays at 30 degrees throughout, so it must not turn the wheel.
        Assert.Equal(0f, rig.Wheel.Hue, 1e-5f);
        AssertColour(Color.FromHsv(0f, saturation, value), rig.Wheel.SelectedColor, why);
    }

    [Fact]
    public void Without_controlSV_a_radial_drag_leaves_colour_and_material_alone()
    {
        var rig = new WheelRig();

        rig.Drag(WheelRig.At(30, 50), WheelRig.At(30, 190));

        Assert.Equal(1f, rig.Wheel.Saturation);
        Assert.Equal(1f, rig.Wheel.Value);
        // The material has not been given a saturation parameter at all, which is stricter than
        // holding the default of 1.
        Assert.False(rig.Material.HasFloat(ColorPaletteController.SatParameter));
    }

    /// <summary>
    /// The wheel starts at saturation 1. Out-of-range values are clamped to 0.25 or 1, while NaN is
    /// ignored and leaves the 1. The setter changes the selected colour even though controlSV is
    /// off here.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.995f, 1f)] // less than the smallest step away from 1: not taken
    [InlineData(-2f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_saturation_setter_clamps_and_ignores_changes_below_the_step(float set, float expected)
    {
        var rig = new WheelRig();

        rig.Wheel.Saturation = set;

        Assert.Equal(expected, rig.Wheel.Saturation);
        AssertColour(Color.FromHsv(0f, expected, 1f), rig.Wheel.SelectedColor, $"saturation {set}");
    }

    /// <summary>
    /// Black has index 22 and gives 23 / 12; white has index 23 and would give 2, which wraps to 0.
    /// A grey is rounded to black or white: 0.5 goes to the even 0, 0.7 to 1. Hue 0.99 times 22 is
    /// 21.78, which rounds to 22, the index of black.
    /// </summary>
    public static TheoryData<string, Color, float> HueOfColourCases() => new()
    {
        // Default wheel: the segment index plus one, times 2 / 24.
        { "red", Color.FromHsv(0f, 1f, 1f), 1f / 12f },
        { "hue 5", Color.FromHsv(5f / 22f, 1f, 1f), 0.5f },
        { "hue 21", Color.FromHsv(21f / 22f, 1f, 1f), 22f / 12f },
        { "a dark red is still red", Color.FromHsv(0f, 0.4f, 0.3f), 1f / 12f },
        { "black", Color.Black, 23f / 12f },
        { "mid grey rounds to even, black", new Color(0.5f, 0.5f, 0.5f), 23f / 12f },
        { "light grey", new Color(0.7f, 0.7f, 0.7f), 0f },
        { "white is the last segment and gives 0", Color.White, 0f },
        { "a hue that rounds up to a full turn lands on a grey", Color.FromHsv(0.99f, 1f, 1f), 23f / 12f },
    };

    [Theory]
    [MemberData(nameof(HueOfColourCases))]
    public void The_wheel_hue_of_a_colour_is_one_segment_past_its_own(string why, Color colour, float expected)
    {
        var rig = new WheelRig();

        Assert.True(MathF.Abs(rig.Wheel.GetWheelHueFromColour(colour) - expected) < 1e-5f, why);
    }

    /// <summary>
    /// GetWheelHueFromColour returns a hue one segment past the colour's own, and this layout
    /// cancels that. Counted in segments the picker sits at 23.5, and the hue for segment i adds i
    /// + 1. The sum i + 24.5 comes round to i + 0.5, the middle of segment i.
    /// </summary>
    [Fact]
    public void Turned_to_a_colour_the_wheel_shows_that_colour_when_the_picker_lies_in_the_last_segment()
    {
        // (P + A / 360) / W = (345 / 360 + 1) / 2 lies in the last of 24 segments.
        var rig = new WheelRig(w => w.startingAngle = 360f, pickerDegrees: -15f);
        Assert.Equal(345f / 360f, rig.Wheel.PickerHueOffset, 1e-5f);

        for (var i = 0; i < 24; i++)
        {
            var colour = i < 22 ? Color.FromHsv(i / 22f, 1f, 1f) : i == 22 ? Color.Black : Color.White;

            rig.Wheel.SetCustomHue(rig.Wheel.GetWheelHueFromColour(colour));

            AssertColour(colour, rig.Wheel.SelectedColor, $"segment {i}");
        }
    }

    /// <summary>
    /// The tests start from 0.3, so an ignored value shows as 0.3. Infinity is ignored like NaN,
    /// not clamped to 2 or 0 as a finite value out of range would be.
    /// </summary>
    public static TheoryData<float, float> CustomHueCases() => new()
    {
        { 0.7f, 0.7f },
        { 2.5f, 2f },
        { -1f, 0f },
        { float.NaN, 0.3f },
        { float.PositiveInfinity, 0.3f },
        { float.NegativeInfinity, 0.3f },
    };

    [Theory]
    [MemberData(nameof(CustomHueCases))]
    public void A_custom_hue_is_clamped_to_the_turns_and_one_that_is_not_finite_is_ignored(float value, float expected)
    {
        var rig = new WheelRig();
        rig.Wheel.SetCustomHue(0.3f);
        var before = rig.Wheel.SelectedColor;

        rig.Wheel.SetCustomHue(value);

        Assert.Equal(expected, rig.Wheel.Hue);
        Assert.Equal(expected, rig.Material.GetFloat(ColorPaletteController.HueParameter));
        if (!float.IsFinite(value))
        {
            Assert.Equal(before, rig.Wheel.SelectedColor);
        }
    }

    [Fact]
    public void A_custom_hue_ends_a_drag_and_stops_the_spin()
    {
        var rig = new WheelRig();
        rig.Touch(WheelRig.At(90));
        rig.Touch(WheelRig.At(60));

        // Sets the hue while the finger is down and inertia is on. The move and the release that
        // follow belong to the ended drag, so they neither turn the wheel nor start a spin.
        rig.Wheel.SetCustomHue(1f);
        rig.Touch(WheelRig.At(30));
        rig.Touch(WheelRig.At(30), down: false);

        Assert.All(rig.HueOverFrames(3), h => Assert.Equal(1f, h));
    }

    [Fact]
    public void The_material_gets_the_segment_layout_at_creation_and_the_snapped_hue_with_wholeSegment()
    {
        // The layout differs from the default in every setting, so a parameter the material did
        // not get from the wheel would show. Ten hues and three greys over one turn make 13
        // segments.
        var rig = new WheelRig(w =>
        {
            w.numberOfColors = 10;
            w.numberOfShades = 3;
            w.wheelsCount = 1;
            w.startingAngle = 30f;
            w.wholeSegment = true;
        });

        rig.Wheel.SetCustomHue(0.37f);

        Assert.Equal(30f, rig.Material.GetFloat(ColorPaletteController.StartingAngleParameter));
        Assert.Equal(10, rig.Material.GetInt(ColorPaletteController.ColorsCountParameter));
        Assert.Equal(3, rig.Material.GetInt(ColorPaletteController.ShadeCountParameter));
        Assert.Equal(1, rig.Material.GetInt(ColorPaletteController.WheelsCountParameter));

        // (0.37 + 30 / 360) × 13 = 5.9 → segment 5 of 13.
        Assert.Equal(5f / 13f, rig.Material.GetFloat(ColorPaletteController.HueParameter), 1e-6f);
    }

    [Fact]
    public void The_first_colour_is_published_at_creation_and_the_wheel_becomes_the_instance()
    {
        // The order matters: the second wheel takes over Instance and the first one's node stops
        // existing. A test that needs a working wheel must therefore use the rig it created last.
        var first = new WheelRig();
        var second = new WheelRig();

        Assert.Same(second.Wheel, ColorPaletteController.Instance);
        Assert.False(first.Node.Exists);
        AssertColour(Color.FromHsv(0f, 1f, 1f), second.Wheel.SelectedColor, "hue 0");
        AssertColour(Color.FromHsv(0f, 1f, 1f), second.PickedColour.Color, "hue 0 shown");
    }

    [Fact]
    public void A_wheel_made_from_a_template_has_events_of_its_own()
    {
        var rig = new WheelRig();
        var template = new Node("wheel template");
        var original = template.AddComponent<ColorPaletteController>();
        var heard = new List<string>();
        original.OnColorChange!.AddPersistentListener(_ => heard.Add("scene"));

        var copy = rig.Scene.Instantiate(template).GetComponent<ColorPaletteController>()!;
        // Drops anything heard while the copy was being created, so the list holds only what the
        // Invoke below causes.
        heard.Clear();
        copy.OnColorChange!.AddListener(_ => heard.Add("copy"));
        original.OnColorChange.Invoke(Color.Red);

        Assert.NotSame(original.OnColorChange, copy.OnColorChange);
        Assert.Equal(["scene"], heard);
        // The copy keeps the persistent listener of the template, while the listener added to the
        // copy stays out of the template's event.
        Assert.Equal(1, copy.OnColorChange.PersistentListenerCount);
    }

    /// <summary>
    /// The radial amount is measured in wheel radii, which a wheel of no width cannot provide, so
    /// controlSV is refused only with size 0. The deceleration rate is a share of speed kept, so 2
    /// would make the wheel speed up.
    /// </summary>
    public static TheoryData<string, Action<ColorPaletteController>, string, float> RefusedSettingCases() => new()
    {
        // A setting the wheel cannot work with, the name its log line gives, and the size of the wheel.
        { "no hue segments", w => w.numberOfColors = 0, "numberOfColors", WheelRig.Size },
        { "negative hue segments", w => w.numberOfColors = -4, "numberOfColors", WheelRig.Size },
        { "one grey segment", w => w.numberOfShades = 1, "numberOfShades", WheelRig.Size },
        { "negative grey segments", w => w.numberOfShades = -1, "numberOfShades", WheelRig.Size },
        { "no turns", w => w.wheelsCount = 0, "wheelsCount", WheelRig.Size },
        { "radial control on a wheel of no width", w => w.controlSV = true, "controlSV", 0f },
        { "a starting angle that is not a number", w => w.startingAngle = float.NaN, "startingAngle", WheelRig.Size },
        { "a negative deceleration", w => w.decelerationRate = -0.5f, "decelerationRate", WheelRig.Size },
        { "a speeding deceleration", w => w.decelerationRate = 2f, "decelerationRate", WheelRig.Size },
        { "a saturation range upside down", w => (w.minimumSaturation, w.maximumSaturation) = (0.9f, 0.5f), "minimumSaturation", WheelRig.Size },
        { "a value range that is not a number", w => w.minimumValue = float.NaN, "minimumValue", WheelRig.Size },
        { "a negative step", w => w.minimumSatValStep = -1f, "minimumSatValStep", WheelRig.Size },
    };

    [Theory]
    [MemberData(nameof(RefusedSettingCases))]
    public void A_setting_the_wheel_cannot_work_with_is_refused_by_name_and_the_wheel_works_with_the_default(
        string why, Action<ColorPaletteController> configure, string setting, float size)
    {
        var rig = new WheelRig(w =>
        {
            configure(w);
            // Set after the case's own setting, so the drag below ends exactly where the finger
            // stops.
            w.inertia = false;
        }, size: size);

        var refusals = rig.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Requires exactly one error line: the bad setting is named, and its replacement must not
        // trigger complaints about others.
        Assert.True(refusals.Count == 1 && refusals[0].Contains($"setting {setting}", StringComparison.Ordinal), $"{why}: {string.Join(" / ", refusals)}");
        var defaults = new ColorPaletteController();
        var w = rig.Wheel;
        Assert.Equal(
            (defaults.numberOfColors, defaults.numberOfShades, defaults.wheelsCount, 0f, defaults.decelerationRate, defaults.minimumSatValStep),
            (w.numberOfColors, w.numberOfShades, w.wheelsCount, w.startingAngle, w.decelerationRate, w.minimumSatValStep));
        Assert.Equal(
            (defaults.minimumSaturation, defaults.maximumSaturation, defaults.minimumValue, defaults.maximumValue, false),
            (w.minimumSaturation, w.maximumSaturation, w.minimumValue, w.maximumValue, w.controlSV));

        // Still a working wheel: a quarter turn clockwise from segment 0 lands on segment 3 of the default 24.
        w.SetCustomHue(SegmentMiddle(0));
        // Amount 1 gives full saturation and value, so the colour after the drag is a pure hue.
        w.CalculateSaturationAndValue(1f);
        rig.DragThrough(90, 45, 0);
        Assert.Equal(SegmentMiddle(0) + 0.25f, w.Hue, 1e-4f);
        AssertColour(Color.FromHsv(3f / 22f, 1f, 1f), w.SelectedColor, why);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_frame_without_time_during_a_drag_leaves_the_wheel_spinning_normally()
    {
        var rig = new WheelRig();
        rig.Touch(WheelRig.At(90));
        rig.Touch(WheelRig.At(60));

        // A movement in a frame that took no time at all.
        rig.Touch(WheelRig.At(30), frameTime: 0f);
        rig.Touch(WheelRig.At(0));
        rig.Touch(WheelRig.At(0), down: false);

        Assert.True(rig.StepUntilStill(100), $"still turning at hue {rig.Wheel.Hue}");
        Assert.True(rig.Wheel.Hue > 0.25f, $"spun on to {rig.Wheel.Hue}");
        Assert.True(float.IsFinite(rig.Wheel.SelectedColor.R) && float.IsFinite(rig.Material.GetFloat(ColorPaletteController.HueParameter)));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Exception);

        // And it still follows a finger.
        var rest = rig.Wheel.Hue;
        rig.Wheel.inertia = false;
        rig.DragThrough(90, 45, 0);
        Assert.Equal(rest + 0.25f, rig.Wheel.Hue, 1e-4f);
    }

    [Fact]
    public void Only_primary_button_drags_turn_the_wheel()
    {
        var rig = new WheelRig(w => w.inertia = false);
        // Calls the handlers directly with a right-button event. Its position and delta describe a
        // move from 90 to 60 degrees, which would turn the wheel by 30 / 360 with the primary
        // button. The press still counts as a touch, because only dragging depends on the button.
        var data = new PointerEventData(0, PointerButton.Right) { Position = WheelRig.At(60), Delta = WheelRig.At(60) - WheelRig.At(90) };

        rig.Wheel.OnBeginDrag(data);
        rig.Wheel.OnDrag(data);
        rig.Wheel.OnPointerDown(data);

        Assert.Equal(0f, rig.Wheel.Hue);
        Assert.True(rig.Wheel.isTouched);
    }

    /// <summary>
    /// The hue that puts the middle of a segment under the picker, for the default 24 segments over
    /// two turns with the picker at angle 0. Segment 3 gives 2 × 3.5 / 24, about 0.292. The middle
    /// keeps rounding from tipping a test into a neighbouring segment.
    /// </summary>
    internal static float SegmentMiddle(int segment) => 2f * (segment + 0.5f) / 24f;

    /// <summary>
    /// Compares the channels with a small tolerance because colours computed from hue, saturation
    /// and value carry rounding errors. A NaN channel fails, since no comparison with NaN is true.
    /// </summary>
    internal static void AssertColour(Color expected, Color actual, string why)
    {
        var close = MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f;
        Assert.True(close, $"{why}: expected {expected}, got {actual}");
    }
}
