using Pavoro.Server.Storage;

namespace Pavoro.Server.Api;

/// <summary>
/// The near reply: 304 without a body when the request's If-None-Match names its tag, otherwise the places streamed to
/// the client in chunks as they are read. A failure before the first chunk still becomes a clean error answer.
/// </summary>
public sealed class NearResult(NearReply reply) : IResult
{
    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        var etag = reply.Selection.ETag;
        response.Headers.ETag = etag;
        if (reply.KnownToClient || EntityTags.NoneMatchHolds(httpContext.Request.Headers.IfNoneMatch, etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = reply.Selection.Bytes;
        var body = ReplyChunks.To(response.BodyWriter);
        await reply.WriteAsync(body, httpContext.RequestAborted);
        // Bytes advanced but never flushed were seen to wait for the connection's end rather than the request's.
        await body.FlushAsync(httpContext.RequestAborted);
    }
}
