using System.Text.Json.Serialization;

namespace Pavoro.Contracts;

/// <summary>The compact JSON form of the backend records: every field, in declaration order, lower-case keys as written.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Location))]
[JsonSerializable(typeof(SceneObject))]
[JsonSerializable(typeof(SceneObjectPost))]
[JsonSerializable(typeof(Anchor))]
[JsonSerializable(typeof(Anchor[]))]
[JsonSerializable(typeof(AnchorPost))]
[JsonSerializable(typeof(AnchorEntries))]
[JsonSerializable(typeof(SceneObjectEntries))]
[JsonSerializable(typeof(SceneObjectEntriesPost))]
public sealed partial class BackendJsonContext : JsonSerializerContext
{
}
