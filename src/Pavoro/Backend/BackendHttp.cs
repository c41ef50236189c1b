using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Pavoro.Backend;

/// <summary>The process-wide HTTP client of the backend requests; it never throws, it describes.</summary>
public static class BackendHttp
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json");

    // Timeouts are measured on the engine clock by the caller, so the client itself never gives up.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 64 * 1024 * 1024,
    };

    public static HttpRequestMessage Get(Uri uri) => new(HttpMethod.Get, uri);

    /// <summary>A conditional GET: the server may answer 304 when its reply would carry this entity tag again.</summary>
    public static HttpRequestMessage Get(Uri uri, string? ifNoneMatch)
    {
        var request = Get(uri);
        if (ifNoneMatch is not null && EntityTagHeaderValue.TryParse(ifNoneMatch, out var tag))
        {
            request.Headers.IfNoneMatch.Add(tag);
        }

        return request;
    }

    /// <summary>A JSON POST; with <paramref name="declareLength"/> off the body goes chunked, without a Content-Length.</summary>
    public static HttpRequestMessage PostJson(Uri uri, string json, bool declareLength)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = JsonType;
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        if (!declareLength)
        {
            request.Headers.TransferEncodingChunked = true;
        }

        return request;
    }

    /// <summary>
    /// Sends the request, reads the whole reply and turns it into a record with <paramref name="read"/>, all off the
    /// main thread, so that a large reply costs the frame loop nothing; disposes the request.
    /// </summary>
    public static async Task<HttpOutcome> SendAsync(HttpRequestMessage request, Func<byte[], object> read, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            using (request)
            using (var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false))
            {
                var code = (int)response.StatusCode;
                if (response.StatusCode == System.Net.HttpStatusCode.NotModified)
                {
                    return HttpOutcome.NotModified();
                }

                if (code >= 400)
                {
                    return HttpOutcome.HttpError(code, string.Create(
                        CultureInfo.InvariantCulture,
                        $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}"));
                }

                var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
                try
                {
                    return HttpOutcome.Success(body, read(body), response.Headers.ETag?.ToString());
                }
                catch (JsonException e)
                {
                    return HttpOutcome.Unreadable(body, "The reply could not be read: " + e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return HttpOutcome.Error("The request was cancelled.");
        }
        catch (Exception e)
        {
            return HttpOutcome.Error(Describe(e));
        }
    }

    private static string Describe(Exception e)
    {
        // The innermost message usually names the real cause (refused connection, reset, ...).
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += " (" + inner.Message + ")";
            }
        }

        return text;
    }
}
