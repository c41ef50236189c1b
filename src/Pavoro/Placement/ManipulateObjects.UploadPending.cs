using Pavoro.Engine.Platform;

namespace Pavoro.Placement;

// Stand-in until the export lands: the screens call these names.
public sealed partial class ManipulateObjects
{
    public void Upload(ICloudAnchor cloudAnchor) => Log.Log("Upload " + cloudAnchor.CloudAnchorId, this);

    public void TriggerUpload() => Log.Log("TriggerUpload", this);
}
