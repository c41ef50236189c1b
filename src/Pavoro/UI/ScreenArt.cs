using Pavoro.Catalogue;
using Pavoro.Engine.Rendering;

namespace Pavoro.UI;

/// <summary>The screens' icons, read from the app's assets/ui folder; a file that cannot be read is drawn as a plain shape.</summary>
public sealed class ScreenArt
{
    /// <summary>Where the icons lie, relative to the app's folder.</summary>
    public const string DefaultFolder = "assets/ui";

    private static readonly Lazy<ScreenArt> Default = new(() => Load(Path.Combine(AppContext.BaseDirectory, DefaultFolder)));

    private readonly List<string> _missing = [];

    private ScreenArt(string folder)
    {
        Folder = folder;
        Add = Read("add");
        Share = Read("share");
        Edit = Read("edit");
        Back = Read("back");
        Place = Read("place");
        Undo = Read("undo");
        Redo = Read("redo");
        Save = Read("save");
        MoveOn = Read("move-on");
        MoveOff = Read("move-off");
        Delete = Read("delete");
        Select = Read("select");
        Done = Read("done");
        ModeAdd = Read("mode-add");
        ModeAddOn = Read("mode-add-on");
        ModeEdit = Read("mode-edit");
        ModeEditOn = Read("mode-edit-on");
        NetworkProgress = Read("network-progress");
        NetworkDone = Read("network-done");
        NetworkError = Read("network-error");
        Picker = Read("picker");
        Pill = Read("pill");
    }

    public string Folder { get; }

    /// <summary>Icons whose files could not be read, with the reason.</summary>
    public IReadOnlyList<string> Missing => _missing;

    public Sprite Add { get; }

    public Sprite Share { get; }

    public Sprite Edit { get; }

    public Sprite Back { get; }

    public Sprite Place { get; }

    public Sprite Undo { get; }

    public Sprite Redo { get; }

    public Sprite Save { get; }

    public Sprite MoveOn { get; }

    public Sprite MoveOff { get; }

    public Sprite Delete { get; }

    public Sprite Select { get; }

    public Sprite Done { get; }

    public Sprite ModeAdd { get; }

    public Sprite ModeAddOn { get; }

    public Sprite ModeEdit { get; }

    public Sprite ModeEditOn { get; }

    public Sprite NetworkProgress { get; }

    public Sprite NetworkDone { get; }

    public Sprite NetworkError { get; }

    /// <summary>The marker over the colour wheel.</summary>
    public Sprite Picker { get; }

    /// <summary>A rounded dark plate behind captions and the mode switch.</summary>
    public Sprite Pill { get; }

    /// <summary>The app's own icons, read once.</summary>
    public static ScreenArt App => Default.Value;

    /// <summary>Starts reading the app's icons on a worker, so that they are decoded when the first screen is built.</summary>
    public static void StartLoading() => _ = Task.Run(() => Default.Value);

    public static ScreenArt Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return new ScreenArt(folder);
    }

    private Sprite Read(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        try
        {
            return new Sprite(name, IconImages.Decode(File.ReadAllBytes(path), name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _missing.Add($"{path}: {e.Message}");
            return new Sprite(name);
        }
    }
}
