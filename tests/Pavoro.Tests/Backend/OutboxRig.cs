using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;
using Pavoro.Location;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.Backend;

/// <summary>
/// A headless scene with the backend client, a network indicator, a GPS provider whose fix a test sets, and the save
/// outbox over a data folder of the test's. Frames wait for the replies under way, so each lands in the next frame.
/// </summary>
internal sealed class OutboxRig
{
    public const float FrameTime = 0.25f;
    public static readonly LocationSample Fix = new(47.3769f, 8.5417f, 410f, 4f, 6f, 1.78e9);

    public OutboxRig(string dataFolder, string url, bool withFix = true, Action<SaveOutbox>? configure = null)
    {
        Runner = TestScene.Runner(new Logger(Log), FrameTime, new PlatformServices(TestScene.Device, new HeadlessApplication(dataFolder)));
        var scene = Runner.Scene;
        Host = new BackendHostServices(Runner.Clock);
        scene.Platform.Register(Host);
        Status = NetworkIndicator.Build(scene);
        Api = scene.CreateNode("Api").AddComponent<PavoroAPI>(a =>
        {
            a.url = url;
            a.networkStatus = Status;
            a.timeout = 1f;
        });
        Gps = scene.CreateNode("GPS").AddComponent<GpsProvider>();
        if (withFix)
        {
            Gps.locationInfo = Fix;
        }

        Outbox = scene.CreateNode("Outbox").AddComponent<SaveOutbox>(o =>
        {
            o.api = Api;
            o.gps = Gps;
            configure?.Invoke(o);
        });
        MainScene.ShowDeliveriesOn(Status, Outbox);
        Outbox.PlaceStored += Stored.Add;
    }

    public CapturingLogHandler Log { get; } = new();

    public SceneRunner Runner { get; }

    public BackendHostServices Host { get; }

    public UiNetworkStatus Status { get; }

    public PavoroAPI Api { get; }

    public GpsProvider Gps { get; }

    public SaveOutbox Outbox { get; }

    /// <summary>The places the outbox reported stored, in order.</summary>
    public List<Anchor> Stored { get; } = [];

    public IEnumerable<string> Texts => Log.Texts;

    public string Indicator => NetworkIndicator.Shown(Status);

    public static SceneObjectPost Values(float x, string prefab = "cube", string color = "#FF7F00FF") => new()
    {
        prefabid = prefab,
        position = [x, 0f, 1f],
        rotation = [0f, 0f, 0f, 1f],
        scale = [1f, 1f, 1f],
        color = color,
        author = "Anonymous",
    };

    public static AnchorPost Place(string cloudAnchorId, params SceneObjectPost[] objects) => new()
    {
        cloudanchor = cloudAnchorId,
        coordinates = [Fix.latitude, Fix.longitude],
        objects = objects,
        author = "Anonymous",
        altitude = Fix.altitude,
        horizontalaccuracy = Fix.horizontalAccuracy,
        verticalaccuracy = Fix.verticalAccuracy,
    };

    /// <summary>A placed object's root node, stored under <paramref name="dbId"/> or not yet.</summary>
    public Node Object(string dbId = "")
    {
        var node = Runner.Scene.CreateNode("Object");
        node.AddComponent<PavoroObject>(o =>
        {
            o.prefabId = "cube";
            o.dbId = dbId;
        });
        return node;
    }

    public void Step(int frames = 1, float frameTime = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.Step(1, frameTime);
            Host.WaitForReplies();
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
        }

        return condition();
    }
}
