using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The embedded backend's probe and start, run in the background while the window, the run and its renderer are set
/// up. <see cref="Join"/> waits for it on the main thread and logs its outcome there, before the first frame.
/// </summary>
internal sealed class BackendStart : IDisposable
{
    private readonly Task<(EmbeddedBackend? Backend, bool Failed, string? Message, string? Notice)> _start;
    private EmbeddedBackend? _backend;
    private bool _joined;

    public BackendStart(AppSettings settings, string dataFolder) =>
        _start = Task.Run(() => EmbeddedBackend.Start(settings, dataFolder));

    /// <summary>
    /// A start from the settings alone, before the run is set up; none when the run will refuse its simulation
    /// settings or data folder, which it then says.
    /// </summary>
    public static BackendStart? Early(AppSettings settings)
    {
        try
        {
            var folder = SimulationSettingsFactory.Create(settings).ResolveDataFolder();
            DataFolderCheck.EnsureUsable(folder);
            return new BackendStart(settings, folder);
        }
        catch (SettingsException)
        {
            return null;
        }
    }

    /// <summary>Done when the start has ended, started or not; <see cref="Join"/> then waits no more.</summary>
    public Task Ended => _start;

    /// <summary>Why the backend the app meant to start is not there, shortly; null when nothing went wrong. Set by <see cref="Join"/>.</summary>
    public string? Notice { get; private set; }

    /// <summary>Waits for the start to end and logs what happened to <paramref name="log"/>; later calls do nothing.</summary>
    public void Join(Logger log)
    {
        if (_joined)
        {
            return;
        }

        _joined = true;
        var (backend, failed, message, notice) = _start.GetAwaiter().GetResult();
        _backend = backend;
        Notice = notice;
        if (message is null)
        {
            return;
        }

        if (failed)
        {
            log.LogError(message);
        }
        else
        {
            log.Log(message);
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
