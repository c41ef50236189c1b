using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Hosting;

/// <summary>A run whose settings and script are read: its clock and log, and its set-up on a worker when it opens a display.</summary>
internal sealed record PreparedRun(
    AppSettings Settings,
    IReadOnlyList<ScriptStep>? Steps,
    bool WantsPictures,
    IClock Clock,
    HeldConsoleLog Console,
    Logger Log,
    Task<SetUpRun>? Building);
