using System.Globalization;
using System.Net.Sockets;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// Checks for a display before the window library starts, which crashes the process when it finds none. On Linux
/// the library draws through X11, so the X server named by DISPLAY must take a connection. The check only connects
/// to the server's socket: opening a display with Xlib here as well made the library's own open fail now and then.
/// </summary>
internal static class DisplayProbe
{
    private const int X11TcpPort = 6000;
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when a window can be opened, as far as can be told; else why not, for a message.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        return Accepts(display) == false ? $"the display '{display}' cannot be opened" : null;
    }

    /// <summary>Whether the X server of <paramref name="display"/> ("[host]:number[.screen]") takes a connection; null when the form is not known.</summary>
    internal static bool? Accepts(string display)
    {
        var colon = display.LastIndexOf(':');
        var host = colon < 0 ? null : display[..colon];
        if (host is null || host.StartsWith('/') || !int.TryParse(display[(colon + 1)..].Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        if (host is "" or "unix")
        {
            // The socket file, or the same name in the abstract namespace, which X servers on Linux also listen on.
            var path = string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}");
            return ConnectsTo(new UnixDomainSocketEndPoint(path)) || ConnectsTo(new UnixDomainSocketEndPoint("\0" + path));
        }

        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, X11TcpPort + number).Wait(TcpTimeout) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool ConnectsTo(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
