using System.Globalization;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>What the recorder writes for what a user does, frame by frame, on a screen with a button and a colour wheel.</summary>
public sealed class ScriptRecorderTests
{
    // Frames are "SECONDS [f=X,Y] [g=X,Y] [z=METRES] [yaw=DEGREES] [back|grant CAMERA|shot]": fingers 0 and 1 are down only in
    // the frames that name them; the device, at (0, 1.5, z) facing yaw, keeps its pose until a frame changes it.
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        {
            "a click on a named node",
            ["0", "1 f=100,200", "1.016 f=102,201", "1.033"],
            ["@0 pose 0 1.5 0 0 0", "@1 tap addObjectButton"]
        },
        {
            "a click on an unnamed spot",
            ["0", "1 f=400,900", "1.016 f=400,900", "1.033"],
            ["@0 pose 0 1.5 0 0 0", "@1 touch 400 900"]
        },
        {
            "a touch held still",
            ["0", "1 f=400,900", "1.8 f=400,900", "1.816"],
            ["@0 pose 0 1.5 0 0 0", "@1 drag 400 900 400 900 0.8"]
        },
        {
            "a one-finger drag off the wheel",
            ["0", "1 f=100,1000", "1.1 f=200,1000", "1.2 f=300,1000", "1.3"],
            ["@0 pose 0 1.5 0 0 0", "@1 drag 100 1000 300 1000 0.2"]
        },
        {
            // A quarter circle round the object in 0.5 s: the app counts from the frame before 0.2 s have passed, so
            // 57° of it; the straight replayed drag sweeps as much after its own first 11 frames.
            "a drag round the object",
            ["0", .. Circle(1, 90, 0.5), "1.516"],
            ["@0 pose 0 1.5 0 0 0", "@1 drag 420 585 282.3 435.5 0.508"]
        },
        {
            // A quarter turn in 0.5 s, then held for 2 s so the wheel stops. The wheel misses the first 6° (the drag
            // starts 10 px from the press); the replay, slower, misses 6.6° and coasts 0.6° before the touch that
            // stops it, so it drags the same quarter turn.
            "a wheel drag held still before it is let go",
            ["0", .. WheelTurn(1, 90, 0.5), "3.5 f=270,820", "3.516"],
            ["@0 pose 0 1.5 0 0 0", "@1 drag ColorWheel 0.8 0 -0.001 0.8 2.508", "@3.508 drag ColorWheel -0.001 0.8 -0.001 0.8 0"]
        },
        {
            // Two fingers 160 px apart, 200 px from 1.3 s: the app measures from the frame before 0.2 s are reached, so
            // the change is 40 px; the replay's fingers start 120 px apart and the app measures from their 11th frame.
            "a pinch with the mouse wheel",
            ["0", "1 f=190,500 g=350,500", "1.2 f=190,500 g=350,500", "1.3 f=170,500 g=370,500", "1.6 f=170,500 g=370,500", "1.616"],
            ["@0 pose 0 1.5 0 0 0", "@1 pinch 270 500 1.4772 0.608"]
        },
        {
            // Walking at 1.4 m/s: a pose at 0.1 s steps, and where the walk stopped.
            "a key held to walk",
            ["0", .. Walk(1, 10), "1.55"],
            ["@0 pose 0 1.5 0 0 0", "@1.05 pose 0 1.5 0.07 0 0", "@1.15 pose 0 1.5 0.21 0 0", "@1.25 pose 0 1.5 0.35 0 0",
             "@1.35 pose 0 1.5 0.49 0 0", "@1.45 pose 0 1.5 0.63 0 0", "@1.5 pose 0 1.5 0.7 0 0"]
        },
        {
            "a turn before a tap is written before it",
            ["0", "0.5 yaw=30", "1 f=100,200", "1.016"],
            ["@0 pose 0 1.5 0 0 0", "@0.5 pose 0 1.5 0 30 0", "@1 tap addObjectButton"]
        },
        {
            "the back key during a drag waits for the drag's line",
            ["0", "1 f=100,1000", "1.1 f=200,1000 back", "1.2 f=300,1000", "1.3"],
            ["@0 pose 0 1.5 0 0 0", "@1 drag 100 1000 300 1000 0.2", "@1.2 back"]
        },
        {
            "a permission answered",
            ["0", "0.5 grant CAMERA"],
            ["@0 pose 0 1.5 0 0 0", "@0.5 permission grant CAMERA"]
        },
        {
            "a picture of the window, after the walk that led to it",
            ["0", "0.5 z=1", "0.55 shot"],
            ["@0 pose 0 1.5 0 0 0", "@0.5 pose 0 1.5 1 0 0", "@0.55 screenshot session-1.png"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Input_becomes_the_script_lines_that_replay_it(string name, string[] frames, string[] expected)
    {
        var text = Record(frames);

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(expected.SequenceEqual(lines), $"{name}:\n{text}");
        // What is written reads back as a script, time marks and all.
        Assert.Equal(lines.Length, ScriptParser.Parse(text).Count);
    }

    [Fact]
    public void A_recording_that_ends_during_a_drag_keeps_the_drag_and_the_last_pose()
    {
        var text = Record(["0", "1 f=100,1000", "1.2 f=300,1000 z=1"], finish: true);

        Assert.Equal(["@0 pose 0 1.5 0 0 0", "@1 drag 100 1000 300 1000 0.2", "@1.2 pose 0 1.5 1 0 0"], text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    // Replayed at 60 frames a second, the app measures from frame 11: 40 px more over the last 0.425 of 0.608 s.
    [InlineData(40f, 0.608f, 1.4772f)]
    [InlineData(-40f, 0.608f, 0.5228f)]
    [InlineData(0f, 0.4f, 1f)]
    [InlineData(-400f, 0.608f, 0.05f)]
    public void A_pinch_factor_gives_the_replayed_fingers_the_recorded_change_after_the_delay(float change, float seconds, float factor) =>
        Assert.Equal(factor, ScriptRecorder.PinchFactor(change, seconds, 0.2f), 3);

    private static string Record(string[] frames, bool finish = false)
    {
        using var output = new StringWriter { NewLine = "\n" };
        var recorder = new ScriptRecorder(new ScriptLineWriter(output), new Screen());
        var z = 0f;
        var yaw = 0f;
        foreach (var frame in frames)
        {
            var parts = frame.Split(' ');
            var time = double.Parse(parts[0], CultureInfo.InvariantCulture);
            Vector2? f = null;
            Vector2? g = null;
            for (var i = 1; i < parts.Length; i++)
            {
                var (key, value) = parts[i].Split('=') is [var k, var v] ? (k, v) : (parts[i], string.Empty);
                switch (key)
                {
                    case "f": f = Point(value); break;
                    case "g": g = Point(value); break;
                    case "z": z = float.Parse(value, CultureInfo.InvariantCulture); break;
                    case "yaw": yaw = float.Parse(value, CultureInfo.InvariantCulture); break;
                    case "back": recorder.Back(time); break;
                    case "grant": recorder.Permission(time, "grant", parts[++i]); break;
                    case "shot": recorder.Screenshot(time, "session-1.png"); break;
                }
            }

            recorder.Frame(time, new Pose(new Vector3(0, 1.5f, z), DeviceOrientation.From(yaw, 0)), f, g);
        }

        if (finish)
        {
            recorder.Finish();
        }

        return output.ToString();
    }

    private static Vector2 Point(string text) =>
        text.Split(',') is [var x, var y] ? new Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture)) : throw new FormatException(text);

    /// <summary>A finger going round the wheel (centre 270,900, radius 80 px) from its right, anticlockwise on screen, at 60 frames a second.</summary>
    private static IEnumerable<string> WheelTurn(double start, float degrees, double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i <= frames; i++)
        {
            var a = degrees * i / frames * Rotations.Deg2Rad;
            yield return string.Create(CultureInfo.InvariantCulture, $"{start + (i / 60.0)} f={270 + (80 * MathF.Cos(a))},{900 - (80 * MathF.Sin(a))}");
        }

        // Held still at the end, a frame at a time.
        for (var i = 1; i < 120; i++)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{start + seconds + (i / 60.0)} f=270,820");
        }
    }

    /// <summary>A finger going round the object (its screen point at 270,585, 150 px away) from its right, anticlockwise on screen.</summary>
    private static IEnumerable<string> Circle(double start, float degrees, double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i <= frames; i++)
        {
            var a = degrees * i / frames * Rotations.Deg2Rad;
            yield return string.Create(CultureInfo.InvariantCulture, $"{start + (i / 60.0)} f={270 + (150 * MathF.Cos(a))},{585 - (150 * MathF.Sin(a))}");
        }
    }

    private static IEnumerable<string> Walk(double start, int frames)
    {
        for (var k = 1; k <= frames; k++)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{start + (0.05 * k)} z={0.07 * k}");
        }
    }

    /// <summary>A button at the top left, the colour wheel (200 px wide, centred at 270,900) and an object to turn above it.</summary>
    private sealed class Screen : IRecordingScreen
    {
        private static readonly NodeBox Wheel = new(new Vector2(270, 900), new Vector2(100, 100));

        public string? TapTarget(Vector2 pixel) => pixel.X < 150 && pixel.Y < 250 ? "addObjectButton" : null;

        public string? DragTarget(Vector2 pixel) =>
            MathF.Abs(pixel.X - Wheel.Centre.X) <= 100 && MathF.Abs(pixel.Y - Wheel.Centre.Y) <= 100 ? ScriptRecorder.WheelNode : null;

        public NodeBox? FindNodeBox(string nodeName) => nodeName == ScriptRecorder.WheelNode ? Wheel : null;

        // The object stands in the middle of the screen, above the wheel.
        public Vector2? TurnCentre(Vector2 press) => press.Y is > 300 and < 800 ? new Vector2(270, 585) : null;
    }
}
