namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>One history entry: an object and its states before and after one placement, edit or deletion.</summary>
    public sealed class ObjectManipulation
    {
        public ObjectManipulation(ManipulationObjectInfo buildObjectInfo, ManipulationObjectStateInfo startInfo, ManipulationObjectStateInfo endInfo)
        {
            this.buildObjectInfo = buildObjectInfo ?? throw new ArgumentNullException(nameof(buildObjectInfo));
            this.startInfo = startInfo ?? throw new ArgumentNullException(nameof(startInfo));
            this.endInfo = endInfo ?? throw new ArgumentNullException(nameof(endInfo));
        }

        /// <summary>The object that was changed.</summary>
        public ManipulationObjectInfo buildObjectInfo { get; }

        /// <summary>Its state before the change.</summary>
        public ManipulationObjectStateInfo startInfo { get; private set; }

        /// <summary>Its state after the change.</summary>
        public ManipulationObjectStateInfo endInfo { get; private set; }

        public void SetNewStartInfo(ManipulationObjectStateInfo state) => startInfo = state ?? throw new ArgumentNullException(nameof(state));

        public void SetNewEndInfo(ManipulationObjectStateInfo state) => endInfo = state ?? throw new ArgumentNullException(nameof(state));
    }
}
