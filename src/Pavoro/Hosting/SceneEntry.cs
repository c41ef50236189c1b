namespace Pavoro.Hosting;

/// <summary>One scene of the build: its name and what fills it.</summary>
public sealed record SceneEntry(string Name, SceneBuilder Build);
