namespace Pavoro.Engine.Tweens;

/// <summary>The components of a position that a move drives; the others stay free for other tweens.</summary>
[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
