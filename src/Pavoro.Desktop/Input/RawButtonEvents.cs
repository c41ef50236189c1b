using System.Runtime.InteropServices;

namespace Pavoro.Desktop.Input;

/// <summary>
/// Left-button presses and releases as the X server reports them, each one, on a connection of our own: the window
/// library keeps only the button's state at each frame, so a click pressed and released between two frames leaves
/// no trace there. Raw events (X input extension 2) come for the whole screen, whatever window is under the pointer;
/// the caller decides whether the window was the one clicked. Without an X server or the extension, it reads nothing.
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // XGenericEventCookie and XIRawEvent field offsets on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private nint _display;
    private readonly int _opcode;

    private RawButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens on the display in DISPLAY; null, with the reason, when that cannot be done.</summary>
    public static RawButtonEvents? Open(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            reason = "not an X11 desktop";
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                reason = "the X display cannot be opened";
                return null;
            }

            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                reason = "the X server has no input extension";
                return null;
            }

            // From 2.1 on, raw events come also while the button's press holds the pointer grabbed for the window.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0))
            {
                XCloseDisplay(display);
                reason = "the X server's input extension is older than version 2.1";
                return null;
            }

            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var selection = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new RawButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Appends every left-button event since the last call, oldest first: true for a press, false for a release.</summary>
    public void Read(List<bool> events)
    {
        if (_display == 0)
        {
            return;
        }

        // An XEvent is 24 longs.
        var buffer = stackalloc long[24];
        var cookie = (byte*)buffer;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            if (*(int*)cookie != GenericEvent || *(int*)(cookie + CookieExtension) != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            var type = *(int*)(cookie + CookieEventType);
            var data = *(byte**)(cookie + CookieData);
            if (data is not null && *(int*)(data + RawDetail) == LeftButton && type is RawButtonPress or RawButtonRelease)
            {
                events.Add(type == RawButtonPress);
            }

            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, long* eventBuffer);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, byte* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, byte* cookie);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
