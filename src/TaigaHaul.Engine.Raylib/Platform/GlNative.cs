using System.Runtime.InteropServices;

namespace TaigaHaul.Engine.Raylib.Platform;

/// <summary>The two GL 1.1 entry points raylib does not wrap: glGetString (driver names for the log) and glClear (depth only).</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x100;
    private static bool s_resolved;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static delegate* unmanaged<uint, void> s_clear;

    /// <summary>A GL string (vendor, renderer, version), or null when the driver does not say.</summary>
    public static string? GetString(uint name)
    {
        Resolve();
        if (s_getString is null)
        {
            return null;
        }

        byte* p = s_getString(name);
        return p is null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    /// <summary>Clears the depth buffer of the bound target (within the scissor box); false when GL could not be reached.</summary>
    public static bool ClearDepth()
    {
        Resolve();
        if (s_clear is null)
        {
            return false;
        }

        s_clear(DepthBufferBit);
        return true;
    }

    private static void Resolve()
    {
        if (s_resolved)
        {
            return;
        }

        s_resolved = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string n in names)
        {
            if (NativeLibrary.TryLoad(n, out nint lib) && NativeLibrary.TryGetExport(lib, "glGetString", out nint gs) && NativeLibrary.TryGetExport(lib, "glClear", out nint cl))
            {
                s_getString = (delegate* unmanaged<uint, byte*>)gs;
                s_clear = (delegate* unmanaged<uint, void>)cl;
                return;
            }
        }
    }
}
