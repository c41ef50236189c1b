namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>Tests that build the app's screens in this process, whose parts register in static fields: they run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppScenesCollection
{
    public const string Name = "App scenes";
}
