namespace Pavoro.Hosting;

/// <summary>The scenes of the build by build index, as <c>IApplication.LoadScene</c> names them.</summary>
public sealed class SceneRegistry
{
    /// <summary>The scene a run starts in: it asks for the permissions and then loads the main scene.</summary>
    public const int StartupIndex = 0;

    /// <summary>The scene that holds everything else.</summary>
    public const int MainIndex = 1;

    private readonly SortedDictionary<int, SceneEntry> _scenes = [];

    public IEnumerable<int> BuildIndexes => _scenes.Keys;

    /// <summary>The app's own scenes.</summary>
    public static SceneRegistry CreateApp()
    {
        var scenes = new SceneRegistry();
        scenes.Add(StartupIndex, "Startup", StartupScene.Build);
        scenes.Add(MainIndex, "Main", MainScene.Build);
        return scenes;
    }

    public void Add(int buildIndex, string name, SceneBuilder build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_scenes.TryAdd(buildIndex, new SceneEntry(name, build)))
        {
            throw new ArgumentException($"Build index {buildIndex} already has the scene '{_scenes[buildIndex].Name}'.", nameof(buildIndex));
        }
    }

    public SceneEntry? Find(int buildIndex) => _scenes.GetValueOrDefault(buildIndex);
}
