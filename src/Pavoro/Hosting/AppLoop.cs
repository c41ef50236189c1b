using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Hosting;

/// <summary>
/// The frame loop shared by the window and headless runs: script actions before each frame, the scene's update,
/// then (after the host has drawn) the end of the frame and the stop conditions.
/// </summary>
public sealed class AppLoop
{
    private readonly ManualClock? _manualClock;
    // Also set from a signal's thread.
    private volatile bool _stopRequested;

    public AppLoop(AppSession session, ScriptRunner? script = null)
    {
        Session = session ?? throw new ArgumentNullException(nameof(session));
        Script = script;
        _manualClock = session.Clock as ManualClock;
    }

    public AppSession Session { get; }

    public ScriptRunner? Script { get; }

    public AppSettings Settings => Session.Settings;

    /// <summary>Set when the run should end after the current frame.</summary>
    public bool StopRequested
    {
        get => _stopRequested;
        private set => _stopRequested = value;
    }

    /// <summary>Ends the run after the current frame; safe to call from any thread.</summary>
    public void RequestStop() => StopRequested = true;

    /// <summary>Everything of the frame up to drawing.</summary>
    public void BeginFrame()
    {
        // A scene load asked for between frames (by a script or a test) is carried out before the frame starts.
        Session.SwitchScene();
        var scene = Session.Scene;
        _manualClock?.Advance(Settings.FrameTime);
        Script?.BeforeFrame(scene.Time.Time);
        Session.BeforeFrame();
        scene.UpdateFrame();
    }

    /// <summary>Everything after drawing; false once the run is over.</summary>
    public bool EndFrame()
    {
        Session.Scene.FinishFrame();
        // The frame is over: a scene load asked for in it is carried out here, so the host draws the new scene next.
        Session.SwitchScene();
        var scene = Session.Scene;
        if (Settings.Frames is { } frames && scene.Time.FrameCount >= frames)
        {
            StopRequested = true;
        }

        if (Settings.Seconds is { } seconds && scene.Time.Time >= seconds - 1e-9)
        {
            StopRequested = true;
        }

        if (Session.QuitRequested || scene.Platform.Application.IsQuitting)
        {
            StopRequested = true;
        }

        // A headless script run without a frame or time limit ends with its script.
        if (Settings.Headless && Script is { Finished: true } && Settings.Frames is null && Settings.Seconds is null)
        {
            StopRequested = true;
        }

        return !StopRequested;
    }
}
