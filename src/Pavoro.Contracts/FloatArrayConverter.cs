using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pavoro.Contracts;

/// <summary>
/// Reads the short number arrays of the records (2 to 4 floats) straight into an array of the right length, without
/// the growing buffer of the general array reader; writes each float in its shortest round-trip form.
/// </summary>
public sealed class FloatArrayConverter : JsonConverter<float[]>
{
    private const int StackLength = 16;

    public override float[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("Expected an array of numbers.");
        }

        Span<float> buffer = stackalloc float[StackLength];
        List<float>? more = null;
        var count = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                if (more is null)
                {
                    return buffer[..count].ToArray();
                }

                return [.. buffer, .. more];
            }

            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value))
            {
                throw new JsonException("Expected a number.");
            }

            if (count < StackLength)
            {
                buffer[count++] = value;
            }
            else
            {
                (more ??= []).Add(value);
            }
        }

        throw new JsonException("The array of numbers does not end.");
    }

    public override void Write(Utf8JsonWriter writer, float[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}
