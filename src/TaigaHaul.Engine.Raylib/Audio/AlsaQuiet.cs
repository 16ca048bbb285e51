using System.Runtime.InteropServices;

namespace TaigaHaul.Engine.Raylib.Audio;

/// <summary>
/// On Linux without a sound card the ALSA library prints a few dozen lines of its own while the audio layer looks
/// for a device. Those are silenced while the device opens; the game says in one log line whether there is sound.
/// </summary>
internal static class AlsaQuiet
{
    // The library's handler takes more (variadic) arguments; a handler that reads none of them is safe to call.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    private static readonly ErrorHandler s_silent = static (_, _, _, _, _) => { };

    /// <summary>Runs <paramref name="open"/> with ALSA's own error printing off, and puts it back afterwards.</summary>
    public static void While(Action open)
    {
        bool quiet = OperatingSystem.IsLinux() && Set(Marshal.GetFunctionPointerForDelegate(s_silent));
        try
        {
            open();
        }
        finally
        {
            if (quiet)
            {
                Set(IntPtr.Zero);
            }
        }
    }

    private static bool Set(IntPtr handler)
    {
        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
