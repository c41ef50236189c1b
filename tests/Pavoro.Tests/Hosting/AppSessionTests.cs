using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Input;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

public sealed class AppSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-session").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_dump_has_the_device_pose_and_placed_objects_in_world_space()
    {
        using var session = NewSession("--start", "10,20,90");
        var placed = session.Scene.CreateNode("Chair");
        placed.AddComponent<PavoroObject>().prefabId = "chair-1";
        var seat = session.Scene.CreateNode("Seat", placed);
        seat.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
        // Its own copy, as the colour wheel makes it.
        seat.GetComponent<MeshRenderer>()!.Material.Color = new Color(1, 0, 0, 1);
        // Placed objects live in session space; the dump reports them in the world.
        placed.Transform.Position = session.Phone.Session!.ToSession(new Vector3(1, 0, 2));

        var json = JsonDocument.Parse(DumpWriter.ToJson(session.Snapshot())).RootElement;

        var device = json.GetProperty("device");
        Assert.Equal([10.0, 1.5, 20.0], device.GetProperty("position").EnumerateArray().Select(e => Math.Round(e.GetDouble(), 3)));
        Assert.Equal(90, device.GetProperty("yaw").GetDouble(), 3);
        var chair = Assert.Single(json.GetProperty("objects").EnumerateArray());
        Assert.Equal("chair-1", chair.GetProperty("templateId").GetString());
        var p = chair.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(1, p[0], 3);
        Assert.Equal(2, p[2], 3);
        Assert.Equal("#FF0000FF", chair.GetProperty("color").GetString());
        Assert.Empty(json.GetProperty("places").EnumerateArray());
    }

    [Fact]
    public void The_dump_lists_the_places_of_the_scenes_cloud_anchor_manager()
    {
        using var session = NewSession();
        var collection = new CloudAnchorCollection(session.Log);
        var record = new Pavoro.Contracts.Anchor { _id = "db-1", cloudanchor = "ca-1", location = new Pavoro.Contracts.Location { type = "Point", coordinates = [47.3f, 8.5f] }, date = "2026-12-22T10:00:00Z" };
        collection.AddAnchor(new PavoroCloudAnchor(record, session.Log) { State = PavoroAnchorState.Resolving });
        session.Scene.CreateNode("Anchors").AddComponent<CloudAnchorManager>().cloudAnchorCollection = collection;

        var place = Assert.Single(JsonDocument.Parse(DumpWriter.ToJson(session.Snapshot())).RootElement.GetProperty("places").EnumerateArray());

        Assert.Equal("db-1", place.GetProperty("id").GetString());
        Assert.Equal("ca-1", place.GetProperty("cloudAnchorId").GetString());
        Assert.Equal("Resolving", place.GetProperty("state").GetString());
    }

    [Fact]
    public void The_dump_says_of_each_place_whether_it_is_retired()
    {
        using var session = NewSession();
        var collection = new CloudAnchorCollection(session.Log);
        foreach (var id in new[] { "ca-1", "ca-2" })
        {
            var record = new Pavoro.Contracts.Anchor { _id = "db-" + id, cloudanchor = id, location = new Pavoro.Contracts.Location { type = "Point", coordinates = [47.3f, 8.5f] }, date = "2026-12-22T10:00:00Z" };
            collection.AddAnchor(new PavoroCloudAnchor(record, session.Log) { retired = id == "ca-2" });
        }

        session.Scene.CreateNode("Anchors").AddComponent<CloudAnchorManager>().cloudAnchorCollection = collection;

        var places = JsonDocument.Parse(DumpWriter.ToJson(session.Snapshot())).RootElement.GetProperty("places").EnumerateArray();

        Assert.Equal([("ca-1", false), ("ca-2", true)], places.Select(p => (p.GetProperty("cloudAnchorId").GetString(), p.GetProperty("retired").GetBoolean())));
    }

    [Fact]
    public void The_scenes_backend_client_uses_the_runs_backend_and_timeout()
    {
        using var session = NewSession("--backend", "http://127.0.0.1:4100/api/anchors/", "--unpaced");
        var api = session.Scene.CreateNode("Backend").AddComponent<Pavoro.Backend.PavoroAPI>();
        var loop = new AppLoop(session);
        loop.BeginFrame();
        loop.EndFrame();
        Assert.Equal("http://127.0.0.1:4100/api/anchors/", api.url);
        Assert.Equal(session.Settings.BackendTimeout, api.timeout);
    }

    [Fact]
    public void Fingers_and_the_back_key_reach_the_scene_with_y_up()
    {
        using var session = NewSession();
        var runner = new Pavoro.Engine.Hosting.SceneRunner(session.Scene, (ManualClock)session.Clock);
        session.SetFinger(0, new Vector2(100, 170));
        session.PressBack();
        session.BeforeFrame();
        runner.Step();
        var touch = Assert.Single(session.Scene.Input.Touches);
        Assert.Equal(TouchPhase.Began, touch.Phase);
        Assert.Equal(new Vector2(100, session.Scene.Input.ScreenHeight - 170), touch.Position);
        Assert.True(session.Scene.Input.GetKeyDown(KeyCode.Escape));

        session.SetFinger(0, null);
        session.BeforeFrame();
        runner.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(session.Scene.Input.Touches).Phase);
    }

    [Theory]
    [InlineData("tap button-ok")]
    [InlineData("touch 270 235")] // the button's centre, 350 px above the screen's centre, in pixels from the top
    public void A_script_taps_a_ui_button_through_the_event_system(string line)
    {
        using var session = NewSession("--unpaced");
        var canvas = session.Scene.CreateNode("Canvas");
        canvas.AddComponent<Pavoro.Engine.UI.RectTransform>();
        canvas.AddComponent<Pavoro.Engine.UI.Canvas>();
        var node = session.Scene.CreateNode("button-ok", canvas);
        var rect = node.AddComponent<Pavoro.Engine.UI.RectTransform>();
        rect.SizeDelta = new Vector2(200, 80);
        rect.AnchoredPosition = new Vector2(0, 350);
        node.AddComponent<Pavoro.Engine.UI.Image>();
        var clicks = 0;
        node.AddComponent<Pavoro.Engine.UI.Button>().onClick.AddListener(() => clicks++);
        var loop = new AppLoop(session, new Pavoro.Hosting.Scripting.ScriptRunner(Pavoro.Hosting.Scripting.ScriptParser.Parse("wait 0.1\n" + line), session, session.Log));

        for (var i = 0; i < 20; i++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("Simulation settings:", "--sim", "NoSuchSetting=1")]
    [InlineData("Simulation settings:", "--sim", "EyeHeight=tall")]
    [InlineData("OriginLatitude", "--sim", "OriginLatitude=91")]
    public void Bad_simulation_settings_are_a_clear_error(string message, params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => NewSession(args));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exit_dump_that_cannot_be_written_is_reported_and_leaves_no_partial_file()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "a-folder")).FullName;
        var log = new CapturingLogHandler();
        var settings = SettingsLoader.Load(["--dump", folder, "--sim", "DataFolder=" + _dir], _dir, new Dictionary<string, string>());
        var session = new AppSession(settings, new ManualClock(), new Logger(log));

        session.Dispose();

        Assert.Equal([folder], session.FailedExitWrites);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Contains(log.Texts, l => l.Contains($"Dump '{folder}' failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("it is a file, not a folder", "")]
    [InlineData("Could not find a part of the path", "/below")]
    public void A_data_folder_that_cannot_hold_files_is_one_clear_error_naming_it(string reason, string below)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var folder = file + below;
        var settings = SettingsLoader.Load(["--sim", "DataFolder=" + folder], _dir, new Dictionary<string, string>());

        var e = Assert.Throws<SettingsException>(() => new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler())));

        Assert.StartsWith($"The data folder '{folder}' cannot be used: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    private AppSession NewSession(params string[] args)
    {
        var settings = SettingsLoader.Load([.. args, "--sim", "DataFolder=" + _dir, "--seed", "5"], _dir, new Dictionary<string, string>());
        return new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler()));
    }
}
