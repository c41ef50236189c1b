using System.Globalization;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Tasks;
using Pavoro.UI;

namespace Pavoro.Backend;

/// <summary>
/// The app's client of the backend. Every request runs as an engine task that is stepped once per frame and calls
/// its callback exactly once, on the main thread, with either the record or an error text.
/// </summary>
public sealed class PavoroAPI : Component
{
    public const string DefaultUrl = "http://localhost:3000/api/anchors/";

    public const float DefaultTimeout = 30f;

    private const string NotRunning = "Error: The backend client is not running.";

    public static PavoroAPI? Instance;

    // The entity tag and record of the last near reply that carried one.
    private (string ETag, AnchorEntries Reply)? _lastNear;

    public UiNetworkStatus? networkStatus;

    /// <summary>Base URL of the anchor API.</summary>
    public string url = DefaultUrl;

    /// <summary>
    /// Seconds after which a request that has not finished is reported as failed: wall-clock seconds of the host's
    /// <see cref="BackendHostServices"/> when the scene's platform has them, else the engine's real time.
    /// </summary>
    public float timeout = DefaultTimeout;

    /// <summary>Why the latest request that went out got no answer (no connection, no reply in time); null once the backend answers.</summary>
    public string? Unreachable { get; private set; }

    /// <summary>Whether the backend has answered a request in this scene.</summary>
    public bool Answered { get; private set; }

    /// <summary>Asks for the places near a point, written into the URL latitude first as every coordinate pair is.</summary>
    public void GetAnchorEntriesAtLocation(float latitude, float longitude, Action<AnchorEntries?, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetAnchorEntriesAtLocation(latitude, longitude, (record, error, _) => callback(record, error));
    }

    /// <summary>
    /// The same, with the HTTP status of a refusal (400 or more; 0 otherwise) as the callback's third value. The entity
    /// tag of the last near reply goes along; a 304 answer reports that reply again, the same record.
    /// </summary>
    public void GetAnchorEntriesAtLocation(float latitude, float longitude, Action<AnchorEntries?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var target = BaseUrl() + FormatDegrees(latitude) + "/" + FormatDegrees(longitude);
        Log.Log(target);
        var last = _lastNear;
        var request = new Request<AnchorEntries>(this, callback, static body => BackendJson.ReadListReply(body))
        {
            HttpErrorPrefix = "HTTP Error: ",
            Unchanged = last?.Reply,
            Fresh = (reply, etag) => _lastNear = etag is null ? null : (etag, reply),
        };
        Start(request.Run(() => BackendHttp.Get(new Uri(target), last?.ETag)), request);
    }

    public void PostAnchor(AnchorPost anchorToPost, Action<Anchor?, string?> callback) => PostAnchor(anchorToPost, WithoutStatus(callback));

    /// <summary>The same, with the HTTP status of a refusal (400 or more; 0 otherwise) as the callback's third value.</summary>
    public void PostAnchor(AnchorPost anchorToPost, Action<Anchor?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(anchorToPost);
        StartPost(BaseUrl(), () => BackendJson.Write(anchorToPost), declareLength: true, showEnd: true, callback);
    }

    public void AddObjects(SceneObjectEntriesPost objectsToAdd, string anchorid, Action<Anchor?, string?> callback) =>
        AddObjects(objectsToAdd, anchorid, WithoutStatus(callback));

    /// <summary>The same, with the HTTP status of a refusal (400 or more; 0 otherwise) as the callback's third value.</summary>
    public void AddObjects(SceneObjectEntriesPost objectsToAdd, string anchorid, Action<Anchor?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(objectsToAdd);
        networkStatus?.ShowProcessing();
        StartPost(ObjectsUrl("add/", anchorid), () => BackendJson.Write(objectsToAdd), declareLength: false, showEnd: true, callback);
    }

    public void UpdateObjects(SceneObjectEntries objectsToUpdate, string anchorid, Action<Anchor?, string?> callback) =>
        UpdateObjects(objectsToUpdate, anchorid, WithoutStatus(callback));

    /// <summary>The same, with the HTTP status of a refusal (400 or more; 0 otherwise) as the callback's third value.</summary>
    public void UpdateObjects(SceneObjectEntries objectsToUpdate, string anchorid, Action<Anchor?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(objectsToUpdate);
        StartPost(ObjectsUrl("update/", anchorid), () => BackendJson.Write(objectsToUpdate), declareLength: false, showEnd: false, callback);
    }

    public void DeleteObjects(SceneObjectEntries objectsToDelete, string anchorid, Action<Anchor?, string?> callback) =>
        DeleteObjects(objectsToDelete, anchorid, WithoutStatus(callback));

    /// <summary>The same, with the HTTP status of a refusal (400 or more; 0 otherwise) as the callback's third value.</summary>
    public void DeleteObjects(SceneObjectEntries objectsToDelete, string anchorid, Action<Anchor?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(objectsToDelete);
        StartPost(ObjectsUrl("delete/", anchorid), () => BackendJson.Write(objectsToDelete), declareLength: false, showEnd: false, callback);
    }

    /// <summary>Fixed point with 14 decimals and a point as separator, whatever the culture.</summary>
    public static string FormatDegrees(float value) => value.ToString("0.00000000000000", CultureInfo.InvariantCulture);

    /// <summary>
    /// The id as one escaped path segment, so that "/", "?", "#" or spaces cannot change the resource; null for an
    /// id that cannot be a segment at all (empty, "." or "..").
    /// </summary>
    public static string? EscapeSegment(string? id) =>
        string.IsNullOrEmpty(id) || id is "." or ".." ? null : Uri.EscapeDataString(id);

    /// <summary>The client a component should send through: its own <paramref name="api"/> while alive, else the live <see cref="Instance"/>, else none.</summary>
    public static PavoroAPI? Live(PavoroAPI? api)
    {
        var client = IsAlive(api) ? api : Instance;
        return IsAlive(client) ? client : null;
    }

    protected override void Awake() => Instance = this;

    private static Action<T?, string?, int> WithoutStatus<T>(Action<T?, string?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        return (record, error, _) => callback(record, error);
    }

    private string BaseUrl() => url.EndsWith('/') ? url : url + "/";

    /// <summary>Null when the id cannot name a place.</summary>
    private string? ObjectsUrl(string action, string anchorid)
    {
        var segment = EscapeSegment(anchorid);
        var target = segment is null ? null : BaseUrl() + action + segment;
        if (target is not null)
        {
            Log.Log(target);
        }

        return target;
    }

    private void StartPost(string? target, Func<string> writeBody, bool declareLength, bool showEnd, Action<Anchor?, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var request = new Request<Anchor>(this, callback, static body => BackendJson.ReadAnchor(body))
        {
            HttpErrorPrefix = "Error: ",
            LogResult = true,
            ShowEnd = showEnd,
        };
        string? json = null;
        if (target is null)
        {
            request.Problem = "The cloud anchor id cannot name a place.";
        }
        else
        {
            try
            {
                json = writeBody();
                Log.Log("Body: " + json);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
            {
                request.Problem = "The body could not be written: " + e.Message;
            }
        }

        Start(request.Run(() => BackendHttp.PostJson(new Uri(target!), json!, declareLength)), request);
    }

    private void Start<T>(IEnumerator<Wait?> task, Request<T> request)
        where T : class
    {
        if (Scene is null || !Node.ActiveInHierarchy)
        {
            // Callers wait for their callback; they get it now rather than never.
            request.Report(null, NotRunning);
            return;
        }

        StartTask(task);
    }

    private void ShowEnd(bool success)
    {
        if (networkStatus is null || !networkStatus.Exists)
        {
            return;
        }

        if (success)
        {
            networkStatus.ShowDone();
        }
        else
        {
            networkStatus.ShowError();
        }
    }

    /// <summary>One request: its exchange watched from the frame loop, its timeout on the host's wall-clock, its one report.</summary>
    private sealed class Request<T>(PavoroAPI owner, Action<T?, string?, int> callback, Func<byte[], object> read)
        where T : class
    {
        private CancellationTokenSource? _cancellation;
        private bool _reported;

        public string HttpErrorPrefix { get; init; } = "Error: ";

        public bool LogResult { get; init; }

        public bool ShowEnd { get; init; }

        /// <summary>What a 304 answer stands for: the record of the reply whose entity tag was sent.</summary>
        public T? Unchanged { get; init; }

        /// <summary>Told of every successful reply with its entity tag (null when it had none).</summary>
        public Action<T, string?>? Fresh { get; init; }

        /// <summary>Set when the request cannot be sent at all; it is reported in the next frame.</summary>
        public string? Problem { get; set; }

        public IEnumerator<Wait?> Run(Func<HttpRequestMessage> makeRequest)
        {
            try
            {
                HttpRequestMessage? message = null;
                if (Problem is null)
                {
                    try
                    {
                        message = makeRequest();
                    }
                    catch (Exception e) when (e is UriFormatException or ArgumentException)
                    {
                        Problem = "The URL is not valid: " + e.Message;
                    }
                }

                if (message is null)
                {
                    // Outcomes always come in a later frame, never inside the call that asked.
                    yield return null;
                    Report(null, "Error: " + Problem);
                    yield break;
                }

                var scene = owner.Scene!;
                var host = scene.Platform.Get<BackendHostServices>();
                while (host?.Ready is { IsCompleted: false })
                {
                    // The local backend is still starting: the request goes out once it listens.
                    yield return null;
                }

                _cancellation = new CancellationTokenSource();
                var sending = BackendHttp.SendAsync(message, read, _cancellation.Token);
                double Now() => host?.RealTime.Seconds ?? scene.Time.RealTime;
                var deadline = Now() + owner.timeout;
                host?.Track(sending, deadline);
                while (true)
                {
                    yield return null;
                    if (sending.IsCompleted)
                    {
                        break;
                    }

                    if (Now() >= deadline)
                    {
                        Cancel();
                        owner.Unreachable = string.Create(CultureInfo.InvariantCulture, $"no answer within {owner.timeout} s");
                        Report(null, string.Create(CultureInfo.InvariantCulture, $"Error: The request timed out after {owner.timeout} s."));
                        yield break;
                    }
                }

                var outcome = sending.Result;
                // Any reply, refusals included, shows the backend is there; only a failed exchange shows it is not.
                owner.Unreachable = outcome.Kind == HttpOutcomeKind.Error ? outcome.Description : null;
                owner.Answered |= outcome.Kind != HttpOutcomeKind.Error;
                if (LogResult && outcome.Kind is HttpOutcomeKind.Success or HttpOutcomeKind.Unreadable)
                {
                    owner.Log.Log("Result: " + outcome.BodyText);
                }

                switch (outcome.Kind)
                {
                    case HttpOutcomeKind.Success:
                        Fresh?.Invoke((T)outcome.Record!, outcome.ETag);
                        Report((T)outcome.Record!, null);
                        break;
                    case HttpOutcomeKind.NotModified when Unchanged is not null:
                        Report(Unchanged, null);
                        break;
                    case HttpOutcomeKind.NotModified:
                        Report(null, "Error: The backend answered 304 to a request that named no earlier reply.");
                        break;
                    case HttpOutcomeKind.HttpError:
                        Report(null, HttpErrorPrefix + outcome.Description, outcome.Status);
                        break;
                    default:
                        Report(null, "Error: " + outcome.Description);
                        break;
                }
            }
            finally
            {
                if (!_reported)
                {
                    // The task was stopped (its node went away) before the exchange ended.
                    Cancel();
                    Report(null, "Error: The request was stopped before it finished.");
                }
            }
        }

        public void Report(T? record, string? error, int status = 0)
        {
            if (_reported)
            {
                return;
            }

            _reported = true;
            if (ShowEnd)
            {
                owner.ShowEnd(error is null);
            }

            try
            {
                callback(record, error, status);
            }
            catch (Exception e)
            {
                owner.Log.LogException(e, owner);
            }
        }

        private void Cancel()
        {
            try
            {
                _cancellation?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
