using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.UI;

namespace Pavoro.Placement;

// The object under manipulation across the two modes: the add-mode preview made from the selected template, and the
// placed object taken for editing and put back when done.
public sealed partial class ManipulateObjects
{
    // How a placed object stood when it became the object under manipulation, so that it can be put back untouched.
    private PutBackState? _putBack;

    /// <summary>Selects a template: the preview is made anew from it, with the template's own rotation and scale.</summary>
    public void ChangePrefab(PavoroPrefab? newPrefab)
    {
        addObjectPrefab = newPrefab;
        addModeLastObjectState = null;
        if (newPrefab is { prefab: null })
        {
            Log.LogError($"The template {newPrefab} has no node to make objects from.", this);
        }

        CreateManipulatedObjectFromPrefab();
    }

    /// <summary>Leaves the current mode (the preview is dropped, an edited object put back and its change recorded), then enters <paramref name="newMode"/>.</summary>
    public void SetManipulationMode(ManipulationMode newMode)
    {
        switch (manipulationMode)
        {
            case ManipulationMode.Edit:
                DeselectEditableObject();
                break;
            case ManipulationMode.Add:
                ClearManipulatedObject();
                break;
            default:
                LogUnimplementedMode();
                break;
        }

        switch (newMode)
        {
            case ManipulationMode.Add:
                allowObjectMovement = true;
                break;
            case ManipulationMode.Edit:
                allowObjectMovement = false;
                break;
            default:
                LogUnimplementedMode();
                break;
        }

        manipulationMode = newMode;
    }

    /// <summary>
    /// Ends the manipulation (back button, back key): the add-mode preview is dropped, a placed object under
    /// manipulation is put back as it was, and no template stays selected.
    /// </summary>
    public void EndManipulation()
    {
        ClearManipulatedObject();
        editModeInitialObjectState = null;
        addObjectPrefab = null;
    }

    /// <summary>Takes the placed object aimed at as the object under manipulation; in edit mode the wheel shows its colour and its state is noted.</summary>
    public void SelectEditableObject()
    {
        if (!_hitObject.isActive || !_hitObject.isRegularObject || _hitObject.collider is not { } collider)
        {
            return;
        }

        var n = collider.Node;
        switch (manipulationMode)
        {
            case ManipulationMode.Edit:
                if (ColorPaletteController.Instance is { Exists: true } wheel && n.GetComponent<Renderer>() is { } renderer)
                {
                    wheel.SetCustomHue(wheel.GetWheelHueFromColour(renderer.Material.GetColor(Material.ColorProperty)));
                }

                editModeInitialObjectState = ManipulationObjectStateInfo.Capture(n.Transform, isObjectActive: true);
                break;
            case ManipulationMode.Add:
                break;
            default:
                LogUnimplementedMode();
                break;
        }

        ClearManipulatedObject();
        MakeManipulatedObject(n, isAlreadyPositioned: true, isPreview: false);
    }

    /// <summary>Puts the edited object back and records its change; an object that lost its spot returns to where it was selected, unrecorded.</summary>
    public void DeselectEditableObject()
    {
        switch (manipulationMode)
        {
            case ManipulationMode.Add:
                ClearManipulatedObject();
                return;
            case ManipulationMode.Edit:
                break;
            default:
                LogUnimplementedMode();
                return;
        }

        if (manipulatedObject is { } target)
        {
            var document = true;
            if (!wasManipulatedObjectPositioned && editModeInitialObjectState is { } initial)
            {
                target.ToggleShowObject(true);
                ApplyPose(target.transform, initial);
                wasManipulatedObjectPositioned = true;
                document = false;
            }

            PlaceManipulatedObject(document, setActive: true);
        }

        editModeInitialObjectState = null;
    }

    /// <summary>Makes a preview from the selected template and takes it as the object under manipulation.</summary>
    private void CreateManipulatedObjectFromPrefab()
    {
        if (addObjectPrefab is not { prefab: { } template } prefab)
        {
            return;
        }

        ClearManipulatedObject();
        var node = Scene!.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        MarkWithPrefab(node, prefab.uniqueId);
        MakeManipulatedObject(node, isAlreadyPositioned: false, isPreview: true);
    }

    // Apart, so that the closure is made only when a preview is: capturing the template in the caller would allocate
    // one on every frame of add mode.
    private static void MarkWithPrefab(Node node, string prefabId) => node.AddComponent<PavoroObject>(o => o.prefabId = prefabId);

    private void MakeManipulatedObject(Node? node, bool isAlreadyPositioned, bool isPreview)
    {
        if (!Node.IsAlive(node))
        {
            return;
        }

        _putBack = isPreview ? null : new PutBackState(node!);
        var target = new ManipulationObjectInfo(node!);
        manipulatedObject = target;
        target.ToggleCollision(false);
        if (objectManipulationMaterial is not null)
        {
            target.SetMaterials(objectManipulationMaterial);
        }
        else if (isPreview && ColorPaletteController.Instance is { Exists: true } wheel)
        {
            // A new preview starts in the colour the wheel shows, as it does when it wears the manipulation material.
            target.UpdateMaterialsColor(wheel.SelectedColor);
        }

        if (AnchorInUse is { } anchor)
        {
            target.transform.SetParent(anchor, worldPositionStays: true);
        }

        wasManipulatedObjectPositioned = isAlreadyPositioned;
        if (!isAlreadyPositioned)
        {
            AdjustManipulatedObjectPosition();
        }

        switch (manipulationMode)
        {
            case ManipulationMode.Edit:
                allowObjectMovement = false;
                break;
            case ManipulationMode.Add:
                if (addModeLastObjectState is { } last)
                {
                    target.transform.LocalRotation = last.localObjectRotation;
                    target.transform.LocalScale = last.localObjectScale;
                    allowObjectMovement = true;
                }

                break;
            default:
                LogUnimplementedMode();
                break;
        }
    }

    /// <summary>Lets go of the object under manipulation: a preview is destroyed, a placed object put back as it stood when it was taken.</summary>
    private void ClearManipulatedObject()
    {
        if (manipulatedObject is not { } target)
        {
            return;
        }

        target.RemoveColourListeners();
        manipulatedObject = null;
        var putBack = _putBack;
        _putBack = null;
        if (putBack is null)
        {
            target.gameObject.Destroy();
            return;
        }

        putBack.Restore(target);
    }

    /// <summary>Gives a node the parent and local pose of a state, the parent only when the state recorded a live one.</summary>
    private static void ApplyPose(Transform node, ManipulationObjectStateInfo state)
    {
        if (state.parentRecorded && (state.parent is null || state.parent.Node.Exists) && !ReferenceEquals(node.Parent, state.parent))
        {
            node.SetParent(state.parent, worldPositionStays: false);
        }

        node.LocalPosition = state.localObjectPosition;
        node.LocalRotation = state.localObjectRotation;
        node.LocalScale = state.localObjectScale;
        ContactShadow.LevelUnder(node.Node);
    }
}
