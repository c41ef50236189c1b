using Pavoro.Engine;

namespace Pavoro.UI;

/// <summary>Raised by the colour wheel with the newly selected colour.</summary>
public sealed class ColorChangeEvent : EngineEvent<Color>
{
}
