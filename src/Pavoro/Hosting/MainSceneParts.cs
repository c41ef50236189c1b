using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Engine.Rendering;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Telemetry;
using Pavoro.UI;

namespace Pavoro.Hosting;

/// <summary>What <see cref="MainScene"/> built: each part of the app as it is wired in the scene.</summary>
public sealed record MainSceneParts(
    Camera ArCamera,
    Screens Screens,
    CloudAnchorCollection Places,
    PrefabCollection Catalogue,
    PavoroAPI Api,
    CloudAnchorManager CloudAnchors,
    GuidanceViews Guidance,
    AnchorResolver Resolver,
    SaveOutbox Outbox,
    ManipulateObjects Controller,
    DebugScreen Debug,
    PavoroMqtt Mqtt);
