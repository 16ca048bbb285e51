using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Game.World;

/// <summary>
/// The screenshot key (F9 unless rebound): saves what the window shows as "screenshot" + number + ".png" in the
/// data folder's "screenshots" folder, the number being the first after the last one used that names no file yet.
/// </summary>
public sealed class TakeScreenshot : Behaviour
{
    public const string FolderName = "screenshots";

    // Enough for any player; a folder that somehow holds more is reported rather than searched for ever.
    private const int MaxNumber = 1_000_000;

    /// <summary>Last screenshot number used.</summary>
    public int screenshotCount;

    /// <summary>Where the screenshots go.</summary>
    public static string Folder => Path.Combine(AppPaths.DataDir, FolderName);

    /// <summary>Moves <see cref="screenshotCount"/> on to the first number with no file and returns that file's path; null when none is left.</summary>
    public string? NextPath()
    {
        string folder = Folder;
        while (screenshotCount < MaxNumber)
        {
            screenshotCount++;
            string path = Path.Combine(folder, "screenshot" + screenshotCount.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Captures the screen into the next free file at the end of this frame.</summary>
    public void Capture()
    {
        if (NextPath() is not { } path)
        {
            Log.Error("Screenshot: no free number left in " + Folder);
            return;
        }

        ScreenCapture.CaptureScreenshot(path);
    }

    protected override void Update()
    {
        if (Controls.Screenshot.Pressed)
        {
            Capture();
        }
    }
}
