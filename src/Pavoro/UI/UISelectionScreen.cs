using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>The list of object templates: one entry per template of the catalogue, built once at creation.</summary>
public sealed class UISelectionScreen : Component
{
    public const string CreatingButtonText = "Creating button: ";
    public const string NoTemplateText = "Kein Objekt zu ID gefunden.";

    /// <summary>Copied from the manager at creation.</summary>
    [RunTime]
    public ManipulateObjects? arScript;

    /// <summary>Copied from the manager at creation.</summary>
    [RunTime]
    public PrefabCollection? objectList;

    /// <summary>The content node of the scroll list, under which the entries are made.</summary>
    public Node? contentContainer;

    /// <summary>Template of one entry; it carries a <see cref="UISelectionItem"/>.</summary>
    public Node? itemPrefab;

    private UIManager? _uiManager;

    /// <summary>An entry for each template, in the catalogue's order: its icon and its name.</summary>
    public void SetupSelection()
    {
        if (objectList is null || contentContainer is null || itemPrefab is null)
        {
            return;
        }

        foreach (var template in objectList.value)
        {
            Log.Log(CreatingButtonText + template.showName, this);
            var entry = Scene!.Instantiate(itemPrefab, contentContainer.Transform);
            entry.GetComponent<UISelectionItem>()?.SetupItem(template.showName, template.image, template.uniqueId);
        }
    }

    /// <summary>Chooses the first template with this id: the placement screen opens in add mode with it.</summary>
    public void SetItem(string id)
    {
        if (objectList?.Find(id) is not { } template)
        {
            Log.Log(NoTemplateText, this);
            return;
        }

        // Entering add mode drops the object under manipulation, so the template is handed over afterwards.
        _uiManager?.SwitchTo(UIScreens.PLACEMENT_ADD);
        arScript?.ChangePrefab(template);
        _uiManager?.PlacementScreen?.ShowTemplateName();
    }

    protected override void Awake()
    {
        _uiManager = Node.GetComponentInParent<UIManager>();
        arScript = _uiManager?.arScript;
        objectList = _uiManager?.objectList;
        SetupSelection();
    }
}
