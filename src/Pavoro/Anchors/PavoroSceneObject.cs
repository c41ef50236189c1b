using System.Runtime.CompilerServices;
using Pavoro.Contracts;

namespace Pavoro.Anchors;

/// <summary>One stored object of a place; its pose is relative to the node of the place's cloud anchor.</summary>
public struct PavoroSceneObject
{
    public string prefabId;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
    public string author;
    public string color;

    /// <summary>The backend's id of the stored object (its record's <c>_id</c>); empty for an object not stored yet.</summary>
    public string dbId;

    /// <summary>Takes the first 3, 4 and 3 numbers of position, rotation (x, y, z, w) and scale.</summary>
    /// <exception cref="ArgumentException">The record has too few numbers; see <see cref="FindGap"/>.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PavoroSceneObject(SceneObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var gap = FindGap(record);
        if (gap is not null)
        {
            throw new ArgumentException(gap, nameof(record));
        }

        var p = record.position;
        var r = record.rotation;
        var s = record.scale;
        prefabId = record.prefabid ?? string.Empty;
        position = new Vector3(p[0], p[1], p[2]);
        rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        scale = new Vector3(s[0], s[1], s[2]);
        author = record.author ?? string.Empty;
        color = record.color ?? string.Empty;
        dbId = record._id ?? string.Empty;
    }

    /// <summary>What keeps the record from becoming a stored object, or null when nothing does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? FindGap(SceneObject? record)
    {
        if (record is null)
        {
            return "an object is null";
        }

        if (record.position is null || record.position.Length < 3)
        {
            return $"object '{record.prefabid}' has {record.position?.Length ?? 0} position numbers, needs 3";
        }

        if (record.rotation is null || record.rotation.Length < 4)
        {
            return $"object '{record.prefabid}' has {record.rotation?.Length ?? 0} rotation numbers, needs 4";
        }

        if (record.scale is null || record.scale.Length < 3)
        {
            return $"object '{record.prefabid}' has {record.scale?.Length ?? 0} scale numbers, needs 3";
        }

        if (!AllFinite(record.position, 3) || !AllFinite(record.rotation, 4) || !AllFinite(record.scale, 3))
        {
            return $"object '{record.prefabid}' has a number out of range";
        }

        if (!Normalises(record.rotation))
        {
            return $"object '{record.prefabid}' has a rotation that does not normalise";
        }

        return null;
    }

    /// <summary>Whether the first four numbers make a rotation once scaled to length 1, in single precision as the scene keeps it.</summary>
    internal static bool Normalises(float[] q)
    {
        var lengthSquared = (q[0] * q[0]) + (q[1] * q[1]) + (q[2] * q[2]) + (q[3] * q[3]);
        return float.IsFinite(lengthSquared) && lengthSquared > 1e-12f;
    }

    internal static bool AllFinite(float[] numbers, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!float.IsFinite(numbers[i]))
            {
                return false;
            }
        }

        return true;
    }
}
