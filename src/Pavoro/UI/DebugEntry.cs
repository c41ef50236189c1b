using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>One row of the diagnostics overlay: a key label and a value label.</summary>
public sealed class DebugEntry : Component
{
    public Label? tmpKey;

    public Label? tmpValue;

    public string Key
    {
        set => SetText(tmpKey, value);
    }

    public string Value
    {
        set => SetText(tmpValue, value);
    }

    private static void SetText(Label? label, string value)
    {
        if (label is not null)
        {
            label.Text = value ?? string.Empty;
        }
    }
}
