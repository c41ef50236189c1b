using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Hosting;

/// <summary>The status band's backend line, read from the current scene's backend client and outbox.</summary>
internal sealed class BackendState
{
    private Scene? _scene;
    private SaveOutbox? _outbox;
    private (string? StartNotice, bool Answered, string? Unreachable, int Waiting) _shown;
    private string? _text;
    private bool _problem;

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
        (string? StartNotice, bool Answered, string? Unreachable, int Waiting) shown = (StartNotice, api?.Answered ?? false, api?.Unreachable, waiting);
        // The text is made again only when what it says changes, not every frame.
        if (_text is null || shown != _shown)
        {
            _shown = shown;
            _text = StatusLine.Backend(session.Settings.Backend, shown.StartNotice, shown.Answered, shown.Unreachable, shown.Waiting, out _problem);
        }

        problem = _problem;
        return _text;
    }
}
