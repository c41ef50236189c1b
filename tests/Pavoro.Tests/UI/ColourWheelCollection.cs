namespace Pavoro.Tests.UI;

/// <summary>Tests that use the colour wheel, which is reached through a static instance: they run alone, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ColourWheelCollection
{
    public const string Name = "Colour wheel";
}
