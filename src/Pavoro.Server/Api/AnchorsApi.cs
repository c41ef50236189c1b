using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Primitives;
using Pavoro.Contracts;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Api;

/// <summary>The saved-places API: stored places near a point, new places, and changes to their objects.</summary>
public static class AnchorsApi
{
    public const string BasePath = "/api/anchors";

    private static readonly TimeSpan HealthBound = TimeSpan.FromSeconds(5);

    public static IEndpointRouteBuilder MapAnchorsApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(BasePath);
        api.MapGet("/{latitude}/{longitude}", FindNear);
        api.MapPost("/", CreatePlace);
        api.MapPost("/add/{cloudanchor}", AddObjects);
        api.MapPost("/update/{cloudanchor}", UpdateObjects);
        api.MapPost("/delete/{cloudanchor}", DeleteObjects);
        app.MapGet("/health", Health);
        return app;
    }

    public static async Task<Results<NearResult, ProblemHttpResult>> FindNear(
        string latitude, string longitude, HttpContext context, IAnchorStore store, ServerSettings settings, TimeProvider time, ILoggerFactory logs,
        CancellationToken cancellationToken)
    {
        var check = new RuleCheck();
        var lat = Degrees(check, "latitude", latitude, RequestRules.Latitude);
        var lon = Degrees(check, "longitude", longitude, RequestRules.Longitude);
        if (!check.Passed)
        {
            return Problems.Invalid(check);
        }

        var near = settings.Near;
        var ifNoneMatch = context.Request.Headers.IfNoneMatch;
        var named = !StringValues.IsNullOrEmpty(ifNoneMatch);
        var query = new NearQuery(lat, lon, near.RadiusMeters, near.Limit, near.MaxReplyBytes, StoredDate.LifetimeStart(time.GetUtcNow(), settings.Places.LifetimeDays),
            ReadPiecesAlong: !named, KnownTag: named ? tag => EntityTags.NoneMatchHolds(ifNoneMatch, tag) : null);
        var reply = await store.OpenNearAsync(query, cancellationToken);
        context.Response.RegisterForDisposeAsync(reply);
        OversizedPlaces.Report(reply.Selection, near.MaxReplyBytes, logs);
        return new NearResult(reply);
    }

    public static async Task<Results<JsonReply, ProblemHttpResult>> CreatePlace(
        HttpContext context, IAnchorStore store, ServerSettings settings, TimeProvider time, CancellationToken cancellationToken)
    {
        var (post, problem) = await RequestBody.ReadAsync(context.Request, RequestJson.AnchorPost, settings.Limits, cancellationToken);
        if (post is null)
        {
            return problem!;
        }

        var objects = post.objects ?? [];
        var check = new RuleCheck();
        RequestRules.CloudAnchor(check, "cloudanchor", post.cloudanchor);
        RequestRules.Coordinates(check, "coordinates", post.coordinates);
        RequestRules.ObjectCount(check, "objects", objects.Length, settings.Limits.MaxObjectsPerRequest);
        for (var i = 0; i < objects.Length; i++)
        {
            RequestRules.NewObject(check, $"objects[{i}]", objects[i], settings.Limits);
        }

        RequestRules.Finite(check, "altitude", post.altitude);
        RequestRules.Finite(check, "horizontalaccuracy", post.horizontalaccuracy);
        RequestRules.Finite(check, "verticalaccuracy", post.verticalaccuracy);
        RequestRules.Author(check, "author", post.author, settings.Limits);

        if (!check.Passed)
        {
            return Problems.Invalid(check);
        }

        if (objects.Length > settings.Limits.MaxObjectsPerPlace)
        {
            return Problems.Field(StatusCodes.Status413PayloadTooLarge, "Too many objects for one place.", "objects", PlaceLimitRule(settings, 0, objects.Length));
        }

        var date = DateText(time);
        var place = NewPlace.From(new Anchor
        {
            _id = Ids.New(),
            cloudanchor = post.cloudanchor,
            location = new Location { type = "Point", coordinates = [post.coordinates[0], post.coordinates[1]] },
            objects = [.. objects.Select(o => ObjectEdits.Stored(o, date))],
            author = post.author!,
            date = date,
            altitude = post.altitude,
            horizontalaccuracy = post.horizontalaccuracy,
            verticalaccuracy = post.verticalaccuracy,
        });
        if (place.StoredBytes > settings.Limits.MaxPlaceBytes)
        {
            return Problems.Field(StatusCodes.Status413PayloadTooLarge, "The place is too large.", "objects", PlaceBytesRule(settings, 0, place.StoredBytes));
        }

        if (!await store.CreateAsync(place, cancellationToken))
        {
            return Problems.Field(StatusCodes.Status409Conflict, "The place exists already.", "cloudanchor", "a place with this cloud anchor id is stored already");
        }

        var reply = JsonReply.For(context);
        place.WriteTo(reply.Writer);
        return reply;
    }

    public static async Task<Results<JsonReply, ProblemHttpResult>> AddObjects(
        string cloudanchor, HttpContext context, IAnchorStore store, ServerSettings settings, TimeProvider time, CancellationToken cancellationToken)
    {
        var (entries, problem) = await ReadEntriesAsync(cloudanchor, context.Request, RequestJson.Additions, settings, cancellationToken);
        if (entries is null)
        {
            return problem!;
        }

        var check = new RuleCheck();
        RequestRules.ObjectCount(check, "objects", entries.objects.Length, settings.Limits.MaxObjectsPerRequest);
        for (var i = 0; i < entries.objects.Length; i++)
        {
            RequestRules.NewObject(check, $"objects[{i}]", entries.objects[i], settings.Limits);
        }

        return check.Passed
            ? await EditAsync(context, store, cloudanchor, ObjectEdits.Append(entries.objects, DateText(time)), settings, cancellationToken)
            : Problems.Invalid(check);
    }

    public static async Task<Results<JsonReply, ProblemHttpResult>> UpdateObjects(
        string cloudanchor, HttpContext context, IAnchorStore store, ServerSettings settings, TimeProvider time, CancellationToken cancellationToken)
    {
        var (entries, problem) = await ReadEntriesAsync(cloudanchor, context.Request, RequestJson.Changes, settings, cancellationToken);
        if (entries is null)
        {
            return problem!;
        }

        var check = ListedObjects(entries, settings, (c, field, item) => RequestRules.ChangedObject(c, field, item, settings.Limits));
        return check.Passed
            ? await EditAsync(context, store, cloudanchor, ObjectEdits.Update(entries.objects, DateText(time)), settings, cancellationToken)
            : Problems.Invalid(check);
    }

    public static async Task<Results<JsonReply, ProblemHttpResult>> DeleteObjects(
        string cloudanchor, HttpContext context, IAnchorStore store, ServerSettings settings, CancellationToken cancellationToken)
    {
        var (entries, problem) = await ReadEntriesAsync(cloudanchor, context.Request, RequestJson.Removals, settings, cancellationToken);
        if (entries is null)
        {
            return problem!;
        }

        var check = ListedObjects(entries, settings, (c, field, item) => RequestRules.ObjectId(c, field, item));
        return check.Passed
            ? await EditAsync(context, store, cloudanchor, ObjectEdits.Delete(entries.objects), settings, cancellationToken)
            : Problems.Invalid(check);
    }

    /// <summary>"ok" while the store answers; 503 "unavailable" when it cannot be reached within a few seconds.</summary>
    public static async Task<Results<Ok<HealthReport>, JsonHttpResult<HealthReport>>> Health(IAnchorStore store, CancellationToken cancellationToken)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bound.CancelAfter(HealthBound);
        bool reachable;
        try
        {
            reachable = await store.IsReachableAsync(bound.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            reachable = false;
        }

        return reachable
            ? TypedResults.Ok(new HealthReport("ok"))
            : TypedResults.Json(new HealthReport("unavailable") { Detail = $"the {store.Where} cannot be reached" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<(T? Entries, ProblemHttpResult? Problem)> ReadEntriesAsync<T>(
        string cloudanchor, HttpRequest request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, ServerSettings settings, CancellationToken cancellationToken)
        where T : class
    {
        var check = new RuleCheck();
        RequestRules.CloudAnchor(check, "cloudanchor", cloudanchor);
        return check.Passed
            ? await RequestBody.ReadAsync(request, type, settings.Limits, cancellationToken)
            : (null, Problems.Invalid(check));
    }

    private static RuleCheck ListedObjects(SceneObjectEntries entries, ServerSettings settings, Action<RuleCheck, string, SceneObject?> rule)
    {
        var check = new RuleCheck();
        RequestRules.ObjectCount(check, "objects", entries.objects.Length, settings.Limits.MaxObjectsPerRequest);
        for (var i = 0; i < entries.objects.Length; i++)
        {
            rule(check, $"objects[{i}]", entries.objects[i]);
        }

        RequestRules.DistinctIds(check, "objects", entries.objects);
        return check;
    }

    private static async Task<Results<JsonReply, ProblemHttpResult>> EditAsync(
        HttpContext context, IAnchorStore store, string cloudanchor, ObjectChange change, ServerSettings settings, CancellationToken cancellationToken)
    {
        var reply = JsonReply.For(context);
        var outcome = await store.EditObjectsAsync(cloudanchor, change, settings.Limits.MaxObjectsPerPlace, settings.Limits.MaxPlaceBytes, reply.Writer, cancellationToken);
        return outcome.Status switch
        {
            EditStatus.Done => reply,
            EditStatus.PlaceNotFound => Problems.Field(StatusCodes.Status404NotFound, "No such place.", "cloudanchor", "no stored place has this cloud anchor id"),
            EditStatus.PlaceFull => Problems.Field(StatusCodes.Status409Conflict, "The place is full.", "objects", PlaceLimitRule(settings, outcome.StoredObjects, change.Objects.Count)),
            EditStatus.PlaceTooLarge => Problems.Field(StatusCodes.Status409Conflict, "The place is full.", "objects", PlaceBytesRule(settings, outcome.StoredBytes.Before, outcome.StoredBytes.After)),
            _ => Problems.Field(StatusCodes.Status404NotFound, "No such object.", "objects._id", $"the place has no stored object with _id '{outcome.UnknownObjectId}'"),
        };
    }

    private static string PlaceLimitRule(ServerSettings settings, int stored, int added) =>
        $"a place holds at most {settings.Limits.MaxObjectsPerPlace} objects (Limits:MaxObjectsPerPlace); it holds {stored} and the request adds {added}";

    private static string PlaceBytesRule(ServerSettings settings, long before, long after) =>
        $"a place is stored in at most {settings.Limits.MaxPlaceBytes} bytes (Limits:MaxPlaceBytes); it takes {before} and would take {after}";

    // Names the value as it came, cut short, so that a mistyped URL shows what the server saw.
    private static double Degrees(RuleCheck check, string field, string text, Action<RuleCheck, string, double, string> rule)
    {
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            check.Fail(field, $"must be a number in degrees with a point as decimal separator, not '{shown}'");
            return double.NaN;
        }

        rule(check, field, value, $", not {shown}");
        return value;
    }

    private static string DateText(TimeProvider time) => StoredDate.Text(time.GetUtcNow());
}
