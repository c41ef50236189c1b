using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pavoro.Tests.Backend;

/// <summary>
/// A loopback proxy in front of the backend that passes every request on; a request that <see cref="Drop"/> picks is
/// stored by the backend, but its answer never reaches the phone: the proxy holds it until the phone gives up.
/// </summary>
public sealed class ReplyDroppingProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _backend = new();

    private ReplyDroppingProxy(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The proxy's anchor API, ending in "/".</summary>
    public string AnchorsUrl => BaseUrl + "api/anchors/";

    public string BaseUrl { get; }

    /// <summary>Picks the requests whose answers are dropped, by method and path; each is asked once per request.</summary>
    public Func<string, string, bool> Drop { get; set; } = (_, _) => false;

    /// <summary>"METHOD path status" of every request passed on, answered or dropped.</summary>
    public ConcurrentQueue<string> Passed { get; } = new();

    /// <summary>Completes when the backend has answered a request whose answer is dropped.</summary>
    public TaskCompletionSource Dropped { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<ReplyDroppingProxy> StartAsync(string backendRoot)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        ReplyDroppingProxy? proxy = null;
        app.Run(async context => await proxy!.PassOnAsync(context, new Uri(backendRoot)));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy = new ReplyDroppingProxy(app, address.TrimEnd('/') + "/");
        return proxy;
    }

    /// <summary>Arms <see cref="Dropped"/> for the next dropped answer.</summary>
    public void ExpectDrop() => Dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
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
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return;
        }

        context.Response.StatusCode = (int)answer.StatusCode;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString() ?? "application/json";
        await context.Response.WriteAsync(text, context.RequestAborted);
    }
}
