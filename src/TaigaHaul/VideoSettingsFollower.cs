using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul;

/// <summary>
/// Carries changes the player makes to the saved video settings (the settings screen) over to the settings
/// the window runs with. The window starts from a copy so that command-line flags hold for one run; a value
/// the player changes afterwards wins from then on.
/// </summary>
internal sealed class VideoSettingsFollower(VideoSettings saved, VideoSettings window) : IEngineSystem
{
    private Snapshot _last = Snapshot.Of(saved);

    public void BeginFrame()
    {
        var now = Snapshot.Of(saved);
        if (now == _last)
        {
            return;
        }

        if (now.Mode != _last.Mode)
        {
            window.Mode = now.Mode;
        }

        if (now.VSync != _last.VSync)
        {
            window.VSync = now.VSync;
        }

        if (now.FpsCap != _last.FpsCap)
        {
            window.FpsCap = now.FpsCap;
        }

        if (now.Quality != _last.Quality || now.RenderScale != _last.RenderScale)
        {
            window.Quality = now.Quality;
            window.RenderScale = now.RenderScale;
        }

        if (now.PauseOnFocusLoss != _last.PauseOnFocusLoss)
        {
            window.PauseOnFocusLoss = now.PauseOnFocusLoss;
        }

        if (now.ShowFps != _last.ShowFps)
        {
            window.ShowFps = now.ShowFps;
        }

        _last = now;
    }

    private readonly record struct Snapshot(VideoMode Mode, bool VSync, FpsCap FpsCap, QualityPreset Quality, float RenderScale, bool PauseOnFocusLoss, bool ShowFps)
    {
        public static Snapshot Of(VideoSettings v) => new(v.Mode, v.VSync, v.FpsCap, v.Quality, v.RenderScale, v.PauseOnFocusLoss, v.ShowFps);
    }
}
