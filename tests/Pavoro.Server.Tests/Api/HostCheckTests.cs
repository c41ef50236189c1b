using System.Net;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

/// <summary>A request for a host the server does not serve is refused before it can read or change anything.</summary>
[Collection(ServerCollection.Name)]
public sealed class HostCheckTests(PostgresFixture postgres)
{
    // "{port}" stands for the server's own port.
    [Theory]
    [InlineData("", "localhost:{port}", true)]
    [InlineData("", "LocalHost:{port}", true)]
    [InlineData("", "127.0.0.1:{port}", true)]
    [InlineData("", "[::1]:{port}", true)]
    [InlineData("", "evil.example:{port}", false)]
    [InlineData("", "localhost.evil.example:{port}", false)]
    [InlineData("", "127.0.0.2:{port}", false)]
    [InlineData("", "localhost:1", false)]
    [InlineData("", "localhost", false)]
    [InlineData("pavoro.example;*.pavoro.example", "pavoro.example", true)]
    [InlineData("pavoro.example;*.pavoro.example", "eu.pavoro.example:8443", true)]
    [InlineData("pavoro.example;*.pavoro.example", "localhost:{port}", true)]
    [InlineData("pavoro.example;*.pavoro.example", "pavoro.example.evil.example", false)]
    [InlineData("*", "anything.example:80", true)]
    public async Task Only_loopback_hosts_on_the_port_and_those_allowed_are_served(string allowedHosts, string host, bool served)
    {
        await using var server = await ServerUnderTest.StartAsync(StoreKind.Sqlite, postgres, s => s.AllowedHosts = allowedHosts);
        host = host.Replace("{port}", server.Root.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        using var post = new HttpRequestMessage(HttpMethod.Post, string.Empty) { Content = Json(PlaceApiTests.Json(Places.Post("ua-host", 3f, 4f))) };
        post.Headers.Host = host;
        var posted = await server.Client.SendAsync(post);
        using var near = new HttpRequestMessage(HttpMethod.Get, ServerUnderTest.NearPath(3, 4));
        near.Headers.Host = host;
        var found = await server.Client.SendAsync(near);

        if (served)
        {
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (posted.StatusCode, found.StatusCode));
            Assert.Single(await server.NearAsync(3, 4));
        }
        else
        {
            await Problem.AssertAsync(posted, HttpStatusCode.BadRequest, "Host");
            await Problem.AssertAsync(found, HttpStatusCode.BadRequest, "Host");
            Assert.Empty(await server.NearAsync(3, 4));
        }
    }

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");
}
