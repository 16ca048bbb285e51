using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Platform;

/// <summary>The GPU and driver strings of the current GL context, for the log a player sends with a problem report.</summary>
internal static unsafe class GraphicsInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlShadingLanguageVersion = 0x8B8C;

    /// <summary>Vendor, renderer, version and GLSL version; "unknown" where the driver does not say.</summary>
    public static (string Vendor, string Renderer, string Version, string Glsl, string Backend) Read()
    {
        string backend = RL.Rlgl.GetVersion().ToString();
        var getString = Resolve();
        if (getString is null)
        {
            return ("unknown", "unknown", "unknown", "unknown", backend);
        }

        string S(uint name)
        {
            byte* p = getString(name);
            return p is null ? "unknown" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown";
        }

        return (S(GlVendor), S(GlRenderer), S(GlVersion), S(GlShadingLanguageVersion), backend);
    }

    private static delegate* unmanaged<uint, byte*> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string n in names)
        {
            if (NativeLibrary.TryLoad(n, out nint lib) && NativeLibrary.TryGetExport(lib, "glGetString", out nint fn))
            {
                return (delegate* unmanaged<uint, byte*>)fn;
            }
        }

        return null;
    }
}
