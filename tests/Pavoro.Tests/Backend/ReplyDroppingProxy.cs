using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Backend;

/// <summary>
/// A loopback proxy in front of the backend that passes every request on; a request that <see cref="Drop"/> picks is
/// stored by the backend, but its answer never reaches the phone: the proxy holds it until the phone gives up.
/// </summary>
public sealed class ReplyDroppingProxy : IAsyncDisposable
{
    private readonly HttpClient _backend = new();
    private LoopbackServer _server = null!;

    private ReplyDroppingProxy()
    {
    }

    /// <summary>The proxy's anchor API, ending in "/".</summary>
    public string AnchorsUrl => _server.AnchorsUrl;

    public string BaseUrl => _server.BaseUrl;

    /// <summary>Picks the requests whose answers are dropped, by method and path; each is asked once per request.</summary>
    public Func<string, string, bool> Drop { get; set; } = (_, _) => false;

    /// <summary>"METHOD path status" of every request passed on, answered or dropped.</summary>
    public ConcurrentQueue<string> Passed { get; } = new();

    /// <summary>Completes when the backend has answered a request whose answer is dropped.</summary>
    public TaskCompletionSource Dropped { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<ReplyDroppingProxy> StartAsync(string backendRoot)
    {
        var proxy = new ReplyDroppingProxy();
        var root = new Uri(backendRoot);
        proxy._server = await LoopbackServer.StartAsync(context => proxy.PassOnAsync(context, root));
        return proxy;
    }

    /// <summary>Arms <see cref="Dropped"/> for the next dropped answer.</summary>
    public void ExpectDrop() => Dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _backend.Dispose();
    }

    private async Task PassOnAsync(HttpContext context, Uri backendRoot)
    {
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        using var forward = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(backendRoot, target.TrimStart('/')));
        if (body.Length > 0 || context.Request.Method == "POST")
        {
            forward.Content = new ByteArrayContent(body.ToArray());
            forward.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType ?? "application/json");
        }

        var drop = Drop(context.Request.Method, target);
        using var answer = await _backend.SendAsync(forward, CancellationToken.None);
        var text = await answer.Content.ReadAsStringAsync(CancellationToken.None);
        Passed.Enqueue($"{context.Request.Method} {target} {(int)answer.StatusCode}{(drop ? " dropped" : string.Empty)}");
        if (drop)
        {
            Dropped.TrySetResult();
            await LoopbackServer.HoldAsync(context);
            return;
        }

        context.Response.StatusCode = (int)answer.StatusCode;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString() ?? "application/json";
        await context.Response.WriteAsync(text, context.RequestAborted);
    }
}
