using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pavoro.Contracts;

namespace Pavoro.Server.Api;

/// <summary>Strict readers of the request bodies: missing keys, nulls in place of values and repeated keys are refused.</summary>
internal static class RequestJson
{
    private static readonly JsonSerializerOptions NewObjects = Options(
        (typeof(AnchorPost), ["cloudanchor", "coordinates"]),
        (typeof(SceneObjectEntriesPost), ["objects"]),
        (typeof(SceneObjectPost), ["prefabid", "position", "rotation", "scale"]));

    // A colour or author left out of an update keeps the stored one: it reads as null instead of the record's default.
    private static readonly JsonSerializerOptions ChangedObjects = Options(
        info =>
        {
            if (info.Type == typeof(SceneObject))
            {
                info.CreateObject = static () => new SceneObject { color = null!, author = null! };
            }
        },
        (typeof(SceneObjectEntries), ["objects"]),
        (typeof(SceneObject), ["_id", "prefabid", "position", "rotation", "scale"]));

    private static readonly JsonSerializerOptions ListedObjects = Options(
        (typeof(SceneObjectEntries), ["objects"]),
        (typeof(SceneObject), ["_id"]));

    public static JsonTypeInfo<AnchorPost> AnchorPost { get; } = Info<AnchorPost>(NewObjects);

    public static JsonTypeInfo<SceneObjectEntriesPost> Additions { get; } = Info<SceneObjectEntriesPost>(NewObjects);

    public static JsonTypeInfo<SceneObjectEntries> Changes { get; } = Info<SceneObjectEntries>(ChangedObjects);

    public static JsonTypeInfo<SceneObjectEntries> Removals { get; } = Info<SceneObjectEntries>(ListedObjects);

    private static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Options(params (Type Type, string[] Keys)[] required) => Options(static _ => { }, required);

    private static JsonSerializerOptions Options(Action<JsonTypeInfo> adjust, params (Type Type, string[] Keys)[] required)
    {
        var options = new JsonSerializerOptions(BackendJsonContext.Default.Options)
        {
            TypeInfoResolver = BackendJsonContext.Default.WithAddedModifier(info =>
            {
                adjust(info);
                foreach (var (type, keys) in required)
                {
                    if (info.Type != type)
                    {
                        continue;
                    }

                    foreach (var property in info.Properties)
                    {
                        property.IsRequired |= keys.Contains(property.Name, StringComparer.Ordinal);
                    }
                }
            }),
            RespectNullableAnnotations = true,
            AllowDuplicateProperties = false,
        };
        options.MakeReadOnly();
        return options;
    }
}
