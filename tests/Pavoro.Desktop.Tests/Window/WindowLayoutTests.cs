using Pavoro.Desktop.Hosting;
using Raylib_cs;

namespace Pavoro.Desktop.Tests.Window;

public sealed class WindowLayoutTests
{
    private const int PhoneWidth = 540;
    private const int PhoneHeight = 1170;
    private const int Band = 55;
    private const int StatusWidth = 380;

    [Theory]
    [InlineData(0, 0, 1366, 768)]
    [InlineData(0, 0, 1920, 1080)]
    [InlineData(0, 0, 1280, 1024)]
    [InlineData(0, 0, 1024, 600)]
    [InlineData(1920, 0, 3840, 2160)] // a second monitor right of the first
    public void The_window_fits_its_monitor_centred_with_the_status_line_whole(int mx, int my, int mw, int mh)
    {
        var layout = WindowLayout.Fit(new Rectangle(mx, my, mw, mh), PhoneWidth, PhoneHeight, Band, StatusWidth);

        Assert.True(layout.Height <= mh * WindowLayout.UsableHeight && layout.Width <= mw * WindowLayout.UsableWidth, $"{layout} on {mw} × {mh}");
        Assert.InRange(layout.X - mx - ((mw - layout.Width) / 2), -1, 1);
        Assert.InRange(layout.Y - my - ((mh - layout.Height) / 2), -1, 1);
        Assert.True(layout.Width >= StatusWidth, $"the status line needs {StatusWidth} px, the window is {layout.Width}");
        // Below the band the phone is as large as the height allows, and never larger than itself.
        var phone = WindowLayout.PhoneIn(layout.Width, layout.Height, Band, PhoneWidth, PhoneHeight);
        Assert.Equal(Math.Min(1f, (layout.Height - Band) / (float)PhoneHeight), phone.Scale, 2);
        Assert.Equal(Math.Min(PhoneHeight, (int)(mh * WindowLayout.UsableHeight) - Band), layout.Height - Band, 1f);
    }

    [Theory]
    [InlineData(1200, 700)] // made wide: bars left and right
    [InlineData(300, 1400)] // made tall: bars above and below the phone
    [InlineData(200, 100)] // smaller than the band and more
    public void A_resized_window_keeps_the_phone_whole_below_the_status_band(int width, int height)
    {
        var phone = WindowLayout.PhoneIn(width, height, Band, PhoneWidth, PhoneHeight);

        Assert.True(phone.Y >= Band - 0.01f, $"the phone starts at {phone.Y}, inside the band");
        Assert.True(phone.X >= -0.01f && phone.X + phone.Width <= width + 0.01f, $"{phone}");
        Assert.True(height < Band || phone.Y + phone.Height <= height + 0.01f, $"{phone}");
        Assert.Equal(PhoneWidth / (float)PhoneHeight, phone.Width / phone.Height, 3);
        // Centred in the part below the band.
        Assert.Equal(width - phone.Width, 2 * phone.X, 1f);
    }
}
