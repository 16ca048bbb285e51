/*
 * Measures frame time and memory allocated per frame while popups and sounds are requested at a
 * heavy rate in a small headless scene. The scene builder fills in the text pool and the sound
 * manager, so the scene has to be loaded and the pool initialised before the first frame. A
 * warm-up and the measured run then share the same Frame function, and the figures are printed at
 * the end.
 */
using System.Diagnostics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Bench;

/// <summary>
/// Floating texts and sounds under a heavy burst: a popup every third frame (about 40 alive, each facing the
/// camera, rising and fading), pool hand-out and return, and the crane's every-frame sound requests.
/// </summary>
internal static class MessagesBenchmark
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        MonoPull? pull = null;
        AudioManager? sound = null;
        // The builder hands its objects out through the captured variables pull and sound, which
        // stay null until LoadSceneNow has run it.
        SceneManager.Register("bench-messages", 901, _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new(0f, 6f, -10f);
            pull = MessagesLayout.BuildPool();
            sound = MessagesLayout.BuildSoundManager();
        });
        using var host = new HeadlessHost();
        host.LoadSceneNow("bench-messages");
        pull!.Init();
        var player = new SceneObject("UAZ").Transform;

        void Frame(int i)
        {
            if (i % 3 == 0)
            {
                var p = pull.Pop(InGamePopup.PoolKind)!.GetComponent<InGamePopup>()!;
                p.Show(player.Position, Color.White, "Damaged", 0f);
                p.Transform.Position += player.Up * 0.2f;
            }

            sound!.PlaySoundClip("hydraulic", true);
            sound.PlaySound("win");
            host.Step();
        }

        // These 600 untimed frames bring the number of live popups to its steady level and let the
        // code warm up, so the measured frames do not include the start.
        for (int i = 0; i < 600; i++)
        {
            Frame(i);
        }

        // Sized in advance, so that the list does not grow and add its own allocations to the
        // count.
        var samples = new List<double>(frames);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(i);
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine("messages: " + frames + " frames, a popup every 3rd frame, pool of " + pull.hash[InGamePopup.PoolKind].Count + " texts");
        Console.WriteLine("  median ms/frame: " + Stats.F(Stats.Median(samples), 4) + "   p95: " + Stats.F(Stats.Percentile(samples, 0.95), 4));
        Console.WriteLine("  bytes allocated per steady-state frame: " + Stats.F((double)alloc / frames, 1));
        host.Shutdown();
        return 0;
    }
}
