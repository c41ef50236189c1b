using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// How far one finger turns the object about the line of sight, as the app counts it: the angle the finger sweeps
/// round the object's screen point, from the frame before the gesture delay has passed since the touch began.
/// The recorder uses it to find the straight drags that replay a turn.
/// </summary>
public static class ObjectTurns
{
    /// <summary>The signed angle (degrees) between two offsets from the object's screen point.</summary>
    public static float Sweep(Vector2 previous, Vector2 current) => WheelTurns.Sweep(previous, current);

    /// <summary>The turn a replayed `drag A B SECONDS` gives at replay frames, round the screen point <paramref name="centre"/>.</summary>
    public static float Replayed(Vector2 centre, Vector2 from, Vector2 to, float seconds, float gestureDelay)
    {
        var frames = seconds <= 0f ? 0 : (int)MathF.Ceiling((seconds / WheelTurns.ReplayFrame) - 1e-4f);
        var held = 0f;
        var turn = 0f;
        var previous = from - centre;
        for (var k = 1; k <= frames; k++)
        {
            held += WheelTurns.ReplayFrame;
            var at = Vector2.Lerp(from, to, MathF.Min(k * WheelTurns.ReplayFrame / seconds, 1f)) - centre;
            if (held >= gestureDelay)
            {
                turn += Sweep(previous, at);
            }

            previous = at;
        }

        return turn;
    }

    /// <summary>The end pixel, <paramref name="radius"/> from the centre, whose replayed drag from <paramref name="from"/> turns the object by <paramref name="turn"/>.</summary>
    public static Vector2 ReplayEnd(Vector2 centre, Vector2 from, float radius, float turn, float seconds, float gestureDelay)
    {
        var start = MathF.Atan2(from.Y - centre.Y, from.X - centre.X);
        Vector2 End(float degrees)
        {
            // Sweep counts positive from x toward −y here, the way the offsets turn on a y-down screen.
            var a = start - (degrees * Rotations.Deg2Rad);
            var p = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            return new Vector2(MathF.Round(p.X, 1), MathF.Round(p.Y, 1));
        }

        // The replayed turn grows with the end's angle; halve the bracket until it is found.
        var sign = MathF.Sign(turn);
        var low = 0f;
        var high = 179f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (low + high) / 2;
            if (sign * Replayed(centre, from, End(sign * mid), seconds, gestureDelay) < MathF.Abs(turn))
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
}
