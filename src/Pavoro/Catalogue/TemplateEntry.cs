namespace Pavoro.Catalogue;

/// <summary>One template of the catalogue file.</summary>
public sealed class TemplateEntry
{
    public const string IdKey = "id";

    /// <summary>Stable lowercase UUID, stored on the backend as prefabid.</summary>
    public string? Id { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Icon picture, a PNG path relative to the catalogue file.</summary>
    public string? Icon { get; set; }

    /// <summary>The root node; it carries the collider and the renderer whose colour is the object's.</summary>
    public TemplatePart? Root { get; set; }
}
