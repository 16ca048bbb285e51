using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.Audio;
using TaigaHaul.Engine.Raylib.Input;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul;

/// <summary>Runs the game in a desktop window: settings and flags pick the window, the start scene loads, and every exit path shuts down cleanly.</summary>
internal static class DesktopRunner
{
    /// <summary>Frames drawn before a --screenshot capture, so the scene has settled.</summary>
    public const int ScreenshotFrame = 30;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    public static int Run(CommandLine options)
    {
        GameSettings.Current = GameSettings.Load();
        GameSettings.Current.ValidateAudioAndControls();
        GameSettings.Current.Audio.Apply();
        GameSettings.Current.Controls.Apply();
        var video = GameSettings.Current.Video;

        // Flags override the saved settings for this run only.
        var runVideo = new VideoSettings();
        runVideo.Mode = video.Mode;
        runVideo.VSync = video.VSync;
        runVideo.FpsCap = video.FpsCap;
        runVideo.Quality = video.Quality;
        runVideo.RenderScale = video.RenderScale;
        runVideo.PauseOnFocusLoss = video.PauseOnFocusLoss;
        runVideo.ShowFps = video.ShowFps;
        bool sizeGiven = options.Width is not null || options.Height is not null;
        runVideo.Width = options.Width ?? video.Width;
        runVideo.Height = options.Height ?? video.Height;
        if (options.Fullscreen)
        {
            runVideo.DisplayMode = DisplayMode.Borderless;
        }
        else if (options.Windowed || sizeGiven || options.ScreenshotPath is not null)
        {
            runVideo.DisplayMode = DisplayMode.Windowed;
        }

        if (options.ScreenshotPath is not null)
        {
            // A capture run must not wait for focus or a display's refresh.
            runVideo.PauseOnFocusLoss = false;
            runVideo.VSync = false;
        }

        var window = RaylibWindow.Open(runVideo, Application.ProductName, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("TaigaHaul: " + error);
            Log.Error("No window: " + error);
            return NoDisplayExitCode;
        }

        var host = new RaylibHost(window);
        int exitCode = 0;
        long frames = 0;
        host.FramePresented += frame => frames = frame;
        try
        {
            // Input first (every later step reads it), then the 3D view, the UI over it, the overlay on top.
            host.AddSystem(new RaylibInput());
            host.AddSystem(new VideoSettingsFollower(video, runVideo));
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            host.AddSystem(host.Overlay);
            host.AddSystem(new RaylibAudio());
            host.LoadSceneNow(options.Scene);
            if (options.ScreenshotPath is { } shot)
            {
                exitCode = 1;
                string full = Path.GetFullPath(shot);
                ScreenCapture.Completed += (path, ok) =>
                {
                    if (path == full)
                    {
                        exitCode = ok ? 0 : 1;
                        host.RequestQuit();
                    }
                };
                host.FramePresented += frame =>
                {
                    if (frame == ScreenshotFrame)
                    {
                        ScreenCapture.CaptureScreenshot(full);
                    }
                };
            }

            host.Run();
        }
        finally
        {
            host.Close();

            // The window's own changes (F3) are kept; what the flags overrode for this run is not saved.
            video.ShowFps = runVideo.ShowFps;
            GameSettings.Current.Save();
            Prefs.SaveIfChanged();
        }

        Log.Info("Quit after " + frames + " frames");
        return exitCode;
    }
}
