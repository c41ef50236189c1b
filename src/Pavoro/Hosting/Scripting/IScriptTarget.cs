using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>What a script drives: the simulated phone, its screen and the host.</summary>
public interface IScriptTarget
{
    /// <summary>The device's world pose.</summary>
    Pose DevicePose { get; set; }

    /// <summary>Puts finger <paramref name="finger"/> down or moves it at a screen pixel (y down); null lifts it.</summary>
    void SetFinger(int finger, Vector2? position);

    /// <summary>The screen pixel (y down) at the centre of the button on the node with this name; null when none can be pressed.</summary>
    Vector2? FindButton(string nodeName);

    /// <summary>Answers the shown permission prompt (all of them, or the one for <paramref name="permission"/>); false when none is shown.</summary>
    bool AnswerPermission(string answer, string? permission);

    /// <summary>Picks a target on the open share sheet; false when no sheet is open or it has no such target.</summary>
    bool PickShareTarget(string target);

    void PressBack();

    void Screenshot(string path);

    void Dump(string path);

    void Quit();
}
