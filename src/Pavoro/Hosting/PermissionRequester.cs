using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tasks;

namespace Pavoro.Hosting;

/// <summary>
/// The start-up step: asks for the camera, fine location and storage permissions in one request and opens the main
/// scene once every one is granted. The first refusal shows "Permission Error." and quits the app.
/// </summary>
public sealed class PermissionRequester : Component
{
    public const string ErrorMessage = "Permission Error.";

    /// <summary>Exit code of a run that ended because a permission was refused.</summary>
    public const int RefusedExitCode = 4;

    /// <summary>What the app asks for at start, in this order.</summary>
    public static readonly IReadOnlyList<string> AppPermissions =
    [
        "android.permission.CAMERA",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.WRITE_EXTERNAL_STORAGE",
    ];

    public string[] permissions = [.. AppPermissions];

    /// <summary>Seconds the toast stays on screen before the app quits, so that it can be read.</summary>
    public float quitDelay = 2f;

    private int _permissionCount;
    private bool _refused;
    private bool _opened;

    /// <summary>The number of permissions granted so far.</summary>
    public int PermissionCount => _permissionCount;

    /// <summary>Whether a refusal has ended the step.</summary>
    public bool Refused => _refused;

    protected override void Start()
    {
        var platform = Scene!.Platform;
        if (platform.Get<IRuntimePermissions>() is not { } runtime)
        {
            // A device without runtime permissions granted them at install.
            Log.Log("This device asks for no permissions at run time; opening the main scene.", this);
            OpenMainScene();
            return;
        }

        if (permissions.Length == 0)
        {
            OpenMainScene();
            return;
        }

        Log.Log($"Asking for the permissions {string.Join(", ", permissions.Select(ShortName))}.", this);
        runtime.RequestPermissions(permissions, new PermissionCallbacks
        {
            Granted = PermissionGranted,
            Denied = PermissionDenied,
            DeniedAndDontAskAgain = PermissionDenied,
        });
    }

    public void PermissionGranted(string permissionName)
    {
        if (_refused || !Exists)
        {
            return;
        }

        _permissionCount++;
        Log.Log($"Permission {ShortName(permissionName)} granted ({_permissionCount} of {permissions.Length}).", this);
        if (_permissionCount == permissions.Length)
        {
            OpenMainScene();
        }
    }

    public void PermissionDenied(string permissionName)
    {
        if (_refused || !Exists)
        {
            return;
        }

        _refused = true;
        var toasts = Scene!.Platform.Get<IToasts>();
        Log.LogError($"Permission {ShortName(permissionName)} was refused; the app quits. Pavoro needs the camera, the location and the storage.", this);
        if (toasts is null)
        {
            // Nothing to read: quit at once.
            Scene.Platform.Application.Quit(RefusedExitCode);
            return;
        }

        toasts.Show(ErrorMessage);
        StartTask(QuitAfterToast());
    }

    private IEnumerator<Wait?> QuitAfterToast()
    {
        yield return Wait.Seconds(quitDelay);
        Scene!.Platform.Application.Quit(RefusedExitCode);
    }

    private void OpenMainScene()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        Scene!.Platform.Application.LoadScene(SceneRegistry.MainIndex);
    }

    public static string ShortName(string permission) => permission[(permission.LastIndexOf('.') + 1)..];
}
