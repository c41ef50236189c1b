using Pavoro.Engine.Platform;

namespace Pavoro.Anchors;

public sealed partial class CloudAnchorManager
{
    /// <summary>A host or resolve operation the manager keeps: the platform's handle and which kind it is.</summary>
    public readonly struct CloudAnchorAbstraction(ICloudAnchor anchor, CloudAnchorAbstraction.CloudAnchorType type)
    {
        public readonly ICloudAnchor anchor = anchor;
        public readonly CloudAnchorType type = type;

        public enum CloudAnchorType
        {
            HOSTING = 0,
            RESOLVING = 1,
        }
    }
}
