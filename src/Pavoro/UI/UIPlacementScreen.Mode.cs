namespace Pavoro.UI;

public sealed partial class UIPlacementScreen
{
    /// <summary>What the placement screen is for at the moment.</summary>
    public enum Mode
    {
        /// <summary>Objects are made from the chosen template and placed.</summary>
        Add = 0,

        /// <summary>The user aims at a placed object to choose it for editing.</summary>
        EditSelecting = 1,

        /// <summary>The chosen object is being moved, turned, scaled or recoloured.</summary>
        EditEditing = 2,
    }
}
