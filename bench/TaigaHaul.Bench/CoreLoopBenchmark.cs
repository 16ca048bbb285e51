/*
 * Times the engine core without a window, by stepping a headless host through a synthetic scene.
 * Run registers the scene, loads it, warms it up and then measures single steps; Build fills it
 * with the three kinds of behaviour defined at the end. Those behaviours avoid allocating in their
 * own loops, so the bytes reported come mainly from the engine.
 */
using System.Collections;
using System.Diagnostics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Bench;

/// <summary>
/// The engine core under load: 5,000 behaviours with Update, 1,000 routines waiting on game time and
/// 500 delayed calls re-scheduled as they fire. Prints the median cost per frame and bytes per frame.
/// </summary>
internal static class CoreLoopBenchmark
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        SceneManager.Register("bench-core", 900, Build);
        using var host = new HeadlessHost();
        host.LoadSceneNow("bench-core");
        // Warm-up: Start methods, first waits and early growth of collections happen here, outside
        // the measurement.
        host.RunFrames(600);

        // Sized in advance so that adding samples does not allocate inside the measured loop.
        var samples = new List<double>(frames);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine("core loop: " + frames + " frames, 5000 behaviours, 1000 routines, 500 delayed calls");
        Console.WriteLine("  median ms/frame: " + Stats.F(Stats.Median(samples), 4) + "   p95: " + Stats.F(Stats.Percentile(samples, 0.95), 4));
        Console.WriteLine("  bytes allocated per steady-state frame: " + Stats.F((double)alloc / frames, 1));
        host.Shutdown();
        return 0;
    }

    private static void Build(Scene scene)
    {
        for (int i = 0; i < 5000; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Spinner>();
        }

        for (int i = 0; i < 1000; i++)
        {
            // Delays run from 0.5 to 2.95 s in 50 steps, so wake-ups are spread over frames; i =
            // 75 gives 0.5 + 25 * 0.05 = 1.75 s.
            new SceneObject("r" + i).AddComponent<Waiter>().Delay = 0.5f + (i % 50 * 0.05f);
        }

        for (int i = 0; i < 500; i++)
        {
            // Twenty different delays from 0.3 to 2.2 s; i = 45 gives 0.3 + 5 * 0.1 = 0.8 s.
            new SceneObject("i" + i).AddComponent<Rescheduler>().Delay = 0.3f + (i % 20 * 0.1f);
        }
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.DeltaTime * 30f;
    }

    private sealed class Waiter : Behaviour
    {
        public float Delay = 1f;
        /// <summary>
        /// One wait object is yielded again on each round, so looping allocates nothing here. It is
        /// built in Start because Build sets Delay after AddComponent returns.
        /// </summary>
        private WaitForSeconds? _wait;

        protected internal override void Start()
        {
            _wait = new WaitForSeconds(Delay);
            StartRoutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return _wait;
            }
        }
    }

    private sealed class Rescheduler : Behaviour
    {
        public float Delay = 1f;
        /// <summary>
        /// Kept in a field because converting the method to an Action on each call would allocate a
        /// new delegate.
        /// </summary>
        private Action? _fire;

        protected internal override void Start()
        {
            _fire = Fire;
            Invoke(_fire, Delay);
        }

        private void Fire() => Invoke(_fire!, Delay);
    }
}
