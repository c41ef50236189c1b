using System.Collections.Concurrent;
using System.Data;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pavoro.Server.Storage;

/// <summary>
/// The store's own open connections, each set up once with its prepared reads. The library's pool is not used: under
/// concurrent opens it can lend one native connection to two callers at once (dotnet/efcore#39008), whose transactions
/// then run into each other.
/// </summary>
internal sealed class SqliteConnectionPool(string connectionString, int busyTimeoutMilliseconds, string setupSql, int keepIdle) : IDisposable
{
    private readonly ConcurrentStack<SqliteConnection> _idle = [];
    private readonly ConcurrentDictionary<SqliteConnection, SqliteReads> _reads = [];
    private int _idleCount;
    private volatile bool _disposed;

    public SqliteConnection Rent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryPop(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return idle;
        }

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            var handle = connection.Handle!;
            raw.sqlite3_busy_timeout(handle, busyTimeoutMilliseconds);
            raw.sqlite3_exec(handle, setupSql);
            _reads[connection] = new SqliteReads(handle);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The prepared reads of a connection from <see cref="Rent"/>.</summary>
    public SqliteReads ReadsOf(SqliteConnection connection) => _reads[connection];

    public void Return(SqliteConnection connection)
    {
        // One left inside a transaction is not trusted again.
        var clean = connection.State == ConnectionState.Open && raw.sqlite3_get_autocommit(connection.Handle!) != 0;
        if (clean && !_disposed)
        {
            if (Interlocked.Increment(ref _idleCount) <= keepIdle)
            {
                _idle.Push(connection);
                if (_disposed)
                {
                    Drain();
                }

                return;
            }

            Interlocked.Decrement(ref _idleCount);
        }

        Close(connection);
    }

    public void Dispose()
    {
        _disposed = true;
        Drain();
    }

    private void Drain()
    {
        while (_idle.TryPop(out var idle))
        {
            Close(idle);
        }
    }

    // The prepared statements go first, so that the native connection closes at once.
    private void Close(SqliteConnection connection)
    {
        if (_reads.TryRemove(connection, out var reads))
        {
            reads.Dispose();
        }

        connection.Dispose();
    }
}
