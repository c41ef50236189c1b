using System.Collections.Concurrent;
using Npgsql;

namespace Pavoro.Server.Storage;

/// <summary>
/// The rows of a box as a near query reads them and the statement that reads them, kept for the next query once its
/// reply is written: they are most of what a query would allocate, and collecting them often stalls every query under way.
/// </summary>
internal sealed class NearRows
{
    // Enough for the queries running at once; tables grown past a usual box are not kept.
    private const int Kept = 64;
    private const int KeptRows = 1024;

    private static readonly ConcurrentQueue<NearRows> Free = new();

    private NpgsqlCommand? _command;

    public Dictionary<long, NearEntry> Entries { get; } = [];

    public Dictionary<long, PlaceParts> Parts { get; } = [];

    /// <summary>The places within the radius, for <see cref="NearestPlaces"/>.</summary>
    public List<(double Distance, long Id)> Near { get; } = [];

    public static NearRows Take() => Free.TryDequeue(out var rows) ? rows : new NearRows();

    /// <summary>The box statement on this connection; its parameters are made on first use and kept while the text stays the same.</summary>
    public NpgsqlCommand Command(string sql, NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        _command ??= new NpgsqlCommand();
        if (_command.CommandText != sql)
        {
            _command.CommandText = sql;
            _command.Parameters.Clear();
        }

        _command.Connection = connection;
        _command.Transaction = transaction;
        return _command;
    }

    /// <summary>Hands the rows on to a later query; nothing may use them after.</summary>
    public void Return()
    {
        if (Entries.Count > KeptRows || Parts.Count > KeptRows || Near.Count > KeptRows || Free.Count >= Kept)
        {
            return;
        }

        if (_command is not null)
        {
            _command.Connection = null;
            _command.Transaction = null;
        }

        Entries.Clear();
        Parts.Clear();
        Near.Clear();
        Free.Enqueue(this);
    }
}
