using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// Checks for a display before the window library starts, which crashes the process when it finds none. On Linux
/// the library draws through X11, so the X server named by DISPLAY must take a connection. The check only connects
/// to the server's socket: opening a display with Xlib here as well made the library's own open fail now and then.
/// </summary>
internal static partial class DisplayProbe
{
    private const int X11TcpPort = 6000;
    private const int AddressFamilyUnix = 1;
    private const int SocketStream = 1;
    private const int SocketCloseOnExec = 0x80000;
    private const int UnixPathLength = 108;
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Connects to the display's X server and keeps the connection until disposed; null, with why in
    /// <paramref name="problem"/>, when there is no display (no check off Linux). Held while the window opens: an X
    /// server whose last client leaves resets itself, and a window opened during that reset waits for it.
    /// </summary>
    public static IDisposable? Connect(out string? problem)
    {
        problem = null;
        return OperatingSystem.IsLinux() ? Connect(Environment.GetEnvironmentVariable("DISPLAY"), out problem) : null;
    }

    /// <summary>As <see cref="Connect(out string?)"/>, for the display named <paramref name="display"/>.</summary>
    internal static IDisposable? Connect(string? display, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(display))
        {
            problem = "DISPLAY is not set";
            return null;
        }

        var (accepted, connection) = Open(display);
        if (accepted == false)
        {
            problem = $"the display '{display}' cannot be opened";
        }

        return connection;
    }

    /// <summary>Whether the X server of <paramref name="display"/> ("[host]:number[.screen]") takes a connection, with it; null when the form is not known.</summary>
    private static (bool? Accepted, IDisposable? Connection) Open(string display)
    {
        var colon = display.LastIndexOf(':');
        var host = colon < 0 ? null : display[..colon];
        if (host is null || host.StartsWith('/') || !int.TryParse(display[(colon + 1)..].Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return (null, null);
        }

        if (host is "" or "unix")
        {
            // The socket file, or the same name in the abstract namespace, which X servers on Linux also listen on.
            var path = string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}");
            var connection = UnixConnection.Open(path) ?? UnixConnection.Open("\0" + path);
            return (connection is not null, connection);
        }

        var tcp = new TcpClient();
        try
        {
            if (tcp.ConnectAsync(host, X11TcpPort + number).Wait(TcpTimeout) && tcp.Connected)
            {
                return (true, tcp);
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
        }

        tcp.Dispose();
        return (false, null);
    }

    /// <summary>
    /// A connected local socket made with the C library's calls: the managed socket classes cost a start some
    /// milliseconds of setting up, on the thread that then opens the window.
    /// </summary>
    private sealed partial class UnixConnection : IDisposable
    {
        private int _descriptor;

        private UnixConnection(int descriptor) => _descriptor = descriptor;

        public static unsafe UnixConnection? Open(string path)
        {
            var name = Encoding.UTF8.GetBytes(path);
            if (name.Length >= UnixPathLength)
            {
                return null;
            }

            // struct sockaddr_un: the family, then the path; an abstract name (leading NUL) is as long as it is.
            var address = stackalloc byte[sizeof(ushort) + UnixPathLength];
            new Span<byte>(address, sizeof(ushort) + UnixPathLength).Clear();
            *(ushort*)address = AddressFamilyUnix;
            name.CopyTo(new Span<byte>(address + sizeof(ushort), UnixPathLength));
            var length = (uint)(sizeof(ushort) + name.Length + (name[0] == 0 ? 0 : 1));
            var descriptor = Socket(AddressFamilyUnix, SocketStream | SocketCloseOnExec, 0);
            if (descriptor < 0)
            {
                return null;
            }

            if (Connect(descriptor, address, length) != 0)
            {
                _ = Close(descriptor);
                return null;
            }

            return new UnixConnection(descriptor);
        }

        public void Dispose()
        {
            if (_descriptor >= 0)
            {
                _ = Close(_descriptor);
                _descriptor = -1;
            }
        }

        [LibraryImport("libc", EntryPoint = "socket")]
        private static partial int Socket(int domain, int type, int protocol);

        [LibraryImport("libc", EntryPoint = "connect")]
        private static unsafe partial int Connect(int descriptor, byte* address, uint length);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int descriptor);
    }
}
