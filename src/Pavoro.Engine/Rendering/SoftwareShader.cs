namespace Pavoro.Engine.Rendering;

/// <summary>
/// The CPU counterpart of a named GPU shader for UI graphics: the colour of one pixel, with straight alpha, which
/// the host blends over what is already drawn.
/// </summary>
public delegate Color SoftwareShader(in ShaderPixel pixel);
