using System.Net.Http.Headers;
using System.Text;
using Pavoro.Contracts;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;

namespace Pavoro.Tests.Support;

/// <summary>The real backend server in the test process, on a free loopback port over a fresh SQLite file.</summary>
public sealed class InProcessBackend : IAsyncDisposable
{
    private readonly RunningServer _server;
    private readonly string _folder;
    private readonly HttpClient _client;

    private InProcessBackend(RunningServer server, string folder)
    {
        _server = server;
        _folder = folder;
        _client = new HttpClient { BaseAddress = server.AnchorsUrl };
    }

    /// <summary>Base URL of the anchor API, ending in "/", as the app's client takes it.</summary>
    public string AnchorsUrl => _server.AnchorsUrl.ToString();

    public static async Task<InProcessBackend> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-backend-").FullName;
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", Store = "sqlite" };
        settings.Sqlite.Path = Path.Combine(folder, "anchors.db");
        try
        {
            return new InProcessBackend(await PavoroServer.StartAsync(settings), folder);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Stores a new place as the app would post it, and returns the stored record.</summary>
    public async Task<Anchor> PostPlaceAsync(AnchorPost post)
    {
        using var content = new StringContent(BackendJson.Write(post), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _client.PostAsync(string.Empty, content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"The backend refused the place: {(int)response.StatusCode} {body}");
        return BackendJson.ReadAnchor(body);
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
