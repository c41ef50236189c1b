namespace Pavoro.Hosting;

/// <summary>Draws the phone screen as it stands and saves it as a PNG.</summary>
public interface IScreenCapture
{
    void SavePng(string path);
}
