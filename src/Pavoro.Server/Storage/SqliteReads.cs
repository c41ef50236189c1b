using System.Buffers;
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

    private const string PlaceSql = "SELECT head, block, tail, last_block FROM places WHERE id = ?1";
    private const string BlocksSql = "SELECT json FROM place_blocks WHERE key BETWEEN ?1 AND ?2 ORDER BY key";

    private readonly sqlite3 _db;
    private sqlite3_stmt? _box;
    private sqlite3_stmt? _place;
    private sqlite3_stmt? _blocks;
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;

    public SqliteReads(sqlite3 db) => _db = db;

    /// <summary>Writes the JSON array of the nearest places inside the boxes, all read in one snapshot.</summary>
    public void WriteNear(NearestPlaces near, IReadOnlyList<GeoBox> boxes, int limit, IBufferWriter<byte> reply)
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

            var ids = near.Nearest(limit);
            reply.Write("["u8);
            for (var i = 0; i < ids.Length; i++)
            {
                if (i > 0)
                {
                    reply.Write(","u8);
                }

                WritePlace(ids[i], reply);
            }

            reply.Write("]"u8);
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
        var place = Statement(ref _place, PlaceSql);
        SqliteNative.BindInt64(place, 1, id);
        try
        {
            if (!Step(place))
            {
                throw new InvalidOperationException($"The place with key {id} is not stored.");
            }

            // Head, block and tail stay valid until this statement steps again; the later blocks come from another.
            reply.Write(SqliteNative.ColumnBlob(place, 0));
            var first = SqliteNative.ColumnBlob(place, 1);
            reply.Write(first);
            var last = SqliteNative.ColumnInt64(place, 3);
            if (last > ObjectBlock.FirstSeq)
            {
                WriteLaterBlocks(id, last, !first.IsEmpty, reply);
            }

            reply.Write(SqliteNative.ColumnBlob(place, 2));
        }
        finally
        {
            SqliteNative.Reset(place);
        }
    }

    private void WriteLaterBlocks(long id, long last, bool afterFirst, IBufferWriter<byte> reply)
    {
        var blocks = Statement(ref _blocks, BlocksSql);
        SqliteNative.BindInt64(blocks, 1, SqliteAnchorStore.Key(id, ObjectBlock.FirstSeq + 1));
        SqliteNative.BindInt64(blocks, 2, SqliteAnchorStore.Key(id, last));
        try
        {
            for (var comma = afterFirst; Step(blocks); comma = true)
            {
                if (comma)
                {
                    reply.Write(","u8);
                }

                reply.Write(SqliteNative.ColumnBlob(blocks, 0));
            }
        }
        finally
        {
            SqliteNative.Reset(blocks);
        }
    }

    public void Dispose()
    {
        foreach (var statement in new[] { _box, _place, _blocks, _begin, _commit })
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
