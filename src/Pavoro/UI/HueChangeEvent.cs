using Pavoro.Engine;

namespace Pavoro.UI;

/// <summary>Raised by the colour wheel with the hue of the newly selected segment.</summary>
public sealed class HueChangeEvent : EngineEvent<float>
{
}
