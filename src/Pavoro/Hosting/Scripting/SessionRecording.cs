using System.Globalization;
using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.Placement;
using Pavoro.Simulation.Android;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// A recording of what the user does in a session, into a script file: the host calls <see cref="Frame"/> once per
/// frame after its input reached the session, and the back key and screenshots as they happen. Every line is
/// flushed as it is written. A file that can no longer be written ends the recording with an error line; the
/// session goes on.
/// </summary>
public sealed class SessionRecording : IRecordingScreen, IDisposable
{
    private readonly AppSession _session;
    private readonly ScriptLineWriter _lines;
    private readonly ScriptRecorder _recorder;
    private int _shots;
    private bool _stopped;

    private SessionRecording(AppSession session, string path, StreamWriter file)
    {
        _session = session;
        Path = path;
        _lines = new ScriptLineWriter(file);
        _recorder = new ScriptRecorder(_lines, this);
        foreach (var line in RecordingHeader.Lines(session.Settings, session.Phone.Seed, path, Now))
        {
            _lines.Comment(line);
        }

        session.Phone.Permissions.Answered += OnAnswered;
        session.Log.Log($"Recording to {path}");
    }

    /// <summary>The folder F9 records into, in the phone's data folder.</summary>
    public static string Folder(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return System.IO.Path.Combine(session.DataPath, "recordings");
    }

    /// <summary>"Pavoro-DATE-TIME.txt" for the computer's local time <paramref name="localNow"/>.</summary>
    public static string FileName(DateTimeOffset localNow) => string.Create(CultureInfo.InvariantCulture, $"Pavoro-{localNow:yyyyMMdd-HHmmss-fff}.txt");

    public string Path { get; }

    /// <summary>False once the recording was stopped or its file could not be written.</summary>
    public bool Recording => !_stopped;

    private double Now => _session.Scene.Time.Time;

    /// <summary>Starts recording into <paramref name="path"/> (a file there is replaced).</summary>
    /// <exception cref="IOException">The file cannot be made; the message says why.</exception>
    public static SessionRecording Start(AppSession session, string path)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        StreamWriter file;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            file = new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"{full}: cannot be written: {e.Message}", e);
        }

        return new SessionRecording(session, full, file);
    }

    /// <summary>Takes the frame's device pose and fingers, as the session hands them to the app.</summary>
    public void Frame()
    {
        var fingers = _session.Fingers;
        Guard(() => _recorder.Frame(Now, _session.DevicePose, Finger(fingers, 0), Finger(fingers, 1)));
    }

    public void Back() => Guard(() => _recorder.Back(Now));

    /// <summary>A picture of the screen was taken: the replay takes one beside the recording.</summary>
    public void Screenshot()
    {
        _shots++;
        var name = System.IO.Path.GetFileNameWithoutExtension(Path) + string.Create(CultureInfo.InvariantCulture, $"-{_shots}.png");
        Guard(() => _recorder.Screenshot(Now, name));
    }

    /// <summary>Writes what is still open and the last pose, and closes the file.</summary>
    public void Stop()
    {
        if (_stopped)
        {
            return;
        }

        Guard(_recorder.Finish);
        End();
        _session.Log.Log($"Recording saved to {Path}");
    }

    public void Dispose() => Stop();

    public string? TapTarget(Vector2 pixel)
    {
        var node = HandlerAt(pixel, tap: true);
        if (node is null || string.IsNullOrEmpty(node.Name) || _session.FindTapPoint(node.Name) is not { } point)
        {
            return null;
        }

        // The name must lead a replayed tap to this very node, not to another of the same name.
        return ReferenceEquals(HandlerAt(point, tap: true), node) ? node.Name : null;
    }

    public string? DragTarget(Vector2 pixel)
    {
        var node = HandlerAt(pixel, tap: false);
        if (node is null || string.IsNullOrEmpty(node.Name) || _session.FindNodeBox(node.Name) is not { } box)
        {
            return null;
        }

        // The first node of that name is the one a replay drags: it must be the one under the finger.
        var offset = pixel - box.Centre;
        return MathF.Abs(offset.X) <= box.HalfSize.X && MathF.Abs(offset.Y) <= box.HalfSize.Y ? node.Name : null;
    }

    public NodeBox? FindNodeBox(string nodeName) => _session.FindNodeBox(nodeName);

    public Vector2? TurnCentre(Vector2 press)
    {
        if (_session.Scene.EventSystem.Raycast(_session.ToScreen(press)).IsValid
            || _session.Scene.FindFirst<ManipulateObjects>() is not { manipulatedObject: { isShown: true } target, arCamera: { } camera })
        {
            return null;
        }

        var c = camera.WorldToScreenPoint(target.transform.Position);
        return _session.ToScreen(new Vector2(c.X, c.Y));
    }

    private static Vector2? Finger(IReadOnlyDictionary<int, Vector2> fingers, int id) => fingers.TryGetValue(id, out var p) ? p : null;

    private Node? HandlerAt(Vector2 pixel, bool tap)
    {
        var hit = _session.Scene.EventSystem.Raycast(_session.ToScreen(pixel)).Node;
        return tap
            ? AppSession.HandlerNode<IPointerDownHandler>(hit) ?? AppSession.HandlerNode<IPointerClickHandler>(hit)
            : AppSession.HandlerNode<IDragHandler>(hit) ?? AppSession.HandlerNode<IBeginDragHandler>(hit);
    }

    private void OnAnswered(PermissionPrompt prompt, PermissionAnswer answer)
    {
        var word = answer switch
        {
            PermissionAnswer.Grant => "grant",
            PermissionAnswer.DenyAndDontAskAgain => "never",
            _ => "deny",
        };
        Guard(() => _recorder.Permission(Now, word, prompt.ShortName));
    }

    private void Guard(Action write)
    {
        if (_stopped)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not end the session; the lines written so far stay.
            _session.Log.LogError($"Recording to {Path} stopped: it cannot be written: {e.Message}");
            End();
        }
    }

    private void End()
    {
        _stopped = true;
        _session.Phone.Permissions.Answered -= OnAnswered;
        try
        {
            _lines.Dispose();
        }
        catch (IOException)
        {
            // What could be written was flushed line by line.
        }
    }
}
