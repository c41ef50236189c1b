namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    public enum ManipulationMode
    {
        /// <summary>A preview of the selected template follows the aim and is placed on request.</summary>
        Add = 0,

        /// <summary>The placed object aimed at is taken on request and put back when done.</summary>
        Edit = 1,
    }
}
