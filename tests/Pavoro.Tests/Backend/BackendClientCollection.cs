namespace Pavoro.Tests.Backend;

/// <summary>Tests that read <c>PavoroAPI.Instance</c>, which every client sets when created: they run alone, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendClientCollection
{
    public const string Name = "Backend client instance";
}
