using Pavoro.Desktop.Rendering;
using Pavoro.Hosting;
using Pavoro.Placement;
using Raylib_cs;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// Asks before the window closes over objects that were placed or changed and not saved, which closing would throw
/// away: "Keep editing" or "Close anyway", drawn over the phone screen and clicked with the mouse. Only the window's
/// own close asks; Ctrl+C and SIGTERM end the run as they always do.
/// </summary>
internal sealed class CloseConfirmation
{
    public const string Question = "Objects you placed or changed are not saved.";
    public const string Detail = "Closing the window throws them away.";
    public const string KeepEditing = "Keep editing";
    public const string CloseAnyway = "Close anyway";

    private static readonly Color Dim = new(0, 0, 0, 150);
    private static readonly Color Card = new(250, 250, 252, 255);
    private static readonly Color Ink = new(28, 27, 31, 255);
    private static readonly Color Accent = new(103, 80, 164, 255);
    private static readonly Color Quiet = new(232, 222, 248, 255);

    /// <summary>The question is on screen; the phone takes no input meanwhile.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The user chose to close anyway.</summary>
    public bool Confirmed { get; private set; }

    /// <summary>Whether a close the window was asked for may happen now; otherwise the question is shown.</summary>
    public bool MayClose(AppSession session)
    {
        if (Confirmed)
        {
            return true;
        }

        if (IsOpen || !HasUnsavedObjects(session))
        {
            return !IsOpen;
        }

        IsOpen = true;
        session.Log.Log("The window was asked to close with objects that are not saved; it asks first.");
        return false;
    }

    /// <summary>Placed or changed objects the history still holds: a save clears it.</summary>
    public static bool HasUnsavedObjects(AppSession session) =>
        session.Scene.FindFirst<ManipulateObjects>(includeInactive: true) is { undoPossible: true };

    /// <summary>The two buttons in window pixels: keep editing, then close anyway.</summary>
    public static (Rectangle Keep, Rectangle Close) Buttons(PhoneFrame frame)
    {
        var card = CardIn(frame);
        return (Scaled(frame, card.X + 24, card.Y + 170, card.Width - 48, 50), Scaled(frame, card.X + 24, card.Y + 228, card.Width - 48, 50));
    }

    /// <summary>Answers a click at <paramref name="window"/> (window pixels); a click beside the buttons changes nothing.</summary>
    public void Click(AppSession session, Vector2 window, PhoneFrame frame)
    {
        if (!IsOpen)
        {
            return;
        }

        var (keep, close) = Buttons(frame);
        if (Raylib.CheckCollisionPointRec(window, keep))
        {
            IsOpen = false;
            session.Log.Log("Kept editing; the window stays open.");
        }
        else if (Raylib.CheckCollisionPointRec(window, close))
        {
            IsOpen = false;
            Confirmed = true;
            session.Log.Log("The window closes with objects that are not saved.");
        }
    }

    public void Draw(Font font, int windowWidth, int windowHeight, PhoneFrame frame)
    {
        if (!IsOpen)
        {
            return;
        }

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);
        var c = CardIn(frame);
        var card = Scaled(frame, c.X, c.Y, c.Width, c.Height);
        Raylib.DrawRectangleRounded(card, 0.12f, 12, Card);
        var s = frame.Scale;
        TextPainter.DrawInBox(font, Question, new Rectangle(card.X + (28 * s), card.Y + (28 * s), card.Width - (56 * s), 80 * s), 26 * s, Ink, new Vector2(0.5f, 0.5f));
        TextPainter.DrawInBox(font, Detail, new Rectangle(card.X + (28 * s), card.Y + (108 * s), card.Width - (56 * s), 48 * s), 20 * s, Ink, new Vector2(0.5f, 0.5f));
        var (keep, close) = Buttons(frame);
        Raylib.DrawRectangleRounded(keep, 0.5f, 12, Accent);
        TextPainter.DrawInBox(font, KeepEditing, keep, 22 * s, Color.White, new Vector2(0.5f, 0.5f), wrap: false);
        Raylib.DrawRectangleRounded(close, 0.5f, 12, Quiet);
        TextPainter.DrawInBox(font, CloseAnyway, close, 22 * s, Accent, new Vector2(0.5f, 0.5f), wrap: false);
    }

    /// <summary>The card in phone pixels, centred on the phone screen.</summary>
    private static Rectangle CardIn(PhoneFrame frame) => new(36, (frame.PhoneHeight / 2f) - 150, frame.PhoneWidth - 72, 300);

    private static Rectangle Scaled(PhoneFrame frame, float x, float y, float width, float height) =>
        new(frame.X + (x * frame.Scale), frame.Y + (y * frame.Scale), width * frame.Scale, height * frame.Scale);
}
