using System.Text.Json;

namespace Pavoro.Simulation.World;

/// <summary>Reads an environment file: named spots and boxes whose faces become the world's surfaces.</summary>
public static class EnvironmentLoader
{
    public const string BuiltInName = "plaza.json";

    /// <summary>The plaza that ships with the simulation.</summary>
    public static SimulatedWorld LoadBuiltIn()
    {
        using var stream = typeof(EnvironmentLoader).Assembly.GetManifestResourceStream("Pavoro.Simulation.Environments.plaza.json")
            ?? throw new EnvironmentException($"{BuiltInName}: the built-in environment is missing from the build.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), BuiltInName + " (built-in)");
    }

    public static SimulatedWorld Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new EnvironmentException($"{path}: cannot read the environment file ({e.Message}).", e);
        }

        return Parse(text, path);
    }

    /// <summary>Builds a world from the file's text; <paramref name="fileName"/> names it in errors.</summary>
    public static SimulatedWorld Parse(string json, string fileName)
    {
        EnvironmentDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize(json, EnvironmentJson.Default.EnvironmentDocument);
        }
        catch (JsonException e)
        {
            throw new EnvironmentException($"{fileName}: not a valid environment (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {e.Message}", e);
        }

        if (doc is null)
        {
            throw new EnvironmentException($"{fileName}: the file holds no environment object.");
        }

        if (doc.Objects is null || doc.Objects.Count == 0)
        {
            throw new EnvironmentException($"{fileName}: \"objects\" must list at least one box.");
        }

        var boxes = new List<WorldBox>();
        var surfaces = new List<Surface>();
        for (var i = 0; i < doc.Objects.Count; i++)
        {
            var o = doc.Objects[i] ?? throw new EnvironmentException($"{fileName}: objects[{i}] is empty.");
            var where = $"{fileName}: objects[{i}]" + (string.IsNullOrWhiteSpace(o.Name) ? string.Empty : $" \"{o.Name}\"");
            var center = Vector(o.Center, where, "center", positive: false);
            var size = Vector(o.Size, where, "size", positive: true);
            if (!float.IsFinite(o.Yaw))
            {
                throw new EnvironmentException($"{where}: \"yaw\" must be a finite number of degrees.");
            }

            var texture = o.Texture ?? 0.5f;
            if (!float.IsFinite(texture) || texture < 0f || texture > 1f)
            {
                throw new EnvironmentException($"{where}: \"texture\" must lie between 0 and 1, not {texture}.");
            }

            var box = new WorldBox(string.IsNullOrWhiteSpace(o.Name) ? $"Object {i}" : o.Name, center, size, o.Yaw, texture);
            boxes.Add(box);
            AddFaces(box, Faces(o.Faces, where), surfaces);
        }

        var spots = new List<Spot>();
        for (var i = 0; i < (doc.Spots?.Count ?? 0); i++)
        {
            var s = doc.Spots![i] ?? throw new EnvironmentException($"{fileName}: spots[{i}] is empty.");
            var where = $"{fileName}: spots[{i}]";
            if (string.IsNullOrWhiteSpace(s.Name))
            {
                throw new EnvironmentException($"{where}: a spot needs a \"name\".");
            }

            if (!float.IsFinite(s.Yaw))
            {
                throw new EnvironmentException($"{where} \"{s.Name}\": \"yaw\" must be a finite number of degrees.");
            }

            spots.Add(new Spot(s.Name, Vector(s.Position, $"{where} \"{s.Name}\"", "position", positive: false), s.Yaw));
        }

        return new SimulatedWorld(string.IsNullOrWhiteSpace(doc.Name) ? Path.GetFileNameWithoutExtension(fileName) : doc.Name, surfaces, spots, boxes);
    }

    private static Vector3 Vector(float[]? values, string where, string field, bool positive)
    {
        if (values is null || values.Length != 3)
        {
            throw new EnvironmentException($"{where}: \"{field}\" must be an array of three numbers.");
        }

        foreach (var v in values)
        {
            if (!float.IsFinite(v) || (positive && v <= 0f))
            {
                throw new EnvironmentException($"{where}: \"{field}\" must hold three {(positive ? "positive" : "finite")} numbers.");
            }
        }

        return new Vector3(values[0], values[1], values[2]);
    }

    private static (bool Top, bool Bottom, bool Sides) Faces(List<string>? faces, string where)
    {
        if (faces is null)
        {
            return (true, false, true);
        }

        var result = (Top: false, Bottom: false, Sides: false);
        foreach (var f in faces)
        {
            switch (f?.ToLowerInvariant())
            {
                case "top":
                    result.Top = true;
                    break;
                case "bottom":
                    result.Bottom = true;
                    break;
                case "sides":
                    result.Sides = true;
                    break;
                default:
                    throw new EnvironmentException($"{where}: unknown face \"{f}\" (use \"top\", \"bottom\" or \"sides\").");
            }
        }

        return result;
    }

    private static void AddFaces(WorldBox box, (bool Top, bool Bottom, bool Sides) faces, List<Surface> surfaces)
    {
        var rot = Rotations.Euler(0f, box.Yaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var h = box.Size / 2f;
        var c = box.Center;
        void Add(string face, Vector3 normal, float offset, Vector3 axisV, float halfU, float halfV) =>
            surfaces.Add(new Surface(surfaces.Count, $"{box.Name} {face}", c + (normal * offset), normal, axisV, halfU, halfV, box.TextureRichness));

        if (faces.Top)
        {
            Add("top", Vector3.UnitY, h.Y, forward, h.X, h.Z);
        }

        if (faces.Bottom)
        {
            Add("bottom", -Vector3.UnitY, h.Y, forward, h.X, h.Z);
        }

        if (faces.Sides)
        {
            Add("front", forward, h.Z, Vector3.UnitY, h.X, h.Y);
            Add("back", -forward, h.Z, Vector3.UnitY, h.X, h.Y);
            Add("right side", right, h.X, Vector3.UnitY, h.Z, h.Y);
            Add("left side", -right, h.X, Vector3.UnitY, h.Z, h.Y);
        }
    }
}
