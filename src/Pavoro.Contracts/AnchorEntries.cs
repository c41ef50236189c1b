namespace Pavoro.Contracts;

/// <summary>A list reply, once wrapped as an object.</summary>
public sealed class AnchorEntries
{
    public Anchor[] anchors = [];
}
