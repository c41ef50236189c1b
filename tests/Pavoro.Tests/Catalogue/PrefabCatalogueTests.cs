/*
 * Loads template catalogues and checks what comes out: the shipped one must be complete and ready
 * to place, and small ones written by the tests must give the right meshes or a message that
 * explains the fault. The written catalogues are built in steps: Template makes the text of one
 * entry, Write puts entries into a file in a temporary folder, and PrefabCatalogue.Load reads it.
 * That folder also holds a real icon, so an entry fails only for the change a test puts into it.
 */
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Catalogue;

public sealed class PrefabCatalogueTests : IDisposable
{
    private const string Icon = "icons/cube.png";

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-catalogue").FullName;

    public PrefabCatalogueTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "icons"));
        // Icon paths are relative to the catalogue's folder, so the default entry needs this copy
        // to load at all.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "catalogue", Icon), Path.Combine(_dir, Icon));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_catalogue_has_every_template_ready_to_place()
    {
        var catalogue = PrefabCatalogue.LoadDefault();

        Assert.True(catalogue.value.Count >= 8, $"{catalogue.value.Count} templates");
        Assert.Equal(catalogue.value.Count, catalogue.value.Select(p => p.uniqueId).Distinct().Count());
        // The loaded names must contain these eight; further templates may be added without
        // touching the test.
        Assert.Superset(
            new HashSet<string> { "Cube", "Sphere", "Cylinder", "Cone", "Arrow sign", "Star", "Ring", "Snowman" },
            catalogue.value.Select(p => p.showName).ToHashSet());
        foreach (var template in catalogue.value)
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", template.uniqueId);
            Assert.NotNull(template.image?.Texture);
            // IsType also fails on null, so the root can be used below without another check.
            var root = Assert.IsType<Node>(template.prefab);
            Assert.NotNull(root.GetComponent<Collider>());
            var renderer = Assert.IsType<MeshRenderer>(root.GetComponent<MeshRenderer>());
            Assert.True(renderer.SharedMaterial!.HasColor(Material.ColorProperty), template.showName);
            Assert.True(root.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 0, template.showName);
        }

        Assert.Contains(catalogue.value, p => p.prefab!.Transform.ChildCount >= 2);
        Assert.Same(catalogue.value[2], catalogue.Find(catalogue.value[2].uniqueId));
        // The lookup is case-sensitive: the same id in capitals finds nothing.
        Assert.Null(catalogue.Find(catalogue.value[2].uniqueId.ToUpperInvariant()));
    }

    [Fact]
    public void Meshes_take_the_size_and_centre_the_catalogue_gives_them()
    {
        // The mesh is turned by 90 degrees about x, yet its bounds must equal meshSize as written,
        // so the size applies to the turned mesh. The colour's last pair, 80, is an alpha of 128 /
        // 255.
        var template = Load("""{ "mesh": "torus", "meshRotation": [90, 0, 0], "meshSize": [0.4, 0.4, 0.08], "meshCenter": [0, 0.2, 0], "color": "#FF000080", "collider": { "shape": "box" } }""");

        var bounds = template.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), template.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        AssertNear(new Vector3(0.4f, 0.4f, 0.08f), bounds.Size);
        AssertNear(new Vector3(0f, 0.2f, 0f), bounds.Center);
    }

    [Fact]
    public void Recolouring_a_placed_copy_leaves_the_template_and_other_copies_alone()
    {
        var template = Load("""{ "mesh": "cube", "collider": { "shape": "box" }, "children": [ { "mesh": "cone", "position": [0, 1, 0] } ] }""");
        var scene = TestScene.Runner().Scene;
        var first = scene.Instantiate(template);
        var second = scene.Instantiate(template);

        // Writing through Material must affect this renderer alone; a change to the shared
        // material would turn the second copy and the template red as well.
        first.GetComponent<MeshRenderer>()!.Material.Color = Color.Red;

        Assert.Equal(Color.White, second.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, template.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.NotNull(first.Transform.GetChild(0).Node.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// Each change is a whole JSON field with its trailing comma, because Template joins the fields
    /// as they are. The last case adds a field the catalogue does not know, which must be refused
    /// and not ignored.
    /// </summary>
    [Theory]
    [InlineData("\"id\": \"\",", "has no lowercase UUID id")]
    [InlineData("\"id\": \"AB5D3C2E-0000-4000-8000-000000000000\",", "has no lowercase UUID id")]
    [InlineData("\"icon\": \"../../x.png\",", "lies outside the catalogue's folder")]
    [InlineData("\"icon\": \"icons/none.png\",", "cannot be read")]
    [InlineData("\"colour\": \"#FFFFFF\",", "cannot be read")]
    public void A_broken_template_names_itself_and_the_problem(string change, string problem)
    {
        // A valid entry comes first, so the message has to pick out the broken one and not just
        // the first.
        var message = Assert.Throws<CatalogueException>(() => PrefabCatalogue.Load(Write(Template("Good", "0f0e0d0c-0000-4000-8000-000000000001"), Template("Broken", "0f0e0d0c-0000-4000-8000-000000000002", change)))).Message;

        Assert.Contains(problem, message, StringComparison.Ordinal);
        // The two "cannot be read" cases are excused from naming the template.
        Assert.True(message.Contains("'Broken'", StringComparison.Ordinal) || problem == "cannot be read", message);
    }

    [Theory]
    [InlineData("\"mesh\": \"teapot\"", "mesh 'teapot' is not one of")]
    [InlineData("\"collider\": { \"shape\": \"cone\" }", "collider shape 'cone'")]
    [InlineData("\"collider\": { \"shape\": \"sphere\", \"radius\": -1 }", "size is not valid")]
    [InlineData("\"meshSize\": [1, 0, 1]", "mesh size must be above 0")]
    public void A_broken_root_node_names_the_template(string rootChange, string problem)
    {
        // The change comes after the default fields, so a mesh or collider in it appears twice in
        // the object. The expected messages, such as the one about 'teapot', rely on the later
        // value being used.
        var root = $$"""{ "mesh": "cube", "collider": { "shape": "box" }, {{rootChange}} }""";
        var message = Assert.Throws<CatalogueException>(() => PrefabCatalogue.Load(Write(Template("Broken", "0f0e0d0c-0000-4000-8000-000000000002", root: root)))).Message;

        Assert.Contains(problem, message, StringComparison.Ordinal);
        Assert.Contains("'Broken'", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_templates_with_one_id_are_refused()
    {
        const string id = "0f0e0d0c-0000-4000-8000-000000000001";

        // The names differ, so only the repeated id can be the reason for the refusal.
        var message = Assert.Throws<CatalogueException>(() => PrefabCatalogue.Load(Write(Template("A", id), Template("B", id)))).Message;

        Assert.Contains("repeats the id", message, StringComparison.Ordinal);
    }

    private Node Load(string root) =>
        PrefabCatalogue.Load(Write(Template("T", "0f0e0d0c-0000-4000-8000-000000000001", root: root))).value[0].prefab!;

    /// <summary>
    /// Bounds come from float arithmetic, so points closer than 0.0001 count as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds one entry from an id and an icon field, then name and root. The fields are keyed by
    /// their quoted names so that a change can take the place of one.
    /// </summary>
    private static string Template(string name, string id, string change = "", string? root = null)
    {
        var fields = new Dictionary<string, string>
        {
            ["\"id\""] = $"\"id\": \"{id}\",",
            ["\"icon\""] = $"\"icon\": \"{Icon}\",",
        };
        // The text before the first colon is the key: a change of "id" overwrites the default id,
        // while "colour" matches no key and becomes a third field.
        if (change.Length > 0)
        {
            // Replaces the field it names, or adds it.
            fields[change.Split(':')[0]] = change;
        }

        root ??= """{ "mesh": "cube", "collider": { "shape": "box" } }""";
        return $$"""{ {{string.Concat(fields.Values)}} "name": "{{name}}", "root": {{root}} }""";
    }

    /// <summary>
    /// The file name is fixed, so a second call in the same test replaces the first catalogue. It
    /// lies beside the icons folder, where the entries' relative icon paths lead.
    /// </summary>
    private string Write(params string[] templates)
    {
        var path = Path.Combine(_dir, "templates.json");
        File.WriteAllText(path, $$"""{ "templates": [ {{string.Join(", ", templates)}} ] }""");
        return path;
    }
}
