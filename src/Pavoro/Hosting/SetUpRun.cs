using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>A run that is set up: its session, and the log file it writes and its loop when its first frame has run.</summary>
internal sealed record SetUpRun(AppSession Session, FileLogHandler? LogFile, AppLoop? Loop);
