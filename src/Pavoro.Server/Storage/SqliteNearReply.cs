/*
 * Streams the selected places as one JSON array while the connection's read stays open, flushing
 * between pieces so that a long reply need not gather in memory; disposal ends that read.
 */
using System.Buffers;

namespace Pavoro.Server.Storage;

/// <summary>A near reply over one SQLite connection's read snapshot, written block by block straight from SQLite's memory.</summary>
internal sealed class SqliteNearReply(NearSelection selection, SqliteReads reads, BorrowedConnection connection) : NearReply(selection)
{
    public override async Task WriteAsync(ReplyChunks body, CancellationToken cancellationToken)
    {
        body.Write("["u8);
        for (var i = 0; i < Selection.Places.Count; i++)
        {
            // The comma goes before all but the first place, so no places give [].
            if (i > 0)
            {
                body.Write(","u8);
            }

            reads.StartPlace(Selection.Places[i].Key, body);
            await body.FlushIfFullAsync(cancellationToken);
            while (reads.NextBlock(body))
            {
                await body.FlushIfFullAsync(cancellationToken);
            }

            reads.EndPlace(body);
            await body.FlushIfFullAsync(cancellationToken);
        }

        body.Write("]"u8);
    }

    public override ValueTask DisposeAsync()
    {
        // Ended before the connection goes back, as the pool closes one still inside a transaction
        // instead of keeping it.
        reads.EndRead();
        return connection.DisposeAsync();
    }
}
