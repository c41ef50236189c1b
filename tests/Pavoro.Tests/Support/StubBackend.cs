using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pavoro.Tests.Support;

/// <summary>A real HTTP server on a free loopback port that records every request and answers as a test says.</summary>
public sealed class StubBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StubBackend(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Root of the server, ending in "/".</summary>
    public string BaseUrl { get; }

    public string AnchorsUrl => BaseUrl + "api/anchors/";

    public ConcurrentQueue<Recorded> Requests { get; } = new();

    /// <summary>Status and body of every answer; a null body never answers (the request hangs until cancelled).</summary>
    public Func<Recorded, (int Status, string? Body)> Answer { get; set; } = _ => (200, "[]");

    /// <summary>The ETag header of every answer, or null for none.</summary>
    public Func<Recorded, string?> ETag { get; set; } = _ => null;

    public static async Task<StubBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        StubBackend? stub = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var recorded = new Recorded(
                context.Request.Method,
                context.Features.Get<IHttpRequestFeature>()!.RawTarget,
                context.Request.Headers.ContentType.ToString(),
                context.Request.Headers.ContentLength,
                context.Request.Headers.ContainsKey("Content-Length"),
                body,
                context.Request.Headers.IfNoneMatch.ToString());
            stub!.Requests.Enqueue(recorded);
            var (status, reply) = stub.Answer(recorded);
            if (reply is null)
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                return;
            }

            context.Response.StatusCode = status;
            if (stub.ETag(recorded) is { } etag)
            {
                context.Response.Headers.ETag = etag;
            }

            if (status == StatusCodes.Status304NotModified)
            {
                return;
            }

            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(reply, context.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        stub = new StubBackend(app, address.TrimEnd('/') + "/");
        return stub;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <param name="IfNoneMatch">The request's If-None-Match header; empty when it had none.</param>
    public sealed record Recorded(string Method, string RawTarget, string ContentType, long? ContentLength, bool HasContentLength, string Body, string IfNoneMatch);
}
