using Pavoro.TestHosts;

namespace Pavoro.Server.Tests.Crash;

/// <summary>
/// A PostgreSQL cluster of the crash tests' own, which they may crash and restart: it commits durably (the shared
/// test cluster does not wait for its log at commit, so a crash of it may lose answered writes).
/// </summary>
public sealed class DurablePostgresFixture : IAsyncLifetime
{
    private PostgresCluster? _cluster;

    public PostgresCluster Cluster => _cluster ?? throw new InvalidOperationException("The PostgreSQL cluster did not start.");

    public async Task InitializeAsync() => _cluster = await PostgresCluster.StartAsync("synchronous_commit=on");

    public async Task DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }
}
