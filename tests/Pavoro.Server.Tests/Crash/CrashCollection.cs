namespace Pavoro.Server.Tests.Crash;

/// <summary>The crash tests run one after another: one of them crashes the database all of them use.</summary>
[CollectionDefinition(Name)]
public sealed class CrashCollection : ICollectionFixture<DurablePostgresFixture>
{
    public const string Name = "crash";
}
