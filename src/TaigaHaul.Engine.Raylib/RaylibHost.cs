using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib.Platform;
using TaigaHaul.Engine.Raylib.Rendering;
using TaigaHaul.Engine.Settings;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib;

/// <summary>
/// Runs the engine's frames in the window on the real clock. Each frame: apply changed video settings, open
/// drawing, run the frame (systems render in the order added: the 3D renderer first, UI and overlay after),
/// write queued screenshots, present. The loop ends on window close or <see cref="Application.Quit"/>.
/// </summary>
public sealed class RaylibHost : EngineHost
{
    private readonly RaylibScreenCapture _capture = new();
    private bool _closed;

    public RaylibHost(RaylibWindow window)
    {
        Window = window;
        Renderer = new RaylibRenderer();
        Overlay = new FrameOverlay(window.Video);
        ScreenCapture.Backend = _capture;
    }

    public RaylibWindow Window { get; }

    /// <summary>The 3D renderer; add it with <see cref="EngineHost.AddSystem"/> before UI systems.</summary>
    public RaylibRenderer Renderer { get; }

    /// <summary>The F3 overlay; add it last.</summary>
    public FrameOverlay Overlay { get; }

    /// <summary>Draw shadows even on a software renderer (benchmarks and screenshots of the effect).</summary>
    public bool ForceShadows { get; set; }

    /// <summary>Called after each presented frame with its number (tests and --screenshot use it).</summary>
    public event Action<long>? FramePresented;

    /// <summary>Runs until the window closes or the game quits.</summary>
    public void Run()
    {
        long freq = RealClock.Frequency;
        long last = RealClock.Timestamp;
        bool wasFocused = true;
        while (!QuitRequested)
        {
            if (RL.Raylib.WindowShouldClose())
            {
                Log.Info("Window closed by the player");
                break;
            }

            long start = RealClock.Timestamp;
            double dt = (start - last) / (double)freq;
            last = start;

            Window.ApplyChanges();
            Renderer.RenderScale = Window.Video.RenderScale;
            Renderer.PropDistanceFactor = Window.Video.PropDistanceFactor;
            Renderer.Shadows = Window.Video.Shadows && Window.Video.Quality == QualityPreset.High && (!Window.IsSoftwareRenderer || ForceShadows);
            bool focused = Window.IsFocused;
            Application.IsFocused = focused;
            if (focused != wasFocused)
            {
                Log.Info(focused ? "Window focused" : "Window lost focus");
                wasFocused = focused;
            }

            // A paused-on-focus-loss game still draws, but no time passes for it.
            bool frozen = !focused && Window.Video.PauseOnFocusLoss;
            RL.Raylib.BeginDrawing();
            RunFrame(frozen ? 0 : dt);
            _capture.ProcessPending();
            long work = RealClock.Timestamp;
            RL.Raylib.EndDrawing();
            Overlay.Record(dt * 1000.0, (work - start) * 1000.0 / freq);
            FramePresented?.Invoke(Time.FrameCount);
        }
    }

    /// <summary>Runs OnApplicationQuit and the systems' shutdown, then closes the window. Safe to call twice.</summary>
    public void Close()
    {
        Shutdown();
        if (ScreenCapture.Backend == _capture)
        {
            ScreenCapture.Backend = null;
        }

        if (!_closed && RL.Raylib.IsWindowReady())
        {
            _closed = true;
            RL.Raylib.CloseWindow();
        }
    }
}
