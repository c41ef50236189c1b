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
    // The R*Tree picks the rows; their points are then read by the integer key.
    private const string BoxSql =
        "SELECT id, lat, lon FROM places WHERE id IN " +
        "(SELECT id FROM places_box WHERE minlat <= ?1 AND maxlat >= ?2 AND minlon <= ?3 AND maxlon >= ?4)";

    private const string PlaceSql = "SELECT head, tail FROM places WHERE id = ?1";
    private const string ObjectsSql = "SELECT json FROM place_objects WHERE place = ?1 ORDER BY seq";

    private readonly sqlite3 _db;
    private sqlite3_stmt? _box;
    private sqlite3_stmt? _place;
    private sqlite3_stmt? _objects;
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
                raw.sqlite3_bind_double(box, 1, b.MaxLatitude);
                raw.sqlite3_bind_double(box, 2, b.MinLatitude);
                raw.sqlite3_bind_double(box, 3, b.MaxLongitude);
                raw.sqlite3_bind_double(box, 4, b.MinLongitude);
                try
                {
                    while (Step(box))
                    {
                        near.Consider(raw.sqlite3_column_int64(box, 0), raw.sqlite3_column_double(box, 1), raw.sqlite3_column_double(box, 2));
                    }
                }
                finally
                {
                    raw.sqlite3_reset(box);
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

    /// <summary>Writes one place's JSON: its head, its objects in stored order, its tail.</summary>
    public void WritePlace(long id, IBufferWriter<byte> reply)
    {
        var place = Statement(ref _place, PlaceSql);
        var objects = Statement(ref _objects, ObjectsSql);
        raw.sqlite3_bind_int64(place, 1, id);
        raw.sqlite3_bind_int64(objects, 1, id);
        try
        {
            if (!Step(place))
            {
                throw new InvalidOperationException($"The place with key {id} is not stored.");
            }

            // The head and tail stay valid until the place statement steps again; the objects statement is another.
            reply.Write(raw.sqlite3_column_blob(place, 0));
            for (var first = true; Step(objects); first = false)
            {
                if (!first)
                {
                    reply.Write(","u8);
                }

                reply.Write(raw.sqlite3_column_blob(objects, 0));
            }

            reply.Write(raw.sqlite3_column_blob(place, 1));
        }
        finally
        {
            raw.sqlite3_reset(objects);
            raw.sqlite3_reset(place);
        }
    }

    public void Dispose()
    {
        foreach (var statement in new[] { _box, _place, _objects, _begin, _commit })
        {
            statement?.Dispose();
        }
    }

    private sqlite3_stmt Statement(ref sqlite3_stmt? statement, string sql)
    {
        if (statement is null)
        {
            Check(raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var prepared));
            statement = prepared;
        }

        return statement;
    }

    private bool Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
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

    private void Run(sqlite3_stmt statement)
    {
        try
        {
            Step(statement);
        }
        finally
        {
            raw.sqlite3_reset(statement);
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
