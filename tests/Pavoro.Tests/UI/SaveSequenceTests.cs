using Pavoro.Tests.Backend;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>
/// Saving from the placement screen on the plaza against the real backend on a loopback port: the upload follows
/// whichever comes last, the save press or the hosting success, and a saved place is updated at once.
/// </summary>
[Collection(ColourWheelCollection.Name)]
public sealed class SaveSequenceTests : IAsyncLifetime
{
    private BackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Save_pressed_before_the_hosting_succeeds_uploads_in_the_step_of_the_success()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        ScreenFlowTests.GoTo(rig, "add");
        var cube = rig.PlaceHere();

        rig.Tap("uploadButton");

        Assert.True(rig.Placement.SavePressed);
        Assert.Equal(UIScreens.PLACEMENT_ADD, rig.Manager.ActiveUI);
        Assert.True(rig.Anchors.QualityIndicator!.Node.ActiveInHierarchy, "the quality marker was not shown");
        Assert.Empty(rig.Outbox!.Entries);

        // The listener of the rig hears the success first; the screen's listener comes right after it.
        var switchedInStep = false;
        rig.WalkRound(() =>
        {
            switchedInStep = rig.Hosted.Count > 0 && rig.Manager.ActiveUI == UIScreens.DISCOVER;
            return rig.Hosted.Count > 0;
        });
        Assert.True(switchedInStep, "the upload did not follow the success in its own step");
        Assert.False(rig.Placement.SavePressed);
        Assert.False(rig.Placement.IsWaitingForSave);
        Assert.Null(rig.Placement.HostedAnchor);

        var stored = await Delivered(rig, 1);
        Assert.Equal(rig.Hosted[0].CloudAnchorId, stored.cloudanchor);
        Assert.Equal(Template(rig, "Cube"), stored.objects!.Single().prefabid);
        Assert.Same(rig.Hosted[0].Node, cube.Parent);
    }

    [Fact]
    public async Task Save_pressed_after_the_hosting_succeeded_uploads_at_the_next_half_second_check()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        ScreenFlowTests.GoTo(rig, "add");
        rig.PlaceHere();
        rig.WalkRound(() => rig.Hosted.Count > 0);
        var hostedAt = rig.Scene.Time.Time;

        // Hosted, but nothing is sent until the user saves.
        Assert.True(rig.Placement.IsWaitingForSave);
        Assert.Equal(UIScreens.PLACEMENT_ADD, rig.Manager.ActiveUI);
        rig.Step(30);
        Assert.Empty(rig.Outbox!.Entries);
        Assert.Empty(await _backend.PlacesAsync());

        Assert.Empty(rig.Play("tap uploadButton"));
        var pressedAt = rig.Scene.Time.Time;
        Assert.True(rig.StepUntil(() => rig.Manager.ActiveUI == UIScreens.DISCOVER, 60), "the save was never carried out");
        var savedAt = rig.Scene.Time.Time;

        // The waiting task checks every half second from the success on: pressed just after the check at 0.5 s, the
        // save waits for the one at 1 s.
        Assert.InRange(pressedAt - hostedAt, 0.5, 0.6);
        Assert.InRange(savedAt - hostedAt, 1.0 - 1e-6, 1.0 + (1.5 / 60));
        Assert.False(rig.Placement.SavePressed);
        var stored = await Delivered(rig, 1);
        Assert.Equal(rig.Hosted[0].CloudAnchorId, stored.cloudanchor);
    }

    [Fact]
    public async Task Saving_a_saved_place_sends_at_once_without_waiting_for_any_hosting()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        ScreenFlowTests.GoTo(rig, "add");
        rig.PlaceHere();
        rig.Tap("uploadButton");
        rig.WalkRound(() => rig.Hosted.Count > 0);
        await Delivered(rig, 1);
        Assert.True(rig.StepUntil(() => rig.Controller.EditingExisting(), 100), "the stored place did not become the one in use");

        // A sphere added to the stored place is sent in the frame of the press.
        rig.ChooseTemplate("Sphere");
        rig.PlaceHere();
        var hostings = rig.Anchors.PendingCloudAnchors.Count;
        Assert.Empty(rig.Play("tap uploadButton"));

        Assert.Equal(UIScreens.DISCOVER, rig.Manager.ActiveUI);
        Assert.False(rig.Placement.SavePressed);
        Assert.False(rig.Placement.IsWaitingForSave);
        Assert.Equal(hostings, rig.Anchors.PendingCloudAnchors.Count);
        var stored = await Delivered(rig, 2);
        Assert.Equal(new[] { Template(rig, "Cube"), Template(rig, "Sphere") }.Order(), stored.objects!.Select(o => o.prefabid).Order());
        Assert.Single(rig.Hosted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_hosted_anchor_is_never_stranded_by_leaving_the_screen(bool hostedWhileShown)
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        ScreenFlowTests.GoTo(rig, "add");
        rig.PlaceHere();
        if (hostedWhileShown)
        {
            // The waiting task starts, and ends when the screen is hidden.
            rig.WalkRound(() => rig.Hosted.Count > 0);
            Assert.True(rig.Placement.IsWaitingForSave);
            rig.Tap("backButton");
        }
        else
        {
            rig.Tap("backButton");
            rig.WalkRound(() => rig.Hosted.Count > 0);
        }

        Assert.Equal(UIScreens.SELECTION, rig.Manager.ActiveUI);
        Assert.False(rig.Placement.IsWaitingForSave);
        Assert.Same(rig.Hosted[0], rig.Placement.HostedAnchor);
        rig.Step(40);
        Assert.Empty(rig.Outbox!.Entries);

        // Back on the placement screen, the save press sends the remembered anchor at once.
        rig.Tap("item-Cube");
        Assert.Empty(rig.Play("tap uploadButton"));
        Assert.Equal(UIScreens.DISCOVER, rig.Manager.ActiveUI);
        Assert.Null(rig.Placement.HostedAnchor);
        var stored = await Delivered(rig, 1);
        Assert.Equal(rig.Hosted[0].CloudAnchorId, stored.cloudanchor);
    }

    [Fact]
    public async Task After_a_failed_hosting_the_next_save_offers_the_anchor_again_and_uploads_once_it_is_hosted()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        ScreenFlowTests.GoTo(rig, "add");
        rig.PlaceHere();
        rig.Tap("uploadButton");

        // The service cannot write its store while another writer holds the lock, and gives up after a while.
        using (new FileStream(rig.Session.Phone.Store.FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            rig.WalkRound(() => rig.Anchors.PendingCloudAnchors.Count > 0);
            Assert.True(rig.StepUntil(() => rig.Anchors.PendingCloudAnchors.Count == 0, 600), "the hosting never ended");
        }

        Assert.Contains("Failed to host the Cloud Anchor with error ErrorServiceUnavailable.", rig.Texts);
        Assert.Empty(rig.Hosted);
        Assert.Equal(UIScreens.PLACEMENT_ADD, rig.Manager.ActiveUI);
        Assert.True(rig.Placement.SavePressed);
        Assert.Null(rig.Anchors.PreparingAnchor);

        rig.Tap("uploadButton");
        Assert.Same(rig.Controller.UsedLocalAnchor, rig.Anchors.PreparingAnchor);
        rig.WalkRound(() => rig.Hosted.Count > 0);

        Assert.Equal(UIScreens.DISCOVER, rig.Manager.ActiveUI);
        var stored = await Delivered(rig, 1);
        Assert.Equal(rig.Hosted[0].CloudAnchorId, stored.cloudanchor);
    }

    /// <summary>Steps until the outbox has delivered everything; the one stored place, once it holds <paramref name="objects"/> objects.</summary>
    private async Task<Pavoro.Contracts.Anchor> Delivered(ScreensRig rig, int objects)
    {
        Assert.True(rig.StepUntil(() => rig.Outbox!.Entries.Count == 0 && !rig.Outbox.IsDelivering, 300), "the save was not delivered");
        var stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(objects, stored.objects!.Length);
        return stored;
    }

    private static string Template(ScreensRig rig, string name) => rig.Catalogue.value.Single(p => p.showName == name).uniqueId;
}
