using System.Text.Json;

namespace Pavoro.Desktop.Tests.Window;

public sealed class ScreensWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-screens").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_screen_and_mode_is_drawn_in_the_window_with_its_labels_on_the_phone_screen()
    {
        var prefix = Path.Combine(_dir, "screen-");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawScreens, prefix, Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output} {error}");

        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var shot in ScreensProbeScene.Shots)
        {
            var picture = Pictures.Load($"{prefix}{shot}.png");
            Assert.Equal((540, 1170), (picture.Width, picture.Height));
            var labels = JsonSerializer.Deserialize<LabelBox[]>(File.ReadAllText($"{prefix}{shot}.png.labels.json"))!;
            Assert.NotEmpty(labels);
            foreach (var label in labels)
            {
                texts.Add(label.Text);
                Assert.True(label.X >= 0 && label.Y >= 0 && label.X + label.Width <= 540 && label.Y + label.Height <= 1170, $"{shot}: '{label.Text}' leaves the screen");

                // White glyphs on their plates or bars: a word leaves a good number of near-white pixels in its box.
                var bright = 0;
                for (var y = (int)label.Y; y < (int)(label.Y + label.Height); y++)
                {
                    for (var x = (int)label.X; x < (int)(label.X + label.Width); x++)
                    {
                        var c = Pictures.Pixel(picture, x, picture.Height - 1 - y);
                        bright += c.R > 0.85f && c.G > 0.85f && c.B > 0.85f ? 1 : 0;
                    }
                }

                Assert.True(bright >= 4 * label.Text.Length, $"{shot}: '{label.Text}' shows {bright} bright pixels");
            }
        }

        string[] expected = ["Add object", "Share", "Edit", "Choose an object", "Cube", "Snowman", "Undo", "Redo", "Move", "Save", "Delete", "Select"];
        Assert.All(expected, t => Assert.Contains(t, texts));
    }
}
