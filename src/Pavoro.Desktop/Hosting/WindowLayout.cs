using Pavoro.Desktop.Rendering;
using Raylib_cs;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The window on its monitor: the status band on top, the phone below it as large as the monitor allows, the window
/// at least as wide as the status line and centred on the monitor.
/// </summary>
internal readonly record struct WindowLayout(int X, int Y, int Width, int Height)
{
    /// <summary>Share of the monitor's height the window may take, leaving room for a title bar and a panel.</summary>
    public const float UsableHeight = 0.88f;

    /// <summary>Share of the monitor's width the window may take.</summary>
    public const float UsableWidth = 0.95f;

    /// <param name="monitor">The monitor's position and size in screen pixels.</param>
    /// <param name="statusWidth">Width the status line needs to be read whole.</param>
    public static WindowLayout Fit(Rectangle monitor, int phoneWidth, int phoneHeight, int bandHeight, int statusWidth)
    {
        var maxWidth = (int)(monitor.Width * UsableWidth);
        var maxHeight = (int)(monitor.Height * UsableHeight);
        // The phone at full size when it fits, else scaled down to fit the height or the width.
        var scale = MathF.Min(1f, MathF.Min((float)(maxHeight - bandHeight) / phoneHeight, (float)maxWidth / phoneWidth));
        var height = bandHeight + (int)MathF.Round(phoneHeight * scale);
        var width = Math.Min(maxWidth, Math.Max((int)MathF.Round(phoneWidth * scale), statusWidth));
        var x = (int)monitor.X + (((int)monitor.Width - width) / 2);
        var y = (int)monitor.Y + (((int)monitor.Height - height) / 2);
        return new WindowLayout(x, y, width, height);
    }

    /// <summary>The phone letterboxed in the part of a window of this size below the status band.</summary>
    public static PhoneFrame PhoneIn(int windowWidth, int windowHeight, int bandHeight, int phoneWidth, int phoneHeight)
    {
        var frame = PhoneFrame.Fit(windowWidth, Math.Max(windowHeight - bandHeight, 1), phoneWidth, phoneHeight);
        return frame with { Y = frame.Y + bandHeight };
    }
}
