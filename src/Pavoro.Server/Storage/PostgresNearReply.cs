/*
 * Writes the chosen places as one JSON array. WriteAsync walks the selection in order and takes
 * one of three routes: a place of several blocks gets its own two queries, a place whose pieces
 * are already in memory is copied from the buffer, and a run of the remaining places shares one
 * statement. The routes share one count of places begun, which decides where commas go. The
 * queries run on the connection and transaction passed in, which this object disposes, so writing
 * must finish before disposal.
 */
using System.Buffers;
using System.Data;
using Npgsql;

namespace Pavoro.Server.Storage;

/// <summary>
/// A near reply over one PostgreSQL snapshot (repeatable read), its pieces streamed from the database into the body: runs
/// of single-row places in one statement each, a place of several blocks with its blocks in order; the single-row places
/// whose pieces came along with the choice are written from <paramref name="found"/>.
/// </summary>
internal sealed class PostgresNearReply(
    NearSelection selection, NpgsqlConnection connection, NpgsqlTransaction transaction, Dictionary<long, PlaceParts> read, PooledBuffer? found)
    : NearReply(selection)
{
    /// <summary>
    /// The join alone promises no order; ordering by the array position returns rows in the order
    /// of the ids. An id without a row yields nothing, which WriteSmallAsync detects by counting.
    /// </summary>
    private const string SmallPlacesSql =
        "SELECT p.head, p.block, p.tail FROM unnest(@ids) WITH ORDINALITY AS u(id, ord) JOIN places p ON p.id = u.id ORDER BY u.ord";

    private const string PlaceRowSql = "SELECT head, block, tail FROM places WHERE id = @place";
    private const string PlaceBlocksSql = "SELECT json FROM place_blocks WHERE place = @place ORDER BY seq";

    /// <summary>
    /// Not reset between calls, so an instance serves one WriteAsync: a second array would start
    /// with a comma.
    /// </summary>
    private int _written;

    public override async Task WriteAsync(ReplyChunks body, CancellationToken cancellationToken)
    {
        body.Write("["u8);
        var places = Selection.Places;
        // Each branch moves i itself, by one place or by a whole run.
        for (var i = 0; i < places.Count;)
        {
            if (places[i].LastBlock > ObjectBlock.FirstSeq)
            {
                await WriteLargeAsync(places[i++].Key, body, cancellationToken);
                continue;
            }

            if (read.TryGetValue(places[i].Key, out var parts))
            {
                Separate(body);
                body.Write(found!.Slice(parts.Head.Start, parts.Head.Length));
                body.Write(found.Slice(parts.Block.Start, parts.Block.Length));
                body.Write(found.Slice(parts.Tail.Start, parts.Tail.Length));
                await body.FlushIfFullAsync(cancellationToken);
                i++;
                continue;
            }

            // Only neighbours are grouped, which keeps the selection's order. With A and B small,
            // C large and D small, none in memory, A and B share a statement, C goes alone and D
            // gets another.
            var end = i;
            while (end < places.Count && places[end].LastBlock == ObjectBlock.FirstSeq && !read.ContainsKey(places[end].Key))
            {
                end++;
            }

            await WriteSmallAsync([.. places.Skip(i).Take(end - i).Select(p => p.Key)], body, cancellationToken);
            i = end;
        }

        // With no places the body is []. Bytes since the last flush are left for the caller to
        // flush.
        body.Write("]"u8);
    }

    public override async ValueTask DisposeAsync()
    {
        found?.Dispose();
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
    }

    private async Task WriteSmallAsync(long[] ids, ReplyChunks body, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(SmallPlacesSql, connection, transaction) { Parameters = { new NpgsqlParameter<long[]>("ids", ids) } };
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken);
        var rows = 0;
        while (await reader.ReadAsync(cancellationToken))
        {
            Separate(body);
            // Sequential access requires the columns to be read in ordinal order.
            await CopyAsync(reader, 0, body, cancellationToken);
            await CopyAsync(reader, 1, body, cancellationToken);
            await CopyAsync(reader, 2, body, cancellationToken);
            rows++;
        }

        // Earlier rows may have been flushed by now, so this exception can cut a reply short but
        // not replace it.
        if (rows != ids.Length)
        {
            throw new InvalidOperationException($"Of the {ids.Length} places chosen for a near reply, {ids.Length - rows} are not stored.");
        }
    }

    private async Task WriteLargeAsync(long id, ReplyChunks body, CancellationToken cancellationToken)
    {
        // Held in memory because it follows the later blocks, whose query can start only once this
        // reader is closed.
        byte[] tail;
        bool comma;
        Separate(body);
        await using (var command = new NpgsqlCommand(PlaceRowSql, connection, transaction) { Parameters = { new NpgsqlParameter<long>("place", id) } })
        await using (var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                throw new InvalidOperationException($"The place with key {id} is not stored.");
            }

            await CopyAsync(reader, 0, body, cancellationToken);
            // The first block stays in the row even when empty, so its byte count decides whether
            // the next block needs a comma.
            comma = await CopyAsync(reader, 1, body, cancellationToken) > 0;
            tail = await reader.GetFieldValueAsync<byte[]>(2, cancellationToken);
        }

        await using (var command = new NpgsqlCommand(PlaceBlocksSql, connection, transaction) { Parameters = { new NpgsqlParameter<long>("place", id) } })
        await using (var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                if (comma)
                {
                    body.Write(","u8);
                }

                await CopyAsync(reader, 0, body, cancellationToken);
                comma = true;
            }
        }

        body.Write(tail);
        await body.FlushIfFullAsync(cancellationToken);
    }

    private void Separate(ReplyChunks body)
    {
        if (_written++ > 0)
        {
            body.Write(","u8);
        }
    }

    // Streams one column into the body, so that a large block never sits whole in memory.
    private static async Task<long> CopyAsync(NpgsqlDataReader reader, int ordinal, ReplyChunks body, CancellationToken cancellationToken)
    {
        await using var stream = await reader.GetStreamAsync(ordinal, cancellationToken);
        long copied = 0;
        while (true)
        {
            // No size asked for: the response's pool gives blocks of a few kilobytes, and a larger ask is a fresh array each time.
            var read = await stream.ReadAsync(body.GetMemory(), cancellationToken);
            // Zero bytes read marks the end of the column, so an empty column returns 0.
            if (read == 0)
            {
                return copied;
            }

            body.Advance(read);
            copied += read;
            await body.FlushIfFullAsync(cancellationToken);
        }
    }
}
