using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>Holds the text label of its own node, for components that write into it.</summary>
public sealed class OutputText : Component
{
    public Label? text;

    protected override void Start() => text = Node.GetComponent<Label>();
}
