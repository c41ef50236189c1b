using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Tests.Support;

/// <summary>A server started in the test process on a free loopback port, over a fresh store of the given kind.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly RunningServer _server;
    private readonly string? _folder;

    private ServerUnderTest(RunningServer server, string? folder)
    {
        _server = server;
        _folder = folder;
        Client = new HttpClient { BaseAddress = server.AnchorsUrl };
    }

    public HttpClient Client { get; }

    public Uri Root => _server.Url;

    public static async Task<ServerUnderTest> StartAsync(StoreKind kind, PostgresFixture postgres, Action<ServerSettings>? adjust = null, TimeProvider? time = null)
    {
        var (settings, folder) = await StoreUnderTest.FreshSettingsAsync(kind, postgres);
        adjust?.Invoke(settings);
        try
        {
            return new ServerUnderTest(await PavoroServer.StartAsync(settings, time ?? TimeProvider.System), folder);
        }
        catch when (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public async Task<HttpResponseMessage> PostAsync(string path, string json, string mediaType = "application/json")
    {
        var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue(mediaType);
        // A large body waits for the server's go-ahead, so that one refused at once is never sent into a closed connection.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.ExpectContinue = json.Length > 64 * 1024;
        return await Client.SendAsync(request);
    }

    public Task<Anchor> PostPlaceAsync(AnchorPost post) => PostPlaceAsync(JsonSerializer.Serialize(post, BackendJsonContext.Default.AnchorPost));

    public async Task<Anchor> PostPlaceAsync(string json) => await ReadAnchorAsync(await PostAsync(string.Empty, json));

    public async Task<Anchor> ChangeAsync(string operation, string cloudAnchor, string json) =>
        await ReadAnchorAsync(await PostAsync($"{operation}/{cloudAnchor}", json));

    /// <summary>GET near with the URL the app writes: latitude first, 14 decimals.</summary>
    public async Task<Anchor[]> NearAsync(double latitude, double longitude)
    {
        var response = await Client.GetAsync(NearPath(latitude, longitude));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("[", text, StringComparison.Ordinal);
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.AnchorArray)!;
    }

    /// <summary>GET near with an If-None-Match header as given (none when null).</summary>
    public async Task<HttpResponseMessage> NearResponseAsync(double latitude, double longitude, string? ifNoneMatch = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, NearPath(latitude, longitude));
        if (ifNoneMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }

        return await Client.SendAsync(request);
    }

    public static string NearPath(double latitude, double longitude) =>
        string.Create(CultureInfo.InvariantCulture, $"{latitude:0.00000000000000}/{longitude:0.00000000000000}");

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _server.DisposeAsync();
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static async Task<Anchor> ReadAnchorAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"Expected 200, got {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.Anchor)!;
    }
}
