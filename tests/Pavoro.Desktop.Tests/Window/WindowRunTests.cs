using System.Text.Json;
using StbImageSharp;

namespace Pavoro.Desktop.Tests.Window;

public sealed class WindowRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-window").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_scripted_screenshot_shows_the_phone_screen_with_the_reticle_at_the_centre()
    {
        var shot = Path.Combine(_dir, "phone.png");
        var script = Write("script.txt", $"wait 0.2\nscreenshot {shot}\nquit\n");

        var (code, output, error) = AppProcess.Run(_dir, "--unpaced", "--script", script);

        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 1170), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 50, "the picture is nearly one flat colour");
        // The reticle is white at the centre and sits on a ring around it.
        var (r, g, b) = Pixel(image, 270, 585);
        Assert.True(r > 240 && g > 240 && b > 240, $"centre pixel is {r},{g},{b}");
        var (ring, _, _) = Pixel(image, 270 + 20, 585);
        Assert.True(ring > 240, "no reticle ring around the centre");
    }

    [Fact]
    public void A_scripted_screenshot_is_fully_opaque()
    {
        // The reticle's shadow ring and the text are drawn translucent over the camera view.
        var shot = Path.Combine(_dir, "opaque.png");
        var script = Write("opaque.txt", $"turn 0 -30 0\nwait 0.5\nscreenshot {shot}\nquit\n");

        var (code, output, error) = AppProcess.Run(_dir, "--unpaced", "--script", script);

        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var translucent = 0;
        for (var i = 3; i < image.Data.Length; i += 4)
        {
            translucent += image.Data[i] == 255 ? 0 : 1;
        }

        Assert.True(translucent == 0, $"{translucent} of {image.Width * image.Height} pixels are not opaque");
    }

    [Fact]
    public void A_scripted_walk_and_turn_move_the_dumped_device_pose()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var script = Write("walk.txt", $"walk 4 0 1\nturn 90 0 0.5\nwalk 2 0 0.5\nturn 0 -20 0.2\ndump {dump}\nquit\n");

        var (code, output, error) = AppProcess.Run(_dir, "--unpaced", "--start", "1,2,0", "--script", script);

        Assert.True(code == 0, $"exit {code}: {output} {error}");
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var device = json.RootElement.GetProperty("device");
        var position = device.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(3, position[0], 2);
        Assert.Equal(6, position[2], 2);
        Assert.Equal(90, device.GetProperty("yaw").GetDouble(), 1);
        Assert.Equal(-20, device.GetProperty("tilt").GetDouble(), 1);
        Assert.Equal(20, device.GetProperty("pitch").GetDouble(), 1);
    }

    [Theory]
    [InlineData("Unknown option '--teleport'", "--teleport")]
    [InlineData("--frames: 'many' is not a whole number above 0", "--frames", "many")]
    [InlineData("--record records what is done in the window; it cannot be used with --headless", "--headless", "--record", "r.txt")]
    [InlineData("--record: '' is empty", "--record", "")]
    public void A_bad_option_exits_non_zero_with_a_message(string message, params string[] args)
    {
        var (code, _, error) = AppProcess.Run(_dir, args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_script_line_is_reported_and_nothing_runs()
    {
        var dump = Path.Combine(_dir, "never.json");
        var script = Write("bad.txt", $"dump {dump}\nwalk north\n");
        var (code, _, error) = AppProcess.Run(_dir, "--unpaced", "--script", script);
        Assert.NotEqual(0, code);
        Assert.Contains("line 2", error, StringComparison.Ordinal);
        Assert.False(File.Exists(dump));
    }

    [Fact]
    public void With_the_default_backend_missing_the_app_starts_its_own()
    {
        var (code, output, error) = AppProcess.Run(_dir, ["--headless", "--frames", "3"], embeddedBackend: true);

        Assert.True(code == 0, $"exit {code}: {output} {error}");
        // Another server already on the default port is used instead; then there is nothing to check here.
        if (!output.Contains("Backend found at", StringComparison.Ordinal))
        {
            Assert.Matches(@"Backend started in the app at http://[^ ]+:3000/api/anchors/", output);
            Assert.True(File.Exists(Path.Combine(_dir, "backend", "pavoro-anchors.db")));
        }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 7)
        {
            seen.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        return seen.Count;
    }
}
