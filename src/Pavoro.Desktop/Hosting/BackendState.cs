using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Hosting;

/// <summary>The status band's backend line, read from the current scene's backend client and outbox.</summary>
internal sealed class BackendState
{
    private Scene? _scene;
    private SaveOutbox? _outbox;

    /// <summary>Why the backend the app meant to start is not there; null when nothing went wrong.</summary>
    public string? StartNotice { get; set; }

    public string Line(AppSession session, out bool problem)
    {
        // The outbox is looked up once per scene, not every frame.
        if (!ReferenceEquals(_scene, session.Scene))
        {
            _scene = session.Scene;
            _outbox = _scene.FindFirst<SaveOutbox>(includeInactive: true);
        }

        var api = PavoroAPI.Instance is { } a && ReferenceEquals(a.Scene, session.Scene) ? a : null;
        var waiting = _outbox is { Exists: true } outbox ? outbox.Entries.Count : 0;
        return StatusLine.Backend(session.Settings.Backend, StartNotice, api?.Answered ?? false, api?.Unreachable, waiting, out problem);
    }
}
