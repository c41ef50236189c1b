using System.Runtime.CompilerServices;
using Pavoro.Anchors;
using Pavoro.Catalogue;

namespace Pavoro.Hosting;

/// <summary>
/// What the main scene reads from the app's files (the template catalogue, with its meshes and icons), read on a
/// worker thread while the start-up scene waits for the permissions: it is most of the main scene's build. Each
/// session's read is taken by the session's next main scene; a later build reads the files itself.
/// </summary>
public static class MainSceneAssets
{
    /// <summary>The exit code of a run whose catalogue cannot be used, as for any other bad file it is given.</summary>
    public const int CatalogueExitCode = 2;

    private static readonly ConditionalWeakTable<AppSession, Task<PrefabCollection>> Pending = [];

    /// <summary>Starts reading for the session's main scene, unless a read is already waiting.</summary>
    public static void StartLoading(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        // The catalogue builds detached templates only: nothing of a scene is touched off the main thread.
        var path = session.Settings.CataloguePath;
        Pending.TryAdd(session, Task.Run(() => Load(path)));
    }

    /// <summary>The catalogue read ahead for the session (waiting for it if need be), or read now; a faulty file throws here as when read now.</summary>
    /// <exception cref="CatalogueException">The catalogue cannot be used.</exception>
    public static PrefabCollection TakeCatalogue(AppSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (Pending.TryGetValue(session, out var loading))
        {
            Pending.Remove(session);
            return loading.GetAwaiter().GetResult();
        }

        return Load(session.Settings.CataloguePath);
    }

    private static PrefabCollection Load(string? path) => path is null ? PrefabCatalogue.LoadDefault() : PrefabCatalogue.Load(path);
}
