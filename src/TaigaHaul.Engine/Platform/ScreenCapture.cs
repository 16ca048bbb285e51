using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Platform;

/// <summary>
/// Saves what the window shows as a PNG file once the current frame is drawn (game, UI and overlays). A
/// relative path is taken inside the data folder. Without a window the request is logged and reported failed.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The window backend; null in headless runs.</summary>
    public static IScreenCaptureBackend? Backend { get; set; }

    /// <summary>Raised on the main thread after a capture was written (true) or failed (false), with the full path.</summary>
    public static event Action<string, bool>? Completed;

    /// <summary>Captures the screen to <paramref name="path"/> at the end of this frame.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("CaptureScreenshot: no file name given.");
            return;
        }

        string full = ResolvePath(path);
        if (Backend is null)
        {
            Log.Warning("CaptureScreenshot: no window to capture; " + full + " not written.");
            Completed?.Invoke(full, false);
            return;
        }

        Backend.Request(full);
    }

    /// <summary>The full path a capture to <paramref name="path"/> writes: as given when rooted, else inside the data folder, with ".png" added when it has no extension.</summary>
    public static string ResolvePath(string path)
    {
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AppPaths.DataDir, path);
        if (Path.GetExtension(full).Length == 0)
        {
            full += ".png";
        }

        return Path.GetFullPath(full);
    }

    /// <summary>Backends call this when a capture finished.</summary>
    public static void ReportCompleted(string fullPath, bool ok) => Completed?.Invoke(fullPath, ok);
}
