namespace Pavoro.Desktop.Input;

/// <summary>How to use the app itself, for the help overlay below the keys: placing, saving, editing and finding places.</summary>
internal static class AppHelp
{
    /// <summary>The on-screen buttons the texts below name by their captions.</summary>
    public static readonly string[] Captions = ["Add object", "Move", "Undo", "Save", "Edit", "Select"];

    /// <summary>One paragraph per topic, wrapped to the window when drawn.</summary>
    public static readonly (string Topic, string Text)[] Topics =
    [
        ("Start", "Allow the camera, the location and the storage; a refusal ends the app."),
        ("Place", "Tap \"Add object\", pick one and aim the centre ring at the floor or a wall. Drag one finger to turn it, pinch (mouse wheel, Ctrl + drag) to scale it, spin the colour wheel to colour it; the wheel's centre button places it. \"Move\" off keeps it where it stands; \"Undo\" takes a step back."),
        ("Save", "Tap \"Save\", then walk round the first object you placed, 1.5 to 10 m from it and not from straight above, until its ring of bars is full: the place is fixed by a cloud anchor and stored with your GPS position."),
        ("Edit", "Aim at a placed object and tap \"Edit\", then \"Select\"; move, turn or recolour it and tap the centre button. \"Save\" sends the changes."),
        ("Record", "F9 starts a recording of what you do as a script, in recordings/ of the phone's data folder; F9 again ends it. Its first lines say how to replay it with --script."),
        ("Find", "Saved places nearby show on the compass bar and as beacons. Point the phone at the ground for a moment to turn the beacons to north, walk to a place and look at it until its objects appear."),
    ];
}
