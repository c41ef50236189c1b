using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Pavoro.Placement;
using Pavoro.Simulation.Device;

namespace Pavoro.Tests.Support;

/// <summary>
/// What the phone rigs on the plaza share: a <see cref="HeadlessPhone"/> with its log, the places and the app's
/// template catalogue, the controller, and the driver's moves with each wait asserted.
/// </summary>
internal abstract class PhoneRig
{
    public CapturingLogHandler Log { get; } = new();

    /// <summary>Set by the rig once its scene is built.</summary>
    public HeadlessPhone Driver { get; protected set; } = null!;

    public SimulatedPhone Phone => Driver.Phone;

    public Scene Scene => Driver.Scene;

    public Camera Camera => Driver.Camera;

    public CloudAnchorCollection Places { get; } = new();

    public PrefabCollection Catalogue { get; } = PrefabCatalogue.LoadDefault();

    public ManipulateObjects Controller { get; protected set; } = null!;

    public IEnumerable<string> Texts => Log.Texts;

    public PavoroPrefab Template(string name) => Catalogue.value.Single(p => p.showName == name);

    /// <summary>Runs frames as the rig runs them.</summary>
    public void Step(int frames = 1, float? frameTime = null) => Driver.Step(frames, frameTime);

    public bool StepUntil(Func<bool> condition, int maxFrames, float? frameTime = null) => Driver.StepUntil(condition, maxFrames, frameTime);

    /// <summary>Turns the phone to a heading and a downward pitch, slowly enough to keep tracking.</summary>
    public void Look(float yaw, float pitch) => Assert.True(Driver.Look(yaw, pitch), "the phone did not turn there and track");

    public bool AimMeetsPlane() => Driver.AimMeetsPlane();

    /// <summary>Where a node stands in the simulated world.</summary>
    public Pose WorldPose(Node node) => Driver.WorldPose(node);

    /// <summary>Places a preview of the template where the phone aims now through the controller and returns the placed node.</summary>
    protected Node PlaceWithController(string template)
    {
        var placed = Driver.PlaceHere(Controller, Template(template));
        Assert.True(placed is not null, "the preview found no spot");
        Assert.Null(Controller.manipulatedObject);
        return placed;
    }

    /// <summary>Starts tracking with a small step, then looks down at the ground ahead until the controller has found it.</summary>
    protected void TrackAndLookDown()
    {
        Assert.True(Driver.StartTracking(), "the session never tracked");
        Assert.True(StepUntil(() => Phone.Motion.IsIdle, 300));
        Look(Phone.Yaw, 40f);
        Assert.True(StepUntil(() => Controller.lastHitARPlane is { Alignment: PlaneAlignment.HorizontalUp }, 200), "the ground ahead was not detected");
    }
}
