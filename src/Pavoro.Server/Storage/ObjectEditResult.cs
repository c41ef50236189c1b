using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

public readonly record struct ObjectEditResult(SceneObject[]? Objects, string? UnknownObjectId)
{
    public static ObjectEditResult Changed(SceneObject[] objects) => new(objects, null);

    public static ObjectEditResult Unknown(string objectId) => new(null, objectId);
}
