namespace Pavoro.Server.Storage;

/// <summary>Fields an update left out, which keep the stored object's values.</summary>
[Flags]
public enum KeptFields
{
    None = 0,
    Color = 1,
    Author = 2,
}
