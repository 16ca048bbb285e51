namespace TaigaHaul.Engine.Rendering;

/// <summary>GLSL sources of a named shader.</summary>
public sealed record ShaderSource(string Name, string? VertexSource, string FragmentSource);
