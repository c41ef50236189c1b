namespace Pavoro.Hosting.Scripting;

/// <summary>What a recorder asks of the phone screen to name the UI nodes that touches land on.</summary>
public interface IRecordingScreen
{
    /// <summary>The name of the UI node a tap at this pixel (y down) presses, when `tap NAME` presses that same node; else null.</summary>
    string? TapTarget(Vector2 pixel);

    /// <summary>The name of the UI node that a drag starting at this pixel drags, when the node can be found by it; else null.</summary>
    string? DragTarget(Vector2 pixel);

    /// <summary>
    /// The pixel (y down) of the object that one finger pressed at <paramref name="press"/> turns about the line of
    /// sight; null when the press lands on the UI or no object is shown to turn.
    /// </summary>
    Vector2? TurnCentre(Vector2 press);

    /// <summary>The screen rectangle of the active UI node with this name; null when there is none.</summary>
    NodeBox? FindNodeBox(string nodeName);
}
