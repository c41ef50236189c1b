using Raylib_cs;

namespace Pavoro.Desktop.Input;

/// <summary>
/// The keys pressed since the last frame, from the window library's queue of presses: a tap pressed and released
/// between two frames still counts (for one frame), which the library's up/down state alone would miss.
/// </summary>
internal sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> _pressed = [];

    /// <summary>Takes this frame's presses; once per frame, after the window's events were polled.</summary>
    public void Read()
    {
        _pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>Down now, or tapped since the last frame.</summary>
    public bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || _pressed.Contains(key);
}
