namespace Pavoro.Catalogue;

/// <summary>The template catalogue file: templates in the selection screen's order.</summary>
public sealed class CatalogueDocument
{
    public const string TemplatesKey = "templates";

    public List<TemplateEntry> Templates { get; set; } = [];
}
