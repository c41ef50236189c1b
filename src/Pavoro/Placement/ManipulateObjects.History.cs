using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.UI;

namespace Pavoro.Placement;

// The history: every recorded change can be undone and redone one at a time or all at once. Objects that are
// deleted or whose creation was undone are only hidden until they can no longer come back: a new change after undo
// destroys the un-created ones, clearing after an upload destroys the hidden ones.
public sealed partial class ManipulateObjects : IUnsavedEdits
{
    private readonly List<ObjectManipulation> _executedObjectManipulations = [];
    private readonly List<ObjectManipulation> _revertedObjectManipulations = [];
    private readonly BuildObjectLists _buildObjects = new();

    /// <summary>The recorded changes, oldest first; the last is the next to undo.</summary>
    public IReadOnlyList<ObjectManipulation> executedObjectManipulations => _executedObjectManipulations;

    /// <summary>The undone changes; the last is the most recently undone and the next to redo.</summary>
    public IReadOnlyList<ObjectManipulation> revertedObjectManipulations => _revertedObjectManipulations;

    /// <summary>Objects changed since the last upload that are shown, in the order they became shown.</summary>
    public IReadOnlyCollection<Node> activeBuildObjects => _buildObjects.Active;

    /// <summary>Objects changed since the last upload that are hidden (deleted or un-created); their nodes still exist.</summary>
    public IReadOnlyCollection<Node> inactiveBuildObjects => _buildObjects.Inactive;

    public bool undoPossible => _executedObjectManipulations.Count > 0;

    public bool redoPossible => _revertedObjectManipulations.Count > 0;

    public void TriggerUndo() => UndoObjectManipulation();

    public void TriggerRedo() => RedoObjectManipulation();

    public void TriggerUndoAll() => UndoAllObjectManipulations();

    public void TriggerRedoAll() => RedoAllObjectManipulations();

    /// <summary>Puts the last recorded change back; false when there is none.</summary>
    public bool UndoObjectManipulation() => Step(_executedObjectManipulations, _revertedObjectManipulations, doReverse: true);

    /// <summary>Applies the last undone change again; false when there is none.</summary>
    public bool RedoObjectManipulation() => Step(_revertedObjectManipulations, _executedObjectManipulations, doReverse: false);

    /// <summary>
    /// Records a new change and shows or hides its object by the change's end state. The undone changes can no longer
    /// be redone, so the objects whose creation they undid are destroyed.
    /// </summary>
    public void DocumentObjectManipulation(ObjectManipulation? m)
    {
        if (m is null)
        {
            return;
        }

        _executedObjectManipulations.Add(m);
        foreach (var r in _revertedObjectManipulations)
        {
            var node = r.buildObjectInfo.gameObject;
            if (_buildObjects.IsInactive(node))
            {
                _buildObjects.Remove(node);
                node.Destroy();
            }
        }

        _revertedObjectManipulations.Clear();
        ShowAsState(m.buildObjectInfo.gameObject, m.endInfo.isObjectActive);
    }

    /// <summary>
    /// Gives an entry's object its start state (<paramref name="doReverse"/>) or its end state: parent and local pose,
    /// the colour of the state's wheel hue, shown or hidden. An object whose node was destroyed is left alone.
    /// </summary>
    public void ExecuteObjectManipulation(ObjectManipulation m, bool doReverse)
    {
        ArgumentNullException.ThrowIfNull(m);
        var s = doReverse ? m.startInfo : m.endInfo;
        var info = m.buildObjectInfo;
        var node = info.gameObject;
        if (!node.Exists)
        {
            _buildObjects.Remove(node);
            return;
        }

        var t = info.transform;

        // Selecting may have put the object under the anchor in use: its old local values only hold under its old parent.
        if (s.parentRecorded && (s.parent is null || s.parent.Node.Exists) && !ReferenceEquals(t.Parent, s.parent))
        {
            t.SetParent(s.parent, worldPositionStays: false);
        }

        t.LocalPosition = s.localObjectPosition;
        t.LocalRotation = s.localObjectRotation;
        t.LocalScale = s.localObjectScale;
        ContactShadow.LevelUnder(node);
        if (ColorPaletteController.Instance is { Exists: true } wheel)
        {
            // The stored colour is not applied: the object takes the colour of the stored hue.
            wheel.SetCustomHue(s.colourWheelHueValue);
            info.UpdateMaterialsColor(wheel.SelectedColor);
        }

        ShowAsState(node, s.isObjectActive);
    }

    /// <summary>Forgets the history after an upload; the hidden objects are destroyed for good.</summary>
    public void ClearManipulationHistory()
    {
        foreach (var node in _buildObjects.Inactive)
        {
            node.Destroy();
        }

        _buildObjects.Clear();
        _revertedObjectManipulations.Clear();
        _executedObjectManipulations.Clear();
    }

    public bool IsEditing(Node node) => manipulatedObject is { } edited && ReferenceEquals(edited.gameObject, node);

    public bool IsChangedSinceSave(Node node) => _buildObjects.Contains(node);

    public bool HasUnsentSave(string cloudAnchorId) => Component.IsAlive(saveOutbox) && saveOutbox!.Find(cloudAnchorId) is not null;

    /// <summary>Its history entries stay and are skipped, as entries of destroyed objects are.</summary>
    public void Forget(Node node) => _buildObjects.Remove(node);

    /// <summary>Applies the last entry of <paramref name="from"/> and moves it to the end of <paramref name="to"/>.</summary>
    private bool Step(List<ObjectManipulation> from, List<ObjectManipulation> to, bool doReverse)
    {
        if (from.Count == 0)
        {
            return false;
        }

        var last = from.Count - 1;
        var m = from[last];
        ExecuteObjectManipulation(m, doReverse);
        to.Add(m);
        from.RemoveAt(last);
        return true;
    }

    private void UndoAllObjectManipulations()
    {
        while (UndoObjectManipulation())
        {
        }
    }

    private void RedoAllObjectManipulations()
    {
        while (RedoObjectManipulation())
        {
        }
    }

    private void ShowAsState(Node node, bool active)
    {
        if (!node.Exists)
        {
            _buildObjects.Remove(node);
            return;
        }

        node.SetActive(active);
        _buildObjects.MoveTo(node, active);
    }
}
