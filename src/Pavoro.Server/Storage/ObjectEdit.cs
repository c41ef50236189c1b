using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>Turns a place's stored objects into its new objects, or names a listed object it lacks.</summary>
public delegate ObjectEditResult ObjectEdit(IReadOnlyList<SceneObject> stored);
