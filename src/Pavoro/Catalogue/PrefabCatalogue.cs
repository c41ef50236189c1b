/*
 * Reads the catalogue JSON, checks each template in file order and builds its icon and node tree,
 * all or nothing: the first problem throws a CatalogueException and no collection is returned.
 * Load deserializes the document, then checks id and name before LoadIcon decodes the picture and
 * BuildRoot builds the nodes. BuildPart calls itself for child parts, handing meshes to
 * TemplateRendering and colliders to AddCollider. A label with the file, template number and name,
 * later joined by the node's name, is passed down so that messages say where the problem lies.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;

namespace Pavoro.Catalogue;

/// <summary>Loads the authored template catalogue file into a <see cref="PrefabCollection"/> of detached template nodes.</summary>
public static partial class PrefabCatalogue
{
    /// <summary>Where the app's catalogue lies, relative to the app's folder.</summary>
    public const string DefaultPath = "assets/catalogue/templates.json";

    /// <summary>
    /// Resolved against the app's own folder, so the process's working directory does not matter.
    /// </summary>
    public static PrefabCollection LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, DefaultPath));

    /// <exception cref="CatalogueException">The file is missing, not a catalogue, or a template lacks what placing it needs.</exception>
    public static PrefabCollection Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CatalogueDocument document;
        try
        {
            using var stream = File.OpenRead(path);
            // A file holding just the JSON literal null deserializes to null without a
            // JsonException, hence the separate error.
            document = JsonSerializer.Deserialize(stream, CatalogueJsonContext.Default.CatalogueDocument)
                ?? throw new CatalogueException($"{path} holds no catalogue.");
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{path} cannot be read: {Where(e)}{JsonProblem(e)}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{path} cannot be read: {e.Message}", e);
        }

        // Made absolute because LoadIcon compares it, as a prefix, with the icon's full path.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var collection = new PrefabCollection { name = Path.GetFileName(path) };
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < document.Templates.Count; i++)
        {
            var entry = document.Templates[i];
            // Templates are counted from 1 in messages: index 0 reads as "template 1".
            var label = $"{path}: template {i + 1} ('{entry.Name}')";
            // Checked before the id goes into the set, so an absent or empty id is reported as
            // missing and not as a repeat. Uppercase hex fails too, which lets the ordinal set
            // catch repeats without folding case.
            if (entry.Id is null || !UuidPattern().IsMatch(entry.Id))
            {
                throw new CatalogueException($"{label} has no lowercase UUID id; give it one with --assign-ids.");
            }

            if (!ids.Add(entry.Id))
            {
                throw new CatalogueException($"{label} repeats the id {entry.Id}.");
            }

            if (string.IsNullOrWhiteSpace(entry.Name))
            {
                throw new CatalogueException($"{label} has no name.");
            }

            collection.value.Add(new PavoroPrefab
            {
                uniqueId = entry.Id,
                showName = entry.Name,
                image = LoadIcon(folder, entry.Icon, label),
                prefab = BuildRoot(entry, label),
            });
        }

        return collection;
    }

    /// <summary>"line L, column C: " of a JSON error, counted from 1 as editors do; empty when the reader gave no place.</summary>
    private static string Where(JsonException e) => e.LineNumber is { } line
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: ")
        : string.Empty;

    /// <summary>The reader's message without the place it appends, which <see cref="Where"/> has said already.</summary>
    private static string JsonProblem(JsonException e)
    {
        // Cuts at whichever marker is present, then ends the text with exactly one full stop: "Bad
        // value. Path: $.templates | LineNumber: 4" becomes "Bad value."
        var text = e.Message;
        foreach (var tail in new[] { " Path: ", " LineNumber: " })
        {
            var at = text.IndexOf(tail, StringComparison.Ordinal);
            if (at >= 0)
            {
                text = text[..at];
            }
        }

        return text.Trim().TrimEnd('.') + ".";
    }

    private static Sprite LoadIcon(string folder, string? icon, string label)
    {
        if (string.IsNullOrWhiteSpace(icon))
        {
            throw new CatalogueException($"{label} has no icon.");
        }

        // GetFullPath resolves any ".." and Combine returns a rooted icon path unchanged, so the
        // check below sees the real target. With the folder /app/cat, "../x.png" becomes
        // /app/x.png and is refused. The separator added to the prefix keeps a sibling such as
        // /app/cat2/x.png from passing as inside.
        var file = Path.GetFullPath(Path.Combine(folder, icon));
        if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new CatalogueException($"{label}: the icon '{icon}' lies outside the catalogue's folder.");
        }

        try
        {
            // Decode reports bytes that are not a picture as InvalidDataException, which the
            // filter below turns into a catalogue error along with failed reads.
            return new Sprite(Path.GetFileNameWithoutExtension(file), IconImages.Decode(File.ReadAllBytes(file), icon));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new CatalogueException($"{label}: the icon '{icon}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Collider and mesh are demanded of the root alone; child parts may lack either. The contact
    /// shadow is added last, once the root and its children are complete.
    /// </summary>
    private static Node BuildRoot(TemplateEntry entry, string label)
    {
        var part = entry.Root ?? throw new CatalogueException($"{label} has no root node.");
        if (part.Collider is null)
        {
            throw new CatalogueException($"{label}: its root node has no collider.");
        }

        if (part.Mesh is null)
        {
            throw new CatalogueException($"{label}: its root node has no mesh.");
        }

        var root = BuildPart(part, entry.Name, parent: null, label);
        Placement.ContactShadow.AddTo(root);
        return root;
    }

    /// <summary>
    /// Builds one node and, depth first, the nodes below it. A part without a name takes the
    /// default: the template's name for the root, "Part" for children.
    /// </summary>
    private static Node BuildPart(TemplatePart part, string defaultName, Node? parent, string label)
    {
        var node = new Node(part.Name ?? defaultName);
        if (parent is not null)
        {
            // Attached before the pose is set, so that the authored position, rotation and scale
            // count in the parent's space.
            node.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        var where = $"{label}, node '{node.Name}'";
        node.Transform.LocalPosition = Vector(part.Position, Vector3.Zero, where, "position");
        var euler = Vector(part.Rotation, Vector3.Zero, where, "rotation");
        node.Transform.LocalRotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
        node.Transform.LocalScale = Vector(part.Scale, Vector3.One, where, "scale");
        // Colour lives on the renderer's material, so a colour without a mesh would have nothing
        // to act on and is rejected instead of being dropped.
        if (part.Mesh is not null)
        {
            TemplateRendering.AddRenderer(node, part, where);
        }
        else if (part.Color is not null)
        {
            throw new CatalogueException($"{where} has a colour but no mesh.");
        }

        if (part.Collider is { } collider)
        {
            AddCollider(node, collider, where);
        }

        foreach (var child in part.Children ?? [])
        {
            // The returned node is not needed here: the child has already attached itself to its
            // parent.
            BuildPart(child, "Part", node, label);
        }

        return node;
    }

    /// <summary>
    /// Centre and size are checked before a component is added, and for each shape, so a malformed
    /// size fails on a sphere too, although just the box uses it. Radius and height go to the
    /// component as authored; an ArgumentOutOfRangeException from setting them becomes a catalogue
    /// error naming the node.
    /// </summary>
    private static void AddCollider(Node node, TemplateCollider authored, string where)
    {
        var center = Vector(authored.Center, Vector3.Zero, where, "collider centre");
        var size = Vector(authored.Size, Vector3.One, where, "collider size");
        try
        {
            Collider collider;
            switch (authored.Shape)
            {
                case "box":
                    var box = node.AddComponent<BoxCollider>();
                    box.Size = size;
                    collider = box;
                    break;
                case "sphere":
                    var sphere = node.AddComponent<SphereCollider>();
                    sphere.Radius = authored.Radius;
                    collider = sphere;
                    break;
                case "capsule":
                    var capsule = node.AddComponent<CapsuleCollider>();
                    capsule.Radius = authored.Radius;
                    capsule.Height = authored.Height;
                    collider = capsule;
                    break;
                default:
                    // Passes the catch below untouched, since that takes
                    // ArgumentOutOfRangeException alone.
                    throw new CatalogueException($"{where}: collider shape '{authored.Shape}' is not box, sphere or capsule.");
            }

            collider.Center = center;
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new CatalogueException($"{where}: the collider's size is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Shared with TemplateRendering. An absent array gives the fallback, but an empty or
    /// two-number array is an error, not a default. The length is tested first, so the indexing
    /// never runs past a short array.
    /// </summary>
    internal static Vector3 Vector(float[]? numbers, Vector3 fallback, string where, string what)
    {
        if (numbers is null)
        {
            return fallback;
        }

        if (numbers.Length != 3 || !float.IsFinite(numbers[0]) || !float.IsFinite(numbers[1]) || !float.IsFinite(numbers[2]))
        {
            throw new CatalogueException($"{where}: {what} needs three finite numbers.");
        }

        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// Tests the layout 8-4-4-4-12 in lowercase hex digits, not the UUID's version or variant.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex UuidPattern();
}
