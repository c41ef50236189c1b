namespace Pavoro.Engine.Rendering;

/// <summary>What a software shader knows about one pixel of a UI graphic's rectangle.</summary>
/// <param name="Uv">Texture coordinates: (0, 0) at the bottom-left corner of the rectangle, (1, 1) at the top-right.</param>
/// <param name="Color">The graphic's draw colour (colour, tint and opacity groups), the vertex colour of the GPU shader.</param>
/// <param name="Material">The graphic's material, for its parameters.</param>
/// <param name="Size">The rectangle's size in screen pixels.</param>
public readonly record struct ShaderPixel(Vector2 Uv, Color Color, Material Material, Vector2 Size);
