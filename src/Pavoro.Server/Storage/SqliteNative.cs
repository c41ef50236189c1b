using System.Runtime.InteropServices;
using SQLitePCL;

namespace Pavoro.Server.Storage;

/// <summary>
/// The few SQLite calls a near reply makes hundreds of times, straight into the library that SQLitePCLRaw loaded: plain
/// pointers instead of safe-handle marshalling, and no thread transition for the calls that only read a value.
/// The statements stay owned (and finalized) by SQLitePCLRaw.
/// </summary>
internal static unsafe class SqliteNative
{
    private const string Library = "e_sqlite3";

    public static nint Of(sqlite3_stmt statement) => statement.DangerousGetHandle();

    [DllImport(Library, EntryPoint = "sqlite3_step")]
    public static extern int Step(nint statement);

    [DllImport(Library, EntryPoint = "sqlite3_reset")]
    public static extern int Reset(nint statement);

    [DllImport(Library, EntryPoint = "sqlite3_bind_int64")]
    [SuppressGCTransition]
    public static extern int BindInt64(nint statement, int index, long value);

    [DllImport(Library, EntryPoint = "sqlite3_bind_double")]
    [SuppressGCTransition]
    public static extern int BindDouble(nint statement, int index, double value);

    [DllImport(Library, EntryPoint = "sqlite3_column_int64")]
    [SuppressGCTransition]
    public static extern long ColumnInt64(nint statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_double")]
    [SuppressGCTransition]
    public static extern double ColumnDouble(nint statement, int column);

    /// <summary>The column's bytes, valid until the statement steps or resets again.</summary>
    public static ReadOnlySpan<byte> ColumnBlob(nint statement, int column)
    {
        var bytes = ColumnBlobPointer(statement, column);
        return bytes == 0 ? [] : new ReadOnlySpan<byte>((void*)bytes, ColumnBytes(statement, column));
    }

    [DllImport(Library, EntryPoint = "sqlite3_column_blob")]
    [SuppressGCTransition]
    private static extern nint ColumnBlobPointer(nint statement, int column);

    [DllImport(Library, EntryPoint = "sqlite3_column_bytes")]
    [SuppressGCTransition]
    private static extern int ColumnBytes(nint statement, int column);
}
