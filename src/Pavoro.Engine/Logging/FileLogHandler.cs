namespace Pavoro.Engine;

/// <summary>Appends every log line to a file, so that a run can be read afterwards.</summary>
public sealed class FileLogHandler : ILogHandler, IDisposable
{
    private readonly object _gate = new();
    private readonly IClock? _clock;
    private StreamWriter? _file;

    /// <param name="clock">The engine clock whose time starts each line; none leaves the time out.</param>
    public FileLogHandler(string path, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        _clock = clock;
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run goes on with its other outputs.
            Console.Error.WriteLine($"Cannot open log file '{path}': {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>False when the file could not be opened or has been closed; lines are then dropped.</summary>
    public bool IsOpen => _file is not null;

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
        lock (_gate)
        {
            _file?.WriteLine(line);
        }
    }
}
