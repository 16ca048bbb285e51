using System.Runtime.InteropServices;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.Audio;
using TaigaHaul.Engine.Raylib.Input;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;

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
        var video = GameSettings.Current.Video;

        // Flags override the saved settings for this run only; what the player changes in game is kept.
        var saved = (video.Mode, video.VSync, video.PauseOnFocusLoss);
        bool sizeGiven = options.Width is not null || options.Height is not null;
        var mode = video.Mode;
        mode = mode with { Width = options.Width ?? mode.Width, Height = options.Height ?? mode.Height };
        if (options.Fullscreen)
        {
            mode = mode with { DisplayMode = DisplayMode.Borderless };
        }
        else if (options.Windowed || sizeGiven || options.ScreenshotPath is not null)
        {
            mode = mode with { DisplayMode = DisplayMode.Windowed };
        }

        video.Mode = mode;
        if (options.ScreenshotPath is not null)
        {
            // A capture run must not wait for focus or a display's refresh.
            video.PauseOnFocusLoss = false;
            video.VSync = false;
        }

        var overridden = (video.Mode, video.VSync, video.PauseOnFocusLoss);

        var window = RaylibWindow.Open(video, Application.ProductName, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("TaigaHaul: " + error);
            Log.Error("No window: " + error);
            return NoDisplayExitCode;
        }

        // Developer aid: see sun shadows on a software renderer, where they are otherwise left off.
        var host = new RaylibHost(window) { ForceShadows = Environment.GetEnvironmentVariable("TAIGAHAUL_SHADOWS") == "force" };
        int exitCode = 0;
        long frames = 0;
        host.FramePresented += frame => frames = frame;

        // Ctrl+C in a terminal or a polite kill ends the loop like closing the window, so settings and prefs are saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            host.RequestQuit();
        }

        try
        {
            // Input first so every frame sees this frame's devices; the UI draws over the 3D view.
            host.AddSystem(new RaylibInput());
            GameSettings.Current.Controls.Apply();
            GameSettings.Current.Audio.Apply();
            UiSystem.ClickClip ??= GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibAudio());
            host.AddSystem(new RaylibUi());
            host.AddSystem(host.Overlay);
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
                    if (frame == (options.ScreenshotFrame ?? ScreenshotFrame))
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

            if (video.Mode == overridden.Mode)
            {
                video.Mode = saved.Mode;
            }

            if (video.VSync == overridden.VSync)
            {
                video.VSync = saved.VSync;
            }

            if (video.PauseOnFocusLoss == overridden.PauseOnFocusLoss)
            {
                video.PauseOnFocusLoss = saved.PauseOnFocusLoss;
            }

            // Nothing thrown while saving at exit may abort the process: the player's files matter more than the exit.
            try
            {
                GameSettings.Current.Save();
                Prefs.SaveIfChanged();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException or System.Text.Json.JsonException)
            {
                Log.Exception(e, "Saving at exit");
            }
        }

        Log.Info("Quit after " + frames + " frames");
        return exitCode;
    }
}
