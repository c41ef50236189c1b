using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Pavoro.Tests.Support;

/// <summary>A real HTTP server on a free loopback port that records every request and answers as a test says.</summary>
public sealed class StubBackend : IAsyncDisposable
{
    private LoopbackServer _server = null!;

    private StubBackend()
    {
    }

    /// <summary>Root of the server, ending in "/".</summary>
    public string BaseUrl => _server.BaseUrl;

    public string AnchorsUrl => _server.AnchorsUrl;

    public ConcurrentQueue<Recorded> Requests { get; } = new();

    /// <summary>Status and body of every answer; a null body never answers (the request hangs until cancelled).</summary>
    public Func<Recorded, (int Status, string? Body)> Answer { get; set; } = _ => (200, "[]");

    /// <summary>The ETag header of every answer, or null for none.</summary>
    public Func<Recorded, string?> ETag { get; set; } = _ => null;

    public static async Task<StubBackend> StartAsync()
    {
        var stub = new StubBackend();
        stub._server = await LoopbackServer.StartAsync(stub.AnswerAsync);
        return stub;
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task AnswerAsync(HttpContext context)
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
        Requests.Enqueue(recorded);
        var (status, reply) = Answer(recorded);
        if (reply is null)
        {
            await LoopbackServer.HoldAsync(context);
            return;
        }

        context.Response.StatusCode = status;
        if (ETag(recorded) is { } etag)
        {
            context.Response.Headers.ETag = etag;
        }

        if (status == StatusCodes.Status304NotModified)
        {
            return;
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(reply, context.RequestAborted);
    }

    /// <param name="IfNoneMatch">The request's If-None-Match header; empty when it had none.</param>
    public sealed record Recorded(string Method, string RawTarget, string ContentType, long? ContentLength, bool HasContentLength, string Body, string IfNoneMatch);
}
