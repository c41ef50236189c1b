using Pavoro.Engine;
using Pavoro.Engine.Tasks;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>The network indicator: a spinning processing image, a done image and an error image.</summary>
public sealed class UiNetworkStatus : Component
{
    /// <summary>Holds the three images; shown while there is something to show.</summary>
    public Node? indicator;

    public Image? progressIndicator;

    public Image? doneIndicator;

    public Image? errorIndicator;

    /// <summary>The pending hide task; every show operation cancels it.</summary>
    [RunTime]
    public TaskHandle? hideRoutine;

    // When the shown image is due to hide, on the engine clock; kept so that a hide the node's deactivation stopped
    // (a screenshot hides every control for a frame) is taken up again when it comes back.
    [RunTime]
    private double? _hideAt;

    /// <summary>Shows the processing image until the next done or error.</summary>
    public void ShowProcessing() => Show(processing: true, done: false, error: false, hideAfter: null);

    /// <summary>Shows the done image for 2 seconds.</summary>
    public void ShowDone() => Show(processing: false, done: true, error: false, hideAfter: 2f);

    /// <summary>Shows the error image for 3 seconds.</summary>
    public void ShowError() => Show(processing: false, done: false, error: true, hideAfter: 3f);

    public IEnumerator<Wait?> HideIndicator(float time)
    {
        yield return Wait.Seconds(time);
        _hideAt = null;
        SetEnabled(progressIndicator, false);
        SetEnabled(doneIndicator, false);
        indicator?.SetActive(false);
    }

    protected override void Awake() => hideRoutine = StartTask(HideIndicator(0f));

    protected override void OnEnable()
    {
        if (_hideAt is { } due && Scene is not null && Node.ActiveInHierarchy)
        {
            StopTask(hideRoutine);
            hideRoutine = StartTask(HideIndicator((float)Math.Max(0.0, due - Scene.Time.Time)));
        }
    }

    protected override void Update()
    {
        if (progressIndicator is null)
        {
            return;
        }

        // One full turn per second, counter-clockwise on screen.
        var t = progressIndicator.Transform;
        var angle = 2f * MathF.PI * Scene!.Time.DeltaTime;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }

    private void Show(bool processing, bool done, bool error, float? hideAfter)
    {
        // An indicator gone with its scene part shows nothing more, whoever still reports to it.
        if (!Exists)
        {
            return;
        }

        StopTask(hideRoutine);
        hideRoutine = null;
        _hideAt = null;
        SetEnabled(progressIndicator, processing);
        SetEnabled(doneIndicator, done);
        SetEnabled(errorIndicator, error);
        indicator?.SetActive(true);
        if (hideAfter is { } seconds && Scene is not null)
        {
            _hideAt = Scene.Time.Time + seconds;
            if (Node.ActiveInHierarchy)
            {
                hideRoutine = StartTask(HideIndicator(seconds));
            }
        }
    }

    private static void SetEnabled(Image? image, bool enabled)
    {
        if (image is not null)
        {
            image.Enabled = enabled;
        }
    }
}
