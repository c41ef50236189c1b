using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Fills a new, empty scene of a session; the simulated phone and the host's services are already attached to it.</summary>
public delegate void SceneBuilder(Scene scene, AppSession session);
