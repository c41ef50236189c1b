using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Tests.Backend;

namespace Pavoro.Tests.Placement;

/// <summary>
/// Phones on the plaza that share one cloud anchor store, saving to the real backend started in the test process and
/// finding again what others saved there.
/// </summary>
public sealed class SavingAndFindingTests : IAsyncLifetime
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private readonly string _folder = Directory.CreateTempSubdirectory("pavoro-phones-").FullName;
    private BackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_new_place_is_posted_with_the_fix_latitude_first_and_its_objects_relative_to_the_cloud_anchor()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var cube = a.PlaceHere("Cube", Orange);
        a.Look(a.Phone.Yaw + 25f, 40f);
        var sphere = a.PlaceHere("Sphere", Green);
        var hosted = a.HostNewAnchor();
        Assert.True(a.StepUntil(() => a.Gps.LocationInfo.timestamp > 0, 200), "no GPS fix");
        var fix = a.Gps.LocationInfo;

        a.Controller.Upload(hosted);

        Assert.False(a.Controller.undoPossible);
        Assert.Empty(a.Controller.activeBuildObjects);
        Assert.Same(hosted.Node, cube.Parent);
        Assert.Same(hosted.Node, sphere.Parent);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 50), "the save was not delivered");
        var stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(hosted.CloudAnchorId, stored.cloudanchor);
        Assert.Equal("Anonymous", stored.author);
        Assert.Equal([fix.latitude, fix.longitude], stored.location!.coordinates);
        Assert.Equal((fix.altitude, fix.horizontalAccuracy, fix.verticalAccuracy), (stored.altitude, stored.horizontalaccuracy, stored.verticalaccuracy));
        Assert.Equal([a.Template("Cube").uniqueId, a.Template("Sphere").uniqueId], stored.objects!.Select(o => o.prefabid));
        Assert.Equal(["#FF7F00FF", "#00FF00FF"], stored.objects!.Select(o => o.color));
        Assert.All(stored.objects!, o => Assert.Equal("Anonymous", o.author));
        var local = cube.Transform;
        Assert.Equal([local.LocalPosition.X, local.LocalPosition.Y, local.LocalPosition.Z], stored.objects![0].position);
        Assert.Equal([local.LocalRotation.X, local.LocalRotation.Y, local.LocalRotation.Z, local.LocalRotation.W], stored.objects[0].rotation);
        Assert.Equal([local.LocalScale.X, local.LocalScale.Y, local.LocalScale.Z], stored.objects[0].scale);
        Assert.Contains("before adding0", a.Texts);
        Assert.Contains("after adding active2", a.Texts);
        Assert.Contains("after adding unaltered2", a.Texts);
        Assert.Equal("done", a.Indicator);

        // The place is known at once: tracked, with its backend ids, and the next download brings nothing twice.
        var place = Assert.Single(a.Places.GetAnchors());
        Assert.Equal((stored._id, PavoroAnchorState.Tracked), (place.dbId, place.State));
        Assert.Same(hosted, place.cloudAnchor);
        Assert.True(a.Controller.EditingExisting());
        Assert.Equal(stored.objects.Select(o => o._id), new[] { cube, sphere }.Select(n => n.GetComponent<PavoroObject>()!.dbId));
        var requests = a.Texts.Count(t => t.StartsWith(_backend.AnchorsUrl + "47.", StringComparison.Ordinal));
        a.Step((int)(11f / SavingPhone.FrameTime));
        Assert.True(a.Texts.Count(t => t.StartsWith(_backend.AnchorsUrl + "47.", StringComparison.Ordinal)) > requests, "no later download");
        Assert.DoesNotContain("Recreating Anchor", a.Texts);
        Assert.Equal(2, hosted.Node!.GetComponentsInChildren<PavoroObject>().Count);
    }
}
