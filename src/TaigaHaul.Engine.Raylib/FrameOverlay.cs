using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib;

/// <summary>
/// Developer and player aids drawn last: F3 toggles an FPS and frame-time overlay (with draw calls and
/// triangles). Add it after every other drawing system. (The screenshot key is the game's own control.)
/// </summary>
public sealed class FrameOverlay : IEngineSystem
{
    private const int Window = 120;
    private readonly VideoSettings _video;
    private readonly double[] _frameMs = new double[Window];
    private readonly double[] _workMs = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;

    public FrameOverlay(VideoSettings video) => _video = video;

    public bool Visible
    {
        get => _video.ShowFps;
        set => _video.ShowFps = value;
    }

    /// <summary>Called by the host with each frame's length and the part of it spent working (not waiting for the frame cap).</summary>
    public void Record(double frameMs, double workMs)
    {
        _frameMs[_next] = frameMs;
        _workMs[_next] = workMs;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    public void BeginFrame()
    {
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F3))
        {
            Visible = !Visible;
        }
    }

    public void Render()
    {
        if (!Visible || _count == 0)
        {
            return;
        }

        double frame = Median(_frameMs);
        double work = Median(_workMs);
        double worst = 0;
        for (int i = 0; i < _count; i++)
        {
            worst = Math.Max(worst, _frameMs[i]);
        }

        string text = string.Create(
            CultureInfo.InvariantCulture,
            $"{1000.0 / Math.Max(frame, 0.001):0} FPS  {frame:0.0} ms (work {work:0.0}, worst {worst:0.0})\n{RenderStats.DrawCalls} draws  {RenderStats.Triangles / 1000.0:0.0}k tris  {RenderStats.InstancesDrawn} props  {Screen.Width}x{Screen.Height}");
        int size = Math.Max(10, (int)(Screen.Height / 45f));
        int w = RL.Raylib.MeasureText(text.Split('\n')[0], size) + 16;
        RL.Raylib.DrawRectangle(8, 8, Math.Max(w, RL.Raylib.MeasureText(text.Split('\n')[1], size) + 16), (size * 2) + 20, new RL.Color(0, 0, 0, 160));
        RL.Raylib.DrawText(text, 16, 14, size, new RL.Color(235, 240, 220, 255));
    }

    private double Median(double[] values)
    {
        Array.Copy(values, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        return _sorted[_count / 2];
    }
}
