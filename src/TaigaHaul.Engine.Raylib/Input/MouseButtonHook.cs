using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TaigaHaul.Engine.Raylib.Input;

/// <summary>
/// Listens to the window's mouse-button events below raylib's polled state, which only keeps the state at the end
/// of each event poll and so loses a press and release that fall between two frames. The bundled native library
/// links its window layer in without exporting it, so the layer's callback setter is found in the library's own
/// symbol table, and used only when that table provably belongs to the image loaded in this process. Our callback
/// passes every event on to raylib's. Elsewhere (or if anything does not match) the polled state stands.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int MaxLibraryBytes = 64 << 20;

    private static MouseButtonEvents? s_sink;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static nint s_window;

    /// <summary>True once the callback was put in place for a window with the current window's handle.</summary>
    public static bool Installed => s_window != 0 && s_window == (nint)Raylib_cs.Raylib.GetWindowHandle();

    /// <summary>Puts the callback in front of raylib's for the open window; false, with the reason, where it cannot.</summary>
    public static bool TryInstall(MouseButtonEvents sink, out string reason)
    {
        s_sink = sink;
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            reason = "no window";
            return false;
        }

        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            reason = "only on 64-bit Linux";
            return false;
        }

        nint setter = FindSetter(out reason);
        if (setter == 0)
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        var previous = set(window, &OnMouseButton);

        // Asked twice for one window, the previous callback is ours: keep the one before it.
        if ((nint)previous != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)
        {
            s_next = previous;
        }

        s_window = window;
        reason = string.Empty;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release; the window layer sends nothing else for buttons.
        if (action is 0 or 1)
        {
            s_sink?.Record(button, action == 1);
        }

        if (s_next != null)
        {
            s_next(window, button, action, mods);
        }
    }

    private static nint FindSetter(out string reason)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint lib)
            || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out nint exported))
        {
            reason = "the native library is not loaded";
            return 0;
        }

        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.FileName == 0 || info.Base == 0)
        {
            reason = "the native library's file is unknown";
            return 0;
        }

        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            reason = "the native library's file is unknown";
            return 0;
        }

        byte[] image;
        try
        {
            if (new FileInfo(path).Length > MaxLibraryBytes)
            {
                reason = "the native library is larger than expected";
                return 0;
            }

            image = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            reason = "the native library could not be read (" + e.Message + ")";
            return 0;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = "the native library could not be read (" + e.Message + ")";
            return 0;
        }

        var symbols = ElfSymbols.Find(image, "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols is null)
        {
            reason = "the native library carries no symbol table for its window layer";
            return 0;
        }

        // The table must describe the image in memory: its exported function sits where the table says.
        if (info.Base + (nint)symbols[0] != exported)
        {
            reason = "the native library's symbol table does not match the loaded image";
            return 0;
        }

        reason = string.Empty;
        return info.Base + (nint)symbols[1];
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
