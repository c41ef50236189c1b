using System.Globalization;
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>
/// What a person needs to see about saving a new place, outside the phone's own screen: the hosting's latest
/// guidance line, the quality ring's progress while it is shown, and what to do while the app waits for them.
/// </summary>
/// <param name="Guidance">The hosting's latest guidance or progress line, as logged; null before the first.</param>
/// <param name="VisitedBars">Bars of the shown quality ring that the camera has looked from.</param>
/// <param name="Bars">Bars of the shown quality ring; 0 while no ring is shown.</param>
/// <param name="Hint">What to do while the app waits for the user; null while it does not.</param>
public sealed record SaveProgress(string? Guidance, int VisitedBars, int Bars, string? Hint)
{
    public const string NothingPlacedHint = "Nothing placed yet: aim at a surface and tap the button in the wheel";
    public const string TapAddHint = "Nothing placed yet: tap \"Add object\" to place something";
    public const string TapSaveHint = "Tap Save, then walk round the objects until the ring is full";
    public const string HostedHint = "The place is ready: tap Save to store it";

    public static SaveProgress None { get; } = new(null, 0, 0, null);

    /// <summary>The ring's progress as the band shows it ("7 of 16 bars"); null while no ring is shown.</summary>
    public string? Ring => Bars > 0 ? string.Create(CultureInfo.InvariantCulture, $"{VisitedBars} of {Bars} bars") : null;

    /// <summary>
    /// The band's line: what to do when the app waits, else the ring's progress (first, so that a narrow band keeps
    /// it) with the guidance; null when there is nothing to say.
    /// </summary>
    public string? Line => Hint ?? (Ring, Guidance) switch
    {
        (null, null) => null,
        ({ } r, null) => r,
        (null, { } g) => g,
        ({ } r, { } g) => $"{r}: {g}",
    };

    /// <summary>The state of saving in <paramref name="scene"/>: its cloud anchor manager, controller and screens.</summary>
    public static SaveProgress Of(Scene? scene)
    {
        if (scene is null)
        {
            return None;
        }

        return From(
            scene.FindFirst<CloudAnchorManager>(includeInactive: true),
            scene.FindFirst<ManipulateObjects>(includeInactive: true),
            scene.FindFirst<UIManager>(includeInactive: true),
            scene.FindFirst<UIPlacementScreen>(includeInactive: true));
    }

    /// <summary>The state of saving from the parts that know it, any of them missing.</summary>
    public static SaveProgress From(CloudAnchorManager? manager, ManipulateObjects? controller, UIManager? screens, UIPlacementScreen? placement)
    {
        var ring = manager?.QualityIndicator is { IsVisible: true, Exists: true } shown ? shown : null;
        return new SaveProgress(manager?.HostingGuidance, ring?.VisitedCount ?? 0, ring?.Bars.Count ?? 0, HintFor(manager, controller, screens, placement));
    }

    private static string? HintFor(CloudAnchorManager? manager, ManipulateObjects? controller, UIManager? screens, UIPlacementScreen? placement)
    {
        if (placement is { IsWaitingForSave: true })
        {
            return HostedHint;
        }

        if (controller is { usedARAnchor: null, activeBuildObjects.Count: 0 })
        {
            return screens?.ActiveUI switch
            {
                UIScreens.DISCOVER => TapAddHint,
                UIScreens.PLACEMENT_ADD => NothingPlacedHint,
                _ => null,
            };
        }

        return manager is { PreparingAnchor: not null } && placement is { SavePressed: false } ? TapSaveHint : null;
    }
}
