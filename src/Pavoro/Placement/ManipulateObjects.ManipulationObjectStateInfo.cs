using Pavoro.Engine;
using Pavoro.UI;

namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>
    /// A snapshot of an object's state: active flag, local pose and the colour wheel's colour and hue. Two snapshots
    /// are equal only when every value is exactly equal. A snapshot taken of an object also remembers the parent its
    /// local values are relative to, so that applying it puts the object back where it stood in the world.
    /// </summary>
    public sealed class ManipulationObjectStateInfo : IEquatable<ManipulationObjectStateInfo>
    {
        /// <summary>The object is in the scene (not deleted).</summary>
        public readonly bool isObjectActive;

        public readonly Vector3 localObjectPosition;

        public readonly Quaternion localObjectRotation = Quaternion.Identity;

        /// <summary>Zero in the default state, so that an un-created object has no size.</summary>
        public readonly Vector3 localObjectScale;

        /// <summary>The colour wheel's selected colour when the snapshot was taken.</summary>
        public readonly Color objectColour = Color.White;

        /// <summary>The colour wheel's hue when the snapshot was taken.</summary>
        public readonly float colourWheelHueValue;

        /// <summary>Whether <see cref="parent"/> was recorded; without it, applying the state keeps the object's current parent.</summary>
        public readonly bool parentRecorded;

        /// <summary>The parent the local values are relative to; null for the scene root.</summary>
        public readonly Transform? parent;

        /// <summary>The default state: not active, at the origin, identity rotation, scale zero, white, hue 0.</summary>
        public ManipulationObjectStateInfo()
        {
        }

        public ManipulationObjectStateInfo(
            bool isObjectActive,
            Vector3 localObjectPosition,
            Quaternion localObjectRotation,
            Vector3 localObjectScale,
            Color objectColour,
            float colourWheelHueValue)
        {
            this.isObjectActive = isObjectActive;
            this.localObjectPosition = localObjectPosition;
            this.localObjectRotation = localObjectRotation;
            this.localObjectScale = localObjectScale;
            this.objectColour = objectColour;
            this.colourWheelHueValue = colourWheelHueValue;
        }

        /// <summary>A state whose local values are relative to <paramref name="parent"/> (null for the scene root).</summary>
        public ManipulationObjectStateInfo(
            bool isObjectActive,
            Vector3 localObjectPosition,
            Quaternion localObjectRotation,
            Vector3 localObjectScale,
            Color objectColour,
            float colourWheelHueValue,
            Transform? parent)
            : this(isObjectActive, localObjectPosition, localObjectRotation, localObjectScale, objectColour, colourWheelHueValue)
        {
            parentRecorded = true;
            this.parent = parent;
        }

        /// <summary>
        /// The current state of an object with the given active flag: its parent and local pose, and the colour wheel's
        /// selected colour and hue (white and 0 without a wheel).
        /// </summary>
        public static ManipulationObjectStateInfo Capture(Transform objectTransform, bool isObjectActive)
        {
            ArgumentNullException.ThrowIfNull(objectTransform);
            var wheel = ColorPaletteController.Instance;
            var alive = Component.IsAlive(wheel);
            return new ManipulationObjectStateInfo(
                isObjectActive,
                objectTransform.LocalPosition,
                objectTransform.LocalRotation,
                objectTransform.LocalScale,
                alive ? wheel!.SelectedColor : Color.White,
                alive ? wheel!.Hue : 0f,
                objectTransform.Parent);
        }

        /// <summary>Exact equality of the active flag and every float; the parent is not compared.</summary>
        public bool Equals(ManipulationObjectStateInfo? other)
        {
            if (other is null)
            {
                return false;
            }

            if (ReferenceEquals(this, other))
            {
                return true;
            }

            return isObjectActive == other.isObjectActive
                && localObjectPosition.X == other.localObjectPosition.X
                && localObjectPosition.Y == other.localObjectPosition.Y
                && localObjectPosition.Z == other.localObjectPosition.Z
                && localObjectRotation.X == other.localObjectRotation.X
                && localObjectRotation.Y == other.localObjectRotation.Y
                && localObjectRotation.Z == other.localObjectRotation.Z
                && localObjectRotation.W == other.localObjectRotation.W
                && localObjectScale.X == other.localObjectScale.X
                && localObjectScale.Y == other.localObjectScale.Y
                && localObjectScale.Z == other.localObjectScale.Z
                && objectColour.R == other.objectColour.R
                && objectColour.G == other.objectColour.G
                && objectColour.B == other.objectColour.B
                && objectColour.A == other.objectColour.A
                && colourWheelHueValue == other.colourWheelHueValue;
        }

        public override bool Equals(object? obj) => obj is ManipulationObjectStateInfo other && Equals(other);

        public override int GetHashCode() =>
            HashCode.Combine(isObjectActive, localObjectPosition, localObjectRotation, localObjectScale, objectColour, colourWheelHueValue);

        public override string ToString() =>
            FormattableString.Invariant(
                $"{(isObjectActive ? "active" : "inactive")} at {localObjectPosition} {localObjectRotation} scale {localObjectScale}, colour {objectColour}, hue {colourWheelHueValue}");
    }
}
