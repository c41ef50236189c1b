using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pavoro.Contracts;

/// <summary>
/// Reads short strings through a small per-thread cache, so that the texts a list reply repeats thousands of times
/// (template ids, colours, authors, dates) become one string each instead of one per object.
/// </summary>
public sealed class PooledStringConverter : JsonConverter<string>
{
    private const int MaxPooledBytes = 48;
    private const int Slots = 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [ThreadStatic]
    private static string?[]? t_pool;

    public override bool HandleNull => false;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("Expected a string.");
        }

        if (reader.HasValueSequence || reader.ValueIsEscaped || reader.ValueSpan.Length > MaxPooledBytes)
        {
            return reader.GetString();
        }

        var utf8 = reader.ValueSpan;
        var pool = t_pool ??= new string?[Slots];
        var slot = (int)((uint)HashCode.Combine(utf8.Length, Hash(utf8)) % Slots);
        var known = pool[slot];
        if (known is not null && Matches(known, utf8))
        {
            return known;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw new JsonException("A string is not valid UTF-8.", e);
        }

        pool[slot] = text;
        return text;
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    private static bool Matches(string known, ReadOnlySpan<byte> utf8)
    {
        // Pooled texts are short; comparing their UTF-8 form costs less than a new string.
        Span<byte> buffer = stackalloc byte[MaxPooledBytes * 3];
        return StrictUtf8.TryGetBytes(known, buffer, out var written) && buffer[..written].SequenceEqual(utf8);
    }
}
