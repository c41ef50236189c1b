using System.Net;
using System.Net.Sockets;
using System.Text;
using Pavoro.Desktop.Hosting;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>Whether the app takes what listens on the backend's port for the Pavoro backend.</summary>
public sealed class BackendHealthTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-health").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_pavoro_backend_is_found()
    {
        await using var server = await PavoroServer.StartAsync(new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Sqlite = new SqliteSettings { Path = Path.Combine(_dir, "anchors.db") },
        });

        Assert.Equal(BackendAnswer.Pavoro, BackendHealth.Check(new Uri(server.Url, "/health"), Timeout));
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 15\r\nConnection: close\r\n\r\n{\"status\":\"ok\"}")]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<html></html>")]
    [InlineData("")] // takes the connection and closes it without a word
    public async Task Another_program_on_the_port_is_not_taken_for_it(string reply)
    {
        Assert.Equal(BackendAnswer.Other, await AnswerTo(reply));
    }

    [Fact]
    public async Task A_pavoro_backend_whose_store_cannot_be_reached_is_still_found()
    {
        const string body = "{\"status\":\"unavailable\",\"service\":\"pavoro-backend\",\"detail\":\"the database cannot be reached\"}";
        var reply = $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";

        Assert.Equal(BackendAnswer.Pavoro, await AnswerTo(reply));
    }

    private static async Task<BackendAnswer> AnswerTo(string reply)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answering = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            using var stream = client.GetStream();
            var request = new byte[4096];
            _ = stream.Read(request);
            stream.Write(Encoding.ASCII.GetBytes(reply));
        });

        var answer = BackendHealth.Check(new Uri($"http://127.0.0.1:{port}/health"), Timeout);
        await answering.WaitAsync(Timeout);
        return answer;
    }

    [Fact]
    public void A_port_where_nothing_listens_has_no_backend()
    {
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        Assert.Equal(BackendAnswer.Nothing, BackendHealth.Check(new Uri($"http://127.0.0.1:{port}/health"), Timeout));
    }
}
