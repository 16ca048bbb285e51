/*
 * Times the two fog operations apart while one clearing point travels over a fog grid attached to
 * a camera in a headless scene. Run sets the grid up, then alternates a clearing with a refresh,
 * so each refresh follows a fresh clearing.
 */
using System.Diagnostics;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>The fog grid of the game's map (512 × 512 over 1,280 m): one unit's clearing and one refresh, median of many.</summary>
internal static class FogGridBenchmark
{
    public static int Run(string[] args)
    {
        _ = args;
        using var host = new HeadlessHost();
        SceneManager.Register("bench-fog", 902, _ => { });
        host.LoadSceneNow("bench-fog");
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var fog = camera.AddComponent<FogOfWar>();
        fog.mapResolution = 512;
        fog.mapSize = 1280f;
        fog.Init();

        var unfog = new List<double>(2000);
        var refresh = new List<double>(2000);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // The point moves 0.5 m in x per pass, from -500 to 499.5, and swings up to 300 m
            // either way in z.
            var p = new Vector3(-500f + (i * 0.5f), 0f, MathF.Sin(i * 0.01f) * 300f);
            long t0 = Stopwatch.GetTimestamp();
            fog.Unfog(p, 40f, LayerMask.None);
            long t1 = Stopwatch.GetTimestamp();
            fog.UpdateTexture();
            long t2 = Stopwatch.GetTimestamp();
            if (i >= 200)
            {
                unfog.Add(Stats.Ms(t1 - t0));
                refresh.Add(Stats.Ms(t2 - t1));
            }
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // A cell is 1280 / 512 = 2.5 m, so 40 m is 16 cells; this text is fixed and has to change
        // with the sizes above.
        Console.WriteLine("fog grid 512x512 over 1280 m, unit radius 40 m (16 cells):");
        Console.WriteLine("  clearing ms median: " + Stats.F(Stats.Median(unfog), 4) + "   p95: " + Stats.F(Stats.Percentile(unfog, 0.95), 4));
        Console.WriteLine("  refresh (texture copy + partial-fog floor) ms median: " + Stats.F(Stats.Median(refresh), 4) + "   p95: " + Stats.F(Stats.Percentile(refresh, 0.95), 4));
        // Unlike the times, which leave out the first 200 passes, this covers all 2,000, and
        // whole-number division drops the fraction.
        Console.WriteLine("  bytes allocated per clearing + refresh: " + (bytes / 2000));
        return 0;
    }
}
