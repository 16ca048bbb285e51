namespace TaigaHaul.Engine.Platform;

/// <summary>The window backend's side of <see cref="ScreenCapture"/>.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>Queues a PNG of the next finished frame to the full path; the result arrives through <see cref="ScreenCapture.Completed"/>.</summary>
    void Request(string fullPath);
}
