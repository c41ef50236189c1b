using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>
/// Reads <see cref="SaveProgress"/> every frame without searching the scene every frame: the parts are found once per
/// scene, and again only when one of them is destroyed.
/// </summary>
public sealed class SaveProgressReader
{
    private Scene? _scene;
    private CloudAnchorManager? _manager;
    private ManipulateObjects? _controller;
    private UIManager? _screens;
    private UIPlacementScreen? _placement;

    public SaveProgress Read(Scene? scene)
    {
        if (scene is null)
        {
            return SaveProgress.None;
        }

        if (!ReferenceEquals(scene, _scene) || Gone(_manager) || Gone(_controller) || Gone(_screens) || Gone(_placement))
        {
            _scene = scene;
            _manager = scene.FindFirst<CloudAnchorManager>(includeInactive: true);
            _controller = scene.FindFirst<ManipulateObjects>(includeInactive: true);
            _screens = scene.FindFirst<UIManager>(includeInactive: true);
            _placement = scene.FindFirst<UIPlacementScreen>(includeInactive: true);
        }

        return SaveProgress.From(_manager, _controller, _screens, _placement);
    }

    private static bool Gone(Component? part) => part is not null && !Component.IsAlive(part);
}
