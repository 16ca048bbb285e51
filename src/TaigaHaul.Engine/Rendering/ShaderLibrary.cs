namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Shaders by resource name. Game code registers GLSL 330 sources under a name and materials refer to that
/// name; the backend compiles each once. A keyword enabled on a material becomes a "#define KEYWORD" line at
/// the top of both stages, so one source covers its variants.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, ShaderSource> s_sources = new(StringComparer.Ordinal);

    /// <summary>Registers or replaces a shader. The vertex source may be null to use the built-in full-screen or mesh vertex stage.</summary>
    public static void Register(string name, string? vertexSource, string fragmentSource) =>
        s_sources[name] = new ShaderSource(name, vertexSource, fragmentSource);

    public static bool TryGet(string name, out ShaderSource source) => s_sources.TryGetValue(name, out source!);

    public static bool Contains(string name) => s_sources.ContainsKey(name);
}
