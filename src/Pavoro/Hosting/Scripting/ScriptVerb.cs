namespace Pavoro.Hosting.Scripting;

public enum ScriptVerb
{
    Wait,
    Walk,
    Turn,
    Pose,
    Look,
    Tap,
    Touch,
    Drag,
    Pinch,
    Permission,
    Share,
    Back,
    Screenshot,
    Dump,
    Quit,

    /// <summary>Walk round a world point at a radius, looking at it.</summary>
    Orbit,

    /// <summary>A drag given relative to a UI node's rectangle.</summary>
    DragNode,

    /// <summary>Wait until a log line holds a text.</summary>
    UntilLog,

    /// <summary>Wait until enough known places are in a state.</summary>
    UntilPlaces,
}
