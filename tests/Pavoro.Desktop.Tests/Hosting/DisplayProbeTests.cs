using System.Globalization;
using System.Net.Sockets;
using Pavoro.Desktop.Hosting;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>
/// The display check before the window opens, against a stand-in X server listening on the abstract socket name
/// that X servers on Linux use beside the socket file (a display number no real server here takes).
/// </summary>
public sealed class DisplayProbeTests : IDisposable
{
    private readonly int _number = 47000 + Random.Shared.Next(10000);
    private readonly Socket _server = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);

    public DisplayProbeTests()
    {
        _server.Bind(new UnixDomainSocketEndPoint(string.Create(CultureInfo.InvariantCulture, $"\0/tmp/.X11-unix/X{_number}")));
        _server.Listen();
    }

    private string Display => string.Create(CultureInfo.InvariantCulture, $":{_number}");

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_connection_is_held_until_disposed_so_the_server_keeps_a_client_while_the_window_opens()
    {
        var held = DisplayProbe.Connect(Display + ".0", out var problem);
        Assert.Null(problem);
        Assert.NotNull(held);
        using var client = _server.Accept();
        // Nothing to read and no end of the stream while held.
        Assert.False(client.Poll(200_000, SelectMode.SelectRead), "the probe closed its connection at once");

        held.Dispose();

        Assert.True(client.Poll(5_000_000, SelectMode.SelectRead), "the probe's connection was not closed");
        Assert.Equal(0, client.Receive(new byte[1]));
    }

    [Fact]
    public void A_display_that_no_server_answers_is_named_in_the_problem()
    {
        // Out of the range the stand-in servers take. Closing one would prove nothing here: a process that another test
        // starts meanwhile holds a copy of the listening socket until it has started its program.
        var display = string.Create(CultureInfo.InvariantCulture, $":{46000 + Random.Shared.Next(1000)}");

        Assert.Null(DisplayProbe.Connect(display, out var problem));
        Assert.Equal($"the display '{display}' cannot be opened", problem);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    // Forms the check does not know are left to the window library.
    [InlineData("/private/launch:0", null)]
    [InlineData("not-a-display", null)]
    public void A_missing_or_unknown_display_is_said_or_left_to_the_library(string? display, string? expected)
    {
        using var held = DisplayProbe.Connect(display, out var problem);

        Assert.Null(held);
        Assert.Equal(expected, problem);
    }
}
