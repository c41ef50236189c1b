using System.Globalization;
using Pavoro.Desktop.Rendering;
using Pavoro.Hosting;
using Raylib_cs;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// F12: the whole window as an opaque PNG in Pavoro/ under the user's pictures folder (XDG_PICTURES_DIR on Linux) when
/// there is one, else in the phone's data folder; the path is logged and shown on screen for a while. Files are named
/// from the computer's own date and time: the phone's calendar starts on the same day every run.
/// </summary>
internal sealed class WindowScreenshots(AppSession session, TimeProvider computerClock)
{
    /// <summary>Seconds of app time the saved path stays on screen.</summary>
    public const double NoticeSeconds = 2;

    private string? _notice;
    private double _noticeUntil;

    /// <summary>Where the pictures go: the pictures folder's Pavoro/ when the pictures folder exists, else the data folder.</summary>
    public static string Folder(string? pictures, string dataPath) =>
        !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? Path.Combine(pictures, "Pavoro") : dataPath;

    /// <summary>A file in <paramref name="folder"/> named from the computer's local time now, numbered past any file already there.</summary>
    public static string NextPath(string folder, TimeProvider computerClock)
    {
        var stem = string.Create(CultureInfo.InvariantCulture, $"Pavoro-{computerClock.GetLocalNow():yyyyMMdd-HHmmss-fff}");
        var path = Path.Combine(folder, stem + ".png");
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{i}.png"));
        }

        return path;
    }

    /// <summary>Saves what the window shows now; call after drawing and before the frame is ended.</summary>
    public void Save()
    {
        var folder = Folder(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), session.DataPath);
        var path = NextPath(folder, computerClock);

        // What was drawn so far is still batched; it must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(folder);
            if (!OpaquePng.Export(ref image, path))
            {
                throw new IOException("the PNG could not be written");
            }

            session.Log.Log($"Window screenshot saved to {path}");
            Show($"Saved {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Log.LogError($"Window screenshot could not be written to {path}: {e.Message}");
            Show($"Not saved: {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The saved path at the window's foot while it is shown.</summary>
    public void DrawNotice(Font font, int windowWidth, int windowHeight)
    {
        if (_notice is null || session.Clock.Seconds >= _noticeUntil)
        {
            _notice = null;
            return;
        }

        const float Size = 14;
        var lines = TextPainter.Wrap(font, _notice.Replace("/", "/ ", StringComparison.Ordinal), Size, windowWidth - 16)
            .Select(l => l.Replace("/ ", "/", StringComparison.Ordinal))
            .ToList();
        var height = (lines.Count * 17) + 8;
        Raylib.DrawRectangle(0, windowHeight - height, windowWidth, height, new Color(0, 0, 0, 200));
        for (var i = 0; i < lines.Count; i++)
        {
            TextPainter.Draw(font, lines[i], new Vector2(8, windowHeight - height + 4 + (i * 17)), Size, Color.White);
        }
    }

    /// <summary>Shows a text at the window's foot for <see cref="NoticeSeconds"/>.</summary>
    public void Show(string text)
    {
        _notice = text;
        _noticeUntil = session.Clock.Seconds + NoticeSeconds;
    }
}
