using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>A script target that records what the script did, with one tappable button and one node box.</summary>
internal sealed class FakeScriptTarget : IScriptTarget
{
    public Pose DevicePose
    {
        get;
        set
        {
            field = value;
            Poses.Add(value);
        }
    } = Pose.Identity;

    /// <summary>Every pose the script set, in order.</summary>
    public List<Pose> Poses { get; } = [];

    public Dictionary<int, Vector2> Fingers { get; } = [];

    public List<Vector2> History { get; } = [];

    public List<string> Dumps { get; } = [];

    /// <summary>Known places by state, as <see cref="CountPlaces"/> reports them.</summary>
    public Dictionary<PavoroAnchorState, int> Places { get; } = [];

    /// <summary>The rectangle of the node named "wheel".</summary>
    public NodeBox Wheel { get; set; } = new(new Vector2(200, 500), new Vector2(100, 100));

    public bool QuitCalled { get; private set; }

    public void SetFinger(int finger, Vector2? position)
    {
        if (position is { } p)
        {
            Fingers[finger] = p;
            History.Add(p);
        }
        else
        {
            Fingers.Remove(finger);
        }
    }

    public Vector2? FindTapPoint(string nodeName) => nodeName == "button-add" ? new Vector2(50, 60) : null;

    public NodeBox? FindNodeBox(string nodeName) => nodeName == "wheel" ? Wheel : null;

    public int CountPlaces(PavoroAnchorState state) => Places.GetValueOrDefault(state);

    /// <summary>Whether a permission prompt is open now; answering closes it.</summary>
    public bool PromptOpen { get; set; }

    /// <summary>Every answer given, with the permission it named.</summary>
    public List<(string Answer, string? Permission)> Answers { get; } = [];

    public bool AnswerPermission(string answer, string? permission)
    {
        if (!PromptOpen)
        {
            return false;
        }

        PromptOpen = false;
        Answers.Add((answer, permission));
        return true;
    }

    /// <summary>Whether the phone has granted the permissions already, as after an earlier run.</summary>
    public bool Granted { get; set; }

    public bool PermissionsGranted(string? permission) => Granted;

    public bool PickShareTarget(string target) => false;

    public void PressBack()
    {
    }

    public bool Screenshot(string path) => throw new InvalidOperationException("no surface");

    public bool Dump(string path)
    {
        Dumps.Add(path);
        return true;
    }

    public void Quit() => QuitCalled = true;
}
