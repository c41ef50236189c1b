using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Desktop.Input;

/// <summary>
/// The window's recording: started by --record FILE or F9 (into recordings/ in the phone's data folder, named from
/// the computer's date and time), stopped by F9 or the end of the run, with the path shown as F12 shows its own.
/// </summary>
internal sealed class WindowRecorder(AppSession session, TimeProvider computerClock, Action<string> show) : IDisposable
{
    private SessionRecording? _recording;

    public bool Recording => _recording is { Recording: true };

    /// <summary>Starts the recording the run's settings ask for, if any.</summary>
    public void StartFromSettings()
    {
        if (session.Settings.RecordPath is { } path)
        {
            Start(path);
        }
    }

    /// <summary>F9: stops a recording, or starts a new one.</summary>
    public void Toggle()
    {
        if (Recording)
        {
            Stop();
            return;
        }

        var folder = SessionRecording.Folder(session);
        var name = SessionRecording.FileName(computerClock.GetLocalNow());
        var path = Path.Combine(folder, name);
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{i}.txt");
        }

        Start(path);
    }

    /// <summary>After the frame's input reached the session.</summary>
    public void Frame()
    {
        if (_recording is null)
        {
            return;
        }

        _recording.Frame();
        if (!_recording.Recording)
        {
            show($"Recording stopped: {_recording.Path} cannot be written");
            _recording = null;
        }
    }

    public void Back() => _recording?.Back();

    public void Screenshot() => _recording?.Screenshot();

    public void Stop()
    {
        if (_recording is null)
        {
            return;
        }

        _recording.Stop();
        show($"Recorded {_recording.Path}");
        _recording = null;
    }

    public void Dispose() => Stop();

    private void Start(string path)
    {
        try
        {
            _recording = SessionRecording.Start(session, path);
            show($"Recording to {_recording.Path}");
        }
        catch (IOException e)
        {
            session.Log.LogError($"Recording could not be started: {e.Message}");
            show($"Not recording: {e.Message}");
        }
    }
}
