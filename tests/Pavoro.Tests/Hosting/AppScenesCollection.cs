namespace Pavoro.Tests.Hosting;

/// <summary>
/// Tests that build the app's real main scene, whose backend client, overlay, screenshot taker and colour wheel are
/// reached through static instances: they run alone, one after the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppScenesCollection
{
    public const string Name = "App scenes";
}
