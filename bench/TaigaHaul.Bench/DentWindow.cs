/*
 * Plays a scripted drive in a real window and measures frames around a dent in a wreck. The
 * script, Play, is an iterator that the host's FramePresented handler advances once per presented
 * frame, so each "yield return true" means "wait one frame". It acts on the game through simulated
 * keys and by moving the camera, and hands timing to Phase objects. Lines gather in a report that
 * is printed after the window has closed. The exit code is 3 without a window, 1 when no dent was
 * made and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Bench;

/// <summary>
/// Free ride in a 1280x720 window, uncapped: the UAZ is driven on the keys out of the yard, through town and into
/// the side of the broken-down logging truck, which dents. Shots of the dent, then the same view measured with the
/// wreck untouched, with the dent standing still, while it is nudged in and out every frame, and looking away:
/// median frame, 5th-percentile FPS, managed bytes per frame and mesh bytes sent to the GPU per frame.
/// </summary>
internal static class DentWindow
{
    private static readonly Vector2[] Route = [new(-250f, -140f), new(-170f, -140f), new(-170f, -200f), new(-105f, -200f)];

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        Directory.CreateDirectory(dir);
        // A temporary root named after the process keeps the run away from the player's own
        // settings and saves. It is set before ConfigDir is read for the preferences path.
        AppPaths.UseRoot(Path.Combine(Path.GetTempPath(), "taigahaul-dent-window-" + Environment.ProcessId));
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        // VSync is off so frame times are not held to the display's refresh rate, and losing focus
        // must not pause the game, or the script would wait on a standing world.
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul dent", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        var host = new RaylibHost(window);
        var sim = new SimulatedInput();
        IEnumerator<bool>? driver = null;
        var report = new List<string>();
        int result = 0;
        try
        {
            host.AddSystem(new InputSystem(sim));
            UiSystem.ClickClip ??= Game.Audio.GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            GameScenes.RegisterAll();
            PlayerData.GameRegime = GameRegime.Free;
            PlayerData.missionLevel = 0;
            host.LoadSceneNow(GameScenes.Game);
            host.FramePresented += frame =>
            {
                // Forty presented frames let the scene start before Play looks up its objects. An
                // iterator's body does not run until MoveNext, so Play begins in the check just
                // below, in this same frame.
                if (frame == 40)
                {
                    driver = Play(sim, dir, frames, report, r => result = r).GetEnumerator();
                }

                if (driver is not null && !driver.MoveNext())
                {
                    // Cleared so that frames presented before the host really stops do not advance
                    // a finished script.
                    driver = null;
                    host.RequestQuit();
                }
            };
            host.Run();
        }
        finally
        {
            // Runs even when the script throws, so no key stays held and the window is closed.
            sim.ReleaseAll();
            host.Close();
        }

        report.ForEach(Console.WriteLine);
        return result;
    }

    private static IEnumerable<bool> Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return true;
        }
    }

    /// <summary>
    /// Failure is passed back through a callback because an iterator cannot have ref or out
    /// parameters. Calling this method alone does nothing; its steps run as the result is
    /// enumerated.
    /// </summary>
    private static IEnumerable<bool> Play(SimulatedInput sim, string dir, int frames, List<string> report, Action<int> fail)
    {
        var gm = GameManager.instance!;
        if (gm.tutorialCommon is { ActiveInHierarchy: true } panel)
        {
            // The tutorial is dismissed through its own Ok button, so whatever the game attaches
            // to that click runs too.
            panel.GetComponentsInChildren<Button>().First(b => b.Name == "Ok").OnClick.Invoke();
        }

        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house)
        {
            // Waits until the advertisement may be closed, but for 600 frames at most, so the
            // script cannot hang here.
            for (int i = 0; i < 600 && house.Showing is { CanClose: false }; i++)
            {
                yield return true;
            }

            if (house.Showing is not null)
            {
                house.Close();
            }
        }

        foreach (var x in Wait(60))
        {
            yield return x;
        }

        var car = gm.playerTransform!;
        var uaz = car.SceneObject.GetComponent<VehicleController>()!;
        var wreck = SceneObject.FindObjectsOfType<Deformable>().First(d => d.Transform.Parent?.Name == "LoggingTruck");
        // Into the side of its cab, square on, from the side that faces the road.
        var bounds = wreck.WorkingMesh!.Bounds;
        // Aims 1.3 m short of the mesh's front end, on its centre line. With a half-length of 4 m
        // the local offset is 2.7 m ahead of the middle.
        var centre = wreck.Transform.TransformPoint(bounds.Center + new Vector3(0f, 0f, bounds.Extents.Z - 1.3f));
        var centre2 = new Vector2(centre.X, centre.Z);
        var right = new Vector2(wreck.Transform.Right.X, wreck.Transform.Right.Z);
        var from = Route[^1];
        // The sign of the dot product tells on which side of the wreck the route ends. A positive
        // value means the side its Right vector points to, so the car never has to go round the
        // truck.
        var outward = Vector2.Dot(from - centre2, right) > 0f ? right : -right;
        var approach = centre2 + (Vector2.Normalize(outward) * 14f);

        // On the keys: out of the yard, through town, then slowly into the wreck's side until it gives.
        foreach (var point in Route.Append(centre2 + (Vector2.Normalize(outward) * 30f)).Append(approach))
        {
            // The two points added to the route lie 30 m and 14 m straight out from the wreck's
            // side, which lines the car up square before contact. A point counts as reached within
            // 5 m. After 3600 frames the script moves on regardless, so a report of 3600 frames
            // means the point was missed.
            int f = 0;
            for (; f < 3600 && Flat(car.Position, point) > 5f; f++)
            {
                Steer(sim, car, uaz, point, 35f);
                yield return true;
            }

            report.Add("  drove to " + point + " in " + f + " frames: at " + car.Position);
        }

        // Keeps pushing at walking pace until the lowest Intact value falls to 0.3 or below, or
        // 900 frames have passed.
        for (int i = 0; i < 900 && wreck.Intact.Min() > 0.3f; i++)
        {
            Steer(sim, car, uaz, centre2, 7f);
            yield return true;
        }

        // Steering keys stay as Steer last left them, so they are let go before the car is held
        // against the wreck.
        sim.SetKey(Key.A, false);
        sim.SetKey(Key.D, false);
        float deepest = Deepest(wreck);
        report.Add("dent: intact " + Stats.F(wreck.Intact.Min(), 2) + ", deepest " + Stats.F(deepest, 2) + " m, " + wreck.WorkingMesh!.VertexCount + " vertices, " + wreck.WorkingMesh.TriangleCount + " triangles; UAZ at " + Stats.F(Flat(car.Position, centre2), 1) + " m from its middle");
        // A dent shallower than 10 cm marks the run as failed, yet the script goes on, so the
        // shots and timings are still there to look at.
        if (deepest < 0.1f)
        {
            fail(1);
            report.Add("NO DENT: the driver did not dent the wreck");
        }

        // Pressed in, handbrake on: the dent stands still.
        sim.SetKey(Key.W, false);
        sim.SetKey(Key.Space, true);
        foreach (var x in Wait(30))
        {
            yield return x;
        }

        var camObj = SceneObject.Find("Main Camera")!;
        var chase = camObj.GetComponent<ChaseCamera>()!;
        // With the chase camera running, the positions set below would be overwritten.
        chase.Enabled = false;
        // The deepest point of the dent, seen from ahead of the UAZ along the wreck's side, and from higher up.
        var mesh = wreck.WorkingMesh!;
        // Finds the vertex moved furthest from its base position. The two arrays are matched by
        // index, and on a tie the lower index stays.
        int deepestAt = 0;
        for (int i = 1; i < mesh.VertexCount; i++)
        {
            if (Vector3.Distance(mesh.Vertices[i], wreck.BaseVertices[i]) > Vector3.Distance(mesh.Vertices[deepestAt], wreck.BaseVertices[deepestAt]))
            {
                deepestAt = i;
            }
        }

        var dent = wreck.Transform.TransformPoint(mesh.Vertices[deepestAt]);
        var out3 = new Vector3(outward.X, 0f, outward.Y);
        var along = wreck.Transform.Forward with { Y = 0f };
        report.Add("deepest point at " + dent + ", " + Stats.F(Vector3.Distance(dent, car.Position), 1) + " m from the UAZ");
        // The camera stands 3.2 m out from the side, about 3.4 m along it and 0.9 m above the
        // dent, so the UAZ pressed against the wreck does not block the view.
        camObj.Transform.Position = dent + (out3 * 3.2f) + (along * 3.4f) + new Vector3(0f, 0.9f, 0f);
        camObj.Transform.LookAt(dent, Vector3.UnitY);
        foreach (var x in Wait(10))
        {
            yield return x;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "dent-close.png"));
        // The view is held for one more frame before the camera moves to the next position.
        yield return true;
        camObj.Transform.Position = dent + (out3 * 6f) + (along * 5f) + new Vector3(0f, 3.5f, 0f);
        camObj.Transform.LookAt(dent, Vector3.UnitY);
        foreach (var x in Wait(10))
        {
            yield return x;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "dent-wide.png"));
        yield return true;

        // Measured from the position of the wide shot. The camera stays put through the next two
        // phases as well, so their numbers compare the same view with different dent states.
        var phase = new Phase("dented, still", frames);
        foreach (var x in phase.Run())
        {
            yield return x;
        }

        report.Add(phase.Line);

        // Nudged in and out: the dent changes every frame.
        sim.SetKey(Key.Space, false);
        phase = new Phase("nudged every frame", frames);
        int n = 0;
        foreach (var x in phase.Run(() =>
        {
            // Direction flips after 25 frames: calls 0 to 24 press W, 25 to 49 press S, then W
            // again. The two keys are set as opposites, so they are never down together.
            bool forward = (n++ / 25) % 2 == 0;
            sim.SetKey(Key.W, forward);
            sim.SetKey(Key.S, !forward);
        }))
        {
            yield return x;
        }

        report.Add(phase.Line);
        sim.SetKey(Key.W, false);
        sim.SetKey(Key.S, false);

        // Backed well away, the dent springs back; the same view of the wreck untouched.
        sim.SetKey(Key.S, true);
        // Reverses until the car is 13 m from the point it hit, or for 600 frames if something
        // blocks it.
        for (int i = 0; i < 600 && Flat(car.Position, centre2) < 13f; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.S, false);
        sim.SetKey(Key.Space, true);
        // Two seconds' worth of frames at 60 FPS, fewer seconds when running faster, for the mesh
        // to recover before it is measured as untouched.
        foreach (var x in Wait(120))
        {
            yield return x;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "dent-sprung-back.png"));
        yield return true;
        report.Add("backed off: intact " + Stats.F(wreck.Intact.Min(), 2) + ", deepest " + Stats.F(Deepest(wreck), 2) + " m");
        phase = new Phase("untouched wreck", frames);
        foreach (var x in phase.Run())
        {
            yield return x;
        }

        report.Add(phase.Line);

        // The same place looking away from the wreck.
        camObj.Transform.LookAt(camObj.Transform.Position - (centre - camObj.Transform.Position), Vector3.UnitY);
        phase = new Phase("looking away", frames);
        foreach (var x in phase.Run())
        {
            yield return x;
        }

        report.Add(phase.Line);
        report.Add("window 1280x720 uncapped, free ride with the HUD, machine shared (load " + Stats.F(LoadAverage(), 1) + ")");
        sim.ReleaseAll();
    }

    /// <summary>
    /// Largest distance in metres between a vertex and its undented position, paired by index.
    /// </summary>
    private static float Deepest(Deformable d) => d.WorkingMesh!.Vertices.Zip(d.BaseVertices).Max(p => Vector3.Distance(p.First, p.Second));

    /// <summary>
    /// Distance on the ground: the Y of the second argument is a world Z, and height is ignored.
    /// </summary>
    private static float Flat(Vector3 a, Vector2 b) => Vector2.Distance(new Vector2(a.X, a.Z), b);

    /// <summary>
    /// Holds or releases the driving keys for one frame; call it again after each yield, since keys
    /// stay as set. Within 4 degrees of the target neither steering key is down, which stops them
    /// flickering. With cruise 35 and the target 20 degrees to the right, the wanted speed is 14: D
    /// is held, W is down below 14, the car coasts from 14 to 26, and S brakes above that.
    /// </summary>
    private static void Steer(SimulatedInput sim, Transform car, VehicleController c, Vector2 to, float cruise)
    {
        var d = to - new Vector2(car.Position.X, car.Position.Z);
        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z) * MathUtil.Rad2Deg;
        float angle = MathUtil.DeltaAngle(heading, MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : cruise;
        sim.SetKey(Key.D, angle > 4f);
        sim.SetKey(Key.A, angle < -4f);
        sim.SetKey(Key.W, c.speed < wanted);
        sim.SetKey(Key.S, c.speed > wanted + 12f);
    }

    private static double LoadAverage()
    {
        try
        {
            // The first field is the one-minute load average. Where the file does not exist, the
            // IOException below turns it into NaN and the report still prints.
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>Frames timed from one presented frame to the next, with the bytes each allocated and sent to the GPU.</summary>
    private sealed class Phase(string name, int frames)
    {
        /// <summary>
        /// Capacity is reserved up front, because growing a list during the run would show up in
        /// the bytes being measured.
        /// </summary>
        private readonly List<double> _ms = new(frames);
        private readonly List<double> _bytes = new(frames);
        private readonly List<double> _gpu = new(frames);

        /// <summary>
        /// Empty until Run has been enumerated to its end, so read it after the loop. The samples
        /// are not cleared, so each measurement takes a new Phase.
        /// </summary>
        public string Line { get; private set; } = string.Empty;

        public IEnumerable<bool> Run(Action? each = null)
        {
            // Thirty frames pass unmeasured, letting a change of camera or keys settle.
            foreach (var x in Wait(30))
            {
                yield return x;
            }

            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // Called inside the timed interval and before the frame it affects, so its own
                // cost counts towards that frame. It is not called during the settling frames.
                each?.Invoke();
                yield return true;
                long t = Stopwatch.GetTimestamp();
                long a = GC.GetAllocatedBytesForCurrentThread();
                _ms.Add(Stats.Ms(t - t0));
                _bytes.Add(a - a0);
                // Taken as it stands, unlike time and bytes, which are differences between two
                // readings.
                _gpu.Add(RenderStats.MeshBytesUploaded);
                // The next interval starts at this reading, so frames join without gaps and the
                // bookkeeping above falls into the following sample.
                t0 = t;
                a0 = a;
            }

            // The floor of 0.001 ms avoids division by zero. A 20 ms frame becomes 50 FPS, and the
            // low 5th percentile of these values describes the slow frames.
            var fps = _ms.Select(m => 1000.0 / Math.Max(0.001, m)).ToList();
            Line = "  " + name.PadRight(20) + " median ms " + Stats.F(Stats.Median(_ms), 2) + " (" + Stats.F(Stats.Median(fps), 1) + " FPS), p5 FPS " + Stats.F(Stats.Percentile(fps, 0.05), 1)
                + ", managed bytes/frame median " + Stats.F(Stats.Median(_bytes), 0) + " mean " + Stats.F(_bytes.Average(), 0)
                + ", mesh bytes to the GPU/frame mean " + Stats.F(_gpu.Average(), 0) + " (frames sending any: " + _gpu.Count(g => g > 0) + "/" + _gpu.Count + ")";
        }
    }
}
