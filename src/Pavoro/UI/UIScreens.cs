namespace Pavoro.UI;

/// <summary>The logical screens of the screen manager.</summary>
public enum UIScreens
{
    NONE = 0,
    SELECTION = 1,
    PLACEMENT_ADD = 2,
    PLACEMENT_EDIT = 3,
    DISCOVER = 4,
}
