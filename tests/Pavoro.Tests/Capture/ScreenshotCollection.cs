namespace Pavoro.Tests.Capture;

/// <summary>Tests of the screenshot handler, which registers itself in a static field: they run alone, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenshotCollection
{
    public const string Name = "Screenshots";
}
