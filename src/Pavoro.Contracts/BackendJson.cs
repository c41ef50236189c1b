using System.Text.Json;

namespace Pavoro.Contracts;

/// <summary>Writes records as the compact JSON the backend expects and reads its replies.</summary>
public static class BackendJson
{
    // Replies are read with converters that spare the allocations of large lists; requests are written plainly.
    private static readonly BackendJsonContext Replies = new(new JsonSerializerOptions(BackendJsonContext.Default.Options)
    {
        Converters = { new FloatArrayConverter(), new PooledStringConverter() },
    });

    public static string Write(AnchorPost record) => JsonSerializer.Serialize(record, BackendJsonContext.Default.AnchorPost);

    public static string Write(SceneObjectEntriesPost record) => JsonSerializer.Serialize(record, BackendJsonContext.Default.SceneObjectEntriesPost);

    public static string Write(SceneObjectEntries record) => JsonSerializer.Serialize(record, BackendJsonContext.Default.SceneObjectEntries);

    public static string Write(Anchor record) => JsonSerializer.Serialize(record, BackendJsonContext.Default.Anchor);

    /// <summary>
    /// Reads the bare JSON array of places that the nearby request answers with, as the "anchors" of an
    /// <see cref="AnchorEntries"/> (the same as reading it wrapped in {"anchors": ...}, without copying the text).
    /// </summary>
    /// <exception cref="JsonException">The text is not an array of places.</exception>
    public static AnchorEntries ReadListReply(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Entries(JsonSerializer.Deserialize(body, Replies.AnchorArray));
    }

    /// <summary>The same from the UTF-8 bytes of the reply, which spares turning a large reply into text first.</summary>
    /// <exception cref="JsonException">The bytes are not an array of places.</exception>
    public static AnchorEntries ReadListReply(ReadOnlySpan<byte> utf8Body) =>
        Entries(JsonSerializer.Deserialize(utf8Body, Replies.AnchorArray));

    /// <summary>Reads one place, the reply to every saving request.</summary>
    /// <exception cref="JsonException">The text is not one place.</exception>
    public static Anchor ReadAnchor(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return JsonSerializer.Deserialize(body, Replies.Anchor)
            ?? throw new JsonException("The reply holds no place.");
    }

    /// <exception cref="JsonException">The bytes are not one place.</exception>
    public static Anchor ReadAnchor(ReadOnlySpan<byte> utf8Body) =>
        JsonSerializer.Deserialize(utf8Body, Replies.Anchor) ?? throw new JsonException("The reply holds no place.");

    private static AnchorEntries Entries(Anchor[]? anchors) =>
        new() { anchors = anchors ?? throw new JsonException("The reply holds no list of places.") };
}
