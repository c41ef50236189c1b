using System.Text.Json;
using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Writes a <see cref="RunSnapshot"/> as indented JSON, replacing the file only once it is complete.</summary>
public static class DumpWriter
{
    public static void Write(string path, RunSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.Write(full, stream =>
        {
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            Write(json, snapshot);
        });
    }

    public static string ToJson(RunSnapshot snapshot)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            Write(json, snapshot);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter json, RunSnapshot s)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", s.Frame);
        json.WritePropertyName("time");
        Number(json, Math.Round(s.Time, 4));
        json.WriteStartObject("device");
        Vector(json, "position", s.Device.Position);
        Rotation(json, s.Device.Rotation);
        var forward = s.Device.Forward;
        json.WritePropertyName("yaw");
        Number(json, Round(Rotations.Wrap360(MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg)));
        var tilt = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * Rotations.Rad2Deg;
        // Pitch counts downward as the x of the Euler angles does; tilt counts upward as a script's turn and pose do.
        json.WritePropertyName("pitch");
        Number(json, Round(-tilt));
        json.WritePropertyName("tilt");
        Number(json, Round(tilt));
        json.WriteEndObject();
        json.WriteStartArray("objects");
        foreach (var o in s.Objects)
        {
            json.WriteStartObject();
            json.WriteString("templateId", o.TemplateId);
            if (o.PlaceId is not null)
            {
                json.WriteString("place", o.PlaceId);
            }

            Vector(json, "position", o.Position);
            Rotation(json, o.Rotation);
            Vector(json, "scale", o.Scale);
            json.WriteString("color", ColorText(o.Color));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("places");
        foreach (var p in s.Places)
        {
            json.WriteStartObject();
            json.WriteString("id", p.Id);
            json.WriteString("cloudAnchorId", p.CloudAnchorId);
            json.WriteString("state", p.State);
            json.WriteBoolean("retired", p.Retired);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        if (s.Saving is { } saving)
        {
            json.WriteStartObject("saving");
            NullableString(json, "guidance", saving.Guidance);
            NullableString(json, "ring", saving.Ring);
            json.WriteNumber("visitedBars", saving.VisitedBars);
            json.WriteNumber("bars", saving.Bars);
            NullableString(json, "hint", saving.Hint);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    private static void NullableString(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }

    private static void Rotation(Utf8JsonWriter json, Quaternion q)
    {
        json.WriteStartArray("rotation");
        Number(json, Round(q.X));
        Number(json, Round(q.Y));
        Number(json, Round(q.Z));
        Number(json, Round(q.W));
        json.WriteEndArray();
        Vector(json, "eulerAngles", Rotations.ToEuler(q));
    }

    private static void Vector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        Number(json, Round(v.X));
        Number(json, Round(v.Y));
        Number(json, Round(v.Z));
        json.WriteEndArray();
    }

    // JSON has no NaN or infinity: such a value (a stored pose the server took as it came) is written as null.
    private static void Number(Utf8JsonWriter json, double v)
    {
        if (double.IsFinite(v))
        {
            json.WriteNumberValue(v);
        }
        else
        {
            json.WriteNullValue();
        }
    }

    // Adding zero turns a negative zero into a plain one, so a level device reads 0, not -0.
    private static double Round(float v) => Math.Round(v, 5) + 0d;

    // As the backend stores it, so that the dump of the phone that placed an object and of one that found it agree.
    private static string ColorText(Color c) => Catalogue.HexColor.ToHexString(c);
}
