namespace Pavoro.Engine.Physics;

/// <summary>An oriented box, <see cref="Size"/> in the node's local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored]
    private Vector3 _size = Vector3.One;
    private Vector3 _worldCenter;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Quaternion _inverseRotation = Quaternion.Identity;
    private Vector3 _halfExtents;

    public Vector3 Size
    {
        get => _size;
        set
        {
            Guard.Finite(value, nameof(value));
            CheckSize(value.X, nameof(value));
            CheckSize(value.Y, nameof(value));
            CheckSize(value.Z, nameof(value));
            _size = value;
            ShapeChanged();
        }
    }

    private protected override Bounds UpdateWorldShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _worldCenter = WorldCenter(position, rotation, scale);
        _worldRotation = rotation;
        _inverseRotation = Quaternion.Conjugate(rotation);
        _halfExtents = Vector3.Abs(_size * scale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rows of the rotation matrix are the box axes in world space.
        var extents = (Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * _halfExtents.X)
            + (Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * _halfExtents.Y)
            + (Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * _halfExtents.Z);
        return new Bounds(_worldCenter - extents, _worldCenter + extents);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = Vector3.Transform(origin - _worldCenter, _inverseRotation);
        var d = Vector3.Transform(direction, _inverseRotation);
        var enter = float.NegativeInfinity;
        var exit = maxDistance;
        var enterAxis = -1;
        var enterSign = 0f;
        if (!Slab(o.X, d.X, _halfExtents.X, 0, ref enter, ref exit, ref enterAxis, ref enterSign)
            || !Slab(o.Y, d.Y, _halfExtents.Y, 1, ref enter, ref exit, ref enterAxis, ref enterSign)
            || !Slab(o.Z, d.Z, _halfExtents.Z, 2, ref enter, ref exit, ref enterAxis, ref enterSign))
        {
            return false;
        }

        // Missed, behind, beyond reach, or starting inside.
        if (enterAxis < 0 || enter > exit || enter < 0f || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        var local = enterAxis switch
        {
            0 => new Vector3(enterSign, 0f, 0f),
            1 => new Vector3(0f, enterSign, 0f),
            _ => new Vector3(0f, 0f, enterSign),
        };
        normal = Vector3.Transform(local, _worldRotation);
        return true;
    }

    internal override void BuildCore(Vector3 position, Quaternion rotation, Vector3 scale, ConvexCore core)
    {
        var center = WorldCenter(position, rotation, scale);
        var half = Vector3.Abs(_size * scale) * 0.5f;
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        for (var i = 0; i < 8; i++)
        {
            var sx = (i & 1) == 0 ? -half.X : half.X;
            var sy = (i & 2) == 0 ? -half.Y : half.Y;
            var sz = (i & 4) == 0 ? -half.Z : half.Z;
            core.AddPoint(center + (x * sx) + (y * sy) + (z * sz));
        }

        core.AddFaceNormal(x);
        core.AddFaceNormal(y);
        core.AddFaceNormal(z);
        core.AddEdge(x);
        core.AddEdge(y);
        core.AddEdge(z);
    }

    /// <summary>Narrows the ray's span to one slab of the box; false when the ray runs parallel to it outside.</summary>
    private static bool Slab(float o, float d, float half, int axis, ref float enter, ref float exit, ref int enterAxis, ref float enterSign)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return MathF.Abs(o) <= half;
        }

        var inverse = 1f / d;
        var near = (-MathF.CopySign(half, d) - o) * inverse;
        var far = (MathF.CopySign(half, d) - o) * inverse;
        if (near > enter)
        {
            enter = near;
            enterAxis = axis;
            enterSign = d > 0f ? -1f : 1f;
        }

        if (far < exit)
        {
            exit = far;
        }

        return true;
    }
}
