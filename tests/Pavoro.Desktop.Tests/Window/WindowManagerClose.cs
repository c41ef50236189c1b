/*
 * Sends one X11 client message to a window through libX11. Send opens its own connection to the
 * named display, lays the event out by hand in unmanaged memory and closes the connection again,
 * so no state is kept between calls. The finally block releases buffer and connection whether or
 * not the send worked.
 */
using System.Runtime.InteropServices;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// Asks a window to close as a window manager does when its close button is clicked: a WM_DELETE_WINDOW message.
/// A virtual screen has no window manager of its own to do it.
/// </summary>
internal static class WindowManagerClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    /// <summary>
    /// An XEvent is padded to 24 longs, 24 × 8 = 192 bytes on 64-bit Linux.
    /// </summary>
    private const int EventSize = 192;

    public static void Send(string display, string windowId)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException($"The display {display} cannot be opened.");
        }

        var message = Marshal.AllocHGlobal(EventSize);
        try
        {
            // The id must be decimal text; a "0x" prefix makes the parse throw.
            var window = (long)ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            // AllocHGlobal does not clear its memory, so fields not set below would hold garbage.
            for (var i = 0; i < EventSize; i += 8)
            {
                Marshal.WriteInt64(message, i, 0);
            }

            // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data.
            Marshal.WriteInt32(message, 0, ClientMessage);
            Marshal.WriteInt64(message, 24, connection);
            Marshal.WriteInt64(message, 32, window);
            Marshal.WriteInt64(message, 40, (long)XInternAtom(connection, "WM_PROTOCOLS", false));
            // Format 32 makes the data an array of longs, so the atom at offset 56 is its first
            // item.
            Marshal.WriteInt32(message, 48, 32);
            Marshal.WriteInt64(message, 56, (long)XInternAtom(connection, "WM_DELETE_WINDOW", false));
            if (XSendEvent(connection, (nuint)window, false, 0, message) == 0)
            {
                throw new InvalidOperationException("The close message could not be sent.");
            }

            // XSendEvent only queues the request; the flush pushes it to the server.
            XFlush(connection);
        }
        finally
        {
            Marshal.FreeHGlobal(message);
            XCloseDisplay(connection);
        }
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, nint message);

    [DllImport(X11)]
    private static extern int XFlush(nint display);
}
