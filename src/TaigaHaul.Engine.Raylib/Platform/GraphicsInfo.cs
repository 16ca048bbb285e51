using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Platform;

/// <summary>The GPU and driver strings of the current GL context, for the log a player sends with a problem report.</summary>
internal static class GraphicsInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlShadingLanguageVersion = 0x8B8C;

    /// <summary>Vendor, renderer, version, GLSL version and raylib's GL backend; "unknown" where the driver does not say.</summary>
    public static (string Vendor, string Renderer, string Version, string Glsl, string Backend) Read() =>
        (GlNative.GetString(GlVendor) ?? "unknown",
        GlNative.GetString(GlRenderer) ?? "unknown",
        GlNative.GetString(GlVersion) ?? "unknown",
        GlNative.GetString(GlShadingLanguageVersion) ?? "unknown",
        RL.Rlgl.GetVersion().ToString());
}
