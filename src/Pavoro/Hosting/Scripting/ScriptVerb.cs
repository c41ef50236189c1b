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
}
