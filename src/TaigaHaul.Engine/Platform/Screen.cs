namespace TaigaHaul.Engine.Platform;

/// <summary>
/// The size of what the game draws into, in render pixels (on a high-DPI display these are the real pixels,
/// not the desktop's scaled units). Screen positions have their origin at the top left, y growing down.
/// Set by the window host each frame; headless runs keep 1280×720.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>Ratio of render pixels to the desktop's logical units (1 without high-DPI scaling).</summary>
    public static float DpiScale { get; set; } = 1f;

    /// <summary>True while the window covers its display borderless.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>The display's refresh rate in hertz, 0 when unknown.</summary>
    public static int RefreshRate { get; set; }
}
