using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>What a script drives: the simulated phone, its screen and the host.</summary>
public interface IScriptTarget
{
    /// <summary>The device's world pose.</summary>
    Pose DevicePose { get; set; }

    /// <summary>Puts finger <paramref name="finger"/> down or moves it at a screen pixel (y down); null lifts it.</summary>
    void SetFinger(int finger, Vector2? position);

    /// <summary>
    /// The screen pixel (y down) at the centre of the UI node with this name where a finger would press that node
    /// itself (it takes pointer presses or clicks, is interactable and not covered); null when there is none.
    /// </summary>
    Vector2? FindTapPoint(string nodeName);

    /// <summary>The screen rectangle of the active UI node with this name; null when there is none.</summary>
    NodeBox? FindNodeBox(string nodeName);

    /// <summary>How many of the known saved places are in <paramref name="state"/>.</summary>
    int CountPlaces(PavoroAnchorState state);

    /// <summary>Answers the shown permission prompt (all of them, or the one for <paramref name="permission"/>); false when none is shown.</summary>
    bool AnswerPermission(string answer, string? permission);

    /// <summary>Whether <paramref name="permission"/>, or every permission the app asks for, is granted already, so that no prompt will open.</summary>
    bool PermissionsGranted(string? permission);

    /// <summary>Picks a target on the open share sheet; false when no sheet is open or it has no such target.</summary>
    bool PickShareTarget(string target);

    void PressBack();

    /// <summary>Writes a PNG of the phone screen; false when it could not (the reason is logged).</summary>
    bool Screenshot(string path);

    /// <summary>Writes a dump; false when it could not (the reason is logged).</summary>
    bool Dump(string path);

    void Quit();
}
