/*
 * Checks the named parameters of materials and the rule by which renderers share or own them.
 * SharedMaterial hands out the assigned object itself, while reading Material first replaces it
 * with a copy that belongs to that renderer. The tests therefore depend on the order of access:
 * one read of Material changes HasOwnMaterial, what SharedMaterial returns and what a later
 * Instantiate duplicates.
 */
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Parameters_are_kept_by_name_and_a_copy_is_independent()
    {
        var material = new Material(Shader.Standard, "paint");
        Assert.Equal(Color.White, material.Color);
        material.SetFloat("_Hue", 0.25f);
        material.SetInt("_ColorsCount", 22);
        material.Color = Color.Red;

        // The later writes go to the copy only; _ColorsCount is left alone to show that unchanged
        // values were carried over.
        var copy = new Material(material);
        copy.SetFloat("_Hue", 0.5f);
        copy.SetColor(Material.ColorProperty, Color.Blue);

        // The colour was set through the Color property and is read by name here, so both must
        // reach the same entry.
        Assert.Equal((0.25f, 22, Color.Red), (material.GetFloat("_Hue"), material.GetInt("_ColorsCount"), material.GetColor("_Color")));
        Assert.Equal((0.5f, 22, Color.Blue), (copy.GetFloat("_Hue"), copy.GetInt("_ColorsCount"), copy.Color));
        // A missing name reads as zero instead of throwing, so only the Has methods tell it from a
        // stored zero.
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.False(material.HasInt("_Missing"));
        Assert.Equal(Shader.Standard, copy.Shader);
        // Shaders compare by value: a separately built one with the same name counts as equal.
        Assert.Equal(new Shader("Standard"), copy.Shader);
    }

    [Fact]
    public void Every_change_bumps_the_version_and_bad_values_are_refused()
    {
        var material = new Material(Shader.Unlit);
        var v = material.Version;
        material.SetInt("_WheelsCount", 2);
        material.RenderQueue = Material.TransparentQueue;
        // Two writes, one to a parameter and one to the queue, each raise the version by one.
        Assert.Equal(v + 2, material.Version);
        Assert.True(material.IsTransparent);
        Assert.Throws<ArgumentOutOfRangeException>(() => material.SetFloat("_Sat", float.NaN));
        Assert.Throws<ArgumentException>(() => material.SetFloat("", 1f));
    }

    [Fact]
    public void Own_material_is_a_copy_made_once_on_first_request()
    {
        var scene = TestScene.Runner().Scene;
        var shared = new Material(Shader.Standard, "shared");
        var a = scene.CreateNode("a").AddComponent<MeshRenderer>();
        var b = scene.CreateNode("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This first read makes the copy, and later reads must return the same object or the
        // colour set below would be lost.
        var own = a.Material;
        own.Color = Color.Green;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // The copy also takes the shared slot, so both properties now lead to one object.
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);

        // Handing over a shared material again drops the own copy.
        a.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterial);
        // This read makes a fresh copy of the shared material, and the earlier green one does not
        // return.
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Setting_the_own_material_makes_a_copy_of_the_given_one()
    {
        var renderer = TestScene.Runner().Scene.CreateNode("r").AddComponent<MeshRenderer>();
        var highlight = new Material(Shader.Unlit, "highlight") { Color = Color.Red };
        renderer.Material = highlight;
        // The setter stored a copy, so this write cannot reach the material that was passed in.
        renderer.Material.Color = Color.Blue;

        Assert.Equal(Color.Red, highlight.Color);
        Assert.Equal(Color.Blue, renderer.SharedMaterial!.Color);
        Assert.Equal(Shader.Unlit, renderer.Material.Shader);
    }

    [Fact]
    public void Renderer_without_a_material_gets_a_default_one_of_its_own()
    {
        var renderer = TestScene.Runner().Scene.CreateNode("r").AddComponent<MeshRenderer>();
        // Must be checked before Material is read, since that read creates the default material
        // and so turns the renderer visible.
        Assert.False(renderer.IsVisible);
        Assert.Equal(Color.White, renderer.Material.Color);
        Assert.True(renderer.IsVisible);
        renderer.Enabled = false;
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void Instances_share_the_template_material_unless_the_template_owned_a_copy()
    {
        var scene = TestScene.Runner().Scene;
        var shared = new Material(Shader.Standard, "catalogue");
        var mesh = PrimitiveMeshes.Cube();
        // The template stays outside the scene and serves only as the source for Instantiate.
        var template = new Node("template");
        var plain = template.AddComponent<MeshRenderer>();
        template.AddComponent<MeshFilter>().Mesh = mesh;
        plain.SharedMaterial = shared;
        var tinted = new Node("tinted");
        tinted.Transform.SetParent(template.Transform);
        var tintedRenderer = tinted.AddComponent<MeshRenderer>();
        tintedRenderer.SharedMaterial = shared;
        // Reading Material gives the template's child its own copy, so the red tint leaves the
        // catalogue material unchanged.
        tintedRenderer.Material.Color = Color.Red;

        var first = scene.Instantiate(template);
        var second = scene.Instantiate(template);
        MeshRenderer Plain(Node n) => n.GetComponent<MeshRenderer>()!;
        MeshRenderer Tinted(Node n) => n.Transform.Find("tinted")!.Node.GetComponent<MeshRenderer>()!;

        // An untouched renderer passes on the reference itself, so instances add neither materials
        // nor meshes.
        Assert.Same(shared, Plain(first).SharedMaterial);
        Assert.Same(shared, Plain(second).SharedMaterial);
        Assert.False(Plain(first).HasOwnMaterial);
        Assert.Same(mesh, first.GetComponent<MeshFilter>()!.Mesh);

        Assert.True(Tinted(first).HasOwnMaterial);
        // An owned copy is duplicated for each instance; sharing it would let one instance
        // recolour the others, as the green write below checks.
        Assert.NotSame(tintedRenderer.Material, Tinted(first).Material);
        Assert.NotSame(Tinted(first).Material, Tinted(second).Material);
        Assert.Equal(Color.Red, Tinted(first).Material.Color);

        Tinted(first).Material.Color = Color.Green;
        Assert.Equal(Color.Red, Tinted(second).Material.Color);
        Assert.Equal(Color.Red, tintedRenderer.Material.Color);
    }
}
