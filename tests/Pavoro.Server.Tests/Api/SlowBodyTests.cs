/*
 * Starts the server as a process of its own with a body timeout of 1.5 seconds and lets 20 clients
 * stall at the same time. Each client promises 200 bytes over a raw socket, sends fewer and waits
 * for the answer. The output is measured before and after, so only lines written since the start
 * count against the clients.
 */
using System.Net.Sockets;
using System.Text;
using Pavoro.Server.Tests.Crash;

namespace Pavoro.Server.Tests.Api;

/// <summary>A client that sends part of a body and stalls gets 408, and the log gets no stack trace for it.</summary>
public sealed class SlowBodyTests
{
    private const int Clients = 20;

    [Fact]
    public async Task Stalled_bodies_get_408_and_at_most_one_short_line_each()
    {
        await using var server = await ServerProcess.StartAsync("--Limits:BodyTimeoutSeconds=1.5");
        // Lines from the start of the server are left out of the count.
        var linesBefore = Lines(server.Output).Length;

        var statuses = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => StallAsync(server.Root, $"ua-stall-{i}")));

        Assert.All(statuses, status => Assert.StartsWith("HTTP/1.1 408", status, StringComparison.Ordinal));
        var added = Lines(server.Output)[linesBefore..];
        Assert.True(added.Length <= Clients, $"{added.Length} lines for {Clients} stalled clients:\n{string.Join('\n', added)}");
        // Lines of a .NET stack trace begin with "at " after their indent, so this rejects them
        // along with long messages.
        Assert.All(added, line => Assert.True(line.Length < 200 && !line.TrimStart().StartsWith("at ", StringComparison.Ordinal), line));
        // The unfinished bodies must not have left a place behind.
        Assert.Empty(await server.NearAsync(1, 2));
    }

    // Headers and the first part of a body that never ends; the status line of the answer.
    private static async Task<string> StallAsync(Uri root, string cloudAnchor)
    {
        // A raw socket is used because the test has to hold back the rest of the body while it
        // reads the answer.
        using var client = new TcpClient();
        await client.ConnectAsync(root.Host, root.Port);
        var stream = client.GetStream();
        // With ua-stall-0 this is 45 bytes, so the server still waits for 155 of the promised 200.
        var part = $$"""{"cloudanchor":"{{cloudAnchor}}","coordinates":[1,""";
        var head = $"POST /api/anchors/ HTTP/1.1\r\nHost: {root.Authority}\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + part));
        // Ends the test with a cancellation if the server never answers.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var answer = new byte[512];
        // One read is enough as only the status line is wanted. If the connection closes without
        // an answer, read is 0 and the empty result fails the 408 check.
        var read = await stream.ReadAsync(answer, bound.Token);
        return Encoding.ASCII.GetString(answer, 0, read).Split("\r\n")[0];
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
