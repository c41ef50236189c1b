/*
 * Sends one backend request when its node starts and keeps or logs the answer. Start picks the
 * request from the flags and hands the client OnEntries for the nearby request or OnAnchor for a
 * save; these run later, when the client reports. The fields must be filled before Start runs,
 * because it reads them once.
 */
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;

namespace Pavoro.Tests.Backend;

/// <summary>Developer component: sends one request with the data set on it when it starts.</summary>
public sealed class ExampleWebRequest : Component
{
    public PavoroAPI? api;

    /// <summary>Kept for the scene's data; requests go to <see cref="api"/>'s URL.</summary>
    public string url = string.Empty;

    /// <summary>First and second value of the nearby request (latitude, longitude).</summary>
    public Vector2 locationForGETRequest;

    /// <summary>
    /// The flags are tested in this order and the first match wins. With post false the nearby
    /// request goes out whatever the others say; with post, addobjects and updateobject all true,
    /// the add is sent; with post alone, a new place.
    /// </summary>
    public bool post;
    public bool addobjects;
    public bool updateobject;
    public bool deleteobject;
    /// <summary>
    /// Cloud anchor id of the place to change; the nearby request and the new place do not use it.
    /// </summary>
    public string updateId = string.Empty;
    public AnchorPost anchorPost = new();
    public SceneObjectEntriesPost addObjects = new();
    /// <summary>
    /// Shared by update and delete, whichever flag is set.
    /// </summary>
    public SceneObjectEntries objectsForDeleteOrUpdate = new();

    /// <summary>The last nearby reply, for inspection.</summary>
    public AnchorEntries? anchorResponse;

    protected override void Start()
    {
        if (api is null)
        {
            Log.LogWarning("ExampleWebRequest has no api to send through.");
            return;
        }

        if (!post)
        {
            api.GetAnchorEntriesAtLocation(locationForGETRequest.X, locationForGETRequest.Y, OnEntries);
        }
        else if (addobjects)
        {
            api.AddObjects(addObjects, updateId, OnAnchor);
        }
        else if (updateobject)
        {
            api.UpdateObjects(objectsForDeleteOrUpdate, updateId, OnAnchor);
        }
        else if (deleteobject)
        {
            api.DeleteObjects(objectsForDeleteOrUpdate, updateId, OnAnchor);
        }
        else
        {
            api.PostAnchor(anchorPost, OnAnchor);
        }
    }

    /// <summary>
    /// The response is stored only on success, so after a failure anchorResponse stays null and the
    /// log holds the reason.
    /// </summary>
    private void OnEntries(AnchorEntries? entries, string? error)
    {
        if (entries is not null)
        {
            anchorResponse = entries;
            Log.Log("Received " + entries.anchors.Length + " anchors");
        }

        if (error is not null)
        {
            Log.Log(error);
        }
    }

    private void OnAnchor(Anchor? reply, string? error)
    {
        if (reply is not null)
        {
            Log.Log(reply.cloudanchor);
        }

        if (error is not null)
        {
            Log.Log(error);
        }
    }
}
