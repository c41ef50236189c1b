using System.Buffers;
using Microsoft.IO;

namespace Pavoro.Server.Api;

/// <summary>
/// A JSON answer written into pooled memory first and sent whole once the store is done, so that a store failure halfway
/// can still become a clean error answer.
/// </summary>
public sealed class JsonReply : IResult, IDisposable
{
    private static readonly RecyclableMemoryStreamManager Memory = new(new RecyclableMemoryStreamManager.Options
    {
        BlockSize = 64 * 1024,
        LargeBufferMultiple = 1024 * 1024,
        MaximumSmallPoolFreeBytes = 64L * 1024 * 1024,
        MaximumLargePoolFreeBytes = 64L * 1024 * 1024,
    });

    private readonly RecyclableMemoryStream _body = Memory.GetStream();

    private JsonReply()
    {
    }

    public IBufferWriter<byte> Writer => _body;

    /// <summary>A reply whose memory goes back to the pool when the request ends, whether or not it was sent.</summary>
    public static JsonReply For(HttpContext context)
    {
        var reply = new JsonReply();
        context.Response.RegisterForDispose(reply);
        return reply;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = _body.Length;
        foreach (var segment in _body.GetReadOnlySequence())
        {
            await response.Body.WriteAsync(segment, httpContext.RequestAborted);
        }
    }

    public void Dispose() => _body.Dispose();
}
