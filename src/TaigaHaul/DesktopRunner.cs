namespace TaigaHaul;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopRunner
{
    public static int Run(CommandLine options)
    {
        _ = options;
        Console.Error.WriteLine("TaigaHaul: the desktop window is not available in this build yet; use --headless --frames N.");
        return 3;
    }
}
