using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tasks;
using Pavoro.Engine.UI;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>
/// The screen on which objects are added to a place or edited, and from which the place is saved. It shows the
/// buttons of its mode, keeps undo, redo, edit-select and delete usable only while the controller can act on them,
/// forwards every button to the controller, and uploads a new place once both the save press and the hosting of its
/// cloud anchor have happened, in either order.
/// </summary>
public sealed partial class UIPlacementScreen : Component
{
    public const float UploadCheckSeconds = 0.5f;

    /// <summary>Shows the name of the current template.</summary>
    public Label? objectName;

    /// <summary>The back button; its click is bound to <see cref="BackButton"/>.</summary>
    public Node? backButton;

    public Node? placeButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? undoButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? redoButton;

    /// <summary>The save button; its click is bound to <see cref="SaveButton"/>.</summary>
    public Node? uploadButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? movementToggleButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? deleteButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? editSelectButton;

    public Node? editDoneButton;

    public UISwitchMenu? uiSwitchMenu;

    /// <summary>The colour wheel's node.</summary>
    public Node? colorPalette;

    /// <summary>Set by the manager before it shows the screen.</summary>
    public Mode currentMode = Mode.Add;

    private ManipulateObjects? _arScript;
    private PrefabCollection? _objectList;
    private UIManager? _uiManager;
    private CloudAnchorManager? _cloudAnchorManager;
    private CloudAnchorManager? _listeningTo;
    private bool _movementToggled;
    private bool _savePressed;

    // A hosted cloud anchor of a new place that has not been uploaded yet, and the task that waits for the save press.
    private ICloudAnchor? _hostedAnchor;
    private TaskHandle? _uploadLater;

    /// <summary>Whether the controller may move the object under manipulation to a new spot.</summary>
    public bool MovementToggled => _movementToggled;

    /// <summary>The user asked to save a new place whose anchor has not been uploaded yet.</summary>
    public bool SavePressed => _savePressed;

    /// <summary>The hosted cloud anchor that the next save uploads, while it waits for one.</summary>
    public ICloudAnchor? HostedAnchor => _hostedAnchor;

    /// <summary>Whether the waiting task for a save press is running.</summary>
    public bool IsWaitingForSave => _uploadLater is { IsRunning: true };

    public ManipulateObjects? Controller => _arScript;

    public PrefabCollection? ObjectList => _objectList;

    /// <summary>Sets the name label and applies the mode.</summary>
    public void SetupPlacement()
    {
        ShowTemplateName();
        SetUIByMode();
    }

    /// <summary>The name label shows the controller's template, or nothing; the mode is not applied again.</summary>
    public void ShowTemplateName()
    {
        if (objectName is not null)
        {
            objectName.Text = _arScript?.GetPrefab()?.showName ?? string.Empty;
        }
    }

    /// <summary>Shows the buttons of <see cref="currentMode"/> and puts the controller in its mode.</summary>
    public void SetUIByMode()
    {
        Show(placeButton, false);
        Show(editDoneButton, false);
        Show(editSelectButton, false);
        Show(movementToggleButton, false);
        Show(deleteButton, false);
        Show(colorPalette, false);
        Show(undoButton, false);
        Show(redoButton, false);
        Show(uploadButton, false);
        switch (currentMode)
        {
            case Mode.Add:
                _arScript?.SetManipulationMode(ManipulateObjects.ManipulationMode.Add);
                _arScript?.DeselectEditableObject();
                Show(placeButton, true);
                Show(colorPalette, true);
                Show(undoButton, true);
                Show(redoButton, true);
                Show(uploadButton, true);
                Show(movementToggleButton, true);
                MovementToggle?.Toggle(true);
                _movementToggled = true;
                break;
            case Mode.EditSelecting:
                _arScript?.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
                Show(editSelectButton, true);
                Show(deleteButton, true);
                Show(undoButton, true);
                Show(redoButton, true);
                Show(uploadButton, true);
                _movementToggled = false;
                break;
            case Mode.EditEditing:
                Show(editDoneButton, true);
                _movementToggled = false;
                SetMovementToggleUI();
                Show(movementToggleButton, true);
                Show(colorPalette, true);
                MovementToggle?.Toggle(false);
                break;
            default:
                break;
        }

        _arScript?.SetAllowObjectMovement(_movementToggled);
        uiSwitchMenu?.SetModeUI();
    }

    /// <summary>Add becomes edit; edit, choosing or editing, becomes add.</summary>
    public void SwitchBasicMode()
    {
        currentMode = currentMode == Mode.Add ? Mode.EditSelecting : Mode.Add;
        SetUIByMode();
    }

    public void SwitchToMode(Mode mode)
    {
        currentMode = mode;
        SetUIByMode();
    }

    /// <summary>Takes the placed object aimed at for editing; nothing happens while none is aimed at.</summary>
    public void EditTargetedObject()
    {
        if (_arScript is not { IsTargetingObject: true } controller)
        {
            return;
        }

        controller.SelectEditableObject();
        currentMode = Mode.EditEditing;
        SetUIByMode();
    }

    /// <summary>Puts the edited object back, its change recorded, and goes back to choosing.</summary>
    public void FinishEditingTargetedObject()
    {
        _arScript?.DeselectEditableObject();
        currentMode = Mode.EditSelecting;
        SetUIByMode();
    }

    public void MovementToggleButton()
    {
        _movementToggled = !_movementToggled;
        SetMovementToggleUI();
        _arScript?.SetAllowObjectMovement(_movementToggled);
    }

    public void SetMovementToggleUI() => MovementToggle?.Toggle(_movementToggled);

    public void BackButton() => _uiManager?.SwitchTo(UIScreens.SELECTION);

    public void UndoButton() => _arScript?.TriggerUndo();

    public void RedoButton() => _arScript?.TriggerRedo();

    /// <summary>Places the object under manipulation; without a template the user picks one first.</summary>
    public void PlaceButton()
    {
        if (_arScript is { IsPrefabSelected: true } controller)
        {
            controller.TriggerPlace();
        }
        else
        {
            _uiManager?.SwitchTo(UIScreens.SELECTION);
        }
    }

    public void DeleteButton() => _arScript?.TriggerDelete();

    /// <summary>
    /// Saves: a place loaded from the backend is uploaded at once; a new place as soon as its cloud anchor is hosted,
    /// at once when that has happened already and no waiting task will see the press.
    /// </summary>
    public void SaveButton()
    {
        _cloudAnchorManager?.EnableQualityMarker();
        if (_arScript is { } controller && controller.EditingExisting())
        {
            controller.TriggerUpload();
            _uiManager?.SwitchTo(UIScreens.DISCOVER);
            return;
        }

        _savePressed = true;
        if (_hostedAnchor is { } hosted)
        {
            if (!IsWaitingForSave)
            {
                UploadNow(hosted);
            }

            return;
        }

        // A hosting that failed is offered again, so that the save can still go through.
        _arScript?.RetryAnchorHosting();
    }

    /// <summary>The usability of the buttons that need something to act on.</summary>
    public void RefreshUsability()
    {
        var targeting = _arScript is { IsTargetingObject: true };
        SetDisabled(editSelectButton, !targeting);
        SetDisabled(deleteButton, !targeting);
        SetDisabled(undoButton, _arScript is not { undoPossible: true });
        SetDisabled(redoButton, _arScript is not { redoPossible: true });
    }

    protected override void Awake()
    {
        _uiManager = Node.GetComponentInParent<UIManager>();
        _arScript = _uiManager?.arScript;
        _objectList = _uiManager?.objectList;
        _cloudAnchorManager = _uiManager?.cloudAnchorManager;
    }

    protected override void OnEnable() => SetupPlacement();

    /// <summary>The hosting success is heard for the life of the screen, also while it is hidden.</summary>
    protected override void Start()
    {
        if (IsAlive(_cloudAnchorManager))
        {
            _listeningTo = _cloudAnchorManager;
            _listeningTo!.onAnchorCreated.AddListener(OnAnchorCreated);
        }
    }

    /// <summary>Every frame while shown, after the controller has aimed.</summary>
    protected override void LateUpdate() => RefreshUsability();

    protected override void OnDestroy() => _listeningTo?.onAnchorCreated.RemoveListener(OnAnchorCreated);

    private UIButton? MovementToggle => movementToggleButton?.GetComponent<UIButton>();

    private void OnAnchorCreated(ICloudAnchor cloudAnchor)
    {
        // Kept until it is uploaded: a waiting task that ends when the screen is hidden must not strand it.
        _hostedAnchor = cloudAnchor;
        if (_savePressed)
        {
            UploadNow(cloudAnchor);
            return;
        }

        if (!IsWaitingForSave && Node.ActiveInHierarchy)
        {
            _uploadLater = StartTask(UploadLater());
        }
    }

    /// <summary>Checks every half second whether save was pressed, for the anchor hosted last; runs while the screen is shown.</summary>
    private IEnumerator<Wait?> UploadLater()
    {
        while (true)
        {
            if (_savePressed && _hostedAnchor is { } hosted)
            {
                UploadNow(hosted);
                yield break;
            }

            yield return Wait.Seconds(UploadCheckSeconds);
        }
    }

    private void UploadNow(ICloudAnchor cloudAnchor)
    {
        _savePressed = false;
        _hostedAnchor = null;
        _arScript?.Upload(cloudAnchor);
        _uiManager?.SwitchTo(UIScreens.DISCOVER);
    }

    private static void Show(Node? node, bool shown) => node?.SetActive(shown);

    private static void SetDisabled(Node? node, bool disabled)
    {
        if (node?.GetComponent<UIButton>() is { } button)
        {
            button.disabled = disabled;
        }
    }
}
