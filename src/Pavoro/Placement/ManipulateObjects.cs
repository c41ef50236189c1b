using Pavoro.Engine;

namespace Pavoro.Placement;

/// <summary>
/// The manipulation controller: it works on one object at a time, the object under manipulation, and records every
/// placement, edit and deletion in a history that can be stepped back and forth.
/// </summary>
public sealed partial class ManipulateObjects : Component
{
}
