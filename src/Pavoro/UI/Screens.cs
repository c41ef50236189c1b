using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>What <see cref="ScreensBuilder"/> made: the UI root with its manager, the three screens and the shared controls.</summary>
/// <param name="Root">The root of every on-screen control, to be hidden while a screenshot is taken.</param>
public sealed record Screens(
    Node Root,
    Canvas Canvas,
    UIManager Manager,
    UIDiscoverScreen Discover,
    UISelectionScreen Selection,
    UIPlacementScreen Placement,
    UISwitchMenu SwitchMenu,
    ColorPaletteController ColorWheel,
    UiNetworkStatus NetworkStatus);
