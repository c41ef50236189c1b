using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Crash;

/// <summary>
/// Clients that post new places and add objects to stored ones as fast as the server answers, keeping every write
/// and its answer. All places lie within about 150 m of <see cref="Latitude"/>, <see cref="Longitude"/>, so one
/// near query (with a large enough Near:Limit) reads them all back.
/// </summary>
public sealed class WriteLoad(int seed, double postShare = 0.35) : IDisposable
{
    public const double Latitude = 47.3769;
    public const double Longitude = 8.5417;

    /// <summary>Clients a run has unless told otherwise.</summary>
    public const int Clients = 12;

    private static readonly TimeSpan RequestBound = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private readonly List<Write> _writes = [];
    private readonly List<string> _places = [];
    private readonly List<(Func<WriteLoad, bool> Condition, TaskCompletionSource Reached)> _waiters = [];
    private readonly HttpClient _single = new() { Timeout = RequestBound };
    private int _runs;
    private int _singles;
    private int _stored;
    private int _unanswered;

    /// <summary>Writes answered 2xx so far.</summary>
    public int Stored
    {
        get
        {
            lock (_gate)
            {
                return _stored;
            }
        }
    }

    /// <summary>Writes that ended without an answer or with a 5xx, so far.</summary>
    public int Unanswered
    {
        get
        {
            lock (_gate)
            {
                return _unanswered;
            }
        }
    }

    /// <summary>Every write sent so far, including those still waiting for their answer.</summary>
    public IReadOnlyList<Write> Writes
    {
        get
        {
            lock (_gate)
            {
                return [.. _writes];
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="clients"/> clients (a dozen by default) until <paramref name="stop"/> is signalled; each then finishes the write
    /// it has in flight. A client's n-th write goes to server (client + n) modulo the number of servers.
    /// </summary>
    public Task RunAsync(IReadOnlyList<Uri> servers, CancellationToken stop, int clients = Clients)
    {
        var run = Interlocked.Increment(ref _runs);
        return Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(() => ClientAsync(servers, run, client, stop), CancellationToken.None)));
    }

    /// <summary>Completes once the condition holds, checked after each answer; fails after 30 s.</summary>
    public async Task WhenAsync(Func<WriteLoad, bool> condition)
    {
        var bound = WaitBound;
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _waiters.Add((condition, reached));
        }

        CheckWaiters();
        try
        {
            await reached.Task.WaitAsync(bound);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"The load did not get there within {bound.TotalSeconds} s: {Stored} writes stored, {Unanswered} unanswered.");
        }
    }

    /// <summary>Posts one place outside the clients' runs; it becomes a place the clients add to.</summary>
    public Task<Write> PostAsync(Uri server, string cloudAnchor, int objects, double northMeters = 0) =>
        SendAsync(_single, server, NewPost($"s{Interlocked.Increment(ref _singles)}", cloudAnchor, objects, northMeters));

    public void Dispose() => _single.Dispose();

    private async Task ClientAsync(IReadOnlyList<Uri> servers, int run, int client, CancellationToken stop)
    {
        var random = new Random(HashCode.Combine(seed, run, client));
        using var http = new HttpClient { Timeout = RequestBound };
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            var tag = $"r{run}c{client}w{n}";
            // Now and then a write big enough to span several stored rows or pages.
            var objects = random.Next(5) == 0 ? random.Next(10, 41) : random.Next(1, 5);
            var target = random.NextDouble() < postShare ? null : PickPlace(random);
            var (write, body) = target is null
                ? NewPost(tag, tag, objects, random.NextDouble() * 300 - 150)
                : (new Write(tag, isPost: false, target, objects), Places.Additions([.. Tagged(tag, objects)]));
            await SendAsync(http, servers[(client + n) % servers.Count], (write, body));
        }
    }

    private static (Write Write, string Body) NewPost(string tag, string cloudAnchor, int objects, double northMeters)
    {
        var post = Places.Post(cloudAnchor, Places.NorthOf((float)Latitude, northMeters), (float)Longitude, objects: 0);
        post.objects = [.. Tagged(tag, objects)];
        return (new Write(tag, isPost: true, cloudAnchor, objects), JsonSerializer.Serialize(post, BackendJsonContext.Default.AnchorPost));
    }

    private static IEnumerable<SceneObjectPost> Tagged(string tag, int count) => Enumerable.Range(0, count).Select(i => Places.Object(tag, i));

    private string? PickPlace(Random random)
    {
        lock (_gate)
        {
            return _places.Count == 0 ? null : _places[random.Next(_places.Count)];
        }
    }

    private async Task<Write> SendAsync(HttpClient http, Uri server, (Write Write, string Body) request)
    {
        var (write, body) = request;
        lock (_gate)
        {
            _writes.Add(write);
        }

        try
        {
            var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync(new Uri(server, write.IsPost ? string.Empty : "add/" + write.CloudAnchor), content);
            var text = await response.Content.ReadAsStringAsync();
            write.Status = (int)response.StatusCode;
            if (write.Stored)
            {
                write.Reply = Parse(text, write);
            }
            else if (!write.Refused)
            {
                write.Failure = text;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            write.Status = null;
            write.Failure = e.Message;
        }

        Answered(write);
        return write;
    }

    private static Anchor? Parse(string text, Write write)
    {
        try
        {
            return JsonSerializer.Deserialize(text, BackendJsonContext.Default.Anchor)
                ?? throw new JsonException("the reply is null");
        }
        catch (JsonException e)
        {
            write.Failure = $"the reply did not parse ({e.Message}): {text}";
            return null;
        }
    }

    private void Answered(Write write)
    {
        lock (_gate)
        {
            write.Finished = true;
            if (write.Stored)
            {
                _stored++;
                if (write.IsPost)
                {
                    _places.Add(write.CloudAnchor);
                }
            }
            else if (write.Unknown)
            {
                _unanswered++;
            }
        }

        CheckWaiters();
    }

    private void CheckWaiters()
    {
        List<TaskCompletionSource> reached = [];
        lock (_gate)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Condition(this))
                {
                    reached.Add(_waiters[i].Reached);
                    _waiters.RemoveAt(i);
                }
            }
        }

        reached.ForEach(r => r.TrySetResult());
    }
}
