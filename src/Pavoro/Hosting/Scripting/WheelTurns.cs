using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// How far a finger turns a colour wheel that spins on after release, as the wheel counts it: from the frame the
/// finger passes the UI's drag threshold, by the angle it sweeps round the centre, with the spin following the drag's
/// speed and slowing by a factor per second once let go. The recorder uses it to find the drags that replay a turn.
/// </summary>
public static class WheelTurns
{
    /// <summary>Pixels a finger moves from where it pressed before a drag starts.</summary>
    public const float DragThreshold = 10f;

    /// <summary>The rate at which the spin follows the drag's speed, per second.</summary>
    public const float FollowRate = 10f;

    /// <summary>Part of the spin speed left after a second.</summary>
    public const float Deceleration = 0.135f;

    /// <summary>Below this speed (degrees per second) the spin stops.</summary>
    public const float StopSpeed = 1f;

    /// <summary>Frame time of a headless replay.</summary>
    public const float ReplayFrame = 1f / 60f;

    /// <summary>
    /// The turn (degrees, anticlockwise with y up positive) a finger gave the wheel, and its spin (degrees per second)
    /// when let go. <paramref name="path"/> holds the finger's pixel (y up, from the wheel's centre) at each frame from
    /// the press on; <paramref name="frameSeconds"/> each frame's duration.
    /// </summary>
    public static (float Turn, float Spin) Drag(IReadOnlyList<Vector2> path, IReadOnlyList<float> frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(frameSeconds);
        var turn = 0f;
        var spin = 0f;
        var dragging = false;
        for (var i = 1; i < path.Count; i++)
        {
            var moving = path[i] != path[i - 1];
            var step = 0f;
            if (!dragging && moving && Vector2.Distance(path[i], path[0]) >= DragThreshold)
            {
                dragging = true;
                spin = 0f;
            }

            if (dragging && moving)
            {
                step = Sweep(path[i - 1], path[i]);
                turn += step;
            }

            var dt = frameSeconds[i];
            if (dragging && dt > 0f)
            {
                spin += Math.Clamp(FollowRate * dt, 0f, 1f) * ((step / dt) - spin);
            }
        }

        return (turn, spin);
    }

    /// <summary>One frame of spin after release: the turn it adds and the speed left.</summary>
    public static (float Turn, float Spin) Coast(float spin, float dt)
    {
        if (spin == 0f || !(dt > 0f))
        {
            return (0f, spin);
        }

        spin *= MathF.Pow(Deceleration, dt);
        if (MathF.Abs(spin) < StopSpeed)
        {
            spin = 0f;
        }

        return (dt * spin, spin);
    }

    /// <summary>The whole turn a spin adds at replay frames until it stops.</summary>
    public static float CoastToRest(float spin)
    {
        var turn = 0f;
        while (spin != 0f)
        {
            (var step, spin) = Coast(spin, ReplayFrame);
            turn += step;
        }

        return turn;
    }

    /// <summary>
    /// The turn a replayed `drag NODE A B SECONDS` on a wheel of <paramref name="box"/> gives, played at
    /// <see cref="ReplayFrame"/> and followed by a touch that stops the spin: its drag, and the one frame of spin
    /// between the lift and that touch.
    /// </summary>
    public static float Replayed(NodeBox box, Vector2 from, Vector2 to, float seconds)
    {
        var frames = seconds <= 0f ? 0 : (int)MathF.Ceiling((seconds / ReplayFrame) - 1e-4f);
        var path = new List<Vector2>(frames + 2);
        var times = new List<float>(frames + 2);
        for (var k = 0; k <= frames; k++)
        {
            var t = frames == 0 ? 1f : MathF.Min(k * ReplayFrame / seconds, 1f);
            path.Add(Pixel(box, ScriptRunner.DragPath(from, to, t)));
            times.Add(ReplayFrame);
        }

        var (turn, spin) = Drag(path, times);
        return turn + Coast(spin, ReplayFrame).Turn;
    }

    /// <summary>The end point on the ring, from <paramref name="from"/>, whose replayed drag turns the wheel by <paramref name="turn"/>.</summary>
    public static Vector2 ReplayEnd(NodeBox box, Vector2 from, float turn, float seconds, int decimals)
    {
        Vector2 End(float degrees)
        {
            // The wheel counts clockwise (y up) as forward.
            var a = MathF.Atan2(from.Y, from.X) - (degrees * Rotations.Deg2Rad);
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * from.Length();
            return new Vector2(MathF.Round(p.X, decimals), MathF.Round(p.Y, decimals));
        }

        // The replayed turn grows with the end's angle; halve the bracket until it is found.
        var sign = MathF.Sign(turn);
        var low = 0f;
        var high = 179f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (low + high) / 2;
            if (sign * Replayed(box, from, End(sign * mid), seconds) < MathF.Abs(turn))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return End(sign * high);
    }

    /// <summary>The signed angle (degrees) a point swept round the centre between two frames, as the wheel takes it.</summary>
    public static float Sweep(Vector2 previous, Vector2 current)
    {
        var lengths = MathF.Sqrt(current.LengthSquared() * previous.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(current, previous) / lengths, -1f, 1f)) * Rotations.Rad2Deg;
        return (current.X * previous.Y) - (previous.X * current.Y) >= 0f ? angle : -angle;
    }

    /// <summary>A point relative to the box (−1 to 1, y up) in pixels from its centre, y up.</summary>
    private static Vector2 Pixel(NodeBox box, Vector2 relative) => relative * box.HalfSize;
}
