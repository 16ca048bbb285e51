/*
 * Opens the raylib window and keeps it in step with a VideoSettings object that may change while
 * the game runs. Open checks for a display, creates the window, brings it to the wanted mode
 * through ApplyChanges and then logs the graphics system. After that the host calls ApplyChanges
 * at the start of each frame; it compares the settings with the values last applied, passes only
 * differences on to raylib, and republishes size, DPI scale and refresh rate in the shared Screen
 * state.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Settings;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib;

/// <summary>
/// The game window: opened from the video settings, resizable, high-DPI aware, windowed or borderless full
/// screen on its display (the desktop's video mode is never changed). Settings changed while running
/// (vsync, frame cap, mode) are applied at the start of the next frame.
/// </summary>
public sealed class RaylibWindow
{
    private VideoMode _appliedMode;
    private bool _appliedVSync;
    /// <summary>
    /// Starts at -1 so that the first computed cap, zero included, counts as a change and is sent
    /// to raylib.
    /// </summary>
    private int _appliedFps = -1;

    private RaylibWindow(VideoSettings video)
    {
        Video = video;
    }

    public VideoSettings Video { get; }

    public string Title { get; private set; } = Application.ProductName;

    /// <summary>
    /// Opens the window, or returns null with a message a player can act on (no display, no OpenGL 3.3).
    /// </summary>
    public static RaylibWindow? Open(VideoSettings video, string title, out string? error)
    {
        error = null;
        // On Linux one of the two variables is enough to go on; only when both are unset or empty
        // does opening stop here, before raylib is touched.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). Run it from a desktop session, or use --headless.";
            return null;
        }

        var window = new RaylibWindow(video) { Title = title };
        // The native library is loaded by the first call into it, so a missing or mismatched
        // library shows up as an exception inside this block and becomes a message instead of a
        // crash.
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            var flags = RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.HighDpiWindow;
            if (video.VSync)
            {
                flags |= RL.ConfigFlags.VSyncHint;
            }

            // raylib reads these flags while creating the window, so they must be set before
            // InitWindow.
            RL.Raylib.SetConfigFlags(flags);
            RL.Raylib.InitWindow(video.Width, video.Height, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "the graphics library could not be loaded (" + e.Message + "). Install the OpenGL and X11 client libraries.";
            return null;
        }

        // InitWindow does not throw when it fails, so success has to be asked for separately.
        if (!RL.Raylib.IsWindowReady())
        {
            error = "the window could not be opened: no usable display or no OpenGL 3.3 driver.";
            return null;
        }

        // By default raylib treats Escape as a request to close; with no exit key, Escape is left
        // to the game.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(640, 360);
        // Records what InitWindow has just made, a plain window of the configured size. With
        // borderless chosen in the settings, the mode then differs from this record, so the
        // ApplyChanges call below makes the switch.
        window._appliedVSync = video.VSync;
        window._appliedMode = new VideoMode(video.Width, video.Height, DisplayMode.Windowed);
        window.ApplyChanges();
        window.LogSystemInfo();
        return window;
    }

    /// <summary>True when OpenGL is drawn by the CPU (llvmpipe and kin): costly effects stay off there.</summary>
    public bool IsSoftwareRenderer { get; private set; }

    /// <summary>True while the window has keyboard focus.</summary>
    public bool IsFocused => RL.Raylib.IsWindowFocused();

    /// <summary>Applies settings that changed since the last call and refreshes <see cref="Screen"/>.</summary>
    public void ApplyChanges()
    {
        if (Video.Mode != _appliedMode)
        {
            ApplyMode(Video.Mode);
        }

        if (Video.VSync != _appliedVSync)
        {
            if (Video.VSync)
            {
                RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            }
            else
            {
                RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            }

            _appliedVSync = Video.VSync;
        }

        // Asked on every call because the window may have been dragged to another display, whose
        // refresh rate can give a different frame cap.
        int monitor = RL.Raylib.GetCurrentMonitor();
        int hz = RL.Raylib.GetMonitorRefreshRate(monitor);
        int fps = Video.TargetFps(hz);
        if (fps != _appliedFps)
        {
            RL.Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }

        Screen.Width = Math.Max(1, RL.Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, RL.Raylib.GetRenderHeight());
        Vector2 dpi = RL.Raylib.GetWindowScaleDPI();
        Screen.DpiScale = dpi.X > 0f ? dpi.X : 1f;
        Screen.RefreshRate = hz;
        Screen.FullScreen = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
    }

    private void ApplyMode(VideoMode mode)
    {
        // The switch below is a toggle, so the window's real state decides: toggling one that is
        // already borderless would turn it back into a normal window.
        bool borderless = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
        if (mode.DisplayMode == DisplayMode.Borderless)
        {
            if (!borderless)
            {
                RL.Raylib.ToggleBorderlessWindowed();
            }
        }
        else
        {
            if (borderless)
            {
                RL.Raylib.ToggleBorderlessWindowed();
            }

            int monitor = RL.Raylib.GetCurrentMonitor();
            int mw = RL.Raylib.GetMonitorWidth(monitor);
            int mh = RL.Raylib.GetMonitorHeight(monitor);
            // A monitor size of 0 means it is unknown, and the requested size is then used
            // unclamped.
            int w = mw > 0 ? Math.Min(mode.Width, mw) : mode.Width;
            int h = mh > 0 ? Math.Min(mode.Height, mh) : mode.Height;
            RL.Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0)
            {
                Vector2 origin = RL.Raylib.GetMonitorPosition(monitor);
                // Centres the window on its own monitor, whose origin need not be 0,0. A 1280x720
                // window on a 1920x1080 monitor at (1920, 0) goes to (1920 + 320, 0 + 180) =
                // (2240, 180).
                RL.Raylib.SetWindowPosition((int)origin.X + ((mw - w) / 2), (int)origin.Y + ((mh - h) / 2));
            }
        }

        // Stores the requested mode, not the clamped size; otherwise a 2560x1440 request on a
        // 1920x1080 monitor would look changed, and be applied again, every frame.
        _appliedMode = mode;
        Log.Info("Window: " + mode.DisplayMode + " " + RL.Raylib.GetRenderWidth() + "x" + RL.Raylib.GetRenderHeight());
    }

    private void LogSystemInfo()
    {
        var gl = Platform.GraphicsInfo.Read();
        // Judged by name fragments in the driver's renderer string, ignoring case, so it needs an
        // open GL context. A driver that gives no name reads as "unknown" and counts as hardware.
        IsSoftwareRenderer = gl.Renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || gl.Renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || gl.Renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
            || gl.Renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
        Log.Info("Graphics: " + gl.Renderer + " (" + gl.Vendor + "), OpenGL " + gl.Version + ", GLSL " + gl.Glsl + ", raylib backend " + gl.Backend);
        int monitor = RL.Raylib.GetCurrentMonitor();
        Log.Info("Display: monitor " + monitor + " of " + RL.Raylib.GetMonitorCount() + ", " + RL.Raylib.GetMonitorWidth(monitor) + "x" + RL.Raylib.GetMonitorHeight(monitor)
            + " at " + RL.Raylib.GetMonitorRefreshRate(monitor) + " Hz; render size " + RL.Raylib.GetRenderWidth() + "x" + RL.Raylib.GetRenderHeight()
            + ", DPI scale " + RL.Raylib.GetWindowScaleDPI().X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        if (IsSoftwareRenderer)
        {
            Log.Info("Graphics: software renderer; sun shadows stay off to keep the frame rate");
        }

        LogGamepads();
    }

    /// <summary>Writes one line per connected pad (or that there is none).</summary>
    public static void LogGamepads()
    {
        int found = 0;
        // Checks all eight slots rather than stopping at the first empty one, as a pad can sit in
        // a later slot.
        for (int i = 0; i < 8; i++)
        {
            if (RL.Raylib.IsGamepadAvailable(i))
            {
                found++;
                Log.Info("Gamepad " + i + ": " + RL.Raylib.GetGamepadName_(i));
            }
        }

        if (found == 0)
        {
            Log.Info("Gamepads: none connected");
        }
    }
}
