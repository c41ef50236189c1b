using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>
/// The start screen, where the user looks around at saved places: add an object, share a screenshot, and edit the
/// place whose object the camera aims at, with an edit button that slides in while it does.
/// </summary>
public sealed class UIDiscoverScreen : Component
{
    public const float SlideSeconds = 0.4f;

    public Node? addObjectButton;

    /// <summary>Carries a <see cref="UIButton"/> and an opacity group.</summary>
    public Node? editButton;

    /// <summary>Carries a <see cref="UIButton"/>.</summary>
    public Node? shareButton;

    public bool editVisible;

    private UIManager? _uiManager;

    /// <summary>The camera's forward ray hits a placed object.</summary>
    public bool AnchorResolved => _uiManager?.arScript is { } controller && controller.IsTargetingObject;

    public void AddObjectButton() => _uiManager?.SwitchTo(UIScreens.SELECTION);

    public void EditButton() => _uiManager?.SwitchTo(UIScreens.PLACEMENT_EDIT);

    /// <summary>Shares a screenshot of the AR view, taken by the main camera's handler at the screen's size.</summary>
    public void ShareButton()
    {
        var scene = Scene!;
        if (Camera.FindMain(scene)?.Node.GetComponent<ScreenshotHandler>() is not { } handler)
        {
            Log.LogWarning("No screenshot: the main camera has no screenshot handler.", this);
            return;
        }

        handler.TakeScreenshotAndShareStatic(scene.Input.ScreenWidth, scene.Input.ScreenHeight);
    }

    public void ShowEditButton() => Slide(shown: true);

    public void HideEditButton() => Slide(shown: false);

    protected override void Awake() => _uiManager = Node.GetComponentInParent<UIManager>();

    /// <summary>Every frame while shown, after the controller has aimed: the edit button follows the aim.</summary>
    protected override void LateUpdate()
    {
        var resolved = AnchorResolved;
        if (resolved && !editVisible)
        {
            ShowEditButton();
        }
        else if (!resolved && editVisible)
        {
            HideEditButton();
        }
    }

    private void Slide(bool shown)
    {
        editVisible = shown;
        var tweens = Scene!.Tweens;
        var share = shareButton?.GetComponent<UIButton>();
        var edit = editButton?.GetComponent<UIButton>();
        if (shareButton is not null && share is not null)
        {
            tweens.MoveY(shareButton.Transform, shown ? share.endValue : share.startValue, SlideSeconds).SetEase(Ease.InOutCirc);
        }

        if (editButton is not null && edit is not null)
        {
            tweens.MoveY(editButton.Transform, shown ? edit.endValue : edit.startValue, SlideSeconds).SetEase(Ease.InOutCirc);
        }

        if (editButton?.GetComponent<CanvasGroup>() is { } group)
        {
            tweens.Fade(group, shown ? 1f : 0f, SlideSeconds).SetEase(Ease.InOutCirc);
        }

        edit?.ToggleDeactivate();
    }
}
