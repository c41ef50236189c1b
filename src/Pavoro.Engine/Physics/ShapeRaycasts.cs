namespace Pavoro.Engine.Physics;

/// <summary>Exact ray tests of round shapes in world space; a ray starting inside a shape does not hit it.</summary>
internal static class ShapeRaycasts
{
    public static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - (radius * radius);
        // Starting inside, or outside and pointing away.
        if (c < 0f || (c > 0f && b > 0f))
        {
            return false;
        }

        // r² minus the squared distance of the centre from the line, rather than b² - c: from far away b² and c
        // are both huge and their difference would lose the sphere's size to rounding.
        var discriminant = (radius * radius) - Vector3.Cross(m, direction).LengthSquared();
        if (discriminant < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        normal = SurfaceNormal(origin + (direction * t) - center, direction);
        return true;
    }

    public static bool Capsule(Vector3 start, Vector3 end, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var axis = end - start;
        var length = axis.Length();
        if (length < 1e-7f)
        {
            return Sphere(start, radius, origin, direction, maxDistance, out distance, out normal);
        }

        var unit = axis / length;
        var m = origin - start;
        var along = Vector3.Dot(m, unit);
        var closest = start + (unit * Math.Clamp(along, 0f, length));
        if ((origin - closest).LengthSquared() < radius * radius)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;

        // The side: the infinite cylinder, where the hit projects onto the segment.
        var mPerp = m - (unit * along);
        var dPerp = direction - (unit * Vector3.Dot(direction, unit));
        var a = dPerp.LengthSquared();
        if (a > 1e-12f)
        {
            var b = Vector3.Dot(mPerp, dPerp);
            // The same as b² - ac, without subtracting two huge numbers when the ray starts far away.
            var discriminant = (a * radius * radius) - Vector3.Cross(mPerp, dPerp).LengthSquared();
            if (discriminant >= 0f)
            {
                var t = (-b - MathF.Sqrt(discriminant)) / a;
                var s = along + (t * Vector3.Dot(direction, unit));
                if (t >= 0f && s >= 0f && s <= length)
                {
                    best = t;
                    bestNormal = SurfaceNormal(mPerp + (dPerp * t), direction);
                }
            }
        }

        // The caps.
        if (Sphere(start, radius, origin, direction, MathF.Min(best, maxDistance), out var t0, out var n0))
        {
            best = t0;
            bestNormal = n0;
        }

        if (Sphere(end, radius, origin, direction, MathF.Min(best, maxDistance), out var t1, out var n1))
        {
            best = t1;
            bestNormal = n1;
        }

        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return false;
        }

        distance = best;
        normal = bestNormal;
        return true;
    }

    private static Vector3 SurfaceNormal(Vector3 outward, Vector3 direction)
    {
        var length = outward.Length();
        // A zero-radius shape has no surface direction of its own: face the ray.
        return length > 1e-12f ? outward / length : -direction;
    }
}
