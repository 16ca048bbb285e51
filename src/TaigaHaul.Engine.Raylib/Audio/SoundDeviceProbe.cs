namespace TaigaHaul.Engine.Raylib.Audio;

/// <summary>
/// Looks, without opening anything, whether a Linux machine has somewhere to play sound: a sound card the kernel
/// lists, or a sound server's socket. With neither, opening the device only fills the console with the sound
/// library's complaints, so the host stays silent with one log line instead. Other systems are always tried.
/// </summary>
public static class SoundDeviceProbe
{
    /// <summary>True when the machine plainly has no sound card and no sound server.</summary>
    public static bool NothingToPlayOn() =>
        OperatingSystem.IsLinux() && NothingToPlayOn(File.Exists, Directory.Exists, ReadCards, Environment.GetEnvironmentVariable);

    /// <summary>The same test over given file, folder and environment look-ups.</summary>
    public static bool NothingToPlayOn(Func<string, bool> fileExists, Func<string, bool> dirExists, Func<string?> cards, Func<string, string?> env)
    {
        string? list = cards();
        bool hasCard = dirExists("/dev/snd") && list is not null && list.Trim().Length > 0 && !list.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        if (hasCard || !string.IsNullOrEmpty(env("PULSE_SERVER")))
        {
            return false;
        }

        string? runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
        {
            foreach (string socket in new[] { "pulse/native", "pipewire-0" })
            {
                if (fileExists(Path.Combine(runtime, socket)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static string? ReadCards()
    {
        try
        {
            return File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
