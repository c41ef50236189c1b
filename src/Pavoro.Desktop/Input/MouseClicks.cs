namespace Pavoro.Desktop.Input;

/// <summary>
/// The left button as the phone's finger sees it: the window library's state per frame, plus any click it missed
/// because it was pressed and released between two frames. Such a click is down for one frame and up in the next,
/// so the event system sees both, as it does for a tap that lasts longer.
/// </summary>
internal sealed class MouseClicks
{
    private bool _rawDown;
    private bool _libraryTookPress;
    private bool _tapDown;
    private int _missed;

    /// <summary>Went down this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>
    /// Takes this frame's state: <paramref name="libraryPressed"/> and <paramref name="libraryDown"/> from the window
    /// library, <paramref name="raw"/> the presses (true) and releases since the last frame, each one, and
    /// <paramref name="onWindow"/> whether they were meant for the window (it has the focus and the pointer).
    /// </summary>
    public void Update(bool libraryPressed, bool libraryDown, IReadOnlyList<bool> raw, bool onWindow)
    {
        foreach (var press in raw)
        {
            if (press)
            {
                _rawDown = true;
                _libraryTookPress = false;
            }
            else if (_rawDown)
            {
                _rawDown = false;
                // The library saw nothing of this click if it never reported the button down since the press.
                if (!_libraryTookPress && !libraryPressed && !libraryDown && onWindow)
                {
                    _missed++;
                }
            }
        }

        // The two sources can be a frame apart: a press the library reports at any time during the click is its own.
        _libraryTookPress |= libraryPressed || libraryDown;
        var ended = _tapDown;
        _tapDown = false;
        // A missed click needs a frame up before it, so clicks missed in a row go down one after another.
        if (!ended && !libraryDown && _missed > 0)
        {
            _missed--;
            _tapDown = true;
        }

        Pressed = libraryPressed || _tapDown;
        Down = libraryDown || _tapDown;
    }
}
