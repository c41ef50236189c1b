using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>One entry of the selection list: a template's icon and name; tapping it chooses the template.</summary>
public sealed class UISelectionItem : Component
{
    /// <summary>Entries are named after their template, so that scripts can tap them.</summary>
    public const string NodePrefix = "item-";

    /// <summary>Its click is bound to <see cref="SelectItem"/>.</summary>
    public Button? button;

    public Label? name;

    public Image? image;

    /// <summary>The unique id of the template the entry stands for.</summary>
    public string uniqueId = string.Empty;

    public void SetupItem(string name, Sprite? image, string id)
    {
        if (this.name is not null)
        {
            this.name.Text = name;
        }

        if (this.image is not null)
        {
            this.image.Sprite = image;
        }

        uniqueId = id;
        Node.Name = NodePrefix + name;
    }

    public void SelectItem() => Node.GetComponentInParent<UISelectionScreen>()?.SetItem(uniqueId);
}
