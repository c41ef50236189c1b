using System.Text.Json;
using Pavoro.Engine.UI;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>Saves the phone screen and, beside it as PATH.labels.json, the text and pixel box (y down) of every label drawn.</summary>
internal sealed class LabelledCapture(IScreenCapture screen, AppSession session) : IScreenCapture
{
    public void SavePng(string path)
    {
        screen.SavePng(path);
        var height = session.Scene.Input.ScreenHeight;
        var labels = new List<LabelBox>();
        var graphics = new List<Graphic>();
        foreach (var canvas in session.Scene.EventSystem.Canvases)
        {
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            foreach (var label in graphics.OfType<Label>().Where(l => l.Text.Length > 0))
            {
                var r = label.ScreenRect;
                labels.Add(new LabelBox(label.Text, r.X, height - r.YMax, r.Width, r.Height));
            }
        }

        File.WriteAllText(path + ".labels.json", JsonSerializer.Serialize(labels));
    }
}

internal sealed record LabelBox(string Text, float X, float Y, float Width, float Height);
