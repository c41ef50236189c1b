using System.Buffers;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pavoro.Server.Storage;

/// <summary>
/// The reads behind every reply on one native SQLite connection: prepared once and kept with the connection, stepped
/// straight on the native statements so that stored JSON goes from SQLite's memory into the reply without copies between.
/// </summary>
internal sealed class SqliteReads : IDisposable
{
    // Points are stored from 32-bit floats, which the R*Tree holds exactly: the corner of a point's box is the point.
    private const string BoxSql = "SELECT id, minlat, minlon FROM places_box WHERE minlat <= ?1 AND maxlat >= ?2 AND minlon <= ?3 AND maxlon >= ?4";

    private const string PlaceSql = "SELECT head, block, tail, last_block, bkey FROM places WHERE id = ?1";
    private const string StoredOrderSql = "SELECT bkey FROM places WHERE id = ?1";
    private const string BlocksSql = "SELECT json FROM place_blocks WHERE key BETWEEN ?1 AND ?2 ORDER BY key";
    private const string EntrySql = "SELECT pid, version, date, last_block, bkey, length(head) + length(block) + length(tail), length(block) FROM places WHERE id = ?1";
    private const string EntryPiecesSql =
        "SELECT pid, version, date, last_block, bkey, length(head) + length(block) + length(tail), length(block), head, block, tail FROM places WHERE id = ?1";

    private const string LaterBytesSql = "SELECT count(*), coalesce(sum(length(json)), 0) FROM place_blocks WHERE key BETWEEN ?1 AND ?2";

    private readonly sqlite3 _db;
    private sqlite3_stmt? _box;
    private sqlite3_stmt? _place;
    private sqlite3_stmt? _blocks;
    private sqlite3_stmt? _storedOrder;
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _entry;
    private sqlite3_stmt? _entryPieces;
    private sqlite3_stmt? _laterBytes;
    private bool _inBlocks;
    private bool _comma;

    public SqliteReads(sqlite3 db) => _db = db;

    /// <summary>
    /// Begins a read snapshot and chooses the nearest places inside the boxes from their rows' versions and lengths; the
    /// snapshot stays open for writing them until <see cref="EndRead"/>. Given a body, the chosen places are written into
    /// it from the rows they were chosen by; past the query's buffered size the body is given back and set to null.
    /// </summary>
    public NearSelection ChooseNear(NearestPlaces near, IReadOnlyList<GeoBox> boxes, NearQuery query, ref PooledBuffer? body)
    {
        Run(Statement(ref _begin, "BEGIN"));
        try
        {
            var box = Statement(ref _box, BoxSql);
            foreach (var b in boxes)
            {
                SqliteNative.BindDouble(box, 1, b.MaxLatitude);
                SqliteNative.BindDouble(box, 2, b.MinLatitude);
                SqliteNative.BindDouble(box, 3, b.MaxLongitude);
                SqliteNative.BindDouble(box, 4, b.MinLongitude);
                try
                {
                    while (Step(box))
                    {
                        near.Consider(SqliteNative.ColumnInt64(box, 0), SqliteNative.ColumnDouble(box, 1), SqliteNative.ColumnDouble(box, 2));
                    }
                }
                finally
                {
                    SqliteNative.Reset(box);
                }
            }

            var since = query.StoredSince is null ? null : Encoding.UTF8.GetBytes(query.StoredSince);
            var chooser = new NearChooser(Math.Max(0, query.Limit), query.MaxReplyBytes);
            body?.Write("["u8);
            foreach (var id in near.Nearest(int.MaxValue, StoredOrder))
            {
                if (chooser.Full)
                {
                    break;
                }

                var entry = body is null ? Statement(ref _entry, EntrySql) : Statement(ref _entryPieces, EntryPiecesSql);
                try
                {
                    if (Entry(entry, id, since) is not { } place || !chooser.Offer(place) || body is null)
                    {
                        continue;
                    }

                    if (body.Length + place.Bytes + 2 > query.BufferedReplyBytes)
                    {
                        body.Dispose();
                        body = null;
                        continue;
                    }

                    if (chooser.Count > 1)
                    {
                        body.Write(","u8);
                    }

                    if (place.LastBlock > ObjectBlock.FirstSeq)
                    {
                        WritePlace(id, body);
                    }
                    else
                    {
                        // Head, block and tail of a place of one row, from the row it was chosen by.
                        body.Write(SqliteNative.ColumnBlob(entry, 7));
                        body.Write(SqliteNative.ColumnBlob(entry, 8));
                        body.Write(SqliteNative.ColumnBlob(entry, 9));
                    }
                }
                finally
                {
                    SqliteNative.Reset(entry);
                }
            }

            body?.Write("]"u8);
            return chooser.Chosen();
        }
        catch
        {
            EndRead();
            throw;
        }
    }

    /// <summary>Ends the snapshot of <see cref="ChooseNear"/>, wherever writing its places stopped.</summary>
    public void EndRead()
    {
        foreach (var statement in new[] { _place, _blocks, _entry, _entryPieces, _laterBytes })
        {
            if (statement is not null)
            {
                SqliteNative.Reset(SqliteNative.Of(statement));
            }
        }

        _inBlocks = false;
        if (raw.sqlite3_get_autocommit(_db) != 0)
        {
            return;
        }

        // A prepared COMMIT ends the read at once; ROLLBACK, compiled each time, is left for one that failed.
        try
        {
            Run(Statement(ref _commit, "COMMIT"));
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(_db) == 0)
            {
                raw.sqlite3_exec(_db, "ROLLBACK");
            }
        }
    }

    /// <summary>Writes one place's JSON: its head, its blocks of objects joined by commas, its tail.</summary>
    public void WritePlace(long id, IBufferWriter<byte> reply)
    {
        StartPlace(id, reply);
        while (NextBlock(reply))
        {
        }

        EndPlace(reply);
    }

    /// <summary>Writes a place's head and first block; <see cref="NextBlock"/> then writes each later block and <see cref="EndPlace"/> its tail.</summary>
    public void StartPlace(long id, IBufferWriter<byte> reply)
    {
        var place = Statement(ref _place, PlaceSql);
        SqliteNative.BindInt64(place, 1, id);
        if (!Step(place))
        {
            SqliteNative.Reset(place);
            throw new InvalidOperationException($"The place with key {id} is not stored.");
        }

        // Head, block and tail stay valid until this statement steps again; the later blocks come from another.
        reply.Write(SqliteNative.ColumnBlob(place, 0));
        var first = SqliteNative.ColumnBlob(place, 1);
        reply.Write(first);
        _comma = !first.IsEmpty;
        var last = SqliteNative.ColumnInt64(place, 3);
        if (last > ObjectBlock.FirstSeq)
        {
            var bkey = SqliteNative.ColumnInt64(place, 4);
            var blocks = Statement(ref _blocks, BlocksSql);
            SqliteNative.BindInt64(blocks, 1, SqliteAnchorStore.Key(bkey, ObjectBlock.FirstSeq + 1));
            SqliteNative.BindInt64(blocks, 2, SqliteAnchorStore.Key(bkey, last));
            _inBlocks = true;
        }
    }

    /// <summary>Writes the place's next later block, with the comma before it; false when it has no more.</summary>
    public bool NextBlock(IBufferWriter<byte> reply)
    {
        if (!_inBlocks)
        {
            return false;
        }

        var blocks = SqliteNative.Of(_blocks!);
        if (Step(blocks))
        {
            if (_comma)
            {
                reply.Write(","u8);
            }

            reply.Write(SqliteNative.ColumnBlob(blocks, 0));
            _comma = true;
            return true;
        }

        SqliteNative.Reset(blocks);
        _inBlocks = false;
        return false;
    }

    public void EndPlace(IBufferWriter<byte> reply)
    {
        var place = SqliteNative.Of(_place!);
        reply.Write(SqliteNative.ColumnBlob(place, 2));
        SqliteNative.Reset(place);
    }

    // The place's version and size, or null when it is gone or stored before the date; the row stays stepped for its pieces.
    private NearEntry? Entry(nint entry, long id, byte[]? since)
    {
        SqliteNative.BindInt64(entry, 1, id);
        if (!Step(entry) || (since is not null && SqliteNative.ColumnBlob(entry, 2).SequenceCompareTo(since) < 0))
        {
            return null;
        }

        var last = SqliteNative.ColumnInt64(entry, 3);
        var (laterBlocks, laterBytes) = last > ObjectBlock.FirstSeq ? LaterBytes(SqliteNative.ColumnInt64(entry, 4), last) : (0, 0);
        var bytes = NearEntry.JsonBytes(SqliteNative.ColumnInt64(entry, 5), SqliteNative.ColumnInt64(entry, 6), laterBlocks, laterBytes);
        return new NearEntry(id, Encoding.UTF8.GetString(SqliteNative.ColumnBlob(entry, 0)), SqliteNative.ColumnInt64(entry, 1), bytes, last);
    }

    private (long Blocks, long Bytes) LaterBytes(long bkey, long last)
    {
        var later = Statement(ref _laterBytes, LaterBytesSql);
        SqliteNative.BindInt64(later, 1, SqliteAnchorStore.Key(bkey, ObjectBlock.FirstSeq + 1));
        SqliteNative.BindInt64(later, 2, SqliteAnchorStore.Key(bkey, last));
        try
        {
            return Step(later) ? (SqliteNative.ColumnInt64(later, 0), SqliteNative.ColumnInt64(later, 1)) : (0, 0);
        }
        finally
        {
            SqliteNative.Reset(later);
        }
    }

    // Ids follow the map, so places at the same distance are put in the order they were stored by their bkey.
    private long StoredOrder(long id)
    {
        var order = Statement(ref _storedOrder, StoredOrderSql);
        SqliteNative.BindInt64(order, 1, id);
        try
        {
            return Step(order) ? SqliteNative.ColumnInt64(order, 0) : long.MaxValue;
        }
        finally
        {
            SqliteNative.Reset(order);
        }
    }

    public void Dispose()
    {
        foreach (var statement in new[] { _box, _place, _blocks, _storedOrder, _begin, _commit, _entry, _entryPieces, _laterBytes })
        {
            statement?.Dispose();
        }
    }

    private nint Statement(ref sqlite3_stmt? statement, string sql)
    {
        if (statement is null)
        {
            Check(raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var prepared));
            statement = prepared;
        }

        return SqliteNative.Of(statement);
    }

    private bool Step(nint statement)
    {
        var rc = SqliteNative.Step(statement);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc != raw.SQLITE_DONE)
        {
            Check(rc);
        }

        return false;
    }

    private void Run(nint statement)
    {
        try
        {
            Step(statement);
        }
        finally
        {
            SqliteNative.Reset(statement);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
    }
}
