using System.Globalization;
using System.Text;

namespace Pavoro.Engine;

/// <summary>
/// Appends every log line to a file, so that a run can be read afterwards. A file that would grow past its size
/// limit is rotated: it becomes "NAME.1", the one before "NAME.2", and so on up to the number kept.
/// </summary>
public sealed class FileLogHandler : ILogHandler, IDisposable
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;
    public const int DefaultKeep = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly IClock? _clock;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _file;
    private long _length;

    /// <param name="clock">The engine clock whose time starts each line; none leaves the time out.</param>
    /// <param name="maxBytes">The size past which the file is rotated.</param>
    /// <param name="keep">How many rotated files are kept beside the current one.</param>
    public FileLogHandler(string path, IClock? clock = null, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        _clock = clock;
        _maxBytes = maxBytes;
        _keep = keep;
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open log file '{path}': {e.Message}");
            return;
        }

        OpenFile();
    }

    public string Path { get; }

    /// <summary>False when the file could not be opened or has been closed; lines are then dropped.</summary>
    public bool IsOpen => _file is not null;

    /// <summary>The name of the <paramref name="n"/>th rotated file (1 is the newest).</summary>
    public string RotatedPath(int n) => string.Create(CultureInfo.InvariantCulture, $"{Path}.{n}");

    public void LogFormat(LogLevel level, object? context, string format, params object?[] args) =>
        Write(level, LogLine.Text(format, args));

    public void LogException(Exception exception, object? context) =>
        Write(LogLevel.Exception, LogLine.Text(exception, context));

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        var line = LogLine.Format(_clock, level, text);
        var bytes = Utf8.GetByteCount(line) + Environment.NewLine.Length;
        lock (_gate)
        {
            if (_file is null)
            {
                return;
            }

            if (_length > 0 && _length + bytes > _maxBytes)
            {
                Rotate();
            }

            _file?.WriteLine(line);
            _length += bytes;
        }
    }

    private void OpenFile()
    {
        try
        {
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _length = stream.Length;
            _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run goes on with its other outputs.
            Console.Error.WriteLine($"Cannot open log file '{Path}': {e.Message}");
            _file = null;
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            if (_keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete(RotatedPath(_keep));
                for (var n = _keep - 1; n >= 1; n--)
                {
                    if (File.Exists(RotatedPath(n)))
                    {
                        File.Move(RotatedPath(n), RotatedPath(n + 1));
                    }
                }

                File.Move(Path, RotatedPath(1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file then grows on; losing lines would be worse than a large file.
            Console.Error.WriteLine($"Cannot rotate log file '{Path}': {e.Message}");
        }

        OpenFile();
        // When the move failed the file grows on, and the next try comes a limit's worth of lines later.
        _length = 0;
    }
}
