using System.Data.Common;

namespace Pavoro.Server.Storage;

/// <summary>A store's connection for one call; disposing it gives it back to the store.</summary>
public readonly struct BorrowedConnection(SqlAnchorStore store, DbConnection connection) : IAsyncDisposable
{
    public DbConnection Connection => connection;

    public ValueTask DisposeAsync() => store.GiveBackAsync(connection);
}
