namespace Pavoro.Catalogue;

/// <summary>The template catalogue file cannot be used; the message names the file, the template and the problem.</summary>
public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);
