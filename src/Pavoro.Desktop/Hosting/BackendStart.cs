using Pavoro.Hosting;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The embedded backend's probe and start, run in the background while the window and its renderer are set up.
/// <see cref="Join"/> waits for it on the main thread and logs its outcome there, before the first frame.
/// </summary>
internal sealed class BackendStart : IDisposable
{
    private readonly Task<(EmbeddedBackend? Backend, bool Failed, string? Message)> _start;
    private readonly AppSession _session;
    private EmbeddedBackend? _backend;
    private bool _joined;

    public BackendStart(AppSession session)
    {
        _session = session;
        var settings = session.Settings;
        var dataFolder = session.Phone.DataFolder;
        _start = Task.Run(() => EmbeddedBackend.Start(settings, dataFolder));
    }

    /// <summary>Waits for the start to end and logs what happened; later calls do nothing.</summary>
    public void Join()
    {
        if (_joined)
        {
            return;
        }

        _joined = true;
        var (backend, failed, message) = _start.GetAwaiter().GetResult();
        _backend = backend;
        if (message is null)
        {
            return;
        }

        if (failed)
        {
            _session.Log.LogError(message);
        }
        else
        {
            _session.Log.Log(message);
        }
    }

    public void Dispose()
    {
        if (!_joined)
        {
            // Not needed after all (the run ended before its first frame), but a started server still has to stop.
            _joined = true;
            _backend = _start.GetAwaiter().GetResult().Backend;
        }

        _backend?.Dispose();
        _backend = null;
    }
}
