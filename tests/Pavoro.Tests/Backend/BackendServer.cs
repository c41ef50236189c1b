using System.Net.Sockets;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;

namespace Pavoro.Tests.Backend;

/// <summary>
/// The real backend in the test process, on a loopback port that stays its own: it can be stopped and started again
/// there over the same SQLite file, as a backend that goes down and comes back.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly int _port;
    private readonly HttpClient _client = new();
    private RunningServer? _server;

    private BackendServer(string folder, int port)
    {
        _folder = folder;
        _port = port;
    }

    /// <summary>Base URL of the anchor API, ending in "/"; it stays the same while the server is down.</summary>
    public string AnchorsUrl => $"http://127.0.0.1:{_port}/api/anchors/";

    /// <summary>Root of the server, ending in "/".</summary>
    public string Root => $"http://127.0.0.1:{_port}/";

    public bool IsRunning => _server is not null;

    public static async Task<BackendServer> StartAsync()
    {
        var backend = new BackendServer(Directory.CreateTempSubdirectory("pavoro-saves-").FullName, FreePort());
        await backend.StartAgainAsync();
        return backend;
    }

    public async Task StopAsync()
    {
        if (_server is { } server)
        {
            _server = null;
            await server.DisposeAsync();
        }
    }

    public async Task StartAgainAsync()
    {
        if (_server is not null)
        {
            return;
        }

        var settings = new ServerSettings { Urls = $"http://127.0.0.1:{_port}", Store = "sqlite" };
        settings.Sqlite.Path = Path.Combine(_folder, "anchors.db");
        _server = await PavoroServer.StartAsync(settings);
    }

    /// <summary>The stored places near a point, as the app asks for them.</summary>
    public async Task<Anchor[]> NearAsync(float latitude, float longitude)
    {
        var text = await _client.GetStringAsync(AnchorsUrl + PavoroAPI.FormatDegrees(latitude) + "/" + PavoroAPI.FormatDegrees(longitude));
        return BackendJson.ReadListReply(text).anchors;
    }

    /// <summary>Stores a place as another phone would.</summary>
    public async Task<Anchor> PostPlaceAsync(AnchorPost post) => BackendJson.ReadAnchor(await SendAsync(string.Empty, BackendJson.Write(post)));

    /// <summary>Deletes stored objects of a place as another phone would.</summary>
    public async Task DeleteAsync(string cloudAnchorId, params string[] ids) =>
        await SendAsync("delete/" + cloudAnchorId, BackendJson.Write(new SceneObjectEntries { objects = [.. ids.Select(id => new SceneObject { _id = id })] }));

    /// <summary>Every place stored near the plaza's origin.</summary>
    public Task<Anchor[]> PlacesAsync() => NearAsync(47.376887f, 8.541694f);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _client.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<string> SendAsync(string path, string json)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = await _client.PostAsync(AnchorsUrl + path, content);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"The backend refused {path}: {(int)response.StatusCode} {text}");
        return text;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
